#!/usr/bin/env bash
# Starts a new game on this shell in DIR: a start scene, a main.lua showing a UI package, one
# character with a clip, one sound, a content folder with the generator that writes its sources,
# and its own build.sh, run.sh and README. Then builds it.
#
#   scripts/new-game.sh DIR [NAME]
#
# NAME defaults to DIR's last part. DIR must not exist yet, or be empty.
set -euo pipefail
cd "$(dirname "$0")/.."
shell="$(pwd)"

if [ $# -lt 1 ] || [ $# -gt 2 ] || [ "${1:-}" = "-h" ] || [ "${1:-}" = "--help" ]; then
  sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'
  [ $# -ge 1 ] && [ "${1:-}" != "-h" ] && [ "${1:-}" != "--help" ] && exit 2
  [ $# -eq 0 ] && exit 2
  exit 0
fi
dir="$1"
if [ -e "$dir" ] && [ -n "$(ls -A "$dir" 2>/dev/null)" ]; then
  echo "new-game: '$dir' exists and is not empty" >&2
  exit 1
fi
mkdir -p "$dir"
dir="$(cd "$dir" && pwd)"
name="${2:-$(basename "$dir")}"
case "$name" in
  *[\"\\]*|*$'\n'*) echo "new-game: the name may not hold quotes, backslashes or line breaks" >&2; exit 1 ;;
esac
# A plain folder name for the game's writable data (settings, downloads).
slug="$(printf '%s' "$name" | tr -cs 'A-Za-z0-9_-' '-' | sed 's/^-*//; s/-*$//')"
[ -n "$slug" ] || slug="game"

cp -R templates/new-game/. "$dir/"
# The shell's built-in resources and common shaders, which every game's content carries.
mkdir -p "$dir/content/shader" "$dir/tools"
cp -R game/content/builtin "$dir/content/builtin"
cp -R game/content/shader/commonshaders "$dir/content/shader/commonshaders"
cp docs/lua/quillmere_std.lua "$dir/tools/quillmere_std.lua"

# The placeholders: @NAME@ (the game's name), @SLUG@ (its data folder), @SHELL@ (this shell).
escape() { printf '%s' "$1" | sed 's/[&|]/\\&/g'; }
while IFS= read -r -d '' f; do
  sed -i "s|@NAME@|$(escape "$name")|g; s|@SLUG@|$(escape "$slug")|g; s|@SHELL@|$(escape "$shell")|g" "$f"
done < <(find "$dir" -type f \( -name '*.lua' -o -name '*.sh' -o -name '*.md' -o -name '*.py' \) -not -path "$dir/content/*" -not -path "$dir/tools/*" -print0)

"$dir/build.sh"
echo "new-game: made '$name' in $dir"
echo "  run it:   $dir/run.sh"
echo "  build it: $dir/build.sh"
