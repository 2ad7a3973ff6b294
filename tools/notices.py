#!/usr/bin/env python3
"""Writes the notices of what a release bundles: every library the build's .deps.json lists, with
its licence as its NuGet package states it (a licence shipped as a file is copied in whole).

  notices.py GAME.deps.json OUT.txt
"""
import json
import os
import re
import sys
import xml.etree.ElementTree as ET


def packages_root():
    return os.environ.get("NUGET_PACKAGES") or os.path.join(os.path.expanduser("~"), ".nuget", "packages")


def nuspec(folder):
    for name in os.listdir(folder) if os.path.isdir(folder) else []:
        if name.endswith(".nuspec"):
            root = ET.parse(os.path.join(folder, name)).getroot()
            return {re.sub(r"^\{.*\}", "", e.tag): e for e in root.iter()}
    return {}


def main():
    deps_file, out = sys.argv[1:3]
    with open(deps_file, encoding="utf-8") as f:
        libraries = json.load(f)["libraries"]
    lines = ["毫厘 (Haoli) bundles the following libraries. Each is the work of its authors and is used",
             "under the licence named beside it.", ""]
    texts = []
    for key, lib in sorted(libraries.items(), key=lambda kv: kv[0].lower()):
        name, version = key.split("/", 1)
        kind = lib.get("type")
        if kind == "runtimepack":
            name = name[len("runtimepack."):]
        elif kind != "package":
            continue
        folder = os.path.join(packages_root(), name.lower(), version)
        meta = nuspec(folder)
        licence = meta.get("license")
        url = meta.get("projectUrl")
        if licence is not None and licence.get("type") == "expression":
            said = licence.text.strip()
        elif licence is not None and licence.get("type") == "file":
            said = "see below"
            path = os.path.join(folder, licence.text.strip())
            if os.path.isfile(path):
                with open(path, encoding="utf-8", errors="replace") as f:
                    texts.append((f"{name} {version}", f.read().strip()))
            else:
                said = f"the file {licence.text.strip()} of its package"
        elif os.path.isfile(os.path.join(folder, "LICENSE.TXT")):
            said = "see below"
            with open(os.path.join(folder, "LICENSE.TXT"), encoding="utf-8", errors="replace") as f:
                texts.append((f"{name} {version}", f.read().strip()))
        elif meta.get("licenseUrl") is not None and meta["licenseUrl"].text:
            said = "the licence at " + meta["licenseUrl"].text.strip()
        else:
            said = "as its package states"
        lines.append(f"{name} {version}: {said}" + (f" ({url.text.strip()})" if url is not None and url.text else ""))
    for title, text in texts:
        lines += ["", "-" * 72, title, "", text]
    with open(out, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines) + "\n")


if __name__ == "__main__":
    main()
