#!/usr/bin/env bash
# The client's game link against hostile servers, headless, as a player's client runs:
#   flood  one known call as fast as the link takes it for SECONDS, a PING each second: the client's peak
#          resident memory, what it took and how long its PING answers waited
#   stall  three PINGs, then silence with the socket open: how long until the client dials again
# Needs `make pack` and the Debug build (make test builds both).
# Usage: bench/hostile-link.sh [SECONDS]
set -uo pipefail
cd "$(dirname "$0")/.."
SECONDS_FLOOD=${1:-15}
BUILD=build
TMP=$(mktemp -d /tmp/korvane-hostile-XXXX)
HTTP_PORT=$((20000 + RANDOM % 20000))
GAME_PORT=$((HTTP_PORT + 1))
SERVER=
cleanup() {
  [ -n "$SERVER" ] && kill "$SERVER" 2>/dev/null && wait "$SERVER" 2>/dev/null
  [ -n "${KEEP:-}" ] || rm -rf "$TMP"
}
trap cleanup EXIT

# the update server the client starts from (its own game server is not used)
dotnet "$BUILD/bin/Korvane.DevServer/Debug/net10.0/Korvane.DevServer.dll" \
  --http-port "$HTTP_PORT" --content "$BUILD/content" --game-port 0 --game-db "$TMP/games.db" >"$TMP/server.log" 2>&1 &
SERVER=$!
for _ in $(seq 1 100); do
  grep -q "update server listening" "$TMP/server.log" && break
  sleep 0.2
done

# runs the client for $1 seconds against the hostile server on HOSTILE_PORT; prints its peak resident memory
client() {
  local seconds=$1 dir="$TMP/client-$2"
  mkdir -p "$dir"
  printf '{"ints": {"Korvane_GamePort": %s}, "floats": {}, "strings": {"Korvane_GameHost": "127.0.0.1"}}\n' "$HOSTILE_PORT" >"$dir/settings.json"
  dotnet "$BUILD/bin/Korvane.App/Debug/net10.0/Korvane.App.dll" --headless --data "$dir/data" --settings "$dir/settings.json" \
    --content "$BUILD/content" --update-url "http://127.0.0.1:$HTTP_PORT/update/" --web-url "http://127.0.0.1:$HTTP_PORT/download/" \
    --trust-key "$BUILD/keys/manifest-key.pub" --quit-after "$seconds" --log "$dir/client.log" >"$dir/out" 2>&1 &
  local app=$! peak=0 rss
  while kill -0 "$app" 2>/dev/null; do
    rss=$(awk '/VmRSS/{print $2}' "/proc/$app/status" 2>/dev/null)
    [ -n "$rss" ] && [ "$rss" -gt "$peak" ] && peak=$rss
    sleep 0.5
  done
  wait "$app"
  echo "$2: client peak resident memory $((peak / 1024)) MB"
}

HOSTILE_PORT=$((GAME_PORT + 1))
python3 bench/hostile/flood_server.py "$HOSTILE_PORT" "$SECONDS_FLOOD" >"$TMP/flood.txt" 2>&1 &
FLOOD=$!
sleep 0.5
client $((SECONDS_FLOOD + 8)) flood
wait "$FLOOD"
cat "$TMP/flood.txt"

HOSTILE_PORT=$((GAME_PORT + 2))
python3 bench/hostile/stall_server.py "$HOSTILE_PORT" >"$TMP/stall.txt" 2>&1 &
STALL=$!
sleep 0.5
client 16 stall >/dev/null
wait "$STALL"
cat "$TMP/stall.txt"
grep -h "nothing received for" "$TMP/client-stall/client.log" | head -1
