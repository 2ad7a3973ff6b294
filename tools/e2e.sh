#!/usr/bin/env bash
# The real window under a virtual display: the command line's error paths, screenshots of the
# demo and the title scene that are not blank, a click on the demo button found through the
# inspect file that changes the demo label, a clean exit, and no error in the game's log.
set -euo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"

echo "e2e: building the game"
dotnet build Desktop/Desktop.csproj -nologo -v q -clp:ErrorsOnly
bin="$root/Desktop/bin/Debug/net10.0/Haoli.dll"
[[ -f "$bin" ]] || { echo "e2e: build produced no $bin" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export ALSOFT_DRIVERS=null   # silent audio device: the sound path runs, nothing is played
passed=0
failed=0
pass() { echo "e2e: PASS $1"; passed=$((passed + 1)); }
fail() { echo "e2e: FAIL $1" >&2; failed=$((failed + 1)); }
xvfb() { timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" "$@"; }

# 1. Command line without a window.
if dotnet "$bin" --help >"$work/help.txt" 2>&1 && grep -q -- "--screenshot" "$work/help.txt"; then
  pass "--help prints usage and exits 0"
else
  fail "--help"
fi

set +e
dotnet "$bin" --frames nope >"$work/bad.txt" 2>&1; rc=$?
set -e
if [[ $rc -eq 2 ]] && grep -q "at least 1" "$work/bad.txt"; then pass "bad option: message and exit 2"; else fail "bad option (rc=$rc)"; cat "$work/bad.txt" >&2; fi

set +e
env -u DISPLAY -u WAYLAND_DISPLAY dotnet "$bin" >"$work/nodisplay.txt" 2>&1; rc=$?
set -e
if [[ $rc -eq 3 ]] && grep -q "no display" "$work/nodisplay.txt" && ! grep -q "   at " "$work/nodisplay.txt"; then
  pass "no display: clear message, exit 3, no stack trace"
else
  fail "no display (rc=$rc)"; cat "$work/nodisplay.txt" >&2
fi

set +e
DISPLAY=:987 dotnet "$bin" >"$work/baddisplay.txt" 2>&1; rc=$?
set -e
if [[ $rc -eq 3 ]] && grep -q 'cannot open the display ":987"' "$work/baddisplay.txt" && ! grep -q "   at " "$work/baddisplay.txt"; then
  pass "unreachable display: clear message, exit 3 (no invisible off-screen run)"
else
  fail "unreachable display (rc=$rc)"; cat "$work/baddisplay.txt" >&2
fi

# 2. Screenshots of frame 30 (demo and title scene), exit 0, not blank, no error logged.
cat >"$work/blank.py" <<'PY'
import struct, sys, zlib
data = open(sys.argv[1], 'rb').read()
assert data[:8] == b'\x89PNG\r\n\x1a\n', 'not a PNG'
pos, idat, w = 8, b'', 0
while pos < len(data):
    n, kind = struct.unpack('>I4s', data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + n]
    if kind == b'IHDR':
        w, h, depth, ctype = struct.unpack('>IIBB', body[:10])
        assert depth == 8 and ctype in (2, 6), f'unexpected PNG format {depth}/{ctype}'
        bpp = 3 if ctype == 2 else 4
    elif kind == b'IDAT':
        idat += body
    pos += 12 + n
raw = zlib.decompress(idat)
stride = w * bpp
prev = bytearray(stride)
colours = set()
bright = 0
for y in range(h):
    f = raw[y * (stride + 1)]
    line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for i in range(stride):
        a = line[i - bpp] if i >= bpp else 0
        b = prev[i]
        c = prev[i - bpp] if i >= bpp else 0
        if f == 1: line[i] = (line[i] + a) & 255
        elif f == 2: line[i] = (line[i] + b) & 255
        elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
        elif f == 4:
            p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    for x in range(0, stride, bpp * 2):
        px = bytes(line[x:x + 3])
        colours.add(px)
        if min(px) > 220: bright += 1
    prev = line
print(f'e2e: screenshot {w}x{h}, {len(colours)} colours, {bright} near-white samples')
# The demo must show its white text; other scenes only need to be more than a flat fill.
need_bright = int(sys.argv[2]) if len(sys.argv) > 2 else 50
sys.exit(0 if len(colours) >= 64 and bright >= need_bright else 1)
PY

log_errors() { grep -hE '^[0-9:.]+ ERROR' "$1"/logs/*.log 2>/dev/null || true; }

for scene in Demo Start; do
  shot="$work/$scene.png"
  bright=50; [[ $scene == Demo ]] || bright=0
  set +e
  xvfb dotnet "$bin" --windowed --scene "$scene" --data-dir "$work/data-$scene" --screenshot "$shot" --frames 30 >"$work/$scene.txt" 2>&1; rc=$?
  set -e
  if [[ $rc -eq 0 && -s "$shot" ]]; then
    pass "$scene: screenshot run exits 0 and writes the PNG"
  else
    fail "$scene: screenshot run (rc=$rc)"; cat "$work/$scene.txt" >&2
  fi
  if [[ -s "$shot" ]] && python3 "$work/blank.py" "$shot" "$bright"; then pass "$scene: screenshot is not blank"; else fail "$scene: screenshot is blank or nearly so"; fi
  errors=$(log_errors "$work/data-$scene")
  if [[ -z "$errors" ]]; then pass "$scene: no error in the log"; else fail "$scene: errors in the log"; echo "$errors" >&2; fi
  [[ -n "${E2E_KEEP:-}" && -s "$shot" ]] && cp "$shot" "$E2E_KEEP/" || true
done

# 3. The live demo: find the button in the inspect file, click it, see the label change; Alt+F4.
cat >"$work/live.sh" <<'LIVE'
set -u
bin=$1; work=$2
state="$work/state.json"
dotnet "$bin" --windowed --scene Demo --data-dir "$work/data-live" --inspect "$state" >"$work/live.txt" 2>&1 &
pid=$!
read_state() { python3 - "$state" "$1" <<'PY'
import json, sys
state = json.load(open(sys.argv[1]))
what = sys.argv[2]
objects = {o["path"]: o for o in state.get("objects", [])}
if what == "scene":
    print(state.get("scene", ""))
elif what == "button":
    w = objects["DemoCanvas/DemoButton"]["window"]
    print(int(w["centerX"]), int(w["centerY"]))
elif what == "status":
    print(objects["DemoCanvas/Status"]["label"]["text"])
PY
}
for _ in $(seq 1 300); do
  [[ -f "$state" ]] && [[ "$(read_state scene 2>/dev/null)" == "Demo" ]] && break
  sleep 0.1
done
wid=$(xdotool search --name . 2>/dev/null | head -1)
echo "title=$(xdotool getwindowname "$wid" 2>/dev/null)" >"$work/title.txt"
read_state status >"$work/before.txt" 2>&1
read -r x y < <(read_state button)
echo "button at $x,$y" >"$work/where.txt"
xdotool mousemove --window "$wid" "$x" "$y"
sleep 0.2
xdotool click 1
for _ in $(seq 1 50); do
  read_state status >"$work/after.txt" 2>/dev/null
  [[ "$(cat "$work/after.txt")" != "$(cat "$work/before.txt")" ]] && break
  sleep 0.1
done
xdotool key alt+F4
for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
if kill -0 "$pid" 2>/dev/null; then kill "$pid"; echo 99 >"$work/live.rc"; exit 0; fi
wait "$pid"; echo $? >"$work/live.rc"
LIVE
xvfb bash "$work/live.sh" "$bin" "$work" || true

if grep -q "title=毫厘" "$work/title.txt" 2>/dev/null; then pass "window title is 毫厘"; else fail "window title"; cat "$work/title.txt" >&2 || true; fi
before=$(cat "$work/before.txt" 2>/dev/null || true)
after=$(cat "$work/after.txt" 2>/dev/null || true)
if [[ "$before" == "还没有点击" && "$after" == "已点击 clicked" ]]; then
  pass "a click on the demo button (at $(cut -d' ' -f3 "$work/where.txt" 2>/dev/null)) changes the label"
else
  fail "demo label before \"$before\", after \"$after\""; cat "$work/where.txt" "$work/live.txt" >&2 || true
fi
if [[ "$(cat "$work/live.rc" 2>/dev/null)" == "0" ]]; then pass "Alt+F4 closes the window with exit 0"; else fail "clean exit (rc=$(cat "$work/live.rc" 2>/dev/null))"; tail -5 "$work/live.txt" >&2 || true; fi
errors=$(log_errors "$work/data-live")
if [[ -n "$(ls "$work"/data-live/logs/*.log 2>/dev/null)" && -z "$errors" ]]; then pass "live run: a log file and no error in it"; else fail "live run log"; echo "$errors" >&2; fi

# 4. The title scene's quit sign (a world sprite, found through the camera) closes the game.
cat >"$work/quit.sh" <<'QUIT'
set -u
bin=$1; work=$2
state="$work/title.json"
dotnet "$bin" --windowed --data-dir "$work/data-quit" --inspect "$state" >"$work/quit.txt" 2>&1 &
pid=$!
where() { python3 - "$state" <<'PY'
import json, sys
objects = {o["path"]: o for o in json.load(open(sys.argv[1]))["objects"]}
w = objects["fbutton3"]["window"]
print(int(w["centerX"]), int(w["centerY"]))
PY
}
for _ in $(seq 1 300); do [[ -f "$state" ]] && where >/dev/null 2>&1 && break; sleep 0.1; done
wid=$(xdotool search --name . 2>/dev/null | head -1)
read -r x y < <(where)
xdotool mousemove --window "$wid" "$x" "$y"
sleep 0.2
xdotool click 1
for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
if kill -0 "$pid" 2>/dev/null; then kill "$pid"; echo 99 >"$work/quit.rc"; exit 0; fi
wait "$pid"; echo $? >"$work/quit.rc"
QUIT
xvfb bash "$work/quit.sh" "$bin" "$work" || true
if [[ "$(cat "$work/quit.rc" 2>/dev/null)" == "0" ]]; then
  pass "the title's quit sign closes the window with exit 0"
else
  fail "quit from the title (rc=$(cat "$work/quit.rc" 2>/dev/null))"; tail -5 "$work/quit.txt" >&2 || true
fi

echo "e2e: $passed passed, $failed failed"
[[ $failed -eq 0 ]]
