#!/usr/bin/env bash
# The second start as a developer meets it: `./run.sh --headless` with nothing changed since the
# run before, from the command to the player's "player: module started" line. One untimed run
# builds and fills the data directory; then ROUNDS timed runs (5 by default) on the same data
# directory. Prints each time and writes start.json (median, rounds) into $HOTBAG_BENCH_RESULTS.
#   bench/second-start.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
# ./run.sh under the lock its users take (not inherited by what it starts). A lock held for as long as
# HOTBAG_LOCK_WAIT seconds (5 minutes unless bench/run.sh has already met it held) is named and passed by.
run_locked() {
  flock -o -w "${HOTBAG_LOCK_WAIT:-300}" -E 75 /tmp/hotbag-run.lock "$@" && return
  local status=$?
  [ "$status" = 75 ] || return "$status"
  echo "warning: /tmp/hotbag-run.lock is held (by: $(fuser /tmp/hotbag-run.lock 2>/dev/null)); running without it" >&2
  "$@"
}
to_module() {
  local start
  start=$(date +%s.%N)
  run_locked ./run.sh --headless --data "$data" --module-seconds 0 2>&1 | while IFS= read -r line; do
    case "$line" in *"player: module started"*) echo "$(date +%s.%N) - $start" | bc ;; esac
  done
}
if ! flock -o -w "${HOTBAG_LOCK_WAIT:-300}" /tmp/hotbag-run.lock true; then
  echo "warning: /tmp/hotbag-run.lock is held (by: $(fuser /tmp/hotbag-run.lock 2>/dev/null)); the runs pass it by" >&2
  export HOTBAG_LOCK_WAIT=0
fi
to_module >/dev/null
times=()
for _ in $(seq "$rounds"); do
  t=$(to_module)
  [ -n "$t" ] || { echo "second start: the module did not start" >&2; exit 1; }
  echo "second start: $t s"
  times+=("$t")
done
median=$(printf '%s\n' "${times[@]}" | sort -g | sed -n "$(( (rounds + 1) / 2 ))p")
echo "second start: median $median s of $rounds runs"
if [ -n "${HOTBAG_BENCH_RESULTS:-}" ]; then
  mkdir -p "$HOTBAG_BENCH_RESULTS"
  printf '{"Name":"start","Measured":"%s","Values":{"medianSeconds":%s,"rounds":%s},"Load":[]}\n' \
    "$(date -Iseconds)" "$median" "$rounds" >"$HOTBAG_BENCH_RESULTS/start.json"
fi
