#!/usr/bin/env python3
"""A soak: the real window under random player input, run by tools/soak.sh inside a virtual display.

  soak.py MINUTES DLL WORK [--seed N] [--curve FILE]

Random input across every scene: walking (keys and the on-screen joystick), clicks on whatever can
be pressed, keys, dialogues, the notebook, the pause menu with saves, the load screen with loads,
detection mode when a scene offers it, and drags in the deduction scene. Saves for every scene are
put in the data folder first (in the game's own format), so loading one on the title reaches any
scene: the game puts the detective on its spawn point, or in the lab by the test paper, where a
few frames of the lab with --inspect show it. The player's own saves are kept to the newest 12
(as a player clears old ones), so the load screen does not grow with the soak. Resident memory is
sampled every 10 s.

Fails on an error or exception in the game's log, on a hang (the --inspect file not renewed for
2 s), on the game ending by itself, and on resident memory growing more than 5 % after the first
2 minutes: the highest of the last 2 minutes' samples against the highest of the 2 minutes after
the first 2 (a third of the samples after the first 2 minutes each, in a short run). Resident memory
follows the scene in play (a room holds its sprites, the title far fewer) and the collector's
timing; the top of a stretch of play is its heaviest room, so like is compared with like, and
growth that lasts still shows.
"""
import datetime
import json
import os
import random
import sys
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from e2e_window import Game, report, xdo  # noqa: E402

import e2e_window  # noqa: E402

SAMPLE_SECONDS = 10
WARM_UP_SECONDS = 120
MAX_GROWTH = 0.05
WINDOW_SAMPLES = 12   # 2 minutes of samples
HANG_SECONDS = 2.0
# A scene the player has been in this long is left (pause menu -> title, or its own way out).
STAY_SECONDS = 30
TOUR_STAY_SECONDS = 8

SCENES = ["Office", "DataRoom", "Lab", "Question"]
INVESTIGATION = {"Office", "DataRoom", "Lab"}
# What the load screen's slots call the scenes.
DISPLAY = {"Office": "办公室", "DataRoom": "数据室", "Lab": "实验室", "Question": "神秘场景"}
MOVE_KEYS = ["w", "a", "s", "d", "Up", "Down", "Left", "Right"]
# Never pressed at random: quitting ends the soak (the load screen's delete is pressed on purpose).
NEVER = ("fbutton3", "ButtonDelete")
KEEP_SAVES = 12


# ----- set-up -----

# The lab's save puts the detective just below the test paper, so that a random E reads it and
# opens the detection mode; the other scenes' saves carry no position, and the game puts him on
# the scene's spawn point, as it does with any save that has none.
STAND_BY = {"Lab": ("TestPaper", 1.0)}


def stand_by(dll, work):
    """Where the seeded saves put the detective, by scene: asked of the game itself (a few frames of
    the scene with --inspect), never read from the scene documents. A scene it cannot tell is left out."""
    out = {}
    for scene, (name, above) in STAND_BY.items():
        game = Game(dll, work, f"probe-{scene}", "--scene", scene, "--frames", "10")
        try:
            code = game.exit_code(60)
            s = game.snapshot()
        finally:
            game.stop()
        o = next((o for o in (s or {}).get("objects", []) if o["path"] == name), None)
        if code != 0 or not s or s.get("scene") != scene or o is None:
            print(f"soak: {scene} shows no {name}; its save starts on the spawn point", file=sys.stderr, flush=True)
            continue
        out[scene] = [o["position"][0], o["position"][1] + above, 0.0]
    return out


def seed_saves(data, places):
    """One save per scene, as the game writes them, dated a few days back; places gives the scenes'
    positions (a scene without one starts on its spawn point). Returns their names."""
    loads = os.path.join(data, "loads")
    os.makedirs(loads, exist_ok=True)
    now = datetime.datetime.now().astimezone()
    seeded = {}
    for i, scene in enumerate(SCENES):
        at = now - datetime.timedelta(days=3, minutes=i)
        player = {"position": places[scene]} if scene in places else {}
        record = {
            "player": {
                **player,
                "rotation": [0, 0, 0, 1],
                "scene": scene,
                "score": 0,
                "createAt": at.strftime("%Y-%m-%dT%H:%M:%S.0000000%z")[:-2] + ":" + at.strftime("%z")[-2:],
            },
            "clues": [{"index": k, "isGet": k in (0, 1, 3, 4), "keywords": []} for k in range(20)],
        }
        name = at.strftime("%m%d_%H_%M_%S")
        seeded[name] = json.dumps(record, ensure_ascii=False, indent=2)
    put_back(loads, seeded)
    return seeded


