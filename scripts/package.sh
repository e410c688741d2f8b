#!/usr/bin/env bash
# Builds the release packages into dist/:
#   island-game_VERSION_amd64.deb        the game for Debian and Ubuntu (menu entry, icons, AppStream metainfo)
#   island-game-VERSION-linux-x64.tar.gz the same program for other distributions
#   island-game-VERSION-win-x64/         the game cross-published for Windows (built here, not run here)
#   island-server_VERSION_amd64.deb      the server as a systemd service
#   screenshots/                         the metainfo's pictures, to be put at SCREENSHOT_BASE_URL
# Icons and screenshots are taken from the built game itself under a virtual X server.
# Each package is checked as it is made (desktop-file-validate, appstreamcli, lintian, the Windows folder's files);
# any failed check stops the script with an error.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
bash scripts/setup.sh --packaging
source packaging/project.env
version=$(tr -d '[:space:]' < VERSION)
[[ $version =~ ^[0-9]+(\.[0-9]+)*$ ]] || { echo "VERSION '$version' is not a release number like 1.2.3" >&2; exit 1; }

dist=$root/dist
build=$dist/build
rm -rf "$dist"
mkdir -p "$build"

step() { echo "== $*" >&2; }

publish() { # project rid output [ReadyToRun: true|false]
  # Trimming rewrites the runtime's libraries without the precompiled (ReadyToRun) code they ship with; the game
  # took about a second longer to its login screen with that alone, so its publish compiles every assembly ahead
  # of time again (twice the size). The server starts once in months and stays lean.
  dotnet publish "$1" -c Release -r "$2" --self-contained -p:PublishTrimmed=true -p:PublishReadyToRun="${4:-true}" -o "$3" -nologo -v q
  # The LTTng tracing provider needs liblttng-ust, which the runtime only loads when it is there to trace with.
  rm -f "$3/libcoreclrtraceptprovider.so"
  # The raylib and SQLite builds of their NuGet packages keep their symbol tables; the runtime's own are stripped.
  if [[ $2 == linux-* ]]; then
    for library in libraylib.so libe_sqlite3.so; do
      if [ -f "$3/$library" ]; then strip --strip-unneeded "$3/$library"; fi
    done
  fi
}

# Files 0644, directories 0755, the named programs 0755.
normalise_modes() { # folder programs...
  local folder=$1; shift
  find "$folder" -type d -exec chmod 0755 {} +
  find "$folder" -type f -exec chmod 0644 {} +
  for p in "$@"; do chmod 0755 "$folder/$p"; done
}

virtual_display() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1920x1080x24" "$@"; fi
}

# A native changelog for the packages, from the version and the last commit's date.
changelog() { # package out.gz
  local when
  when=$(git log -1 --format=%cD 2>/dev/null || date -R)
  printf '%s (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- %s  %s\n' "$1" "$version" "$version" "$MAINTAINER" "$when" \
    | gzip -9n > "$2"
}

installed_size() { du -sk --exclude=DEBIAN "$1" | cut -f1; }

build_deb() { # staging name
  local staging=$1 name=$2
  (cd "$staging" && find . -type f ! -path './DEBIAN/*' -printf '%P\0' | sort -z | xargs -0 md5sum > DEBIAN/md5sums)
  chmod 0644 "$staging/DEBIAN/md5sums"
  dpkg-deb --root-owner-group -Zxz --build "$staging" "$dist/$name" >/dev/null
  step "lintian $name"
  lintian --fail-on error --info "$dist/$name"
}

# ---------------------------------------------------------------- the game
step "publish the game (linux-x64)"
game=$build/game-linux-x64
publish src/Island.App linux-x64 "$game"
# The server project's own start-up files come along; the game hosts that server in its process.
rm -f "$game/Island.Server" "$game/Island.Server.runtimeconfig.json"
normalise_modes "$game" Island.App createdump

