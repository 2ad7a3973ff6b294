#!/usr/bin/env bash
# Builds the releases players download, into dist/:
#   Haoli-VERSION-linux-x64.tar.gz    the game, a launcher script, a .desktop entry, the icon, INSTALL.txt
#   Haoli-VERSION-win-x64.zip         Haoli.exe (no console window) and the game beside it
#   Haoli-VERSION-macos-x64.zip       Haoli.app, for Intel Macs
#   Haoli-VERSION-macos-arm64.zip     Haoli.app, for Apple silicon
# Each carries its own .NET runtime (trimmed of what the game never calls), compiled ahead of
# time, with every sprite baked, so a player needs nothing installed but the system's graphics.
#
#   bash tools/package.sh [VERSION]     VERSION defaults to the one in Directory.Build.props
#   HAOLI_TARGETS="linux-x64 win-x64" bash tools/package.sh    only some systems
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
all_targets=(linux-x64 win-x64 osx-x64 osx-arm64)

version=${1:-$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -1)}
if [[ ! $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
  echo "package: \"$version\" is not a version such as 1.2.0 or 1.2.0-beta.1" >&2
  exit 2
fi
read -r -a targets <<<"${HAOLI_TARGETS:-${all_targets[*]}}"
for t in "${targets[@]}"; do
  [[ " ${all_targets[*]} " == *" $t "* ]] || { echo "package: unknown target \"$t\" (known: ${all_targets[*]})" >&2; exit 2; }
done
missing=()
for cmd in dotnet rsvg-convert python3 tar gzip zip; do command -v "$cmd" >/dev/null 2>&1 || missing+=("$cmd"); done
if ((${#missing[@]})); then
  echo "package: missing ${missing[*]} (on Debian: bash tools/ensure-deps.sh installs them)" >&2
  exit 1
fi

dist="$root/dist"
work="$dist/.build"
rm -rf "$work"
mkdir -p "$work"
icon_svg="$root/Assets/Resources/Sprite/UI/app_icon.svg"
name=Haoli
title="毫厘"

step() { echo "package: $*"; }

# The icon in the sizes each system asks for, from the same SVG the window's icon is baked from.
icons="$work/icons"
mkdir -p "$icons"
for s in 16 32 48 64 128 256 512 1024; do rsvg-convert -w "$s" -h "$s" "$icon_svg" -o "$icons/$s.png"; done
python3 "$root/tools/icons.py" ico "$icons/haoli.ico" "$icons"/{16,32,48,64,128,256}.png
python3 "$root/tools/icons.py" icns "$icons/haoli.icns" "$icons"/{16,32,64,128,256,512,1024}.png

# publish RID DIR: the game for one system, self-contained, trimmed and compiled ahead of time.
publish() {
  local rid=$1 out=$2 extra=()
  [[ $rid == win-* ]] && extra+=("-p:ApplicationIcon=$icons/haoli.ico")
  # Partial trimming removes only what the .NET libraries themselves mark as safe to remove; the
  # game's assemblies and the libraries it loads by name stay whole.
  if ! dotnet publish "$root/Desktop/Desktop.csproj" -c Release -r "$rid" --self-contained true \
       -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true \
       -p:Version="$version" -p:DebugType=none -p:DebugSymbols=false "${extra[@]}" \
       -o "$out" -nologo -v q -clp:ErrorsOnly >"$work/$rid.build.txt" 2>&1; then
    cat "$work/$rid.build.txt" >&2
    echo "package: the $rid build failed (messages above)" >&2
    exit 1
  fi
  # The graphics libraries' packages bring their native debug symbols (over 100 MB for Windows).
  find "$out" -name '*.pdb' -delete
  python3 "$root/tools/notices.py" "$out/$name.deps.json" "$work/$rid.notices.txt"
}

# The sprites are baked once, by a build that runs here; the cache is the same for every system.
host_rid=linux-x64
bake="$work/bake"
step "building for $host_rid to bake the sprites"
publish "$host_rid" "$work/$host_rid"
if ! "$work/$host_rid/$name" --bake-sprites "$bake" >"$work/bake.txt" 2>&1; then
  cat "$work/bake.txt" >&2
  echo "package: the sprites were not baked (messages above)" >&2
  exit 1
fi
sed 's/^/package: /' "$work/bake.txt" | tail -1

# Linux desktops may have no Chinese font: the Linux build brings the one its sprites were baked
# with (found as the game finds it), with its licence. The game prefers it to the system's.
bundle_font() {
  local into="$1" face file index
  face=$(fc-match -f '%{file}\t%{index}\n' 'sans-serif:lang=zh-cn' 2>/dev/null | head -1)
  file=${face%%$'\t'*}; index=${face##*$'\t'}
  if [[ -z "$file" || ! -f "$file" ]] || ! fc-query -f '%{lang}\n' "$file" 2>/dev/null | grep -q 'zh'; then
    echo "package: no Chinese font here to bring along; the Linux build will use the player's" >&2
    return 0
  fi
  mkdir -p "$into"
  cp -p "$file" "$into/"   # its age is part of what the baked sprites' keys name
  echo "$(basename "$file")#${index:-0}" >"$into/font.txt"
  local licence
  for licence in /usr/share/doc/fonts-noto-cjk/copyright "$(dirname "$file")/LICENSE" "$(dirname "$file")/OFL.txt"; do
    [[ -f "$licence" ]] && { cp "$licence" "$into/LICENSE.txt"; break; }
  done
  step "bringing the font $(basename "$file") (face ${index:-0})"
}

linux() {
  local top="$name-$version-linux-x64" stage="$work/stage/$name-$version-linux-x64"
  mkdir -p "$stage"
  cp -a "$work/linux-x64" "$stage/game"
  cp -a "$bake" "$stage/game/SpriteCache"
  cp "$icons/256.png" "$stage/haoli.png"
  cp "$work/linux-x64.notices.txt" "$stage/THIRD-PARTY-NOTICES.txt"
  bundle_font "$stage/game/fonts"
  cat >"$stage/haoli" <<'LAUNCH'
#!/bin/sh
# Starts 毫厘 from wherever this folder was unpacked. Options go to the game (./haoli --help).
#   ./haoli --install-desktop-entry   add the game to the desktop's application menu
#   ./haoli --remove-desktop-entry    take it out again
here=$(dirname "$(readlink -f "$0")")
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
case "${1:-}" in
  --install-desktop-entry)
    mkdir -p "$apps" "$icons" || exit 1
    cp "$here/haoli.png" "$icons/haoli.png" || exit 1
    sed -e "s|^Exec=.*|Exec=\"$here/haoli\"|" -e "s|^Icon=.*|Icon=$icons/haoli.png|" \
        "$here/haoli.desktop" >"$apps/haoli.desktop" || exit 1
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null
    echo "毫厘 is in the application menu (${apps}/haoli.desktop)."
    exit 0 ;;
  --remove-desktop-entry)
    rm -f "$apps/haoli.desktop" "$icons/haoli.png"
    echo "毫厘 is no longer in the application menu."
    exit 0 ;;
esac
exec "$here/game/Haoli" "$@"
LAUNCH
  chmod 755 "$stage/haoli" "$stage/game/$name"
  cat >"$stage/haoli.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Version=1.0
Name=$title
Name[en]=Haoli
GenericName=Stealth detective adventure
Comment=Slip past the staff, read the clues and argue the case
Exec=haoli
Icon=haoli
Terminal=false
Categories=Game;AdventureGame;
Keywords=detective;stealth;adventure;
StartupWMClass=Haoli
DESKTOP
  cat >"$stage/INSTALL.txt" <<NOTE
$title (Haoli) $version for Linux (x86-64)

Run: ./haoli   (from this folder; it can live anywhere, e.g. ~/Games/$top)
Menu entry: ./haoli --install-desktop-entry   (./haoli --remove-desktop-entry takes it out)

The game brings its own runtime and its Chinese font. It needs OpenGL 3 graphics (any desktop does).
Saves, settings and the log: \${XDG_DATA_HOME:-~/.local/share}/Haoli (./haoli --data-dir DIR puts them elsewhere).
To uninstall, remove the desktop entry as above, then this folder.
NOTE
  step "archiving $top.tar.gz"
  tar --sort=name --owner=0 --group=0 --numeric-owner -C "$work/stage" -cf - "$top" | gzip -9 >"$dist/$top.tar.gz"
}

windows() {
  local top="$name-$version-win-x64" stage="$work/stage/$name-$version-win-x64"
  mkdir -p "$stage"
  cp -a "$work/win-x64/." "$stage/"
  cp -a "$bake" "$stage/SpriteCache"
  sed 's/$/\r/' "$work/win-x64.notices.txt" >"$stage/THIRD-PARTY-NOTICES.txt"
  # Notepad reads the note best as UTF-8 with a byte-order mark and CRLF line ends.
  { printf '\xef\xbb\xbf'; sed 's/$/\r/'; } >"$stage/INSTALL.txt" <<NOTE
$title (Haoli) $version for Windows (64-bit)

Unpack the whole folder anywhere (for example into Documents or Games), then open Haoli.exe.
Windows may ask before it runs a program from the internet: choose "More info", then "Run anyway".

The game brings its own runtime and needs only graphics with OpenGL 3 (any current PC).
Saves, settings and the log: %LOCALAPPDATA%\\Haoli (Haoli.exe --data-dir DIR puts them elsewhere).
To uninstall, delete this folder (and %LOCALAPPDATA%\\Haoli with your saves).
NOTE
  step "archiving $top.zip"
  (cd "$work/stage" && zip -q -9 -r -X "$dist/$top.zip" "$top")
}

# mac ARCH: Haoli.app for osx-ARCH, zipped as macos-ARCH.
mac() {
  local arch=$1 top="$name-$version-macos-$1" stage="$work/stage/$name-$version-macos-$1"
  local app="$stage/$name.app"
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  cp -a "$work/osx-$arch/." "$app/Contents/MacOS/"
  cp -a "$bake" "$app/Contents/MacOS/SpriteCache"
  chmod 755 "$app/Contents/MacOS/$name"
  cp "$icons/haoli.icns" "$app/Contents/Resources/$name.icns"
  cp "$work/osx-$arch.notices.txt" "$app/Contents/Resources/THIRD-PARTY-NOTICES.txt"
  # The oldest macOS the runtime's own libraries are built for (the package test checks it).
  local minimum=12.0
  cat >"$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>$title</string>
  <key>CFBundleDisplayName</key><string>$title</string>
  <key>CFBundleIdentifier</key><string>games.haoli.Haoli</string>
  <key>CFBundleExecutable</key><string>$name</string>
  <key>CFBundleIconFile</key><string>$name</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundleDevelopmentRegion</key><string>zh_CN</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.adventure-games</string>
  <key>LSMinimumSystemVersion</key><string>$minimum</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
  cat >"$stage/INSTALL.txt" <<NOTE
$title (Haoli) $version for macOS $minimum or later ($([[ $arch == arm64 ]] && echo "Apple silicon" || echo "Intel"))

Drag $name.app into Applications, then open it. The first time, macOS may refuse a game from
outside the App Store: Control-click (or right-click) $name.app, choose Open, then Open again.
If it still says the app is damaged: xattr -dr com.apple.quarantine /Applications/$name.app

The game brings its own runtime and needs nothing else installed.
Saves, settings and the log: ~/Library/Application Support/Haoli.
To uninstall, move $name.app to the Trash (and that folder with your saves).
NOTE
  step "archiving $top.zip"
  (cd "$work/stage" && zip -q -9 -r -X -y "$dist/$top.zip" "$top")
}

for rid in "${targets[@]}"; do
  if [[ $rid != "$host_rid" ]]; then
    step "building for $rid"
    publish "$rid" "$work/$rid"
  fi
  rm -f "$dist/$name-$version-${rid/osx/macos}".{tar.gz,zip}
  case $rid in
    linux-x64) linux ;;
    win-x64) windows ;;
    osx-x64) mac x64 ;;
    osx-arm64) mac arm64 ;;
  esac
done
rm -rf "$work"
for rid in "${targets[@]}"; do
  f=$(ls "$dist/$name-$version-${rid/osx/macos}".* 2>/dev/null)
  awk -v n="$(basename "$f")" -v b="$(stat -c %s "$f")" 'BEGIN { printf "package: %-40s %6.1f MiB\n", n, b / 1048576 }'
done
