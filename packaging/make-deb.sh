#!/usr/bin/env bash
# Makes a Debian package of the self-contained linux-x64 build:
#   packaging/make-deb.sh [--version V] [OUT]   -> OUT/quillbee_VERSION_amd64.deb (OUT defaults to out/)
# The program goes under /usr/lib/quillbee, the command /usr/bin/quillbee, the menu entry and its icon under
# /usr/share, the licences under /usr/share/doc/quillbee. The version is the build's (Directory.Build.props);
# --version V builds the program and the package as version V instead (an older or newer package to upgrade with).
# Depends lists what the program loads from the system: the libraries its bundled native parts link against
# (found with ldd) and the ones it opens while running (below), each mapped to its package with dpkg -S.
set -euo pipefail
cd "$(dirname "$0")/.."
override=(); property=()
if [ "${1:-}" = "--version" ]; then override=(--version "${2:-}"); property=("-p:Version=${2:-}"); shift 2; fi
out="${1:-out}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
version="$(dotnet msbuild src/Quillbee.Desktop -nologo -getProperty:Version "${property[@]}")"
[ -n "$version" ] || { echo "make-deb: no version in the build" >&2; exit 1; }

bash packaging/make-archive.sh "${override[@]}" linux-x64 "$out" >/dev/null
program="$out/quillbee-linux-x64"
root="$out/deb-root"
rm -rf "$root"
mkdir -p "$root/DEBIAN" "$root/usr/lib" "$root/usr/bin" "$root/usr/share/applications" \
  "$root/usr/share/icons/hicolor/256x256/apps" "$root/usr/share/doc/quillbee"
cp -R "$program" "$root/usr/lib/quillbee"
# The archive's own installer is for a user's home folder; the package puts the game in place itself.
rm -f "$root/usr/lib/quillbee/install.sh" "$root/usr/lib/quillbee/uninstall.sh" "$root/usr/lib/quillbee/quillbee.desktop" "$root/usr/lib/quillbee/quillbee.png"
ln -s ../lib/quillbee/Quillbee "$root/usr/bin/quillbee"
cp packaging/linux/quillbee.desktop "$root/usr/share/applications/quillbee.desktop"
cp packaging/linux/quillbee.png "$root/usr/share/icons/hicolor/256x256/apps/quillbee.png"
cp packaging/debian/copyright "$root/usr/share/doc/quillbee/copyright"
cp content/fonts/NOTICE.txt content/fonts/*OFL*.txt content/fonts/*LICENSE*.txt "$root/usr/share/doc/quillbee/"

# Libraries opened while running, by soname: OpenGL and the X11 window system (SDL, for MonoGame's window),
# ICU (.NET's globalisation) and OpenSSL (.NET's https, for the more-games catalogue).
opened="libGL.so.1 libX11.so.6 libXext.so.6 libXcursor.so.1 libXi.so.6 libXrandr.so.2 libXss.so.1 libXfixes.so.3 libssl.so.3"
icu="$(ldconfig -p | grep -o 'libicuuc\.so\.[0-9]*' | sort -V | tail -1)"
[ -n "$icu" ] || { echo "make-deb: no ICU on this machine to name in Depends" >&2; exit 1; }
owner() { # the package that holds a library file (following the link to the real file if need be)
  local f="$1" p
  for p in "$f" "$(readlink -f "$f")" "${f/#\/usr\/lib/\/lib}" "$(readlink -f "$f" | sed 's|^/usr/lib|/lib|')"; do
    dpkg -S "$p" 2>/dev/null | grep -F ": $p" | head -1 | cut -d: -f1 && return 0
  done
  echo "make-deb: no package holds $f" >&2; return 1
}
files=()
for so in "$program"/*.so* "$program/Quillbee"; do
  case "$(basename "$so")" in libcoreclrtraceptprovider.so) continue ;; esac  # tracing, loaded only when lttng is there
  while read -r lib; do files+=("$lib"); done < <(ldd "$so" | awk '$2 == "=>" && $3 ~ /^\// {print $3}' | grep -v "^$program/")
done
for name in $opened $icu; do
  path="$(ldconfig -p | awk -v n="$name" '$1 == n && /x86-64/ {print $NF; exit}')"
  [ -n "$path" ] || { echo "make-deb: $name is not on this machine" >&2; exit 1; }
  files+=("$path")
done
depends="$(for f in "${files[@]}"; do owner "$f"; done | sort -u | paste -sd, | sed 's/,/, /g')"

size="$(du -sk "$root/usr" | cut -f1)"
cat > "$root/DEBIAN/control" <<CONTROL
Package: quillbee
Version: $version
Architecture: amd64
Maintainer: Quillbee developers <games@quillbee.example>
Installed-Size: $size
Depends: $depends
Recommends: libasound2 | libpulse0, libvlc5, vlc-plugin-base
Section: games
Priority: optional
Description: casual cat-rescue puzzle game
 In each of five hand-made side-view levels a cat stands still until you tap it,
 then walks on by itself; tap the stone, the axe, the car, the valves and the rest
 in the right order and at the right moment so that it reaches its cage.
 .
 Sound plays through ALSA or PulseAudio when they are there; the more-games panel
 plays its videos through libVLC when it is there.
CONTROL
deb="$out/quillbee_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zgzip --build "$root" "$deb" >/dev/null
rm -rf "$root"
echo "$deb"
