#!/usr/bin/env bash
# Screenshots of every screen at five window shapes, in the real window, kept small under
# docs/screens/ (40% size, 64 colours), with a contact sheet of them all (contact-sheet.png):
#   DISPLAY=:N tools/screenshots.sh [OUT-DIR]
# Needs an X display (Xvfb will do) and ImageMagick.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="${1:-$here/../docs/screens}"
raw="$(mktemp -d /tmp/hopbeat-screens.XXXXXX)"
trap 'rm -rf "$raw"' EXIT
dotnet build "$here/ScreenShots/ScreenShots.csproj" -c Release -nologo -clp:ErrorsOnly -v q
# One process a shape: the game keeps process-wide state (its preferences, the advertisements'
# set-up, the decoded songs) from one window to the next, which a player's game never has.
for shape in 540x960 800x800 1000x560 1280x720 1920x1080 640x360; do
  dotnet "$here/ScreenShots/bin/Release/net10.0/ScreenShots.dll" "$raw" "$shape"
  dotnet "$here/ScreenShots/bin/Release/net10.0/ScreenShots.dll" "$raw" --failed-get "$shape"
done
mkdir -p "$out"
rm -f "$out"/*.png
for f in "$raw"/*.png; do
  convert "$f" -resize 40% -strip -depth 8 -colors 64 -define png:compression-level=9 "$out/$(basename "$f")"
done
# One row per shape, the screens in order along it.
rows=()
for shape in 540x960 800x800 1000x560 1280x720 1920x1080 640x360; do
  row="$raw/row-$shape.png"
  montage "$out"/*-"$shape".png -tile x1 -geometry x150+2+2 -background '#1a1a1a' "$row"
  rows+=("$row")
done
convert "${rows[@]}" -background '#1a1a1a' -gravity west -append -strip -depth 8 -colors 64 "$out/contact-sheet.png"
du -sh "$out"
