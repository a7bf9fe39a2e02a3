#!/usr/bin/env bash
# The service's throughput next to a trivial minimal API's, measured with wrk in one run:
# mixed traffic with 64 players whose requests never overlap (one connection each), the same with
# 64 connections shared by 8 players (a player's requests overlap), and the 50 around the player.
# and ten-key player data writes alone. Over SQLite, then over PostgreSQL when QUILLMERE_TEST_POSTGRES is set. Rate limits are off for the
# run (the service's own settings, on the command line). Prints one line per figure with the load
# average of the machine at its end.
#   bash bench/wrk/run.sh            DURATION=20 SERVER_CORES=0-7 LOAD_CORES=8-11 LOADTOOL=1 (also the load tool's mixed mode)
#   PROVIDERS="postgres" PG_EXTRA=";SSL Mode=Disable" bash bench/wrk/run.sh   (one store only; extra connection settings)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
DURATION=${DURATION:-20}
SERVER_CORES=${SERVER_CORES:-0-7}
LOAD_CORES=${LOAD_CORES:-8-11}
OUT=$(mktemp -d /tmp/quillmere-wrk-XXXXXX)
PORT=${PORT:-5601}

dotnet build -c Release -v q src/Quillmere.Server.Service/Quillmere.Server.Service.csproj >/dev/null
dotnet build -c Release -v q bench/Quillmere.Bench.MinimalApi/Quillmere.Bench.MinimalApi.csproj >/dev/null
SERVICE=src/Quillmere.Server.Service/bin/Release/net10.0/Quillmere.Server.Service.dll
MINIMAL=bench/Quillmere.Bench.MinimalApi/bin/Release/net10.0/Quillmere.Bench.MinimalApi.dll
LIMITS=(--RateLimits:PerAddress=0 --RateLimits:PerPlayer=0 --RateLimits:AccountsPerAddress=0 --Logging:LogLevel:Default=Warning)

server=""
stop_server() { if [ -n "$server" ]; then kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; server=""; fi; }
trap 'stop_server; rm -rf "$OUT"' EXIT

start() { # url, command...
  local url=$1; shift
  taskset -c "$SERVER_CORES" "$@" >"$OUT/server.log" 2>&1 &
  server=$!
  for _ in $(seq 150); do
    curl -sf "$url/health" >/dev/null && return 0
    sleep 0.2
  done
  echo "no answer from $url:"; cat "$OUT/server.log"; exit 1
}

figure() { # label, url, mode, threads, connections
  local result
  result=$(taskset -c "$LOAD_CORES" wrk -t"$4" -c"$5" -d"${DURATION}s" --timeout 10s -s bench/wrk/service.lua "$2" -- "$3" "$OUT/tickets.txt" | grep RESULT)
  echo "$1 | ${result#RESULT } | load $(cut -d' ' -f1 /proc/loadavg)"
}

echo "server on cores $SERVER_CORES, wrk on cores $LOAD_CORES, ${DURATION}s per figure; load average at start: $(cut -d' ' -f1-3 /proc/loadavg)"

url=http://127.0.0.1:$PORT
start "$url" dotnet "$MINIMAL" --urls "$url"
printf 'reference-device reference-ticket\n' >"$OUT/tickets.txt"
figure "minimal API, mixed, 64 connections" "$url" mixed 64 64
stop_server

# Each store starts on a settled disk: what an earlier figure left to write back would otherwise
# land on the next one's flushes (the database files share one disk).
settle() { sync; sleep "${SETTLE:-10}"; }

service() { # label, settings...
  local label=$1; shift
  settle
  start "$url" dotnet "$SERVICE" --urls "$url" "${LIMITS[@]}" "$@"
  python3 bench/wrk/seed.py "$url" "$OUT/tickets.txt" 2000 64 >/dev/null
  figure "$label, mixed, 64 players never overlapping" "$url" mixed 64 64
  figure "$label, mixed, 64 connections over 8 players" "$url" mixed 8 64
  figure "$label, around-50, 64 players" "$url" around 64 64
  figure "$label, ten-key writes, 64 players" "$url" writes 64 64
  stop_server
}

PROVIDERS=${PROVIDERS:-sqlite postgres}
if [[ " $PROVIDERS " == *" sqlite "* ]]; then
  service "SQLite service" --Storage:SqlitePath="$OUT/service.db"
fi
if [ -n "${QUILLMERE_TEST_POSTGRES:-}" ] && [[ " $PROVIDERS " == *" postgres "* ]]; then
  schema="wrk_$(date +%s)_$$"
  service "PostgreSQL service${PG_EXTRA:+ ($PG_EXTRA)}" --Storage:Provider=postgres --Storage:ConnectionString="$QUILLMERE_TEST_POSTGRES;Search Path=$schema${PG_EXTRA:-}"
  if command -v psql >/dev/null; then
    PGPASSWORD=quillmere PGOPTIONS="-c client_min_messages=warning" psql -q -h 127.0.0.1 -U quillmere -d quillmere_test -c "DROP SCHEMA IF EXISTS $schema CASCADE" || true
  fi
fi

if [ -n "${LOADTOOL:-}" ]; then
  dotnet build -c Release -v q bench/Quillmere.Server.Load/Quillmere.Server.Load.csproj >/dev/null
  for provider in sqlite ${QUILLMERE_TEST_POSTGRES:+postgres}; do
    echo "load tool, mixed, $provider:"
    taskset -c "$LOAD_CORES" dotnet run -c Release --no-build --project bench/Quillmere.Server.Load -- mixed --serve "$provider" \
      --port $((PORT + 1)) --duration "$DURATION" --warmup 5 | grep -Ei "overall|requests/s" || true
    echo "  (load $(cut -d' ' -f1 /proc/loadavg))"
  done
fi
echo "load average at end: $(cut -d' ' -f1-3 /proc/loadavg)"
