#!/usr/bin/env bash
# Makes the small video files the engine tests play. Each shows its own time: the top half of
# every picture is ten black or white bars, the frame's index in binary (bar 0, at the left, is
# the lowest bit); the bottom half is magenta. The sound has a 10 ms, 1 kHz tick at every whole
# second over silence. Also: the same picture without sound, a text file named .mp4, and a copy
# cut off after two thirds of its bytes. Needs ffmpeg.
set -euo pipefail
cd "$(dirname "$0")/.."
out=tests/fixtures/video
mkdir -p "$out"
ff() { ffmpeg -hide_banner -loglevel error -y "$@"; }

# Frame N: bar b (16 px wide) white when bit b of N is set.
picture="color=c=black:s=160x96:r=30:d=4,format=rgb24,geq=r='if(lt(Y,H/2),255*mod(floor(N/pow(2,floor(X/16))),2),255)':g='if(lt(Y,H/2),255*mod(floor(N/pow(2,floor(X/16))),2),0)':b='if(lt(Y,H/2),255*mod(floor(N/pow(2,floor(X/16))),2),255)'"
tick='if(lt(mod(t\,1)\,0.01)\,0.8*sin(2*PI*1000*t)\,0)'

# 4 s, 160x96, 30 fps, H.264 with AAC sound.
ff -f lavfi -i "$picture" -f lavfi -i "aevalsrc=${tick}|${tick}:s=44100:d=4" \
  -c:v libx264 -preset veryfast -crf 12 -g 30 -pix_fmt yuv420p -c:a aac -b:a 64k -shortest \
  -movflags +faststart "$out/counter.mp4"
# The same picture with no sound track.
ff -i "$out/counter.mp4" -map 0:v:0 -c copy "$out/counter-silent.mp4"
# Not a video at all.
printf 'This is a text file, not a video.\n' >"$out/not-a-video.mp4"
# Cut off after two thirds of the bytes (faststart puts the index first, so it still opens and
# states the full length).
size=$(stat -c %s "$out/counter.mp4")
head -c $((size * 2 / 3)) "$out/counter.mp4" >"$out/counter-cut.mp4"
ls -l "$out"
