#!/usr/bin/env bash
# Prints one line that changes whenever a file or folder under the given paths is added, removed,
# renamed, resized or touched (build outputs in bin/ and obj/ left out): the stamp a build step
# compares with the one it kept, to skip work whose inputs did not change.
#   scripts/inputs-stamp.sh PATH...
set -euo pipefail
find "$@" \( -name bin -o -name obj \) -prune -o -printf '%p %y %s %T@\n' 2>/dev/null | LC_ALL=C sort | sha256sum | cut -d' ' -f1
