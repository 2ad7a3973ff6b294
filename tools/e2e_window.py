#!/usr/bin/env python3
"""The window test's helpers, run by tools/e2e.sh inside a virtual display.

  e2e_window.py blank PNG          exit 0 when the screenshot is more than a flat fill
  e2e_window.py play DLL WORK      play the whole game through the real window, to one ending

Everything is found through the game's --inspect file; every wait has a time limit and polls
the file, so a slow machine only makes the test slower, never wrong. The staff's sight is read
from the file too, as the game judges it (where each cone looks, how its sweep turns, how far it
carries along each bearing with the walls counted, whether it sees the detective now), and every
dash past them waits until the sweeps will leave it unseen, as a careful player times it.
"""
import json
import math
import os
import struct
import subprocess
import sys
import time
import zlib

failures = 0


def report(ok, what, detail=""):
    global failures
    if ok:
        print(f"e2e: PASS {what}", flush=True)
    else:
        failures += 1
        print(f"e2e: FAIL {what}" + (f" ({detail})" if detail else ""), file=sys.stderr, flush=True)
    return ok


# ----- screenshots -----

def png_stats(path):
    data = open(path, "rb").read()
    assert data[:8] == b"\x89PNG\r\n\x1a\n", "not a PNG"
    pos, idat, w, h, bpp = 8, b"", 0, 0, 4
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b"IHDR":
            w, h, depth, ctype = struct.unpack(">IIBB", body[:10])
            assert depth == 8 and ctype in (2, 6), f"unexpected PNG format {depth}/{ctype}"
            bpp = 3 if ctype == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + n
    raw = zlib.decompress(idat)
    stride = w * bpp
    prev = bytearray(stride)
    colours = set()
    for y in range(h):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        if f == 1:
            for i in range(bpp, stride):
                line[i] = (line[i] + line[i - bpp]) & 255
        elif f == 2:
            for i in range(stride):
                line[i] = (line[i] + prev[i]) & 255
        elif f == 3:
            for i in range(stride):
                a = line[i - bpp] if i >= bpp else 0
                line[i] = (line[i] + (a + prev[i]) // 2) & 255
        elif f == 4:
            for i in range(stride):
                a = line[i - bpp] if i >= bpp else 0
                b = prev[i]
                c = prev[i - bpp] if i >= bpp else 0
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        if y % 2 == 0:
            for x in range(0, stride, bpp * 2):
                colours.add(bytes(line[x:x + 3]))
        prev = line
    return w, h, len(colours)


def blank(path):
    w, h, colours = png_stats(path)
    print(f"e2e: screenshot {w}x{h}, {colours} colours")
    return 0 if colours >= 64 else 1


# ----- the running game -----

class Game:
    def __init__(self, dll, work, name, *args, data=None):
        self.state = os.path.join(work, f"{name}.json")
        self.data = data or os.path.join(work, f"data-{name}")
        self.out = open(os.path.join(work, f"{name}.txt"), "w")
        self.proc = subprocess.Popen(
            ["dotnet", dll, "--windowed", "--data-dir", self.data, "--inspect", self.state, *args],
            stdout=self.out, stderr=subprocess.STDOUT)
        self.window = None
        self.scene = None  # the scene the player script is in

    def snapshot(self):
        try:
            with open(self.state, encoding="utf-8") as f:
                return json.load(f)
        except (OSError, ValueError):
            return None  # not written yet (it is replaced whole, never half-written)

    def view(self, after=None, seconds=3):
        """The newest snapshot as a View; with after (wall-clock seconds), the first one written later."""
        end = time.monotonic() + seconds
        while time.monotonic() < end and self.proc.poll() is None:
            try:
                written = os.stat(self.state).st_mtime
            except OSError:
                written = 0
            if written and (after is None or written > after):
                s = self.snapshot()
                if s is not None:
                    return View(s, written)
            time.sleep(0.02)
        return None

    def wait(self, test, seconds):
        """Polls the inspect file until test(snapshot, objects) gives a truthy value."""
        end = time.monotonic() + seconds
        while time.monotonic() < end:
            if self.proc.poll() is not None:
                return None
            s = self.snapshot()
            if s is not None:
                objects = {o["path"]: o for o in s.get("objects", [])}
                value = test(s, objects)
                if value:
                    return value
            time.sleep(0.05)
        return None

    def find_window(self):
        for _ in range(100):
            r = subprocess.run(["xdotool", "search", "--pid", str(self.proc.pid)], capture_output=True, text=True)
            ids = r.stdout.split()
            if not ids:
                r = subprocess.run(["xdotool", "search", "--name", "."], capture_output=True, text=True)
                ids = r.stdout.split()
            if ids:
                self.window = ids[-1]
                subprocess.run(["xdotool", "windowfocus", "--sync", self.window], capture_output=True, timeout=5)
                return self.window
            time.sleep(0.1)
        return None

    def title(self):
        r = subprocess.run(["xdotool", "getwindowname", self.window], capture_output=True, text=True)
        return r.stdout.strip()

    def click(self, x, y):
        xdo("mousemove", "--window", self.window, str(int(x)), str(int(y)))
        time.sleep(0.05)
        xdo("click", "1")

    def click_object(self, objects, path):
        w = objects[path]["window"]
        self.click(w["centerX"], w["centerY"])

    def exit_code(self, seconds):
        try:
            return self.proc.wait(seconds)
        except subprocess.TimeoutExpired:
            self.proc.kill()
            self.proc.wait()
            return None

    def stop(self):
        if self.proc.poll() is None:
            self.proc.kill()
            self.proc.wait()
        self.out.close()

    def log_files(self):
        """The game's log files in the order they were written."""
        logs = os.path.join(self.data, "logs")
        return [os.path.join(logs, name) for name in sorted(os.listdir(logs))] if os.path.isdir(logs) else []

    def log_lines(self):
        for path in self.log_files():
            with open(path, encoding="utf-8", errors="replace") as f:
                yield from (line.rstrip() for line in f)

    @staticmethod
    def is_error(line):
        return " ERROR " in line[:20]

    def log_errors(self):
        return bool(self.log_files()), [line for line in self.log_lines() if self.is_error(line)]

    def tail(self, n=15):
        self.out.flush()
        with open(self.out.name, encoding="utf-8", errors="replace") as f:
            return "".join(f.readlines()[-n:])


def xdo(*args):
    subprocess.run(["xdotool", *args], check=True, timeout=10)


def label_text(objects, path):
    o = objects.get(path)
    return o["label"]["text"] if o and "label" in o and o["label"]["shown"] else None


def player_x(objects):
    o = objects.get("Player")
    return o["position"][0] if o else None


def check_log(game, what):
    has_log, errors = game.log_errors()
    report(has_log and not errors, f"{what}: a log file and no error in it", "; ".join(errors[:3]) or "no log file")


def title_ready(sign):
    # The title ignores clicks for its first half second of game time, as a player would never notice.
    return lambda s, o: s["scene"] == "Start" and s["realTime"] >= 1.0 and "window" in o.get(sign, {}) and o


# ----- reading the screen like a player -----

SETTLE = 0.05   # after a walking key is let go the detective goes on for a twentieth of a second
KEYS = {(0, True): "d", (0, False): "a", (1, True): "w", (1, False): "s"}
CAUGHT = "你干扰到实验员们工作，被“请”了出去，警戒度上升"


class View:
    """One snapshot: where things are, where the staff look and how their sweeps will turn."""

    def __init__(self, s, written):
        self.s = s
        self.written = written  # wall-clock time the game wrote it
        self.list = s.get("objects", [])
        self.objects = {o["path"]: o for o in self.list}
        self.staff = [(o["position"], o["vision"]) for o in self.list if "vision" in o]

    @property
    def scene(self):
        return self.s["scene"]

    def player(self):
        o = self.objects.get("Player")
        return (o["position"][0], o["position"][1]) if o else None

    def speed(self):
        """The detective's walking speed, units per second of game time."""
        return self.objects["Player"]["move"]["speed"]

    def reversed(self):
        o = self.objects.get("Player")
        return bool(o and o.get("move", {}).get("reversed"))

    def clues(self):
        return set(self.s.get("record", {}).get("clues", []))

    def label(self, path):
        return label_text(self.objects, path)

    def labels(self, text):
        """The shown labels reading exactly text, in the order of the tree."""
        return [o for o in self.list if o.get("label", {}).get("shown") and o["label"]["text"] == text]

    def slots(self):
        """The load screen's slots in order: (slot object, its scene's name, whether it is the autosave)."""
        out = []
        for i, o in enumerate(self.list):
            if not (o["path"].startswith("LoadGameCanvas/") and o["path"].endswith("/SceneText") and "label" in o):
                continue
            root = o["path"][:-len("/SceneText")]
            slot = next((x for x in reversed(self.list[:i]) if x["path"] == root), None)
            auto = False
            for x in self.list[i + 1:]:
                if not x["path"].startswith(root + "/"):
                    break
                if x["path"] == root + "/AutoTag":
                    auto = x.get("label", {}).get("shown", False)
            if slot:
                out.append((slot, o["label"]["text"], auto))
        return out

    def game_now(self):
        return self.s.get("gameTime", 0) + (time.time() - self.written) * self.s["timeScale"]

    def direction(self, sight, game_time):
        if not sight.get("sweeping"):
            return sight["direction"]
        sweep = sight["sweep"]
        phase = sight["phase"] + sight["speed"] * (game_time - self.s.get("gameTime", 0))
        at = phase / (2 * math.pi) * len(sweep)
        k = math.floor(at)
        a, b = sweep[k % len(sweep)], sweep[(k + 1) % len(sweep)]
        return a + (b - a) * (at - k)

    @staticmethod
    def reach(sight, bearing):
        """How far the sight carries along a bearing, as the game measured it at each whole degree:
        the farther of the two degrees either side, so a wall's corner never hides too much."""
        reach = sight["reach"]
        at = (bearing + 180) * len(reach) / 360
        k = math.floor(at)
        return max(reach[k % len(reach)], reach[(k + 1) % len(reach)])

    def seen(self, p, game_time, margin_deg, margin_r):
        """Whether a cone, turned as its sweep will be at game_time, covers p. How far each sight
        carries, walls counted, is the game's word; here the cones are only widened, by margin_deg
        in angle and, where no wall stops them, by margin_r in reach."""
        for eye, sight in self.staff:
            dx, dy = p[0] - eye[0], p[1] - eye[1]
            bearing = math.degrees(math.atan2(dy, dx))
            off = abs((bearing - self.direction(sight, game_time) + 180) % 360 - 180)
            if off >= sight["angle"] / 2 + margin_deg:
                continue
            reach = self.reach(sight, bearing)
            if reach >= sight["radius"] - 1e-3:
                reach += margin_r
            if math.hypot(dx, dy) < reach:
                return True
        return False

    def seen_now(self):
        """Whether a cone sees the detective where he stands, by the game's own test."""
        return any(sight.get("sees") for _, sight in self.staff)


def hold(key, seconds):
    xdo("keydown", key)
    time.sleep(max(0.0, seconds))
    xdo("keyup", key)


def walk(game, points, tol=0.3):
    """Walks to each point in turn, one axis at a time, looking at the screen after every step.
    For the stretches out of every cone's reach: nothing is timed here."""
    for target in points:
        for _ in range(14):
            v = game.view(after=time.time() + SETTLE + 0.02)
            if v is None or v.player() is None:
                return False
            x, y = v.player()
            dx, dy = target[0] - x, target[1] - y
            if abs(dx) <= tol and abs(dy) <= tol:
                break
            axis = 0 if abs(dx) >= abs(dy) else 1
            d = dx if axis == 0 else dy
            hold(KEYS[(axis, (d > 0) != v.reversed())], min(1.5, abs(d) / v.speed() - SETTLE))
        else:
            return False
    return True


def timeline(start, legs, speed):
    """Where the detective will be, every 1/20 s of a dash: ("go", point) walks there, ("do", action,
    seconds) stands for that long (an action that pauses the game counts only its running time)."""
    t, p = 0.0, start
    out = [(t, p)]
    for leg in legs:
        if leg[0] == "go":
            q = leg[1]
            for axis in (0, 1):
                d = q[axis] - p[axis]
                steps = max(1, int(abs(d) / (speed * 0.05)))
                for k in range(1, steps + 1):
                    point = (p[0] + d * k / steps, p[1]) if axis == 0 else (p[0], p[1] + d * k / steps)
                    out.append((t + abs(d) / speed * k / steps, point))
                t += abs(d) / speed
                p = (q[0], p[1]) if axis == 0 else q
        else:
            end = t + leg[2]
            while t < end:
                t = min(end, t + 0.05)
                out.append((t, p))
    return out


def unseen(view, samples, start_time):
    """The whole dash out of sight, with room to spare: cones a little wider and longer, and each
    moment checked a little before and after, more so the later it comes."""
    for t, p in samples:
        slack = 0.15 + 0.06 * t
        for dt in (-slack, -slack / 2, 0, slack / 2, slack):
            if view.seen(p, start_time + t + dt, 15, 0.8):
                return False
    return True


def dash(game, legs, seconds=60):
    """Waits where the detective stands until the sweeps leave the whole dash unseen, then makes it.
    Gives "done", "caught" (sent back to the spawn point), "missed" (an action on the way did not
    take) or "never clear"."""
    end = time.monotonic() + seconds
    while time.monotonic() < end:
        v = game.view()
        if v is None or v.player() is None:
            return "failed"
        if v.s["timeScale"] == 1 and not v.seen_now() and unseen(v, timeline(v.player(), legs, v.speed()), v.game_now() + 0.05):
            break
        time.sleep(0.03)
    else:
        return "never clear"
    flip = v.reversed()
    speed = v.speed()
    at = v.player()
    missed = False
    for leg in legs:
        if leg[0] == "go":
            for axis in (0, 1):
                d = leg[1][axis] - at[axis]
                if abs(d) > 0.01:
                    hold(KEYS[(axis, (d > 0) != flip)], abs(d) / speed - SETTLE)
                    time.sleep(SETTLE)
            at = leg[1]
        elif not leg[1](game):
            missed = True   # on with the dash all the same: standing there is what the cones would see
        now = game.view()
        if now is None:
            return "failed"
        if now.scene != game.scene:
            return "done"
        if at_spawn(now) and distance(at, spawn_of(now)) > 2:
            walk(game, [spawn_of(now)])
            return "caught"
    return "missed" if missed else "done"


def spawn_of(v):
    o = v.objects.get("SpawnPoint")
    return (o["position"][0], o["position"][1]) if o else None


def distance(a, b):
    return math.hypot(a[0] - b[0], a[1] - b[1]) if a and b else math.inf


def at_spawn(v):
    return distance(v.player(), spawn_of(v)) < 0.6


def sneak(game, route, dashes, what, tries=4):
    """Dashes past the staff from the end of a route out of their reach. Caught on any of them, the
    detective is back on the spawn point: the route from there, then the dashes again."""
    for attempt in range(tries):
        v = game.view()
        # Walk the route on from its point nearest the detective.
        nearest = min(range(len(route)), key=lambda i: distance(route[i], v.player())) if route else 0
        if route and not walk(game, route[nearest:]):
            return report(False, what, f"held up on the way, at {game.view().player()}")
        for legs in dashes:
            result = dash(game, legs)
            if result != "done":
                break
        else:
            return True
        print(f"e2e: {what}: {result} (attempt {attempt + 1})", flush=True)
        if result not in ("caught", "missed"):
            return report(False, what, result)
    return report(False, what, f"not done in {tries} attempts")


def leave(game):
    """Stands on the door's mat until the next scene comes (two seconds)."""
    scene = game.scene
    game.wait(lambda s, o: s["scene"] != scene, 4)
    return True


def close_dialogue(game):
    """Space until the dialogue panel has gone and time runs again."""
    for _ in range(40):
        xdo("key", "space")
        v = game.view(after=time.time() + 0.02)
        if v and v.s["timeScale"] == 1 and "PlotCanvas" not in v.objects:
            return True
    return False


def read(game):
    """E at a clue object: its dialogue opens (the game stops), then page through to its end."""
    xdo("key", "e")
    if not game.wait(lambda s, o: s["timeScale"] == 0 and "PlotCanvas" in o, 0.8):
        return False
    return close_dialogue(game)


def key_until(game, key, test, seconds=5):
    xdo("key", key)
    return game.wait(test, seconds)


def drag(game, start, end):
    """A mouse drag as a hand makes it: press, a moment's pause, then along in small steps, let go.
    (The game takes a press where the pointer is in the frame it sees it: a press and a long move
    in one frame would press beside the note.)"""
    xdo("mousemove", "--window", game.window, str(int(start[0])), str(int(start[1])))
    time.sleep(0.1)
    xdo("mousedown", "1")
    time.sleep(0.15)
    steps = max(4, int(math.hypot(end[0] - start[0], end[1] - start[1]) / 25))
    for k in range(1, steps + 1):
        x = start[0] + (end[0] - start[0]) * k / steps
        y = start[1] + (end[1] - start[1]) * k / steps
        xdo("mousemove", "--window", game.window, str(int(x)), str(int(y)))
        time.sleep(0.02)
    time.sleep(0.1)
    xdo("mouseup", "1")


def steady(game, find, seconds=5):
    """The object find(view) picks, once two snapshots a quarter second apart agree on where it is
    on screen (a list lays itself out over its first frames; the camera glides)."""
    end = time.monotonic() + seconds
    last = None
    while time.monotonic() < end:
        v = game.view(after=time.time() + 0.02)
        o = v and find(v)
        if o and "window" in o:
            if last and last["window"] == o["window"]:
                return o
            last = o
        time.sleep(0.2)
    return None


def centre(o):
    w = o["window"]
    return w["centerX"], w["centerY"]


def in_scene(game, name, seconds=20):
    game.scene = name
    return game.wait(lambda s, o: s["scene"] == name and "Player" in o and o, seconds)


# ----- what a first-time player needs to see -----

def key_caps(game, expected, what):
    """The key caps on the always-shown controls read as expected (None: no cap shown)."""
    def caps(o):
        return {c: label_text(o, f"MainCanvas/{c}/Key/Text") or None for c in expected}
    got = game.wait(lambda s, o: caps(o) == expected and o, 3)
    return report(got, what, str(caps(game.view().objects)))


def caught_on_purpose(game, start, key, seconds=4.0, tries=4):
    """Walks carelessly from start holding key until a cone catches the detective, and keeps the key
    down through the catch: he must stand frozen where he was seen, then be back at the door, and
    the still-held key must not walk him on. The notice says so for its three seconds and goes into
    the dialogue history."""
    for attempt in range(tries):
        if not walk(game, [start]):
            return report(False, "a careless walk into a cone", f"held up at {game.view().player()}")
        # Caught already on the way there: wait out that notice and walk again.
        if not game.wait(lambda s, o: label_text(o, "MainCanvas/Info") != CAUGHT and o, 5) or distance(game.view().player(), start) > 0.5:
            continue
        xdo("keydown", key)
        try:
            end = time.monotonic() + seconds
            seen = None
            while time.monotonic() < end:
                v = game.view(after=time.time() + 0.01)
                if v and v.label("MainCanvas/Info") == CAUGHT:
                    seen = v
                    break
            if seen is None:
                print(f"e2e: a careless walk: not caught (attempt {attempt + 1})", flush=True)
                continue
            noticed_at = time.monotonic()
            where = seen.player()
            frozen = not at_spawn(seen) and game.wait(
                lambda s, o: distance(View(s, 0).player(), where) < 0.15 and o, 0.2)
            report(frozen, "caught: the detective stands frozen where he was seen", f"at {where}")
            back = game.wait(lambda s, o: at_spawn(View(s, 0)) and o, 3)
            if not report(back, "then he is back at the door"):
                return False
            back_at = time.monotonic()
            walked_on, gone_at = False, None
            while time.monotonic() < back_at + 1.0 or (gone_at is None and time.monotonic() < noticed_at + 6):
                v = game.view(after=time.time())
                if v is None:
                    break
                if time.monotonic() < back_at + 1.0 and not at_spawn(v):
                    walked_on = True
                if gone_at is None and v.label("MainCanvas/Info") != CAUGHT:
                    gone_at = time.monotonic()
            report(not walked_on, "the key still held does not walk him on")
        finally:
            xdo("keyup", key)
        shown = (gone_at or time.monotonic()) - noticed_at
        report(shown >= 2.6, "the catch notice stays up for its three seconds", f"{shown:.1f} s")
        s = key_until(game, "h", lambda s, o: "HistoryCanvas/Screen" in o and o, 5)
        kept = s and any(CAUGHT in (x.get("label", {}).get("text") or "") for p, x in s.items() if p.startswith("HistoryCanvas/Screen"))
        report(kept, "the dialogue history keeps the catch notice")
        key_until(game, "h", lambda s, o: "HistoryCanvas/Screen" not in o and s["timeScale"] == 1, 5)
        x0 = game.view().player()[0]
        hold(KEYS[(0, True)], 0.1)
        moved = game.wait(lambda s, o: View(s, 0).player()[0] > x0 + 0.3 and o, 3)
        return report(moved, "a fresh press walks him again")
    return report(False, "a careless walk into a cone", f"never caught in {tries} attempts")


# ----- the game, played -----

def play(dll, work):
    """Two runs, as a player plays over two evenings: the first from the title through the preface
    into the Office, a clue read, the game saved and the window closed with Alt+F4; the second
    continues from that save through the data room, the lab and the deduction to an ending, and
    leaves by the title's quit sign. Each run's log must hold no error."""
    started = time.monotonic()
    first = Game(dll, work, "play")
    try:
        saved = first_evening(first)
    finally:
        if failures:
            print(first.tail(), file=sys.stderr)
        first.stop()
    check_log(first, "first run")
    if failures or saved is None:
        return
    second = Game(dll, work, "play-again", data=first.data)
    try:
        second_evening(second, saved)
    finally:
        if failures:
            print(second.tail(), file=sys.stderr)
        second.stop()
    check_log(second, "second run")
    print(f"e2e: the whole game took {time.monotonic() - started:.0f} s", flush=True)


def first_evening(game):
    s = game.wait(title_ready("fbutton1"), 60)
    if not report(s, "the game starts at the title (\"Start\") with its signs on screen"):
        return None
    if not report(game.find_window(), "the game window is found"):
        return None
    report(game.title() == "毫厘", "the window title is 毫厘", game.title())

    game.click_object(s, "fbutton1")
    page1 = game.wait(lambda s, o: s["scene"] == "Preface" and label_text(o, "Canvas/Text"), 15)
    if not report(page1, "a click on the 新的调查 sign opens the preface on its first page"):
        return None

    xdo("key", "space")
    page2 = game.wait(lambda s, o: (t := label_text(o, "Canvas/Text")) and t != page1 and t, 5)
    lines = page2.split("\r\n") if page2 else []
    if not report(page2 and len(lines) == 4 and lines[3] == "" and all(lines[:3]),
                  "Space turns to page 2: three lines, each ending in a line break", repr(page2)):
        return None

    vw = game.snapshot()["window"]
    cx, cy = vw["width"] / 2, vw["height"] / 2
    game.click(cx, cy)
    page3 = game.wait(lambda s, o: (t := label_text(o, "Canvas/Text")) and t not in (page1, page2) and t, 5)
    if not report(page3, "a click turns to page 3"):
        return None

    game.click(cx, cy)
    s = in_scene(game, "Office")
    if not report(s, "a click on the last page enters the Office"):
        return None

    # The preface was turned by clicks: the controls show no key caps, the joystick is up.
    key_caps(game, {"ButtonPause": None, "ButtonNotebook": None}, "after clicks the controls show no key caps")
    report(game.wait(lambda s, o: o.get("MainCanvas/Joystick", {}).get("image") and o, 3), "after clicks the on-screen joystick is shown")

    # A short step, so as not to walk into 李姐's reach by the door.
    x0 = player_x(s)
    hold("d", 0.1)
    moved = game.wait(lambda s, o: (x := player_x(o)) is not None and x > x0 + 0.3 and x, 3)
    report(moved, "holding D walks the player to the right", f"x from {x0} to {moved}")
    key_caps(game, {"ButtonPause": "Esc", "ButtonNotebook": "Tab"}, "after a key the controls show their keys: Esc, Tab")
    hint = game.wait(lambda s, o: "WASD" in (label_text(o, "MainCanvas/MoveHint/Text") or "") and o, 3)
    report(hint, "after a key a movement hint names the keys")

    # A careless first walk along the row by the door: caught, and the catch reads clearly.
    caught_on_purpose(game, (-20.5, 3.2), "d")

    xdo("key", "Escape")
    paused = game.wait(lambda s, o: "PauseCanvas" in o and s["timeScale"] == 0, 5)
    report(paused, "Escape opens the pause menu and stops time")
    xdo("key", "Escape")
    resumed = game.wait(lambda s, o: "PauseCanvas" not in o and s["timeScale"] == 1, 5)
    report(resumed, "Escape again closes it and time runs again")

    # The attendance terminal, up by the door, read while 李姐 looks elsewhere.
    by_the_door = (-20.5, 1.5)
    if not sneak(game, [by_the_door], [[("go", (-20.5, 3.2)), ("go", (-16.6, 3.2)), ("do", read, 1.2),
                                        ("go", (-20.5, 3.2)), ("go", by_the_door)]], "the attendance terminal"):
        return None
    v = game.view()
    report(3 in v.clues(), "E at the attendance terminal reads it, unseen: clue 3 is in the record", sorted(v.clues()))
    notice = game.wait(lambda s, o: label_text(o, "MainCanvas/ClueNotice") == "新线索：考勤记录" and o, 5)
    report(notice, "a first reading is announced: 新线索：考勤记录")
    report(game.wait(lambda s, o: o.get("MainCanvas/ButtonNotebook/NewBadge", {}).get("image") and o, 3),
           "the notebook's control is marked until it is opened")

    notebook = key_until(game, "Tab", lambda s, o: "NotebookCanvas" in o and [
        p for p, x in o.items() if p.startswith("NotebookCanvas/") and x.get("label", {}).get("text") == "考勤记录"], 5)
    report(notebook, "Tab opens the notebook, which lists 考勤记录")
    closed = key_until(game, "Tab", lambda s, o: "NotebookCanvas" not in o and s["timeScale"] == 1, 5)
    report(closed, "Tab again closes it")
    unmarked = game.wait(lambda s, o: not o.get("MainCanvas/ButtonNotebook/NewBadge", {}).get("image") and o, 3)
    report(closed and unmarked, "and the notebook's mark is gone")

    # Save from the pause menu with the mouse, then close the window.
    if not walk(game, [by_the_door]):
        return report(False, "back by the door to save")
    s = key_until(game, "Escape", lambda s, o: "PauseCanvas/Panel/ButtonSave" in o and o, 5)
    if not report(s, "Escape opens the pause menu to save"):
        return None
    at = game.view().player()
    game.click_object(s, "PauseCanvas/Panel/ButtonSave")
    s = game.wait(lambda s, o: o.get("SaveGameCanvas/ButtonSave", {}).get("button") and o, 5)
    if not report(s, "the pause menu's 保存 opens the save screen"):
        return None
    game.click_object(s, "SaveGameCanvas/ButtonSave")
    done = game.wait(lambda s, o: label_text(o, "SaveGameCanvas/InfoText") == "游戏进度已成功保存", 5)
    report(done, "a click on its save button saves: 游戏进度已成功保存")

    xdo("key", "alt+F4")
    rc = game.exit_code(15)
    report(rc == 0, "Alt+F4 closes the window with exit 0", f"rc={rc}")
    return at if done and rc == 0 else None


def second_evening(game, saved):
    s = game.wait(title_ready("fbutton2"), 60)
    if not report(s and game.find_window(), "the second run starts at the title"):
        return
    game.click_object(s, "fbutton2")
    slot = steady(game, lambda v: next((o for o, scene, auto in v.slots() if scene == "办公室" and not auto), None), 10)
    if not report(slot, "继续调查 opens the load screen, which lists the save as 办公室"):
        return
    game.click(*centre(slot))
    s = game.wait(lambda s, o: o.get("LoadGameCanvas/ButtonLoad", {}).get("button") and o, 5)
    if not report(s, "the save's slot is selected"):
        return
    game.click_object(s, "LoadGameCanvas/ButtonLoad")
    s = in_scene(game, "Office")
    p = s and s["Player"]["position"]
    report(p and math.hypot(p[0] - saved[0], p[1] - saved[1]) < 0.1, "loading opens the Office where the detective stood", f"{p} for {saved}")
    if not s:
        return

    # Round 李姐 by the top of the room, down the middle, along the bottom, and up to the door
    # while 小陈 looks away.
    route = [(-20.5, 1.5), (-22.2, 1.5), (-22.2, 9.0), (-7.0, 9.0), (-7.0, 10.2), (2.4, 10.2), (2.4, 1.0), (2.4, -7.6), (21.9, -7.6)]
    if not sneak(game, route, [[("go", (21.9, 1.0)), ("do", leave, 2.6)]], "the Office's door"):
        return
    s = in_scene(game, "DataRoom", 10)
    if not report(s, "standing at the Office's door leads to the data room"):
        return

    # The room's fault: five seconds after coming in, the controls turn round.
    x0 = player_x(s)
    hold("d", 0.1)
    right = game.wait(lambda s, o: (x := player_x(o)) is not None and x > x0 + 0.3 and o, 3)
    report(right, "in the data room D first walks right")
    turned = game.wait(lambda s, o: o.get("Player", {}).get("move", {}).get("reversed")
                       and label_text(o, "MainCanvas/Info") == "机房电磁干扰：移动方向全反了" and o, 10)
    report(turned, "after five seconds the room says the controls have turned")
    if not turned:
        return
    x0 = player_x(turned)
    hold("d", 0.1)
    left = game.wait(lambda s, o: (x := player_x(o)) is not None and x < x0 - 0.3 and o, 3)
    report(left, "then D walks left")

    route = [(-15.2, -3.0), (-15.2, -7.0), (18.6, -7.0), (19.8, -5.8)]
    if not sneak(game, route, [[("go", (19.8, 0.4)), ("do", leave, 2.6)]], "the data room's door"):
        return
    if not report(in_scene(game, "Lab", 10), "standing at the data room's door leads to the lab"):
        return
    lab(game)


PROBED = ["ShelfA", "ShelfB", "FumeHood", "FumeCabinetBody", "Fridge", "Incubator",
          "Sink", "EnclosureA", "EnclosureB", "ZhouThermos", "TrashBin", "Glove"]


def lab(game):
    west = (-14.5, 5.0)
    # Read from in front of its bench, where the box is drawn.
    front = (-14.5, 2.0)
    if not sneak(game, [west], [[("go", front), ("go", (-11.3, 2.0)), ("do", read, 1.2), ("go", front), ("go", west)]], "the test paper"):
        return
    s = game.wait(lambda s, o: label_text(o, "MainCanvas/UseTestPaper/Text (TMP)") == "使用试纸检测" and o, 5)
    report(s and 2 in game.view().clues(), "reading the test paper (clue 2) shows 使用试纸检测")

    # Detection mode: the whole lab in view; twelve things probed with the mouse.
    s = key_until(game, "t", lambda s, o: label_text(o, "MainCanvas/UseTestPaper/Text (TMP)") == "退出检测" and o, 5)
    if not report(s, "T turns detection mode on"):
        return
    # The camera glides to the detection view: wait until it stands, then click each.
    if not steady(game, lambda v: v.objects.get(PROBED[0])):
        return report(False, "detection mode shows the lab")
    v = game.view()
    for name in PROBED:
        o = v.objects.get(name)
        if not report(o and "window" in o, f"{name} is on screen in detection mode"):
            return
        game.click(*centre(o))
        time.sleep(0.1)
    hint = game.wait(lambda s, o: "已检测 12 件，足够得出结论" in (label_text(o, "MainCanvas/DetectionHint/Text") or ""), 5)
    report(hint, "twelve clicks probe twelve things: 已检测 12 件，足够得出结论")
    result = key_until(game, "t", lambda s, o: label_text(o, "PlotCanvas/NameTag/Text (TMP)") == "试纸检测结果", 5)
    report(result, "T again ends detection mode with 试纸检测结果")
    report(close_dialogue(game) and 12 in game.view().clues(), "its dialogue closes and clue 12 is in the record")

    # The autopsy copy on the middle bench, while the staff look away.
    bench = (-5.0, -1.3)
    # Read from the floor in front of its bench, the feet (a unit below the detective's centre) well
    # inside its reading area (y from -5.95 to -4.35).
    front = (-5.0, -4.5)
    if not sneak(game, [(-14.5, -1.3), bench], [[("go", front), ("go", (-2.9, -4.5)), ("do", read, 1.2), ("go", front), ("go", bench)]], "the autopsy copy"):
        return
    report(18 in game.view().clues(), "the autopsy copy read: clue 18 is in the record")

    # Along the south wall, past 刘敏 to the far corner, then up to the door.
    south = [(-14.5, -1.3), bench, (-5.0, -7.8), (1.0, -7.8)]
    if not sneak(game, south, [[("go", (16.4, -7.8))], [("go", (16.4, 4.5)), ("do", leave, 2.6)]], "the lab's door"):
        return
    s = game.wait(lambda s, o: s["scene"] == "Question" and "QuestionCanvas/QuestionArea/ClueBox" in o and o, 10)
    if not report(s, "standing at the lab's door leads to the deduction"):
        return
    question(game)


def question(game):
    area = "QuestionCanvas/QuestionArea"
    text = lambda q: (lambda s, o: label_text(o, area + "/Question/TextQuestion") == q and o)
    s = game.wait(text("苏婉的真正死因是什么？"), 5)
    if not report(s, "the deduction asks its first question"):
        return
    notice = lambda s, o: (label_text(o, area + "/Feedback/Notice") or "").startswith("请先选出一个答案") and o
    s = key_until(game, "Return", notice, 3)
    report(s and label_text(s, area + "/Question/TextQuestion") == "苏婉的真正死因是什么？",
           "Enter with no answer chosen only asks for one")
    xdo("key", "3")
    box = centre(steady(game, lambda v: v.objects.get(area + "/ClueBox")))
    for title in ("试纸检测结果", "尸检摘要（复印件）"):
        entry = steady(game, lambda v: next((o for o in v.labels(title)
                                             if o["path"].startswith("QuestionCanvas/") and not o["path"].startswith(area)), None))
        if not report(entry, f"the notebook lists {title}"):
            return
        drag(game, centre(entry), box)
        inside = game.wait(lambda s, o: [p for p, x in o.items() if p.startswith(area + "/ClueBox/")
                                         and x.get("label", {}).get("text") == title], 5)
        report(inside, f"{title} dragged with the mouse lands in the evidence box")
    s = key_until(game, "Return", lambda s, o: label_text(o, area + "/Feedback/Submitted/Plate/Text") == "已提交第 1 题" and o)
    report(s, "key 3 and Enter answer it, and the answer is acknowledged")
    s = game.wait(text("谁最有可能是凶手？"), 5)
    if not report(s, "the second question follows"):
        return
    xdo("key", "2")
    s = key_until(game, "Return", text("凶手的动机是什么？"))
    if not report(s, "key 2 and Enter answer the second"):
        return
    game.click_object(s, area + "/Option4")
    time.sleep(0.2)
    s = key_until(game, "Return", lambda s, o: s["scene"] == "End" and o, 10)
    if not report(s, "a click on the fourth option and Enter answer the third and open the endings"):
        return
    score = s and game.view().s.get("record", {}).get("score")
    report(score == 76, "right answers with the first question's evidence score 76", f"score {score}")
    ending(game)


def ending(game):
    both = lambda s, o: o.get("Canvas1/ButtonY", {}).get("button") and o.get("Canvas1/ButtonN", {}).get("button") and o
    s = game.wait(both, 20)
    if not report(s, "a score over the threshold asks Yes or No"):
        return
    xdo("key", "y")
    first = label_text(s, "Canvas1/EndText")
    s = game.wait(lambda s, o: label_text(o, "Canvas1/EndText") != first and both(s, o), 20)
    if not report(s, "Y answers the first question and the second is asked"):
        return
    game.click_object(s, "Canvas1/ButtonY")
    s = game.wait(lambda s, o: "Canvas1/imageYes" in o and label_text(o, "Canvas1/ReturnHint") and o, 30)
    if not report(s, "a click on Yes ends with the report picture and the way back"):
        return
    xdo("key", "space")
    s = game.wait(title_ready("fbutton3"), 15)
    if not report(s, "a key on the last picture returns to the title"):
        return
    game.click_object(s, "fbutton3")
    rc = game.exit_code(15)
    report(rc == 0, "the title's quit sign (离开) closes the window with exit 0", f"rc={rc}")


if __name__ == "__main__":
    cmd = sys.argv[1] if len(sys.argv) > 1 else ""
    if cmd == "blank":
        sys.exit(blank(sys.argv[2]))
    if cmd == "play":
        play(sys.argv[2], sys.argv[3])
        sys.exit(1 if failures else 0)
    print(__doc__, file=sys.stderr)
    sys.exit(2)
