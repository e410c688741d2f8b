#!/usr/bin/env bash
# Runs the game in a window with its own local server, in the Release build (several times faster
# per frame than Debug). It builds only when a source file is newer than the last build, so a second
# start goes straight to the game. Extra arguments go to the game (see README).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
app=src/Island.App/bin/Release/net10.0/Island.App.dll
stale=""
if [ ! -f "$app" ]; then
  stale=yes
else
  stale=$(find src Directory.Build.props -newer "$app" -type f -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)
fi
if [ -n "$stale" ]; then
  echo "Building the game (Release)..." >&2
  dotnet build src/Island.App -c Release -v q -nologo
  touch "$app"
fi
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display found: running under a virtual X server (add --frames N --screenshot out.png to see a picture)." >&2
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$app" "$@"
fi
exec dotnet "$app" "$@"
