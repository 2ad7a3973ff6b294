#!/usr/bin/env bash
# Publishes the game the way it ships into DIR (default Desktop/bin/Play): compiled ahead of time,
# its sprites baked next to it, so it starts quickly. Prints the build's messages only on failure.
# The bake keeps entries that still match their art and draws only what changed (a fraction of a
# second when nothing did). Without it the game still runs, drawing its sprites on first use.
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
out=$(realpath -m "${1:-$root/Desktop/bin/Play}")
mkdir -p "$out"
rid=$(dotnet --info 2>/dev/null | sed -n 's/^ *RID: *//p' | head -1)
log="$out.build.txt"
if ! dotnet publish "$root/Desktop/Desktop.csproj" -c Release -r "${rid:-linux-x64}" --self-contained false \
     -p:PublishReadyToRun=true -o "$out" -nologo -v q -clp:ErrorsOnly >"$log" 2>&1; then
  cat "$log" >&2
  echo "publish: the game did not build (messages above)" >&2
  exit 1
fi
if ! dotnet "$out/Haoli.dll" --bake-sprites "$out/SpriteCache" >"$out.bake.txt" 2>&1; then
  cat "$out.bake.txt" >&2
  echo "publish: the sprites were not baked (messages above); the game draws them as it starts" >&2
fi
