#!/usr/bin/env bash
# Publishes a program with its code compiled ahead of time for linux-x64 (ReadyToRun) into OUT,
# as the shell ships: a fresh process then runs that code at once instead of compiling it on
# first use, which is most of a cold start. The assemblies still carry their IL, so the runtime
# compiles what the precompiled code cannot serve.
#   scripts/publish-precompiled.sh PROJECT OUT
set -euo pipefail
cd "$(dirname "$0")/.."
[ $# -eq 2 ] || { echo "usage: scripts/publish-precompiled.sh PROJECT OUT" >&2; exit 2; }
# The restore for linux-x64 writes its lock files beside OUT: the ones in the projects pin the
# portable build that the tests and the NuGet packages use.
dotnet publish "$1" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
  -p:PlatformLockFiles="$(realpath -m "$2").locks" -o "$2" -nologo -v q -clp:ErrorsOnly
