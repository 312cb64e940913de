#!/usr/bin/env bash
# Verify benchmark: records 100 s of the demo battle (autoplay, seed 7), then replays it with `gearhawks verify` on
# one core, ROUNDS times, and prints how many times faster than real time the battle replayed (the launch before the
# battle not counted), and the whole process's wall time.
#   bench/verify/verify-speed.sh [ROUNDS] [BATTLE_FRAMES]
# GEARHAWKS_EXE=path/to/gearhawks measures another build.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-5}
frames=${2:-6000}
work=$(mktemp -d -t gearhawks-verify-bench.XXXXXX)
trap 'rm -rf "$work"' EXIT
exe=${GEARHAWKS_EXE:-src/App/bin/Release/net10.0/gearhawks}
[ -n "${GEARHAWKS_EXE:-}" ] || dotnet build src/App -c Release -nologo -v quiet >/dev/null

"$exe" --headless --autoplay --seed 7 --battle-frames "$frames" --data-dir "$work/data" \
    --setting ReleaseServer=http://127.0.0.1:9 --setting DownloadInactivityTimeout=1.5 --record "$work/battle.ghr" \
    | grep '^battle recorded'

ratios=()
walls=()
for _ in $(seq "$rounds"); do
    start=$(date +%s.%N)
    line=$(taskset -c 0 "$exe" verify "$work/battle.ghr" | grep '^verified:')
    end=$(date +%s.%N)
    ratios+=("$(sed -E 's/.*\(([0-9]+)x real time\).*/\1/' <<<"$line")")
    walls+=("$(echo "$end - $start" | bc)")
done
median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
echo "$line"
echo "verify on one core: battle replayed at $(median "${ratios[@]}")x real time (median of $rounds; all: ${ratios[*]})"
echo "whole verify process, launch included: $(median "${walls[@]}") s for $(echo "$frames / 60" | bc) s of play"
