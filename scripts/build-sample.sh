#!/usr/bin/env bash
# Builds the sample game into build/sample: the module, the bundles of two content versions
# (the shared sources, each version's own files, the pictures, sounds and map table that
# samples/tools/ContentGen makes), a package holding version 1 and a resource server tree
# holding version 2 (each with its boot file, named after the configuration's "resUrl", and the
# sample's SDK configuration), both signed with a throw-away key made on first use (never
# committed: .keys/ is ignored by git). Nothing is rebuilt or signed again while the stamp of its
# inputs (the sources, the samples, this script and the key) is the one kept in
# build/sample/inputs.stamp.
set -euo pipefail
cd "$(dirname "$0")/.."
out=build/sample
key=.keys/sample-signing.pem
content=samples/content
stamp_file=$out/inputs.stamp
inputs=(src samples Directory.Build.props Directory.Packages.props scripts/build-sample.sh "$key")
if [ -f "$key" ] && [ -f "$stamp_file" ] && [ -d "$out/v1/package" ] && [ -d "$out/v2/server" ] && [ "$(cat "$stamp_file")" = "$(scripts/inputs-stamp.sh "${inputs[@]}")" ]; then
  echo "sample: up to date (package $out/v1/package, server tree $out/v2/server)"
  exit 0
fi
rm -f "$stamp_file"
echo "sample: building the module and content versions 1 and 2 into $out"
pack() { dotnet src/HotBag.Pack/bin/Release/net10.0/HotBag.Pack.dll "$@"; }
gen() { dotnet samples/tools/ContentGen/bin/Release/net10.0/ContentGen.dll "$@"; }

dotnet build src/HotBag.Pack -c Release -nologo -v q -clp:ErrorsOnly\;NoSummary
dotnet build samples/tools/ContentGen -c Release -nologo -v q -clp:ErrorsOnly\;NoSummary
dotnet build samples/tessinhot -c Release -nologo -v q -clp:ErrorsOnly\;NoSummary
module=samples/tessinhot/bin/Release/net10.0

mkdir -p .keys
[ -f "$key" ] || pack keygen "$key" >/dev/null
# Each build numbers its two releases after the last build's, in a file kept with the key that
# signs them: a device refuses the version it holds with other bytes, so a rebuilt sample must
# rise for a data directory that took the last build's version 2 to take this one.
releases="$key.releases"
last=$(cat "$releases" 2>/dev/null || echo 0)
[[ $last =~ ^[0-9]+$ ]] || last=0

for version in v1 v2; do
  source="$out/source-$version"
  files="$out/content-$version"
  rm -rf "$source" "$files"
  mkdir -p "$source" "$files"
  cp -r "$content/common/bundles/." "$source/"
  cp -r "$content/$version/bundles/." "$source/"
  gen art "$source"
  gen maps "$content/$version/maps" "$source/config/text/MapTile.txt"
  pack bundles "$source" "$files" >/dev/null
  cp "$module/tessinhot.dll" "$module/tessinhot.pdb" "$files/"
  # The package's own build settings; packing adds the verification key and the SDK configuration and keeps the rest.
  mkdir -p "$out/$version/package"
  cp samples/package/buildsettings.json "$out/$version/package/buildsettings.json"
  pack package "$files" --out "$out/$version" --key "$key" --config samples/package/config.json --version "$((last + ${version#v}))" --keep-releases 0 \
    --sdk samples/package/sdk.json >/dev/null
done
echo $((last + 2)) >"$releases"
scripts/inputs-stamp.sh "${inputs[@]}" >"$stamp_file"
echo "sample: package $out/v1/package, server tree $out/v2/server"
