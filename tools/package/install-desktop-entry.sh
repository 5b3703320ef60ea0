#!/usr/bin/env bash
# Adds Clawfall to the desktop's application menu, pointing at the game in this folder.
# Run it again after moving the folder; remove ~/.local/share/applications/clawfall.desktop to undo.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$here/clawfall.png" "$icons/clawfall.png"
sed -e "s|^Exec=.*|Exec=\"$here/Clawfall\"|" -e "s|^Icon=.*|Icon=$icons/clawfall.png|" \
  "$here/clawfall.desktop" > "$apps/clawfall.desktop"
echo "Clawfall added to the application menu ($apps/clawfall.desktop)."
