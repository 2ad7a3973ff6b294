#!/usr/bin/env bash
# Every test: the unit tests, then the real-window test, the release archives (built, checked,
# the Linux one run unpacked) and a 3-minute soak under a virtual display. Installs what the
# window tests need when it is missing and this runs as root; otherwise says what is missing.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

bash tools/ensure-deps.sh
dotnet test Haoli.slnx
bash tools/e2e.sh
bash tools/package_test.sh
bash tools/soak.sh 3
