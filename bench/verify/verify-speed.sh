#!/usr/bin/env bash
# Verify benchmark: records 100 s of the demo battle (autoplay, seed 7), then replays it with `gearhawks verify` on
# one core, ROUNDS times, and prints how many times faster than real time the battle replayed (the launch before the
# battle not counted), the whole process's wall time, and where the time went (`verify --timing`, when the build
# has it: start-up, launch, the battle in wall and processor time, what the battle allocated).
#   bench/verify/verify-speed.sh [ROUNDS] [BATTLE_FRAMES]
# GEARHAWKS_EXE=path/to/gearhawks measures another build. COMPARE_EXE=path/to/other/gearhawks measures that build
# too, side by side: each build records the same battle (a recording replays only on the build that made it) and the
# rounds alternate between the two, so a machine whose load changes treats both alike. VERIFY_CORE picks the core (0).
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-5}
frames=${2:-6000}
core=${VERIFY_CORE:-0}
work=$(mktemp -d -t gearhawks-verify-bench.XXXXXX)
trap 'rm -rf "$work"' EXIT
exe=${GEARHAWKS_EXE:-src/App/bin/Release/net10.0/gearhawks}
[ -n "${GEARHAWKS_EXE:-}" ] || dotnet build src/App -c Release -nologo -v quiet >/dev/null

builds=("$exe")
[ -z "${COMPARE_EXE:-}" ] || builds+=("$COMPARE_EXE")

record() { # build index
    local b=$1
    "${builds[$b]}" --headless --autoplay --seed 7 --battle-frames "$frames" --data-dir "$work/data$b" \
        --setting ReleaseServer=http://127.0.0.1:9 --setting DownloadInactivityTimeout=1.5 --record "$work/battle$b.ghr" \
        | grep '^battle recorded' | sed "s|^|build $b: |"
}

declare -A ratios walls timings
for b in "${!builds[@]}"; do
    record "$b"
    ratios[$b]=""
    walls[$b]=""
    timings[$b]=""
done
echo "load before: $(uptime | sed 's/.*load average/load average/')"
for _ in $(seq "$rounds"); do
    for b in "${!builds[@]}"; do
        args=(verify "$work/battle$b.ghr")
        if "${builds[$b]}" --help | grep -q -- '--timing'; then args+=(--timing); fi
        start=$(date +%s.%N)
        out=$(taskset -c "$core" "${builds[$b]}" "${args[@]}")
        end=$(date +%s.%N)
        line=$(grep '^verified:' <<<"$out")
        ratios[$b]+=" $(sed -E 's/.*\(([0-9]+)x real time\).*/\1/' <<<"$line")"
        walls[$b]+=" $(echo "$end - $start" | bc)"
        t=$(grep '^verify timing:' <<<"$out" || true)
        [ -z "$t" ] || timings[$b]="$t"
    done
done
echo "load after:  $(uptime | sed 's/.*load average/load average/')"
median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
for b in "${!builds[@]}"; do
    # shellcheck disable=SC2086
    echo "build $b (${builds[$b]}): verify on one core: battle replayed at $(median ${ratios[$b]})x real time (median of $rounds; all:${ratios[$b]})"
    # shellcheck disable=SC2086
    echo "build $b: whole verify process, launch included: $(median ${walls[$b]}) s for $(echo "$frames / 60" | bc) s of play (all:${walls[$b]})"
    [ -z "${timings[$b]}" ] || echo "build $b: last round's ${timings[$b]}"
done
