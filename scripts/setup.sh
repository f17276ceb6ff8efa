#!/usr/bin/env bash
# Installs what Quillmere needs on a fresh Debian machine (when missing) and builds it.
# Safe to run again: it only installs or rebuilds what is missing or out of date.
set -euo pipefail
cd "$(dirname "$0")/.."

# Debian packages: the LuaJIT library with the Lua 5.1 cjson and socket modules, the GL and X
# libraries the window backend opens at run time, Xvfb for windowed runs without a display, fonts
# (one with Chinese glyphs for the UI), luacheck for the game's scripts, and the stand-alone luajit
# of the same LuaJIT build (luajit2; Debian's luajit package would replace the library) that the
# tests compare the host's Lua behaviour with.
packages=(
  libluajit2-5.1-2 luajit2 lua-cjson lua-socket lua-check
  libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
  xvfb xauth fonts-dejavu-core fonts-wqy-microhei
)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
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
echo "setup: restoring and building"
dotnet build Quillmere.slnx -c "${CONFIGURATION:-Debug}" -v quiet -nologo -clp:ErrorsOnly

# The emulated phone's application package: the development scripts under assets/lua/ and
# assets/lua32/ (names lower-cased, as the phone's loader looks them up) and data files under assets/json/.
package_scripts() {
  local tmp=game/package.tmp
  rm -rf "$tmp"
  mkdir -p "$tmp/assets/lua" "$tmp/assets/lua32" "$tmp/assets/json"
  for src in game/Brenlow/Lua game/Brenlow/Glissom/Lua game/Brenlow/norvlink_lua_plugins/Lua; do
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
  rm -rf game/package
  mv "$tmp" game/package
}
echo "setup: packaging scripts for the emulated phone"
package_scripts

# Game content: bundles are build output, rebuilt when their sources changed.
if [ -d game/content ] && [ -f tools/Quillmere.BundleBuilder/Quillmere.BundleBuilder.csproj ]; then
  echo "setup: building game content"
  dotnet run --no-build -c "${CONFIGURATION:-Debug}" --project tools/Quillmere.BundleBuilder -- build game/content --out game/StreamingAssets
fi
