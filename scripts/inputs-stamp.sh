#!/usr/bin/env bash
# Prints one line that changes whenever a file under the given paths is added, removed, renamed,
# resized or touched (build outputs in bin/ and obj/ left out; folders count by the files they
# hold, as a build writing bin/ and obj/ into a project folder changes the folder's own time): the stamp a build step
# compares with the one it kept, to skip work whose inputs did not change.
#   scripts/inputs-stamp.sh PATH...
set -euo pipefail
find "$@" \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@\n' 2>/dev/null | LC_ALL=C sort | sha256sum | cut -d' ' -f1
