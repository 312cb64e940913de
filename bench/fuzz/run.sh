#!/usr/bin/env bash
# Fuzzes one reader of outside bytes: its committed corpus first, then mutations of it until SECONDS have passed
# (or MAX_INPUTS inputs have run). A failure is shrunk and written to bench/fuzz/crashes/; the exit code is 1.
#   bench/fuzz/run.sh TARGET SECONDS [MAX_INPUTS]
#   bench/fuzz/run.sh list
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/fuzz -c Release -nologo -v quiet >/dev/null
exe=bench/fuzz/bin/Release/net10.0/GearHawks.Fuzz
if [ "${1:-}" = list ]; then exec "$exe" list; fi
[ $# -ge 2 ] || { echo "usage: bench/fuzz/run.sh TARGET SECONDS [MAX_INPUTS]   (targets: $("$exe" list | tr '\n' ' '))" >&2; exit 2; }
exec "$exe" run "$@"
