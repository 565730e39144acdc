#!/usr/bin/env bash
# Runs every test project; window tests run under Xvfb when there is no display.
set -uo pipefail
cd "$(dirname "$0")/.."
dotnet build Korvane.sln -c Debug -v quiet -nologo -clp:ErrorsOnly || exit 1
status=0
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  [ "$name" = "Korvane.Window.Tests" ] && continue
  dotnet test "$proj" --no-build -v quiet -nologo || status=1
done
if [ -f tests/Korvane.Window.Tests/Korvane.Window.Tests.csproj ]; then
  if [ -n "${DISPLAY:-}" ]; then
    dotnet test tests/Korvane.Window.Tests --no-build -v quiet -nologo || status=1
  else
    xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test tests/Korvane.Window.Tests --no-build -v quiet -nologo || status=1
  fi
fi
exit $status
