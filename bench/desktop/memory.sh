#!/usr/bin/env bash
# Memory of a window session: the built-in player plays the real game (seed 7, online with the
# embedded service) in a 540x960 window under Xvfb for MINUTES minutes; every INTERVAL seconds the
# game's memory is read from /proc: VmRSS and VmHWM (status), and from smaps_rollup the
# proportional share (Pss), private dirty pages (the process's own: heaps, stacks, written data),
# shared clean pages (library text mapped from files, shared with other processes) and anonymous
# pages; with the load average (uptime) beside each sample.
# Usage: bash bench/desktop/memory.sh [extra game options]
#   MINUTES=30 INTERVAL=60     length of the run and the time between samples
#   GAME_DIR=<folder>          a build to measure (default: this worktree's Release build, built first)
#   RELEASE=1                  the release players get instead (release/build.sh: self-contained, ReadyToRun)
#   NO_BUILD=1                 measure what is built already
#   OUT=<file>                 also write the samples there (tab-separated)
# Two builds side by side (the ratio from one run on one machine): start the script twice at once
# with different GAME_DIRs.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."

minutes="${MINUTES:-30}"
interval="${INTERVAL:-60}"
if [ -n "${RELEASE:-}" ]; then
    game_dir="${GAME_DIR:-release/out/clover-skillet-diner/bin}"
    build=(bash release/build.sh)
else
    game_dir="${GAME_DIR:-src/CloverSkillet.Desktop/bin/Release/net10.0}"
    build=(dotnet build -c Release src/CloverSkillet.Desktop -v quiet -nologo)
fi
if [ -z "${GAME_DIR:-}" ] && [ -z "${NO_BUILD:-}" ]; then
    log="$(mktemp)"
    if ! "${build[@]}" >"$log" 2>&1; then cat "$log"; rm -f "$log"; exit 1; fi
    rm -f "$log"
fi
# A self-contained release carries its own runtime and starts from its own launcher.
if [ -f "$game_dir/libcoreclr.so" ]; then game=("$game_dir/CloverSkillet.Desktop"); else game=(dotnet "$game_dir/CloverSkillet.Desktop.dll"); fi

work="$(mktemp -d)"
profile="$work/profile"
mkdir -p "$profile"
game_pid=""
xvfb_pid=""
cleanup() {
    [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null && wait "$game_pid" 2>/dev/null
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
    rm -rf "$work"
}
trap cleanup EXIT

export XDG_CACHE_HOME="$work/cache"
# A profile as a player has it after a first start: logged in, the sound cache made.
"${game[@]}" --headless --profile "$profile" --frames 400 >/dev/null 2>&1

# Several Xvfb starting at once may pick the same number, and the loser goes away: start again
# until the game's window has opened on a display of our own.
for attempt in 1 2 3 4 5; do
    exec 3< <(Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null & echo "pid $!")
    read -r _ xvfb_pid <&3
    read -r display <&3 || display=""
    if [ -n "$display" ] && xdpyinfo -display ":$display" >/dev/null 2>&1 && kill -0 "$xvfb_pid" 2>/dev/null; then
        export DISPLAY=":$display"
        "${game[@]}" --autoplay --seed 7 --frames 100000000 --profile "$profile" "$@" >"$work/game.log" 2>&1 &
        game_pid=$!
        start=$(date +%s)
        # The window opens (or fails to) within the first seconds.
        for _ in $(seq 20); do
            kill -0 "$game_pid" 2>/dev/null || break
            grep -q "Failed to open display" "$work/game.log" 2>/dev/null && break
            sleep 1
        done
        if kill -0 "$game_pid" 2>/dev/null && ! grep -q "Failed to open display" "$work/game.log"; then break; fi
        kill "$game_pid" 2>/dev/null || true
        wait "$game_pid" 2>/dev/null || true
        game_pid=""
    fi
    kill "$xvfb_pid" 2>/dev/null || true
    xvfb_pid=""
done
[ -n "$game_pid" ] || { echo "the game's window could not be opened"; tail -5 "$work/game.log" 2>/dev/null; exit 1; }

kib() { awk -v k="$1" '$1 == k":" { print $2 }' "$2"; }
mib() { echo $(( ($1 + 512) / 1024 )); }

printf 'minute\trss\tpss\tprivate_dirty\tshared_clean\tanonymous\tpeak_rss\tthreads\tload\n' | tee ${OUT:+"$OUT"}
for (( i = 0; ; i++ )); do
    due=$(( start + 15 + i * interval ))
    while [ "$(date +%s)" -lt "$due" ]; do
        kill -0 "$game_pid" 2>/dev/null || { echo "the game ended early:"; tail -20 "$work/game.log"; exit 1; }
        sleep 1
    done
    cp "/proc/$game_pid/status" "$work/status"
    cp "/proc/$game_pid/smaps_rollup" "$work/rollup"
    load="$(uptime | sed 's/.*load average: //')"
    minute="$(awk -v s=$(( $(date +%s) - start )) 'BEGIN { printf "%.2f", s / 60 }')"
    printf '%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\n' "$minute" \
        "$(mib "$(kib VmRSS "$work/status")")" "$(mib "$(kib Pss "$work/rollup")")" \
        "$(mib $(( $(kib Private_Dirty "$work/rollup") )))" "$(mib "$(kib Shared_Clean "$work/rollup")")" \
        "$(mib "$(kib Anonymous "$work/rollup")")" "$(mib "$(kib VmHWM "$work/status")")" \
        "$(kib Threads "$work/status")" "$load" | tee -a ${OUT:+"$OUT"}
    [ $(( i * interval + 15 )) -ge $(( minutes * 60 )) ] && break
done
