#!/usr/bin/env bash
# A whole server cluster on this machine: PostgreSQL, Redis, N server nodes and HAProxy, either on loopback ports or
# (--netns, as root) each in a network namespace of its own behind delayed links, like hosts on the internet.
#
#   scripts/cluster.sh up N --dir D [--timeout S] [--server DLL] [--netns [--delay MS] [--jitter MS] [--node-delay MS]
#                      [--swarms K] [--prefix P] [--subnet A.B]] [-- NODE-SETTINGS...]
#   scripts/cluster.sh down --dir D
#
# Loopback mode: every service on 127.0.0.1 on a free port between 20000 and 31999 (ISLAND_CLUSTER_PORTS=LOW-HIGH:
# between those instead, for a range of one's own on a shared machine; a range inside the kernel's ephemeral one,
# net.ipv4.ip_local_port_range, can meet a port that an outgoing connection took meanwhile, and up then fails).
#
# --netns: namespaces P-pg, P-rd (Redis), P-lb (HAProxy), P-n1..P-nN (nodes) and P-c1..P-cK (client swarms, for load
# tools to run clients in) hang on one bridge P-br in the calling namespace, which has A.B.0.1/16 on it, so cluster.json's
# addresses are reachable from there. Fixed addresses and ports:
#   PostgreSQL A.B.0.2:5432   Redis A.B.0.3:6379   balancer A.B.0.4:8443
#   node i     A.B.1.i: HTTPS 8443, silo 11111, gateway 30000        swarm j A.B.2.j
# Defaults: P = isl, A.B = 10.231. A swarm's link is delayed --delay ± --jitter ms (50 ± 10) each way, a node's link
# --node-delay ms (1) each way, so a node reaches the stores in 1 ms and another node in 2 ms; the stores' and the
# balancer's links are not delayed (the balancer carries every client's bytes; one delayed link carries ≈ 20 MB/s).
# A delayed link goes through a vde_switch hub and a wirefilter (this kernel has no netem): the host's veth end and tap
# a on a bridge of its own, tap z on P-br, the wirefilter between the hub and tap z. down removes every namespace,
# link and process that up made (listed in D/netns/made as it makes them).
#
# up installs what is missing, builds the server once (Release, into D/server) unless --server names a built
# Island.Server.dll, starts everything, waits until every node and the balancer answer /health, and writes
# D/cluster.json. Settings after "--" go to every node (e.g. --Island:WorldCapacity=40). down stops whatever
# up started (by the pid files in D) and can be run any number of times; D itself is kept for its logs.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)

usage() {
  echo "usage: $0 up N --dir D [--timeout SECONDS] [--server Island.Server.dll] [--netns [--delay MS] [--jitter MS] [--node-delay MS] [--swarms K] [--prefix P] [--subnet A.B]] [-- node settings]" >&2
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
  local missing=() wanted=(postgresql redis-server haproxy curl openssl)
  $netns && wanted+=(vde-switch vde-wirefilter iproute2)
  for p in "${wanted[@]}"; do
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
# ISLAND_CLUSTER_PORTS=LOW-HIGH keeps them to a range of one's own on a shared machine.
taken_ports=" "
port_low=20000 port_high=31999
if [ -n "${ISLAND_CLUSTER_PORTS:-}" ]; then
  [[ $ISLAND_CLUSTER_PORTS =~ ^([0-9]+)-([0-9]+)$ ]] && [ "${BASH_REMATCH[1]}" -ge 1024 ] &&
    [ "${BASH_REMATCH[2]}" -le 65535 ] && [ "${BASH_REMATCH[1]}" -lt "${BASH_REMATCH[2]}" ] ||
    { echo "ISLAND_CLUSTER_PORTS must be LOW-HIGH within 1024-65535" >&2; exit 2; }
  port_low=${BASH_REMATCH[1]} port_high=${BASH_REMATCH[2]}
fi
free_port() {
  local p
  for _ in $(seq 1 200); do
    p=$((port_low + RANDOM % (port_high - port_low + 1)))
    case "$taken_ports" in *" $p "*) continue ;; esac
    # Nothing listening is not enough inside the ephemeral range: an outgoing connection's end holds the port too.
    if ss -Htan "( sport = :$p )" 2>/dev/null | grep -q .; then continue; fi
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
  down_netns
  log "stopped (logs kept in $dir)"
}

