#!/usr/bin/env python3
"""The window test's helpers, run by tools/e2e.sh inside a virtual display.

  e2e_window.py blank PNG          exit 0 when the screenshot is more than a flat fill
  e2e_window.py play DLL WORK      play the start of the game through the real window
  e2e_window.py quit DLL WORK      close the game with the title's quit sign

Everything is found through the game's --inspect file; every wait has a time limit and polls
the file, so a slow machine only makes the test slower, never wrong.
"""
import json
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
    def __init__(self, dll, work, name, *args):
        self.state = os.path.join(work, f"{name}.json")
        self.data = os.path.join(work, f"data-{name}")
        self.out = open(os.path.join(work, f"{name}.txt"), "w")
        self.proc = subprocess.Popen(
            ["dotnet", dll, "--windowed", "--data-dir", self.data, "--inspect", self.state, *args],
            stdout=self.out, stderr=subprocess.STDOUT)
        self.window = None

    def snapshot(self):
        try:
            with open(self.state, encoding="utf-8") as f:
                return json.load(f)
        except (OSError, ValueError):
            return None  # not written yet (it is replaced whole, never half-written)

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

    def log_errors(self):
        errors = []
        logs = os.path.join(self.data, "logs")
        for name in sorted(os.listdir(logs)) if os.path.isdir(logs) else []:
            with open(os.path.join(logs, name), encoding="utf-8", errors="replace") as f:
                errors += [line.rstrip() for line in f if " ERROR " in line[:20]]
        return os.path.isdir(logs) and bool(os.listdir(logs)), errors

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


def play(dll, work):
    """Title -> new game -> the three preface pages -> the Office: walk, pause, resume, Alt+F4."""
    game = Game(dll, work, "play")
    try:
        steps(game)
    finally:
        if failures:
            print(game.tail(), file=sys.stderr)
        game.stop()
    check_log(game, "play run")


def title_ready(sign):
    # The title ignores clicks for its first half second of game time, as a player would never notice.
    return lambda s, o: s["scene"] == "Start" and s["realTime"] >= 1.0 and "window" in o.get(sign, {}) and o


def steps(game):
    s = game.wait(title_ready("fbutton1"), 60)
    if not report(s, "the game starts at the title (\"Start\") with its signs on screen"):
        return
    if not report(game.find_window(), "the game window is found"):
        return
    report(game.title() == "毫厘", "the window title is 毫厘", game.title())

    game.click_object(s, "fbutton1")
    page1 = game.wait(lambda s, o: s["scene"] == "Preface" and label_text(o, "Canvas/Text"), 15)
    if not report(page1, "a click on the 新的调查 sign opens the preface on its first page"):
        return

    xdo("key", "space")
    page2 = game.wait(lambda s, o: (t := label_text(o, "Canvas/Text")) and t != page1 and t, 5)
    lines = page2.split("\r\n") if page2 else []
    if not report(page2 and len(lines) == 4 and lines[3] == "" and all(lines[:3]),
                  "Space turns to page 2: three lines, each ending in a line break", repr(page2)):
        return

    vw = game.snapshot()["window"]
    cx, cy = vw["width"] / 2, vw["height"] / 2
    game.click(cx, cy)
    page3 = game.wait(lambda s, o: (t := label_text(o, "Canvas/Text")) and t not in (page1, page2) and t, 5)
    if not report(page3, "a click turns to page 3"):
        return

    game.click(cx, cy)
    s = game.wait(lambda s, o: s["scene"] == "Office" and player_x(o) is not None and o, 20)
    if not report(s, "a click on the last page enters the Office"):
        return

    x0 = player_x(s)
    xdo("keydown", "d")
    time.sleep(0.4)
    xdo("keyup", "d")
    moved = game.wait(lambda s, o: (x := player_x(o)) is not None and x > x0 + 0.3 and x, 3)
    report(moved, "holding D walks the player to the right", f"x from {x0} to {moved}")

    xdo("key", "Escape")
    paused = game.wait(lambda s, o: "PauseCanvas" in o and s["timeScale"] == 0, 5)
    report(paused, "Escape opens the pause menu and stops time")
    xdo("key", "Escape")
    resumed = game.wait(lambda s, o: "PauseCanvas" not in o and s["timeScale"] == 1, 5)
    report(resumed, "Escape again closes it and time runs again")

    xdo("key", "alt+F4")
    rc = game.exit_code(15)
    report(rc == 0, "Alt+F4 closes the window with exit 0", f"rc={rc}")


def quit_sign(dll, work):
    game = Game(dll, work, "quit")
    try:
        s = game.wait(title_ready("fbutton3"), 60)
        if report(s, "title for the quit test") and report(game.find_window(), "quit test window"):
            game.click_object(s, "fbutton3")
            rc = game.exit_code(15)
            report(rc == 0, "the title's quit sign (离开) closes the window with exit 0", f"rc={rc}")
        if failures:
            print(game.tail(), file=sys.stderr)
    finally:
        game.stop()
    check_log(game, "quit run")


if __name__ == "__main__":
    cmd = sys.argv[1] if len(sys.argv) > 1 else ""
    if cmd == "blank":
        sys.exit(blank(sys.argv[2]))
    if cmd in ("play", "quit"):
        (play if cmd == "play" else quit_sign)(sys.argv[2], sys.argv[3])
        sys.exit(1 if failures else 0)
    print(__doc__, file=sys.stderr)
    sys.exit(2)
