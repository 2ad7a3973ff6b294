#!/usr/bin/env bash
# The soak: the real window under random player input for MINUTES minutes (default 3), under a
# virtual display. Fails on an error or exception in the log, a hang, or resident memory growing
# more than 5 % after the first 2 minutes. The memory curve is printed every 10 s.
#   bash tools/soak.sh 30                 # half an hour
#   SOAK_SEED=7 bash tools/soak.sh 3      # the same random player again
#   SOAK_CURVE=FILE bash tools/soak.sh 20 # also keep the samples (seconds, MB resident, MB managed, textures, scene)
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"
minutes=${1:-3}

# Built as it ships (Release), with its sprites baked, so a scene's first visit does not stall
# drawing sprites (which would read as a hang).
out="$root/Desktop/bin/Release/net10.0"
echo "soak: building the game"
dotnet build Desktop/Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly
dotnet "$out/Haoli.dll" --bake-sprites "$out/SpriteCache" >/dev/null 2>&1 \
  || echo "soak: the sprites were not baked; the game draws them as it goes" >&2

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export ALSOFT_DRIVERS=null   # silent audio device: the sound path runs, nothing is played
args=("$minutes" "$out/Haoli.dll" "$work")
[[ -n "${SOAK_SEED:-}" ]] && args+=(--seed "$SOAK_SEED")
[[ -n "${SOAK_CURVE:-}" ]] && args+=(--curve "$SOAK_CURVE")
limit=$(python3 -c "import sys; print(int(float(sys.argv[1]) * 60 + 300))" "$minutes")
set +e
timeout "$limit" xvfb-run -a -s "-screen 0 1280x720x24" python3 tools/soak.py "${args[@]}"
rc=$?
set -e
if [[ $rc -ne 0 ]]; then
  echo "soak: FAILED (exit $rc); the game's log:" >&2
  tail -n 40 "$work"/data-soak/logs/*.log >&2 2>/dev/null || true
fi
exit $rc
