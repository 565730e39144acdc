#!/usr/bin/env bash
# The compiler under load: STARTS client starts (headless, against a development server of its own, to the
# login panel and a normal quit) and RUNS in-process runs of the rules module's playout benchmark, PARALLEL
# at a time, each its own process. Counts the processes that did not end normally (a crash shows as a
# signal or a non-zero exit) and those whose scripts fell back to the interpreter.
# Needs `make pack` and the Debug build (make test builds both); builds the Release bench itself.
# Usage: bench/jit-proof.sh [STARTS] [RUNS] [PARALLEL]
set -uo pipefail
cd "$(dirname "$0")/.."
STARTS=${1:-300}
RUNS=${2:-300}
PARALLEL=${3:-8}
BUILD=build
TMP=$(mktemp -d /tmp/korvane-jit-XXXX)
HTTP_PORT=$((20000 + RANDOM % 20000))
GAME_PORT=$((HTTP_PORT + 1))
SERVER=
cleanup() {
  [ -n "$SERVER" ] && kill "$SERVER" 2>/dev/null && wait "$SERVER" 2>/dev/null
  [ -n "${KEEP:-}" ] || rm -rf "$TMP"
}
trap cleanup EXIT

dotnet build bench/Korvane.Bench -c Release -v quiet -nologo -clp:ErrorsOnly || exit 1
BENCH_DLL=$BUILD/bin/Korvane.Bench/Release/net10.0/Korvane.Bench.dll
CLIENT_DLL=$BUILD/bin/Korvane.App/Debug/net10.0/Korvane.App.dll
dotnet "$BUILD/bin/Korvane.DevServer/Debug/net10.0/Korvane.DevServer.dll" \
  --http-port "$HTTP_PORT" --content "$BUILD/content" --game-port "$GAME_PORT" --game-db "$TMP/games.db" >"$TMP/server.log" 2>&1 &
SERVER=$!
for _ in $(seq 1 100); do
  grep -q "game server listening" "$TMP/server.log" && break
  sleep 0.2
done

start_client() {
  local n=$1 dir="$TMP/client$1"
  mkdir -p "$dir"
  # the content reads the game server's port from its settings
  printf '{"ints": {"Korvane_GamePort": %s}, "floats": {}, "strings": {}}\n' "$GAME_PORT" >"$dir/settings.json"
  dotnet "$CLIENT_DLL" --headless --data "$dir/data" --settings "$dir/settings.json" --content "$BUILD/content" \
    --update-url "http://127.0.0.1:$HTTP_PORT/update/" --web-url "http://127.0.0.1:$HTTP_PORT/download/" \
    --trust-key "$BUILD/keys/manifest-key.pub" --quit-after 4 >"$dir/log" 2>&1
  echo "$? $(grep -c 'scripts run interpreted' "$dir/log")" >"$dir/status"
  rm -rf "$dir/data"
}
run_playout() {
  local dir="$TMP/playout$1"
  mkdir -p "$dir"
  dotnet "$BENCH_DLL" playout 1 >"$dir/log" 2>&1
  echo "$? $(grep -c 'scripts run interpreted' "$dir/log")" >"$dir/status"
}
export -f start_client run_playout
export TMP BUILD CLIENT_DLL BENCH_DLL HTTP_PORT GAME_PORT
unset KORVANE_LUA_JIT # the compiler as users get it: on

clock=$(date +%s)
seq 1 "$STARTS" | xargs -P "$PARALLEL" -I{} bash -c 'start_client {}'
seq 1 "$RUNS" | xargs -P "$PARALLEL" -I{} bash -c 'run_playout {}'
seconds=$(( $(date +%s) - clock ))

report() {
  local kind=$1 total=$2
  local bad fell
  bad=$(cat "$TMP"/"$kind"*/status 2>/dev/null | awk '$1 != 0' | wc -l)
  fell=$(cat "$TMP"/"$kind"*/status 2>/dev/null | awk '$2 != 0' | wc -l)
  echo "$kind: $total processes, $bad did not end normally, $fell fell back to the interpreter"
  if [ "$bad" -gt 0 ]; then
    for s in "$TMP"/"$kind"*/status; do
      read -r code _ <"$s"
      [ "$code" != 0 ] && { echo "--- $(dirname "$s") exit $code"; tail -5 "$(dirname "$s")/log"; }
    done | head -40
  fi
}
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg); $seconds s"
report client "$STARTS"
report playout "$RUNS"
