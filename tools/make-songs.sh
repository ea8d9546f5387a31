#!/usr/bin/env bash
# Regenerates the game's songs: src/Hopbeat/content/Music/*.ogg, Music/catalogue.json and Songs/*.json.
# Idempotent; same tool version and ffmpeg give the same bytes. Extra arguments go to SongMaker
# (e.g. --only "Neon Drift", --quality 3).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
content="$root/src/Hopbeat/content"

if ! command -v ffmpeg >/dev/null 2>&1; then
  echo "make-songs: ffmpeg is required (apt-get install -y ffmpeg)" >&2
  exit 1
fi

dotnet build "$root/tools/SongMaker/SongMaker.csproj" -c Release --nologo -v quiet
tool="$root/tools/SongMaker/bin/Release/net10.0/SongMaker.dll"
dotnet "$tool" --content "$content" "$@"
dotnet "$tool" --verify --content "$content"
