#!/usr/bin/env bash
# Faults of a deployment of several instances, re-runnable (bench/scaleout/cluster.sh starts it:
# private PostgreSQL, 4 instances, the shipped nginx site, all on loopback):
#   kill   kill -9 one instance under a write storm: no acknowledged write may be lost, only that
#          instance's requests under way may fail, the proxy sends the rest on
#   pgstop PostgreSQL stopped for PG_DOWN (10) s under the storm: how fast the instances answer and
#          with what while it is away, how soon after its return they answer again
#   pgfreeze the same with PostgreSQL frozen (SIGSTOP): connections stay open but nothing answers
#   roll   deploy/rolling-restart.sh over all instances under the storm and wrk's mixed traffic:
#          no request may fail
#   reload nginx reloaded 4 times under the same load, no instance touched: the share of the
#          roll's failures that any reload of nginx causes (old workers close kept-alive client
#          connections; a client that does not resend such a request sees it fail)
#   backup pg_dump while a storm writes, then deploy/README.md's restore: the player's data as dumped
#   bash bench/scaleout/faults.sh [kill] [pgstop] [pgfreeze] [reload] [roll] [backup]   (kill pgstop pgfreeze roll by default)
#   STORM_PLAYERS=16 WRK_CONNS=32 PG_DOWN=10 and cluster.sh's core settings
# Prints one JSON summary per scenario (storm.py) and a verdict line; exits 1 when a check fails.
set -euo pipefail
. "$(dirname "${BASH_SOURCE[0]}")/cluster.sh"
SCENARIOS=${*:-kill pgstop pgfreeze roll}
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
  wait_until 60 "the storm's first acknowledged write" test -e "$WORK/stop.running"
}
storm_stop() {
  touch "$WORK/stop"; wait "$STORM_PID"
  json "$WORK/storm-$1.json" '{k: v for k, v in d.items() if k not in ("failed", "lost")}'
  [ -z "${SHOW_FAILED:-}" ] || json "$WORK/storm-$1.json" "d[\"failed\"]"
}
json() { python3 -c "import json,sys; d=json.load(open(sys.argv[1])); print(eval(sys.argv[2]))" "$@"; }