def put_back(loads, seeded):
    for name, text in seeded.items():
        path = os.path.join(loads, name + ".json")
        if not os.path.exists(path):
            with open(path, "w", encoding="utf-8") as f:
                f.write(text)


def keep_saves(data, seeded):
    """
    The player's own saves are kept to the newest few, as a player clears old ones: more saves make
    a heavier load screen (each slot has its picture), which is growth of the input, not a leak.
    A seeded save the player deleted comes back, so every scene stays within reach.
    """
    loads = os.path.join(data, "loads")
    own = []
    for f in os.listdir(loads):
        name, ext = os.path.splitext(f)
        if ext == ".json" and name not in seeded and name != "autosave":
            own.append((os.path.getmtime(os.path.join(loads, f)), name))
    for _, name in sorted(own)[:-KEEP_SAVES]:
        for ext in (".json", ".png"):
            try:
                os.remove(os.path.join(loads, name + ext))
            except OSError:
                pass
    put_back(loads, seeded)


def resident_mb(pid):
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                if line.startswith("VmRSS:"):
                    return int(line.split()[1]) / 1024.0
    except OSError:
        pass
    return None


# ----- the player -----

class Player:
    def __init__(self, game, rng):
        self.game = game
        self.rng = rng
        self.scene = None
        self.entered = time.monotonic()
        self.actions = 0
        self.visits = {}
        # First a short visit to every scene: their pictures and sounds are loaded once and kept, so
        # memory is judged with all of them in (the first 2 minutes), not while they come in.
        self.tour = ["Preface"] + [DISPLAY[s] for s in SCENES]

    # What can be pressed now.
    def pressable(self):
        return [o for o in self.snap.get("objects", [])
                if o.get("button") and "window" in o and not o["path"].endswith(NEVER) and self.on_screen(o)]

    def on_screen(self, o):
        w = o["window"]
        vw = self.view
        return 0 <= w["centerX"] < vw["width"] and 0 <= w["centerY"] < vw["height"]

    def click_path(self, objects, path):
        if path in objects and "window" in objects[path]:
            self.game.click_object(objects, path)
            return True
        return False

    def anywhere(self):
        return self.rng.uniform(20, self.view["width"] - 20), self.rng.uniform(20, self.view["height"] - 20)

    def items(self, prefix):
        """The shown objects right under a container (list entries share one name, so not by path)."""
        depth = prefix.count("/")
        return [o for o in self.snap.get("objects", [])
                if o["path"].startswith(prefix) and o["path"].count("/") == depth and "window" in o and self.on_screen(o)]

    def click_at(self, o):
        self.game.click(o["window"]["centerX"], o["window"]["centerY"])
        return True

    def act(self, s, objects):
        self.snap = s
        self.view = s["window"]
        scene = s["scene"]
        if scene != self.scene:
            self.scene = scene
            self.entered = time.monotonic()
            self.visits[scene] = self.visits.get(scene, 0) + 1
        self.actions += 1
        stayed = time.monotonic() - self.entered
        if self.tour and scene == {v: k for k, v in DISPLAY.items()}.get(self.tour[0], self.tour[0]):
            self.tour.pop(0)
        if scene == "Start":
            return self.title(objects)
        if scene == "Preface":
            return self.press(self.rng.choice(["space", "Return"])) if self.rng.random() < 0.6 else self.click(*self.anywhere())
        if stayed > (TOUR_STAY_SECONDS if self.tour else STAY_SECONDS) and self.leave(scene, objects):
            return
        if scene in INVESTIGATION:
            return self.investigate(objects)
        if scene == "Question":
            return self.deduce(objects)
        return self.any_button(objects) or self.press(self.rng.choice(["space", "Return", "Escape"]))

    def slots(self):
        """The load screen's slots in sight, each with the scene its label names."""
        prefix = "LoadGameCanvas/Panel/Saves/Content/"
        depth = prefix.count("/")
        found, current = [], None
        for o in self.snap.get("objects", []):   # depth first: a slot, then its children
            path = o["path"]
            if path.startswith(prefix) and path.count("/") == depth:
                current = o if "window" in o and self.on_screen(o) else None
                if current:
                    found.append([current, None])
            elif current and path.endswith("/SceneText") and "label" in o:
                found[-1][1] = o["label"]["text"]
        return found

    def title(self, objects):
        if self.tour and self.tour[0] == "Preface":
            return self.click_path(objects, "fbutton1")
        if "LoadGameCanvas" in objects and self.tour:
            wanted = [o for o, name in self.slots() if name == self.tour[0]]
            if not wanted:
                return self.press("End")   # the seeded saves are the oldest: at the end of the list
            self.click_at(wanted[0])
            time.sleep(0.1)
            return self.click_path(self.fresh() or objects, "LoadGameCanvas/ButtonLoad")
        if "LoadGameCanvas" in objects:
            r = self.rng.random()
            saves = objects.get("LoadGameCanvas/Panel/Saves")
            if r < 0.2 and saves and "window" in saves:
                # The list is newest first: the saves of the other scenes are further down.
                w = saves["window"]
                xdo("mousemove", "--window", self.game.window, str(int(w["centerX"])), str(int(w["centerY"])))
                if self.rng.random() < 0.5:
                    return self.press(self.rng.choice(["End", "Home", "Next", "Prior"]))
                xdo("click", "--repeat", str(self.rng.randint(1, 6)), self.rng.choice(["4", "5"]))
                return True
            slots = self.slots()
            if slots and r < 0.25:
                # Delete one: a seeded save comes back with the next sample.
                self.click_at(self.rng.choice(slots)[0])
                time.sleep(0.1)
                return self.click_path(self.fresh() or objects, "LoadGameCanvas/ButtonDelete")
            if slots and r < 0.8:
                # A scene first, then one of its saves: every scene comes up, not only the newest saves'.
                scene = self.rng.choice(sorted({name for _, name in slots if name}) or [None])
                self.click_at(self.rng.choice([o for o, name in slots if name == scene] or [o for o, _ in slots]))
                time.sleep(0.1)
                return self.click_path(self.fresh() or objects, "LoadGameCanvas/ButtonLoad")
            if r < 0.9:
                return self.click_path(objects, "LoadGameCanvas/ButtonLoad")
            return self.click_path(objects, "LoadGameCanvas/ButtonBack")
        return self.click_path(objects, "fbutton2" if self.tour or self.rng.random() < 0.9 else "fbutton1")

    def leave(self, scene, objects):
        if scene in INVESTIGATION:
            if "PauseCanvas" not in objects:
                self.press("Escape")
                time.sleep(0.3)
                objects = self.fresh() or objects
            # Going home with something unsaved asks first: answer yes.
            if "PauseCanvas/ConfirmHome/ButtonYes" in objects:
                return self.click_path(objects, "PauseCanvas/ConfirmHome/ButtonYes")
            return self.click_path(objects, "PauseCanvas/Panel/ButtonHome")
        for path in objects:
            if path.endswith("ButtonHome") or path.endswith("ButtonEnd") or path == "MainCanvas/ButtonBack":
                if objects[path].get("button"):
                    return self.click_path(objects, path)
        return False

    def fresh(self):
        s = self.game.snapshot()
        return {o["path"]: o for o in s.get("objects", [])} if s else None

    def investigate(self, objects):
        r = self.rng.random()
        if "PlotCanvas" in objects and r < 0.5:
            return self.press("space") if self.rng.random() < 0.5 else self.click(*self.anywhere())
        if r < 0.30:
            return self.walk()
        if r < 0.42:
            return self.stick(objects)
        if r < 0.55:
            return self.press(self.rng.choice(["e", "q", "f", "e", "t", "Tab", "Escape", "space"]))
        if r < 0.63:
            return self.notebook(objects)
        if r < 0.70:
            return self.save(objects)
        if r < 0.88:
            return self.any_button(objects)
        return self.click(*self.anywhere())

    def walk(self):
        keys = self.rng.sample(MOVE_KEYS, self.rng.choice([1, 1, 2]))
        for k in keys:
            xdo("keydown", k)
        time.sleep(self.rng.uniform(0.15, 1.5))
        for k in keys:
            xdo("keyup", k)

    def stick(self, objects):
        o = objects.get("MainCanvas/Joystick")
        if not o or "window" not in o:
            return self.walk()
        w = o["window"]
        x, y = w["centerX"], w["centerY"]
        radius = max(w["width"], 20) / 2
        xdo("mousemove", "--window", self.game.window, str(int(x)), str(int(y)))
        xdo("mousedown", "1")
        try:
            for _ in range(self.rng.randint(1, 4)):
                dx, dy = self.rng.uniform(-1.5, 1.5) * radius, self.rng.uniform(-1.5, 1.5) * radius
                xdo("mousemove", "--window", self.game.window, str(int(x + dx)), str(int(y + dy)))
                time.sleep(self.rng.uniform(0.1, 0.6))
        finally:
            xdo("mouseup", "1")

    def notebook(self, objects):
        self.press("Tab")
        time.sleep(0.3)
        objects = self.fresh() or objects
        self.snap = self.game.snapshot() or self.snap
        entries = self.items("NotebookCanvas/Notebook/ClueList/")
        for o in self.rng.sample(entries, min(len(entries), 2)):
            self.click_at(o)
            time.sleep(0.15)
        self.press("Escape" if self.rng.random() < 0.5 else "Tab")

    def save(self, objects):
        if "PauseCanvas" not in objects:
            self.press("Escape")
            time.sleep(0.3)
            objects = self.fresh() or objects
        if not self.click_path(objects, "PauseCanvas/Panel/ButtonSave"):
            return
        time.sleep(0.3)
        objects = self.fresh() or objects
        self.click_path(objects, "SaveGameCanvas/Panel/ButtonSave")
        time.sleep(0.2)
        objects = self.fresh() or objects
        self.click_path(objects, "SaveGameCanvas/Panel/ButtonBack")
        time.sleep(0.2)
        self.press("Escape")

    def deduce(self, objects):
        r = self.rng.random()
        entries = self.items("QuestionCanvas/NotePanel/ClueList/")
        box = objects.get("QuestionCanvas/QuestionArea/ClueBox")
        if entries and box and "window" in box and r < 0.35:
            return self.drag(self.rng.choice(entries)["window"], box["window"])
        if r < 0.55:
            return self.press(self.rng.choice(["1", "2", "3", "4", "5", "6", "7", "8", "Return"]))
        if r < 0.9:
            return self.any_button(objects)
        return self.click(*self.anywhere())

    def drag(self, a, b):
        win = self.game.window
        xdo("mousemove", "--window", win, str(int(a["centerX"])), str(int(a["centerY"])))
        xdo("mousedown", "1")
        try:
            for t in (0.25, 0.5, 0.75, 1.0):
                x = a["centerX"] + (b["centerX"] - a["centerX"]) * t
                y = a["centerY"] + (b["centerY"] - a["centerY"]) * t
                xdo("mousemove", "--window", win, str(int(x)), str(int(y)))
                time.sleep(0.05)
        finally:
            xdo("mouseup", "1")

    def any_button(self, objects):
        buttons = self.pressable()
        if not buttons:
            return False
        return self.click_at(self.rng.choice(buttons))

    def press(self, key):
        xdo("key", key)
        return True

    def click(self, x, y):
        self.game.click(x, y)
        return True


