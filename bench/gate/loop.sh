#!/usr/bin/env bash
# The test gate under load: RUNS times in a row, `.ci/run` on a clean clone of HEAD while BESIDE more
# whole suites run next to it (`dotnet test --no-build` in this checkout, which must be built: a clean
# clone with its build and the release test's publish takes about 6 GB, so only the gate gets one). Every suite gets a
# temporary folder of its own (TMPDIR), so what a suite leaves there is its own and fails the run. /tmp
# itself is listed before and after each run too (Xvfb does not follow TMPDIR), and the test schemas in
# PostgreSQL are counted; on a machine shared with other work both are only noted, as others' runs
# come and go there. Needs root (as .ci/run does). Clones go under /tmp/gate-ci-* and are removed.
#
#   bash bench/gate/loop.sh [RUNS=5] [BESIDE=1]
#
# Exit status 0 only if every gate run passed and no run left anything behind.
# Without a display, browser or database: NO_TOOLS=1 runs the README's plain `dotnet test` instead, with
# Xvfb, xdotool, chromium and dbus-daemon hidden from PATH and QUILLMERE_TEST_POSTGRES and CI unset.
set -uo pipefail
runs="${1:-5}"
beside="${2:-1}"
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
log_dir="${LOG_DIR:-$(mktemp -d /tmp/gate-ci-logs-XXXX)}"
mkdir -p "$log_dir"
failed=0

# The dotnet CLI's own scratch (MSBuild's and NuGet's) is not the tests'; it is listed apart.
is_sdk_scratch() { [[ "$1" =~ ^[A-Za-z0-9]{6}$ || "$1" == NuGetScratch* || "$1" == MSBuildTemp* ]]; }

schemas() {
    if [ -n "${QUILLMERE_TEST_POSTGRES:-}" ] || [ -z "${NO_TOOLS:-}" ]; then
        su postgres -c "psql -d quillmere_test -tAc \"SELECT count(*) FROM information_schema.schemata WHERE schema_name LIKE 'test\\_%' OR schema_name LIKE 'client\\_tests\\_%'\"" 2>/dev/null || echo "?"
    else
        echo "-"
    fi
}

# A PATH with everything but the display, the browser and the session bus.
no_tools_path() {
    local hidden; hidden="$(mktemp -d /tmp/gate-ci-path-XXXX)"
    for dir in ${PATH//:/ }; do
        [ -d "$dir" ] || continue
        for tool in "$dir"/*; do
            name="$(basename "$tool")"
            case "$name" in Xvfb|xvfb-run|xdotool|chromium|chromium-browser|dbus-daemon|dbus-launch) continue ;; esac
            [ -e "$hidden/$name" ] || ln -s "$tool" "$hidden/$name"
        done
    done
    echo "$hidden"
}

suite() { # clone-dir tmp-dir log-file gate|plain|beside
    local clone="$1" tmp="$2" log="$3" kind="$4"
    (
        cd "$clone" || exit 1
        export TMPDIR="$tmp"
        case "$kind" in
            gate) CI=true bash .ci/run ;;
            plain)
                unset CI QUILLMERE_TEST_POSTGRES
                PATH="$(no_tools_path)" dotnet test ;;
            beside)
                eval "$(bash .ci/postgres.sh)"
                export CI=true
                dotnet test --no-build ;;
        esac
    ) > "$log" 2>&1
}

for run in $(seq 1 "$runs"); do
    ls -A /tmp | sort > "$log_dir/tmp-before-$run"
    schemas_before="$(schemas)"
    clone="$(mktemp -d /tmp/gate-ci-XXXX)"
    git clone -q "$repo" "$clone" && git -C "$clone" checkout -q "$(git -C "$repo" rev-parse HEAD)"
    clones=("$clone"); tmps=("$(mktemp -d /tmp/gate-ci-tmp-XXXX)"); pids=()
    for i in $(seq 1 "$beside"); do
        clones+=("$repo"); tmps+=("$(mktemp -d /tmp/gate-ci-tmp-XXXX)")
    done
    start=$(date +%s)
    load_before="$(uptime)"
    kind=gate; [ -n "${NO_TOOLS:-}" ] && kind=plain
    for i in $(seq 1 "$beside"); do
        suite "${clones[$i]}" "${tmps[$i]}" "$log_dir/run-$run-beside-$i.log" beside &
        pids+=($!)
    done
    suite "${clones[0]}" "${tmps[0]}" "$log_dir/run-$run-$kind.log" "$kind"
    rc=$?
    seconds=$(( $(date +%s) - start ))
    load_after="$(uptime)"
    for pid in "${pids[@]}"; do wait "$pid"; done
    left=""
    for i in "${!tmps[@]}"; do
        for entry in $(ls -A "${tmps[$i]}"); do
            is_sdk_scratch "$entry" || left+=" suite$i:$entry"
        done
    done
    ls -A /tmp | sort > "$log_dir/tmp-after-$run"
    noted=""
    # Others' running programs come and go here (their runtime pipes, MSBuild's nodes): only the rest is named.
    for entry in $(comm -13 "$log_dir/tmp-before-$run" "$log_dir/tmp-after-$run"); do
        [[ "$entry" == gate-ci-* || "$entry" == clr-debug-pipe-* || "$entry" == dotnet-diagnostic-* || "$entry" == MSBuild* ]] && continue
        is_sdk_scratch "$entry" || noted+=" /tmp:$entry"
    done
    schemas_after="$(schemas)"
    noted+=" schemas:$schemas_before->$schemas_after"
    summary="$(grep -hE '^(Passed|Failed)!' "$log_dir/run-$run-$kind.log" | sed -E 's/ - .*//' | sort | uniq -c | tr -s ' ' | tr '\n' ';')"
    echo "run $run/$runs: $kind rc=$rc in ${seconds}s beside=$beside left:${left:- nothing} [$summary] noted:${noted} | before: ${load_before##*load} | after: ${load_after##*load}" | tee -a "$log_dir/summary"
    if [ "$rc" -ne 0 ] || [ -n "$left" ]; then
        failed=1
        grep -h '\[FAIL\]' "$log_dir/run-$run-$kind.log" | tee -a "$log_dir/summary"
    fi
    rm -rf "${clones[0]}" "${tmps[@]}"
    rm -rf /tmp/gate-ci-path-*
done
echo "logs: $log_dir"
exit "$failed"
