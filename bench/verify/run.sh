#!/usr/bin/env bash
# What verifying rounds costs: CPU per replay of the longest autoplay round in a long-lived verifier
# worker, and the p99 of the mixed traffic (paced) with and without a verification storm (every
# player posting a replay at once, again after Retry-After while the verifiers are busy). Service over SQLite in its own process
# with "Verified Score" verified by the game's verifier; prints one line per figure with the load.
#   bash bench/verify/run.sh     DURATION=20 RATE=3000 PLAYERS=2000 WORKERS=2 ROUNDS=2 SERVER_CORES=0-7 LOAD_CORES=8-11
#   VERIFIER_CORES=12-13 runs the workers on cores of their own (through taskset in the command) instead of the service's
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
DURATION=${DURATION:-20}
RATE=${RATE:-3000}
PLAYERS=${PLAYERS:-2000}
WORKERS=${WORKERS:-2}
ROUNDS=${ROUNDS:-2}
SERVER_CORES=${SERVER_CORES:-0-7}
LOAD_CORES=${LOAD_CORES:-8-11}
PORT=${PORT:-5611}
OUT=$(mktemp -d /tmp/quillmere-verify-XXXXXX)

for p in src/Quillmere.Server.Service bench/Quillmere.Server.Load bench/CloverSkillet.VerifyBench; do
  dotnet build -c Release -v q "$p" >/dev/null
done
SERVICE=src/Quillmere.Server.Service/bin/Release/net10.0/Quillmere.Server.Service.dll
LOAD=bench/Quillmere.Server.Load/bin/Release/net10.0/Quillmere.Server.Load.dll
BENCH=bench/CloverSkillet.VerifyBench/bin/Release/net10.0
server=""
storm=""
stop() {
  [ -n "$storm" ] && { kill "$storm" 2>/dev/null || true; wait "$storm" 2>/dev/null || true; }
  [ -n "$server" ] && { kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; }
  rm -rf "$OUT"
}
trap stop EXIT

dotnet "$BENCH/CloverSkillet.VerifyBench.dll" record "$OUT/round.cskr"
echo "$(dotnet "$BENCH/CloverSkillet.VerifyBench.dll" cpu "$OUT/round.cskr" --times 50 | grep RESULT)"

url=http://127.0.0.1:$PORT
taskset -c "$SERVER_CORES" dotnet "$SERVICE" --urls "$url" --Storage:SqlitePath="$OUT/service.db" \
  --RateLimits:PerAddress=0 --RateLimits:PerPlayer=0 --RateLimits:AccountsPerAddress=0 --Logging:LogLevel:Default=Warning \
  "--Statistics:Aggregation:Verified Score=max" "--Verification:Statistic=Verified Score" --Verification:Workers="$WORKERS" \
  "--Verification:Command=${VERIFIER_CORES:+taskset -c $VERIFIER_CORES }dotnet $PWD/$BENCH/CloverSkillet.Verifier.dll --serve" >"$OUT/server.log" 2>&1 &
server=$!
for _ in $(seq 150); do curl -sf "$url/health/ready" >/dev/null && break; sleep 0.2; done

mixed() { taskset -c "$LOAD_CORES" dotnet "$LOAD" mixed --url "$url" --players "$PLAYERS" --rate "$RATE" --duration "$DURATION" --warmup 5 | grep RESULT; }
echo "server on cores $SERVER_CORES, verifier workers on ${VERIFIER_CORES:-the same} at lower priority, load on $LOAD_CORES; $WORKERS workers; mixed paced to $RATE requests/s"
for round in $(seq "$ROUNDS"); do
  echo "quiet | $(mixed) | load $(cut -d' ' -f1 /proc/loadavg)"
  taskset -c "$LOAD_CORES" dotnet "$BENCH/CloverSkillet.VerifyBench.dll" storm "$OUT/round.cskr" --url "$url/" --players "$PLAYERS" \
    --statistic "Verified Score" >"$OUT/storm.log" 2>&1 &
  storm=$!
  # The storm's players sign in first; the mixed run starts once they post.
  for _ in $(seq 300); do grep -q storming "$OUT/storm.log" && break; sleep 0.1; done
  echo "storm | $(mixed) | load $(cut -d' ' -f1 /proc/loadavg)"
  wait "$storm"; storm=""
  echo "       $(grep RESULT "$OUT/storm.log")"
done
