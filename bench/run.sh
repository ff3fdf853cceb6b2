#!/usr/bin/env bash
# Runs every benchmark of the project, each side by side with its baseline in one run, and
# rewrites docs/benchmarks.md (and its ratio chart) from the measured results:
#   BenchmarkDotNet benchmarks (loop, physics, bundles, script host, save store vs the legacy
#   binary serializer, SDK bridge), JSON exports;
#   the up-to-date check against md5sum in one process per core and in one process (warm and cold
#   page cache) and one 256 MiB file against curl (whole processes), sync.json;
#   the pass and the check of 1,000, 10,000 and 100,000 files against curl --parallel, several curl
#   processes and md5sum in one process per core, with memory and longest frames, and the check of
#   4 x 256 MiB (whole processes, nginx), scale.json;
#   the pass over a link with a 40 ms round trip between two network namespaces (as root), link.json;
#   the up-to-date check by SHA-256 against the same check by MD5 (whole processes), digest.json;
#   live reload in the watching player against a direct reload, reload.json;
#   downloads at once against curl --parallel, as many curl processes and aria2c, and a resumed 256 MiB download, served
#   by nginx (whole processes), transfer.json;
#   200 devices syncing through Varnish in front of nginx while a new version is published, edge.json;
#   the field run (faults, an edge, a dead first root, a revert), field.json;
#   changed files as patches against what a device holds, against zstd --patch-from and bsdiff, patch.json;
#   10,000 sprites against a raw Raylib-cs loop under Xvfb, sprites.json;
#   the update pass inside the player (window and headless, the player's code precompiled as it
#   ships) against curl, curl --parallel, 4 curl processes and aria2c served by nginx, the longest
#   frame of a check, the hand-over to the module, and the longest frames and memory of a pass and a
#   check of 100,000 files, player-sync*.json;
#   the sample game's frame time (the precompiled player), loaded against empty, split into the loop's phases and the time
#   inside raylib and the driver, under Xvfb and headless, game.json and game-headless.json;
#   the second ./run.sh to the module, start.json.
# A section that fails is named at the end and leaves its rows "not measured"; the others still
# run and the report is still written. Each section's time goes to build/bench-results/sections.txt.
# Never part of CI or test.sh: it takes about 40 minutes (BenchmarkDotNet some 17 of them) and wants a quiet machine.
#   bench/run.sh            full run (BenchmarkDotNet default job)
#   bench/run.sh --quick    BenchmarkDotNet short job: checks the run, figures are rough
# Results stay in build/bench-results/ for a look at the raw numbers.
set -euo pipefail
cd "$(dirname "$0")/.."
job=()
[ "${1:-}" = "--quick" ] && job=(--job short)

./scripts/ensure-deps.sh
dotnet build bench/HotBag.Bench -c Release -nologo -v q -clp:ErrorsOnly
dotnet build bench/HotBag.GameBench -c Release -nologo -v q -clp:ErrorsOnly
./scripts/build-sample.sh
bench_dll="$PWD/bench/HotBag.Bench/bin/Release/net10.0/HotBag.Bench.dll"
# publish PROJECT OUT: precompiled as the player ships. The publish falls back to a portable build when the
# precompiled one fails (a passing fault of the build, seen once); one more try, then the page says which it measured.
publish() {
  scripts/publish-precompiled.sh "$1" "$2"
  dotnet "$bench_dll" precompiled "$2/HotBag.Shell.dll" || scripts/publish-precompiled.sh "$1" "$2"
}
# The sync and transfer benchmarks measure the pass in a process of its own, precompiled as the player ships.
publish bench/HotBag.SyncClient build/bench/sync-client
export HOTBAG_SYNC_CLIENT="$PWD/build/bench/sync-client/HotBag.SyncClient.dll"
# The player rows measure the player's code precompiled too, as ./run.sh ships it.
publish bench/HotBag.GameBench build/bench/game-bench
export HOTBAG_PLAYER_BENCH="$PWD/build/bench/game-bench/HotBag.GameBench.dll"
game_dll="$HOTBAG_PLAYER_BENCH"
results="$PWD/build/bench-results"
rm -rf "$results"
mkdir -p "$results"
export HOTBAG_BENCH_RESULTS="$results"

# The machine is shared: sample the load every 20 s so the report can say how busy it was.
( while :; do cut -d' ' -f1 /proc/loadavg >>"$results/load.txt"; sleep 20; done ) &
sampler=$!
trap 'kill $sampler 2>/dev/null || true' EXIT

