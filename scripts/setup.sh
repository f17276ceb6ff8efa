#!/usr/bin/env bash
# Installs what Quillmere needs on a fresh Debian machine (when missing) and builds it.
# Safe to run again: each step runs only when its inputs changed since it last succeeded (the
# stamps under obj/setup/), and runs started together take turns (a lock), so two
# `scripts/run.sh` never build over each other.
set -euo pipefail
cd "$(dirname "$0")/.."
config="${CONFIGURATION:-Debug}"
stamps="obj/setup"
mkdir -p "$stamps"

exec 9>"$stamps/lock"
if ! flock -n 9; then
  echo "setup: another setup of this folder is running; waiting for it"
  flock 9
fi

# Debian packages: the LuaJIT library with the Lua 5.1 cjson and socket modules, the GL and X
# libraries the window backend opens at run time, Xvfb for windowed runs without a display, fonts
# (one with Chinese glyphs for the UI; the Noto faces for Arabic, Hebrew, Devanagari, Thai and colour
# emoji the UI falls back on), luacheck for the game's scripts, and the stand-alone luajit of the
# same LuaJIT build (luajit2; Debian's luajit package would replace the library) that the tests
# compare the host's Lua behaviour with.
packages=(
  libluajit2-5.1-2 luajit2 lua-cjson lua-socket lua-check
  libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
  xvfb xauth fonts-dejavu-core fonts-wqy-microhei fonts-noto-core fonts-noto-color-emoji
)
installed="$(dpkg-query -W -f='${Package} ${Status}\n' "${packages[@]}" 2>/dev/null | awk '/install ok installed/ { print $1 }' || true)"
missing=()
for p in "${packages[@]}"; do
  grep -qx "$p" <<<"$installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing Debian packages: ${missing[*]}"
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required (dotnet was not found on PATH)" >&2
  exit 1
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# changed STAMP PATH...: true when STAMP is missing or anything under the paths (files and
# folders, so removed files count too; build output left out) is newer than it.
changed() {
  local stamp="$1"
  shift
  [ -f "$stamp" ] || return 0
  [ -n "$(find "$@" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)" ]
}

build_inputs=(src tools tests bench Quillmere.slnx Directory.Build.props Directory.Packages.props .editorconfig)
build_stamp="$stamps/build-$config"
if changed "$build_stamp" "${build_inputs[@]}"; then
  echo "setup: restoring and building"
  touch "$build_stamp.next"
  dotnet build Quillmere.slnx -c "$config" -v quiet -nologo -clp:ErrorsOnly
  # A file edited while the build ran makes the next run build again. Folders do not count here:
  # the first build creates bin/ and obj/ in every project folder, which touches the folder itself.
  if [ -z "$(find "${build_inputs[@]}" \( -name bin -o -name obj \) -prune -o -type f -newer "$build_stamp.next" -print -quit 2>/dev/null)" ]; then
    touch "$build_stamp"
    rm -f "$build_stamp.next"
  else
    mv "$build_stamp.next" "$build_stamp"
  fi
fi

# The emulated phone's application package: the development scripts under assets/lua/ and
# assets/lua32/ (names lower-cased, as the phone's loader looks them up) and data files under
# assets/json/. Built beside the old one and swapped in, so a client running meanwhile never sees
# a half-written package.
script_folders=(game/Brenlow/Lua game/Brenlow/Glissom/Lua game/Brenlow/norvlink_lua_plugins/Lua)
package_scripts() {
  local tmp="game/package.tmp.$$"
  rm -rf "$tmp"
  mkdir -p "$tmp/assets/lua" "$tmp/assets/lua32" "$tmp/assets/json"
  for src in "${script_folders[@]}"; do
    [ -d "$src" ] || continue
    while IFS= read -r -d '' f; do
      rel="${f#"$src"/}"
      low="${rel,,}"
      case "$low" in
        *.lua)
          for d in lua lua32; do
            mkdir -p "$tmp/assets/$d/$(dirname "$low")"
            cp "$f" "$tmp/assets/$d/$low"
          done ;;
        *.json)
          mkdir -p "$tmp/assets/json/$(dirname "$low")"
          cp "$f" "$tmp/assets/json/$low" ;;
      esac
    done < <(find "$src" -type f -print0)
  done
  if [ -d game/package ]; then
    mv game/package "game/package.old.$$"
    mv "$tmp" game/package
    rm -rf "game/package.old.$$"
  else
    mv "$tmp" game/package
  fi
}
existing_script_folders=()
for src in "${script_folders[@]}"; do [ -d "$src" ] && existing_script_folders+=("$src"); done
package_stamp="$stamps/phone-package"
if [ ! -d game/package ] || changed "$package_stamp" "${existing_script_folders[@]}" scripts/setup.sh; then
  echo "setup: packaging scripts for the emulated phone"
  touch "$package_stamp.next"
  package_scripts
  mv "$package_stamp.next" "$package_stamp"
fi

# Game content: bundles are build output. The builder itself skips bundles whose sources did not
# change; the stamp saves starting it when nothing under the content folder changed at all.
builder="tools/Quillmere.BundleBuilder/bin/$config/net10.0/Quillmere.BundleBuilder.dll"
content_stamp="$stamps/content-$config"
if [ -d game/content ] && [ -f "$builder" ]; then
  if [ ! -d game/StreamingAssets ] || changed "$content_stamp" game/content "$builder"; then
    echo "setup: building game content"
    touch "$content_stamp.next"
    dotnet "$builder" build game/content --out game/StreamingAssets
    mv "$content_stamp.next" "$content_stamp"
  fi
fi
