#!/usr/bin/env bash
# A whole server cluster on this machine, on loopback ports: PostgreSQL, Redis, N server nodes and HAProxy.
#
#   scripts/cluster.sh up N --dir D [--timeout S] [--server DLL] [-- NODE-SETTINGS...]
#   scripts/cluster.sh down --dir D
#
# up installs what is missing, builds the server once (Release, into D/server) unless --server names a built
# Island.Server.dll, starts everything, waits until every node and the balancer answer /health, and writes
# D/cluster.json. Settings after "--" go to every node (e.g. --Island:WorldCapacity=40). down stops whatever
# up started (by the pid files in D) and can be run any number of times; D itself is kept for its logs.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)

usage() {
  echo "usage: $0 up N --dir D [--timeout SECONDS] [--server Island.Server.dll] [-- node settings]" >&2
  echo "       $0 down --dir D" >&2
  exit 2
}

log() { echo "cluster: $*" >&2; }
fail() { echo "cluster: $*" >&2; exit 1; }

is_root() { [ "$(id -u)" -eq 0 ]; }

# Runs a PostgreSQL program as its owner: PostgreSQL refuses to run as root.
as_pg() { if is_root; then runuser -u postgres -- "$@"; else "$@"; fi; }

# The newest installed server's programs (Debian keeps them per version; a glob would sort 15 before 9).
pg_bin() {
  local newest
  newest=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -t/ -k4 -n | tail -1)
  [ -n "$newest" ] && [ -x "$newest/initdb" ] || fail "PostgreSQL is not installed (apt-get install postgresql)"
  echo "$newest"
}

install_missing() {
  local missing=()
  for p in postgresql redis-server haproxy curl openssl; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return
  local sudo=""
  is_root || sudo=sudo
  log "installing ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  # The packages start their system-wide services where an init system runs; this cluster uses its own.
}

# A free loopback TCP port below the kernel's ephemeral range, so outgoing connections cannot take it meanwhile.
taken_ports=" "
free_port() {
  local p
  for _ in $(seq 1 200); do
    p=$((20000 + RANDOM % 12000))
    case "$taken_ports" in *" $p "*) continue ;; esac
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then
      taken_ports+="$p "
      echo "$p"
      return
    fi
  done
  fail "no free loopback port found"
}

alive() { [ -n "${1:-}" ] && kill -0 "$1" 2>/dev/null; }

# The pid in a file when that process still runs and its command line or working directory names the cluster
# folder (guards against a pid the kernel has since given to something else; redis-server renames itself).
live_pid() {
  local file=$1 pid
  [ -f "$file" ] || return 1
  pid=$(tr -dc '0-9' <"$file")
  alive "$pid" || return 1
  if ! tr '\0' ' ' <"/proc/$pid/cmdline" 2>/dev/null | grep -qF "$dir/"; then
    case "$(readlink "/proc/$pid/cwd" 2>/dev/null)/" in "$dir/"*) ;; *) return 1 ;; esac
  fi
  echo "$pid"
}

stop_pid() { # file, signal, seconds to wait before SIGKILL
  local pid
  pid=$(live_pid "$1") || { rm -f "$1"; return 0; }
  kill "-$2" "$pid" 2>/dev/null || true
  for _ in $(seq 1 $(($3 * 10))); do alive "$pid" || break; sleep 0.1; done
  alive "$pid" && kill -KILL "$pid" 2>/dev/null || true
  for _ in $(seq 1 50); do alive "$pid" || break; sleep 0.1; done
  rm -f "$1"
}

down() {
  [ -d "$dir" ] || { log "nothing to stop in $dir"; return 0; }
  local f
  stop_pid "$dir/haproxy/haproxy.pid" TERM 5
  for f in "$dir"/node*/node.pid; do [ -e "$f" ] && stop_pid "$f" TERM 15; done
  stop_pid "$dir/redis/redis.pid" TERM 10
  if [ -f "$dir/postgres/data/postmaster.pid" ]; then
    as_pg "$(pg_bin)/pg_ctl" -D "$dir/postgres/data" -m fast -w -t 30 stop >/dev/null 2>&1 || true
  fi
  log "stopped (logs kept in $dir)"
}

# Prints what failed with the end of its log, stops everything and exits.
give_up() { # what, log file
  echo "cluster: $1; last lines of $2:" >&2
  tail -n 30 "$2" >&2 2>/dev/null || true
  down
  exit 1
}

