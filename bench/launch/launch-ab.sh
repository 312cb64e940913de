#!/usr/bin/env bash
# Launch to the game scripts' start, as a whole process, on packaged content: this checkout's build against another
# build (COMPARE_EXE, e.g. the previous main built in a scratch folder), in alternating rounds: baseline, case,
# baseline, case, ... Each run is headless, quits in the frame after the game scripts started
# (--setting QuitAfterGameStart=0) and points the content servers at a closed loopback port, so the update check
# fails at once and the packaged content runs. A run's figure is its wall time from the fork to the exit; the
# in-process figure is the "game scripts started N ms after launch" line (counted from the start scene, so without
# the runtime's own start). Each build gets its own data folder, warmed by one run, so every timed run is a second
# launch. The verdict is the median of the pairs' case/baseline ratios, so a change of machine speed between pairs
# cancels out.
#   COMPARE_EXE=/tmp/base/src/App/bin/Release/net10.0/gearhawks bench/launch/launch-ab.sh [ROUNDS] [CORES]
#   bench/launch/launch-ab.sh --profile     # one run of this checkout with GEARHAWKS_LAUNCH_PROFILE: where the ms go
# Build first: dotnet build GearHawks.sln -c Release (and the same in the other checkout).
set -euo pipefail
here=$(cd "$(dirname "$0")/../.." && pwd)
exe=${EXE:-$here/src/App/bin/Release/net10.0/gearhawks}
cores=${2:-11,12}
closed=http://127.0.0.1:1
args=(--headless --setting QuitAfterGameStart=0 --setting "ReleaseServer=$closed" --setting "TestServer=$closed")

[ -x "$exe" ] || { echo "no build at $exe: dotnet build GearHawks.sln -c Release" >&2; exit 2; }
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT

if [ "${1:-}" = "--profile" ]; then
    "$exe" "${args[@]}" --data-dir "$scratch/data" >/dev/null 2>&1 || true
    GEARHAWKS_LAUNCH_PROFILE=$(date +%s%3N) taskset -c "$cores" "$exe" "${args[@]}" --data-dir "$scratch/data" 2>&1 |
        grep -E '^ |^launch profile|game scripts started' || true
    exit 0
fi

rounds=${1:-9}
base=${COMPARE_EXE:?set COMPARE_EXE to the gearhawks of the other build}
[ -x "$base" ] || { echo "no build at $base" >&2; exit 2; }

# One timed run: prints "wall_ms inprocess_ms".
run() { # exe data
    local out t0 t1 started
    t0=$(date +%s%N)
    out=$(taskset -c "$cores" "$1" "${args[@]}" --data-dir "$2" 2>&1) || true
    t1=$(date +%s%N)
    started=$(printf '%s\n' "$out" | sed -n 's/.*game scripts started \([0-9.]*\) ms after launch.*/\1/p' | head -1)
    [ -n "$started" ] || { echo "the game scripts did not start: $(printf '%s\n' "$out" | tail -3)" >&2; exit 1; }
    awk -v a="$t0" -v b="$t1" -v s="$started" 'BEGIN { printf "%.1f %s\n", (b - a) / 1e6, s }'
}

median() { sort -n | awk '{ v[n++] = $1 } END { if (n) print v[int((n - 1) / 2)] }'; }

run "$base" "$scratch/base" >/dev/null
run "$exe" "$scratch/case" >/dev/null
: >"$scratch/b" ; : >"$scratch/c" ; : >"$scratch/r"
for ((i = 1; i <= rounds; i++)); do
    read -r bw bs < <(run "$base" "$scratch/base")
    read -r cw cs < <(run "$exe" "$scratch/case")
    echo "$bw $bs" >>"$scratch/b"; echo "$cw $cs" >>"$scratch/c"
    r=$(awk -v c="$cw" -v b="$bw" 'BEGIN { printf "%.3f", c / b }'); echo "$r" >>"$scratch/r"
    echo "round $i: baseline $bw ms (in-process $bs), this checkout $cw ms (in-process $cs), ratio $r, load $(cut -d' ' -f1 /proc/loadavg)"
done
echo "median whole process over $rounds rounds: baseline $(cut -d' ' -f1 "$scratch/b" | median) ms, this checkout $(cut -d' ' -f1 "$scratch/c" | median) ms;" \
     "in-process: baseline $(cut -d' ' -f2 "$scratch/b" | median) ms, this checkout $(cut -d' ' -f2 "$scratch/c" | median) ms"
echo "median ratio this/baseline: $(median <"$scratch/r"); $(uptime | sed 's/.*load/load/')"