# ----- the run -----

def soak(minutes, dll, work, seed, curve_file):
    rng = random.Random(seed)
    data = os.path.join(work, "data-soak")
    seeded = seed_saves(data, stand_by(dll, work))
    game = Game(dll, work, "soak")
    samples = []   # (seconds since start, resident MB, managed MB, GPU textures, scene)
    problems = []
    try:
        s = game.wait(lambda s, o: s["scene"] == "Start" and s["realTime"] >= 1.0 and o, 90)
        if not report(s, "soak: the game starts at the title"):
            return
        if not report(game.find_window(), "soak: the window is found"):
            return
        player = Player(game, rng)
        start = time.monotonic()
        end = start + minutes * 60
        next_sample = start
        acted_at = time.time()
        while time.monotonic() < end:
            now = time.monotonic()
            if game.proc.poll() is not None:
                problems.append(f"the game ended by itself (exit {game.proc.returncode}) after {now - start:.0f} s")
                break
            try:
                age = time.time() - os.stat(game.state).st_mtime
            except OSError:
                age = 0
            if age > HANG_SECONDS:
                problems.append(f"hang: the inspect file is {age:.1f} s old after {now - start:.0f} s")
                break
            # Act only on what the game drew after the last action: a snapshot is written every quarter
            # second, and one from before a screen closed would send a click through to what lay under it.
            fresh = game.view(after=acted_at, seconds=1)
            snap = fresh.s if fresh else None
            if now >= next_sample:
                next_sample += SAMPLE_SECONDS
                keep_saves(data, seeded)
                rss = resident_mb(game.proc.pid)
                managed = (snap or {}).get("managedBytes", 0) / 2**20
                textures = (snap or {}).get("textures", 0)
                samples.append((round(now - start), rss, managed, textures, (snap or {}).get("scene")))
                print(f"soak: {now - start:6.0f} s  {rss:7.1f} MB resident  {managed:6.1f} MB managed  "
                      f"{textures:4d} textures  {(snap or {}).get('scene')}", flush=True)
                errors = unexpected_errors(game)
                if errors:
                    problems.append("errors in the log: " + " | ".join(errors[:3]))
                    break
            if snap is None:
                time.sleep(0.05)
                continue
            objects = {o["path"]: o for o in snap.get("objects", [])}
            try:
                player.act(snap, objects)
            except Exception as e:  # an xdotool hiccup is not the game's fault; a dead window shows above
                print(f"soak: input failed ({e})", file=sys.stderr, flush=True)
            acted_at = time.time() + 0.05   # a few frames for the game to take the input in
            time.sleep(rng.uniform(0.05, 0.35))
        rss = resident_mb(game.proc.pid)
        if rss is not None:
            samples.append((round(time.monotonic() - start), rss, (game.snapshot() or {}).get("managedBytes", 0) / 2**20, 0, "end"))
        print(f"soak: {player.actions} actions; scenes entered: "
              + ", ".join(f"{k} {v}" for k, v in sorted(player.visits.items())), flush=True)
    finally:
        alive = game.proc.poll() is None
        game.stop()
        if curve_file:
            with open(curve_file, "w") as f:
                for row in samples:
                    f.write("\t".join(str(x) for x in row) + "\n")

    report(not problems, "soak: no error, hang or early exit", "; ".join(problems))
    has_log = bool(game.log_files())
    errors = unexpected_errors(game)
    report(has_log and not errors, "soak: a log file and no error in it", "; ".join(errors[:3]) or "no log file")
    out = open(game.out.name, encoding="utf-8", errors="replace").read()
    exceptions = [line for line in out.splitlines() if "Exception" in line]
    report(not exceptions, "soak: no exception on the console", "; ".join(exceptions[:3]))
    if not problems:
        report(alive, "soak: the game ran to the end of the soak")
    judge_memory(samples)


