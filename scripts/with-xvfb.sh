#!/usr/bin/env bash
# Runs a command with DISPLAY set to a private Xvfb server, which it stops afterwards.
set -euo pipefail
size="${XVFB_SIZE:-1280x720}"
fifo=$(mktemp -u)
mkfifo "$fifo"
Xvfb -displayfd 3 -screen 0 "${size}x24" -nolisten tcp 3>"$fifo" 2>/dev/null &
xvfb=$!
read -r display <"$fifo"
rm -f "$fifo"
trap 'kill $xvfb 2>/dev/null || true' EXIT
DISPLAY=":$display" "$@"