# section NAME TITLE COMMAND...: runs one benchmark, its output into NAME.log; a failure is noted, not fatal.
failed=()
section() {
  local name=$1 title=$2 began=$SECONDS status=0
  shift 2
  echo "== $title"
  "$@" 2>&1 | tee "$results/$name.log" || status=$?
  if [ "$status" = 0 ]; then
    echo "$name $((SECONDS - began)) s" >>"$results/sections.txt"
  else
    echo "$name $((SECONDS - began)) s, failed (exit $status)" >>"$results/sections.txt"
    echo "== $name failed (exit $status): its rows stay unmeasured; see $results/$name.log"
    failed+=("$name")
  fi
}
# Window benchmarks draw on the display there is, or on a private Xvfb server.
on_display() { if [ -n "${DISPLAY:-}" ]; then "$@"; else ./scripts/with-xvfb.sh "$@"; fi; }
# Whole-process runs take the lock that ./run.sh users take, so two of them never measure at once. The
# command does not inherit the lock (-o): a server it leaves behind must not hold it. A lock held for
# 5 minutes (by a process left over elsewhere) is named, and from then on each section takes it only
# when it is free at once, else runs without it (sections run in subshells: a file remembers it).
lock_wait() { if [ -e "$results/lock-held" ]; then echo 0; else echo 300; fi; }
locked() {
  local status=0
  flock -o -w "$(lock_wait)" -E 75 /tmp/hotbag-run.lock bash -c "$(declare -f on_display); \"\$@\"" locked "$@" || status=$?
  if [ "$status" = 75 ]; then
    echo "warning: /tmp/hotbag-run.lock is held (by: $(fuser /tmp/hotbag-run.lock 2>/dev/null)); running without it" >&2
    touch "$results/lock-held"
    status=0
    "$@" || status=$?
  fi
  return "$status"
}

# BenchmarkDotNet builds its host from the project, so it runs from the project's folder.
bdn() { (cd bench/HotBag.Bench && dotnet "$bench_dll" --filter '*' "${job[@]}" --exporters json --artifacts "$results/bdn") \
  | { grep -E '^\| |// \*\*\*\*\* |Run time' || true; }; }
section bdn "BenchmarkDotNet benchmarks" bdn

section reload "live reload in the watching player" locked dotnet "$bench_dll" reload
section sync "the up-to-date check against md5sum (one process per core, and one), one large file against curl" locked dotnet "$bench_dll" sync
section scale "1,000 to 100,000 files: the pass against curl --parallel and curl processes, the check against md5sum per core, memory (nginx)" \
  locked dotnet "$bench_dll" scale
if [ "$(id -u)" = 0 ] && command -v wirefilter >/dev/null; then
  section link "the pass over a link delayed like a phone's, against curl (two network namespaces)" locked dotnet "$bench_dll" link
else
  echo "== the pass over a delayed link: skipped, needs root and wirefilter (Debian package vde2)"
  failed+=(link)
fi
section digest "the up-to-date check by SHA-256 against the same check by MD5" locked dotnet "$bench_dll" digest
section transfer "downloads at once against curl --parallel, curl processes and aria2c, and a resumed download (nginx)" dotnet "$bench_dll" transfer
section edge "200 devices through Varnish in front of nginx, across a publish" dotnet "$bench_dll" edge
section field "a field run: 200 devices through a fault injector, Varnish and nginx, a dead first root, publishes with a revert" dotnet "$bench_dll" field
section patch "changed files as patches: the sample's v1 to v2 and a 50 MiB bundle with 1% changed (nginx, Varnish, zstd, bsdiff)" dotnet "$bench_dll" patch

section player-sync "the update pass inside the precompiled player against curl and aria2c, served by nginx (window under Xvfb)" \
  locked on_display dotnet "$game_dll" player-sync --rounds 7 --scale 100000
section player-sync-headless "the same, headless" locked dotnet "$game_dll" player-sync --headless --rounds 7 --scale 100000
section sprites "sprites against a raw Raylib-cs loop (Xvfb)" locked on_display dotnet "$bench_dll" sprites
section game "sample game, loaded against empty, by phase (Xvfb)" locked on_display dotnet "$game_dll"
section game-headless "the same, headless" locked dotnet "$game_dll" --headless
section start "the second ./run.sh, nothing changed" env HOTBAG_LOCK_WAIT="$(lock_wait)" bench/second-start.sh 5

echo "== report"
report=0
dotnet "$bench_dll" report "$results" docs || report=$?
cat "$results/sections.txt"
if [ ${#failed[@]} -gt 0 ]; then
  echo "failed or skipped: ${failed[*]}" >&2
  exit 1
fi
exit "$report"
