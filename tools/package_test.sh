#!/usr/bin/env bash
# The release archives as players get them: builds all four (tools/package.sh), checks what each
# holds, runs the Linux one unpacked in a temporary folder with no .NET on the PATH under a
# virtual display, and starts the Windows one under Wine where Wine is installed (saying so
# where it is not). A few minutes; tools/test.sh runs it.
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
bash tools/package.sh "$version"
work=$(mktemp -d "${TMPDIR:-/tmp}/haoli-package.XXXXXX")
trap 'rm -rf "$work"' EXIT
timeout 900 xvfb-run -a -s "-screen 0 1280x720x24" python3 tools/package_check.py dist "$version" "$work"