# Undoes what up made for --netns, newest first: the wirefilters and hubs, then the links, then the namespaces.
down_netns() {
  local list=$dir/netns/made kind what pid
  [ -f "$list" ] || return 0
  tac "$list" | while read -r kind what; do
    case "$kind" in
      group) # a wirefilter with its feeding sleep: the process group of the shell that runs them
        pid=$(live_pid "$what") && { kill -TERM -- "-$pid" 2>/dev/null || true; }
        rm -f "$what" ;;
      pidfile) stop_pid "$what" TERM 5 ;;
      link) ip link del "$what" 2>/dev/null || true ;;
      ns) ip netns del "$what" 2>/dev/null || true ;;
    esac
  done
  rm -f "$list"
}

# --- network namespaces (--netns) ---

made() { echo "$*" >>"$dir/netns/made"; }

# One host: namespace $prefix$1 with address $2 on eth0, a veth to the bridge, delayed $3 ± $4 ms each way (0: not).
add_host() {
  local short=$1 address=$2 delay=$3 jitter=$4
  local ns=$prefix$short end=$prefix${short}h
  ip netns add "$ns" && made ns "$ns" || fail "cannot make namespace $ns"
  ip link add "$end" type veth peer name eth0 netns "$ns" && made link "$end" || fail "cannot make link $end"
  ip -n "$ns" link set lo up
  ip -n "$ns" addr add "$address/16" dev eth0
  ip -n "$ns" link set eth0 up
  if [ "$delay" = 0 ]; then
    ip link set "$end" master "${prefix}br" up
    return
  fi
  local hub=$prefix${short}b a=$prefix${short}a z=$prefix${short}z sock=$dir/netns/$short
  ip link add "$hub" type bridge && made link "$hub"
  ip tuntap add dev "$a" mode tap && made link "$a"
  ip tuntap add dev "$z" mode tap && made link "$z"
  ip link set "$end" master "$hub" up
  ip link set "$a" master "$hub" up
  ip link set "$hub" up
  ip link set "$z" master "${prefix}br" up
  vde_switch --daemon --hub --tap "$a" --sock "$sock" --pidfile "$sock.switch.pid" </dev/null >"$sock.switch.log" 2>&1 ||
    give_up "vde_switch for $ns did not start" "$sock.switch.log"
  made pidfile "$sock.switch.pid"
  local spec=$delay
  [ "$jitter" = 0 ] || spec=$delay+$jitter
  # wirefilter reads its controls from standard input: a sleep keeps it open. The shell leads the process group.
  setsid -f sh -c 'echo $$ >"$1.filter.pid"; sleep infinity | wirefilter -v "$1:tap://$2" -d "$3"' sh "$sock" "$z" "$spec" \
    </dev/null >"$sock.filter.log" 2>&1
  for _ in $(seq 1 50); do [ -s "$sock.filter.pid" ] && break; sleep 0.1; done
  made group "$sock.filter.pid"
}

