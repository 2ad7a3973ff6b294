#!/usr/bin/env bash
# Builds the game the way it ships (tools/publish.sh: compiled ahead of time, with its sprites
# baked, so it starts quickly) and runs it.
# Arguments go to the game: bash tools/play.sh --scene Lab --windowed
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
out="$root/Desktop/bin/Play"
# One line while the build runs (up to a minute the first time, a few seconds after), ended once it is done.
printf 'play: building the game and baking its sprites (up to a minute the first time)... ' >&2
if ! messages=$(bash "$root/tools/publish.sh" "$out" 2>&1); then
  echo "failed" >&2
  echo "$messages" >&2
  exit 1
fi
echo "done; starting it" >&2
[[ -z $messages ]] || echo "$messages" >&2
exec dotnet "$out/Haoli.dll" "$@"
