#!/usr/bin/env bash
# Checks a win-x64 publish of the game made on Linux, as far as it can be checked without Windows: the program and
# the native raylib library are Windows x64 binaries, and every content file the game loads from beside its
# program (shaders, meshes, character data, sounds, the island) is there under the same relative path as in the
# Linux publish, which is what the game finds at run time through its program folder.
set -euo pipefail
win=${1:?usage: check-windows-publish.sh WIN_PUBLISH_FOLDER [LINUX_PUBLISH_FOLDER]}
linux=${2:-$(dirname "$0")/../dist/build/game-linux-x64}
fail=0
problem() { echo "win-x64 publish: $*" >&2; fail=1; }

is_pe_x64() { file -b "$1" | grep -q '^PE32+ executable.*x86-64'; }

for binary in Island.App.exe raylib.dll coreclr.dll e_sqlite3.dll; do
  if [ ! -f "$win/$binary" ]; then problem "$binary is missing"
  elif ! is_pe_x64 "$win/$binary"; then problem "$binary is not a Windows x64 binary: $(file -b "$win/$binary")"
  fi
done
file -b "$win/Island.App.exe" | grep -q '(GUI)\|(console)' || problem "Island.App.exe is not a Windows program"
# No Linux-only native library may have been taken instead of the Windows one.
if find "$win" -name '*.so' -print -quit | grep -q .; then problem "it holds Linux libraries: $(find "$win" -name '*.so' | head -3)"; fi

content_list() { (cd "$1" && find Content Shaders Sounds StreamingData -type f | LC_ALL=C sort); }
[ -d "$linux" ] || { echo "no Linux publish at $linux to compare with" >&2; exit 1; }
if ! diff <(content_list "$linux") <(content_list "$win") >/dev/null; then
  problem "content files differ from the Linux publish:"; diff <(content_list "$linux") <(content_list "$win") >&2 || true
fi
count=$(content_list "$win" | wc -l)
[ "$count" -gt 0 ] || problem "no content files"
grep -q '"Title": "岛屿"' "$win/appsettings.json" || problem "appsettings.json is not the game's"

[ "$fail" -eq 0 ] || exit 1
echo "win-x64 publish: Island.App.exe, raylib.dll and $count content files in place (not run: this machine has no Windows)" >&2
