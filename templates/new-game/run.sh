#!/usr/bin/env bash
# Runs @NAME@ in a window with the Quillmere shell; extra arguments go to the client (--help lists
# them, for example --headless --frames 60). Settings and downloads are kept apart from other games.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
shell="${QUILLMERE:-@SHELL@}"
"$here/build.sh"
client="$shell/src/Quillmere.Client/bin/${CONFIGURATION:-Debug}/net10.0/quillmere.dll"
options=(--data "$here" --server none --persistent "${XDG_DATA_HOME:-$HOME/.local/share}/@SLUG@")
# A headless run needs no display; a windowed one gets the current display or a private Xvfb.
for arg in "$@"; do
  [ "$arg" = "--headless" ] && exec dotnet "$client" "${options[@]}" "$@"
done
exec "$shell/scripts/with-display.sh" dotnet "$client" "${options[@]}" "$@"
