#!/usr/bin/env bash
# What an idle client costs, in share of one core (all threads of the process: the runtime's, the transfer
# thread, Mesa's), measured over MEASURE seconds after each process settled, beside its peers in the same run:
#   plain-none       an idle .NET process (no window)
#   plain-window     a plain raylib window of the same size drawing a few rectangles and a line at 30 fps
#   login            the client at the sign-in screen, linked to the game server   (headless and window)
#   lobby            the client signed in, in the lobby                            (headless and window)
#   game             two clients in a 9x9 game with a 30-minute clock: the creator, black, whose clock
#                    runs, in the window, and the joiner headless; both show the clocks ticking each second
# Needs `make pack` (build/content) and the Debug build (make test builds it); builds the Release bench.
# Usage: bench/idle-cpu.sh [DISPLAY_NUMBER] [MEASURE_SECONDS] [SETTLE_SECONDS]   (SCENES="peers login lobby game" picks some)
set -uo pipefail
cd "$(dirname "$0")/.."

DISP=${1:-58}
MEASURE=${2:-20}
SETTLE=${3:-5}
BUILD=build
HTTP_PORT=$((8700 + DISP))
GAME_PORT=$((8800 + DISP))
TMP=$(mktemp -d /tmp/korvane-idle-XXXX)
PIDS=()
cleanup() {
  for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null; wait "$p" 2>/dev/null; done
  rm -rf "$TMP"
}
trap cleanup EXIT

dotnet build bench/Korvane.Bench -c Release -v quiet -nologo -clp:ErrorsOnly || exit 1
BENCH_DLL=$BUILD/bin/Korvane.Bench/Release/net10.0/Korvane.Bench.dll
CLIENT_DLL=$BUILD/bin/Korvane.App/Debug/net10.0/Korvane.App.dll
TICK=$(getconf CLK_TCK)

Xvfb ":$DISP" -screen 0 1920x1080x24 -nolisten tcp -noreset >"$TMP/xvfb.log" 2>&1 &
PIDS+=($!)
dotnet "$BUILD/bin/Korvane.DevServer/Debug/net10.0/Korvane.DevServer.dll" \
  --http-port "$HTTP_PORT" --content "$BUILD/content" --game-port "$GAME_PORT" --game-db "$TMP/games.db" >"$TMP/server.log" 2>&1 &
PIDS+=($!)
for _ in $(seq 1 100); do
  grep -q "update server listening" "$TMP/server.log" && grep -q "game server listening" "$TMP/server.log" && break
  sleep 0.2
done

# CPU time of the whole process (every thread, finished ones too) in seconds
cpu() { awk -v t="$TICK" '{ print ($14 + $15) / t }' "/proc/$1/stat"; }

