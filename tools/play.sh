#!/usr/bin/env bash
# Builds the game the way it ships (compiled ahead of time, with its sprites baked, so it starts
# quickly) and runs it.
# Arguments go to the game: bash tools/play.sh --scene Lab --windowed
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
out="$root/Desktop/bin/Play"
mkdir -p "$root/Desktop/bin"
rid=$(dotnet --info 2>/dev/null | sed -n 's/^ *RID: *//p' | head -1)
if ! dotnet publish "$root/Desktop/Desktop.csproj" -c Release -r "${rid:-linux-x64}" --self-contained false \
     -p:PublishReadyToRun=true -o "$out" -nologo -v q -clp:ErrorsOnly >"$out.build.txt" 2>&1; then
  cat "$out.build.txt" >&2
  echo "play: the game did not build (messages above)" >&2
  exit 1
fi
# The bake keeps entries that still match their art and draws only what changed (a fraction of a
# second when nothing did), so it runs every time. Without it the game still runs, drawing its
# sprites on first use.
if ! dotnet "$out/Haoli.dll" --bake-sprites "$out/SpriteCache" >"$out.bake.txt" 2>&1; then
  cat "$out.bake.txt" >&2
  echo "play: the sprites were not baked (messages above); the game draws them as it starts" >&2
fi
exec dotnet "$out/Haoli.dll" "$@"
