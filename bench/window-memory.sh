#!/usr/bin/env bash
# Where the window client's memory goes at the login panel. Runs, one after the other and each alone:
#   client-window    the client in a raylib window under its own Xvfb display, at the login panel
#   client-headless  the same client with --headless, at the login panel
#   plain-window     a .NET process with a plain raylib window of the same size and flags (the peer)
#   plain-none       the same .NET process without a window
# and prints each one's resident memory split by where the pages lie (Mesa and LLVM, raylib, the .NET
# runtime and assemblies, fonts, other files, anonymous memory). The client's share of the window's
# cost is what the window client adds over headless beyond what the plain window adds over no window.
# Needs `make pack` (build/content), the Debug build (make test builds it) and a Release bench build.
# Usage: bench/window-memory.sh [DISPLAY_NUMBER] [SETTLE_SECONDS]   (VERBOSE=1 also lists the largest mappings)
set -uo pipefail
cd "$(dirname "$0")/.."

DISP=${1:-57}
SETTLE=${2:-5}
BUILD=build
HTTP_PORT=$((8700 + DISP))
GAME_PORT=$((8800 + DISP))
TMP=$(mktemp -d /tmp/korvane-memory-XXXX)
PIDS=()
cleanup() {
  for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null; wait "$p" 2>/dev/null; done
  rm -rf "$TMP"
}
trap cleanup EXIT

dotnet build bench/Korvane.Bench -c Release -v quiet -nologo -clp:ErrorsOnly || exit 1
BENCH_DLL=$(ls $BUILD/bin/Korvane.Bench/Release/net10.0/Korvane.Bench.dll)
CLIENT_DLL=$BUILD/bin/Korvane.App/Debug/net10.0/Korvane.App.dll

Xvfb ":$DISP" -screen 0 1280x720x24 -nolisten tcp >"$TMP/xvfb.log" 2>&1 &
PIDS+=($!)
dotnet "$BUILD/bin/Korvane.DevServer/Debug/net10.0/Korvane.DevServer.dll" \
  --http-port "$HTTP_PORT" --content "$BUILD/content" --game-port "$GAME_PORT" --game-db "$TMP/games.db" >"$TMP/server.log" 2>&1 &
PIDS+=($!)
for _ in $(seq 1 100); do
  grep -q "update server listening" "$TMP/server.log" && grep -q "game server listening" "$TMP/server.log" && break
  sleep 0.2
done

# resident memory of a process by where its pages lie, from /proc/PID/smaps
summary() {
  python3 - "$1" "$2" "${VERBOSE:-0}" <<'PY'
import sys, re
pid, label, verbose = sys.argv[1], sys.argv[2], sys.argv[3] == "1"
groups = {}
name = ""
def group(n):
    if re.search(r"libgallium|libLLVM|_dri\.so|libGLX_mesa|libglapi|libEGL_mesa|libgbm|libdrm|mesa", n): return "Mesa+LLVM libraries"
    if "raylib" in n: return "raylib library"
    if re.search(r"dotnet|\.dll$|libcoreclr|libclrjit|libSystem\.|libhostfxr|libhostpolicy", n): return ".NET runtime+assemblies"
    if re.search(r"\.(ttf|ttc|otf)$", n): return "fonts (mapped)"
    if n.startswith("/"): return "other files"
    return "anonymous+heap"
files = {}
for line in open(f"/proc/{pid}/smaps"):
    m = re.match(r"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$", line)
    if m:
        name = m.group(1).strip()
        continue
    if line.startswith("Rss:"):
        kb = int(line.split()[1])
        g = group(name)
        groups[g] = groups.get(g, 0) + kb
        files[name or "[anon]"] = files.get(name or "[anon]", 0) + kb
total = sum(groups.values())
print(f"{label}: RSS {total/1024:.1f} MiB")
for g, kb in sorted(groups.items(), key=lambda x: -x[1]):
    print(f"    {g:28s} {kb/1024:7.1f} MiB")
if verbose:
    for n, kb in sorted(files.items(), key=lambda x: -x[1])[:15]:
        print(f"        {kb/1024:7.1f} MiB  {n}")
PY
}

# starts a command, waits for a line in its output, lets it settle, prints its memory, stops it
measure() {
  local label=$1 ready=$2 out=$3; shift 3
  "$@" >"$out" 2>&1 &
  local pid=$!
  PIDS+=($pid)
  for _ in $(seq 1 300); do
    grep -q "$ready" "$out" 2>/dev/null && break
    kill -0 "$pid" 2>/dev/null || { echo "$label: ended early"; tail -20 "$out"; return 1; }
    sleep 0.2
  done
  sleep "$SETTLE"
  # the dotnet host runs the app in its own process: the pid is the app
  summary "$pid" "$label"
  kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
}

client() {
  local mode=$1; shift
  rm -rf "$TMP/data-$mode" "$TMP/settings-$mode"
  # the game server's port is a setting the scripts read: without it they dial the default one, not ours
  mkdir -p "$TMP/settings-$mode"
  echo "{ \"ints\": { \"Korvane_GamePort\": $GAME_PORT }, \"floats\": {}, \"strings\": {} }" >"$TMP/settings-$mode/settings.json"
  local args=(--content "$BUILD/content" --data "$TMP/data-$mode" --settings "$TMP/settings-$mode/settings.json"
    --update-url "http://127.0.0.1:$HTTP_PORT/update/" --web-url "http://127.0.0.1:$HTTP_PORT/download/" --cdn-url "http://127.0.0.1:$HTTP_PORT/cdn/"
    --log "$TMP/client-$mode.log")
  if [ -f "$BUILD/keys/manifest-key.pub" ]; then args+=(--trust-key "$BUILD/keys/manifest-key.pub"); fi
  # a first run extracts and updates; the measured run is a warm start, as a returning user's is
  dotnet "$CLIENT_DLL" "${args[@]}" "$@" --headless --quit-after 20 >/dev/null 2>&1
  rm -f "$TMP/client-$mode.log"
  measure "client-$mode" "Game.OnInitOK" "$TMP/client-$mode.out" env DISPLAY=":$DISP" dotnet "$CLIENT_DLL" "${args[@]}" "$@"
}

echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
client window
client headless --headless
measure plain-window ready "$TMP/peer.out" env DISPLAY=":$DISP" dotnet "$BENCH_DLL" windowpeer 1280x720
measure plain-none ready "$TMP/peer-none.out" dotnet "$BENCH_DLL" windowpeer 1280x720 none
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
