#!/usr/bin/env bash
# Restarts the service's instances one at a time without failing a request (after an upgrade, or
# to apply a changed /etc/quillmere/server.env):
#   sudo deploy/rolling-restart.sh            every instance listed in the nginx instances file
#   sudo deploy/rolling-restart.sh 5082 5083  only these
# For each instance: nginx stops sending it new requests (its line gets "down", graceful reload:
# requests under way finish on the old workers), the script waits until nginx holds no connection
# to it, restarts it (SIGTERM: it finishes what it has and exits), waits for its /health, and puts
# it back. A restart whose instance does not come back stops the script with that instance still
# out of nginx, so the others go on serving; fix it and run the script again.
#
# Overridable (the benchmarks run it on processes of their own):
#   INSTANCES_FILE  (/etc/nginx/quillmere/instances.conf)
#   reload_nginx, restart_instance PORT: functions, defined before sourcing this file without arguments
set -euo pipefail

INSTANCES_FILE=${INSTANCES_FILE:-/etc/nginx/quillmere/instances.conf}
DRAIN_SECONDS=${DRAIN_SECONDS:-60}
READY_SECONDS=${READY_SECONDS:-120}

declare -F reload_nginx >/dev/null || reload_nginx() { nginx -t -q && systemctl reload nginx; }
declare -F restart_instance >/dev/null || restart_instance() { systemctl restart "quillmere-server@$1"; }

listed_ports() { sed -nE 's/^server 127\.0\.0\.1:([0-9]+) .*/\1/p' "$INSTANCES_FILE"; }

# "server 127.0.0.1:PORT max_fails=3 fail_timeout=10s;" <-> the same with " down" before the ";".
mark_down() { sed -i -E "s/^(server 127\.0\.0\.1:$1 [^;]*[^n ])( down)?;/\1 down;/" "$INSTANCES_FILE"; }
mark_up() { sed -i -E "s/^(server 127\.0\.0\.1:$1 [^;]*) down;/\1;/" "$INSTANCES_FILE"; }

connections_to() { ss -Htn state established "( dport = :$1 )" | wc -l; }

wait_until() { # seconds, description, command...
  local until=$((SECONDS + $1)) what=$2; shift 2
  until "$@" >/dev/null 2>&1; do
    [ $SECONDS -lt $until ] || { echo "gave up waiting for $what" >&2; return 1; }
    sleep 0.2
  done
}

restart_one() {
  local port=$1
  [ "$(listed_ports | grep -cx "$port")" = 1 ] || { echo "rolling restart: $port is not in $INSTANCES_FILE" >&2; return 1; }
  if [ "$(listed_ports | wc -l)" -lt 2 ]; then
    echo "rolling restart: $port is the only instance; restarting it fails the requests under way" >&2
  fi
  mark_down "$port"
  reload_nginx
  wait_until "$DRAIN_SECONDS" "nginx to let go of $port" test "$(connections_to "$port")" = 0
  restart_instance "$port"
  wait_until "$READY_SECONDS" "instance $port to answer /health" curl -sf -m 2 "http://127.0.0.1:$port/health"
  mark_up "$port"
  reload_nginx
  echo "rolling restart: $port back in service" >&2
}

rolling_restart() {
  local ports=("$@")
  [ ${#ports[@]} -gt 0 ] || mapfile -t ports < <(listed_ports)
  local port
  for port in "${ports[@]}"; do restart_one "$port"; done
}

# Sourced: only the functions. Run: restart.
if [ "${BASH_SOURCE[0]}" = "$0" ]; then
  rolling_restart "$@"
fi
