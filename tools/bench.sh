#!/usr/bin/env bash
# The host's benches side by side in one virtual display: the game's frame with 500 sprites and
# 100 labels (a scene built in code) against a bare framework loop drawing the same in one batch,
# and start-up to the first shown frame of the title against a bare window. Runs interleaved,
# reports medians. HAOLI_STARTUP_TRACE=1 makes the game print its start-up steps.
# The game is measured as it ships: published, then its sprites baked next to it (BENCH_BAKE=no
# leaves the bake out, to see what it saves).
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"
reps=${BENCH_REPS:-5}

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# Both sides run from one build of one program. By default it is compiled ahead (ReadyToRun), as
# a shipped build is; BENCH_BUILD=jit measures the plain Release build instead.
if [[ "${BENCH_BUILD:-r2r}" == jit ]]; then
  dotnet build Desktop/Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly >/dev/null
  bin="$root/Desktop/bin/Release/net10.0/Haoli.dll"
else
  rid=$(dotnet --info | sed -n 's/^ *RID: *//p' | head -1)
  dotnet publish Desktop/Desktop.csproj -c Release -r "${rid:-linux-x64}" --self-contained false -p:PublishReadyToRun=true \
    -o "$work/app" -nologo -v q -clp:ErrorsOnly >/dev/null
  bin="$work/app/Haoli.dll"
fi
bake=${BENCH_BAKE:-yes}
rm -rf "$(dirname "$bin")/SpriteCache"
if [[ "$bake" != no ]]; then
  dotnet "$bin" --bake-sprites "$(dirname "$bin")/SpriteCache" >"$work/bake.txt" 2>&1 || { cat "$work/bake.txt" >&2; exit 1; }
  sed 's/^/bench: /' "$work/bake.txt"
fi
echo "bench: ${BENCH_BUILD:-r2r} build, sprites baked: $bake, $reps runs of each"
export ALSOFT_DRIVERS=null

# "startup" starts the title scene with the data folder of an earlier run (its sprite cache, as
# every start after the first has); "startup-cold" starts with an empty data folder each time,
# as a player's very first start does.
cat >"$work/run.sh" <<RUN
set -eu
run() { dotnet "$bin" --windowed --bench "\$@" 2>/dev/null | grep '^bench '; }
run startup --data-dir "$work/data" >/dev/null
for i in \$(seq 1 $reps); do
  run bare-startup --data-dir "$work/data" >>"$work/results.txt"
  run startup --data-dir "$work/data" >>"$work/results.txt"
  run startup --data-dir "$work/cold-\$i" | sed 's/mode=startup/mode=startup-cold/' >>"$work/results.txt"
  run bare-frames --data-dir "$work/data" >>"$work/results.txt"
  run frames --data-dir "$work/data" >>"$work/results.txt"
done
RUN
timeout 900 xvfb-run -a -s "-screen 0 1280x720x24" bash "$work/run.sh"

python3 - "$work/results.txt" <<'PY'
import re, statistics, sys
rows = {}
for line in open(sys.argv[1]):
    f = dict(kv.split('=', 1) for kv in line.split()[1:])
    rows.setdefault(f['mode'], []).append(f)
def med(mode, key):
    return statistics.median(float(r[key]) for r in rows[mode])
for mode in ('bare-startup', 'startup', 'startup-cold'):
    print(f"{mode:13} first frame  {med(mode, 'first-frame-ms'):8.1f} ms  (runs: {', '.join(r['first-frame-ms'] for r in rows[mode])})")
for mode in ('bare-frames', 'frames'):
    print(f"{mode:13} frame mean {med(mode, 'mean-ms'):7.3f} ms  median {med(mode, 'median-ms'):7.3f} ms  p95 {med(mode, 'p95-ms'):7.3f} ms  "
          f"alloc/frame {med(mode, 'alloc-bytes-per-frame'):.0f} B  gen0 {med(mode, 'gen0-collections'):.0f}")
s = med('startup', 'first-frame-ms') / med('bare-startup', 'first-frame-ms')
c = med('startup-cold', 'first-frame-ms') / med('bare-startup', 'first-frame-ms')
f = med('frames', 'median-ms') / med('bare-frames', 'median-ms')
print(f"start-up ratio {s:.2f} (limit 1.5; {c:.2f} with an empty cache), frame ratio {f:.2f} (limit 1.5)")
PY
