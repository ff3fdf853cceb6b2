#!/usr/bin/env bash
# Publishes a program with its code compiled ahead of time for this machine's platform
# (ReadyToRun) into OUT, as the shell ships: a fresh process then runs that code at once instead
# of compiling it on first use, which is most of a cold start. The assemblies still carry their
# IL, so the runtime compiles what the precompiled code cannot serve. On a platform it does not
# know, or when the precompiled publish fails, it says so and publishes the portable build.
#   scripts/publish-precompiled.sh PROJECT OUT
set -euo pipefail
cd "$(dirname "$0")/.."
[ $# -eq 2 ] || { echo "usage: scripts/publish-precompiled.sh PROJECT OUT" >&2; exit 2; }
project=$1 out=$2
case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) rid=linux-x64 ;;
  Linux-aarch64) rid=linux-arm64 ;;
  Darwin-x86_64) rid=osx-x64 ;;
  Darwin-arm64) rid=osx-arm64 ;;
  *) rid= ;;
esac
portable() { dotnet publish "$project" -c Release -o "$out" -nologo -v q -clp:ErrorsOnly\;NoSummary; }
if [ -z "$rid" ]; then
  echo "publish: no precompiled build for $(uname -s) $(uname -m); publishing $project portable"
  portable
  exit
fi
mkdir -p "$out"
# The restore for the platform writes its lock files beside OUT: the ones in the projects pin the
# portable build that the tests and the NuGet packages use.
locks="$(cd "$out" && pwd).locks"
if ! dotnet publish "$project" -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
  -p:PlatformLockFiles="$locks" -o "$out" -nologo -v q -clp:ErrorsOnly\;NoSummary; then
  echo "publish: warning: the precompiled publish of $project for $rid failed (above); publishing it portable" >&2
  rm -rf "$out"
  portable
fi