make_network() {
  is_root || fail "--netns needs root (network namespaces)"
  [[ "$prefix" =~ ^[a-z][a-z0-9-]{0,8}$ ]] || fail "--prefix must be 1..9 of a-z, 0-9, - (got '$prefix')"
  [[ "$subnet" =~ ^[0-9]{1,3}\.[0-9]{1,3}$ ]] || fail "--subnet must be A.B (got '$subnet')"
  [[ "$swarms" =~ ^[0-9]+$ ]] && [ "$swarms" -le 64 ] || fail "--swarms must be 0..64 (got '$swarms')"
  local v
  for v in "$delay" "$jitter" "$node_delay"; do [[ "$v" =~ ^[0-9]+$ ]] || fail "delays are whole milliseconds (got '$v')"; done
  local taken
  taken=$(ip netns list | awk '{print $1}' | grep -E "^${prefix}(pg|rd|lb|n[0-9]+|c[0-9]+)$" || true)
  [ -z "$taken" ] || fail "namespaces of prefix '$prefix' exist already (${taken//$'\n'/ }); pick another --prefix or run down"
  ip link show "${prefix}br" >/dev/null 2>&1 && fail "bridge ${prefix}br exists already; pick another --prefix"
  [ -z "$(ip -4 route show to match "$subnet.0.1" | grep -v '^default' || true)" ] ||
    fail "$subnet.0.0/16 is routed here already (another cluster?); pick another --subnet"
  mkdir -p -m 0700 "$dir/netns"
  : >"$dir/netns/made"
  ip link add "${prefix}br" type bridge && made link "${prefix}br" || fail "cannot make bridge ${prefix}br"
  ip addr add "$subnet.0.1/16" dev "${prefix}br"
  ip link set "${prefix}br" up
  add_host pg "$subnet.0.2" 0 0
  add_host rd "$subnet.0.3" 0 0
  add_host lb "$subnet.0.4" 0 0
  local i
  for i in $(seq 1 "$count"); do add_host "n$i" "$subnet.1.$i" "$node_delay" 0; done
  for i in $(seq 1 "$swarms"); do add_host "c$i" "$subnet.2.$i" "$delay" "$jitter"; done
  log "network: bridge ${prefix}br ($subnet.0.1/16), $count node(s) delayed ${node_delay} ms, $swarms swarm(s) delayed $delay±$jitter ms"
}

# Runs a command in the namespace of a host ($1: pg, rd, lb, n1...) in --netns mode, else here.
in_ns() { local host=$1; shift; if $netns; then ip netns exec "$prefix$host" "$@"; else "$@"; fi; }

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
 local names="DNS:localhost,IP:127.0.0.1,IP:::1" i
  if $netns; then
    names+=",IP:$lb_host"
    for i in $(seq 1 "$count"); do names+=",IP:$subnet.1.$i"; done
  fi
  openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:prime256v1 -nodes -days 730 -subj /CN=localhost \
    -addext "subjectAltName=$names" -addext "basicConstraints=critical,CA:FALSE" \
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
  if $netns; then port=5432; else port=$(free_port); fi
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
  # The nodes come from their namespaces' addresses.
  $netns && echo "host all all $subnet.0.0/16 scram-sha-256" >>"$dir/postgres/data/pg_hba.conf"
  # No Unix socket (its path would be limited to ~100 characters): TCP on its one address only.
  in_ns pg runuser -u postgres -- "$bin/pg_ctl" -D "$dir/postgres/data" -l "$dir/postgres/postgres.log" -w -t 60 \
    -o "-p $port -c listen_addresses=$pg_host -c unix_socket_directories= -c max_connections=300" start >/dev/null 2>&1 ||
    give_up "PostgreSQL did not start" "$dir/postgres/postgres.log"
  postgres_port=$port
  log "PostgreSQL on $pg_host:$port"
}