healthy() { # url
  curl -s -o /dev/null -w '%{http_code}' --max-time 2 --cacert "$dir/tls/server-cert.pem" "$1/health" 2>/dev/null | grep -q '^200$'
}

make_secrets() {
  mkdir -p -m 0700 "$dir/tls"
  openssl rand -hex 24 >"$dir/tls/postgres-password"
  openssl rand -hex 24 >"$dir/tls/redis-password"
  openssl rand -hex 24 >"$dir/tls/certificate-password"
  # One e-mail code key for every node: a code asked for through one node is checked by whichever node
  # the balancer sends the next request to.
  head -c 32 /dev/urandom >"$dir/tls/code-hmac.key"
  # The one certificate every node presents and every client pins.
  openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:prime256v1 -nodes -days 730 -subj /CN=localhost \
    -addext "subjectAltName=DNS:localhost,IP:127.0.0.1,IP:::1" -addext "basicConstraints=critical,CA:FALSE" \
    -addext "keyUsage=critical,digitalSignature" -addext "extendedKeyUsage=serverAuth" \
    -keyout "$dir/tls/server-key.pem" -out "$dir/tls/server-cert.pem" 2>/dev/null
  openssl pkcs12 -export -inkey "$dir/tls/server-key.pem" -in "$dir/tls/server-cert.pem" \
    -out "$dir/tls/server.pfx" -passout "file:$dir/tls/certificate-password"
  rm -f "$dir/tls/server-key.pem"
  chmod 0600 "$dir"/tls/*
  chmod 0644 "$dir/tls/server-cert.pem"
}

start_postgres() {
  local bin port
  bin=$(pg_bin)
  port=$(free_port)
  mkdir -p "$dir/postgres"
  # The postgres user must reach its folder: every folder above it needs search permission for others.
  local up=$dir
  while [ "$up" != / ]; do
    if is_root && ! runuser -u postgres -- test -x "$up"; then
      fail "$up is not searchable by the postgres user (chmod o+x it, or pick a --dir under /tmp)"
    fi
    up=$(dirname "$up")
  done
  install -m 0600 "$dir/tls/postgres-password" "$dir/postgres/pwfile"
  is_root && chown -R postgres:postgres "$dir/postgres"
  as_pg "$bin/initdb" -D "$dir/postgres/data" -U island --pwfile "$dir/postgres/pwfile" --auth=scram-sha-256 \
    --encoding=UTF8 --locale=C.UTF-8 --no-instructions >"$dir/postgres/initdb.log" 2>&1 ||
    give_up "initdb failed" "$dir/postgres/initdb.log"
  rm -f "$dir/postgres/pwfile"
  # No Unix socket (its path would be limited to ~100 characters): TCP on loopback only.
  as_pg "$bin/pg_ctl" -D "$dir/postgres/data" -l "$dir/postgres/postgres.log" -w -t 60 \
    -o "-p $port -c listen_addresses=127.0.0.1 -c unix_socket_directories= -c max_connections=300" start >/dev/null 2>&1 ||
    give_up "PostgreSQL did not start" "$dir/postgres/postgres.log"
  postgres_port=$port
  log "PostgreSQL on 127.0.0.1:$port"
}

start_redis() {
  redis_port=$(free_port)
  mkdir -p -m 0700 "$dir/redis"
  # The password stays in this file (0600), not on a command line that ps shows.
  (
    umask 077
    cat >"$dir/redis/redis.conf" <<EOF
bind 127.0.0.1
port $redis_port
protected-mode yes
requirepass $(cat "$dir/tls/redis-password")
daemonize yes
pidfile $dir/redis/redis.pid
logfile $dir/redis/redis.log
dir $dir/redis
save ""
appendonly no
EOF
  )
  redis-server "$dir/redis/redis.conf" || give_up "Redis did not start" "$dir/redis/redis.log"
  for _ in $(seq 1 100); do [ -s "$dir/redis/redis.pid" ] && break; sleep 0.1; done
  log "Redis on 127.0.0.1:$redis_port"
}

start_node() { # index
  local i=$1 node=$dir/node$1 port silo gateway
  port=$(free_port); silo=$(free_port); gateway=$(free_port)
  mkdir -p -m 0700 "$node" "$node/tls"
  install -m 0600 "$dir/tls/code-hmac.key" "$node/tls/code-hmac.key"
  ln -sfn "$dir/mailbox" "$node/mailbox"
  local pg_password redis_password
  pg_password=$(cat "$dir/tls/postgres-password")
  redis_password=$(cat "$dir/tls/redis-password")
  # Secrets go through the environment (readable only by this user), never the command line. The nodes share this
  # host's cores, so their idle thread-pool workers do not spin for work (that spinning cost the cluster a sixth more
  # CPU in all); an operator's own setting wins.
  Island__PostgreSqlConnectionString="Host=127.0.0.1;Port=$postgres_port;Database=postgres;Username=island;Password=$pg_password" \
  Island__Cluster__RedisConnectionString="127.0.0.1:$redis_port,password=$redis_password" \
  Island__CertificatePassword=$(cat "$dir/tls/certificate-password") \
  DOTNET_ThreadPool_UnfairSemaphoreSpinLimit="${DOTNET_ThreadPool_UnfairSemaphoreSpinLimit:-0}" \
    setsid env -u ASPNETCORE_URLS -u DOTNET_URLS dotnet "$server_dll" \
      "--Island:DataFolder=$node" "--Island:ListenAddress=127.0.0.1" "--Island:Port=$port" \
      "--Island:CertificatePath=$dir/tls/server.pfx" \
      "--Island:Cluster:ClusterId=island" "--Island:Cluster:SiloPort=$silo" "--Island:Cluster:GatewayPort=$gateway" \
      "--Island:Cluster:AdvertisedAddress=127.0.0.1" "--Island:ProxyProtocolFrom=127.0.0.1" \
      "${node_settings[@]}" </dev/null >"$node/node.log" 2>&1 &
  echo $! >"$node/node.pid"
  node_ports+=("$port")
}

start_haproxy() {
  balancer_port=$(free_port)
  mkdir -p -m 0700 "$dir/haproxy"
  {
    cat <<EOF
global
    log stdout format raw local0 info
    maxconn 4000
    stats socket $dir/haproxy/admin.sock mode 600 level admin

defaults
    mode tcp
    log global
    option tcplog
    timeout connect 3s
    timeout client 60s
    timeout server 60s
    # A game or chat socket is one long tunnel once upgraded.
    timeout tunnel 1h
    timeout client-fin 5s
    # A connection that a killed node refuses goes to another node before the health check has noticed.
    retries 3
    option redispatch 1

# TLS passes through: every node presents the one cluster certificate that clients pin. Each connection to a node
# starts with a PROXY v2 header naming the client (health checks send a LOCAL one), so the nodes' per-address limits
# count each client, not the balancer.
frontend island
    bind 127.0.0.1:$balancer_port
    default_backend nodes

backend nodes
    balance leastconn
    # A node is in the pool while its /health answers 200 over TLS with the pinned certificate. A busy node gets
    # seconds to answer and keeps the players it has while it is out; a node that refuses connections (killed)
    # is out at the first refusal, before any check.
    option httpchk
    http-check send meth GET uri /health ver HTTP/1.1 hdr Host localhost
    http-check expect status 200
    timeout check 3s
    default-server send-proxy-v2 check check-ssl check-sni localhost verify required ca-file $dir/tls/server-cert.pem inter 1s fastinter 500ms downinter 1s fall 3 rise 2 observe layer4 error-limit 1 on-error mark-down
EOF
    local i=1
    for p in "${node_ports[@]}"; do
      echo "    server node$i 127.0.0.1:$p"
      i=$((i + 1))
    done
  } >"$dir/haproxy/haproxy.cfg"
  haproxy -c -q -f "$dir/haproxy/haproxy.cfg" >"$dir/haproxy/check.log" 2>&1 ||
    give_up "the HAProxy configuration is refused" "$dir/haproxy/check.log"
  setsid haproxy -W -db -f "$dir/haproxy/haproxy.cfg" </dev/null >"$dir/haproxy/haproxy.log" 2>&1 &
  echo $! >"$dir/haproxy/haproxy.pid"
}

wait_healthy() { # seconds
  local deadline=$((SECONDS + $1)) i pending
  while :; do
    pending=""
    for i in "${!node_ports[@]}"; do
      local n=$((i + 1))
      # Just started, so the pid is ours (live_pid's command-line check could race the exec).
      alive "$(cat "$dir/node$n/node.pid")" || give_up "node $n exited during start-up" "$dir/node$n/node.log"
      healthy "https://127.0.0.1:${node_ports[$i]}" || pending+=" node$n"
    done
    if [ -z "$pending" ] && [ -n "${balancer_port:-}" ]; then
      alive "$(cat "$dir/haproxy/haproxy.pid")" || give_up "HAProxy exited" "$dir/haproxy/haproxy.log"
      healthy "https://127.0.0.1:$balancer_port" && return 0
      pending=" balancer"
    fi
    [ -z "$pending" ] && return 0
    if [ $SECONDS -ge $deadline ]; then
      local first=${pending# }; first=${first%% *}
      case "$first" in
        balancer) give_up "the balancer did not answer /health within $1 s" "$dir/haproxy/haproxy.log" ;;
        *) give_up "not healthy within $1 s:$pending" "$dir/$first/node.log" ;;
      esac
    fi
    sleep 0.5
  done
}

write_manifest() {
  local nodes="" pids="" i
  for i in "${!node_ports[@]}"; do
    nodes+="${nodes:+,}\"https://127.0.0.1:${node_ports[$i]}\""
    pids+="${pids:+,}$(cat "$dir/node$((i + 1))/node.pid")"
  done
  cat >"$dir/cluster.json.new" <<EOF
{"balancer":"https://127.0.0.1:$balancer_port","nodes":[$nodes],"cert":"$dir/tls/server-cert.pem","mailbox":"$dir/mailbox","nodePids":[$pids],"logs":"$dir"}
EOF
  mv "$dir/cluster.json.new" "$dir/cluster.json"
}

up() {
  [[ "$count" =~ ^[1-9][0-9]*$ ]] && [ "$count" -le 32 ] || fail "N must be 1..32 (got '$count')"
  mkdir -p "$dir"
  dir=$(cd "$dir" && pwd)
  for f in "$dir"/haproxy/haproxy.pid "$dir"/redis/redis.pid "$dir"/node*/node.pid; do
    [ -e "$f" ] && live_pid "$f" >/dev/null && fail "$dir already runs a cluster; run '$0 down --dir $dir' first"
  done
  if [ -e "$dir/postgres/data/postmaster.pid" ]; then fail "$dir already runs a cluster; run '$0 down --dir $dir' first"; fi
  # Only a new or empty folder, or one an earlier up made, is (re)used: a stopped cluster's folder starts afresh.
  if [ ! -e "$dir/.island-cluster" ] && [ -n "$(ls -A "$dir")" ]; then
    fail "$dir is neither empty nor a cluster folder; give a new or empty one"
  fi
  rm -rf "$dir"/node* "$dir/postgres" "$dir/redis" "$dir/haproxy" "$dir/tls" "$dir/mailbox" "$dir/cluster.json"
  touch "$dir/.island-cluster"
  chmod 0711 "$dir" # others (the postgres user) may pass through, not list
  install_missing
  command -v dotnet >/dev/null || fail "the .NET 10 SDK is required (dotnet on PATH)"

  if [ -z "$server_dll" ]; then
    log "building the server (Release)"
    dotnet publish "$root/src/Island.Server" -c Release -o "$dir/server" -v q -nologo >"$dir/build.log" 2>&1 ||
      { tail -n 30 "$dir/build.log" >&2; fail "the server did not build (log: $dir/build.log)"; }
    server_dll=$dir/server/Island.Server.dll
  fi
  [ -f "$server_dll" ] || fail "no server at $server_dll"

  make_secrets
  mkdir -p -m 0700 "$dir/mailbox"
  start_postgres
  start_redis
  node_ports=()
  for i in $(seq 1 "$count"); do start_node "$i"; done
  wait_healthy "$timeout"
  start_haproxy
  wait_healthy "$timeout"
  write_manifest
  log "up: $count nodes behind https://127.0.0.1:$balancer_port; $dir/cluster.json"
  cat "$dir/cluster.json"
}

[ $# -ge 1 ] || usage
command=$1; shift
count=""
if [ "$command" = up ]; then [ $# -ge 1 ] || usage; count=$1; shift; fi
dir="" timeout=120 server_dll="" node_settings=()
while [ $# -gt 0 ]; do
  case "$1" in
    --dir) dir=${2:-}; shift 2 || usage ;;
    --timeout) timeout=${2:-}; shift 2 || usage ;;
    --server) server_dll=$(realpath "${2:-}"); shift 2 || usage ;;
    --) shift; node_settings=("$@"); break ;;
    *) usage ;;
  esac
done
[ -n "$dir" ] || usage
case "$command" in
  up) up ;;
  down) [ -d "$dir" ] && dir=$(cd "$dir" && pwd); down ;;
  *) usage ;;
esac
