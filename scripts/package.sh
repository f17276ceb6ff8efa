#!/usr/bin/env bash
# Builds a package of a game that runs on a linux-x64 machine without the .NET SDK or the Debian
# Lua packages: one .tar.gz holding
#   quillmere/quillmere.sh      the start script (its arguments go to the client, see --help)
#   quillmere/bin/              the self-contained client (.NET runtime included), libraylib.so,
#                               libluajit-5.1.so.2 and the Lua modules under lua/5.1/
#   quillmere/game/             the game: scenes, scripts, built bundles (StreamingAssets/)
#   quillmere/licenses/         the licences of everything copied in
#
#   scripts/package.sh [--data DIR] [--out FILE]
#
# --data is the game's application data folder (default: the sample game, game/); a content/
# folder in it is built into its StreamingAssets/ first. --out defaults to out/quillmere-linux-x64.tar.gz.
set -euo pipefail
cd "$(dirname "$0")/.."
repo="$(pwd)"

data="game"
out="out/quillmere-linux-x64.tar.gz"
while [ $# -gt 0 ]; do
  case "$1" in
    --data) data="${2:?--data needs a folder}"; shift 2 ;;
    --out) out="${2:?--out needs a file name}"; shift 2 ;;
    -h|--help) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "package: unknown argument '$1' (use --data DIR and --out FILE)" >&2; exit 2 ;;
  esac
