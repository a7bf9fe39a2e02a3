#!/usr/bin/env bash
# Scale-out of the game-backend service behind the shipped nginx site: 1, 2 and 4 instances on one
# private PostgreSQL, all on loopback, in one run (bench/scaleout/cluster.sh starts them). For
# each configuration wrk sends mixed traffic (bench/wrk/service.lua, many players per thread) over TLS at rising numbers
# of connections until throughput stops growing; every row has requests/s, p50/p99, failed
# requests, the cores each process group used (CPU seconds / wall seconds) and the load average.
#   bash bench/scaleout/run.sh      DURATION=20 CONNS="64 128 256 512" CONFIGS="1 2 4 4 2 1" (interleaved rounds) WRK_THREADS=4
#                                   POOLS="20" (per-process pool sizes to compare: the instances
#                                   restart with each, and every configuration runs under each)
#                                   INSTANCE_CORES=1 PG_CORES=4-9 NGINX_CORES=10-12 NGINX_WORKERS=3 LOAD_CORES=13-14
#                                   (the other layout: INSTANCE_CORES=2 PG_CORES=8-10 NGINX_CORES=11-12 NGINX_WORKERS=2)
#                                   WARMUP=30 (seconds of mixed traffic over all four instances before the first row)
#                                   MODES="mixed" (bench/wrk/service.lua modes; "kind0 ... kind6" measure
#                                   each call of the session alone) SERVICE_DLL=... (another build)
# Rate limits are off on the instances' command lines (the whole load comes from one address).
set -euo pipefail
# One core per instance and the shared parts on six (PostgreSQL) and three (nginx) of their own: with
# two cores per instance on this 15-core machine, PostgreSQL's three and nginx's two bind before the
# instances do, and the figure shows those cores instead of how the service scales.
INSTANCE_CORES=${INSTANCE_CORES:-1} PG_CORES=${PG_CORES:-4-9} NGINX_CORES=${NGINX_CORES:-10-12} NGINX_WORKERS=${NGINX_WORKERS:-3}
. "$(dirname "${BASH_SOURCE[0]}")/cluster.sh"
DURATION=${DURATION:-20}
CONNS=${CONNS:-64 128 256 512}
CONFIGS=${CONFIGS:-1 2 4 4 2 1}
WRK_THREADS=${WRK_THREADS:-4}
PLAYERS=${PLAYERS:-2000}
PER_THREAD=${PER_THREAD:-128}
POOLS=${POOLS:-$POOL}
MODES=${MODES:-mixed}
WARMUP=${WARMUP:-30}
LIMITS=(--RateLimits:PerAddress=0 --RateLimits:PerPlayer=0 --RateLimits:AccountsPerAddress=0)

cluster_init
INSTANCES_MAX=4 pg_start 120
ports=()
for i in 0 1 2 3; do
  ports+=("$(free_port)")
  instance_start "${ports[$i]}" "$i" "${LIMITS[@]}" "$@"
done
for port in "${ports[@]}"; do instance_wait "$port"; done
python3 "$ROOT/bench/wrk/seed.py" "http://127.0.0.1:${ports[0]}" "$WORK/tickets.txt" "$PLAYERS" $((WRK_THREADS * PER_THREAD)) >/dev/null
nginx_start "${ports[0]}"
# Every instance warm before the first row: on one core a fresh instance spends its first tens of
# seconds compiling its paths to their final form, and its first rows showed twice the CPU per request.
nginx_instances "${ports[@]}"
nginx_reload
taskset -c "$LOAD_CORES" wrk -t"$WRK_THREADS" -c128 -d"${WARMUP}s" --timeout 10s -s "$ROOT/bench/wrk/service.lua" \
  "https://127.0.0.1:$HTTPS_PORT" -- mixed "$WORK/tickets.txt" "$PER_THREAD" >/dev/null
