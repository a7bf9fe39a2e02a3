#!/usr/bin/env bash
# Desktop benchmarks of the demo scene in a real window under Xvfb (540x960):
#   frame time  - 1,200 frames drawn as fast as possible (no frame cap); the first 60 are left out;
#                 once with the window's 4x MSAA and once without
#   first frame - process start to the end of the first drawn frame, over 7 launches
# Needs xvfb (apt-get install xvfb xauth). Usage: bash bench/desktop/run.sh [frames]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
frames="${1:-1200}"

log="$(mktemp)"
if ! dotnet build -c Release src/CloverSkillet.Desktop -v quiet -nologo >"$log" 2>&1; then cat "$log"; exit 1; fi
rm -f "$log"
program="src/CloverSkillet.Desktop/bin/Release/net10.0/CloverSkillet.Desktop.dll"
profile="$(mktemp -d)"

# Xvfb chooses a free display and writes its number on the pipe.
exec 3< <(Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null & echo "pid $!")
read -r _ xvfb_pid <&3
read -r display <&3
trap 'kill "$xvfb_pid" 2>/dev/null || true; rm -rf "$profile"' EXIT
export DISPLAY=":$display"

echo "frame time ($frames frames, uncapped):"
dotnet "$program" --demo --profile "$profile" --frames "$frames" --uncapped --frame-stats 2>/dev/null | grep '^frame-stats'

echo "frame time without multisampling, for comparison:"
dotnet "$program" --demo --profile "$profile" --frames "$frames" --uncapped --frame-stats --no-msaa 2>/dev/null | grep '^frame-stats'

echo "process start to first drawn frame (ms), 7 launches:"
for _ in 1 2 3 4 5 6 7; do
    dotnet "$program" --demo --profile "$profile" --frames 1 --frame-stats 2>/dev/null | sed -n 's/.*first_frame_ms=\([0-9]*\).*/\1/p'
done | sort -n | tr '\n' ' '
echo
