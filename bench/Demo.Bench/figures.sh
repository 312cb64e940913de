#!/usr/bin/env bash
# The frame-rate figures of the demo battle under Xvfb with llvmpipe on 8 cores: at 450x800 with every effect on
# against all off (side by side in one run), and at 1080x1920 at quality levels 0, 1 and 2 with effects on. Each run
# prints fps, the C# and Lua milliseconds per frame and the managed bytes per frame; the machine's load is printed
# before each run, since the figures move with it.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/Demo.Bench -c Release -nologo -v quiet
exe=bench/Demo.Bench/bin/Release/net10.0/GearHawks.Demo.Bench
frames=${FRAMES:-900}
run() {
    echo "== $* ($(uptime | sed 's/.*load average/load average/'))"
    LP_NUM_THREADS=8 xvfb-run -a -s "-screen 0 1200x2000x24" taskset -c 0-7 "$exe" "$@" | grep -v '^battle stats'
}
run --size 450x800 --effects both --frames "$frames"
for level in 0 1 2; do
    run --size 1080x1920 --effects on --quality "$level" --frames "$((frames / 3))" --warmup 120
done