# PostgreSQL's statement figures count the measured traffic only, not the seeding.
pg_psql -d quillmere -c "CREATE EXTENSION IF NOT EXISTS pg_stat_statements" >/dev/null
pg_psql -d quillmere -c "SELECT pg_stat_statements_reset()" >/dev/null

echo "instances on ${INSTANCE_CORES} cores each from core 0, PostgreSQL on $PG_CORES, nginx ($NGINX_WORKERS workers) on $NGINX_CORES," \
     "wrk ($WRK_THREADS threads) on $LOAD_CORES; ${DURATION}s per step; $PLAYERS players; pool $POOL per instance;" \
     "$(nproc) cores, load average at start $(cut -d' ' -f1-3 /proc/loadavg)"
echo
echo "| instances, connections, pool | requests/s | p50 / p99 ms | failed | service cores | PostgreSQL cores | nginx cores | wrk cores | µs per request (service / PostgreSQL / nginx / wrk) | load |"
echo "|---|---:|---:|---:|---:|---:|---:|---:|---|---:|"
for pool in $POOLS; do
  if [ "$pool" != "$POOL" ] || [ "${INSTANCE_POOL:-$POOL}" != "$pool" ]; then
    export INSTANCE_POOL=$pool
    for i in 0 1 2 3; do instance_kill "${ports[$i]}" TERM; instance_start "${ports[$i]}" "$i" "${LIMITS[@]}" "$@"; done
    for port in "${ports[@]}"; do instance_wait "$port"; done
  fi
  for n in $CONFIGS; do
    nginx_instances "${ports[@]:0:$n}"
    nginx_reload
    pids=$(IFS=+; echo "${INSTANCE_PID[*]}")
    # Warm-up: the new upstream list is in every worker and each instance has compiled its paths.
    taskset -c "$LOAD_CORES" wrk -t"$WRK_THREADS" -c64 -d5s --timeout 10s -s "$ROOT/bench/wrk/service.lua" \
      "https://127.0.0.1:$HTTPS_PORT" -- mixed "$WORK/tickets.txt" "$PER_THREAD" >/dev/null
    for mode in $MODES; do
      for c in $CONNS; do
        label="$n, $c, $pool"; [ "$mode" = mixed ] || label="$n, $mode, $c"
        python3 "$ROOT/bench/scaleout/step.py" "$label" "service=$pids,postgres=$PG_PID,nginx=$NGINX_PID" -- \
          taskset -c "$LOAD_CORES" wrk -t"$WRK_THREADS" -c"$c" -d"${DURATION}s" --timeout 10s -s "$ROOT/bench/wrk/service.lua" \
          "https://127.0.0.1:$HTTPS_PORT" -- "$mode" "$WORK/tickets.txt" "$PER_THREAD"
      done
    done
  done
done
echo
# Where PostgreSQL's time went over the whole run: the statements that took most of it.
echo "PostgreSQL's busiest statements over the run (share of all statement time, calls, mean ms, rows per call):"
pg_psql -d quillmere -F ' | ' -c "
  SELECT round((100 * total_exec_time / sum(total_exec_time) OVER ())::numeric, 1) || '%', calls, round(mean_exec_time::numeric, 3),
         round(rows::numeric / greatest(calls, 1), 1), left(regexp_replace(query, '\s+', ' ', 'g'), 110)
  FROM pg_stat_statements WHERE dbid = (SELECT oid FROM pg_database WHERE datname = 'quillmere')
  ORDER BY total_exec_time DESC LIMIT 12"
echo
# Whether the hot tables' updates stayed in place (HOT: no index entries written).
echo "Updates of the hot tables over the run (all, in place (HOT), share in place):"
pg_psql -d quillmere -F ' | ' -c "
  SELECT relname, n_tup_upd, n_tup_hot_upd, round(100.0 * n_tup_hot_upd / greatest(n_tup_upd, 1), 1) || '%'
  FROM pg_stat_user_tables WHERE relname IN ('players', 'user_data', 'sessions') ORDER BY relname"
echo
echo "load average at end: $(cut -d' ' -f1-3 /proc/loadavg)"
