#!/usr/bin/env bash
# Makes the README's pictures again from seeded runs of the game in a virtual display:
#   docs/round.png, docs/menu.png, docs/collection.png, docs/dress-up.png, docs/calendar.png,
#   docs/round-animated.png (a few seconds of a round, an animated PNG), docs/console.png (the studio console).
# Needs Xvfb, faketime (the calendar is shown a day later), python3 and, for the console,
# Node.js with npm and a Chromium on PATH. Run from anywhere: bash docs/pictures.sh
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
docs="$root/docs"
work="$(mktemp -d "${TMPDIR:-/tmp}/clover-pictures-XXXXXX")"
trap 'rm -rf "$work"' EXIT

echo "building the game"
dotnet build -c Release "$root/src/CloverSkillet.Desktop" -o "$work/game" >/dev/null
game=(dotnet "$work/game/CloverSkillet.Desktop.dll")
export CLOVER_SKILLET_REMINDERS=off
# Every picture is a window of the default 540x960 in a screen a little larger; the files are halved.
# One virtual display for the whole run: the X server itself picks a free display number.
Xvfb -displayfd 3 -screen 0 600x1000x24 -nolisten tcp 3>"$work/display" 2>"$work/xvfb.log" &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT
for _ in $(seq 1 100); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || { cat "$work/xvfb.log" >&2; echo "Xvfb did not start" >&2; exit 1; }
export DISPLAY=":$(head -n 1 "$work/display")"
window() { "$@" >"$work/last.log" 2>&1 || { cat "$work/last.log" >&2; exit 1; }; }
half() { python3 "$docs/pngtool.py" half "$1" "$2"; }

echo "a player who has been through the first start (consent, age, nickname, day 1 of the calendar)"
profile="$work/profile"
"${game[@]}" --headless --autoplay --seed 3 --frames 1200 --profile "$profile" --language English >/dev/null

echo "the main menu, the collection and the dress-up editor"
window "${game[@]}" --profile "$profile" --seed 3 --screenshot "$work/menu.png" --screenshot-frame 300
window "${game[@]}" --profile "$profile" --seed 3 --open-screen walls --screenshot "$work/collection.png" --screenshot-frame 300
window "${game[@]}" --profile "$profile" --seed 3 --open-screen editor --screenshot "$work/dress-up.png" --screenshot-frame 300

echo "the calendar, a day later"
cp -r "$profile" "$work/next-day"
FAKETIME_DONT_FAKE_MONOTONIC=1 window faketime -f '+25h' "${game[@]}" --profile "$work/next-day" --seed 3 \
    --screenshot "$work/calendar.png" --screenshot-frame 200

echo "a round played by the built-in player: a still and 2.4 s of frames"
window "${game[@]}" --profile "$profile" --seed 3 --autoplay --screenshot "$work/round.png" --screenshot-frame 600 \
    --screenshot-count 24 --screenshot-every 6
cp "$work/round-012.png" "$work/round-still.png"

for name in menu collection dress-up calendar; do half "$work/$name.png" "$docs/$name.png"; done
half "$work/round-still.png" "$docs/round.png"
python3 "$docs/pngtool.py" apng "$docs/round-animated.png" 100 "$work"/round-0*.png

if [ -f "$docs/console-picture.sh" ] && command -v node >/dev/null 2>&1 && command -v chromium >/dev/null 2>&1; then
    echo "the studio console"
    bash "$docs/console-picture.sh" "$work/console.png"
    half "$work/console.png" "$docs/console.png"
else
    echo "no Node.js or Chromium: docs/console.png is left as it is" >&2
fi

du -ch "$docs"/*.png | tail -n 1
