#!/usr/bin/env bash
# Builds the game the way it ships (tools/publish.sh: compiled ahead of time, with its sprites
# baked, so it starts quickly) and runs it.
# Arguments go to the game: bash tools/play.sh --scene Lab --windowed
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
out="$root/Desktop/bin/Play"
bash "$root/tools/publish.sh" "$out" || exit 1
exec dotnet "$out/Haoli.dll" "$@"
