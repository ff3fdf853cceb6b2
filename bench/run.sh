#!/usr/bin/env bash
# Runs every benchmark of the project, each side by side with its baseline in one run, and
# rewrites docs/benchmarks.md (and its ratio chart) from the measured results:
#   BenchmarkDotNet benchmarks (loop, physics, bundles, script host, save store vs the legacy
#   binary serializer, SDK bridge), JSON exports;
#   the up-to-date check against md5sum (warm and cold page cache) and one 256 MiB file against
#   curl (whole processes), sync.json;
#   the pass and the check of 1,000, 10,000 and 100,000 files against curl --parallel, several curl
#   processes and md5sum in one process per core, with memory and longest frames, and the check of
#   4 x 256 MiB (whole processes, nginx), scale.json;
#   the pass over a link with a 40 ms round trip between two network namespaces (as root), link.json;
#   the up-to-date check by SHA-256 against the same check by MD5 (whole processes), digest.json;
#   live reload in the watching player against a direct reload, reload.json;
#   downloads at once against curl --parallel and aria2c, and a resumed 256 MiB download, served
#   by nginx (whole processes), transfer.json;
#   200 devices syncing through Varnish in front of nginx while a new version is published, edge.json;
#   the field run (faults, an edge, a dead first root, a revert), field.json;
#   changed files as patches against what a device holds, against zstd --patch-from and bsdiff, patch.json;
#   10,000 sprites against a raw Raylib-cs loop under Xvfb, sprites.json;
#   the update pass inside the player (window and headless, the player's code precompiled as it
#   ships) against curl, curl --parallel and aria2c served by nginx, the longest frame of a check,
#   and the longest frames of a pass and a check of 100,000 files, player-sync*.json;
#   the sample game's frame time, loaded against empty, split into the loop's phases and the time
#   inside raylib and the driver, under Xvfb and headless, game.json and game-headless.json;
#   the second ./run.sh to the module, start.json.
# Never part of CI or test.sh: it takes about 45 minutes and wants a quiet machine.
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
# The sync and transfer benchmarks measure the pass in a process of its own, precompiled as the player ships.
scripts/publish-precompiled.sh bench/HotBag.SyncClient build/bench/sync-client
export HOTBAG_SYNC_CLIENT="$PWD/build/bench/sync-client/HotBag.SyncClient.dll"
# The player rows measure the player's code precompiled too, as ./run.sh ships it.
scripts/publish-precompiled.sh bench/HotBag.GameBench build/bench/game-bench
export HOTBAG_PLAYER_BENCH="$PWD/build/bench/game-bench/HotBag.GameBench.dll"
bench_dll="$PWD/bench/HotBag.Bench/bin/Release/net10.0/HotBag.Bench.dll"
results="$PWD/build/bench-results"
rm -rf "$results"
mkdir -p "$results"
export HOTBAG_BENCH_RESULTS="$results"

# The machine is shared: sample the load every 20 s so the report can say how busy it was.
( while :; do cut -d' ' -f1 /proc/loadavg >>"$results/load.txt"; sleep 20; done ) &
sampler=$!
trap 'kill $sampler 2>/dev/null || true' EXIT

echo "== BenchmarkDotNet benchmarks"
# BenchmarkDotNet builds its host from the project, so it runs from the project's folder.
(cd bench/HotBag.Bench && dotnet "$bench_dll" --filter '*' "${job[@]}" --exporters json \
  --artifacts "$results/bdn" | tee "$results/bdn.log" | grep -E '^\| |// \*\*\*\*\* |Run time' || true)

echo "== live reload in the watching player"
flock /tmp/hotbag-run.lock dotnet "$bench_dll" reload | tee "$results/reload.log"

echo "== the up-to-date check against md5sum, one large file against curl"
# Whole-process runs take the lock that ./run.sh users take, so two of them never measure at once.
flock /tmp/hotbag-run.lock dotnet "$bench_dll" sync | tee "$results/sync.log"

echo "== 1,000 to 100,000 files: the pass against curl, the check against md5sum per core, memory (nginx)"
flock /tmp/hotbag-run.lock dotnet "$bench_dll" scale | tee "$results/scale.log"

echo "== the pass over a link delayed like a phone's, against curl (two network namespaces, root only)"
if [ "$(id -u)" = 0 ] && command -v wirefilter >/dev/null; then
  flock /tmp/hotbag-run.lock dotnet "$bench_dll" link | tee "$results/link.log"
else
  echo "skipped: needs root and wirefilter (Debian package vde2)"
fi
echo "== the up-to-date check by SHA-256 against the same check by MD5"
flock /tmp/hotbag-run.lock dotnet "$bench_dll" digest | tee "$results/digest.log"

echo "== downloads at once against curl --parallel and aria2c, and a resumed download (nginx)"
dotnet "$bench_dll" transfer | tee "$results/transfer.log"
echo "== 200 devices through Varnish in front of nginx, across a publish"
dotnet "$bench_dll" edge | tee "$results/edge.log"
echo "== a field run: 200 devices through a fault injector, Varnish and nginx, a dead first root, publishes with a revert"
dotnet "$bench_dll" field | tee "$results/field.log"
echo "== changed files as patches: the sample's v1 to v2 and a 50 MiB bundle with 1% changed (nginx, Varnish, zstd, bsdiff)"
./scripts/build-sample.sh
dotnet "$bench_dll" patch | tee "$results/patch.log"

# Window benchmarks draw on the display there is, or on a private Xvfb server.
on_display() { if [ -n "${DISPLAY:-}" ]; then "$@"; else ./scripts/with-xvfb.sh "$@"; fi; }

echo "== the update pass inside the player against curl and aria2c, served by nginx (window under Xvfb, then headless)"
./scripts/build-sample.sh
game_dll=bench/HotBag.GameBench/bin/Release/net10.0/HotBag.GameBench.dll
flock /tmp/hotbag-run.lock bash -c "$(declare -f on_display); on_display dotnet $game_dll player-sync --rounds 7 --scale 100000" | tee "$results/player-sync.log"
flock /tmp/hotbag-run.lock dotnet "$game_dll" player-sync --headless --rounds 7 --scale 100000 | tee "$results/player-sync-headless.log"

echo "== sprites against a raw Raylib-cs loop (Xvfb)"
flock /tmp/hotbag-run.lock bash -c "$(declare -f on_display); on_display dotnet $bench_dll sprites" | tee "$results/sprites.log"

echo "== sample game, loaded against empty, by phase (Xvfb, then headless)"
flock /tmp/hotbag-run.lock bash -c "$(declare -f on_display); on_display dotnet $game_dll" | tee "$results/game.log"
flock /tmp/hotbag-run.lock dotnet "$game_dll" --headless | tee "$results/game-headless.log"

echo "== the second ./run.sh, nothing changed"
bench/second-start.sh 5 | tee "$results/start.log"

echo "== report"
dotnet "$bench_dll" report "$results" docs
