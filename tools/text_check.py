#!/usr/bin/env python3
"""Checks the texts of a game snapshot (the game's --inspect file) for readability.

  text_check.py SNAPSHOT...        print every shown text that breaks the rule; exit 1 if any does

The game writes, for each label it draws, its font size and the least allowed size in window
pixels, its contrast against what is behind it, whether a menu covers it and whether its text
outgrows its box. The rule itself lives in the game (one rule for the window and the headless
tests); this only compares. Importable: problems(snapshot) gives the same list.
"""
import json
import sys

MIN_CONTRAST = 4.5


def problems(snapshot):
    """(path, text, what) for every drawn, uncovered label that is too small, too faint or clipped."""
    found = []
    for o in snapshot.get("objects", []):
        label = o.get("label")
        if not label or not label.get("drawn") or label.get("covered"):
            continue
        path, text = o.get("path", "?"), label.get("text", "")
        if label["fontPx"] + 0.05 < label["minPx"]:
            found.append((path, text, f"{label['fontPx']} px, at least {label['minPx']}"))
        if label["contrast"] < MIN_CONTRAST:
            found.append((path, text, f"contrast {label['contrast']}:1, at least {MIN_CONTRAST}:1"))
        if label.get("overflows"):
            found.append((path, text, "text outgrows its box"))
    return found


def main(paths):
    if not paths:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    bad = 0
    for p in paths:
        with open(p, encoding="utf-8") as f:
            snap = json.load(f)
        for path, text, what in problems(snap):
            bad += 1
            short = text.replace("\n", " ")[:30]
            print(f"{p}: {snap.get('scene')}: {path} \"{short}\": {what}")
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
