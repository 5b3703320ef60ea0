#!/usr/bin/env bash
# Builds the release packages: a self-contained game per platform (no .NET install needed) in one executable that
# carries the .NET runtime and the platform's native Raylib library inside it, beside it the game's content and a
# short README for players, so that the player opening the folder sees the game and little else; archived as
#   dist/Clawfall-<version>-<rid>.tar.gz   (Linux, macOS)
#   dist/Clawfall-<version>-<rid>.zip      (Windows)
# Usage: tools/package.sh [--out DIR] [RID ...]   (default: every platform below)
set -euo pipefail
cd "$(dirname "$0")/.."

out=dist
if [ "${1:-}" = "--out" ]; then out=$2; shift 2; fi
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
mkdir -p "$out"
out=$(cd "$out" && pwd)

project=src/Clawfall.Desktop/Clawfall.Desktop.csproj
version=$(dotnet msbuild "$project" -nologo -getProperty:Version)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

for rid in "${rids[@]}"; do
  case $rid in linux-x64|win-x64|osx-arm64|osx-x64) ;; *) echo "package: unknown platform '$rid'" >&2; exit 2 ;; esac
  name=Clawfall-$version-$rid
  root=$stage/$name
  # On macOS the game goes into an application bundle, so that it starts with a double click.
  case $rid in osx-*) bin=$root/Clawfall.app/Contents/MacOS ;; *) bin=$root ;; esac

  echo "package: building $name"
  # One file: the runtime's and Raylib's libraries travel inside the program (the native one is unpacked to the
  # user's temporary folder on the first start), instead of two hundred files beside it.
  dotnet publish "$project" -nologo -v quiet -c Release -r "$rid" --self-contained true \
    -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true \
    -p:DebugType=none -p:DebugSymbols=false -o "$bin"
  if [ ! -d "$bin/content/Scenes" ]; then echo "package: $name has no content folder" >&2; exit 1; fi

  sed "s/@VERSION@/$version/g" tools/package/README-players.txt > "$root/README.txt"
  case $rid in
    linux-*)
      cp content/Icon/Clawfall.png "$root/clawfall.png"
      cp tools/package/clawfall.desktop "$root/clawfall.desktop"
      install -m 755 tools/package/install-desktop-entry.sh "$root/install-desktop-entry.sh"
      ;;
    osx-*)
      mkdir -p "$root/Clawfall.app/Contents/Resources"
      sed "s/@VERSION@/$version/g" tools/package/Info.plist > "$root/Clawfall.app/Contents/Info.plist"
      cp content/Icon/Clawfall.png "$root/Clawfall.app/Contents/Resources/Clawfall.png"
      ;;
  esac

  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  case $rid in
    win-*) (cd "$stage" && zip -qr -9 "$out/$name.zip" "$name") ; file=$out/$name.zip ;;
    *) tar -C "$stage" -czf "$out/$name.tar.gz" "$name" ; file=$out/$name.tar.gz ;;
  esac
  rm -rf "$root"
  echo "package: $file ($(du -h "$file" | cut -f1))"
done
