#!/usr/bin/env bash
# Runs the sample client. Until the window backend lands this runs headless for a few seconds.
set -uo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Korvane.App -c Debug -v quiet -nologo -clp:ErrorsOnly || exit 1
exec dotnet build/bin/Korvane.App/Debug/net10.0/Korvane.App.dll --headless --quit-after 3 --content build/content --data build/data "$@"
