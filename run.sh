#!/usr/bin/env bash
# The main job: builds the shell and the sample game, lays out a package (content version 1)
# and a resource server tree (version 2), and starts the desktop player with its embedded
# server on 127.0.0.1: welcome screen, configuration, first-run copy, update pass, module.
#   ./run.sh               the window (under Xvfb when there is no display)
#   ./run.sh --headless    no window; quits a few seconds after the module has started, and with
#                          exit code 1 when it has not started within 60 s
# Other options go to the player (./run.sh --help lists them).
set -euo pipefail
cd "$(dirname "$0")"
./scripts/ensure-deps.sh
# The player, precompiled as it ships, is published again only when its sources changed since the last time.
player_inputs=(src Directory.Build.props Directory.Packages.props scripts/publish-precompiled.sh)
player_stamp=build/player-inputs.stamp
player_dll=build/player/HotBag.Player.dll
if [ ! -f "$player_stamp" ] || [ ! -f "$player_dll" ] || [ "$(cat "$player_stamp")" != "$(scripts/inputs-stamp.sh "${player_inputs[@]}")" ]; then
  rm -f "$player_stamp"
  echo "run.sh: publishing the player into build/player (its sources changed or it is the first run; about half a minute)"
  scripts/publish-precompiled.sh src/HotBag.Player build/player
  mkdir -p build
  scripts/inputs-stamp.sh "${player_inputs[@]}" >"$player_stamp"
fi
./scripts/build-sample.sh

# Each option may be given once, so the sample's own are added only where the caller gave none.
given() {
  local name=$1 arg
  shift
  for arg in "$@"; do [[ $arg == "--$name" || $arg == "--$name="* ]] && return 0; done
  return 1
}
package=build/sample/v1/package server=build/sample/v2/server
args=()
# The sample's boot file names port 47800; when another program holds it, a copy of the sample
# that names a free port is served instead.
if ! given package "$@" && ! given serve "$@" && ! given serve-port "$@" && (exec 3<>/dev/tcp/127.0.0.1/47800) 2>/dev/null; then
  port=$(scripts/free-port.sh)
  scripts/sample-on-port.sh build/sample-on-port "$port"
  package=build/sample-on-port/package server=build/sample-on-port/server
  args+=(--serve-port "$port")
  echo "run.sh: port 47800 is in use; serving the sample on http://127.0.0.1:$port/ instead"
fi
given package "$@" || args+=(--package "$package")
given serve "$@" || args+=(--serve "$server")
headless=0 window=1
for a in "$@"; do
  case "$a" in
    --headless) headless=1 window=0 ;;
    --help|-h|-\?|--version) window=0 ;; # the player only prints; no display needed
  esac
done
if [ "$headless" = 1 ]; then
  given module-seconds "$@" || args+=(--module-seconds 5)
  given start-limit "$@" || args+=(--start-limit 60)
  given seconds "$@" || args+=(--seconds 120)
fi

player=(dotnet "$player_dll" "${args[@]}" "$@")
if [ "$window" = 1 ] && [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  echo "run.sh: no display; running the window under Xvfb (add --screenshot FILE --seconds N to see it)"
  exec ./scripts/with-xvfb.sh "${player[@]}"
fi
exec "${player[@]}"
