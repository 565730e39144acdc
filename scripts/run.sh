#!/usr/bin/env bash
# Runs the sample client in a window. Without a display it runs under Xvfb for a few seconds and writes
# a screenshot of the window to build/screenshot.png instead.
set -uo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Korvane.App -c Debug -v quiet -nologo -clp:ErrorsOnly || exit 1
app=(dotnet build/bin/Korvane.App/Debug/net10.0/Korvane.App.dll --content build/content --data build/data)
if [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]; then
  exec "${app[@]}" "$@"
fi
mkdir -p build
xvfb-run -a -s "-screen 0 1920x1080x24" "${app[@]}" --quit-after 5 --screenshot build/screenshot.png "$@"
status=$?
if [ -f build/screenshot.png ]; then
  echo "No display here: ran under Xvfb; the window's last frame is in $(pwd)/build/screenshot.png"
fi
exit $status
