#!/usr/bin/env bash
# The demo battle benchmark at 450x800 under Xvfb with llvmpipe on 8 cores. Extra arguments go to the program.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/Demo.Bench -c Release -nologo -v quiet
exe=bench/Demo.Bench/bin/Release/net10.0/GearHawks.Demo.Bench
LP_NUM_THREADS=8 xvfb-run -a -s "-screen 0 1280x1400x24" taskset -c 0-7 "$exe" "$@"
