#!/usr/bin/env bash
# Runs the sample client against the development servers: packs nothing itself (make run packs first),
# starts the update/download server and the game server, then the client window pointed at them.
# Without a display the window runs under Xvfb for KORVANE_RUN_SECONDS (default 15) and leaves
# build/screenshot.png. Closing the window (or Ctrl+C) stops everything.
# KORVANE_FRESH=1 starts from an empty data folder (a first launch, with extraction).
# KORVANE_DEV=1 (make dev) runs the development client instead: it watches content/ and takes saved
# scripts, templates, art and sounds in without a restart, and shows script errors in the window.
set -uo pipefail
cd "$(dirname "$0")/.."

BUILD=build
HTTP_PORT=8610
GAME_PORT=8611
SECONDS_UNDER_XVFB=${KORVANE_RUN_SECONDS:-15}

dotnet build src/Korvane.App -c Debug -v quiet -nologo -clp:ErrorsOnly || exit 1
dotnet build tools/Korvane.DevServer -c Debug -v quiet -nologo -clp:ErrorsOnly || exit 1
DEV=${KORVANE_DEV:-0}
if [ "$DEV" = 1 ]; then dotnet build tools/Korvane.Dev -c Debug -v quiet -nologo -clp:ErrorsOnly || exit 1; fi

mkdir -p "$BUILD"
if [ "${KORVANE_FRESH:-0}" = 1 ]; then rm -rf "$BUILD/data" "$BUILD/settings"; fi
# Content changed and packed again under the same version and package number never reaches a data folder
# that holds the earlier files (an update is asked for only when the number grows): start that folder again
# from the packed content, keeping the settings.
if [ -f "$BUILD/data/files.txt" ] && ! cmp -s "$BUILD/data/files.txt" "$BUILD/content/files.txt"; then
  echo "build/data holds other files than build/content of the same version: extracting build/content again"
  rm -rf "$BUILD/data"
fi
mkdir -p "$BUILD/settings"

SERVER_LOG="$BUILD/devserver.log"
dotnet "$BUILD/bin/Korvane.DevServer/Debug/net10.0/Korvane.DevServer.dll" \
  --http-port "$HTTP_PORT" --content "$BUILD/content" --game-port "$GAME_PORT" --game-db "$BUILD/games.db" \
  --welcome "欢迎来到 Korvane 围棋服务器" >"$SERVER_LOG" 2>&1 &
SERVER=$!
stop_server() {
  if kill -0 "$SERVER" 2>/dev/null; then kill "$SERVER" 2>/dev/null; wait "$SERVER" 2>/dev/null; fi
}
trap stop_server EXIT
trap 'exit 130' INT TERM

# both servers report their address once they listen
for _ in $(seq 1 100); do
  if grep -q "update server listening" "$SERVER_LOG" && grep -q "game server listening" "$SERVER_LOG"; then break; fi
  if ! kill -0 "$SERVER" 2>/dev/null; then echo "development servers did not start:"; cat "$SERVER_LOG"; exit 1; fi
  sleep 0.2
done
cat "$SERVER_LOG"

CLIENT=(dotnet "$BUILD/bin/Korvane.App/Debug/net10.0/Korvane.App.dll")
if [ "$DEV" = 1 ]; then
  CLIENT=(dotnet "$BUILD/bin/Korvane.Dev/Debug/net10.0/Korvane.Dev.dll" --watch content)
  # what it repacks is signed as make pack signs it
  if [ -f "$BUILD/keys/manifest-key.pem" ]; then CLIENT+=(--key "$BUILD/keys/manifest-key.pem"); fi
fi
CLIENT+=(--content "$BUILD/content" --data "$BUILD/data" --settings "$BUILD/settings/settings.json" --log "$BUILD/client.log")
# make pack signs the content with the development key; the local run trusts it
if [ -f "$BUILD/keys/manifest-key.pub" ]; then CLIENT+=(--trust-key "$BUILD/keys/manifest-key.pub"); fi

if [ -n "${DISPLAY:-}" ]; then
  "${CLIENT[@]}" "$@"
  code=$?
elif command -v xvfb-run >/dev/null 2>&1; then
  echo "no display: running under Xvfb for $SECONDS_UNDER_XVFB s; the last frame goes to $(pwd)/$BUILD/screenshot.png"
  xvfb-run -a -s "-screen 0 1280x720x24" "${CLIENT[@]}" --quit-after "$SECONDS_UNDER_XVFB" --screenshot "$BUILD/screenshot.png" "$@"
  code=$?
else
  echo "no display and no xvfb-run: running headless for $SECONDS_UNDER_XVFB s"
  "${CLIENT[@]}" --headless --quit-after "$SECONDS_UNDER_XVFB" "$@"
  code=$?
fi
echo "requests served:"; grep -E "^([^ ]+ )?(GET|POST) " "$SERVER_LOG" | tail -20
exit $code
