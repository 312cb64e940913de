#!/usr/bin/env bash
# Sets up and runs the game. Extra arguments go to gearhawks.
#
# With a display (or with --headless) it runs the game as asked: a window by default.
# Without a display it plays the demo under a virtual screen (xvfb-run): the bot drives for 30 s of battle, the
# launch's dialogs are accepted, and a screenshot and a 4-second animation are written to out/run/; it prints what
# it did and where the pictures are, and ends by itself.
#
# The built content server tree is served on 127.0.0.1:8470 (the address the packaged content settings name), or
# on a free port when 8470 is held by something other than this checkout's own content server, for as long as the
# game runs; the game is told the address. The game keeps its data in out/data of this checkout.
set -euo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh
bin=src/App/bin/Release/net10.0
exe=$bin/gearhawks
tree=$bin/server
manifest=release/AssetBundles/AssetBundles

listening() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

# Whether 127.0.0.1:PORT serves this checkout's own content tree (the manifest is signed per checkout).
ours() {
  command -v curl >/dev/null 2>&1 || return 1
  curl -sf --max-time 2 "http://127.0.0.1:$1/$manifest" | cmp -s - "$tree/$manifest"
}

server=""
log=$(mktemp -t gearhawks-serve.XXXXXX)
stop_server() {
  if [ -n "$server" ]; then kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; fi
  rm -f "$log"
}
trap stop_server EXIT

# Starts the server on PORT (0: a free one) and sets port to the one it bound; fails when it could not listen.
serve() {
  : >"$log"
  "$exe" serve-content "$tree" --port "$1" >"$log" 2>&1 &
  server=$!
  for _ in $(seq 100); do
    if grep -q '^serving ' "$log"; then
      port=$(sed -n 's|^serving .* at http://127\.0\.0\.1:\([0-9]*\)/.*|\1|p' "$log")
      return 0
    fi
    kill -0 "$server" 2>/dev/null || { wait "$server" 2>/dev/null || true; server=""; return 1; }
    sleep 0.1
  done
  return 1
}

port=8470
if listening "$port" && ours "$port"; then
  echo "run: this checkout's content server is already listening on 127.0.0.1:$port"
elif listening "$port"; then
  if serve 0; then echo "run: 127.0.0.1:8470 is held by another program; serving the content on 127.0.0.1:$port"
  else echo "run: the content server did not start; playing the packaged content"; port=9; fi
elif ! serve "$port"; then
  echo "run: the content server did not start; playing the packaged content"; port=9
fi

game=(--data-dir out/data --setting "ReleaseServer=http://127.0.0.1:$port")
status=0
if [ -n "${DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]]; then
  "$exe" "${game[@]}" "$@" || status=$?
  exit "$status"
fi

out=$PWD/out/run
mkdir -p "$out"
rm -f "$out/battle.png" "$out/battle.gif"
echo "run: no display, so the demo plays under a virtual screen: the bot drives for 30 s of battle (1,800 frames)"
started=$SECONDS
xvfb-run -a -s "-screen 0 1280x1400x24" "$exe" "${game[@]}" --autoplay --fixed-step --draw-captures-only --battle-frames 1800 \
  --screenshot "$out/battle.png" --at-battle-frame 1800 --animation "$out/battle.gif" "$@" || status=$?
echo "run: played in $((SECONDS - started)) s (exit status $status)"
[ -f "$out/battle.png" ] && echo "run: screenshot of the battle's last frame: $out/battle.png"
[ -f "$out/battle.gif" ] && echo "run: animation of its last 4 s: $out/battle.gif"
exit "$status"
