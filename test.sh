#!/usr/bin/env bash
# Builds everything and runs every test project; prints one closing line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
results="$(mktemp -d)"
trap 'rm -rf "$results"' EXIT
dotnet build Quillbee.slnx -c Release -nologo -v quiet || exit 1
status=0
dotnet test Quillbee.slnx -c Release --no-build --nologo \
  --logger "trx;LogFilePrefix=run" --results-directory "$results" -- RunConfiguration.TestSessionTimeout=840000 || status=$?
passed=0; failed=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  p=$(grep -o 'passed="[0-9]*"' "$f" | head -1 | tr -dc 0-9); passed=$((passed + ${p:-0}))
  q=$(grep -o 'failed="[0-9]*"' "$f" | head -1 | tr -dc 0-9); failed=$((failed + ${q:-0}))
done
echo "tests: $passed passed, $failed failed"
if [ "$passed" -eq 0 ]; then echo "no test ran"; exit 1; fi
exit $status
