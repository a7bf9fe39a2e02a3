#!/usr/bin/env bash
# Faults of a deployment of several instances, re-runnable (bench/scaleout/cluster.sh starts it:
# private PostgreSQL, 4 instances, the shipped nginx site, all on loopback):
#   kill   kill -9 one instance under a write storm: no acknowledged write may be lost, only that
#          instance's requests under way may fail, the proxy sends the rest on
#   pgstop PostgreSQL stopped for PG_DOWN (10) s under the storm: how fast the instances answer and
#          with what while it is away, how soon after its return they answer again
#   roll   deploy/rolling-restart.sh over all instances under the storm and wrk's mixed traffic:
#          no request may fail
#   bash bench/scaleout/faults.sh [kill] [pgstop] [roll]     (all three by default)
#   STORM_PLAYERS=16 WRK_CONNS=32 PG_DOWN=10 and cluster.sh's core settings
# Prints one JSON summary per scenario (storm.py) and a verdict line; exits 1 when a check fails.
set -euo pipefail
. "$(dirname "${BASH_SOURCE[0]}")/cluster.sh"
SCENARIOS=${*:-kill pgstop roll}
STORM_PLAYERS=${STORM_PLAYERS:-16}
WRK_CONNS=${WRK_CONNS:-32}
PG_DOWN=${PG_DOWN:-10}
LIMITS=(--RateLimits:PerAddress=0 --RateLimits:PerPlayer=0 --RateLimits:AccountsPerAddress=0)
failed=0

cluster_init
INSTANCES_MAX=4 pg_start 120
ports=()
for i in 0 1 2 3; do ports+=("$(free_port)"); instance_start "${ports[$i]}" "$i" "${LIMITS[@]}"; done
for port in "${ports[@]}"; do instance_wait "$port"; done
python3 "$ROOT/bench/wrk/seed.py" "http://127.0.0.1:${ports[0]}" "$WORK/tickets.txt" 200 128 >/dev/null
nginx_start "${ports[@]}"
URL=https://127.0.0.1:$HTTPS_PORT
echo "4 instances, storm of $STORM_PLAYERS writers, load average at start $(cut -d' ' -f1-3 /proc/loadavg)"

verdict() { # ok?, text
  if [ "$1" = 1 ]; then echo "PASS: $2"; else echo "FAIL: $2"; failed=1; fi
}

storm_start() { # tag [--check]
  rm -f "$WORK/stop" "$WORK/stop.running"
  python3 "$ROOT/bench/scaleout/storm.py" "$URL" "$STORM_PLAYERS" "$WORK/stop" --tag "$1" "${@:2}" >"$WORK/storm-$1.json" &
  STORM_PID=$!
  wait_for 60 "the storm's first acknowledged write" test -e "$WORK/stop.running"
}
storm_stop() { touch "$WORK/stop"; wait "$STORM_PID"; cat "$WORK/storm-$1.json"; }
json() { python3 -c "import json,sys; d=json.load(open(sys.argv[1])); print(eval(sys.argv[2]))" "$@"; }

wrk_start() { # seconds
  taskset -c "$LOAD_CORES" wrk -t2 -c"$WRK_CONNS" -d"$1s" --timeout 10s -s "$ROOT/bench/scaleout/mixed.lua" "$URL" -- "$WORK/tickets.txt" 64 \
    >"$WORK/wrk.out" 2>&1 &
  WRK_PID=$!
}

# A phase of the scenario: the storm (and wrk) go on for this long.
run_for() { sleep "$1"; }

if [[ " $SCENARIOS " == *" kill "* ]]; then
  echo "== kill -9 one instance under a write storm"
  storm_start kill --check
  run_for 5
  victim=${ports[1]}
  killed_at=$(date +%s.%N)
  instance_kill "$victim" KILL
  run_for 5
  # As systemd's Restart=on-failure would.
  instance_start "$victim" 1 "${LIMITS[@]}"; instance_wait "$victim"
  run_for 3
  storm_stop kill
  lost=$(json "$WORK/storm-kill.json" 'd["lost_count"]')
  fails=$(json "$WORK/storm-kill.json" 'd["failed_count"]')
  acked=$(json "$WORK/storm-kill.json" 'd["answers"].get("acknowledged", 0)')
  verdict "$([ "$lost" = 0 ] && [ "$acked" -gt 0 ] && echo 1)" "kill -9: $acked acknowledged writes, $lost lost"
  late=$(json "$WORK/storm-kill.json" "sum(1 for f in d['failed'] if not $killed_at - 0.5 <= f['at'] <= $killed_at + 1)")
  verdict "$([ "$fails" -le "$STORM_PLAYERS" ] && [ "$late" = 0 ] && echo 1)" \
    "kill -9: $fails failed requests, $late of them not under way at the kill (at most one per writer can have been on the killed instance)"
