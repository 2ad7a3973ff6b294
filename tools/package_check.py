#!/usr/bin/env python3
"""Checks the release archives tools/package.sh made, as a player's machine would meet them.

  package_check.py DIST VERSION WORK     run inside a virtual display (tools/package_test.sh does)

What each archive holds (executable bits, the .desktop entry, Info.plist, the icon, every baked
sprite, the Windows executable's kind, the macOS code's architecture and signature, the size);
then the Linux archive unpacked into WORK and run with no .NET on the PATH (--version, the title's
first frame, a scene switch through the window, the window's icon); then, where Wine is
installed, the Windows build to the title's first frame.
"""
import io
import os
import plistlib
import shutil
import stat
import struct
import subprocess
import sys
import tarfile
import time
import zipfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import e2e_window as ui  # noqa: E402  (the window test's helpers: screenshots, the inspect file, clicks)

MIB = 1024 * 1024
LIMIT_MIB = 80
TITLE = "毫厘"
passed = 0
failed = 0


def check(ok, what, detail=""):
    global passed, failed
    if ok:
        passed += 1
        print(f"package: PASS {what}", flush=True)
    else:
        failed += 1
        print(f"package: FAIL {what}" + (f" ({detail})" if detail else ""), file=sys.stderr, flush=True)
    return ok


# ----- reading an archive without unpacking it -----

class Archive:
    """The members of a .tar.gz or .zip: name -> (mode, bytes loader)."""

    def __init__(self, path):
        self.path = path
        self.size = os.path.getsize(path)
        self.members = {}
        if path.endswith(".tar.gz"):
            self._tar = tarfile.open(path, "r:gz")
            for m in self._tar.getmembers():
                if m.isfile():
                    self.members[m.name] = (m.mode, m)
        else:
            self._zip = zipfile.ZipFile(path)
            for info in self._zip.infolist():
                if not info.is_dir():
                    self.members[info.filename] = ((info.external_attr >> 16) & 0o7777, info)

    def read(self, name):
        mode, ref = self.members[name]
        if isinstance(ref, tarfile.TarInfo):
            return self._tar.extractfile(ref).read()
        return self._zip.read(ref)

    def mode(self, name):
        return self.members[name][0] if name in self.members else None

    def names(self, prefix):
        return sorted(n[len(prefix):] for n in self.members if n.startswith(prefix))

    def tops(self):
        return {n.split("/", 1)[0] for n in self.members}


def executable(mode):
    return mode is not None and mode & 0o111 == 0o111


def sprite_files(archive, game):
    """The sprites the game would bake (resource paths, SVG before PNG as the game prefers)."""
    paths = set()
    for n in archive.names(game + "Resources/Sprite/"):
        base, ext = os.path.splitext(n)
        if ext in (".svg", ".png") and not n.endswith(".meta.json"):
            paths.add(base)
    return paths


def cache_entries(archive, game):
    return {n: archive.read(game + "SpriteCache/" + n) for n in archive.names(game + "SpriteCache/") if n.endswith(".sprite")}


def png_size(data):
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        return None
    return struct.unpack(">II", data[16:24])


# ----- the systems' binary formats -----

def pe_subsystem(data):
    """2 is a window program, 3 a console one."""
    if data[:2] != b"MZ":
        return None
    pe = struct.unpack("<I", data[0x3C:0x40])[0]
    if data[pe:pe + 4] != b"PE\0\0":
        return None
    return struct.unpack("<H", data[pe + 24 + 68:pe + 24 + 70])[0]


def ready_to_run(data):
    """True when a .NET assembly carries code compiled ahead of time (its CLI header names a native header)."""
    if data[:2] != b"MZ":
        return False
    pe = struct.unpack("<I", data[0x3C:0x40])[0]
    opt = pe + 24
    magic = struct.unpack("<H", data[opt:opt + 2])[0]
    dirs = opt + (96 if magic == 0x10B else 112)
    clr_rva, clr_size = struct.unpack("<II", data[dirs + 14 * 8:dirs + 15 * 8])
    if not clr_size:
        return False
    sections = opt + struct.unpack("<H", data[pe + 20:pe + 22])[0]
    for i in range(struct.unpack("<H", data[pe + 6:pe + 8])[0]):
        sec = sections + 40 * i
        vsize, vaddr, _raw_size, raw = struct.unpack("<IIII", data[sec + 8:sec + 24])
        if vaddr <= clr_rva < vaddr + vsize:
            cor = raw + clr_rva - vaddr
            native_rva, native_size = struct.unpack("<II", data[cor + 64:cor + 72])
            return native_size > 0
    return False


