#!/usr/bin/env bash
# Packs what a game team references into the local feed build/packages: the engine, the
# script host's loader and the shell (what a module compiles against), the content tool and the
# player as .NET tools, and the `dotnet new` templates. The version is VersionPrefix in
# Directory.Build.props; a team adds the feed with `dotnet nuget add source build/packages`.
set -euo pipefail
cd "$(dirname "$0")/.."
feed=${1:-build/packages}
mkdir -p "$feed"
dotnet pack HotBag.slnx -c Release -o "$feed" -nologo -v q -clp:ErrorsOnly
echo "packages: $feed"
