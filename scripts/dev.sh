#!/usr/bin/env bash
# Runs the game in the window with the scripts read straight from Assets/AssetsPackage/Lua: save a Lua file and the
# running game reloads it (a module's OnReload(old) runs; the patch module is stopped and started again).
# Extra arguments go to the game, e.g. ./scripts/dev.sh --autoplay
set -euo pipefail
cd "$(dirname "$0")/.."
echo "building…"
start=$(date +%s)
dotnet build src/App/App.csproj -c Release -nologo -v quiet
echo "built in $(( $(date +%s) - start )) s"
exec src/App/bin/Release/net10.0/gearhawks --scripts-dir Assets/AssetsPackage/Lua "$@"
