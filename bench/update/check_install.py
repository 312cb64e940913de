#!/usr/bin/env python3
"""Checks that a data folder holds exactly one whole content version: every bundle of the manifest in force (the
persistent one when present, else the packaged one) resolves, persistent copy first, to a file with the manifest's
SHA-256. Prints "old" (no persistent manifest) or "new" and exits 0, or prints what is wrong and exits 1."""
import hashlib, json, os, struct, sys

def read_bundle(path):
    data = open(path, "rb").read()
    magic, version, _, count, table = struct.unpack_from("<IHHII", data, 0)
    assert magic == 0x42414847 and version == 1, "not a bundle: " + path
    t, entries, start = 16, {}, 16 + table
    for _ in range(count):
        (n,) = struct.unpack_from("<H", data, t); t += 2
        name = data[t:t + n].decode(); t += n + 1
        off, length = struct.unpack_from("<II", data, t); t += 8
        entries[name] = data[start + off:start + off + length]
    return entries

package, persistent = sys.argv[1], sys.argv[2]
pm = os.path.join(persistent, "AssetBundles")
manifest_path = pm if os.path.exists(pm) else os.path.join(package, "AssetBundles")
state = "new" if os.path.exists(pm) else "old"
manifest = json.loads(read_bundle(manifest_path)["AssetBundleManifest"])
problems = []
for b in manifest["Bundles"]:
    local = os.path.join(persistent, b["Name"])
    path = local if os.path.exists(local) else os.path.join(package, b["Name"])
    if not os.path.exists(path):
        problems.append("missing " + b["Name"])
    elif hashlib.sha256(open(path, "rb").read()).hexdigest() != b["Hash"]:
        problems.append("wrong bytes for " + b["Name"] + " at " + path)
if problems:
    print(state + " but inconsistent: " + "; ".join(problems[:5]))
    sys.exit(1)
print(state)
