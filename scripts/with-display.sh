#!/usr/bin/env bash
# Runs a command with a display: the current one, or a private Xvfb started for the command.
set -euo pipefail
if [ -n "${DISPLAY:-}" ]; then
  exec "$@"
fi
# Xvfb picks a free display itself and writes its number once it listens, so runs started together
# never race for the same one.
displayfile="$(mktemp)"
Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$displayfile" >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 1 100); do
  [ -s "$displayfile" ] && break
  sleep 0.1
done
if [ ! -s "$displayfile" ]; then
  kill "$xvfb_pid" 2>/dev/null || true
  rm -f "$displayfile"
  echo "with-display: Xvfb did not start" >&2
  exit 1
fi
export DISPLAY=":$(head -n 1 "$displayfile")"
rm -f "$displayfile"
# The command takes this process's place, so signals (Ctrl+C, SIGTERM) reach it directly; a
# watcher ends the Xvfb once the command is gone.
( trap '' INT TERM; while kill -0 $$ 2>/dev/null; do sleep 0.2; done; kill "$xvfb_pid" 2>/dev/null || true ) </dev/null >/dev/null 2>&1 &
exec "$@"
