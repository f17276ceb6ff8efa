#!/usr/bin/env bash
# Installs what Quillmere needs on a fresh Debian machine (when missing) and builds it.
# Safe to run again: it only installs or rebuilds what is missing or out of date.
set -euo pipefail
cd "$(dirname "$0")/.."

# Debian packages: the LuaJIT library with the Lua 5.1 cjson and socket modules, the GL and X
# libraries the window backend opens at run time, Xvfb for windowed runs without a display, fonts.
packages=(
  libluajit2-5.1-2 lua-cjson lua-socket
  libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
  xvfb xauth fonts-dejavu-core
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

# Game content: bundles are build output, rebuilt when their sources changed.
if [ -d game/content ] && [ -f tools/Quillmere.BundleBuilder/Quillmere.BundleBuilder.csproj ]; then
  echo "setup: building game content"
  dotnet run --no-build -c "${CONFIGURATION:-Debug}" --project tools/Quillmere.BundleBuilder -- build game/content --out game/StreamingAssets
fi
