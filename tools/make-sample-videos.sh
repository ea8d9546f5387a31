#!/usr/bin/env bash
# Renders the sample videos that the built-in video site serves: the opening of a few catalogue
# songs with a moving picture of their own (a slow colour gradient, the song's waveform, its title),
# at 1280x720 so that they look sharp behind a run in a 1080-line window, and still small enough to
# keep in the repository (about 1 MB each: a smooth picture at 15 frames a second compresses well). Each video gets ID.mp4 and ID.json (title, author,
# description). Re-running rewrites them; the output depends only on this script, the songs and
# the ffmpeg version.
#   tools/make-sample-videos.sh [SECONDS]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
music="$here/../src/Hopbeat/content/Music"
out="$here/../src/Hopbeat/content/Videos"
font="$here/../src/Platform/UI/Fonts/DejaVuSans-Bold.ttf"
seconds="${1:-24}"
mkdir -p "$out"

# id | song file | title | author | description | two gradient colours
samples=(
  "neon-drift|neon-drift.ogg|Neon Drift (night drive visualiser)|LumenAvenue|Synth bass and city lights at 128 BPM.|0x1b0f4a|0xff4f8b"
  "copper-skyline|copper-skyline.ogg|Copper Skyline - official lyric-free video|LumenAvenue|Rooftop chords at sunset.|0x3a1c08|0xffb347"
  "glass-orchard|glass-orchard.ogg|Glass Orchard & the Paper Kites|OrchardSessions|Bells and plucks from the orchard sessions.|0x0b3b2e|0x9be7c4"
  "tidepool-circuit|tidepool-circuit.ogg|Tidepool Circuit (live at the pier)|HarbourTapes|A circuit of tides: 110 BPM, recorded at the pier.|0x062a4d|0x2ec4b6"
  "velvet-lanterns|velvet-lanterns.ogg|Velvet Lanterns - slow hop mix|OrchardSessions|Lanterns over the river, a slow 92 BPM hop.|0x2a0838|0xffd166"
)

for entry in "${samples[@]}"; do
  IFS='|' read -r id file title author description c0 c1 <<<"$entry"
  label="${title//:/\\:}"
  label="${label//\'/}"
  ffmpeg -v error -y -t "$seconds" -i "$music/$file" \
    -f lavfi -i "gradients=s=1280x720:r=15:c0=$c0:c1=$c1:speed=0.02:seed=7" \
    -filter_complex "[0:a]asplit[a][w];[w]showwaves=s=1280x360:r=15:mode=cline:colors=white@0.85,format=rgba[wave];\
[1:v][wave]overlay=0:240:shortest=1,drawtext=fontfile=$font:text='$label':fontsize=52:fontcolor=white:x=(w-tw)/2:y=72:shadowcolor=black@0.6:shadowx=4:shadowy=4,format=yuv420p[v]" \
    -map "[v]" -map "[a]" -t "$seconds" \
    -c:v libx264 -preset veryslow -crf 35 -g 60 -pix_fmt yuv420p -movflags +faststart \
    -c:a aac -b:a 40k -ac 2 -map_metadata -1 -fflags +bitexact -flags:v +bitexact -flags:a +bitexact \
    "$out/$id.mp4"
  printf '{\n  "title": "%s",\n  "author": "%s",\n  "description": "%s"\n}\n' "$title" "$author" "$description" >"$out/$id.json"
  echo "$out/$id.mp4: $(stat -c %s "$out/$id.mp4") bytes"
done
