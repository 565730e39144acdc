#!/usr/bin/env bash
# make dist, the server's part: the game server as operators install it. A self-contained linux-x64 publish
# under /opt/korvane-server, a systemd unit running it as its own user with its state in
# /var/lib/korvane-server, its options in /etc/korvane-server/korvane-server.conf (a conffile), packed as
# build/dist/korvane-server_<version>_amd64.deb (<version> as the client's: version.txt, "-", package number).
#
# KORVANE_DIST_CONTENT  the packed content whose version the package takes (default build/content)
# KORVANE_DIST_OUT      where the package goes (default build/dist)
# KORVANE_DIST_REUSE=1  package the existing publish as it is (it is made once; tests reuse it)
set -euo pipefail
cd "$(dirname "$0")/.."

CONTENT=${KORVANE_DIST_CONTENT:-build/content}
OUT=${KORVANE_DIST_OUT:-build/dist}
PUBLISH=build/dist/server-publish
SERVER=packaging/server

fail() { echo "dist: $*" >&2; exit 1; }
[ -f "$CONTENT/version.txt" ] && [ -f "$CONTENT/package.txt" ] || fail "$CONTENT is not a packed content folder (run make pack)"
upstream=$(head -n1 "$CONTENT/version.txt" | tr -d '\r')
package=$(head -n1 "$CONTENT/package.txt" | tr -d '\r')
[[ $upstream =~ ^[0-9][A-Za-z0-9.+~]*$ ]] || fail "version.txt \"$upstream\" is not a package version"
[[ $package =~ ^[0-9]+(\.[0-9]+)?$ ]] || fail "package.txt \"$package\" is not a package number"
version="$upstream-$package"

if [ "${KORVANE_DIST_REUSE:-0}" != 1 ] || [ ! -x "$PUBLISH/Korvane.GameServer" ]; then
  dotnet publish src/Korvane.GameServer -c Release -r linux-x64 --self-contained -p:KorvaneDist=true -p:KorvaneDistSet=server- -p:DebugType=none \
    -o "$PUBLISH" -v quiet -nologo -clp:ErrorsOnly
fi

mkdir -p "$OUT"
OUT=$(cd "$OUT" && pwd)
stage=$(mktemp -d "$OUT/.stage-server-XXXXXX")
trap 'rm -rf "$stage"' EXIT
deb="$stage/deb"
mkdir -p "$deb/DEBIAN" "$deb/opt/korvane-server" "$deb/lib/systemd/system" "$deb/etc/korvane-server" "$deb/usr/share/doc/korvane-server"
cp -a "$PUBLISH/." "$deb/opt/korvane-server/"
find "$deb/opt/korvane-server" -type d -exec chmod 755 {} +
find "$deb/opt/korvane-server" -type f -exec chmod 644 {} +
chmod 755 "$deb/opt/korvane-server/Korvane.GameServer" "$deb/opt/korvane-server/createdump"
install -m 644 "$SERVER/korvane-server.service" "$deb/lib/systemd/system/korvane-server.service"
install -m 640 "$SERVER/korvane-server.conf" "$deb/etc/korvane-server/korvane-server.conf"
install -m 644 docs/deploy.md docs/protocol.md "$deb/usr/share/doc/korvane-server/"
install -m 755 "$SERVER/postinst" "$SERVER/postrm" "$deb/DEBIAN/"
echo /etc/korvane-server/korvane-server.conf >"$deb/DEBIAN/conffiles"
size=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
cat >"$deb/DEBIAN/control" <<CONTROL
Package: korvane-server
Version: $version
Architecture: amd64
Maintainer: Korvane developers <korvane@localhost>
Installed-Size: $size
Section: games
Priority: optional
Depends: adduser, libc6, libgcc-s1, libstdc++6, zlib1g, libicu72 | libicu76 | libicu74, libssl3 | libssl3t64
Recommends: gnugo
Suggests: postgresql
Description: Go game server for Korvane clients
 The game server of Korvane: accounts, a lobby, games between players and
 against GNU Go, clocks and scoring, over a framed TCP protocol with TLS.
 Games are kept in SQLite or in PostgreSQL, where a second server can wait
 as a standby. Runs as the systemd service korvane-server.
CONTROL
debfile="$OUT/korvane-server_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zgzip --build "$deb" "$debfile.part" >/dev/null
mv "$debfile.part" "$debfile"
echo "dist: $debfile"
