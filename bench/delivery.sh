#!/usr/bin/env bash
# What content delivery costs in real time, against curl fetching the same files from the same server in
# the same run. The headless client (real frame pacing, 30 frames a second while it loads) is taken
# through, ROUNDS times each:
#   extraction  a cold start: the packed sample content plus FILES extra scripts copied into an empty data
#               folder (from the game manager's creation to the scripts' start, no update); beside it the
#               frame pacing the loading window keeps for that count (one batch of 10 copies a frame)
#   warm        a start with the data folder current (the game manager's creation, which follows the
#               2-second delay after the entry scene, to the scripts' start)
#   update      FILES + 1 changed files (the extra scripts and the package number) from the development
#               server on loopback (version query to the update applied)
#   curl        the same FILES + 1 files (and the manifest) fetched by one curl process from that server
# and prints each one's median and fastest. CLIENT_DLL may name another build of the client (to measure
# an older one in the same way). Needs `make pack` (build/content) and the Debug build (make test builds it).
# Usage: bench/delivery.sh [FILES] [ROUNDS]
set -uo pipefail
cd "$(dirname "$0")/.."

FILES=${1:-500}
ROUNDS=${2:-3}
CLIENT_DLL=${CLIENT_DLL:-build/bin/Korvane.App/Debug/net10.0/Korvane.App.dll}
SERVER_DLL=build/bin/Korvane.DevServer/Debug/net10.0/Korvane.DevServer.dll
[ -f build/content/files.txt ] || { echo "delivery: run make pack first" >&2; exit 1; }
[ -f "$CLIENT_DLL" ] && [ -f "$SERVER_DLL" ] || { echo "delivery: build first (make build)" >&2; exit 1; }
command -v curl >/dev/null || { echo "delivery: curl is needed" >&2; exit 1; }

TMP=$(mktemp -d /tmp/korvane-delivery-XXXX)
SERVER_PID=""
cleanup() {
  [ -n "$SERVER_PID" ] && kill "$SERVER_PID" 2>/dev/null && wait "$SERVER_PID" 2>/dev/null
  rm -rf "$TMP"
}
trap cleanup EXIT

line_of() { printf '%s|%s|%s\n' "$1" "$(md5sum <"$2" | cut -c1-32)" "$(sha256sum <"$2" | cut -c1-64)"; }

# a packed tree with FILES extra scripts at package $2, each script's text marked with $3
make_tree() {
  local tree=$1 package=$2 mark=$3
  rm -rf "$tree"
  cp -r build/content "$tree"
  rm -f "$tree/files.txt.sig"
  mkdir -p "$tree/lua/Extra"
  for i in $(seq 1 "$FILES"); do
    printf -- '-- extra script %d, %s\nlocal M = {}\nM.value = %d\nreturn M\n%s\n' "$i" "$mark" "$i" "$(head -c 2000 /dev/zero | tr '\0' '-')" >"$tree/lua/Extra/File$i.lua"
  done
  printf '%s\n' "$package" >"$tree/package.txt"
  {
    grep -v -e '^package.txt|' "build/content/files.txt"
    line_of package.txt "$tree/package.txt"
    for i in $(seq 1 "$FILES"); do line_of "lua/Extra/File$i.lua" "$tree/lua/Extra/File$i.lua"; done
  } >"$tree/files.txt.new"
  # the unchanged lines keep the packer's fields; the package line is made again with the new number
  mv "$tree/files.txt.new" "$tree/files.txt"
}

make_tree "$TMP/packaged" 1 packaged
make_tree "$TMP/v1" 1 packaged
make_tree "$TMP/v2" 2 updated
mkdir -p "$TMP/serve"

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
PORT=$(free_port)
serve() {
  [ -n "$SERVER_PID" ] && kill "$SERVER_PID" 2>/dev/null && wait "$SERVER_PID" 2>/dev/null
  rm -rf "$TMP/serve/tree" && cp -r "$1" "$TMP/serve/tree"
  dotnet "$SERVER_DLL" --http-port "$PORT" --content "$TMP/serve/tree" >"$TMP/server.log" 2>&1 &
  SERVER_PID=$!
  for _ in $(seq 1 100); do curl -s -o /dev/null "http://127.0.0.1:$PORT/cdn/cdn.txt" && return 0; sleep 0.1; done
  echo "delivery: the server did not start" >&2; cat "$TMP/server.log" >&2; exit 1
}

