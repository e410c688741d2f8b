#!/usr/bin/env bash
# Installs the packages scripts/package.sh made in dist/ on this machine, checks that they work from the installed
# files alone, and removes them again (as root; CI runs it). It leaves nothing of them installed.
#   game:   apt-get install, start /usr/bin/island-game under a virtual X server with a fresh HOME, without the .NET
#           SDK and without this repository in sight; the picture must be the login screen; a second start signs a
#           fresh account up with the embedded server and enters the world; then purge, and no file of it remains.
#   server: apt-get install, systemd-analyze verify the unit, run the unit's ExecStart as its user with the packaged
#           settings, /health over TLS pinned to the server's own certificate, SIGTERM stops it cleanly; purge.
# ISLAND_CHECK_PORT runs the server on another port than the packaged one (for a machine where that one is taken).
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
version=$(tr -d '[:space:]' < VERSION)
deb_game=$repo/dist/island-game_${version}_amd64.deb
deb_server=$repo/dist/island-server_${version}_amd64.deb
for deb in "$deb_game" "$deb_server"; do [ -f "$deb" ] || { echo "missing $deb: run scripts/package.sh first" >&2; exit 1; }; done
[ "$(id -u)" -eq 0 ] || { echo "check-packages.sh installs packages: run it as root" >&2; exit 1; }
export DEBIAN_FRONTEND=noninteractive
apt=(apt-get -o DPkg::Lock::Timeout=300 -y -qq)

work=$(mktemp -d)
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  dpkg-query -W -f='${Status}' island-game 2>/dev/null | grep -q installed && "${apt[@]}" purge island-game >/dev/null 2>&1 || true
  dpkg-query -W -f='${Status}' island-server 2>/dev/null | grep -q installed && "${apt[@]}" purge island-server >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT

fail() { echo "package check FAILED: $*" >&2; exit 1; }
step() { echo "== $*" >&2; }
now() { date +%s.%N; }

