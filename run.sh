#!/usr/bin/env bash
# The main job: build and start the desktop player.
set -eu
cd "$(dirname "$0")"
./scripts/ensure-deps.sh
dotnet build src/HotBag.Player -c Release -nologo -v q -clp:ErrorsOnly
exec dotnet src/HotBag.Player/bin/Release/net10.0/HotBag.Player.dll "$@"