# runs the client until the scripts start; prints the seconds between two log lines
client() {
  local data=$1 from=$2 to=$3
  local out="$TMP/client.log"
  : >"$out"
  # each line stamped as it arrives
  dotnet "$CLIENT_DLL" --headless --data "$data" --content "$TMP/packaged" --settings "$data.settings.json" \
    --update-url "http://127.0.0.1:$PORT/update/" --web-url "http://127.0.0.1:$PORT/download/" --cdn-url "http://127.0.0.1:$PORT/nocdn/" \
    --quit-after 120 > >(while IFS= read -r line; do printf '%s %s\n' "$EPOCHREALTIME" "$line"; done >"$out") 2>&1 &
  local pid=$!
  for _ in $(seq 1 1200); do grep -q 'Game.OnInitOK' "$out" && break; sleep 0.05; done
  kill "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null
  sleep 0.2
  local a b
  a=$(grep -m1 -F -- "$from" "$out" | cut -d' ' -f1)
  b=$(grep -m1 -F -- "$to" "$out" | cut -d' ' -f1)
  if [ -z "$a" ] || [ -z "$b" ]; then echo "delivery: no \"$from\" or \"$to\" in the client's log" >&2; tail -5 "$out" >&2; echo nan; return; fi
  python3 -c "print(f'{$b - $a:.3f}')"
}

declare -A RESULTS
add() { RESULTS[$1]="${RESULTS[$1]:-} $2"; }

for round in $(seq 1 "$ROUNDS"); do
  data="$TMP/data-$round"
  serve "$TMP/v1"
  add extraction "$(client "$data" 'ResourceManagerList Start...' 'Game.OnInitOK')"
  add warm "$(client "$data" 'ResourceManagerList Start...' 'Game.OnInitOK')"
  serve "$TMP/v2"
  add update "$(client "$data" ' outfiles ' 'update applied: ')"
  # curl: the manifest and the same files, one process, one connection after the other
  {
    printf 'url = "http://127.0.0.1:%s/download/windows/files.txt?v=1"\noutput = "%s/curl/files.txt"\n' "$PORT" "$TMP"
    printf 'url = "http://127.0.0.1:%s/download/windows/package.txt?v=1"\noutput = "%s/curl/package.txt"\n' "$PORT" "$TMP"
    for i in $(seq 1 "$FILES"); do printf 'url = "http://127.0.0.1:%s/download/windows/lua/Extra/File%d.lua?v=1"\noutput = "%s/curl/File%d.lua"\n' "$PORT" "$i" "$TMP" "$i"; done
  } >"$TMP/curl.conf"
  rm -rf "$TMP/curl" && mkdir -p "$TMP/curl"
  start=$EPOCHREALTIME
  curl -s --config "$TMP/curl.conf" || echo "delivery: curl failed" >&2
  add curl "$(python3 -c "print(f'{$EPOCHREALTIME - $start:.3f}')")"
done

count=$(grep -c . "$TMP/packaged/files.txt")
pacing=$(python3 -c "import math; print(f'{math.ceil($count / 10) / 30:.3f}')")
echo "delivery: $count files packaged, $FILES + 1 changed by the update, $ROUNDS rounds; client $CLIENT_DLL"
echo "delivery: the loading window's pacing for $count copies (10 a frame at 30 frames a second): $pacing s"
for kind in extraction warm update curl; do
  python3 - "$kind" ${RESULTS[$kind]} <<'PY'
import statistics, sys
kind, values = sys.argv[1], [float(v) for v in sys.argv[2:] if v != "nan"]
if values:
    print(f"delivery: {kind:<10} median {statistics.median(values):7.3f} s   fastest {min(values):7.3f} s   ({', '.join(f'{v:.3f}' for v in values)})")
else:
    print(f"delivery: {kind:<10} no measurement")
PY
done