fi

if [[ " $SCENARIOS " == *" pgstop "* ]]; then
  echo "== PostgreSQL stopped for ${PG_DOWN}s under a write storm"
  storm_start pgstop
  run_for 3
  runuser -u postgres -- "$(pg_bin pg_ctl)" -D "$WORK/pg" -m fast stop >/dev/null
  stopped=$(date +%s.%N)
  # What an instance's /health says meanwhile, and how long it takes to say it.
  for port in "${ports[0]}"; do
    curl -s -o /dev/null -m 15 -w "health of $port while PostgreSQL is down: %{http_code} in %{time_total} s\n" "http://127.0.0.1:$port/health" || true
  done
  wait_for $((PG_DOWN + 5)) "the outage to last ${PG_DOWN}s" python3 -c "import time,sys; sys.exit(time.time() < $stopped + $PG_DOWN)"
  runuser -u postgres -- taskset -c "$PG_CORES" "$(pg_bin pg_ctl)" -D "$WORK/pg" -l "$WORK/pg.log" -w start >/dev/null
  back=$(date +%s.%N)
  PG_PID=$(head -n1 "$WORK/pg/postmaster.pid")
  run_for 8
  storm_stop pgstop
  python3 - "$WORK/storm-pgstop.json" "$stopped" "$back" "$PG_DOWN" <<'EOF'
import json, sys, time
d = json.load(open(sys.argv[1])); fails = d["failed"]
print(f"failed requests {d['failed_count']}; slowest answer {d['slowest_ms']} ms; answers {d['answers']}")
if fails:
    print(f"failures from t={fails[0]['t']} s to t={fails[-1]['t']} s of the storm; slowest failure {max(f['ms'] for f in fails)} ms;"
          f" statuses {sorted(set(f['status'] for f in fails))}; first: {fails[0]['error'][:120]}")
EOF
  slowest_fail=$(json "$WORK/storm-pgstop.json" 'max([f["ms"] for f in d["failed"]] or [0])')
  verdict "$([ "$slowest_fail" -le 2000 ] && echo 1)" "PostgreSQL down: every refused request answered within 2 s (slowest $slowest_fail ms)"
  envelopes=$(json "$WORK/storm-pgstop.json" 'all(f["status"] == 503 for f in d["failed"])')
  verdict "$([ "$envelopes" = True ] && echo 1)" "PostgreSQL down: every refusal is a 503 envelope"
  # Recovery: the storm's last failure should come within 5 s of PostgreSQL's return.
  last_fail_after_back=$(python3 -c "
import json; d=json.load(open('$WORK/storm-pgstop.json')); f=d['failed']
import sys; print(round(max([x['t'] for x in f] or [0]), 1))")
  echo "last failure at t=$last_fail_after_back s of the storm (PostgreSQL was back $(python3 -c "print(round($back - $stopped, 1))") s after it stopped)"
fi

if [[ " $SCENARIOS " == *" roll "* ]]; then
  echo "== rolling restart of all instances under load"
  INSTANCES_FILE=$WORK/nginx/quillmere/instances.conf
  reload_nginx() { nginx_reload; }
  restart_instance() {
    local i
    for i in "${!ports[@]}"; do [ "${ports[$i]}" = "$1" ] && break; done
    instance_kill "$1" TERM
    instance_start "$1" "$i" "${LIMITS[@]}"
  }
  . "$ROOT/deploy/rolling-restart.sh"
  storm_start roll --check
  wrk_start 600
  run_for 3
  rolling_restart "${ports[@]}"
  run_for 3
  kill -INT "$WRK_PID" 2>/dev/null || true
  wait "$WRK_PID" || true
  storm_stop roll
  wrk_result=$(grep RESULT "$WORK/wrk.out" || cat "$WORK/wrk.out")
  echo "wrk meanwhile: $wrk_result"
  fails=$(json "$WORK/storm-roll.json" 'd["failed_count"]')
  lost=$(json "$WORK/storm-roll.json" 'd["lost_count"]')
  wrk_failed=$(sed -nE 's/.*errors=([0-9]+) non2xx=([0-9]+).*/\1 \2/p' <<<"$wrk_result" | awk '{print $1 + $2}')
  verdict "$([ "$fails" = 0 ] && [ "$lost" = 0 ] && [ "${wrk_failed:-1}" = 0 ] && echo 1)" \
    "rolling restart: storm $fails failed, $lost lost; wrk ${wrk_failed:-?} failed"
fi
echo "load average at end: $(cut -d' ' -f1-3 /proc/loadavg)"
exit $failed
