#!/usr/bin/env bash
# Frame time of the game during a round, in a real 540x960 window under Xvfb (Release build):
# the built-in player plays offline with seed 7 on a copy of a profile that has logged in once;
# frames are drawn as fast as possible (no frame cap) and those while a round runs are summed up
# ("frame-stats-round"), once with the window's 4x MSAA and once without.
# Needs xvfb (apt-get install xvfb xauth). Usage: bash bench/CloverSkillet.Bench/round-frame.sh [frames]
# CORES=0-7 pins the run (and the software renderer's threads) to those cores.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
frames="${1:-1800}"

log="$(mktemp)"
if ! dotnet build -c Release src/CloverSkillet.Desktop -v quiet -nologo >"$log" 2>&1; then cat "$log"; exit 1; fi
rm -f "$log"
program="src/CloverSkillet.Desktop/bin/Release/net10.0/CloverSkillet.Desktop.dll"
work="$(mktemp -d)"
pin=()
if [ -n "${CORES:-}" ]; then pin=(taskset -c "$CORES"); fi

exec 3< <(Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null & echo "pid $!")
read -r _ xvfb_pid <&3
read -r display <&3
trap 'kill "$xvfb_pid" 2>/dev/null || true; rm -rf "$work"' EXIT
export DISPLAY=":$display"

# A device that has logged in once (with the embedded service), so an offline start gets past loading.
dotnet "$program" --headless --autoplay --frames 3000 --profile "$work/base" >/dev/null 2>&1

for msaa in "" "--no-msaa"; do
    rm -rf "$work/run"; cp -r "$work/base" "$work/run"
    echo "round frames, ${msaa:-4x MSAA} ($frames frames in all, uncapped):"
    "${pin[@]}" dotnet "$program" --autoplay --offline --seed 7 --profile "$work/run" --frames "$frames" --uncapped --frame-stats $msaa 2>/dev/null | grep '^frame-stats'
done
