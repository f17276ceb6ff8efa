#!/usr/bin/env bash
# Takes the README's pictures of the field game in the window under a virtual screen: the login
# screen, the character select (the pointer on the second hero), a fight with the first slime on
# the field (played from generated input recordings, so every run shows the same moment), and the
# same moment with the inspector open on the hero, and the script error panel over the login
# screen; then the login, the select and the field at 960x540, 1280x720 and 1920x1080 and on the
# notch phone. Writes docs/images/field-login.png, docs/images/character-select.png,
# docs/images/field-fight.png, docs/images/inspector.png, docs/images/error-panel.png and
# docs/images/screens/SCREEN-WHERE.png.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh >/dev/null
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# Log in, then point at the second hero (the right one), click it, and rest there.
scripts/tape.py "$tmp/select.tape" 20 2:Enter 20@860,420 '2@860,420!' 30@860,420
# Log in, enter with the first hero, wait out the opening, walk towards the first slime, strike it
# twice; the picture is taken just after the second hit (its effect and number showing, the slime
# shrinking away).
fight=(20 2:Enter 20 2:Enter 220 50:D 40 6:Space 40 6:Space 6)
scripts/tape.py "$tmp/fight.tape" "${fight[@]}"

client() { scripts/with-display.sh dotnet run --no-build --project src/Quillmere.Client -- --persistent "$tmp/persistent" --server none "$@"; }
client --frames 90 --frame-time 0.0166667 --screenshot docs/images/field-login.png
client --replay "$tmp/select.tape" --screenshot docs/images/character-select.png
client --replay "$tmp/fight.tape" --screenshot docs/images/field-fight.png
client --replay "$tmp/fight.tape" --inspect PlayerHero --screenshot docs/images/inspector.png
# The script error panel: a copy of the game whose main script slips once the game runs.
cp -r game "$tmp/game"
cat >> "$tmp/game/Brenlow/Lua/main.lua" <<'LUA'

local frames = 0
local function goldAfterSale(purse, price) return purse.gold + price end
UpdateBeat:Add(function()
    frames = frames + 1
    if frames == 60 then goldAfterSale(nil, 12) end
end)
LUA
client --data "$tmp/game" --frames 120 --screenshot docs/images/error-panel.png

# The three screens at three window sizes and on the notch phone turned both ways, for the scaled
# layout: docs/images/screens/SCREEN-WHERE.png. Keys only (no pointer), so the same tapes serve
# every size: Enter logs in, Right picks the second hero, Enter enters.
scripts/tape.py --pointer 5,5 "$tmp/login.tape" 90
scripts/tape.py --pointer 5,5 "$tmp/select.tape" 20 2:Enter 40 2:Right 40
scripts/tape.py --pointer 5,5 "$tmp/field.tape" "${fight[@]}"
mkdir -p docs/images/screens
for screen in login select field; do
  for size in 960x540 1280x720 1920x1080; do
    client --size "$size" --replay "$tmp/$screen.tape" --screenshot "docs/images/screens/$screen-$size.png"
  done
  client --device notch --replay "$tmp/$screen.tape" --screenshot "docs/images/screens/$screen-notch-landscape.png"
  # Upright from the start (--rotation 0), in a tall window so the phone shows at a readable size.
  client --device notch --rotation 0 --size 600x1080 --replay "$tmp/$screen.tape" --screenshot "docs/images/screens/$screen-notch-portrait.png"
done
# The punch-hole phone turned to 270 degrees, its hole top right (the device page's picture).
client --device punch-hole --rotation 270 --replay "$tmp/field.tape" --screenshot docs/images/phone-punch-hole-270.png
echo "screenshots: docs/images/field-login.png docs/images/character-select.png docs/images/field-fight.png docs/images/inspector.png docs/images/error-panel.png docs/images/screens/*.png docs/images/phone-punch-hole-270.png"
