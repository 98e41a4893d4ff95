#!/usr/bin/env bash
# Builds the player's release archives into dist/:
#   roarshambo-<version>-linux-x64.tar.gz, -win-x64.zip, -osx-arm64.zip, -osx-x64.zip
# Each is self-contained (no .NET needed), trimmed and ReadyToRun, one executable with the window
# library and the game's files beside it. The version comes from Directory.Build.props.
# Then checks the trimmed build: the screenshot tour and a stretch of random play with the developer
# tools trimmed the same way, and every archive's contents.
#   RELEASE_SKIP_PLAY=1  skips the tour and random play (no display needed then)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
[ -n "$version" ] || { echo "no <Version> in Directory.Build.props" >&2; exit 1; }
dist=$root/dist
work=$dist/work
rm -rf "$dist"
mkdir -p "$work"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
say() { echo "== $*"; }

# Trimmed and ReadyToRun together: trimming alone starts slower than the plain build.
publish_flags=(-c Release --self-contained -p:PublishSingleFile=true -p:PublishTrimmed=true -p:PublishReadyToRun=true
  -p:ReleaseBuild=true -p:DebugType=none -p:PublishDocumentationFile=false -v q -nologo)

say "Roarshambo $version: painting the icon"
dotnet build src/Game.DevTools -c Release -v q -nologo >/dev/null
dotnet "src/Game.DevTools/bin/Release/net10.0/Roarshambo.DevTools.dll" export-icons "$work/icons" >/dev/null

# The game's files that sit beside the executable, wherever that is.
beside() {
  local out=$1
  find "$out" \( -name '*.pdb' -o -name '*.xml' -o -name '*.dbg' \) -delete
  cp "$HOME/.nuget/packages/microsoft.netcore.app.runtime.linux-x64/"*/THIRD-PARTY-NOTICES.TXT "$out/licenses/dotnet-THIRD-PARTY-NOTICES.txt" 2>/dev/null \
    || cp "$(dirname "$(readlink -f "$(command -v dotnet)")")/ThirdPartyNotices.txt" "$out/licenses/dotnet-THIRD-PARTY-NOTICES.txt"
}

publish() {
  local rid=$1 out=$2
  say "publishing $rid"
  dotnet publish src/Game.Desktop -r "$rid" "${publish_flags[@]}" -p:AppIconFile="$work/icons/roarshambo.ico" -o "$out" >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log"; exit 1; }
  beside "$out"
}

zip_folder() { # zip_folder <parent folder> <entry> <archive>
  (cd "$1" && rm -f "$3" && zip -qr -X "$3" "$2")
}

# ---- Linux -------------------------------------------------------------------------------------
name=roarshambo-$version-linux-x64
publish linux-x64 "$work/$name"
# The published game paints its pictures once here, so that a player's first start reads them instead.
# Only this system's build runs here; the file is made for the game and engine assemblies as compiled,
# which every system's build shares, so the same file goes into every archive (check-archives.sh checks
# that each executable accepts it).
pictures=$work/pictures.cache
"$work/$name/Roarshambo" --bake-pictures "$pictures" >"$work/bake-linux-x64.log" 2>&1 \
  || { cat "$work/bake-linux-x64.log"; exit 1; }
cp "$pictures" "$work/$name/pictures.cache"
for size in 16 24 32 48 64 128 256 512; do
  mkdir -p "$work/$name/icons/hicolor/${size}x${size}/apps"
  cp "$work/icons/roarshambo-$size.png" "$work/$name/icons/hicolor/${size}x${size}/apps/roarshambo.png"
done
sed "s/@VERSION@/$version/" release/linux/roarshambo.desktop >"$work/$name/roarshambo.desktop"
cp release/linux/install-desktop-entry.sh release/linux/INSTALL.txt "$work/$name/"
chmod +x "$work/$name/install-desktop-entry.sh" "$work/$name/Roarshambo"
tar -C "$work" --owner=0 --group=0 -czf "$dist/$name.tar.gz" "$name"

# ---- Windows -----------------------------------------------------------------------------------
name=roarshambo-$version-win-x64
publish win-x64 "$work/$name"
cp "$pictures" "$work/$name/pictures.cache"
zip_folder "$work" "$name" "$dist/$name.zip"

# ---- macOS -------------------------------------------------------------------------------------
for rid in osx-arm64 osx-x64; do
  name=roarshambo-$version-$rid
  publish "$rid" "$work/$rid-files"
  app=$work/$name/Roarshambo.app
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  cp -R "$work/$rid-files/." "$app/Contents/MacOS/"
  cp "$pictures" "$app/Contents/MacOS/pictures.cache"
  cp "$work/icons/roarshambo.icns" "$app/Contents/Resources/roarshambo.icns"
  # The oldest macOS the bundle runs on is the newest that the executable or the window library asks for.
  minos=$( { python3 release/binfo.py "$app/Contents/MacOS/Roarshambo" minos; python3 release/binfo.py "$app/Contents/MacOS/libraylib.dylib" minos; } | sort -V | tail -n 1)
  sed -e "s/@VERSION@/$version/g" -e "s/@MINOS@/$minos/g" release/macos/Info.plist >"$app/Contents/Info.plist"
  printf 'APPL????' >"$app/Contents/PkgInfo"
  cp LICENSE THIRD-PARTY-NOTICES.md "$work/$name/"
  sed "s/@MINOS@/$minos/" release/macos/README-macOS.txt >"$work/$name/README-macOS.txt"
  chmod +x "$app/Contents/MacOS/Roarshambo"
  zip_folder "$work" "$name" "$dist/$name.zip"
  echo "   $rid: needs macOS $minos or later"
done

# ---- checks ------------------------------------------------------------------------------------
say "checking the archives"
bash release/check-archives.sh "$dist" "$version"

if [ "${RELEASE_SKIP_PLAY:-0}" != 1 ] && [ -n "${DISPLAY:-}" ]; then
  say "a first start of the Linux archive reads the pictures beside it"
  first=$( (cd / && "$work/roarshambo-$version-linux-x64/Roarshambo" --data-dir "$work/first-start-data" --seconds 1 --verbose) 2>&1 ) \
    || { echo "$first"; exit 1; }
  grep -q "(0 pictures painted" <<<"$first" || { echo "   it painted instead:"; grep -i picture <<<"$first"; exit 1; }
fi

if [ "${RELEASE_SKIP_PLAY:-0}" != 1 ]; then
  say "playing the trimmed build: screenshot tour and random play"
  dotnet publish src/Game.DevTools -r linux-x64 "${publish_flags[@]}" -o "$work/devtools" >"$work/publish-devtools.log" 2>&1 \
    || { cat "$work/publish-devtools.log"; exit 1; }
  # A data folder of its own: never the player's saves, and free of any copy of the game running here.
  (cd / && "$work/devtools/Roarshambo.DevTools" monkey --seconds 600 --seed 3 --data-dir "$work/play-data") | tail -n 1
  if [ -n "${DISPLAY:-}" ]; then
    (cd / && "$work/devtools/Roarshambo.DevTools" tour "$work/tour" --data-dir "$work/tour-data") | tail -n 1
  else
    echo "   no display: the tour is skipped"
  fi
fi

say "done"
ls -l "$dist"/*.tar.gz "$dist"/*.zip
