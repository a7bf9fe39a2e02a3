# Sourced by bench/scaleout/run.sh and faults.sh: a throw-away deployment on loopback made of the
# shipped files. A private PostgreSQL cluster (initdb in a temporary folder, a free port, never the
# machine's shared server), the role and database made by deploy/postgres/create-database.sh,
# N service instances started as the template unit starts them, and nginx with
# deploy/nginx/quillmere.conf (paths and ports rewritten, nothing else). Everything lives under
# $WORK and is stopped and removed by cluster_cleanup (installed as an EXIT trap by cluster_init).
#
# PG_SETTINGS adds lines to the private cluster's postgresql.conf.
# Cores: instances get INSTANCE_CORES each (2) from the start of the list, PostgreSQL PG_CORES,
# nginx NGINX_CORES, the load generator LOAD_CORES; set them to fit the machine.

ROOT=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
INSTANCE_CORES=${INSTANCE_CORES:-2}
PG_CORES=${PG_CORES:-8-10}
NGINX_CORES=${NGINX_CORES:-11-12}
NGINX_WORKERS=${NGINX_WORKERS:-2}
LOAD_CORES=${LOAD_CORES:-13-14}
POOL=${POOL:-20}
SERVICE_DLL=${SERVICE_DLL:-$ROOT/src/Quillmere.Server.Service/bin/Release/net10.0/Quillmere.Server.Service.dll}

# wait_until and the rolling restart's steps (its systemd defaults are replaced where it is used).
. "$ROOT/deploy/rolling-restart.sh"

declare -A INSTANCE_PID=()
PG_PID="" NGINX_PID="" PG_PORT="" HTTPS_PORT="" WORK=""

