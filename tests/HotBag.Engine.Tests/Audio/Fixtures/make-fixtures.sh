#!/bin/sh
# Makes the small sound files the audio tests decode. Needs python3 and oggenc (vorbis-tools).
# The files are committed; run this only to make them again.
set -eu
cd "$(dirname "$0")"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
python3 - "$tmp/tone.wav" <<'PY'
import math, struct, sys, wave
rate, seconds, freq = 22050, 0.5, 440.0
with wave.open(sys.argv[1], "wb") as w:
    w.setnchannels(1); w.setsampwidth(2); w.setframerate(rate)
    w.writeframes(b"".join(struct.pack("<h", int(12000 * math.sin(2 * math.pi * freq * i / rate)))
                           for i in range(int(rate * seconds))))
PY
oggenc --quiet -q 2 --serial 1 -o tone-440hz-mono-22050.ogg "$tmp/tone.wav"
