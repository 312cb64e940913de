#!/usr/bin/env bash
# The battle frame of this checkout against another build (e.g. the previous main in a scratch worktree), in
# alternating process runs on one core: baseline, case, baseline, case, ... Each run warms the scene up, then times
# FRAMES frames in blocks of a thousand; a run's figure is the median of its blocks' median frame times, and the
# verdict is the median of the pairs' case/baseline ratios, so a change of machine speed between pairs cancels out.
#   bench/Game.Bench/battle-ab.sh BASELINE_CHECKOUT [MONSTERS] [BULLETS] [PAIRS] [FRAMES] [CORE]
# Both checkouts must have been built: dotnet build bench/Game.Bench -c Release
set -euo pipefail
base=${1:?baseline checkout}
monsters=${2:-300}; bullets=${3:-1000}; pairs=${4:-5}; frames=${5:-5000}; core=${6:-11}
here=$(cd "$(dirname "$0")/../.." && pwd)
dll=bench/Game.Bench/bin/Release/net10.0/GearHawks.Game.Bench.dll

run() { # checkout -> median of the block medians, in ms
    (cd "$1" && taskset -c "$core" dotnet "$dll" profile "$monsters" "$bullets" "$frames") |
        awk '/p50/ { for (i = 1; i <= NF; i++) if ($i == "p50") print $(i + 1) }' |
        sort -n | awk '{ v[n++] = $1 } END { print v[int((n - 1) / 2)] }'
}

ratios=()
for ((p = 1; p <= pairs; p++)); do
    b=$(run "$base"); c=$(run "$here")
    r=$(awk -v c="$c" -v b="$b" 'BEGIN { printf "%.3f", c / b }')
    ratios+=("$r")
    echo "pair $p: baseline $b ms, this checkout $c ms, ratio $r, load $(cut -d' ' -f1 /proc/loadavg)"
done
printf '%s\n' "${ratios[@]}" | sort -n | awk '{ v[n++] = $1 } END { printf "median ratio this/baseline over %d pairs: %s\n", n, v[int((n - 1) / 2)] }'