start_redis() {
  if $netns; then redis_port=6379; else redis_port=$(free_port); fi
  mkdir -p -m 0700 "$dir/redis"
  # The password stays in this file (0600), not on a command line that ps shows.
  (
    umask 077
    cat >"$dir/redis/redis.conf" <<EOF
bind $redis_host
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
  in_ns rd redis-server "$dir/redis/redis.conf" || give_up "Redis did not start" "$dir/redis/redis.log"
  for _ in $(seq 1 100); do [ -s "$dir/redis/redis.pid" ] && break; sleep 0.1; done
  log "Redis on $redis_host:$redis_port"
}

start_node() { # index
  local i=$1 node=$dir/node$1 port silo gateway host=127.0.0.1 where=() extra=()
  if $netns; then
    host=$subnet.1.$i port=8443 silo=11111 gateway=30000
    where=(ip netns exec "${prefix}n$i")
    extra=("--Island:MetricsFrom=$subnet.0.1")
  else
    port=$(free_port); silo=$(free_port); gateway=$(free_port)
  fi
  mkdir -p -m 0700 "$node" "$node/tls"
  install -m 0600 "$dir/tls/code-hmac.key" "$node/tls/code-hmac.key"
  ln -sfn "$dir/mailbox" "$node/mailbox"
  local pg_password redis_password
  pg_password=$(cat "$dir/tls/postgres-password")
  redis_password=$(cat "$dir/tls/redis-password")
  # Secrets go through the environment (readable only by this user), never the command line. The nodes share this
  # host's cores, so their idle thread-pool workers do not spin for work (that spinning cost the cluster a sixth more
  # CPU in all); an operator's own setting wins.
  Island__PostgreSqlConnectionString="Host=$pg_host;Port=$postgres_port;Database=postgres;Username=island;Password=$pg_password" \
  Island__Cluster__RedisConnectionString="$redis_host:$redis_port,password=$redis_password" \
  Island__CertificatePassword=$(cat "$dir/tls/certificate-password") \
  DOTNET_ThreadPool_UnfairSemaphoreSpinLimit="${DOTNET_ThreadPool_UnfairSemaphoreSpinLimit:-0}" \
    setsid "${where[@]}" env -u ASPNETCORE_URLS -u DOTNET_URLS dotnet "$server_dll" \
      "--Island:DataFolder=$node" "--Island:ListenAddress=$host" "--Island:Port=$port" \
      "--Island:CertificatePath=$dir/tls/server.pfx" \
      "--Island:Cluster:ClusterId=island" "--Island:Cluster:SiloPort=$silo" "--Island:Cluster:GatewayPort=$gateway" \
      "--Island:Cluster:AdvertisedAddress=$host" "--Island:ProxyProtocolFrom=$lb_host" \
      "${extra[@]}" "${node_settings[@]}" </dev/null >"$node/node.log" 2>&1 &
  echo $! >"$node/node.pid"
  node_ports[i - 1]=$port
  node_hosts[i - 1]=$host
}

start_haproxy() {
  if $netns; then balancer_port=8443; else balancer_port=$(free_port); fi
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
    bind $lb_host:$balancer_port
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
    local i
    for i in "${!node_ports[@]}"; do
      echo "    server node$((i + 1)) ${node_hosts[$i]}:${node_ports[$i]}"
    done
  } >"$dir/haproxy/haproxy.cfg"
  haproxy -c -q -f "$dir/haproxy/haproxy.cfg" >"$dir/haproxy/check.log" 2>&1 ||
    give_up "the HAProxy configuration is refused" "$dir/haproxy/check.log"
  local where=()
  $netns && where=(ip netns exec "${prefix}lb")
  setsid "${where[@]}" haproxy -W -db -f "$dir/haproxy/haproxy.cfg" </dev/null >"$dir/haproxy/haproxy.log" 2>&1 &
  echo $! >"$dir/haproxy/haproxy.pid"
}

