#!/usr/bin/env bash
# Builds once, then runs every test project. Window tests need a display: without one, the whole run
# goes under Xvfb. Ends with one summary line "Total: N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
dotnet build Korvane.sln -c Debug -v quiet -nologo -clp:ErrorsOnly || exit 1

log=$(mktemp)
trap 'rm -f "$log"' EXIT
# Under Xvfb even when a display exists: window tests then neither pop up on the desktop nor move its pointer.
# -noreset: by default the server resets whenever its last client leaves, and a client connecting during
# the reset is refused.
run() {
  if command -v xvfb-run >/dev/null; then xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" "$@"; else "$@"; fi
}
run dotnet test Korvane.sln --no-build -nologo -v quiet --logger "console;verbosity=minimal" -- RunConfiguration.TestSessionTimeout=3000000 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "Total: $passed passed, $failed failed"
exit $status
