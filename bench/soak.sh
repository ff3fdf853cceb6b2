#!/usr/bin/env bash
# A long run of the sample game without a leak: plays it headless and uncapped on the wall
# clock with endless scripted input, sampling memory and frame time, then writes docs/soak.md
# with its memory and frame-time charts.
#   bench/soak.sh            30 minutes
#   bench/soak.sh 5          five minutes (any number of minutes)
# Serves the sample's server tree on 127.0.0.1 like ./run.sh (port 47800, which the sample
# package names). Raw samples stay in build/soak/. Never part of CI or test.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
minutes="${1:-30}"

dotnet build src/HotBag.Player -c Release -nologo -v q -clp:ErrorsOnly
./scripts/build-sample.sh
dotnet build bench/HotBag.Soak -c Release -nologo -v q -clp:ErrorsOnly

out=build/soak # relative to the repository, so the page names no machine's paths
rm -rf "$out"
mkdir -p "$out"
( while :; do cut -d' ' -f1 /proc/loadavg >>"$out/load.txt"; sleep 20; done ) &
sampler=$!
trap 'kill $sampler 2>/dev/null || true' EXIT

# A private copy of the binaries: a rebuild during a long run must not replace files it has loaded.
cp -r bench/HotBag.Soak/bin/Release/net10.0 "$out/bin"
soak=(dotnet "$out/bin/HotBag.Soak.dll")
"${soak[@]}" run --minutes "$minutes" --out "$out" -- \
  --package build/sample/v1/package --serve build/sample/v2/server --data "$out/data" --log "$out/player.log"
"${soak[@]}" report "$out" docs
