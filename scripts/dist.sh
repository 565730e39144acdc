#!/usr/bin/env bash
# make dist: the client as players install it. A self-contained linux-x64 publish (no .NET needed on the
# player's machine) with the packed content beside it as its default packaged content, the icon, the
# desktop entry and the servers.conf template; packed as build/dist/korvane-<version>-linux-x64.tar.gz
# and build/dist/korvane_<version>_amd64.deb. <version> is the content's version.txt, then "-" and its
# package number (1.0.0-1), so every new content package gets a higher package version.
#
# KORVANE_DIST_CONTENT  packed content folder to ship (default build/content, which make dist packs)
# KORVANE_DIST_OUT      where the packages go (default build/dist)
# KORVANE_SERVERS_CONF  servers.conf to ship beside the program (default: the template, all commented)
# KORVANE_RELEASE_KEY   public key (PEM) whose signed content the shipped client takes (make dist RELEASE_KEY=...);
#                       default the development key build/keys/manifest-key.pub, which is no key to ship.
#                       Its TrustKey line is written into the shipped servers.conf, so an installed client
#                       refuses unsigned content; the packed content must carry its signature.
# KORVANE_DIST_REUSE=1  package the existing publish as it is (it is made once; tests reuse it)
set -euo pipefail
cd "$(dirname "$0")/.."

CONTENT=${KORVANE_DIST_CONTENT:-build/content}
OUT=${KORVANE_DIST_OUT:-build/dist}
SERVERS_CONF=${KORVANE_SERVERS_CONF:-packaging/linux/servers.conf.template}
DEV_KEY=build/keys/manifest-key.pub
RELEASE_KEY=${KORVANE_RELEASE_KEY:-$DEV_KEY}
PUBLISH=build/dist/publish
LINUX=packaging/linux

fail() { echo "dist: $*" >&2; exit 1; }
[ -f "$CONTENT/files.txt" ] || fail "$CONTENT is not a packed content folder (run make pack)"
[ -f "$SERVERS_CONF" ] || fail "$SERVERS_CONF: no such file"
upstream=$(head -n1 "$CONTENT/version.txt" | tr -d '\r')
package=$(head -n1 "$CONTENT/package.txt" | tr -d '\r')
[[ $upstream =~ ^[0-9][A-Za-z0-9.+~]*$ ]] || fail "version.txt \"$upstream\" is not a package version (digits first, then letters, digits, . + ~)"
[[ $package =~ ^[0-9]+(\.[0-9]+)?$ ]] || fail "package.txt \"$package\" is not a package number"
version="$upstream-$package"

