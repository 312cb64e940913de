#!/usr/bin/env bash
# Sets up and runs the game in a window (under Xvfb when there is no display). Extra arguments go to gearhawks.
# The built content server tree is served on 127.0.0.1:8470 (the address the packaged content settings name) for
# as long as the game runs, so a first run updates to the server's content before the battle starts.
set -euo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh
bin=src/App/bin/Release/net10.0
exe=$bin/gearhawks
port=8470

listening() { (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; }

server=""
stop_server() { if [ -n "$server" ]; then kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; fi; }
trap stop_server EXIT
if listening; then
  echo "run: a content server is already listening on 127.0.0.1:$port"
else
  "$exe" serve-content "$bin/server" --port "$port" >/dev/null 2>&1 &
  server=$!
  for _ in $(seq 100); do
    listening && break
    kill -0 "$server" 2>/dev/null || { echo "run: the content server did not start; playing the packaged content"; server=""; break; }
    sleep 0.1
  done
fi

status=0
if [ -n "${DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]]; then
  "$exe" "$@" || status=$?
else
  xvfb-run -a -s "-screen 0 1280x1400x24" "$exe" "$@" || status=$?
fi
exit "$status"
