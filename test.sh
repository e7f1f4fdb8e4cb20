#!/usr/bin/env bash
# Builds everything and runs every test project; prints one closing line "N passed, N failed" (", N skipped"
# added when some could not run here, after a list of the reasons and what to install).
set -uo pipefail
cd "$(dirname "$0")"
results="$(mktemp -d)"
trap 'rm -rf "$results"' EXIT
dotnet build Quillbee.slnx -c Release -nologo -v quiet || exit 1
status=0
dotnet test Quillbee.slnx -c Release --no-build --nologo \
  --logger "trx;LogFilePrefix=run" --results-directory "$results" \
  --blame-hang --blame-hang-timeout 5m --blame-hang-dump-type none -- RunConfiguration.TestSessionTimeout=840000 || status=$?
passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  p=$(grep -o 'passed="[0-9]*"' "$f" | head -1 | tr -dc 0-9); passed=$((passed + ${p:-0}))
  q=$(grep -o 'failed="[0-9]*"' "$f" | head -1 | tr -dc 0-9); failed=$((failed + ${q:-0}))
  t=$(grep -o '<Counters total="[0-9]*"' "$f" | head -1 | tr -dc 0-9)
  e=$(grep -o '<Counters[^>]* executed="[0-9]*"' "$f" | head -1 | grep -o 'executed="[0-9]*"' | tr -dc 0-9)
  skipped=$((skipped + ${t:-0} - ${e:-0}))
  # Each skipped test's reason, for the summary below.
  tr -d '\n' < "$f" | grep -o 'outcome="NotExecuted"[^<]*<Output>[^<]*<ErrorInfo>[^<]*<Message>[^<]*' | sed 's/.*<Message>//' >> "$results/skipped.txt" || true
done
if [ "$skipped" -gt 0 ]; then
  echo "skipped $skipped tests that cannot run on this machine:"
  sort "$results/skipped.txt" 2>/dev/null | uniq -c | sed 's/^ */  /'
  echo "tests: $passed passed, $failed failed, $skipped skipped"
else
  echo "tests: $passed passed, $failed failed"
fi
if [ "$passed" -eq 0 ]; then echo "no test ran"; exit 1; fi
exit $status
