#!/usr/bin/env bash
# Makes a folder and an archive that run on a machine with nothing installed:
#   packaging/make-archive.sh linux-x64   -> out/quillbee-linux-x64.tar.gz (self-contained, precompiled; desktop entry, icon, install.sh)
#   packaging/make-archive.sh win-x64     -> out/quillbee-win-x64.zip      (self-contained, precompiled)
#   packaging/make-archive.sh portable    -> out/quillbee-portable.tar.gz  (needs the .NET 10 runtime: dotnet Quillbee.dll)
# A second argument puts the folder and the archive in another folder than out/. A leading --version V builds
# the program as version V instead of the build's own (Directory.Build.props), as a package of another version does.
set -euo pipefail
cd "$(dirname "$0")/.."
version=()
if [ "${1:-}" = "--version" ]; then
  [[ "${2:-}" =~ ^[0-9]+(\.[0-9]+){1,3}$ ]] || { echo "make-archive: --version needs a version such as 1.2.0" >&2; exit 2; }
  version=("-p:Version=$2"); shift 2
fi
target="${1:-linux-x64}"
name="quillbee-$target"
out="${2:-out}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
folder="$out/$name"
rm -rf "$folder"
case "$target" in
  portable) dotnet publish src/Quillbee.Desktop -c Release -nologo "${version[@]}" -o "$folder" ;;
  linux-x64|linux-arm64|win-x64|win-arm64|osx-x64|osx-arm64)
    # Precompiled (ReadyToRun): the start does not wait for the JIT to compile the game, MonoGame and the rest.
    dotnet publish src/Quillbee.Desktop -c Release -nologo -r "$target" --self-contained -p:PublishReadyToRun=true "${version[@]}" -o "$folder" ;;
  *) echo "usage: $0 linux-x64|win-x64|portable (or another runtime identifier)" >&2; exit 2 ;;
esac
rm -f "$folder"/*.pdb
case "$target" in
  win-*)
    (cd "$out" && rm -f "$name.zip" && python3 -m zipfile -c "$name.zip" "$name")
    echo "$out/$name.zip" ;;
  *)
    cp packaging/linux/quillbee.desktop packaging/linux/quillbee.png "$folder/"
    cp packaging/linux/install.sh packaging/linux/uninstall.sh "$folder/"
    chmod +x "$folder/install.sh" "$folder/uninstall.sh"
    tar -C "$out" -czf "$out/$name.tar.gz" "$name"
    echo "$out/$name.tar.gz" ;;
esac
