#!/usr/bin/env bash
# The contact sheet of the levels: each level's opening frame (200 frames in, the title card gone), nine a row, into
# docs/screenshots/levels-contact-sheet.png. Needs a display (DISPLAY of a virtual screen) and ImageMagick's montage.
#   DISPLAY=:90 bash tools/content/contact_sheet.sh [out.png]
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${1:-docs/screenshots/levels-contact-sheet.png}
shots=$(mktemp -d)
trap 'rm -rf "$shots"' EXIT
dotnet build -v q src/Clawfall.Desktop >/dev/null
game=src/Clawfall.Desktop/bin/Debug/net10.0/Clawfall.dll
data=$(mktemp -d)
for n in $(seq 1 43); do
  CLAWFALL_REHEARSAL=0 dotnet "$game" --content-dir content --data-dir "$data" --level "$n" --frames 200 \
    --screenshot "$shots/$(printf '%02d' "$n").png" >/dev/null 2>&1 || echo "level $n: no picture" >&2
done
rm -rf "$data"
montage "$shots"/*.png -tile 9x -geometry 184x327+4+4 -background '#303030' "$out"
echo "wrote $out"