done
data="$(cd "$data" && pwd)"
case "$out" in /*) ;; *) out="$repo/$out" ;; esac
if [ ! -f "$data/Scenes/scenes.json" ]; then
  echo "package: '$data' is not an application data folder (no Scenes/scenes.json)" >&2
  exit 1
fi

scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# (setup.sh has built the sample game's content already.)
if [ -d "$data/content" ] && [ "$data" != "$repo/game" ]; then
  echo "package: building the content of '$data'"
  dotnet tools/Quillmere.BundleBuilder/bin/"${CONFIGURATION:-Debug}"/net10.0/Quillmere.BundleBuilder.dll \
    build "$data/content" --out "$data/StreamingAssets" --quiet
fi

stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
app="$stage/quillmere"
mkdir -p "$app/bin/lua/5.1" "$app/game" "$app/licenses"

# Compiled ahead of time (ReadyToRun), so a start runs little of the JIT compiler. Not trimmed: the shell finds components, scene fields and script-facing types by name at run time
# (reflection the trimmer cannot follow), so trimming could drop members only a scene or script names.
echo "package: publishing the client (self-contained, linux-x64)"
dotnet publish src/Quillmere.Client/Quillmere.Client.csproj -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true \
  -p:DebugType=none -p:GenerateDocumentationFile=false -o "$app/bin" -v quiet -nologo -clp:ErrorsOnly

# The Lua virtual machine and C modules from the installed Debian packages; the client looks beside
# itself first (LuaLibrarySettings).
from_package() { # PACKAGE PATTERN: the one file of the installed PACKAGE whose path ends with PATTERN
  local found
  found="$(dpkg -L "$1" | grep -E "$2\$" | head -n 1)"
  [ -n "$found" ] || { echo "package: no file matching '$2' in the Debian package $1" >&2; exit 1; }
  echo "$found"
}
cp -L "$(from_package libluajit2-5.1-2 '/libluajit-5\.1\.so\.2')" "$app/bin/libluajit-5.1.so.2"
cp -L "$(from_package lua-cjson '/lua/5\.1/cjson\.so')" "$app/bin/lua/5.1/cjson.so"
mkdir -p "$app/bin/lua/5.1/socket" "$app/bin/lua/5.1/mime"
cp -L "$(from_package lua-socket '/lua/5\.1/socket/core\.so')" "$app/bin/lua/5.1/socket/core.so"
cp -L "$(from_package lua-socket '/lua/5\.1/mime/core\.so')" "$app/bin/lua/5.1/mime/core.so"
for p in libluajit2-5.1-2 lua-cjson lua-socket; do
  cp "/usr/share/doc/$p/copyright" "$app/licenses/$p.copyright"
done

# The NuGet packages the client was published with (the .NET runtime, raylib's binding and
# library, SkiaSharp, ...): their licence files, or the licence the package declares.
python3 - "$repo/src/Quillmere.Client/obj/project.assets.json" "$app/licenses" <<'PY'
import json, os, re, shutil, sys
assets, target = sys.argv[1], sys.argv[2]
doc = json.load(open(assets))
roots = doc.get("packageFolders", {}).keys()
packages = {key: lib["path"] for key, lib in doc["libraries"].items() if lib.get("type") == "package"}
# The runtime the self-contained build carries comes as a download dependency, not a library.
for framework in doc["project"]["frameworks"].values():
    for dep in framework.get("downloadDependencies", []):
        if dep["name"].startswith("Microsoft.NETCore.App.Runtime."):
            version = dep["version"].strip("[]").split(",")[0].strip()
            packages[f"{dep['name']}/{version}"] = f"{dep['name'].lower()}/{version}"
for key, path in packages.items():
    folder = next((os.path.join(r, path) for r in roots if os.path.isdir(os.path.join(r, path))), None)
    if folder is None:
        continue
    name = key.replace("/", "-")
    files = [f for f in os.listdir(folder) if re.match(r"(?i)(licen[cs]e|third-party-notices)", f)]
    for f in files:
        shutil.copy(os.path.join(folder, f), os.path.join(target, f"{name}.{f}"))
    if not files:
        nuspec = next((os.path.join(folder, f) for f in os.listdir(folder) if f.endswith(".nuspec")), None)
        text = open(nuspec, encoding="utf-8").read() if nuspec else ""
        m = re.search(r"<license[^>]*>([^<]+)</license>", text) or re.search(r"<licenseUrl>([^<]+)</licenseUrl>", text)
        if m:
            open(os.path.join(target, f"{name}.license.txt"), "w").write(f"{key}: {m.group(1).strip()}\n")
PY

# The game: everything but its content sources, generators and development scripts (the bundles are built from the sources).
tar -C "$data" --exclude=./content --exclude=./content-tools --exclude=./tools --exclude=./package --exclude='./package.*' --exclude='./*.sh' --exclude=./.luacheckrc --exclude=./.gitignore -cf - . | tar -C "$app/game" -xf -

# The scripts as precompiled bytecode, so a start compiles none of them: same file names (the
# loader's search is unchanged; the virtual machine takes bytecode wherever it takes source),
# debug info kept and each chunk named by its path in the game folder, so errors still name file
# and line. The phone package's lua32/ keeps its source: the compiler here writes bytecode for
# 8-byte pointers only. Development runs load the source (hot reload reads it).
echo "package: compiling the scripts to bytecode"
(cd "$app/game" && find . -path ./package/assets/lua32 -prune -o -type f -name '*.lua' -print0 | while IFS= read -r -d '' f; do
  f="${f#./}"
  luajit -bg -F "$f" "$f" "$f.bytecode" && mv "$f.bytecode" "$f"
done)

cat >"$app/quillmere.sh" <<'SH'
#!/bin/sh
# Starts the game; arguments go to the client (--help lists them). Shell built-ins only, so it
# runs with any PATH.
case "$0" in */*) here="${0%/*}" ;; *) here=. ;; esac
here="$(cd "$here" && pwd)"
# A shipped build does not watch its scripts for changes (that is for development runs).
exec "$here/bin/quillmere" --data "$here/game" --no-hot-reload "$@"
SH
chmod +x "$app/quillmere.sh"

mkdir -p "$(dirname "$out")"
tar -C "$stage" -czf "$out.tmp" quillmere
mv "$out.tmp" "$out"
echo "package: wrote $out ($(du -h "$out" | cut -f1))"
