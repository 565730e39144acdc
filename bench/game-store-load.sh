#!/usr/bin/env bash
# The game server's load on its two stores in one run, each over plain TCP and over TLS: the SQLite file, then
# PostgreSQL (a cluster of its own, made by initdb in a temporary folder on a free port, with the machine's
# default durability: fsync on, synchronous commit). Same clients, moves and games for all.
# Usage: bench/game-store-load.sh [CLIENTS] [MOVES_PER_GAME] [GAMES_PER_PAIR]
#   BEFORE=path/to/Korvane.GameServer.dll  also puts that build of the server under each load, in turn with this one
#   (for example a build of an earlier commit: before and after in one run)
#   BEFORE_BENCH=path/to/Korvane.Bench.dll  also runs that build of the whole load (its own clients and server) over
#   plain TCP, for a load generator from before
#   REPEAT=N  each load N times (before and after in turn), for a machine whose other work comes and goes
set -uo pipefail
cd "$(dirname "$0")/.."
CLIENTS=${1:-2000}
MOVES=${2:-300}
GAMES=${3:-1}
BEFORE=${BEFORE:-}
BIN=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
TMP=$(mktemp -d /tmp/korvane-pgload-XXXX)
PORT=$(python3 -c "import socket; s=socket.socket(); s.bind(('127.0.0.1', 0)); print(s.getsockname()[1])")
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
cleanup() {
  as_pg "$BIN/pg_ctl" -D "$TMP/data" -m immediate -w stop >/dev/null 2>&1
  rm -rf "$TMP"
}
trap cleanup EXIT
[ "$(id -u)" = 0 ] && chown postgres:postgres "$TMP"
as_pg "$BIN/initdb" -D "$TMP/data" -U korvane -A trust -E UTF8 --locale C.UTF-8 >/dev/null || exit 1
as_pg "$BIN/pg_ctl" -D "$TMP/data" -l "$TMP/server.log" -w start \
  -o "-p $PORT -k $TMP -c listen_addresses=127.0.0.1 -c max_connections=50" >/dev/null || { cat "$TMP/server.log"; exit 1; }
as_pg "$BIN/createdb" -h 127.0.0.1 -p "$PORT" -U korvane games || exit 1

dotnet build bench/Korvane.Bench -c Release -v quiet -nologo -clp:ErrorsOnly || exit 1
BENCH=build/bin/Korvane.Bench/Release/net10.0/Korvane.Bench.dll
PG="postgres://korvane@127.0.0.1:$PORT/games"
load() { # store link
  local link=(); [ "$2" = tls ] && link=(--tls)
  for _ in $(seq "${REPEAT:-1}"); do
    if [ -n "${BEFORE_BENCH:-}" ] && [ "$2" = plain ]; then
      echo "-- before, its own load generator too ($BEFORE_BENCH)"
      local db=(); [ "$1" != sqlite ] && db=("$1")
      dotnet "$BEFORE_BENCH" gameserver "$CLIENTS" "$MOVES" "$GAMES" "${db[@]}" | tail -n +2
    fi
    if [ -n "$BEFORE" ]; then
      echo "-- before ($BEFORE)"
      KORVANE_LOAD_SERVER="$BEFORE" dotnet "$BENCH" gameserver "$CLIENTS" "$MOVES" "$GAMES" "$1" "${link[@]}" | tail -n +2
      echo "-- after (this tree)"
    fi
    dotnet "$BENCH" gameserver "$CLIENTS" "$MOVES" "$GAMES" "$1" "${link[@]}" | tail -n +2
  done
}
echo "== SQLite, plain TCP"; load sqlite plain
echo "== SQLite, TLS"; load sqlite tls
echo "== PostgreSQL $("$BIN/postgres" --version | awk '{print $3}'), plain TCP"; load "$PG" plain
echo "== PostgreSQL, TLS"; load "$PG" tls
