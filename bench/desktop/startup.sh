#!/usr/bin/env bash
# The real game's start-up in a window under Xvfb (540x960): process start to the end of the first
# drawn frame (the loading screen with its doors), read from the game's own log line
# "First frame drawn N ms after start.", over 7 launches, with the embedded backend and offline.
# The profile has logged in before (one run first, when it is new), and the sound cache is warm.
# Needs xvfb. Usage: bash bench/desktop/startup.sh [extra game options]
# PROFILE=<folder> keeps the profile between runs; otherwise a temporary one is made and removed.
# RELEASE=1 measures the release players get instead (release/build.sh: self-contained, ReadyToRun).
# NO_BUILD=1 measures what is built already.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."

log="$(mktemp)"
if [ -n "${RELEASE:-}" ]; then
    if [ -z "${NO_BUILD:-}" ] && ! bash release/build.sh >"$log" 2>&1; then cat "$log"; exit 1; fi
    game=(release/out/clover-skillet-diner/bin/CloverSkillet.Desktop)
else
    if [ -z "${NO_BUILD:-}" ] && ! dotnet build -c Release src/CloverSkillet.Desktop -v quiet -nologo >"$log" 2>&1; then cat "$log"; exit 1; fi
    game=(dotnet src/CloverSkillet.Desktop/bin/Release/net10.0/CloverSkillet.Desktop.dll)
fi
rm -f "$log"
profile="${PROFILE:-}"
temporary=""
if [ -z "$profile" ]; then temporary="$(mktemp -d)"; profile="$temporary/profile"; fi

exec 3< <(Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null & echo "pid $!")
read -r _ xvfb_pid <&3
read -r display <&3
trap 'kill "$xvfb_pid" 2>/dev/null || true; [ -n "$temporary" ] && rm -rf "$temporary"' EXIT
export DISPLAY=":$display"
# The sound cache goes with the profile, not into the user's own cache folder.
export XDG_CACHE_HOME="$profile/../cache"

if [ ! -d "$profile" ]; then
    mkdir -p "$profile"
    "${game[@]}" --profile "$profile" --frames 400 >/dev/null 2>&1
fi

first_frames() {
    for _ in 1 2 3 4 5 6 7; do
        "${game[@]}" --profile "$profile" --frames 60 --frame-stats "$@" 2>&1 | sed -n 's/.*First frame drawn \([0-9]*\) ms.*/\1/p'
    done | sort -n | tr '\n' ' '
    echo
}

uptime
echo "first frame (ms), embedded backend, 7 launches:"
first_frames "$@"
echo "first frame (ms), --offline, 7 launches:"
first_frames --offline "$@"
uptime
