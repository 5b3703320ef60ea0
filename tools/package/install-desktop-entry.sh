#!/usr/bin/env bash
# Adds Clawfall to the desktop's application menu, pointing at the game in this folder.
# Run it again after moving the folder; remove ~/.local/share/applications/clawfall.desktop to undo.
# The folder's name may hold any character: the paths are escaped the way desktop entries ask, never given to sed.
set -euo pipefail

# The folder of this script, exactly (a name may end in a newline, which $(…) alone would drop).
case $0 in */*) dir=${0%/*} ;; *) dir=. ;; esac
here=$(cd -- "$dir" && pwd && printf x)
here=${here%$'\nx'}
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps=$data/applications
icons=$data/icons/hicolor/256x256/apps

# A value of type string: backslash, newline, tab and carriage return are written as escapes.
string_value() {
  local text=$1 out= c i
  for ((i = 0; i < ${#text}; i++)); do
    c=${text:i:1}
    case $c in
      '\') out+='\\' ;;
      $'\n') out+='\n' ;;
      $'\t') out+='\t' ;;
      $'\r') out+='\r' ;;
      *) out+=$c ;;
    esac
  done
  printf '%s' "$out"
}

# The program as the Exec key's one argument: in double quotes, with ", `, $ and \ escaped by a backslash and %
# doubled (a lone % starts a field code), and then written as a string value.
exec_value() {
  local text=$1 out= c i
  for ((i = 0; i < ${#text}; i++)); do
    c=${text:i:1}
    case $c in
      '"' | '`' | '$' | '\') out+="\\$c" ;;
      %) out+=%% ;;
      *) out+=$c ;;
    esac
  done
  string_value "\"$out\""
}

exec_line="Exec=$(exec_value "$here/Clawfall")"
icon_line="Icon=$(string_value "$icons/clawfall.png")"

# The entry is written whole first; only then are the icon and the entry put in place.
mkdir -p -- "$apps" "$icons"
entry=$(mktemp -- "$apps/.clawfall.desktop.XXXXXX")
trap 'rm -f -- "$entry"' EXIT
while IFS= read -r line || [[ -n $line ]]; do
  case $line in
    Exec=*) printf '%s\n' "$exec_line" ;;
    Icon=*) printf '%s\n' "$icon_line" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/clawfall.desktop" > "$entry"
chmod 644 -- "$entry"
cp -- "$here/clawfall.png" "$icons/clawfall.png"
mv -f -- "$entry" "$apps/clawfall.desktop"
trap - EXIT
echo "Clawfall added to the application menu ($apps/clawfall.desktop)."
