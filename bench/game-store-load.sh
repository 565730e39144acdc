#!/usr/bin/env bash
# The game server's load on its two stores in one run: the SQLite file, then PostgreSQL (a cluster of its own,
# made by initdb in a temporary folder on a free port, with the machine's default durability: fsync on,
# synchronous commit). Same clients, moves and games for both.
# Usage: bench/game-store-load.sh [CLIENTS] [MOVES_PER_GAME] [GAMES_PER_PAIR]
set -uo pipefail
cd "$(dirname "$0")/.."
CLIENTS=${1:-2000}
MOVES=${2:-300}
GAMES=${3:-1}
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
echo "== SQLite"
dotnet "$BENCH" gameserver "$CLIENTS" "$MOVES" "$GAMES"
echo "== PostgreSQL $("$BIN/postgres" --version | awk '{print $3}')"
dotnet "$BENCH" gameserver "$CLIENTS" "$MOVES" "$GAMES" "postgres://korvane@127.0.0.1:$PORT/games"