GAME_ASSEMBLIES = ("Haoli.dll", "Haoli.Engine.dll", "Haoli.Game.dll")


def check_compiled(a, game, what):
    names = [n for n in GAME_ASSEMBLIES if not (game + n in a.members and ready_to_run(a.read(game + n)))]
    check(not names, f"{what}: the game's code is compiled ahead of time", "not: " + ", ".join(names))


CPU = {"x64": 0x01000007, "arm64": 0x0100000C}
LC_CODE_SIGNATURE = 0x1D


def macho_slices(data):
    """(cputype, slice bytes) for a thin 64-bit Mach-O file or each slice of a universal one."""
    magic = struct.unpack(">I", data[:4])[0]
    if magic == 0xCAFEBABE:
        n = struct.unpack(">I", data[4:8])[0]
        out = []
        for i in range(n):
            cpu, _sub, off, size, _align = struct.unpack(">iiIII", data[8 + 20 * i:28 + 20 * i])
            out.append((cpu & 0xFFFFFFFF, data[off:off + size]))
        return out
    if struct.unpack("<I", data[:4])[0] == 0xFEEDFACF:
        return [(struct.unpack("<I", data[4:8])[0], data)]
    return []


LC_BUILD_VERSION = 0x32
LC_VERSION_MIN_MACOSX = 0x24


def macho_minimum(thin):
    """The oldest macOS this code was built for, as (major, minor); None when it does not say."""
    ncmds = struct.unpack("<I", thin[16:20])[0]
    off = 32
    for _ in range(ncmds):
        cmd, size = struct.unpack("<II", thin[off:off + 8])
        if cmd in (LC_BUILD_VERSION, LC_VERSION_MIN_MACOSX):
            v = struct.unpack("<I", thin[off + (12 if cmd == LC_BUILD_VERSION else 8):][:4])[0]
            return (v >> 16, (v >> 8) & 0xFF)
        off += size
    return None


def macho_signed(thin):
    ncmds = struct.unpack("<I", thin[16:20])[0]
    off = 32
    for _ in range(ncmds):
        cmd, size = struct.unpack("<II", thin[off:off + 8])
        if cmd == LC_CODE_SIGNATURE:
            return True
        off += size
    return False


# ----- each archive -----

def check_notices(a, name, what):
    text = a.read(name).decode("utf-8", "replace") if name in a.members else ""
    check("SkiaSharp" in text and "MonoGame.Library.SDL" in text and "Microsoft.NETCore.App.Runtime" in text,
          f"{what}: the bundled libraries' licences in {name.rsplit('/', 1)[-1]}")


def check_size(a, what):
    check(a.size < LIMIT_MIB * MIB, f"{what}: {a.size / MIB:.1f} MiB, under {LIMIT_MIB} MiB")


def check_linux(a, version, work):
    top = f"Haoli-{version}-linux-x64/"
    what = "linux archive"
    check(a.tops() == {top[:-1]}, f"{what}: everything inside {top}", str(sorted(a.tops())[:5]))
    for name in ("haoli", "game/Haoli"):
        check(executable(a.mode(top + name)), f"{what}: {name} is executable", oct(a.mode(top + name) or 0))
    check(all(a.mode(top + n) & 0o444 == 0o444 for n in a.names(top)), f"{what}: every file readable by all")
    icon = a.read(top + "haoli.png") if top + "haoli.png" in a.members else b""
    check(png_size(icon) == (256, 256), f"{what}: haoli.png is the 256 px icon")
    note = a.read(top + "INSTALL.txt").decode("utf-8") if top + "INSTALL.txt" in a.members else ""
    check(version in note and "./haoli" in note and "Chinese font" in note, f"{what}: INSTALL.txt says how to run it and what it needs")
    # The Chinese face it brings: named by fonts/font.txt, there, and with its licence.
    fonts = top + "game/fonts/"
    listed = a.read(fonts + "font.txt").decode("utf-8").strip() if fonts + "font.txt" in a.members else ""
    face = listed.split("#")[0]
    check(face and fonts + face in a.members and fonts + "LICENSE.txt" in a.members,
          f"{what}: brings its Chinese font ({listed or 'none'}) and its licence")
    if top + "haoli.desktop" in a.members:
        desktop = os.path.join(work, "haoli.desktop")
        with open(desktop, "wb") as f:
            f.write(a.read(top + "haoli.desktop"))
        validate_desktop(desktop, f"{what}: haoli.desktop")
        text = open(desktop, encoding="utf-8").read()
        check(f"Name={TITLE}" in text and "Exec=haoli" in text and "Icon=haoli" in text, f"{what}: the entry names the game, its launcher and icon")
    else:
        check(False, f"{what}: haoli.desktop present")
    sprites = sprite_files(a, top + "game/")
    cache = cache_entries(a, top + "game/")
    check(len(sprites) > 100 and len(cache) == len(sprites), f"{what}: a baked entry for each of the {len(sprites)} sprites", f"{len(cache)} entries")
    check_compiled(a, top + "game/", what)
    check_notices(a, top + "THIRD-PARTY-NOTICES.txt", what)
    check_size(a, what)
    return cache, sprites, icon


