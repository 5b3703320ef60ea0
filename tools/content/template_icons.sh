#!/usr/bin/env bash
# Draws the level editor's palette pictures: each template alone on the stage, shown by the editor itself
# (--edit ... --screenshot), cut out round the template and shrunk to 128 px (ImageMagick), into
# content/Icon/Templates/<Template>.png. Needs a display (DISPLAY, e.g. a virtual one) and a built game.
# Run it from the repository root after adding or changing a template; the pictures are committed.
set -euo pipefail
cd "$(dirname "$0")/../.."
game=src/Clawfall.Desktop/bin/Debug/net10.0/Clawfall.dll
out=content/Icon/Templates
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

# Big things are cut out of a bigger square.
big=" House Mountain Tower Tree Palm Pine Tent WaterPool MagmaPool AcidVat MovingPlatform SpikeRoller ExitDoor Block DeadWall Cloud WolfWheel Fence "
templates=$(ls content/Templates/*.json | xargs -n1 basename | sed 's/\.json$//' | grep -v -x -e LevelBase -e ClawMachine -e ArrowMarker -e HelpMarker -e Lane -e Water -e HorseGate)

draw() {
  local t=$1 y=0 size=150
  case $t in SawTrap) y=1.3;; SpikePit) y=0.4;; Scissors) y=1.6;; WolfWheel) y=2.2;; Cloud) y=1.5;; MovingPlatform) y=1;; esac
  [[ $big == *" $t "* ]] && size=290
  case $t in Block|MovingPlatform|Fence|Cloud|SpikeRoller|Stopper|Post|Rock|Pumpkin|Bush) size=110;; esac
  cat > "$work/$t.json" <<JSON
// Level, "$t": one template
{ "objects": [ {"template": "LevelBase", "name": "Level"}, {"template": "ClawMachine", "name": "ClawMachine"},
  {"template": "$t", "name": "$t", "position": [0, $y, 0]} ] }
JSON
  CLAWFALL_REHEARSAL=0 dotnet "$game" --edit "$work/$t.json" --data-dir "$work/data-$t" --screenshot "$work/$t.png" --frames 30 >/dev/null 2>&1
  local top=$((598 - size))
  convert "$work/$t.png" -crop "${size}x${size}+$((270 - size / 2))+$top" +repage -resize 128x128 "$out/$t.png"
  echo "$out/$t.png"
}
export -f draw
export game work out big
printf '%s\n' $templates | xargs -P 3 -I{} bash -c 'draw {}'
