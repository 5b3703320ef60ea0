#!/usr/bin/env bash
# Draws the game's icon (a claw over a little clown) with ImageMagick and writes the window icon
# (content/Icon/Clawfall.png, 256 px) and the Windows program icon (src/Clawfall.Desktop/Clawfall.ico).
# Run it from the repository root after changing the drawing; both files are committed.
set -euo pipefail
cd "$(dirname "$0")/../.."
png=content/Icon/Clawfall.png
ico=src/Clawfall.Desktop/Clawfall.ico
mkdir -p "$(dirname "$png")"

convert -size 256x256 xc:none \
  -fill '#2E6FB5' -draw 'roundrectangle 8,8 247,247 44,44' \
  -fill '#5FA8E8' -draw 'roundrectangle 8,8 247,150 44,44' -draw 'rectangle 8,100 247,150' \
  -fill '#6DBF4B' -draw 'rectangle 8,196 247,216' -fill '#4E9A33' -draw 'roundrectangle 8,200 247,247 44,44' \
  -fill '#3A3F47' -draw 'rectangle 28,30 228,42' \
  -fill '#D8DCE2' -stroke '#3A3F47' -strokewidth 3 -draw 'roundrectangle 104,24 152,52 6,6' \
  -stroke '#3A3F47' -strokewidth 4 -draw 'line 128,52 128,104' \
  -fill '#C9CED6' -draw 'roundrectangle 112,100 144,118 5,5' \
  -fill none -strokewidth 7 -draw 'polyline 116,116 96,138 104,166' -draw 'polyline 140,116 160,138 152,166' \
  -stroke none -fill '#7A3FA0' -draw 'roundrectangle 112,150 144,198 10,10' \
  -fill '#F4F1EC' -draw 'circle 128,140 128,124' \
  -fill '#45B24A' -draw 'circle 114,126 114,118' -draw 'circle 142,126 142,118' -draw 'circle 128,121 128,113' \
  -fill '#D8322E' -draw 'circle 128,143 128,139' \
  -fill '#1E1E1E' -draw 'circle 122,136 122,134' -draw 'circle 134,136 134,134' \
  "$png"
convert "$png" -define icon:auto-resize=256,64,48,32,16 "$ico"
echo "wrote $png and $ico"
