#!/usr/bin/env bash
# Makes the small audio files the engine tests decode: a click track at a known tempo (OGG
# Vorbis), a tone as 16-bit PCM WAV and one as 32-bit float WAV. Needs ffmpeg.
set -euo pipefail
cd "$(dirname "$0")/.."
out=tests/fixtures/audio
mkdir -p "$out"
ff() { ffmpeg -hide_banner -loglevel error -y "$@"; }

# 120 BPM: a 10 ms, 1 kHz click at every half second, 4 s long, stereo 44.1 kHz.
click='if(lt(mod(t\,0.5)\,0.01)\,0.8*sin(2*PI*1000*t)\,0)'
ff -f lavfi -i "aevalsrc=${click}|${click}:s=44100:d=4" -c:a libvorbis -q:a 2 "$out/click120.ogg"

# 1 s of 440 Hz, mono 22.05 kHz, 16-bit PCM.
ff -f lavfi -i "sine=frequency=440:sample_rate=22050:duration=1" -c:a pcm_s16le "$out/tone-mono16.wav"

# 0.25 s of 660 Hz, stereo 48 kHz, 32-bit float.
ff -f lavfi -i "sine=frequency=660:sample_rate=48000:duration=0.25" -ac 2 -c:a pcm_f32le "$out/tone-stereo-f32.wav"

# 2 s of a 300 Hz tone as the sound of a tiny video (for the ffmpeg decoder).
ff -f lavfi -i "color=c=black:s=64x64:r=10:d=2" -f lavfi -i "sine=frequency=300:sample_rate=44100:duration=2" \
  -shortest -c:v libx264 -pix_fmt yuv420p -c:a aac -b:a 64k "$out/tone-video.mp4"
# A 20 s song at 120 BPM for whole runs: a 60 Hz kick on every beat over a quiet pad, stereo 44.1 kHz.
kick='0.7*sin(2*PI*60*t)*exp(-mod(t\,0.5)*18)+0.08*sin(2*PI*220*t)'
ff -f lavfi -i "aevalsrc=${kick}|${kick}:s=44100:d=20" -c:a libvorbis -q:a 0 "$out/song20-120.ogg"
ls -l "$out"

# For the spectrum: 3 s of a 1 kHz tone on the left and a 3 kHz tone on the right, amplitude 0.5.
ff -f lavfi -i "aevalsrc=0.5*sin(2*PI*1000*t)|0.5*sin(2*PI*3000*t):s=44100:d=3" -c:a libvorbis -q:a 4 "$out/tone-1k-3k.ogg"

# For the beat detector: click tracks at three tempos, 12 s each, the first click at 0.25 s.
# Each click is 30 ms of a decaying 150 Hz thump with a 2 kHz tick, over a quiet 330 Hz hum.
for bpm in 90 128 160; do
  p=$(awk "BEGIN{print 60/$bpm}")
  c="if(lt(mod(t-0.25\,$p)\,0.03)*gte(t\,0.25)\,(0.6*sin(2*PI*150*t)+0.2*sin(2*PI*2000*t))*exp(-mod(t-0.25\,$p)*90)\,0)+0.05*sin(2*PI*330*t)"
  ff -f lavfi -i "aevalsrc=${c}|${c}:s=44100:d=12" -c:a libvorbis -q:a 0 "$out/beats-$bpm.ogg"
done

# A small music folder for the track finder: one OGG with title and artist tags, one without
# tags, and a WAV; 1.5 s, 1 s and 0.5 s long.
mkdir -p "$out/music/nested"
ff -f lavfi -i "sine=frequency=523:sample_rate=22050:duration=1.5" -c:a libvorbis -q:a 0 \
  -metadata title="Harbour Lights" -metadata artist="Mara Vale" "$out/music/tagged.ogg"
ff -f lavfi -i "sine=frequency=392:sample_rate=22050:duration=1" -c:a libvorbis -q:a 0 -map_metadata -1 \
  -fflags +bitexact -flags:a +bitexact "$out/music/nested/plain tune.ogg"
ff -f lavfi -i "sine=frequency=262:sample_rate=8000:duration=0.5" -c:a pcm_s16le -map_metadata -1 "$out/music/nested/wave-file.wav"
