#!/usr/bin/env bash
# Checks the release packages in DIR the way a player gets them: the Linux one is unpacked into a fresh folder
# under another name and played headless by the bot (it must win at least two levels); without its content it
# must say so and fail; the Windows and macOS archives must hold their program and content. Every archive's top
# folder shows the game: the program (one file, the runtime and native libraries inside it), content/, the players'
# README and the desktop files, and no libraries.
# Usage: tools/package/check.sh DIR
set -euo pipefail
dist=$(cd "$1" && pwd)
version=$(dotnet msbuild "$(dirname "$0")/../../src/Clawfall.Desktop/Clawfall.Desktop.csproj" -nologo -getProperty:Version)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
fail() { echo "package check: $*" >&2; exit 1; }

tar -C "$work" -xzf "$dist/Clawfall-$version-linux-x64.tar.gz"
mv "$work/Clawfall-$version-linux-x64" "$work/a moved game"
game="$work/a moved game/Clawfall"
cd "$work"

[ "$("$game" --version)" = "$version" ] || fail "--version does not print $version"

start=$(date +%s%N)
"$game" --headless --frames 1 --data-dir "$work/data-start" 2>/dev/null
echo "package check: cold start to the first headless frame: $(( ($(date +%s%N) - start) / 1000000 )) ms"

"$game" --headless --autoplay --seconds 60 --data-dir "$work/data" 2> "$work/autoplay.log" || fail "the packaged game failed: $(tail -5 "$work/autoplay.log")"
head -1 "$work/data/clawfall.log" | grep -q "Clawfall $version" || fail "the log does not start with the version"
won=$(grep -Eo 'Level[0-9]+ won' "$work/autoplay.log" | sort -u | wc -l)
[ "$won" -ge 2 ] || fail "the packaged game won $won levels in 60 s, fewer than two: $(grep Autoplay "$work/autoplay.log")"
echo "package check: the packaged game won $won levels in 60 s of game time"

rm -rf "$work/a moved game/content"
if "$game" --headless --frames 1 --data-dir "$work/data" 2> "$work/missing.log"; then fail "a package without content started"; fi
grep -q "content folder was not found" "$work/missing.log" || fail "a package without content did not say so: $(cat "$work/missing.log")"

list() { case $1 in *.zip) unzip -Z1 "$1" ;; *) tar -tzf "$1" ;; esac; }
for want in "win-x64.zip:Clawfall.exe content/Scenes/Level43.json README.txt" \
            "osx-arm64.tar.gz:Clawfall.app/Contents/MacOS/Clawfall Clawfall.app/Contents/MacOS/content/Scenes/Level43.json Clawfall.app/Contents/Info.plist README.txt" \
            "osx-x64.tar.gz:Clawfall.app/Contents/MacOS/Clawfall Clawfall.app/Contents/MacOS/content/Scenes/Level43.json README.txt" \
            "linux-x64.tar.gz:Clawfall content/Scenes/Level43.json clawfall.desktop clawfall.png install-desktop-entry.sh README.txt"; do
  archive="$dist/Clawfall-$version-${want%%:*}"
  [ -f "$archive" ] || fail "missing $archive"
  entries=$(list "$archive")
  for file in ${want#*:}; do
    grep -qx "Clawfall-$version-[a-z0-9-]*/$file" <<< "$entries" || fail "$(basename "$archive") lacks $file"
  done
  # What the player sees on opening the folder (and, on macOS, beside the program inside the bundle).
  top=$(sed -E -e 's#^Clawfall-[^/]*/##' -e 's#^Clawfall\.app/Contents/MacOS/##' <<< "$entries" | grep -v '^$' | cut -d/ -f1 | sort -u)
  libs=$(grep -Ei '\.(dll|so|dylib)$' <<< "$top" || true)
  [ -z "$libs" ] || fail "$(basename "$archive") has libraries beside the program: $(tr '\n' ' ' <<< "$libs")"
  count=$(wc -l <<< "$top")
  [ "$count" -le 8 ] || fail "$(basename "$archive") shows $count entries at its top: $(tr '\n' ' ' <<< "$top")"
  echo "package check: $(basename "$archive") $(du -h "$archive" | cut -f1), at its top: $(tr '\n' ' ' <<< "$top")"
done