def validate_desktop(path, what):
    if not shutil.which("desktop-file-validate"):
        check(False, f"{what} validates", "desktop-file-validate is not installed (bash tools/ensure-deps.sh)")
        return
    r = subprocess.run(["desktop-file-validate", path], capture_output=True, text=True)
    check(r.returncode == 0 and not r.stdout.strip(), f"{what} validates", (r.stdout + r.stderr).strip())


def check_windows(a, version, cache, sprites, icon):
    top = f"Haoli-{version}-win-x64/"
    what = "windows archive"
    check(a.tops() == {top[:-1]}, f"{what}: everything inside {top}")
    exe = a.read(top + "Haoli.exe") if top + "Haoli.exe" in a.members else b""
    check(pe_subsystem(exe) == 2, f"{what}: Haoli.exe opens no console window", f"subsystem {pe_subsystem(exe)}")
    check(len(icon) > 0 and icon in exe, f"{what}: Haoli.exe carries the icon")
    check(not [n for n in a.names(top) if n.endswith(".pdb")], f"{what}: no debug symbols")
    check(sprite_files(a, top) == sprites and cache_entries(a, top) == cache, f"{what}: the same sprites and baked entries as Linux's")
    check(version in a.read(top + "INSTALL.txt").decode("utf-8", "replace"), f"{what}: INSTALL.txt")
    check_compiled(a, top, what)
    check_notices(a, top + "THIRD-PARTY-NOTICES.txt", what)
    check_size(a, what)


def check_mac(a, version, arch, cache, sprites):
    top = f"Haoli-{version}-macos-{arch}/"
    what = f"macos-{arch} archive"
    contents = top + "Haoli.app/Contents/"
    check(a.tops() == {top[:-1]}, f"{what}: everything inside {top}")
    try:
        plist = plistlib.loads(a.read(contents + "Info.plist"))
    except (KeyError, plistlib.InvalidFileException, ValueError) as e:
        check(False, f"{what}: Info.plist parses", str(e))
        return
    check(True, f"{what}: Info.plist parses")
    check(plist.get("CFBundleName") == TITLE and plist.get("CFBundleShortVersionString") == version
          and plist.get("CFBundlePackageType") == "APPL",
          f"{what}: Info.plist names the game and its version", f"{plist.get('CFBundleName')} {plist.get('CFBundleShortVersionString')}")
    exe = contents + "MacOS/" + plist.get("CFBundleExecutable", "?")
    check(executable(a.mode(exe)), f"{what}: the bundle's executable is there and executable", oct(a.mode(exe) or 0))
    icns_name = contents + "Resources/" + plist.get("CFBundleIconFile", "?") + ".icns"
    icns = a.read(icns_name) if icns_name in a.members else b""
    check(icns[:4] == b"icns" and struct.unpack(">I", icns[4:8])[0] == len(icns) and b"ic08" in icns,
          f"{what}: the icon file Info.plist names is an .icns with the 256 px icon")
    # Apple silicon refuses to run code that carries no signature, even an ad-hoc one (Intel Macs do not).
    bad_arch, unsigned, too_new = [], [], []
    minimum = tuple(int(x) for x in str(plist.get("LSMinimumSystemVersion", "0")).split(".")[:2])
    for name in a.names(contents + "MacOS/"):
        if not (name == plist.get("CFBundleExecutable") or name.endswith(".dylib")):
            continue
        mine = [s for cpu, s in macho_slices(a.read(contents + "MacOS/" + name)) if cpu == CPU[arch]]
        if not mine:
            bad_arch.append(name)
            continue
        if not macho_signed(mine[0]):
            unsigned.append(name)
        needs = macho_minimum(mine[0])
        if needs and needs > minimum:
            too_new.append(f"{name} needs {needs[0]}.{needs[1]}")
    check(not bad_arch, f"{what}: the executable and every library run on {arch}", ", ".join(bad_arch))
    check(not too_new, f"{what}: no code needs a newer macOS than Info.plist's minimum, {plist.get('LSMinimumSystemVersion')}", ", ".join(too_new))
    if arch == "arm64":
        check(not unsigned, f"{what}: the executable and every library are signed", ", ".join(unsigned))
    check(sprite_files(a, contents + "MacOS/") == sprites and cache_entries(a, contents + "MacOS/") == cache,
          f"{what}: the same sprites and baked entries as Linux's")
    check(version in a.read(top + "INSTALL.txt").decode("utf-8", "replace"), f"{what}: INSTALL.txt")
    check_compiled(a, contents + "MacOS/", what)
    check_notices(a, contents + "Resources/THIRD-PARTY-NOTICES.txt", what)
    check_size(a, what)