# CPU ticks of each live thread: "tid name ticks" lines
threads() {
  for t in /proc/"$1"/task/*; do
    sed -E 's/^([0-9]+) \((.*)\) (.*)$/\1 \2|\3/' "$t/stat" 2>/dev/null | awk -F'|' '{ split($2, f, " "); n = $1; gsub(/ /, "_", n); print n, f[12] + f[13] }'
  done
}

# the share of a core a running process takes over MEASURE seconds, then the threads that took it:
# the main thread (the frame loop), named threads, and the rest together
report() {
  local label=$1 pid=$2
  local a b
  threads "$pid" >"$TMP/$pid.before"
  a=$(cpu "$pid") || return 1
  sleep "$MEASURE"
  b=$(cpu "$pid") || { echo "$label: ended while measured"; return 1; }
  threads "$pid" >"$TMP/$pid.after"
  awk -v l="$label" -v a="$a" -v b="$b" -v s="$MEASURE" 'BEGIN { printf "%-22s %6.2f %% of a core", l, (b - a) * 100 / s }'
  awk -v pid="$pid" -v s="$MEASURE" -v t="$TICK" '
    FNR == NR { before[$1] = $2; next }
    { split($1, id, "_"); d = $2 - before[$1]; name = ($1 ~ "^" pid "_") ? "main" : substr($1, length(id[1]) + 2)
      sub(/[-_]?[0-9]+$/, "", name); by[name] += d }
    END { printf "   ("; sep = ""; for (n in by) if (by[n] > 0) { printf "%s%s %.2f", sep, n, by[n] * 100 / t / s; sep = ", " } print ")" }
  ' "$TMP/$pid.before" "$TMP/$pid.after"
}

# starts a command in the background, waits for a line in its output, lets it settle; the pid is in STARTED
start() {
  local label=$1 ready=$2 out=$3; shift 3
  "$@" >"$out" 2>&1 &
  STARTED=$!
  PIDS+=($STARTED)
  for _ in $(seq 1 300); do
    grep -q "$ready" "$out" 2>/dev/null && break
    kill -0 "$STARTED" 2>/dev/null || { echo "$label: ended early"; tail -20 "$out"; return 1; }
    sleep 0.2
  done
  grep -q "$ready" "$out" || { echo "$label: not ready"; tail -20 "$out"; return 1; }
  sleep "$SETTLE"
}

stop() { kill "$1" 2>/dev/null; wait "$1" 2>/dev/null; }

# a warm data folder (extracted and updated once), copied for every client: each measured run is a warm start
warm() {
  mkdir -p "$TMP/warm-settings"
  echo "{ \"ints\": { \"Korvane_GamePort\": $GAME_PORT }, \"floats\": {}, \"strings\": {} }" >"$TMP/warm-settings/settings.json"
  dotnet "$CLIENT_DLL" $(client_args warm) --headless --quit-after 10 >/dev/null 2>&1
}

client_args() {
  local who=$1
  local args=(--content "$BUILD/content" --data "$TMP/data-$who" --settings "$TMP/$who-settings/settings.json"
    --update-url "http://127.0.0.1:$HTTP_PORT/update/" --web-url "http://127.0.0.1:$HTTP_PORT/download/" --cdn-url "http://127.0.0.1:$HTTP_PORT/cdn/")
  if [ -f "$BUILD/keys/manifest-key.pub" ]; then args+=(--trust-key "$BUILD/keys/manifest-key.pub"); fi
  echo "${args[@]}"
}

# idle client: SCENE NAME MODE(headless|window) [ID]; the pid is in STARTED
client() {
  local scene=$1 name=$2 mode=$3 id=${4:-}
  local who="$scene-$name-$mode"
  rm -rf "$TMP/data-$who" "$TMP/$who-settings"
  cp -r "$TMP/data-warm" "$TMP/data-$who"
  cp -r "$TMP/warm-settings" "$TMP/$who-settings"
  local extra=()
  [ "$mode" = headless ] && extra=(--headless)
  start "$who" "${READY:-ready}" "$TMP/$who.out" env DISPLAY=":$DISP" dotnet "$BENCH_DLL" idleclient "$scene" "$name" $id -- $(client_args "$who") "${extra[@]}"
}

echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
SCENES=${SCENES:-peers login lobby game}
has() { [[ " $SCENES " == *" $1 "* ]]; }
warm
if has peers; then
  start plain-none ready "$TMP/peer-none.out" dotnet "$BENCH_DLL" windowpeer 1280x720 none && report plain-none "$STARTED"; stop "$STARTED"
  start plain-window ready "$TMP/peer.out" env DISPLAY=":$DISP" dotnet "$BENCH_DLL" windowpeer 1280x720 && report plain-window "$STARTED"; stop "$STARTED"
fi
for mode in headless window; do
  if has login; then client login idle "$mode" && report "login $mode" "$STARTED"; stop "$STARTED"; fi
  if has lobby; then client lobby "lobby$mode" "$mode" && report "lobby $mode" "$STARTED"; stop "$STARTED"; fi
done
if has game; then
  READY="game [0-9]" client host host window
  HOST=$STARTED
  id=$(grep -o 'game [0-9]*' "$TMP/host-host-window.out" | head -1 | cut -d' ' -f2)
  if [ -n "$id" ]; then
    # the host is ready once the game starts, which the join brings; wait for both
    client join guest headless "$id"
    JOIN=$STARTED
    for _ in $(seq 1 100); do grep -q ready "$TMP/host-host-window.out" && break; sleep 0.2; done
    sleep "$SETTLE"
    report "game window (clock)" "$HOST" >"$TMP/host.report" &
    R=$!
    report "game headless (clock)" "$JOIN"
    wait "$R"
    cat "$TMP/host.report"
    stop "$JOIN"
  else
    echo "game: the host made no game"; tail -20 "$TMP/host-host-window.out"
  fi
  stop "$HOST"
fi
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
