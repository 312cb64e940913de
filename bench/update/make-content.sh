#!/usr/bin/env bash
# Builds a package tree and a server tree that differ in N bundles of SIZE bytes each (default 100 x 512 KB),
# signed with one key, for the update benchmark and the kill run.
#   bench/update/make-content.sh OUT [N] [SIZE]
# Gives OUT/package (content 1.0.0) and OUT/server (content 1.0.1, every bench bundle changed).
set -euo pipefail
cd "$(dirname "$0")/../.."
out=$(realpath -m "${1:?usage: make-content.sh OUT [N] [SIZE]}")
count=${2:-100}
size=${3:-524288}
tool=tools/ContentBuild/bin/Release/net10.0/GearHawks.ContentBuild.dll
[ -f "$tool" ] || dotnet build tools/ContentBuild -c Release -nologo -v quiet >/dev/null
rm -rf "$out"
mkdir -p "$out"
for variant in 1 2; do
  src="$out/src$variant"
  cp -r Assets/AssetsPackage "$src"
  mkdir -p "$src/Bench"
  for i in $(seq -w 1 "$count"); do
    head -c "$size" /dev/urandom > "$src/Bench/chunk$i.bytes"
  done
  python3 - "$src/ContentBuild.json" <<'PY'
import json, re, sys
path = sys.argv[1]
text = re.sub(r'^\s*//.*$', '', open(path).read(), flags=re.M)
cfg = json.loads(text)
cfg["Bundles"].append({"Path": "Bench", "Mode": "PerFile"})
cfg["Settings"]["AllowLoopbackHttp"] = "true"
json.dump(cfg, open(path, "w"), indent=2)
PY
  dotnet exec "$tool" --source "$src" --out "$out/build$variant" --signing-key "$out/key.pem" --quiet 2>/dev/null \
    || { [ -f "$out/key.pem" ] || openssl ecparam -name prime256v1 -genkey -noout -out "$out/key.pem"; dotnet exec "$tool" --source "$src" --out "$out/build$variant" --signing-key "$out/key.pem" --quiet; }
done
ln -sfn "$out/build1/package" "$out/package"
ln -sfn "$out/build2/server" "$out/server"
echo "package: $out/package  server: $out/server  ($count bundles of $size bytes changed)"
