#!/usr/bin/env bash
# Runs every test. Window tests need a display: without one, the run goes under a virtual X server.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
dotnet restore Island.slnx --nologo -v q

dotnet build Island.slnx --no-restore --nologo -v q

# One test project at a time, each window project on a virtual X server of its own (when there is no display):
# two projects' windows, input and GL on one server at once made a test host crash now and then.
projects=(tests/Island.Engine.Tests tests/Island.Client.Tests tests/Island.Server.Tests
  tests/Island.Engine.Raylib.Tests tests/Island.EndToEnd.Tests)

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
for project in "${projects[@]}"; do
  run=(dotnet test "$project" --no-build --nologo "$@")
  # -noreset: by default Xvfb resets when its last client leaves, and a test's window opening just then found
  # no display or crashed in GL.
  [ -z "${DISPLAY:-}" ] && run=(xvfb-run -a -s "-noreset -screen 0 1920x1080x24" "${run[@]}")
  set +e
  "${run[@]}" 2>&1 | tee -a "$log"
  result=${PIPESTATUS[0]}
  set -e
  if [ "$result" -ne 0 ]; then status=$result; fi
done

# One closing line over all test assemblies.
awk '/(Passed|Failed)! +- +Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     }
     /Test Run Aborted/ { a++ }
     END { printf "Tests: %d passed, %d failed, %d skipped", p, f, s; if (a) printf ", %d test run(s) aborted (a test host crashed; its remaining tests did not run)", a; printf "\n" }' "$log"
exit "$status"
