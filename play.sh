#!/usr/bin/env bash
# Runs the game in a window with its own local server. Extra arguments go to the game (see README).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display found: running under a virtual X server (add --frames N --screenshot out.png to see a picture)." >&2
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run --project src/Island.App -- "$@"
fi
exec dotnet run --project src/Island.App -- "$@"
