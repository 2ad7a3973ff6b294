#!/usr/bin/env bash
# Installs what the window tests need on Debian/Ubuntu: a virtual X display, software OpenGL,
# a Chinese font and the input scripting tool. The game's own window and sound libraries come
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
)

if ! command -v dpkg-query >/dev/null 2>&1; then
  missing=()
  for cmd in Xvfb xvfb-run xdotool fc-match python3; do
    command -v "$cmd" >/dev/null 2>&1 || missing+=("$cmd")
  done
  if ((${#missing[@]})); then
    echo "ensure-deps: not a Debian system; please install: ${missing[*]} (plus Mesa OpenGL and a CJK font such as Noto Sans CJK)" >&2
    exit 1
  fi
  exit 0
fi

missing=()
for p in "${packages[@]}"; do
  status=$(dpkg-query -W -f='${Status}' "$p" 2>/dev/null || true)
  [[ "$status" == "install ok installed" ]] || missing+=("$p")
done

if ((${#missing[@]} == 0)); then
  echo "ensure-deps: all present"
  exit 0
fi

if [[ $(id -u) -ne 0 ]]; then
  echo "ensure-deps: missing packages: ${missing[*]}" >&2
  echo "ensure-deps: install them with: sudo apt-get install --no-install-recommends ${missing[*]}" >&2
  exit 1
fi

echo "ensure-deps: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
apt-get update -q >/dev/null
apt-get install -y -q --no-install-recommends "${missing[@]}" >/dev/null
echo "ensure-deps: done"
