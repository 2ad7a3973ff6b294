#!/usr/bin/env bash
# The real window under a virtual display: the command line's error paths, the title's first
# frame (drawn, then from the sprite cache: not blank and the same), then the whole game played
# through the window with xdotool's keys and mouse: title -> preface -> Office (walk, pause, a
# clue, the notebook, a save, Alt+F4), then a second run that loads the save and goes on through
# the data room, the lab (detection mode) and the deduction to an ending, and quits by the title's sign.
# Things on screen, the staff's sight among them, are found through the game's --inspect file (tools/e2e_window.py).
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
env -u DISPLAY -u WAYLAND_DISPLAY dotnet "$bin" --scene Nowhere >"$work/noscene.txt" 2>&1; rc=$?
set -e
if [[ $rc -eq 2 ]] && grep -q 'there is no scene "Nowhere"' "$work/noscene.txt" && grep -q "Start" "$work/noscene.txt" \
   && ! grep -q "   at " "$work/noscene.txt"; then
  pass "unknown --scene: names the scenes there are, exit 2, before any window"
else
  fail "unknown --scene (rc=$rc)"; cat "$work/noscene.txt" >&2
fi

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

# 2. The title's first drawn frame, twice: the first run draws the sprites (and caches them in its
# data folder), the second reads them back; both exit 0, are not blank and are the same picture.
log_errors() { grep -hE '^[0-9:.]+ ERROR' "$1"/logs/*.log 2>/dev/null || true; }
for run in drawn cached; do
  shot="$work/Start-$run.png"
  set +e
  xvfb dotnet "$bin" --windowed --data-dir "$work/data-shot" --screenshot "$shot" --frames 1 >"$work/shot-$run.txt" 2>&1; rc=$?
  set -e
  if [[ $rc -eq 0 && -s "$shot" ]]; then pass "title screenshot ($run sprites) exits 0 and writes the PNG"; else fail "title screenshot ($run sprites) (rc=$rc)"; cat "$work/shot-$run.txt" >&2; fi
  if [[ -s "$shot" ]] && python3 tools/e2e_window.py blank "$shot"; then pass "the title's first frame ($run sprites) is not blank"; else fail "the title's first frame ($run sprites) is blank or nearly so"; fi
  [[ -n "${E2E_KEEP:-}" && -s "$shot" ]] && cp "$shot" "$E2E_KEEP/" || true
done
if [[ -n "$(ls "$work"/data-shot/cache/sprites/*.sprite 2>/dev/null)" ]] && cmp -s "$work/Start-drawn.png" "$work/Start-cached.png"; then
  pass "the first frame from cached sprites is the freshly drawn one, pixel for pixel"
else
  fail "cached sprites: no cache written, or the first frames differ"
fi
errors=$(log_errors "$work/data-shot")
if [[ -z "$errors" ]]; then pass "screenshot runs: no error in the log"; else fail "screenshot runs: errors in the log"; echo "$errors" >&2; fi

# Without a sound card the sound library's ALSA back end would print its own errors; the game says
# once that it runs silent and the console shows nothing else of it. The Office makes sounds at once.
set +e
ALSOFT_DRIVERS=alsa xvfb dotnet "$bin" --windowed --data-dir "$work/data-alsa" --scene Office --screenshot "$work/alsa.png" --frames 120 >"$work/alsa.txt" 2>&1; rc=$?
set -e
if [[ $rc -eq 0 ]] && ! grep -q "ALSA lib" "$work/alsa.txt" && [[ $(grep -c "audio device" "$work/alsa.txt" || true) -le 1 ]]; then
  pass "no sound card: at most one warning, no library chatter on the console"
else
  fail "no sound card: console output (rc=$rc)"; grep -v '^\[info\]' "$work/alsa.txt" >&2
fi

# Fullscreen with no window manager to carry it out (a bare X server): the window itself is put
# over the whole screen (as the X server has it), and the game view is drawn to that size.
cat >"$work/bare.sh" <<'BARE'
dotnet "$1" --data-dir "$2/data-bare" --scene Office --fullscreen --inspect "$2/bare.json" >"$2/bare.txt" 2>&1 &
game=$!
for _ in $(seq 1 40); do sleep 0.5; grep -q "sizing it over" "$2/bare.txt" && break; done
sleep 2
xdotool getwindowgeometry "$(xdotool search --pid "$game" | head -1)" >"$2/bare-window.txt" 2>&1
kill "$game"; wait "$game" 2>/dev/null
exit 0
BARE
set +e
timeout 180 xvfb-run -a -s "-screen 0 1920x1080x24" bash "$work/bare.sh" "$bin" "$work"; rc=$?
set -e
if [[ $rc -eq 0 ]] && grep -q "Position: 0,0" "$work/bare-window.txt" && grep -q "Geometry: 1920x1080" "$work/bare-window.txt" \
   && python3 -c 'import json,sys; v=json.load(open(sys.argv[1]))["view"]; sys.exit(0 if (v["width"], v["height"]) == (1920, 1080) else 1)' "$work/bare.json"; then
  pass "fullscreen on a bare X server covers the whole 1920x1080 screen and is drawn to it"
else
  fail "fullscreen on a bare X server (rc=$rc): $(tr '\n' ' ' <"$work/bare-window.txt" 2>/dev/null)"; tail -5 "$work/bare.txt" >&2
fi

# Every scene's texts in the window at two sizes, standard and largest text: large enough, set off from
# what is behind them, inside their boxes (tools/e2e_text.py, the rule in the game's snapshot).
for size in "1280 720 normal" "1024 768 normal" "1280 720 largest" "1024 768 largest"; do
  read -r w h t <<<"$size"
  set +e
  timeout 300 xvfb-run -a -s "-screen 0 ${w}x${h}x24" python3 tools/e2e_text.py "$bin" "$work" "$w" "$h" "$t" 2>&1 | tee "$work/text-$w-$t.txt"
  set -e
  passed=$((passed + $(grep -c '^e2e: PASS' "$work/text-$w-$t.txt" || true)))
  failed=$((failed + $(grep -c '^e2e: FAIL' "$work/text-$w-$t.txt" || true)))
  grep -q "End at ${w}x${h}" "$work/text-$w-$t.txt" || fail "the text check at ${w}x${h} did not run to its end"
done

# 3. The whole game in the window (two runs, a few minutes).
set +e
timeout 600 xvfb-run -a -s "-screen 0 1280x720x24" python3 tools/e2e_window.py play "$bin" "$work" 2>&1 | tee "$work/live.txt"
set -e
live_pass=$(grep -c '^e2e: PASS' "$work/live.txt" || true)
live_fail=$(grep -c '^e2e: FAIL' "$work/live.txt" || true)
passed=$((passed + live_pass))
failed=$((failed + live_fail))
# A driver that died before reporting must not pass quietly.
if ! grep -q 'Alt+F4 closes the window' "$work/live.txt" || ! grep -q 'quit sign' "$work/live.txt"; then
  fail "the window test did not run to its end"
fi

echo "e2e: $passed passed, $failed failed"
[[ $failed -eq 0 ]]
