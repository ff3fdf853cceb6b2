#!/usr/bin/env bash
# Coverage-guided fuzzing of every decoder of outside input (see docs/fuzzing.md).
#   fuzz/run.sh [MINUTES] [TARGET...]     MINUTES per target (default 10); all targets unless named
# Installs afl++ (Debian, when root) and the instrumenting tool (into build/fuzz/tools), builds the
# harness into build/fuzz/bin, instruments the engine, shell and content tool there, runs each target
# under afl-fuzz (FUZZ_JOBS at once, default 5, at most 6: the machine is shared), replays what each
# kept and writes docs/fuzzing.md when every target ran. Not part of test.sh or CI.
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:-10}
shift || true
jobs=${FUZZ_JOBS:-5}
(( jobs > 6 )) && jobs=6
work=build/fuzz
plain=$work/plain        # the harness as built: lists targets, lays out seeds, replays, reports
bin=$work/instrumented   # the same with the decoders' assemblies instrumented, run under afl-fuzz only
results=$work/results
harness() { dotnet "$plain/HotBag.Fuzz.dll" "$@"; }

if ! command -v afl-fuzz >/dev/null; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq afl++ >/dev/null
  else
    echo "afl-fuzz is missing: install the Debian package afl++" >&2; exit 2
  fi
fi
sharpfuzz=$work/tools/sharpfuzz
[ -x "$sharpfuzz" ] || dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$work/tools" >/dev/null
[ -d build/sample/v2/server ] || ./scripts/build-sample.sh

# Fresh outputs each time: instrumenting an assembly twice fails, and the copies must match the sources.
# Instrumented code runs only under afl-fuzz, which provides the coverage map it writes to.
rm -rf "$plain" "$bin"
dotnet build fuzz/HotBag.Fuzz -c Release -nologo -v q -clp:ErrorsOnly -o "$plain"
cp -r "$plain" "$bin"
for assembly in HotBag.Engine HotBag.Shell HotBag.Pack.Bundles System.Formats.Nrbf; do
  "$sharpfuzz" "$bin/$assembly.dll" >/dev/null
done

targets=("$@")
[ ${#targets[@]} -gt 0 ] || mapfile -t targets < <(harness list)

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 \
  AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_FORKSRV_INIT_TMOUT=60000
# The decoders' own budgets are far below this; a runaway allocation ends as an out-of-memory crash.
export DOTNET_GCHeapHardLimit=0x20000000

fuzz_one() {
  local target=$1 folder=$results/$1
  rm -rf "$folder"
  mkdir -p "$folder"
  harness seeds "$target" build/sample "$folder/seeds" >/dev/null
  local words=()
  harness dictionary "$target" "$folder/words.dict" >/dev/null
  [ -f "$folder/words.dict" ] && words=(-x "$folder/words.dict")
  afl-fuzz -i "$folder/seeds" -o "$folder/afl" "${words[@]}" -t 2000 -m none -V $((minutes * 60)) \
    -- dotnet "$bin/HotBag.Fuzz.dll" run "$target" >"$folder/afl.log" 2>&1 || echo "$target: afl-fuzz failed, see $folder/afl.log"
  local kept=$folder/afl/default
  harness replay "$target" "$folder/replay.json" "$kept/queue" "$kept/crashes" "$kept/hangs" >"$folder/replay.txt" 2>&1 || true
  head -1 "$folder/replay.txt"
}
export -f fuzz_one harness
export minutes plain bin results

echo "fuzzing ${#targets[@]} targets for $minutes minutes each, $jobs at once"
printf '%s\n' "${targets[@]}" | xargs -P "$jobs" -I{} bash -c 'fuzz_one {}'

if [ $# -eq 0 ]; then
  harness report "$results" "$minutes" docs/fuzzing.md
  echo "wrote docs/fuzzing.md"
fi
