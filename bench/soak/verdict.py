"""Reads the soak samples and logs; prints one verdict line per run and exits 1 when a run fails its goals: the
last quarter's mean of the live heap, resident memory, handles, threads, the script bridge's objects and Lua's heap no more than 5 % above the second
quarter's, no pool still growing after the first quarter, no error, exception or assert line in the log."""
import csv, os, re, sys

out, runs = sys.argv[1], sys.argv[2:]
BAD = re.compile(r"error|exception|assert", re.IGNORECASE)
failed = False
for run in runs:
    path = os.path.join(out, run + ".csv")
    if not os.path.exists(path):
        continue
    rows = list(csv.DictReader(open(path)))
    log = open(os.path.join(out, run + ".log"), errors="replace").read().splitlines()
    bad = [l for l in log if BAD.search(l)]
    if len(rows) < 8:
        print(f"{run}: only {len(rows)} samples; too few to judge")
        failed = True
        continue
    q = len(rows) // 4
    verdicts = []
    # The bridge's objects and Lua's heap, where the samples have them: a script-side leak shows there first.
    cols = ["managed_bytes", "rss_bytes", "handles", "threads"] + [c for c in ("bridge_objects", "lua_bytes") if c in rows[0]]
    for col in cols:
        second = [float(r[col]) for r in rows[q:2 * q]]
        last = [float(r[col]) for r in rows[3 * q:]]
        a, b = sum(second) / len(second), sum(last) / len(last)
        change = (b - a) / a * 100 if a else 0.0
        ok = change <= 5.0   # a leak grows; a fall (threads retiring, a smaller heap) is no fault
        failed |= not ok
        verdicts.append(f"{col} {a / 1e6 if 'bytes' in col else a:.1f} -> {b / 1e6 if 'bytes' in col else b:.1f} ({change:+.1f} %){'' if ok else ' FAIL'}")
    growing = [c for c in ("hit_buffers", "stream_buffers", "streams", "requesters", "bundle_loaders", "asset_loaders")
               if float(rows[-1][c]) > float(rows[q][c])]
    failed |= bool(bad) or bool(growing)
    print(f"{run}: {rows[-1]['frame']} frames, {len(rows)} samples; second quarter -> last quarter: " + "; ".join(verdicts))
    print(f"{run}: pools still growing after the first quarter: {', '.join(growing) or 'none'}; "
          f"error/exception/assert lines in the log: {len(bad)}" + (f" (first: {bad[0][:160]})" if bad else ""))
sys.exit(1 if failed else 0)
