#!/usr/bin/env bash
# Sets up and runs every test project. The last line is "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."

if ! ./scripts/setup.sh; then
  echo "setup failed"
  echo "0 passed, 1 failed"
  exit 1
fi

log=$(mktemp)
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # -noreset: an X server left with no client resets itself, and a window a test opens during the reset fails.
  runner=(xvfb-run -a -s "-screen 0 1280x1400x24 -noreset")
fi
"${runner[@]}" dotnet test GearHawks.sln -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

read -r passed failed < <(awk '
  /(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+/ {
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:") { f += $(i+1) + 0 }
      if ($i == "Passed:") { p += $(i+1) + 0 }
    }
  }
  END { printf "%d %d\n", p, f }' "$log")
rm -f "$log"

if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # The run failed without a failing test: a crashed test host or a build problem.
  failed=1
fi
echo "${passed} passed, ${failed} failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
