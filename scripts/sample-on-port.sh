#!/usr/bin/env bash
# Lays out a copy of the built sample (package version 1, server tree version 2) in DIR whose boot
# file and configuration name 127.0.0.1:PORT instead of the sample's usual port, so that the
# sample can be served while another program holds that port.
#   scripts/sample-on-port.sh DIR PORT     then: --package DIR/package --serve DIR/server --serve-port PORT
set -euo pipefail
cd "$(dirname "$0")/.."
[ $# -eq 2 ] || { echo "usage: scripts/sample-on-port.sh DIR PORT" >&2; exit 2; }
dir=$1 port=$2
rm -rf "$dir/package" "$dir/server"
mkdir -p "$dir"
cp -r build/sample/v1/package "$dir/package"
cp -r build/sample/v2/server "$dir/server"
sed -i "s/127.0.0.1:47800/127.0.0.1:$port/g" "$dir/package/StreamingAssets/info.json" "$dir/server/config.json"