step "icons and screenshots from the game"
art=$build/art
shots=$dist/screenshots
mkdir -p "$art" "$shots"
art_home=$(mktemp -d)
trap 'rm -rf "$art_home"' EXIT
take() { # picture args...
  local picture=$1; shift
  HOME=$art_home XDG_CONFIG_HOME= XDG_DATA_HOME= virtual_display "$game/Island.App" --mute "$@" --screenshot "$picture" > "$art/log.txt" 2>&1 \
    || { cat "$art/log.txt" >&2; echo "The game could not take $picture" >&2; exit 1; }
  [ -s "$picture" ] || { cat "$art/log.txt" >&2; echo "The game saved no $picture" >&2; exit 1; }
}
take "$art/character.png" --character-preview --preset 3 --width 800 --height 800 --frames 60
take "$shots/login.png" --width 1280 --height 720 --frames 60
take "$shots/island.png" --sandbox standing --width 1280 --height 720 --frames 90
# The icon is the character's face on the preview's sky, with rounded corners.
convert "$art/character.png" -crop 380x380+210+30 +repage \
  \( -size 380x380 xc:none -fill white -draw "roundrectangle 0,0,379,379,70,70" \) -alpha set -compose DstIn -composite \
  "$art/icon.png"

step "game package"
deb_game=island-game_${version}_amd64.deb
stage=$build/deb-game
mkdir -p "$stage/DEBIAN" "$stage/usr/lib" "$stage/usr/bin" "$stage/usr/games" "$stage/usr/share/applications" "$stage/usr/share/metainfo" \
  "$stage/usr/share/doc/island-game" "$stage/usr/share/man/man6" "$stage/usr/share/lintian/overrides"
cp -a "$game" "$stage/usr/lib/island-game"
# Debian keeps games' programs in /usr/games; /usr/bin/island-game is there too for every PATH.
install -m 0755 packaging/game/island-game "$stage/usr/games/island-game"
ln -s ../games/island-game "$stage/usr/bin/island-game"
sed "s/@APP_ID@/$APP_ID/g" packaging/game/app.desktop > "$stage/usr/share/applications/$APP_ID.desktop"
read -r login_w login_h < <(identify -format '%w %h\n' "$shots/login.png")
read -r island_w island_h < <(identify -format '%w %h\n' "$shots/island.png")
release_date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
sed -e "s/@APP_ID@/$APP_ID/g" -e "s#@SCREENSHOT_BASE_URL@#$SCREENSHOT_BASE_URL#g" -e "s/@VERSION@/$version/g" \
    -e "s/@DATE@/$release_date/g" -e "s/@LOGIN_W@/$login_w/; s/@LOGIN_H@/$login_h/; s/@ISLAND_W@/$island_w/; s/@ISLAND_H@/$island_h/" \
    packaging/game/app.metainfo.xml > "$stage/usr/share/metainfo/$APP_ID.metainfo.xml"
for size in 48 128 256; do
  mkdir -p "$stage/usr/share/icons/hicolor/${size}x${size}/apps"
  convert "$art/icon.png" -resize "${size}x${size}" -strip "$stage/usr/share/icons/hicolor/${size}x${size}/apps/$APP_ID.png"
done
gzip -9n < packaging/game/island-game.6 > "$stage/usr/share/man/man6/island-game.6.gz"
cp packaging/game/copyright "$stage/usr/share/doc/island-game/copyright"
changelog island-game "$stage/usr/share/doc/island-game/changelog.gz"
cp packaging/game/lintian-overrides "$stage/usr/share/lintian/overrides/island-game"
find "$stage/usr/share" -type f -exec chmod 0644 {} +
find "$stage" -type d -exec chmod 0755 {} +
cat > "$stage/DEBIAN/control" <<EOF
Package: island-game
Version: $version
Architecture: amd64
Maintainer: $MAINTAINER
Installed-Size: $(installed_size "$stage")
Depends: libc6 (>= 2.34), libgcc-s1, libstdc++6, libssl3 | libssl3t64, libicu72 | libicu74 | libicu76, ca-certificates, libgl1, libx11-6, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libxrender1, libasound2 | libasound2t64, fontconfig, fonts-noto-cjk | fonts-wqy-microhei
Recommends: libgl1-mesa-dri
Section: games
Priority: optional
Description: small online 3D island game (岛屿)
 Sign in or register, design a cartoon character, then walk, jump, idle
 and chat with everyone online on one shared island. The game brings its
 own local server, so it plays on one machine at once; it can also join a
 server run by someone else (see the island-server package).
 .
 The program is self-contained: it needs no .NET installation.
