#!/usr/bin/env bash
# Soak: the demo battle with the bot, headless for HEADLESS_FRAMES frames and in the window under the virtual screen
# for WINDOW_FRAMES frames, sampling the managed heap, resident memory, handles, threads and pool sizes every
# EVERY frames. Writes OUT/{headless,window}.csv, OUT/soak.png and OUT/*.log, and prints the verdict: the last
# quarter's mean no more than 5 % above the second quarter's (live heap, resident memory, handles, threads), no
# pool still growing after the first quarter, and no error, exception or assert line in the log.
#   bench/soak/run.sh [HEADLESS_FRAMES [WINDOW_FRAMES [EVERY]]]     (defaults 200000 30000 1000; 0 skips a run)
#   OUT defaults to out/soak; set SOAK_DIR to change it.
set -euo pipefail
cd "$(dirname "$0")/../.."
headless=${1:-200000}; window=${2:-30000}; every=${3:-1000}
out=${SOAK_DIR:-out/soak}
mkdir -p "$out"
echo "building..."
dotnet build src/App -c Release -nologo -v quiet >/dev/null
exe=src/App/bin/Release/net10.0/gearhawks
data=$(mktemp -d)
# The game takes its update from a local content server, as a player's first run would; an unreachable server
# would fill the log with the refusals this run counts.
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
"$exe" serve-content src/App/bin/Release/net10.0/server --port "$port" >"$out/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true; rm -rf "$data"' EXIT
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$port/release/NewAssetBundleConfig.txt" >/dev/null && break; sleep 0.1; done

play() { # MODE FRAMES
  local mode=$1 frames=$2 args=()
  [ "$mode" = headless ] && args+=(--headless)
  args+=(--autoplay --frames "$frames" --data-dir "$data/$mode"
         --setting "ReleaseServer=http://127.0.0.1:$port" --setting AutoConfirmDialogs=true
         --setting "SoakSamples=$out/$mode.csv" --setting "SoakEvery=$every")
  local t0; t0=$(date +%s)
  if [ "$mode" = window ]; then
    xvfb-run -a -s "-screen 0 1280x1400x24" "$exe" "${args[@]}" >"$out/$mode.log" 2>&1 || echo "$mode run exited $?" >>"$out/$mode.log"
  else
    "$exe" "${args[@]}" >"$out/$mode.log" 2>&1 || echo "$mode run exited $?" >>"$out/$mode.log"
  fi
  echo "$mode: $frames frames in $(( $(date +%s) - t0 )) s"
}

[ "$headless" -gt 0 ] && play headless "$headless"
[ "$window" -gt 0 ] && play window "$window"

python3 bench/soak/verdict.py "$out" headless window
if command -v gnuplot >/dev/null 2>&1; then
  gnuplot -e "out='$out'" bench/soak/plot.gp && echo "plot: $out/soak.png"
else
  echo "no gnuplot: no plot (scripts/setup.sh installs it)"
fi
