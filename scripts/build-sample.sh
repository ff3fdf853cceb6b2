#!/usr/bin/env bash
# Builds the sample game into build/sample: the module, bundles of two content versions, a
# package holding version 1 and a resource server tree holding version 2, both signed with a
# throw-away key made on first use (never committed: .keys/ is ignored by git).
set -euo pipefail
cd "$(dirname "$0")/.."
out=build/sample
key=.keys/sample-signing.pem
pack() { dotnet src/HotBag.Pack/bin/Release/net10.0/HotBag.Pack.dll "$@"; }

dotnet build src/HotBag.Pack -c Release -nologo -v q -clp:ErrorsOnly
dotnet build samples/tessinhot -c Release -nologo -v q -clp:ErrorsOnly
module=samples/tessinhot/bin/Release/net10.0

mkdir -p .keys
[ -f "$key" ] || pack keygen "$key" >/dev/null

for version in v1 v2; do
  content="$out/content-$version"
  rm -rf "$content"
  mkdir -p "$content"
  pack bundles "samples/content/$version/bundles" "$content" >/dev/null
  cp "$module/tessinhot.dll" "$module/tessinhot.pdb" "$content/"
  pack package "$content" --out "$out/$version" --key "$key" --config samples/package/config.json >/dev/null
done
cp samples/package/info.json "$out/v1/package/StreamingAssets/info.json"
echo "sample: package $out/v1/package, server tree $out/v2/server"
