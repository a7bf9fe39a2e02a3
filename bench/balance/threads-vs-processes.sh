#!/usr/bin/env bash
# The balancing tool's workers as threads of its own process (now) against a process per worker
# (the hidden --worker-processes, as before), alternating in one session so the load is shared.
# Usage: bash bench/balance/threads-vs-processes.sh [rounds] [runs] [minutes] [jobs]
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-2} runs=${2:-200} minutes=${3:-10} jobs=${4:-15}
dotnet build -c Release tools/CloverSkillet.Balance -v q -nologo >/dev/null
tool=tools/CloverSkillet.Balance/bin/Release/net10.0/CloverSkillet.Balance.dll
out=$(mktemp -d /tmp/balance-bench-XXXXXX)
trap 'rm -rf "$out"' EXIT
printf '| mode | load before → after | wall | processor (user + sys) | per core | all cores |\n|---|---|---:|---:|---:|---:|\n'
for ((i = 1; i <= rounds; i++)); do
  for mode in processes threads; do
    flag=(); [[ $mode == processes ]] && flag=(--worker-processes)
    before=$(cut -d' ' -f1 /proc/loadavg)
    /usr/bin/time -o "$out/time" -f '%e %U %S' dotnet "$tool" --runs "$runs" --minutes "$minutes" \
      --title-data content/title-data.json --out "$out/$mode" --jobs "$jobs" "${flag[@]}" >/dev/null 2>&1
    after=$(cut -d' ' -f1 /proc/loadavg)
    read -r wall user sys < "$out/time"
    game=$(python3 -c "print($runs * $minutes * 60)")
    awk -v m="$mode" -v b="$before" -v a="$after" -v w="$wall" -v u="$user" -v s="$sys" -v g="$game" \
      'BEGIN { printf "| %s | %s → %s | %.1f s | %.1f s | %.0f× | %.0f× |\n", m, b, a, w, u + s, g / (u + s), g / w }'
  done
done
