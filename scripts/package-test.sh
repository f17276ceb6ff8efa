#!/usr/bin/env bash
# Packages the sample game, unpacks it in a fresh folder and plays it headless to the field with a
# PATH and library path that hold neither the .NET SDK nor the Debian Lua libraries; checks the
# client used the copies it carries, and quotes the archive's size and its start time against the
# development build. scripts/test.sh runs it.
set -euo pipefail
cd "$(dirname "$0")/.."
repo="$(pwd)"
work="$(mktemp -d)"
pid=""
trap '[ -n "$pid" ] && kill -KILL "$pid" 2>/dev/null; rm -rf "$work"' EXIT
fail() { echo "package test: $*" >&2; exit 1; }

scripts/package.sh --out "$work/quillmere.tar.gz" >"$work/package.log" 2>&1 || { cat "$work/package.log" >&2; fail "packaging failed"; }
mkdir "$work/unpacked"
tar -C "$work/unpacked" -xzf "$work/quillmere.tar.gz"
app="$work/unpacked/quillmere"
[ -x "$app/quillmere.sh" ] || fail "the archive has no executable quillmere.sh"
# The window backend's library is opened only by windowed runs: it must be there all the same.
[ -f "$app/bin/libraylib.so" ] || fail "the archive has no libraylib.so beside the client"

# A PATH of an empty folder (the start script uses shell built-ins only); no LD_LIBRARY_PATH, no DOTNET_ROOT.
mkdir "$work/path"
bare() { env -i HOME="$work/home" PATH="$work/path" "$@"; }

# env execs the start script, which execs the client: $! is the client's own process.
env -i HOME="$work/home" PATH="$work/path" "$app/quillmere.sh" --headless --persistent "$work/persistent" --server none --log "$work/field.log" --stats "$work/stats.json" \
  >"$work/field.out" 2>&1 &
pid=$!
for _ in $(seq 1 600); do
  grep -q "Field: play begins" "$work/field.log" 2>/dev/null && break
  kill -0 "$pid" 2>/dev/null || { cat "$work/field.out" >&2; fail "the packaged client ended before the field"; }
  sleep 0.1
done
grep -q "Field: play begins" "$work/field.log" || fail "the packaged client did not reach the field within 60 s"
maps="$(cat "/proc/$pid/maps")"
for lib in libcoreclr.so libluajit-5.1.so.2 lua/5.1/cjson.so lua/5.1/socket/core.so; do
  grep -q "$app/bin/$lib" <<<"$maps" || fail "$lib was not loaded from the package"
done
if grep -E -q "/usr/share/dotnet|/usr/lib/x86_64-linux-gnu/(libluajit|lua/)" <<<"$maps"; then
  fail "the packaged client loaded the SDK's runtime or the Debian Lua libraries"
fi
kill -TERM "$pid"
wait "$pid" || fail "the packaged client's orderly end failed (exit $?)"
pid=""
grep -q "Field state: player" "$work/field.log" || fail "no state line at the end of the packaged run"
[ -f "$work/stats.json" ] || fail "no --stats file from the packaged run"

# Start time: the median of three runs of one frame each, packaged against the development build.
dev_client="src/Quillmere.Client/bin/${CONFIGURATION:-Debug}/net10.0/quillmere.dll"
median_start() {
  local times=()
  for _ in 1 2 3; do
    local t0 t1
    t0=$(date +%s%N)
    "$@" --headless --frames 1 --server none --persistent "$work/persistent-timing" >/dev/null 2>&1 || fail "a timing run failed: $*"
    t1=$(date +%s%N)
    times+=($(( (t1 - t0) / 1000000 )))
  done
  printf '%s\n' "${times[@]}" | sort -n | sed -n 2p
}
packaged_ms=$(median_start bare "$app/quillmere.sh")
dev_ms=$(median_start dotnet "$dev_client" --data "$repo/game")
size=$(stat -c %s "$work/quillmere.tar.gz")
echo "package test: ok; archive $(( size / 1048576 )) MiB, one-frame run ${packaged_ms} ms packaged against ${dev_ms} ms for the development build (ratio $(awk "BEGIN { printf \"%.2f\", $packaged_ms / $dev_ms }"))"
