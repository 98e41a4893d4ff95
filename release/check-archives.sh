#!/usr/bin/env bash
# Unpacks each release archive into a scratch folder and checks what a player's machine needs is
# there: the executable and the window library for the right system and CPU, the game's files, the
# licences, no debugging files, the painted pictures each executable accepts; the Windows program
# windowed with icon and version; the macOS bundle.
# Usage: check-archives.sh DIST VERSION
set -euo pipefail
dist=$1
version=$2
here=$(cd "$(dirname "$0")" && pwd)
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
problems=0
fail() { echo "   FAIL $*"; problems=$((problems + 1)); }
info() { python3 "$here/binfo.py" "$@"; }

common_files() { # common_files <folder> <archive name>
  local d=$1 a=$2
  for f in LICENSE THIRD-PARTY-NOTICES.md privacy.html about.html content/game.json content/gamecontrollerdb.txt \
           licenses/DejaVu-LICENSE.txt licenses/dotnet-THIRD-PARTY-NOTICES.txt; do
    [ -s "$d/$f" ] || fail "$a: $f is missing"
  done
  grep -q "Version $version" "$d/about.html" 2>/dev/null || fail "$a: about.html does not name version $version"
}

no_debug_files() { # no_debug_files <folder> <archive name>
  local found
  found=$(find "$1" \( -name '*.pdb' -o -name '*.xml' -o -name '*.dbg' \) | head -n 3)
  [ -z "$found" ] || fail "$2: debugging or documentation files: $found"
}

expect() { # expect <archive> <file> <key> <value>
  local got
  got=$(info "$2" "$3")
  [ "$got" = "$4" ] || fail "$1: $(basename "$2") $3 is '$got', not '$4'"
}

# The pictures a first start reads instead of painting: the executable beside them must accept their
# version, and every archive carries the same file as Linux's (the one the release script saw read).
linux_pictures=
pictures_for() { # pictures_for <archive> <executable> <pictures file>
  [ -s "$3" ] || { fail "$1: pictures.cache (the painted pictures for the first start) is missing"; return; }
  local made accepted
  made=$(info "$3" version)
  accepted=$(info "$2" picture_version)
  [ -n "$accepted" ] || fail "$1: $(basename "$2") names no picture version in its runtime settings"
  [ "$made" = "$accepted" ] || fail "$1: pictures.cache was made for '$made', $(basename "$2") accepts '$accepted'"
  if [ -z "$linux_pictures" ]; then
    linux_pictures=$3
  elif ! cmp -s "$linux_pictures" "$3"; then
    fail "$1: pictures.cache differs from the Linux archive's"
  fi
}

# Linux
a=roarshambo-$version-linux-x64.tar.gz
if [ -f "$dist/$a" ]; then
  mkdir -p "$scratch/linux" && tar -C "$scratch/linux" -xzf "$dist/$a"
  d=$scratch/linux/roarshambo-$version-linux-x64
  [ -x "$d/Roarshambo" ] || fail "$a: Roarshambo is missing or not executable"
  expect "$a" "$d/Roarshambo" format elf; expect "$a" "$d/Roarshambo" cpu x86_64
  expect "$a" "$d/libraylib.so" cpu x86_64
  pictures_for "$a" "$d/Roarshambo" "$d/pictures.cache"
  [ -x "$d/install-desktop-entry.sh" ] && [ -s "$d/INSTALL.txt" ] || fail "$a: the install note or script is missing"
  grep -q '^Icon=roarshambo$' "$d/roarshambo.desktop" 2>/dev/null || fail "$a: roarshambo.desktop is missing or names no icon"
  for size in 16 32 48 64 128 256 512; do
    [ -s "$d/icons/hicolor/${size}x${size}/apps/roarshambo.png" ] || fail "$a: the ${size}px icon is missing"
  done
  common_files "$d" "$a"; no_debug_files "$d" "$a"
  echo "   $a: $(du -sh "$dist/$a" | cut -f1) packed, $(du -sh "$d" | cut -f1) unpacked"
else
  fail "$a was not built"
fi

# Windows
a=roarshambo-$version-win-x64.zip
if [ -f "$dist/$a" ]; then
  mkdir -p "$scratch/win" && unzip -q "$dist/$a" -d "$scratch/win"
  d=$scratch/win/roarshambo-$version-win-x64
  expect "$a" "$d/Roarshambo.exe" cpu x86_64
  expect "$a" "$d/Roarshambo.exe" windowed True
  expect "$a" "$d/Roarshambo.exe" icon True
  expect "$a" "$d/Roarshambo.exe" version_info True
  expect "$a" "$d/raylib.dll" cpu x86_64
  pictures_for "$a" "$d/Roarshambo.exe" "$d/pictures.cache"
  common_files "$d" "$a"; no_debug_files "$d" "$a"
  echo "   $a: $(du -sh "$dist/$a" | cut -f1) packed"
else
  fail "$a was not built"
fi

# macOS
for rid in osx-arm64 osx-x64; do
  a=roarshambo-$version-$rid.zip
  cpu=$([ "$rid" = osx-arm64 ] && echo arm64 || echo x86_64)
  if [ -f "$dist/$a" ]; then
    mkdir -p "$scratch/$rid" && unzip -q "$dist/$a" -d "$scratch/$rid"
    app=$scratch/$rid/roarshambo-$version-$rid/Roarshambo.app
    m=$app/Contents/MacOS
    [ -x "$m/Roarshambo" ] || fail "$a: Contents/MacOS/Roarshambo is missing or not executable"
    expect "$a" "$m/Roarshambo" cpu "$cpu"; expect "$a" "$m/libraylib.dylib" cpu "$cpu"
    # Apple silicon runs nothing without at least an ad-hoc signature.
    [ "$rid" != osx-arm64 ] || expect "$a" "$m/Roarshambo" signed True
    pictures_for "$a" "$m/Roarshambo" "$m/pictures.cache"
    [ -s "$app/Contents/Resources/roarshambo.icns" ] || fail "$a: the .icns icon is missing"
    plist=$app/Contents/Info.plist
    minos=$({ info "$m/Roarshambo" minos; info "$m/libraylib.dylib" minos; } | sort -V | tail -n 1)
    for want in "<string>$version</string>" "<key>CFBundleIdentifier</key>" "<key>LSMinimumSystemVersion</key><string>$minos</string>" \
                "<key>NSHighResolutionCapable</key><true/>" "<key>CFBundleIconFile</key><string>roarshambo.icns</string>" \
                "<key>CFBundleExecutable</key><string>Roarshambo</string>"; do
      grep -qF "$want" "$plist" 2>/dev/null || fail "$a: Info.plist lacks $want"
    done
    python3 -c 'import plistlib,sys; plistlib.load(open(sys.argv[1],"rb"))' "$plist" 2>/dev/null || fail "$a: Info.plist does not parse"
    common_files "$m" "$a"; no_debug_files "$app" "$a"
    echo "   $a: $(du -sh "$dist/$a" | cut -f1) packed, macOS $minos or later"
  else
    fail "$a was not built"
  fi
done

if [ "$problems" -gt 0 ]; then
  echo "$problems problem(s) in the archives"
  exit 1
fi
echo "   every archive holds what it should"
