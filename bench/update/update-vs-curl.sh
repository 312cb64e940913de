#!/usr/bin/env bash
# Update benchmark: the game downloading 100 changed bundles of 512 KB from the loopback content server, side by
# side with curl --parallel --parallel-max 5 fetching the same files from the same server in the same run.
#   bench/update/update-vs-curl.sh [ROUNDS]
# GEARHAWKS_EXE=path/to/gearhawks measures another build (for example a copy of the previous one) on the same content.
# Prints the median of each, their ratio, and the launch-to-game-scripts time when there is no update.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-7}
# A folder of this run's own (or BENCH_DIR, kept for reuse), so runs of two checkouts or two users never meet.
own_work=""
if [ -n "${BENCH_DIR:-}" ]; then work=$BENCH_DIR; else work=$(mktemp -d -t gearhawks-update-bench.XXXXXX); own_work=$work; fi
trap '[ -z "$own_work" ] || rm -rf "$own_work"' EXIT
exe=${GEARHAWKS_EXE:-src/App/bin/Release/net10.0/gearhawks}
[ -n "${GEARHAWKS_EXE:-}" ] || dotnet build src/App -c Release -nologo -v quiet >/dev/null
[ -d "$work/server" ] || bench/update/make-content.sh "$work" 100 524288 >/dev/null

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
"$exe" serve-content "$work/server" --port "$port" >/dev/null 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true; [ -z "$own_work" ] || rm -rf "$own_work"' EXIT
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$port/release/NewAssetBundleConfig.txt" >/dev/null && break; sleep 0.1; done

# The files the update fetches: server bundles that the package lacks or holds with other bytes.
files=()
while IFS= read -r f; do
  if ! cmp -s "$work/server/release/AssetBundles/$f" "$work/package/AssetBundles/$f"; then files+=("$f"); fi
done < <(cd "$work/server/release/AssetBundles" && find . -name '*.assetbundle' | sed 's|^\./||' | sort)
curl_args=()
mkdir -p "$work/curl"
for i in "${!files[@]}"; do curl_args+=(-o "$work/curl/$i" "http://127.0.0.1:$port/release/AssetBundles/${files[$i]}"); done

run_game() {
  "$exe" --headless --frames 0 --package-dir "$work/package" --data-dir "$1" \
    --setting "ReleaseServer=http://127.0.0.1:$port" --setting AutoConfirmDialogs=true --setting QuitAfterGameStart=1 2>&1
}

game=(); curlt=(); curlsync=(); whole=()
for r in $(seq "$rounds"); do
  rm -rf "$work/data"
  sync   # neither side pays for the other's dirty pages
  t0=$(date +%s%N)
  out=$(run_game "$work/data")
  t1=$(date +%s%N)
  d=$(grep -o 'update downloaded [0-9]* of [0-9]* bundles in [0-9.]* ms' <<<"$out" | awk '{print $(NF-1)}')
  [ -n "$d" ] || { echo "the update did not run:"; echo "$out" | tail -20; exit 1; }
  game+=("$d"); whole+=("$(( (t1 - t0) / 1000000 ))")
  rm -rf "$work/curl"/*
  sync
  c0=$(date +%s%N)
  curl -s --parallel --parallel-max 5 "${curl_args[@]}" 2>/dev/null
  c1=$(date +%s%N)
  curlt+=("$(awk "BEGIN{print ($c1 - $c0) / 1e6}")")
  # The game flushes every bundle to disk before it counts it; curl leaves its files in the page cache. For
  # reference, curl followed by a sync of what it wrote.
  rm -rf "$work/curl"/*
  sync
  s0=$(date +%s%N)
  curl -s --parallel --parallel-max 5 "${curl_args[@]}" 2>/dev/null
  sync
  s1=$(date +%s%N)
  curlsync+=("$(awk "BEGIN{print ($s1 - $s0) / 1e6}")")
done
noupdate=()
for r in $(seq "$rounds"); do
  out=$(run_game "$work/data")
  noupdate+=("$(grep -o 'game scripts started [0-9.]* ms' <<<"$out" | awk '{print $4}')")
done

median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END{print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
g=$(median "${game[@]}"); c=$(median "${curlt[@]}"); cs=$(median "${curlsync[@]}"); w=$(median "${whole[@]}"); n=$(median "${noupdate[@]}")
echo "files: ${#files[@]} ($(du -sh "$work/curl" | cut -f1)), rounds: $rounds"
echo "game update (downloads, checks, writes): median ${g} ms   [${game[*]}]"
echo "curl --parallel --parallel-max 5:        median ${c} ms   [${curlt[*]}]"
echo "ratio game/curl: $(awk "BEGIN{printf \"%.2f\", $g / $c}")"
echo "curl, then sync (durable files):         median ${cs} ms   ratio game/that: $(awk "BEGIN{printf \"%.2f\", $g / $cs}")"
echo "whole game process with the update:     median ${w} ms"
echo "launch to game scripts, no update:       median ${n} ms   [${noupdate[*]}]"
