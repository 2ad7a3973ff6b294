#!/usr/bin/env bash
# Builds the game the way it ships (compiled ahead of time, so it starts quickly) and runs it.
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
exec dotnet "$out/Haoli.dll" "$@"
