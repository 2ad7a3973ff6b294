#!/usr/bin/env bash
# The real window under a virtual display: screenshot not blank, a latched click and key tap,
# the command line's error paths, and a clean exit.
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

# 2. Screenshot of frame 30, then exit 0.
set +e
xvfb dotnet "$bin" --windowed --screenshot "$work/shot.png" --frames 30 >"$work/shot.txt" 2>&1; rc=$?
set -e
if [[ $rc -eq 0 && -s "$work/shot.png" ]]; then
  pass "screenshot run exits 0 and writes the PNG"
else
  fail "screenshot run (rc=$rc)"; cat "$work/shot.txt" >&2
fi

# A blank or single-colour frame means nothing was drawn: ask for many colours and real text pixels.
if [[ -s "$work/shot.png" ]] && python3 - "$work/shot.png" <<'PY'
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
sys.exit(0 if len(colours) >= 64 and bright >= 50 else 1)
PY
then
  pass "screenshot is not blank"
else
  fail "screenshot is blank or nearly so"
fi

# 3. Quick click and key tap in a live window, read back from the inspect file; then Alt+F4.
cat >"$work/live.sh" <<'LIVE'
set -u
bin=$1; work=$2
dotnet "$bin" --windowed --inspect "$work/state.json" >"$work/live.txt" 2>&1 &
pid=$!
for _ in $(seq 1 200); do [[ -f "$work/state.json" ]] && break; sleep 0.1; done
sleep 0.5
wid=$(xdotool search --name . 2>/dev/null | head -1)
echo "title=$(xdotool getwindowname "$wid" 2>/dev/null)" >"$work/title.txt"
# Centre of the proof box: x 50% of 1280, y 30% of 720 from the bottom.
xdotool mousemove 640 504
sleep 0.2
xdotool click 1
sleep 0.3
xdotool key e
sleep 0.3
cp "$work/state.json" "$work/after.json"
xdotool key alt+F4
for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
if kill -0 "$pid" 2>/dev/null; then kill "$pid"; echo 99 >"$work/live.rc"; exit 0; fi
wait "$pid"; echo $? >"$work/live.rc"
LIVE
xvfb bash "$work/live.sh" "$bin" "$work" || true

if grep -q "title=毫厘" "$work/title.txt" 2>/dev/null; then pass "window title is 毫厘"; else fail "window title"; cat "$work/title.txt" >&2 || true; fi
if grep -q '"clicks": 1' "$work/after.json" 2>/dev/null && grep -q '"boxColor": "green"' "$work/after.json" \
   && grep -q "click latched: .* on box" "$work/live.txt"; then
  pass "a quick xdotool click is latched and changes the box"
else
  fail "click not latched"; cat "$work/after.json" "$work/live.txt" >&2 || true
fi
if grep -q '"keys": 1' "$work/after.json" 2>/dev/null && grep -q "key latched: .* E" "$work/live.txt"; then
  pass "a quick key tap is latched"
else
  fail "key tap not latched"
fi
if [[ "$(cat "$work/live.rc" 2>/dev/null)" == "0" ]]; then pass "Alt+F4 closes the window with exit 0"; else fail "clean exit (rc=$(cat "$work/live.rc" 2>/dev/null))"; fi

echo "e2e: $passed passed, $failed failed"
[[ $failed -eq 0 ]]
