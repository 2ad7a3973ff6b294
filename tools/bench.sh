#!/usr/bin/env bash
# The game against a bare framework program (Bench/Bare: same package versions, same build
# settings, nothing of ours), both as they ship (compiled ahead of time; the game published with
# its baked sprites by tools/publish.sh), in one virtual display:
#   frame        a frame of the real Office, uncapped, vs the bare program drawing the same
#                recorded draw calls (same quads, same labels' glyphs) straight to the screen
#   idle         processor time over 30 s in the Office as shipped vs the bare program drawing
#                that frame at 60 fps; and the game's frame rate, never above the display's
#   start-up     launch to the title's first shown frame vs the bare program's first frame (a
#                cleared window); with --screenshot, launch to the PNG on disk; and, for scale,
#                vs the bare program whose first frame draws the title's recorded draw calls
#   switches     scene-load request to the first shown frame of the new scene, Start -> Office
#                first, then every scene in turn (no bare side: a limit in milliseconds)
#   install      the published folder; allocation in the game's steady frames
#   memory       resident memory after 10 s in each scene as shipped vs the bare program holding
#                and drawing that scene's recorded frame for as long
#   walk         resident memory after a walk through every scene (ending in the Office) vs the
#                bare program holding the Office's frame, and what a second walk adds to it
# Runs are paired, game then bare, A B A B; each pair gives a ratio and the table shows their
# min / median / max, the goal as the limit and a verdict on the median.
# BENCH_REPS (default 5) pairs; BENCH_ONLY="frame idle" runs only those measures;
# HAOLI_BENCH_SECONDS shortens the idle stretch (default 30), HAOLI_BENCH_MEMORY_SECONDS the wait
# before memory is read (default 10).
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

bash tools/publish.sh "$work/app"
rid=$(dotnet --info 2>/dev/null | sed -n 's/^ *RID: *//p' | head -1)
dotnet publish Bench/Bare/Bare.csproj -c Release -r "${rid:-linux-x64}" --self-contained false -p:PublishReadyToRun=true \
  -o "$work/bare" -nologo -v q -clp:ErrorsOnly >"$work/bare.build.txt" 2>&1 || { cat "$work/bare.build.txt" >&2; exit 1; }
export ALSOFT_DRIVERS=null

timeout 3600 xvfb-run -a -s "-screen 0 1280x720x24" python3 - "$work" "${BENCH_REPS:-5}" "${BENCH_ONLY:-frame idle startup switches memory walk install}" <<'PY'
import os, statistics, subprocess, sys, time, datetime
work, reps, only = sys.argv[1], int(sys.argv[2]), sys.argv[3].split()
game = ["dotnet", f"{work}/app/Haoli.dll", "--windowed", "--data-dir", f"{work}/data"]
bare = ["dotnet", f"{work}/bare/Bare.dll"]
frame_file = f"{work}/data/bench-frame.bin"

def run(cmd):
    env = dict(os.environ, HAOLI_BENCH_T0=str(time.time_ns()))
    p = subprocess.run(cmd, env=env, capture_output=True, text=True, timeout=300)
    lines = [l for l in p.stdout.splitlines() if l.startswith("bench ")]
    if p.returncode != 0 or not lines:
        sys.exit(f"bench: {' '.join(cmd)} failed (exit {p.returncode}):\n{p.stdout[-2000:]}\n{p.stderr[-2000:]}")
    return dict(kv.split("=", 1) for kv in lines[-1].split()[1:])

def spread(xs):
    return min(xs), statistics.median(xs), max(xs)

rows = []
def row(name, xs, limit, unit="x", lower_is_better=True):
    lo, med, hi = spread(xs)
    ok = med <= limit if lower_is_better else med >= limit
    rows.append((name, lo, med, hi, limit, unit, ok))

# The data folder's sprite cache warms once, as every start after a player's first has it.
run(game + ["--bench", "startup"])
rec = run(game + ["--bench", "record", "--scene", "Office"])
print(f"bench: the Office frame recorded: {rec['draw-calls'].split('.')[0]} draw calls, {rec['quads'].split('.')[0]} quads")
# The title's frame too, for a bare program whose first frame draws what the game's first frame draws.
title_file = f"{work}/data-title/bench-frame.bin"
if "startup" in only:
    run([a if a != f"{work}/data" else f"{work}/data-title" for a in game] + ["--bench", "record", "--scene", "Start"])

# Every scene's frame, for the bare program holding what each scene holds.
scenes = ["Start", "Preface", "Office", "DataRoom", "Lab", "Question", "End"]
def scene_frame(name):
    return frame_file if name == "Office" else f"{work}/data-{name}/bench-frame.bin"
if "memory" in only or "walk" in only:
    for name in scenes:
        if name != "Office":
            run([a if a != f"{work}/data" else f"{work}/data-{name}" for a in game] + ["--bench", "record", "--scene", name])
memory = {name: [] for name in scenes}
walked, growth = [], []

