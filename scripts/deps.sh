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
  openssl                               # the test certificate authority of the HTTPS delivery tests
  lua-check                             # luacheck, run over the content's scripts
  lua5.1                                # plain Lua 5.1, for tests of content modules outside the host
  luajit                                # the LuaJIT interpreter, for the same content tests under LuaJIT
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
echo "deps: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
$sudo apt-get update -qq
$sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