wait_healthy() { # seconds
  local deadline=$((SECONDS + $1)) i pending
  while :; do
    pending=""
    for i in "${!node_ports[@]}"; do
      local n=$((i + 1))
      # Just started, so the pid is ours (live_pid's command-line check could race the exec).
      if ! alive "$(cat "$dir/node$n/node.pid")"; then
        # A loopback port found free can be taken before the node binds it (another program, a parallel run): until
        # the balancer knows the nodes' ports, such a node starts again on other ones.
        if ! $netns && [ -z "${balancer_port:-}" ] && [ "${port_retries:-0}" -lt 5 ] \
           && grep -qi "address already in use" "$dir/node$n/node.log"; then
          port_retries=$((${port_retries:-0} + 1))
          log "node $n: a port was taken before it could bind it; starting it again on other ports"
          start_node "$n"
          continue
        fi
        give_up "node $n exited during start-up" "$dir/node$n/node.log"
      fi
      healthy "https://${node_hosts[$i]}:${node_ports[$i]}" || pending+=" node$n"
    done
    if [ -z "$pending" ] && [ -n "${balancer_port:-}" ]; then
      alive "$(cat "$dir/haproxy/haproxy.pid")" || give_up "HAProxy exited" "$dir/haproxy/haproxy.log"
      healthy "https://$lb_host:$balancer_port" && return 0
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
  local nodes="" pids="" network="" i
  for i in "${!node_ports[@]}"; do
    nodes+="${nodes:+,}\"https://${node_hosts[$i]}:${node_ports[$i]}\""
    pids+="${pids:+,}$(cat "$dir/node$((i + 1))/node.pid")"
  done
  if $netns; then
    local list=""
    for i in $(seq 1 "$swarms"); do list+="${list:+,}{\"namespace\":\"${prefix}c$i\",\"address\":\"$subnet.2.$i\"}"; done
    network=",\"netns\":{\"prefix\":\"$prefix\",\"host\":\"$subnet.0.1\",\"delayMs\":$delay,\"jitterMs\":$jitter,\"nodeDelayMs\":$node_delay,\"swarms\":[$list]}"
  fi
  cat >"$dir/cluster.json.new" <<EOF
{"balancer":"https://$lb_host:$balancer_port","nodes":[$nodes],"cert":"$dir/tls/server-cert.pem","mailbox":"$dir/mailbox","nodePids":[$pids],"logs":"$dir"$network}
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
  [ -s "$dir/netns/made" ] && fail "$dir still has network namespaces of an earlier up; run '$0 down --dir $dir' first"
  # Only a new or empty folder, or one an earlier up made, is (re)used: a stopped cluster's folder starts afresh.
  if [ ! -e "$dir/.island-cluster" ] && [ -n "$(ls -A "$dir")" ]; then
    fail "$dir is neither empty nor a cluster folder; give a new or empty one"
  fi
  rm -rf "$dir"/node* "$dir/postgres" "$dir/redis" "$dir/haproxy" "$dir/tls" "$dir/mailbox" "$dir/cluster.json" "$dir/netns"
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

  pg_host=127.0.0.1 redis_host=127.0.0.1 lb_host=127.0.0.1
  if $netns; then
    pg_host=$subnet.0.2 redis_host=$subnet.0.3 lb_host=$subnet.0.4
    make_network
  fi
  make_secrets
  mkdir -p -m 0700 "$dir/mailbox"
  start_postgres
  start_redis
  node_ports=() node_hosts=()
  for i in $(seq 1 "$count"); do start_node "$i"; done
  wait_healthy "$timeout"
  start_haproxy
  wait_healthy "$timeout"
  write_manifest
  log "up: $count nodes behind https://$lb_host:$balancer_port; $dir/cluster.json"
  cat "$dir/cluster.json"
}

[ $# -ge 1 ] || usage
command=$1; shift
count=""
if [ "$command" = up ]; then [ $# -ge 1 ] || usage; count=$1; shift; fi
dir="" timeout=120 server_dll="" node_settings=()
netns=false delay=50 jitter=10 node_delay=1 swarms=4 prefix=${ISLAND_NETNS_PREFIX:-isl-} subnet=${ISLAND_NETNS_SUBNET:-10.231}
while [ $# -gt 0 ]; do
  case "$1" in
    --netns) netns=true; shift ;;
    --delay) delay=${2:-}; shift 2 || usage ;;
    --jitter) jitter=${2:-}; shift 2 || usage ;;
    --node-delay) node_delay=${2:-}; shift 2 || usage ;;
    --swarms) swarms=${2:-}; shift 2 || usage ;;
    --prefix) prefix=${2:-}; shift 2 || usage ;;
    --subnet) subnet=${2:-}; shift 2 || usage ;;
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