# ----- running the unpacked Linux build -----

class Unpacked(ui.Game):
    """The window test's game, started from the archive's launcher instead of through dotnet."""

    def __init__(self, launcher, work, name, env, *args):
        self.state = os.path.join(work, f"{name}.json")
        self.data = os.path.join(work, f"data-{name}")
        self.out = open(os.path.join(work, f"{name}.txt"), "w")
        self.proc = subprocess.Popen([launcher, "--windowed", "--data-dir", self.data, "--inspect", self.state, *args],
                                     stdout=self.out, stderr=subprocess.STDOUT, env=env)
        self.window = None
        self.scene = None


def no_dotnet_env(work):
    """The environment of a player without .NET: a 'dotnet' that only records that it was called."""
    shim = os.path.join(work, "no-dotnet")
    os.makedirs(shim, exist_ok=True)
    marker = os.path.join(work, "dotnet-was-called")
    with open(os.path.join(shim, "dotnet"), "w") as f:
        f.write(f"#!/bin/sh\necho called >> '{marker}'\necho 'dotnet is not installed' >&2\nexit 127\n")
    os.chmod(os.path.join(shim, "dotnet"), 0o755)
    # A folder of the PATH that holds dotnet is replaced by a copy of its other commands.
    path = [shim]
    for i, p in enumerate(d for d in os.environ.get("PATH", "").split(":") if d):
        if not os.path.exists(os.path.join(p, "dotnet")):
            path.append(p)
            continue
        mirror = os.path.join(work, f"path-{i}")
        os.makedirs(mirror, exist_ok=True)
        for name in os.listdir(p):
            if name != "dotnet" and not os.path.lexists(os.path.join(mirror, name)):
                os.symlink(os.path.join(p, name), os.path.join(mirror, name))
        path.append(mirror)
    env = {k: v for k, v in os.environ.items() if not k.startswith("DOTNET_")}
    env.update(PATH=":".join(path), ALSOFT_DRIVERS="null", HOME=os.path.join(work, "home"))
    env.pop("XDG_DATA_HOME", None)
    os.makedirs(env["HOME"], exist_ok=True)
    return env, marker


def run(cmd, env, timeout=120):
    try:
        r = subprocess.run(cmd, env=env, capture_output=True, text=True, timeout=timeout)
        return r.returncode, r.stdout + r.stderr
    except subprocess.TimeoutExpired:
        return None, f"no end after {timeout} s"


def log_text(data):
    logs = os.path.join(data, "logs")
    files = sorted(os.listdir(logs)) if os.path.isdir(logs) else []
    return "".join(open(os.path.join(logs, f), encoding="utf-8", errors="replace").read() for f in files)


def first_log_line(data):
    logs = os.path.join(data, "logs")
    files = sorted(os.listdir(logs)) if os.path.isdir(logs) else []
    if not files:
        return ""
    with open(os.path.join(logs, files[-1]), encoding="utf-8") as f:
        return f.readline()


