#!/usr/bin/env bash
# Runs the sample game in a window. Extra arguments go to the client (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
exec scripts/with-display.sh dotnet run --no-build --project src/Quillmere.Client -- "$@"
