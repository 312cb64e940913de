#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine that has the .NET SDK, g++ and cmake.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
command -v gnuplot >/dev/null 2>&1 || need+=(gnuplot-nox)   # the soak plot
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)       # the recorded window session's scripted keyboard and mouse
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/x86_64-linux-gnu/dri/llvmpipe_dri.so ] || need+=(libgl1-mesa-dri)
if [ ${#need[@]} -gt 0 ]; then
  sudo_cmd=""
  [ "$(id -u)" -eq 0 ] || sudo_cmd="sudo"
  echo "setup: installing ${need[*]}"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq "${need[@]}" >/dev/null
fi

# The native stand-ins (native/FORMAT.md): libZepSDK.so and its test variant, copied next to the executables by the build.
if [ -f native/CMakeLists.txt ]; then
  cmake -S native -B native/build -DCMAKE_BUILD_TYPE=Release >/dev/null
  cmake --build native/build -j "$(nproc)" >/dev/null
fi

# The build is quiet for a while: say so, and how long it took.
echo "setup: building…"
started=$SECONDS
dotnet build GearHawks.sln -c Release -nologo -v quiet
echo "setup: built in $((SECONDS - started)) s"