# A free port below the kernel's ephemeral range: the other test runs on this machine take their
# ports from that range (port 0), and one of theirs must never be taken for one of ours.
free_port() { python3 -c '
import random, socket
low = int(open("/proc/sys/net/ipv4/ip_local_port_range").read().split()[0])
for _ in range(200):
    port = random.randrange(20000, low)
    with socket.socket() as s:
        try:
            s.bind(("127.0.0.1", port))
        except OSError:
            continue
    print(port)
    break
'; }

cluster_init() {
  WORK=$(mktemp -d /tmp/quillmere-scaleout-XXXXXX)
  trap cluster_cleanup EXIT
  trap 'exit 130' INT TERM
  dotnet build -c Release -v q "$ROOT/src/Quillmere.Server.Service/Quillmere.Server.Service.csproj" >/dev/null
}

cluster_cleanup() {
  local port
  for port in "${!INSTANCE_PID[@]}"; do instance_kill "$port"; done
  if [ -n "$NGINX_PID" ]; then kill "$NGINX_PID" 2>/dev/null || true; wait_until 10 "nginx to stop" bash -c "! kill -0 $NGINX_PID" || true; fi
  if [ -n "$PG_PID" ]; then runuser -u postgres -- /usr/lib/postgresql/*/bin/pg_ctl -D "$WORK/pg" -m immediate stop >/dev/null 2>&1 || true; fi
  [ -n "$WORK" ] && rm -rf "$WORK"
}

pg_bin() { echo /usr/lib/postgresql/$(ls /usr/lib/postgresql | sort -V | tail -n 1)/bin/$1; }

# A private cluster, then the shipped script makes the role and database.
pg_start() { # max_connections
  PG_PORT=$(free_port)
  mkdir -p "$WORK/pg" "$WORK/pgsock"
  chown postgres "$WORK" "$WORK/pg" "$WORK/pgsock"
  runuser -u postgres -- "$(pg_bin initdb)" -D "$WORK/pg" -U postgres --auth-local=trust --auth-host=scram-sha-256 -E UTF8 >/dev/null
  cat >>"$WORK/pg/postgresql.conf" <<EOF
listen_addresses = '127.0.0.1'
port = $PG_PORT
unix_socket_directories = '$WORK/pgsock'
max_connections = ${1:-120}
shared_buffers = 256MB
log_min_messages = warning
shared_preload_libraries = 'pg_stat_statements'
pg_stat_statements.track = all
EOF
  # PG_SETTINGS: more postgresql.conf lines, ';'-separated (e.g. "commit_delay = 200; commit_siblings = 5").
  [ -z "${PG_SETTINGS:-}" ] || tr ';' '\n' <<<"$PG_SETTINGS" >>"$WORK/pg/postgresql.conf"
  runuser -u postgres -- taskset -c "$PG_CORES" "$(pg_bin pg_ctl)" -D "$WORK/pg" -l "$WORK/pg.log" -w start >/dev/null
  PG_PID=$(head -n1 "$WORK/pg/postmaster.pid")
  PGHOST=$WORK/pgsock PGPORT=$PG_PORT PGUSER=postgres \
    bash "$ROOT/deploy/postgres/create-database.sh" --instances "${INSTANCES_MAX:-4}" --pool "$POOL" --env-file "$WORK/server.env" 2>>"$WORK/setup.log"
  echo "Admin__Key=$(openssl rand -hex 16)" >>"$WORK/server.env"
}

pg_psql() { runuser -u postgres -- psql -X -h "$WORK/pgsock" -p "$PG_PORT" -U postgres -qtA "$@"; }

# One instance as quillmere-server@PORT.service runs it: the env file, the unit's settings, loopback.
instance_start() { # port index [extra settings...]
  local port=$1 index=$2; shift 2
  local first=$((index * INSTANCE_CORES)) cores
  cores="$first-$((first + INSTANCE_CORES - 1))"
  (
    # Read as systemd reads an EnvironmentFile: NAME=value to the end of the line.
    while IFS= read -r line; do
      [[ $line =~ ^([A-Za-z_][A-Za-z0-9_]*)=(.*)$ ]] && export "${BASH_REMATCH[1]}=${BASH_REMATCH[2]}"
    done <"$WORK/server.env"
    # INSTANCE_POOL: another per-process pool than the one create-database.sh wrote.
    [ -z "${INSTANCE_POOL:-}" ] || export Storage__PoolSize=$INSTANCE_POOL
    export Storage__Provider=postgres Proxy__KnownProxies=127.0.0.1 DOTNET_CLI_TELEMETRY_OPTOUT=1 \
      Logging__LogLevel__Default=Warning Title__DataSeedPath=
    # No title data is seeded, so the statistic that bench/wrk's players post is declared here
    # (an undeclared statistic is refused with 400).
    exec taskset -c "$cores" dotnet "$SERVICE_DLL" --urls "http://127.0.0.1:$port" \
      --Logging:LogLevel:Microsoft.Hosting.Lifetime=Information "--Statistics:Aggregation:Highest Score=max" "$@"
  ) >>"$WORK/instance-$port.log" 2>&1 &
  INSTANCE_PID[$port]=$!
}

# Ready: our own process listens on the port and its health answers.
instance_ready() {
  local pid=${INSTANCE_PID[$1]}
  kill -0 "$pid" && ss -Hltnp "sport = :$1" | grep -q "pid=$pid," && curl -sf "http://127.0.0.1:$1/health" >/dev/null
}
instance_wait() { # on failure the instance's last log lines, since cleanup removes the log
  wait_until 120 "instance $1" instance_ready "$1" || { tail -n 30 "$WORK/instance-$1.log" >&2; return 1; }
}

instance_kill() { # port [signal]
  local pid=${INSTANCE_PID[$1]:-}
  [ -n "$pid" ] || return 0
  kill -"${2:-KILL}" "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  unset "INSTANCE_PID[$1]"
}

# nginx with the shipped site; only paths, ports and the upstream list change.
nginx_start() { # ports...
  local n=$WORK/nginx
  mkdir -p "$n/quillmere"
  HTTPS_PORT=$(free_port)
  local http_port; http_port=$(free_port)
  openssl req -x509 -newkey rsa:2048 -nodes -keyout "$n/privkey.pem" -out "$n/fullchain.pem" -days 1 -subj /CN=localhost 2>/dev/null
  nginx_instances "$@"
  cp "$ROOT/deploy/nginx/operators.conf" "$n/quillmere/operators.conf"
  sed -e "s#/etc/nginx/quillmere/#$n/quillmere/#g" \
      -e "s#/etc/quillmere/tls/#$n/#g" \
      -e "s#/var/log/nginx/#$n/#g" \
      -e "s#listen 443 ssl http2;#listen 127.0.0.1:$HTTPS_PORT ssl http2;#" \
      -e "s#listen 80;#listen 127.0.0.1:$http_port;#" \
      -e "/listen \[::\]/d" \
      "$ROOT/deploy/nginx/quillmere.conf" >"$n/site.conf"
  cat >"$n/nginx.conf" <<EOF
worker_processes $NGINX_WORKERS;
pid $n/nginx.pid;
error_log $n/error.log warn;
events { worker_connections 4096; }
http {
  client_body_temp_path $n/body; proxy_temp_path $n/proxy;
  fastcgi_temp_path $n/fastcgi; uwsgi_temp_path $n/uwsgi; scgi_temp_path $n/scgi;
  include $n/site.conf;
}
EOF
  [ -n "${ACCESS_LOG:-}" ] || sed -i "s#access_log $n/quillmere.access.log quillmere;#access_log off;#" "$n/site.conf"
  taskset -c "$NGINX_CORES" nginx -p "$n" -c "$n/nginx.conf" -e "$n/error.log" -g 'daemon off;' &
  NGINX_PID=$!
  wait_until 10 nginx curl -sk -o /dev/null "https://127.0.0.1:$HTTPS_PORT/"
}

nginx_instances() { # ports... (a port written "PORT down" leaves it out, as rolling-restart does)
  local port
  : >"$WORK/nginx/quillmere/instances.conf"
  for port in "$@"; do echo "server 127.0.0.1:$port max_fails=3 fail_timeout=10s;" >>"$WORK/nginx/quillmere/instances.conf"; done
}
# Returns once every worker that read the old configuration has finished its requests and exited.
nginx_reload() {
  local old; old=$(pgrep -P "$NGINX_PID" | tr '\n' ' ')
  kill -HUP "$NGINX_PID"
  wait_until 60 "nginx's old workers to finish" bash -c "for p in $old; do kill -0 \$p 2>/dev/null && exit 1; done; exit 0"
}