frame, alloc, idle_cpu, idle_fps, idle_rss, start, shot, same, drawing, first, later = ([] for _ in range(11))
for i in range(reps):
    if "frame" in only:
        a = run(game + ["--bench", "frames", "--scene", "Office"]); b = run(bare + ["frames", frame_file])
        frame.append(float(a["median-ms"]) / float(b["median-ms"]))
        alloc.append(float(a["alloc-bytes-per-frame"]))
        print(f"bench: pair {i + 1} frame {a['median-ms']} ms vs {b['median-ms']} ms", flush=True)
    if "idle" in only:
        a = run(game + ["--bench", "idle", "--scene", "Office"]); b = run(bare + ["idle", frame_file])
        idle_cpu.append(float(a["cpu-percent"]) / float(b["cpu-percent"]))
        idle_fps.append(float(a["fps"])); idle_rss.append(float(a["rss-mb"]))
        print(f"bench: pair {i + 1} idle {a['cpu-percent']} % at {a['fps']} fps vs {b['cpu-percent']} % at {b['fps']} fps", flush=True)
    if "startup" in only:
        a = run(game + ["--bench", "startup"]); b = run(bare + ["startup"])
        start.append(float(a["first-frame-ms"]) / float(b["first-frame-ms"]))
        a2 = run(game + ["--bench", "startup", "--screenshot", f"{work}/shot.png", "--frames", "1"]); b2 = run(bare + ["startup"])
        shot.append(float(a2["screenshot-ms"]) / float(b2["first-frame-ms"]))
        b3 = run(bare + ["startup", title_file])
        same.append(float(a["first-frame-ms"]) / float(b3["first-frame-ms"]))
        drawing.append(float(b3["first-frame-ms"]) / float(b["first-frame-ms"]))
        print(f"bench: pair {i + 1} start-up {a['first-frame-ms']} ms vs {b['first-frame-ms']} ms; "
              f"with a screenshot {a2['screenshot-ms']} ms vs {b2['first-frame-ms']} ms; "
              f"the bare program drawing the title's frame first {b3['first-frame-ms']} ms", flush=True)
    if "switches" in only:
        a = run(game + ["--bench", "switches"])
        sw = [(k[len("switch-"):], float(v)) for k, v in a.items() if k.startswith("switch-")]
        first.append(sw[0][1]); later.append(max(v for _, v in sw[1:]))
        print(f"bench: run {i + 1} switches " + ", ".join(f"{k} {v:.0f}" for k, v in sw) + " ms", flush=True)
    bare_office = None
    if "memory" in only:
        figures = []
        for name in scenes:
            a = run(game + ["--bench", "memory", "--scene", name]); b = run(bare + ["memory", scene_frame(name)])
            memory[name].append(float(a["rss-mb"]) / float(b["rss-mb"]))
            if name == "Office": bare_office = float(b["rss-mb"])
            figures.append(f"{name} {a['rss-mb']} vs {b['rss-mb']}")
        print(f"bench: pair {i + 1} memory (MiB) " + ", ".join(figures), flush=True)
    if "walk" in only:
        a = run(game + ["--bench", "walk"])
        if bare_office is None: bare_office = float(run(bare + ["memory", frame_file])["rss-mb"])
        w1, w2 = float(a["rss-walk-1-mb"]), float(a["rss-walk-2-mb"])
        walked.append(w1 / bare_office); growth.append(w2 - w1)
        print(f"bench: pair {i + 1} after a walk {w1:.0f} MiB, after a second {w2:.0f} MiB, vs {bare_office:.0f} MiB", flush=True)

if frame:
    row("frame of the Office / bare", frame, 1.1)
if idle_cpu:
    row("idle CPU in the Office / bare", idle_cpu, 1.2)
    row("idle frame rate (fps)", idle_fps, 60.5, "fps")
if start:
    row("start-up / bare", start, 1.2)
    row("start-up with a screenshot / bare", shot, 1.2)
    # Against the bare program drawing what the game's first frame draws: the start-up's own cost.
    row("start-up / bare drawing the title", same, 1.15)
if first:
    row("first switch Start -> Office (ms)", first, 100, "ms")
    row("slowest later switch (ms)", later, 100, "ms")
for name in scenes:
    if memory[name]:
        row(f"memory in {name} / bare", memory[name], 1.3)
if walked:
    row("memory after a walk / bare", walked, 1.3)
    # A second walk loads nothing new: what it adds beyond noise is kept and never given back.
    row("second walk adds (MiB)", growth, 5, "MiB")
if alloc:
    row("allocated per steady frame (B)", alloc, 0, "B")
if "install" in only:
    size = sum(os.path.getsize(os.path.join(d, f)) for d, _, fs in os.walk(f"{work}/app") for f in fs) / 2**20
    row("published folder (MiB)", [size], 35, "MiB")

print(f"bench: {datetime.date.today()}, {len(os.sched_getaffinity(0))} cores, {reps} pairs (game then bare program, interleaved)")
print(f"{'measure':36} {'min':>8} {'median':>8} {'max':>8} {'limit':>8}  verdict")
for name, lo, med, hi, limit, unit, ok in rows:
    f = (lambda v: f"{v:8.2f}") if unit == "x" else (lambda v: f"{v:8.1f}")
    print(f"{name:36} {f(lo)} {f(med)} {f(hi)} {f(limit)}  {'ok' if ok else 'OVER the limit'}")
if drawing:
    print("for scale: the bare program drawing the title's first frame starts in %.2f / %.2f / %.2f times its cleared window's time" % spread(drawing))
if idle_rss:
    print(f"resident memory after {os.environ.get('HAOLI_BENCH_SECONDS', '30')} s idle in the Office: {statistics.median(idle_rss):.0f} MiB (median)")
PY
