#!/usr/bin/env bash
# Installs the system packages Korvane needs that are missing. Idempotent; silent when all are present.
set -euo pipefail

packages=(
  libluajit-5.1-2 liblua5.1-0          # Lua runtime (LuaJIT first, reference Lua as the fallback)
  lua-cjson lua-lpeg lua-bitop lua-socket   # extension modules opened into the script state
  fonts-wqy-microhei                    # a small CJK font for the text fallback chain
  xvfb xauth                            # window tests and `make run` without a display
  xdotool                               # driving the client window in manual and window runs
  libgl1-mesa-dri                       # OpenGL for the window (software rendering under Xvfb)
  zenity                                # the open and save file dialogs on Linux desktops
  ffmpeg                                # video decoding and camera capture (ffmpeg and ffprobe)
  gnugo                                 # the development game server's computer opponent (GTP)
  nginx                                 # serving the packed update tree in the delivery tests
  libnginx-mod-stream                   # nginx terminating TLS in front of the game server (its tests)
  openssl                               # the test certificate authority of the HTTPS delivery tests
  lua-check                             # luacheck, run over the content's scripts
  lua5.1                                # plain Lua 5.1, for tests of content modules outside the host
  luajit                                # the LuaJIT interpreter, for the same content tests under LuaJIT
  postgresql                            # a real PostgreSQL server for the game store's tests (a cluster of their own)
)

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed'; then
    missing+=("$p")
  fi
done

if ! command -v dotnet >/dev/null 2>&1; then
  echo "deps: the .NET SDK (dotnet, version 10) is not installed; install it and run again." >&2
  exit 1
fi

[ ${#missing[@]} -eq 0 ] && exit 0

sudo=""
if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi

# Another apt or dpkg run (a second `make` started at the same moment, an unattended upgrade) holds the
# package lock for a while: wait for it, as apt's own lock time-out does, then give up with a clear message.
lock_wait=${KORVANE_APT_LOCK_WAIT:-120}
lock_poll=${KORVANE_APT_LOCK_POLL:-5}
[ "$lock_poll" -ge 1 ] || lock_poll=1
apt_get() {
  local waited=0 out
  while true; do
    if out=$($sudo apt-get -o DPkg::Lock::Timeout="$lock_wait" "$@" 2>&1); then return 0; fi
    if ! grep -qE 'Could not get lock|Unable to acquire the dpkg frontend lock|Unable to lock' <<<"$out"; then
      printf '%s\n' "$out" >&2
      return 1
    fi
    if [ "$waited" -ge "$lock_wait" ]; then
      printf '%s\n' "$out" >&2
      echo "deps: the package lock is still held after ${lock_wait}s; run again once the other package manager has finished" >&2
      return 1
    fi
    if [ "$waited" -eq 0 ]; then echo "deps: another package manager holds the apt lock; waiting up to ${lock_wait}s" >&2; fi
    sleep "$lock_poll"
    waited=$((waited + lock_poll))
  done
}

echo "deps: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
apt_get update -qq
apt_get install -y -qq --no-install-recommends "${missing[@]}"
