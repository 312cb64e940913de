#!/usr/bin/env bash
# Sets up and runs the game in a window (under Xvfb when there is no display). Extra arguments go to gearhawks.
set -euo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh
exe=src/App/bin/Release/net10.0/gearhawks
if [ -n "${DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]]; then
  exec "$exe" "$@"
fi
exec xvfb-run -a -s "-screen 0 1280x1400x24" "$exe" "$@"
