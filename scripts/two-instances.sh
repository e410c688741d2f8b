#!/usr/bin/env bash
# Needs curl. Pictures and logs go to the folder given (default /tmp/island-two).
# Two game instances on one machine: A with its embedded server, B pointed at it with --server/--server-cert.
set -u
cd "$(dirname "$0")/.."
OUT=${1:-/tmp/island-two}; rm -rf "$OUT"; mkdir -p "$OUT"; dotnet build src/Island.App -v q --nologo >/dev/null
APP=src/Island.App/bin/Debug/net10.0/Island.App.dll
export ISLAND_PASSWORD='sunny-isle-2026'
XDG_DATA_HOME=$OUT/a-home/data XDG_CONFIG_HOME=$OUT/a-home/cfg ISLAND_LOGIN=pearl ISLAND_WALK=0.35 \
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet $APP --auto-play $OUT/a > $OUT/a.log 2>&1 &
APID=$!
for i in $(seq 1 60); do grep -q 'Embedded server at' $OUT/a.log && break; sleep 1; done
PORT=$(grep -o 'Embedded server at https://127.0.0.1:[0-9]*' $OUT/a.log | grep -o '[0-9]*$')
PEM=$OUT/a-home/data/island-game/server/tls/server-cert.pem
MAIL=$OUT/a-home/data/island-game/server/mailbox
echo "server port $PORT"
register() { # user nick email preset-look
  curl -s --cacert $PEM -H 'Content-Type: application/json' -d "{\"email\":\"$3\"}" https://127.0.0.1:$PORT/auth/register/code >/dev/null
  sleep 1
  CODE=$(grep -l "$3" $MAIL/* | xargs ls -t | head -1 | xargs grep -o '\b[0-9]\{6\}\b' | tail -1)
  TOKEN=$(curl -s --cacert $PEM -H 'Content-Type: application/json' \
    -d "{\"username\":\"$1\",\"password\":\"$ISLAND_PASSWORD\",\"email\":\"$3\",\"nickname\":\"$2\",\"code\":\"$CODE\"}" \
    https://127.0.0.1:$PORT/auth/register | grep -o '"token":"[^"]*"' | cut -d'"' -f4)
  curl -s --cacert $PEM -H 'Content-Type: application/json' -H "Authorization: Bearer $TOKEN" -d "{\"appearance\":\"$4\"}" https://127.0.0.1:$PORT/appearance; echo
}
register pearl 珍珠 pearl@example.com "12,0,3,0,-1,-1,-1,-1,-1,5,0,7,12,20,-1,4,-1,-1,0"
register coral 珊瑚 coral@example.com "3,1,6,2,-1,-1,-1,-1,-1,10,0,-1,30,9,-1,12,-1,-1,0"
XDG_DATA_HOME=$OUT/b-home/data XDG_CONFIG_HOME=$OUT/b-home/cfg ISLAND_LOGIN=coral ISLAND_WALK=-0.35 \
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet $APP --server 127.0.0.1:$PORT --server-cert $PEM --auto-play $OUT/b > $OUT/b.log 2>&1 &
BPID=$!
wait $BPID; echo "B exit $?"
wait $APID; echo "A exit $?"
ls -la $OUT/*.png