def run_linux(archive_path, version, work):
    what = "unpacked linux build"
    unpack = os.path.join(work, "unpacked")
    os.makedirs(unpack)
    subprocess.run(["tar", "-xzf", archive_path, "-C", unpack], check=True)
    home = os.path.join(unpack, f"Haoli-{version}-linux-x64")
    launcher = os.path.join(home, "haoli")
    env, marker = no_dotnet_env(work)
    check(shutil.which("dotnet", path=env["PATH"]) == os.path.join(work, "no-dotnet", "dotnet"), f"{what}: the only dotnet on the PATH is one that fails")

    rc, out = run([launcher, "--version"], env)
    check(rc == 0 and out.strip() == f"{TITLE} (Haoli) {version}", f"{what}: --version prints {version}", f"rc={rc} {out.strip()[:200]}")

    shot = os.path.join(work, "title.png")
    data = os.path.join(work, "data-title")
    rc, out = run([launcher, "--windowed", "--data-dir", data, "--screenshot", shot, "--frames", "60"], env)
    check(rc == 0 and os.path.exists(shot) and ui.blank(shot) == 0, f"{what}: the title's frame, drawn", f"rc={rc} {out[-400:]}")
    line = first_log_line(data)
    check(f"{TITLE} (Haoli) {version} starting" in line, f"{what}: the log's first line carries the version", line.strip()[:200])
    errors = [l for l in log_text(data).splitlines() if ui.Game.is_error(l)]
    check(not errors, f"{what}: no error in the log", "; ".join(errors[:3]))
    fonts_line = next((l for l in log_text(data).splitlines() if "fonts: " in l), "")
    check(os.path.join(home, "game", "fonts") in fonts_line, f"{what}: draws with the font it brings", fonts_line.strip()[:200])

    office = os.path.join(work, "office.png")
    rc, out = run([launcher, "--windowed", "--data-dir", os.path.join(work, "data-office"), "--scene", "Office",
                   "--screenshot", office, "--frames", "90"], env)
    check(rc == 0 and os.path.exists(office) and ui.blank(office) == 0, f"{what}: a room's frame, drawn", f"rc={rc} {out[-400:]}")

    # Every sprite is in the shipped cache and still matches its art: a bake finds nothing to draw.
    again = os.path.join(work, "bake-again")
    shutil.copytree(os.path.join(home, "game", "SpriteCache"), again)
    rc, out = run([os.path.join(home, "game", "Haoli"), "--bake-sprites", again], env)
    check(rc == 0 and " 0 drawn" in out, f"{what}: every baked sprite present and current", out.strip()[-300:])

    # Through the window: the title's first sign starts the preface.
    game = Unpacked(launcher, work, "switch", env)
    try:
        # The window is looked for once the title is up: the display check's own short-lived window is gone by then.
        objects = game.wait(ui.title_ready("fbutton1"), 60)
        if not check(bool(objects), f"{what}: the title comes up, ready for a click", game.tail(5)):
            return
        if not check(game.find_window() is not None, f"{what}: its window is found"):
            return
        try:
            game.click_object(objects, "fbutton1")
        except subprocess.CalledProcessError as e:
            check(False, f"{what}: a click reaches the window", str(e))
            return
        check(game.wait(lambda s, o: s["scene"] == "Preface", 30) is not None, f"{what}: a click on 新的调查 switches to the preface")
        libs = maps_of(game.proc.pid, "libcoreclr")
        check(libs and all(p.startswith(home) for p in libs), f"{what}: the runtime is the archive's own", ", ".join(libs) or "no runtime mapped")
        r = subprocess.run(["xprop", "-id", game.window, "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON"], capture_output=True, text=True) \
            if shutil.which("xprop") else None
        if r is None:
            check(False, f"{what}: the window has the game's icon", "xprop is not installed (bash tools/ensure-deps.sh)")
        else:
            # The icon is given once the first frame is out: poll briefly.
            for _ in range(40):
                if "= 256, 256," in r.stdout:
                    break
                time.sleep(0.1)
                r = subprocess.run(["xprop", "-id", game.window, "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON"], capture_output=True, text=True)
            check("= 256, 256," in r.stdout, f"{what}: the window has the game's icon", r.stdout.strip()[:80])
            # The desktop ties the window to its menu entry (and so its icon and name) by this class.
            r = subprocess.run(["xprop", "-id", game.window, "WM_CLASS"], capture_output=True, text=True)
            entry = open(os.path.join(work, "haoli.desktop"), encoding="utf-8").read()
            wanted = next((l.split("=", 1)[1] for l in entry.splitlines() if l.startswith("StartupWMClass=")), None)
            check(wanted and f'"{wanted}"' in r.stdout, f"{what}: the window's class is the entry's StartupWMClass, {wanted}", r.stdout.strip())
    finally:
        game.stop()
    check(not os.path.exists(marker), f"{what}: never called dotnet")

    # The launcher's menu entry for the player's desktop.
    rc, out = run([launcher, "--install-desktop-entry"], env)
    entry = os.path.join(env["HOME"], ".local", "share", "applications", "haoli.desktop")
    if check(rc == 0 and os.path.exists(entry), f"{what}: --install-desktop-entry writes a menu entry", out.strip()):
        validate_desktop(entry, f"{what}: the installed entry")
        text = open(entry, encoding="utf-8").read()
        check(f'Exec="{launcher}"' in text, f"{what}: the installed entry starts this folder's launcher")
        rc, _ = run([launcher, "--remove-desktop-entry"], env)
        check(rc == 0 and not os.path.exists(entry), f"{what}: --remove-desktop-entry takes it out")


