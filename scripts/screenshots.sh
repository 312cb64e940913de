#!/usr/bin/env bash
# Writes the demo's screens (the home screen, a room in combat, the pause menu, the boss's arrival, the reward roll) at 450x800
# and at 1080x1920 into docs/ (or the folder given as the first argument), with `gearhawks screens` under a virtual
# screen large enough for each size. Look at every picture before committing it.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-docs}
dotnet build src/App -c Release -nologo -v quiet
exe=src/App/bin/Release/net10.0/gearhawks
data=$(mktemp -d -t gearhawks-screens.XXXXXX)
trap 'rm -rf "$data"' EXIT
run() { # WIDTH HEIGHT SCREEN_W SCREEN_H
  xvfb-run -a -s "-screen 0 $3x$4x24" "$exe" screens "$data/$1x$2" --size "$1x$2" --data-dir "$data/d$1"
  for s in home combat pause boss reward; do cp "$data/$1x$2/screen-$s-$1x$2.png" "$out/"; done
}
mkdir -p "$out"
run 450 800 1280 1400
run 1080 1920 1200 2000
ls -1 "$out"/screen-*.png
