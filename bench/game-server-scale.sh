#!/usr/bin/env bash
# Where the game server stops scaling: the same load (19x19 games, each client moving the moment it is its turn,
# SQLite, plain TCP) at growing numbers of clients, in one run.
# Usage: bench/game-server-scale.sh [MOVES_PER_GAME] [GAMES_PER_PAIR] [CLIENTS...]   (default 300 1 500 1000 2000 4000)
#   BEFORE=path/to/Korvane.GameServer.dll  also runs that build of the server at each step, in turn with this one
#   REPEAT=N  each step N times (before and after in turn), for a machine whose other work comes and goes
set -uo pipefail
cd "$(dirname "$0")/.."
MOVES=${1:-300}
GAMES=${2:-1}
shift 2 2>/dev/null
COUNTS=("$@")
[ ${#COUNTS[@]} -eq 0 ] && COUNTS=(500 1000 2000 4000)
dotnet build bench/Korvane.Bench -c Release -v quiet -nologo -clp:ErrorsOnly || exit 1
BENCH=build/bin/Korvane.Bench/Release/net10.0/Korvane.Bench.dll
for clients in "${COUNTS[@]}"; do
  echo "== $clients clients"
  for _ in $(seq "${REPEAT:-1}"); do
    if [ -n "${BEFORE:-}" ]; then
      echo "-- before ($BEFORE)"
      KORVANE_LOAD_SERVER="$BEFORE" dotnet "$BENCH" gameserver "$clients" "$MOVES" "$GAMES" | tail -n +2
      echo "-- after (this tree)"
    fi
    dotnet "$BENCH" gameserver "$clients" "$MOVES" "$GAMES" | tail -n +2
  done
done
