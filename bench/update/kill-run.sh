#!/usr/bin/env bash
# Reliability run: kills the game (SIGKILL) at random points of a content update from the loopback server, KILLS
# times (default 40): runs repeat until that many were killed while still running. After each kill the installed content must be exactly the old or the new version, a launch
# without a server must reach the game scripts on it, and a launch with the server must finish the update.
#   bench/update/kill-run.sh [KILLS]
# With KILL_AT=update the kill comes 0 to 250 ms after the size prompt, inside the downloads, writes and switch-over.
set -uo pipefail
cd "$(dirname "$0")/../.."
kills=${1:-40}
# A folder of this run's own (or KILL_DIR, kept for reuse), so runs of two checkouts or two users never meet.
own_work=""
if [ -n "${KILL_DIR:-}" ]; then work=$KILL_DIR; else work=$(mktemp -d -t gearhawks-kill-run.XXXXXX); own_work=$work; fi
trap '[ -z "$own_work" ] || rm -rf "$own_work"' EXIT
dotnet build src/App -c Release -nologo -v quiet >/dev/null || exit 1
exe=src/App/bin/Release/net10.0/gearhawks
[ -d "$work/server" ] || bench/update/make-content.sh "$work" 100 262144 >/dev/null || exit 1
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
"$exe" serve-content "$work/server" --port "$port" >/dev/null 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true; [ -z "$own_work" ] || rm -rf "$own_work"' EXIT
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$port/release/NewAssetBundleConfig.txt" >/dev/null && break; sleep 0.1; done

game() { # DATA SERVER-BASE
  timeout 60 "$exe" --headless --frames 0 --package-dir "$work/package" --data-dir "$1" --setting "ReleaseServer=$2" \
    --setting AutoConfirmDialogs=true --setting QuitAfterGameStart=1 2>&1
}

done_kills=0; old=0; new=0; failures=0
i=0
while [ "$done_kills" -lt "$kills" ] && [ "$i" -lt $((kills * 3)) ]; do
  i=$((i + 1))
  data="$work/data"
  rm -rf "$data"
  delay=$(python3 -c 'import random; print(round(random.uniform(0.05, 0.6), 3))')
  "$exe" --headless --frames 0 --package-dir "$work/package" --data-dir "$data" --setting "ReleaseServer=http://127.0.0.1:$port" \
    --setting AutoConfirmDialogs=true --setting QuitAfterGameStart=1 >"$work/killed.log" 2>&1 &
  pid=$!
  if [ "${KILL_AT:-}" = update ]; then
    delay=$(python3 -c 'import random; print(round(random.uniform(0.0, 0.25), 3))')
    for _ in $(seq 400); do grep -q 'UINoticeTip: Update Notice' "$work/killed.log" 2>/dev/null && break; kill -0 "$pid" 2>/dev/null || break; sleep 0.01; done
  fi
  sleep "$delay"
  if kill -0 "$pid" 2>/dev/null; then kill -9 "$pid"; done_kills=$((done_kills + 1)); fi
  wait "$pid" 2>/dev/null
  stage=$(grep -o 'ReportNewbieGuide 1011\|UINoticeTip: Update Notice\|ReportUpdate 0\.[0-9]*\|update downloaded\|GameMain.Start' "$work/killed.log" | tail -1)

  offline=$(game "$data" "http://127.0.0.1:9")          # what is installed, as the next launch sees it
  state=$(python3 bench/update/check_install.py "$work/package/AssetBundles" "$data/AssetBundles")
  ok=$?
  version=$(grep -o 'GameMain.Start() content [0-9.]*' <<<"$offline" | awk '{print $3}')
  online=$(game "$data" "http://127.0.0.1:$port")
  final=$(grep -o 'GameMain.Start() content [0-9.]*' <<<"$online" | awk '{print $3}')
  expect=$([ "$state" = new ] && echo 1.0.1 || echo 1.0.0)
  if [ $ok -ne 0 ] || [ "$version" != "$expect" ] || [ "$final" != 1.0.1 ]; then
    failures=$((failures + 1))
    echo "kill $i after ${delay}s (${stage:-start}): FAILED state='$state' offline='$version' online='$final'"
  else
    [ "$state" = new ] && new=$((new + 1)) || old=$((old + 1))
    echo "kill $i after ${delay}s (${stage:-start}): $state content $version, then updated to $final"
  fi
done
echo "kills: $done_kills runs killed while running (of $i runs); old content after $old, new after $new; failures: $failures"
[ "$failures" -eq 0 ]