def maps_of(pid, name):
    """The files named NAME this process (or a child of it) has mapped."""
    pids = [str(pid)]
    try:
        pids += open(f"/proc/{pid}/task/{pid}/children").read().split()
    except OSError:
        pass
    found = set()
    for p in pids:
        try:
            for line in open(f"/proc/{p}/maps"):
                parts = line.split()
                if len(parts) >= 6 and name in parts[5]:
                    found.add(parts[5])
        except OSError:
            pass
    return sorted(found)


# ----- the Windows build under Wine -----

def find_wine():
    for name in ("wine64", "wine"):
        if shutil.which(name):
            return shutil.which(name)
    for path in ("/usr/lib/wine/wine64", "/usr/lib/wine/wine"):
        if os.access(path, os.X_OK):
            return path
    return None


def zpath(p):
    return "Z:" + p.replace("/", "\\")


def run_windows(archive_path, version, work):
    what = "windows build under wine"
    wine = find_wine()
    if not wine:
        print("package: Windows build not started: wine is not installed", flush=True)
        return
    unpack = os.path.join(work, "win")
    with zipfile.ZipFile(archive_path) as z:
        z.extractall(unpack)
    exe = os.path.join(unpack, f"Haoli-{version}-win-x64", "Haoli.exe")
    shot = os.path.join(work, "win-title.png")
    env = dict(os.environ, WINEPREFIX=os.path.join(work, "wineprefix"), WINEDEBUG="-all", ALSOFT_DRIVERS="null",
               # Wine cannot give the runtime the double-mapped code pages it asks for by default.
               DOTNET_EnableWriteXorExecute="0")
    args = [wine, exe, "--data-dir", zpath(os.path.join(work, "win-data")), "--screenshot", zpath(shot), "--frames", "30"]
    # A fresh prefix has no Chinese font: name the one fontconfig finds here.
    r = subprocess.run(["fc-match", "-f", "%{file}#%{index}", "sans-serif:lang=zh-cn"], capture_output=True, text=True) \
        if shutil.which("fc-match") else None
    if r and r.returncode == 0 and r.stdout:
        args += ["--font", zpath(r.stdout.strip())]
    # The first start also makes Wine's prefix, which takes a while.
    rc, out = run([wine, exe, "--version"], env, timeout=240)
    check(rc == 0 and f"(Haoli) {version}" in out, f"{what}: --version from a console prints {version}", f"rc={rc} {out.strip()[-200:]}")
    rc, out = run(args, env, timeout=240)
    ok = rc == 0 and os.path.exists(shot) and ui.blank(shot) == 0
    lines = [line for line in out.splitlines() if not line.startswith("ALSA lib")]
    check(ok, f"{what}: the title's first frame, drawn", f"rc={rc} " + " | ".join(lines[-6:]))


def main():
    dist, version, work = sys.argv[1:4]
    archives = {}
    for key, name in (("linux", f"Haoli-{version}-linux-x64.tar.gz"), ("win", f"Haoli-{version}-win-x64.zip"),
                      ("x64", f"Haoli-{version}-macos-x64.zip"), ("arm64", f"Haoli-{version}-macos-arm64.zip")):
        path = os.path.join(dist, name)
        if check(os.path.exists(path), f"{name} built"):
            archives[key] = path
    if "linux" in archives:
        cache, sprites, icon = check_linux(Archive(archives["linux"]), version, work)
        if "win" in archives:
            check_windows(Archive(archives["win"]), version, cache, sprites, icon)
        for arch in ("x64", "arm64"):
            if arch in archives:
                check_mac(Archive(archives[arch]), version, arch, cache, sprites)
        run_linux(archives["linux"], version, work)
    if "win" in archives:
        run_windows(archives["win"], version, work)
    print(f"package: {passed} passed, {failed} failed")
    sys.exit(1 if failed else 0)


if __name__ == "__main__":
    main()
