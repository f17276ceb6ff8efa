#!/usr/bin/env bash
# Runs the sample game in a window. Extra arguments go to the client (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
client="src/Quillmere.Client/bin/${CONFIGURATION:-Debug}/net10.0/quillmere.dll"
# A headless run needs no display; a windowed one gets the current display or a private Xvfb.
for arg in "$@"; do
  [ "$arg" = "--headless" ] && exec dotnet "$client" "$@"
done
exec scripts/with-display.sh dotnet "$client" "$@"