def unexpected_errors(game):
    """
    The log's errors, less the one the game gives by design: a save the player deleted stays
    selected and listed until the load screen is shown again, and loading it then fails with an error.
    """
    errors, deleted = [], set()
    for line in game.log_lines():
        if "成功删除存档: " in line:
            deleted.add(line.split("成功删除存档: ", 1)[1])
        elif game.is_error(line):
            failed = line.split("加载存档失败: ", 1)
            if len(failed) != 2 or failed[1] not in deleted:
                errors.append(line)
    return errors


def judge_memory(samples):
    rss = [(t, m) for t, m, *_ in samples if m is not None]
    if not rss:
        report(False, "soak: resident memory was sampled")
        return
    start = rss[0][1]
    peak = max(m for _, m in rss)
    end = rss[-1][1]
    warm = [m for t, m in rss if t >= WARM_UP_SECONDS]
    if len(warm) < 2:
        print(f"soak: memory {start:.0f} MB at start, {end:.0f} MB at the end, {peak:.0f} MB at most "
              "(too short to judge growth after the first 2 minutes)", flush=True)
        return
    window = max(1, min(WINDOW_SAMPLES, len(warm) // 3))
    base = max(warm[:window])
    tail = max(warm[-window:])
    growth = (tail - base) / base
    print(f"soak: memory {start:.0f} MB at start, {base:.0f} MB after 2 minutes, {end:.0f} MB at the end, "
          f"{peak:.0f} MB at most: {growth * 100:+.1f} % after the first 2 minutes "
          f"(highest of {window} samples: {base:.0f} -> {tail:.0f} MB)", flush=True)
    report(growth <= MAX_GROWTH, f"soak: resident memory grows at most {MAX_GROWTH * 100:.0f} % after the first 2 minutes",
           f"{base:.0f} -> {tail:.0f} MB, {growth * 100:+.1f} %")


def main(argv):
    if len(argv) < 4:
        print(__doc__, file=sys.stderr)
        return 2
    minutes, dll, work = float(argv[1]), argv[2], argv[3]
    seed, curve = int(time.time()), None
    rest = argv[4:]
    while rest:
        flag = rest.pop(0)
        if flag == "--seed" and rest:
            seed = int(rest.pop(0))
        elif flag == "--curve" and rest:
            curve = rest.pop(0)
        else:
            print(__doc__, file=sys.stderr)
            return 2
    print(f"soak: {minutes:g} minutes, seed {seed}", flush=True)
    soak(minutes, dll, work, seed, curve)
    return 1 if e2e_window.failures else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
