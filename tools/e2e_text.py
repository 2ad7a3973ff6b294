#!/usr/bin/env python3
"""The window test's text check: every scene opened in the real window at one window size and
text size, and its snapshot's texts checked by tools/text_check.py (size, contrast, room).

  e2e_text.py DLL WORK WIDTH HEIGHT [normal|large|largest] [--allow SCENE:PATH]...

Run inside a virtual display of that size. --allow lets one known text's contrast pass while its
fix is on the way (it is still printed). The window is opened at the size through the
settings file, as a player's last window would be. Prints one PASS or FAIL line per scene.
"""
import json
import os
import subprocess
import sys

import text_check

SCENES = ["Start", "Preface", "Office", "DataRoom", "Lab", "Question", "End"]


def check(dll, work, width, height, size, allowed=()):
    failures = 0
    for scene in SCENES:
        data = os.path.join(work, f"text-{width}x{height}-{size}-{scene}")
        os.makedirs(data, exist_ok=True)
        with open(os.path.join(data, "settings.json"), "w", encoding="utf-8") as f:
            json.dump({"dialogueText": size, "window": {"x": 0, "y": 0, "width": width, "height": height}}, f)
        state = os.path.join(data, "state.json")
        what = f"{scene} at {width}x{height}, {size} text: every shown text readable"
        try:
            # Two seconds in: the scene's first texts, tutorials and notices are up.
            run = subprocess.run(["dotnet", dll, "--windowed", "--data-dir", data, "--scene", scene,
                                  "--inspect", state, "--frames", "120"],
                                 stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, timeout=120)
        except subprocess.TimeoutExpired:
            print(f"e2e: FAIL {what} (the game did not stop)", file=sys.stderr, flush=True)
            failures += 1
            continue
        try:
            with open(state, encoding="utf-8") as f:
                snap = json.load(f)
        except (OSError, ValueError) as e:
            print(f"e2e: FAIL {what} (no snapshot: {e}; rc={run.returncode})", file=sys.stderr, flush=True)
            failures += 1
            continue
        view = snap.get("view", {})
        # The snapshot must be of the asked size, or the check proves nothing about it.
        expected = min(width, height * 16 // 9)
        found = []
        for p, t, w in text_check.problems(snap):
            if (scene, p) in allowed and w.startswith("contrast"):
                print(f"e2e: note {scene}: {p} \"{t[:20]}\": {w} (allowed for now)", flush=True)
            else:
                found.append((p, t, w))
        wrong_size = abs(view.get("width", 0) - expected) > 2
        if found or wrong_size or snap.get("scene") != scene:
            detail = "; ".join(f"{p} \"{t[:20]}\": {w}" for p, t, w in found[:4])
            if wrong_size:
                detail = f"view {view.get('width')}x{view.get('height')}, not {expected} wide; " + detail
            print(f"e2e: FAIL {what} ({detail or 'scene ' + str(snap.get('scene'))})", file=sys.stderr, flush=True)
            failures += 1
        else:
            drawn = sum(1 for o in snap["objects"] if o.get("label", {}).get("drawn"))
            print(f"e2e: PASS {what} ({drawn} texts)", flush=True)
    return failures


if __name__ == "__main__":
    if len(sys.argv) < 5:
        print(__doc__.strip(), file=sys.stderr)
        sys.exit(2)
    args = sys.argv[5:]
    allowed = set()
    while "--allow" in args:
        i = args.index("--allow")
        scene, _, path = args[i + 1].partition(":")
        allowed.add((scene, path))
        del args[i:i + 2]
    size = args[0] if args else "normal"
    sys.exit(1 if check(sys.argv[1], sys.argv[2], int(sys.argv[3]), int(sys.argv[4]), size, allowed) else 0)