# Every file and link a package installed is gone after its purge; its folders too, unless another package has them.
check_removed() { # package listing
  local left=()
  while IFS= read -r path; do
    [ -z "$path" ] || [ "$path" = "/." ] && continue
    # After the purge any owner dpkg still names is another package (shared folders such as /usr/bin).
    if [ -e "$path" ] || [ -L "$path" ]; then dpkg-query -S "$path" >/dev/null 2>&1 || left+=("$path"); fi
  done < "$2"
  [ ${#left[@]} -eq 0 ] || fail "$1 left behind: ${left[*]:0:10}"
  if dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q 'ok\|config-files'; then fail "$1 is still known to dpkg"; fi
}

# --------------------------------------------------------------------- the game
step "install $(basename "$deb_game")"
"${apt[@]}" install "$deb_game" >"$work/apt-game.log" 2>&1 || { cat "$work/apt-game.log" >&2; fail "apt-get install of the game"; }
dpkg -L island-game > "$work/game-files"
for f in /usr/bin/island-game /usr/games/island-game /usr/lib/island-game/Island.App \
         /usr/share/applications/org.islandgame.Island.desktop /usr/share/metainfo/org.islandgame.Island.metainfo.xml \
         /usr/share/icons/hicolor/{48x48,128x128,256x256}/apps/org.islandgame.Island.png; do
  [ -e "$f" ] || fail "the game package has no $f"
done
desktop-file-validate /usr/share/applications/org.islandgame.Island.desktop || fail "installed desktop entry"

# The installed game alone: the SDK folder and this repository are hidden by empty file systems mounted over them.
# On the virtual display: the game, and the class of its window once it opens (into $WM_CLASS_FILE).
cat > "$work/on-display.sh" <<'SCRIPT'
#!/usr/bin/env bash
/usr/bin/island-game --mute "$@" &
game=$!
for _ in $(seq 100); do
  window=$(xwininfo -root -children 2>/dev/null | awk '/^ +0x/ && !/has no name/ { print $1; exit }')
  if [ -n "$window" ]; then xprop -id "$window" WM_CLASS > "$WM_CLASS_FILE" 2>&1; break; fi
  kill -0 "$game" 2>/dev/null || break
  sleep 0.2
done
wait "$game"
SCRIPT
chmod 0755 "$work/on-display.sh"

run_installed_game() { # home out.log args...
  local home=$1 log=$2; shift 2
  env -u XDG_CONFIG_HOME -u XDG_DATA_HOME -u XDG_PICTURES_DIR HOME="$home" WM_CLASS_FILE="$work/wm-class" \
    unshare --mount --propagation private -- bash -c '
      set -e
      mount -t tmpfs tmpfs /usr/share/dotnet
      mount -t tmpfs tmpfs "$0"
      cd "$HOME"
      exec env -u DOTNET_ROOT xvfb-run -a -s "-screen 0 1920x1080x24" "$1" "${@:2}"' "$repo" "$work/on-display.sh" "$@" \
    > "$log" 2>&1
}

home=$work/home
mkdir -p "$home"
step "start /usr/bin/island-game --frames 60 --screenshot (fresh HOME)"
start=$(now)
run_installed_game "$home" "$work/game.log" --frames 60 --screenshot "$work/out.png" \
  || { tail -30 "$work/game.log" >&2; fail "the installed game exited with an error"; }
took=$(awk -v a="$start" -v b="$(now)" 'BEGIN { printf "%.2f", b - a }')
[ -s "$work/out.png" ] || { tail -30 "$work/game.log" >&2; fail "the installed game saved no picture"; }
grep -q "Embedded server at https://127.0.0.1:" "$work/game.log" || { tail -30 "$work/game.log" >&2; fail "the embedded server did not start"; }
[ -f "$home/.local/share/island-game/server/tls/server-cert.pem" ] || fail "the embedded server kept no data in the XDG data folder"
[ -f "$home/.local/share/island-game/logs/island.log" ] || fail "the game wrote no log in the XDG data folder"

# The login screen: not black or blank, a white sign-in card (near-white pixels) on the blue sky and sea.
read -r mean deviation < <(convert "$work/out.png" -colorspace sRGB -format '%[fx:mean] %[fx:standard_deviation]\n' info:)
white=$(convert "$work/out.png" -colorspace sRGB -fx 'r>0.93 && g>0.93 && b>0.93' -format '%[fx:mean]' info:)
blue=$(convert "$work/out.png" -colorspace sRGB -fx 'b>r+0.12 && b>=g-0.05' -format '%[fx:mean]' info:)
echo "game: picture mean $mean, deviation $deviation, near-white share $white, blue share $blue; command to picture ${took}s" >&2
awk -v m="$mean" -v d="$deviation" -v w="$white" -v b="$blue" 'BEGIN { exit !(m > 0.25 && d > 0.05 && w > 0.08 && b > 0.35) }' \
  || { cp "$work/out.png" "$repo/dist/check-login.png"; fail "the picture is not the login screen (kept as dist/check-login.png)"; }

# The menu entry's StartupWMClass is the window's class, so the desktop ties the window to the entry.
wanted=$(sed -n 's/^StartupWMClass=//p' /usr/share/applications/org.islandgame.Island.desktop)
class=$(sed -n 's/^WM_CLASS(STRING) = "[^"]*", "\(.*\)"$/\1/p' "$work/wm-class" 2>/dev/null || true)
class=$(printf '%b' "$class")
{ [ -n "$wanted" ] && [ "$class" = "$wanted" ]; } \
  || fail "the window's class is '$class' ($(cat "$work/wm-class" 2>/dev/null)), the menu entry's StartupWMClass '$wanted'"
echo "game: window class '$class' is the menu entry's StartupWMClass" >&2

step "start the installed game into the world (registers with the embedded server)"
home2=$work/home2
mkdir -p "$home2"
run_installed_game "$home2" "$work/world.log" --enter-world --frames 900 --screenshot "$work/world.png" \
  || { tail -30 "$work/world.log" >&2; fail "the installed game exited with an error entering the world"; }
grep -q "joined instance" "$work/world.log" || { tail -40 "$work/world.log" >&2; fail "the installed game did not enter the world"; }

step "purge the game"
"${apt[@]}" purge island-game >"$work/apt-game.log" 2>&1 || { cat "$work/apt-game.log" >&2; fail "apt-get purge of the game"; }
check_removed island-game "$work/game-files"
[ ! -e /usr/lib/island-game ] || fail "/usr/lib/island-game is still there"

# --------------------------------------------------------------------- the server
step "install $(basename "$deb_server")"
"${apt[@]}" install "$deb_server" >"$work/apt-server.log" 2>&1 || { cat "$work/apt-server.log" >&2; fail "apt-get install of the server"; }
dpkg -L island-server > "$work/server-files"
unit=/lib/systemd/system/island-server.service
systemd-analyze verify "$unit" || fail "systemd-analyze verify $unit"
grep -qx /etc/island-server/appsettings.json /var/lib/dpkg/info/island-server.conffiles || fail "appsettings.json is not a conffile"

setting() { sed -n "s/^$1=//p" "$unit" | head -1; }
exec_start=$(setting ExecStart)
user=$(setting User)
directory=$(setting WorkingDirectory)
state=/var/lib/$(setting StateDirectory)
getent passwd "$user" >/dev/null || fail "the package made no user $user"
# What systemd does before ExecStart: the state folder, owned by the service's user, mode StateDirectoryMode.
install -d -o "$user" -g "$user" -m "$(setting StateDirectoryMode)" "$state"
port=$(sed -n 's/.*"Port": *\([0-9]*\).*/\1/p' /etc/island-server/appsettings.json)
extra=()
if [ -z "${ISLAND_CHECK_PORT:-}" ] && ss -Htln "sport = :$port" | grep -q .; then
  # Someone else on this machine serves the packaged port: check the package on a free one instead.
  candidate=$((20000 + RANDOM % 20000))
  while ss -Htln "sport = :$candidate" | grep -q .; do candidate=$((candidate + 1)); done
  ISLAND_CHECK_PORT=$candidate
  echo "port $port is taken on this machine; checking on $ISLAND_CHECK_PORT" >&2
fi
if [ -n "${ISLAND_CHECK_PORT:-}" ]; then port=$ISLAND_CHECK_PORT; extra=("Island__Port=$port"); fi

step "run '$exec_start' as $user in $directory (port $port)"
# setpriv execs the server itself (runuser would stay between as a session and answer SIGTERM for it).
(cd "$directory" && exec setpriv --reuid="$user" --regid="$user" --init-groups -- env -i PATH=/usr/bin:/bin HOME="$state" "${extra[@]}" $exec_start) \
  > "$work/server.log" 2>&1 &
server_pid=$!
healthy=""
for _ in $(seq 120); do
  if [ -f "$state/tls/server-cert.pem" ] \
     && curl -fsS --max-time 5 --cacert "$state/tls/server-cert.pem" "https://127.0.0.1:$port/health" > "$work/health.json" 2>/dev/null; then
    healthy=yes; break
  fi
  kill -0 "$server_pid" 2>/dev/null || break
  sleep 0.5
done
[ -n "$healthy" ] || { cat "$work/server.log" >&2; fail "the server did not answer /health"; }
echo "server: /health answered $(cat "$work/health.json")" >&2
ss -ltn | grep -q "0.0.0.0:$port " || fail "the server does not listen on every address as packaged"
[ "$(stat -c %U "$state/tls/server.pfx")" = "$user" ] || fail "the server's data is not its user's"
grep -q "Now listening\|listening" "$work/server.log" || fail "the server logged nothing to stdout (the journal)"

kill -TERM "$server_pid"
stopped=""
for _ in $(seq 90); do kill -0 "$server_pid" 2>/dev/null || { stopped=yes; break; }; sleep 0.5; done
[ -n "$stopped" ] || fail "the server did not stop within 45 s of SIGTERM"
set +e; wait "$server_pid"; status=$?; set -e
server_pid=""
[ "$status" -eq 0 ] || { cat "$work/server.log" >&2; fail "the server exited with $status after SIGTERM"; }

step "purge the server"
"${apt[@]}" purge island-server >"$work/apt-server.log" 2>&1 || { cat "$work/apt-server.log" >&2; fail "apt-get purge of the server"; }
check_removed island-server "$work/server-files"
[ ! -e "$state" ] || fail "$state is still there after purge"
[ ! -e /etc/island-server ] || fail "/etc/island-server is still there after purge"

echo "package check: game and server packages installed, ran and were removed cleanly" >&2
