#!/usr/bin/env bash
# Frame times of the collection screen and the dress-up editor in a real 540x960 window under Xvfb
# (Release build), once with the window's 4x MSAA and once without. Needs xvfb.
# Usage: bash bench/CloverSkillet.MenuBench/run.sh
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
log="$(mktemp)"
if ! dotnet build -c Release bench/CloverSkillet.MenuBench -v quiet -nologo >"$log" 2>&1; then cat "$log"; exit 1; fi
rm -f "$log"
exec 3< <(Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null & echo "pid $!")
read -r _ xvfb_pid <&3
read -r display <&3
trap 'kill "$xvfb_pid" 2>/dev/null || true' EXIT
export DISPLAY=":$display"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
for msaa in "" "--no-msaa"; do
    dotnet bench/CloverSkillet.MenuBench/bin/Release/net10.0/CloverSkillet.MenuBench.dll $msaa 2>/dev/null | sed -n '/^menu screens/,$p'
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
