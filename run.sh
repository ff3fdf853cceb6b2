#!/usr/bin/env bash
# The main job: builds the shell and the sample game, lays out a package (content version 1)
# and a resource server tree (version 2), and starts the desktop player with its embedded
# server on 127.0.0.1: welcome screen, configuration, first-run copy, update pass, module.
#   ./run.sh               the window (under Xvfb when there is no display)
#   ./run.sh --headless    no window; quits a few seconds after the module has started
# Other options go to the player (./run.sh --help lists them).
set -euo pipefail
cd "$(dirname "$0")"
./scripts/ensure-deps.sh
# The player is built again only when its sources changed since the last build.
player_inputs=(src Directory.Build.props Directory.Packages.props)
player_stamp=build/player-inputs.stamp
player_dll=src/HotBag.Player/bin/Release/net10.0/HotBag.Player.dll
if [ ! -f "$player_stamp" ] || [ ! -f "$player_dll" ] || [ "$(cat "$player_stamp")" != "$(scripts/inputs-stamp.sh "${player_inputs[@]}")" ]; then
  rm -f "$player_stamp"
  dotnet build src/HotBag.Player -c Release -nologo -v q -clp:ErrorsOnly
  mkdir -p build
  scripts/inputs-stamp.sh "${player_inputs[@]}" >"$player_stamp"
fi
./scripts/build-sample.sh

# Each option may be given once, so the sample's own are added only where the caller gave none.
args=()
case " $* " in *" --package "* | *" --package="*) ;; *) args+=(--package build/sample/v1/package) ;; esac
case " $* " in *" --serve "* | *" --serve="*) ;; *) args+=(--serve build/sample/v2/server) ;; esac
headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
if [ "$headless" = 1 ]; then
  case " $* " in *" --module-seconds "* | *" --module-seconds="*) ;; *) args+=(--module-seconds 5) ;; esac
  case " $* " in *" --seconds "* | *" --seconds="*) ;; *) args+=(--seconds 120) ;; esac
fi

player=(dotnet "$player_dll" "${args[@]}" "$@")
if [ "$headless" = 0 ] && [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  echo "run.sh: no display; running the window under Xvfb (add --screenshot FILE --seconds N to see it)"
  exec ./scripts/with-xvfb.sh "${player[@]}"
fi
exec "${player[@]}"
