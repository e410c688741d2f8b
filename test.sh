#!/usr/bin/env bash
# Runs every test. Window tests need a display: without one, the run goes under a virtual X server.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
dotnet restore Island.slnx --nologo -v q
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Island.slnx --no-restore --nologo "$@"
fi
exec dotnet test Island.slnx --no-restore --nologo "$@"
