#!/usr/bin/env bash
# Sets up and runs the game in a window (under Xvfb when there is no display). Extra arguments go to gearhawks.
set -euo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh
exe=src/App/bin/Release/net10.0/gearhawks
# The development content server: the first run on a machine downloads the newer content it offers.
listening() { (exec 3<>/dev/tcp/127.0.0.1/8470) 2>/dev/null; }
if ! listening; then
  "$exe" serve-content src/App/bin/Release/net10.0/server --port 8470 >/dev/null 2>&1 &
  server=$!
  trap 'kill $server 2>/dev/null || true' EXIT
  for _ in $(seq 50); do listening && break; sleep 0.1; done
fi
if [ -n "${DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]]; then
  "$exe" "$@"
  exit $?
fi
xvfb-run -a -s "-screen 0 1280x1400x24" "$exe" "$@"