# the key the client trusts: its SubjectPublicKeyInfo as base64 (the PEM body), and its id as the signature file names it
[ -f "$RELEASE_KEY" ] || fail "$RELEASE_KEY: no such public key (RELEASE_KEY=FILE names the release key's .pub)"
grep -q -- '-----BEGIN PUBLIC KEY-----' "$RELEASE_KEY" || fail "$RELEASE_KEY is not a PEM public key (give the .pub, never the private .pem)"
key_b64=$(sed -n '/-----BEGIN PUBLIC KEY-----/,/-----END PUBLIC KEY-----/{/-----/d;p}' "$RELEASE_KEY" | tr -d ' \r\n')
key_id=$(printf '%s' "$key_b64" | base64 -d | sha256sum | cut -c1-16)
[ ${#key_id} = 16 ] || fail "$RELEASE_KEY: the key cannot be read"
# a shipped client refuses content its key did not sign, so such a package could never start
grep -q "^p256 $key_id " "$CONTENT/files.txt.sig" 2>/dev/null \
  || fail "$CONTENT is not signed by the release key $key_id ($RELEASE_KEY); pack it with that key's private half"
if [ "$RELEASE_KEY" = "$DEV_KEY" ] && [ -z "${KORVANE_RELEASE_KEY:-}" ]; then
  echo "dist: the client trusts the DEVELOPMENT key $key_id ($RELEASE_KEY); for a release: make dist RELEASE_KEY=<release .pub>"
else
  echo "dist: the client trusts the release key $key_id ($RELEASE_KEY)"
fi

if [ "${KORVANE_DIST_REUSE:-0}" != 1 ] || [ ! -x "$PUBLISH/Korvane.App" ]; then
  # its own output and intermediate folders (see Directory.Build.props), so the SDK build is left alone
  dotnet publish src/Korvane.App -c Release -r linux-x64 --self-contained -p:KorvaneDist=true -p:DebugType=none \
    -o "$PUBLISH" -v quiet -nologo -clp:ErrorsOnly
fi

mkdir -p "$OUT"
OUT=$(cd "$OUT" && pwd)
stage=$(mktemp -d "$OUT/.stage-XXXXXX")
trap 'rm -rf "$stage"' EXIT

# the program folder: the same in the tarball and under /opt in the .deb
app="$stage/korvane-$version"
mkdir -p "$app"
cp -a "$PUBLISH/." "$app/"
cp -a "$CONTENT" "$app/content"
{ cat "$SERVERS_CONF"; printf '\n# the release key: content it did not sign is refused\nTrustKey=p256:%s\n' "$key_b64"; } >"$app/servers.conf"
cp "$LINUX/korvane.desktop" "$LINUX/korvane.svg" "$app/"
printf '%s\n' '#!/bin/sh' '# Starts the client from this folder; the options are the client'"'"'s own (--help).' \
  'exec "$(dirname "$(readlink -f "$0")")/Korvane.App" "$@"' >"$app/korvane"
# readable by every user, executable where it is a program
find "$app" -type d -exec chmod 755 {} +
find "$app" -type f -exec chmod 644 {} +
chmod 755 "$app/korvane" "$app/Korvane.App" "$app/createdump"

tarball="$OUT/korvane-$version-linux-x64.tar.gz"
tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$tarball.part" "korvane-$version"
mv "$tarball.part" "$tarball"

deb="$stage/deb"
mkdir -p "$deb/DEBIAN" "$deb/opt" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/usr/share/icons/hicolor/scalable/apps"
mv "$app" "$deb/opt/korvane"
rm "$deb/opt/korvane/korvane"
# the installation's servers.conf is the administrator's to edit: a conffile, which an upgrade keeps as
# edited (asking when the packaged one changed too); the program finds it beside itself through the link
mkdir -p "$deb/etc/korvane"
mv "$deb/opt/korvane/servers.conf" "$deb/etc/korvane/servers.conf"
ln -s ../../etc/korvane/servers.conf "$deb/opt/korvane/servers.conf"
printf '%s\n' /etc/korvane/servers.conf >"$deb/DEBIAN/conffiles"
install -m 755 "$LINUX/korvane" "$deb/usr/bin/korvane"
install -m 644 "$LINUX/korvane.desktop" "$deb/usr/share/applications/korvane.desktop"
install -m 644 "$LINUX/korvane.svg" "$deb/usr/share/icons/hicolor/scalable/apps/korvane.svg"
size=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
# what the client loads from the system: the Lua runtime and its C modules, a CJK font, OpenGL and X11
# (the window), ALSA or PulseAudio (sound), and what the .NET runtime itself needs (ICU, OpenSSL)
cat >"$deb/DEBIAN/control" <<CONTROL
Package: korvane
Version: $version
Architecture: amd64
Maintainer: Korvane developers <korvane@localhost>
Installed-Size: $size
Section: games
Priority: optional
Depends: libc6, libgcc-s1, libstdc++6, zlib1g, libicu72 | libicu76 | libicu74, libssl3 | libssl3t64,
 libluajit-5.1-2 | liblua5.1-0, lua-cjson, lua-lpeg, lua-bitop, lua-socket, fonts-wqy-microhei | fonts-noto-cjk,
 libgl1, libgl1-mesa-dri, libx11-6, libx11-xcb1, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libxrender1,
 libasound2 | libasound2t64
Recommends: ffmpeg, zenity, libpulse0
Description: Go client with content that updates itself
 Korvane is a client for the board game Go. Its screens, game logic and server
 conversation are scripts it downloads and keeps current from the update server;
 the package carries the first copy of that content. Data and settings live in
 the player's own folders (~/.local/share/korvane, ~/.config/korvane).
CONTROL
debfile="$OUT/korvane_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zgzip --build "$deb" "$debfile.part" >/dev/null
mv "$debfile.part" "$debfile"
echo "dist: $tarball"
echo "dist: $debfile"