wrk_start() { # seconds
  taskset -c "$LOAD_CORES" wrk -t2 -c"$WRK_CONNS" -d"$1s" --timeout 10s -s "$ROOT/bench/wrk/service.lua" "$URL" -- mixed "$WORK/tickets.txt" 64 \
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
  late=$(json "$WORK/storm-kill.json" "0 if not d['failed'] else int(not ($killed_at - 0.5 <= d['failed_first_at'] and d['failed_last_at'] <= $killed_at + 1))")
  verdict "$([ "$fails" -le "$STORM_PLAYERS" ] && [ "$late" = 0 ] && echo 1)" \
    "kill -9: $fails failed requests, all under way at the kill: $([ "$late" = 0 ] && echo yes || echo no) (at most one per writer can have been on the killed instance)"
fi

for outage in pgstop pgfreeze; do
  [[ " $SCENARIOS " == *" $outage "* ]] || continue
  if [ "$outage" = pgstop ]; then how="stopped (pg_ctl stop -m fast)"; else how="frozen (SIGSTOP to every PostgreSQL process)"; fi
  echo "== PostgreSQL $how for ${PG_DOWN}s under a write storm"
  storm_start $outage
  run_for 3
  if [ "$outage" = pgstop ]; then
    runuser -u postgres -- "$(pg_bin pg_ctl)" -D "$WORK/pg" -m fast stop >/dev/null
  else
    frozen="$PG_PID $(pgrep -P "$PG_PID" | tr '\n' ' ')"
    kill -STOP $frozen
  fi
  stopped=$(date +%s.%N)
  # What an instance's /health says meanwhile, and how long it takes to say it.
  curl -s -o /dev/null -m 15 -w "health of ${ports[0]} while PostgreSQL is away: %{http_code} in %{time_total} s\n" \
    "http://127.0.0.1:${ports[0]}/health" &
  health=$!
  wait_until $((PG_DOWN + 5)) "the outage to last ${PG_DOWN}s" python3 -c "import time,sys; sys.exit(time.time() < $stopped + $PG_DOWN)"
  if [ "$outage" = pgstop ]; then
    runuser -u postgres -- taskset -c "$PG_CORES" "$(pg_bin pg_ctl)" -D "$WORK/pg" -l "$WORK/pg.log" -w start >/dev/null
    PG_PID=$(head -n1 "$WORK/pg/postmaster.pid")
  else
    kill -CONT $frozen
  fi
  back=$(date +%s.%N)
  wait "$health" || true
  run_for 8
  storm_stop $outage
  python3 - "$WORK/storm-$outage.json" "$stopped" "$back" <<'EOF'
import json, sys
d = json.load(open(sys.argv[1])); stopped, back = float(sys.argv[2]), float(sys.argv[3])
if d["failed_count"]:
    print(f"refusals from {d['failed_first_at'] - stopped:+.1f} s to {d['failed_last_at'] - stopped:+.1f} s of the stop"
          f" (PostgreSQL back at {back - stopped:+.1f} s): last refusal {d['failed_last_at'] - back:+.1f} s after its return;"
          f" first: {d['failed'][0]['error'][:110]}")
EOF
  slowest=$(json "$WORK/storm-$outage.json" 'd["slowest_ms"]')
  verdict "$([ "$slowest" -le 2000 ] && echo 1)" "PostgreSQL $outage: every request answered within 2 s (slowest $slowest ms)"
  envelopes=$(json "$WORK/storm-$outage.json" 'list(d["failed_statuses"]) == ["503"]')
  verdict "$([ "$envelopes" = True ] && echo 1)" "PostgreSQL $outage: every refusal is a 503 envelope ($(json "$WORK/storm-$outage.json" 'd["failed_statuses"]'))"
  recovered=$(json "$WORK/storm-$outage.json" "int(d['failed_last_at'] is None or d['failed_last_at'] <= $back + 5)")
  verdict "$recovered" "PostgreSQL $outage: the instances answer again within 5 s of its return"
done

if [[ " $SCENARIOS " == *" reload "* ]]; then
  echo "== nginx reloaded 4 times under load, no instance touched (what a reload alone costs the clients)"
  storm_start reload --check
  wrk_start 600
  run_for 3
  for _ in 1 2 3 4; do nginx_reload; run_for 1; done
  run_for 2
  kill -INT "$WRK_PID" 2>/dev/null || true
  wait "$WRK_PID" || true
  storm_stop reload
  echo "wrk meanwhile: $(grep RESULT "$WORK/wrk.out" || cat "$WORK/wrk.out")"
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
  wrk_errors=$(sed -nE 's/.*errors=([0-9]+) non2xx=([0-9]+).*/\1/p' <<<"$wrk_result")
  wrk_non2xx=$(sed -nE 's/.*errors=([0-9]+) non2xx=([0-9]+).*/\2/p' <<<"$wrk_result")
  # Every answer must be a success; wrk's socket errors are kept-alive connections that nginx's
  # old workers closed at the reloads (the "reload" scenario shows the same without a restart),
  # which wrk does not send again.
  verdict "$([ "$fails" = 0 ] && [ "$lost" = 0 ] && [ "${wrk_non2xx:-1}" = 0 ] && echo 1)" \
    "rolling restart: storm $fails failed, $lost lost; wrk ${wrk_non2xx:-?} answers other than 200, ${wrk_errors:-?} connections closed at reloads"
fi
if [[ " $SCENARIOS " == *" backup "* ]]; then
  echo "== pg_dump while the instances write, pg_restore as deploy/README.md says, the player's data back"
  call() { # name body [ticket]
    curl -sk -X POST "$URL/client/$1" -H 'Content-Type: application/json' ${3:+-H "Authorization: Bearer $3"} -d "$2"
  }
  login() { call LoginWithAndroidDeviceID '{"TitleId":"CloverSkillet","AndroidDeviceId":"backup-probe","CreateAccount":true}' |
    python3 -c 'import json,sys; print(json.load(sys.stdin)["data"]["SessionTicket"])'; }
  ticket=$(login)
  call UpdateUserData '{"Data":{"Probe":"before the dump"}}' "$ticket" >/dev/null
  storm_start backup
  runuser -u postgres -- "$(pg_bin pg_dump)" -h "$WORK/pgsock" -p "$PG_PORT" -Fc -d quillmere -f "$WORK/quillmere.dump"
  storm_stop backup >/dev/null
  call UpdateUserData '{"Data":{"Probe":"after the dump"}}' "$ticket" >/dev/null
  for port in "${ports[@]}"; do instance_kill "$port" TERM; done
  runuser -u postgres -- "$(pg_bin pg_restore)" -h "$WORK/pgsock" -p "$PG_PORT" -d quillmere --clean --if-exists --exit-on-error "$WORK/quillmere.dump"
  for i in "${!ports[@]}"; do instance_start "${ports[$i]}" "$i" "${LIMITS[@]}"; done
  for port in "${ports[@]}"; do instance_wait "$port"; done
  ticket=$(login)
  probe=$(call GetUserData '{"Keys":["Probe"]}' "$ticket" | python3 -c 'import json,sys; print(json.load(sys.stdin)["data"]["Data"]["Probe"]["Value"])')
  owners=$(pg_psql -d quillmere -c "SELECT string_agg(DISTINCT tableowner, ',') FROM pg_tables WHERE schemaname = 'quillmere'")
  written=$(call UpdateUserData '{"Data":{"Probe":"after the restore"}}' "$ticket" | grep -c '"data"' || true)
  verdict "$([ "$probe" = "before the dump" ] && [ "$owners" = quillmere ] && [ "$written" = 1 ] && echo 1)" \
    "backup: restored value '$probe', tables owned by '$owners', the service writes again: $written"
fi

echo "load average at end: $(cut -d' ' -f1-3 /proc/loadavg)"
exit $failed
