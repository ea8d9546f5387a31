#!/usr/bin/env bash
# Makes the small PNG and JPEG images the engine's texture tests decode: 16×8 pixels, the left
# half pure red and the right half pure blue, so a decoder's orientation and colours show.
set -euo pipefail
out="$(dirname "$0")/../tests/Platform.Tests/fixtures"
mkdir -p "$out"
ffmpeg -v error -y -f lavfi -i "color=c=red:s=8x8,format=rgb24" -f lavfi -i "color=c=blue:s=8x8,format=rgb24" \
  -filter_complex "[0][1]hstack" -frames:v 1 "$out/halves.png"
ffmpeg -v error -y -f lavfi -i "color=c=red:s=8x8,format=rgb24" -f lavfi -i "color=c=blue:s=8x8,format=rgb24" \
  -filter_complex "[0][1]hstack,format=yuvj444p" -frames:v 1 -q:v 2 "$out/halves.jpg"
