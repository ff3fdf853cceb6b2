#!/usr/bin/env bash
# Takes the README's pictures of the sample game under a private X server: the welcome screen
# during the first-run copy and update pass, and the game in its second wave.
set -euo pipefail
cd "$(dirname "$0")/.."
./scripts/ensure-deps.sh
dotnet build src/HotBag.Player -c Release -nologo -v q -clp:ErrorsOnly
./scripts/build-sample.sh
out=docs/images
mkdir -p "$out"
# A copy of the package and the server tree that point at a free port, so a player already
# serving the sample's usual port does not get in the way.
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
port=$(scripts/free-port.sh)
scripts/sample-on-port.sh "$work" "$port"
player=(dotnet src/HotBag.Player/bin/Release/net10.0/HotBag.Player.dll --package "$work/package" --serve "$work/server" --serve-port "$port")
shoot() { # name, then the player's options
  local name=$1; shift
  rm -rf "$work/data"
  ./scripts/with-xvfb.sh "${player[@]}" --data "$work/data" --screenshot "$out/$name.png" "$@" >/dev/null
  echo "screenshot: $out/$name.png"
}
shoot welcome --seconds 1.2
shoot game --module-seconds 24