EOF

step "desktop-file-validate"
desktop-file-validate "$stage/usr/share/applications/$APP_ID.desktop"
step "appstreamcli validate"
appstreamcli validate --no-net "$stage/usr/share/metainfo/$APP_ID.metainfo.xml"
build_deb "$stage" "$deb_game"

step "tarball for other distributions"
tarname=island-game-$version-linux-x64
tarstage=$build/$tarname
mkdir -p "$tarstage"
cp -a "$game" "$tarstage/island-game"
install -m 0755 packaging/tarball/start.sh "$tarstage/island-game.sh"
cp "$stage/usr/share/applications/$APP_ID.desktop" "$tarstage/$APP_ID.desktop"
cp "$stage/usr/share/icons/hicolor/256x256/apps/$APP_ID.png" "$tarstage/$APP_ID.png"
sed "s/@VERSION@/$version/g; s/@APP_ID@/$APP_ID/g" packaging/tarball/README.md > "$tarstage/README.md"
tar -C "$build" --owner=0 --group=0 --numeric-owner --sort=name -czf "$dist/$tarname.tar.gz" "$tarname"

# ---------------------------------------------------------------- Windows (cross-published; it cannot run here)
step "publish the game (win-x64)"
win=$dist/island-game-$version-win-x64
publish src/Island.App win-x64 "$win"
rm -f "$win/Island.Server.exe" "$win/Island.Server.runtimeconfig.json"
bash scripts/check-windows-publish.sh "$win"

# ---------------------------------------------------------------- the server
step "publish the server (linux-x64)"
server=$build/server-linux-x64
publish src/Island.Server linux-x64 "$server" false
normalise_modes "$server" Island.Server createdump

step "server package"
deb_server=island-server_${version}_amd64.deb
stage=$build/deb-server
mkdir -p "$stage/DEBIAN" "$stage/usr/lib" "$stage/etc/island-server" "$stage/lib/systemd/system" \
  "$stage/usr/share/doc/island-server" "$stage/usr/share/lintian/overrides"
cp -a "$server" "$stage/usr/lib/island-server"
# The server reads appsettings.json beside the program; the one there is the host's, in /etc.
rm "$stage/usr/lib/island-server/appsettings.json"
ln -s /etc/island-server/appsettings.json "$stage/usr/lib/island-server/appsettings.json"
install -m 0644 packaging/server/appsettings.json "$stage/etc/island-server/appsettings.json"
install -m 0644 packaging/server/island-server.service "$stage/lib/systemd/system/island-server.service"
cp packaging/server/README.Debian "$stage/usr/share/doc/island-server/README.Debian"
cp packaging/game/copyright "$stage/usr/share/doc/island-server/copyright"
changelog island-server "$stage/usr/share/doc/island-server/changelog.gz"
cp packaging/server/lintian-overrides "$stage/usr/share/lintian/overrides/island-server"
find "$stage/usr/share" -type f -exec chmod 0644 {} +
find "$stage" -type d -exec chmod 0755 {} +
for script in postinst prerm postrm; do install -m 0755 "packaging/server/$script" "$stage/DEBIAN/$script"; done
echo /etc/island-server/appsettings.json > "$stage/DEBIAN/conffiles"
cat > "$stage/DEBIAN/control" <<EOF
Package: island-server
Version: $version
Architecture: amd64
Maintainer: $MAINTAINER
Installed-Size: $(installed_size "$stage")
Depends: adduser, libc6 (>= 2.34), libgcc-s1, libstdc++6, libssl3 | libssl3t64, libicu72 | libicu74 | libicu76, ca-certificates
Suggests: postgresql, redis-server, haproxy
Section: net
Priority: optional
Description: server of the small online 3D island game (岛屿)
 Accounts, e-mail codes, character looks and the shared world of the
 island-game client, on one HTTPS port, as the systemd service
 island-server. Data is kept in /var/lib/island-server (SQLite, the TLS
 certificate the games pin), settings in /etc/island-server, logs in the
 journal.
 .
 The program is self-contained: it needs no .NET installation.
EOF
build_deb "$stage" "$deb_server"

step "built"
ls -l "$dist"/*.deb "$dist"/*.tar.gz >&2
du -sh "$win" >&2
