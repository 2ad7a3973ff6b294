#!/usr/bin/env bash
# Installs what the window tests need on Debian/Ubuntu: a virtual X display, software OpenGL,
# a Chinese font and the input scripting tool; and what the release archives' build and test use
# (an SVG rasterizer, zip, the desktop-entry checker, and Wine where the distribution has it). The game's own window and sound libraries come
# inside its NuGet packages, so no system SDL or OpenAL is needed.
set -euo pipefail

packages=(
  xvfb xauth                                  # virtual display + xvfb-run's cookie
  libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 # OpenGL through Mesa's software renderer
  libx11-6 libxext6 libxcursor1 libxi6 libxrandr2 libxfixes3 libxss1  # what the window library opens
  fontconfig fonts-dejavu-core fonts-noto-cjk # font lookup, Latin and Chinese faces
  xdotool                                     # clicks and key taps in the window test
  libasound2                                  # the sound library's ALSA back end (its console chatter is checked)
  python3                                     # screenshot check
  librsvg2-bin                                # the release archives: the icon rasterized to PNG
  zip desktop-file-utils x11-utils            # their zips, the .desktop entry's check, the window icon's (xprop)
)
# Wanted, not needed: without it the Windows build is not started and the package test says so.
optional=(wine64)

if ! command -v dpkg-query >/dev/null 2>&1; then
  missing=()
  for cmd in Xvfb xvfb-run xdotool fc-match python3 rsvg-convert zip desktop-file-validate xprop; do
    command -v "$cmd" >/dev/null 2>&1 || missing+=("$cmd")
  done
  if ((${#missing[@]})); then
    echo "ensure-deps: not a Debian system; please install: ${missing[*]} (plus Mesa OpenGL and a CJK font such as Noto Sans CJK; Wine to start the Windows build)" >&2
    exit 1
  fi
  exit 0
fi

installed() { [[ $(dpkg-query -W -f='${Status}' "$1" 2>/dev/null || true) == "install ok installed" ]]; }
missing=()
for p in "${packages[@]}"; do installed "$p" || missing+=("$p"); done
missing_optional=()
for p in "${optional[@]}"; do installed "$p" || missing_optional+=("$p"); done

if ((${#missing[@]} == 0 && ${#missing_optional[@]} == 0)); then
  echo "ensure-deps: all present"
  exit 0
fi
if ((${#missing[@]} == 0)) && [[ $(id -u) -ne 0 ]]; then
  echo "ensure-deps: all needed present (optional, not installed: ${missing_optional[*]})"
  exit 0
fi

if [[ $(id -u) -ne 0 ]]; then
  echo "ensure-deps: missing packages: ${missing[*]}" >&2
  echo "ensure-deps: install them with: sudo apt-get install --no-install-recommends ${missing[*]}" >&2
  exit 1
fi

echo "ensure-deps: installing ${missing[*]} ${missing_optional[*]}"
export DEBIAN_FRONTEND=noninteractive
apt-get update -q >/dev/null
if ((${#missing[@]})); then apt-get install -y -q --no-install-recommends "${missing[@]}" >/dev/null; fi
if ((${#missing_optional[@]})) && ! apt-get install -y -q --no-install-recommends "${missing_optional[@]}" >/dev/null 2>&1; then
  echo "ensure-deps: ${missing_optional[*]} could not be installed; the tests that need it say so and go on"
fi
echo "ensure-deps: done"
