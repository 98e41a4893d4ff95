#!/usr/bin/env bash
# Runs the Windows build under Debian's Wine (not part of CI): headless twice (so the store saves,
# keeps a backup and takes its lock on Windows paths), then in a window under the current DISPLAY
# with a screenshot. This Wine cannot start single-file .NET programs, so it plays a folder build
# (self-contained, not single-file) made here; .NET then needs W^X off under Wine.
# Usage: release/wine-smoke.sh [OUT_FOLDER]     (installs wine with apt-get when run as root)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-dist/wine}
rm -rf "$out"
mkdir -p "$out"
out=$(cd "$out" && pwd)

if ! command -v wine >/dev/null; then
  [ "$(id -u)" = 0 ] || { echo "wine is not installed (apt-get install wine wine64)" >&2; exit 1; }
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wine wine64 >"$out/apt.log" 2>&1
fi

echo "== folder build for win-x64"
dotnet publish src/Game.Desktop -c Release -r win-x64 --self-contained -p:ReleaseBuild=true -p:DebugType=none -v q -nologo \
  -o "$out/game" >"$out/publish.log" 2>&1 || { cat "$out/publish.log"; exit 1; }

export WINEPREFIX="$out/prefix" WINEDEBUG=-all DOTNET_EnableWriteXorExecute=0
wineboot -i >"$out/wineboot.log" 2>&1 || true
data=$(find "$WINEPREFIX/drive_c/users" -maxdepth 1 -mindepth 1 -type d ! -name Public | head -n 1)/AppData/Local/Roarshambo

# The release paints the pictures once, on Linux, for every archive: the Windows build's own painting
# must give the same bytes.
echo "== the pictures painted by the Windows build"
timeout 300 wine "$out/game/Roarshambo.exe" --bake-pictures "$(winepath -w "$out/pictures-windows.cache")" >"$out/bake.log" 2>&1 \
  || { cat "$out/bake.log"; exit 1; }
if [ -f dist/work/pictures.cache ]; then
  if cmp -s dist/work/pictures.cache "$out/pictures-windows.cache"; then
    echo "   the same bytes as the release's (dist/work/pictures.cache, painted by the Linux build)"
    # As in the archive: the window run below reads it instead of painting ("0 pictures painted").
    cp dist/work/pictures.cache "$out/game/pictures.cache"
  else
    echo "   NOT the same as the release's dist/work/pictures.cache:"
    python3 release/binfo.py "$out/pictures-windows.cache"
    python3 release/binfo.py dist/work/pictures.cache
  fi
else
  echo "   $(python3 release/binfo.py "$out/pictures-windows.cache") (no release built to compare with)"
fi

echo "== headless, twice, in the per-user data folder (%LOCALAPPDATA%\\Roarshambo)"
for run in 1 2; do
  code=0
  timeout 300 wine "$out/game/Roarshambo.exe" --headless --seconds 5 --verbose >"$out/headless-$run.log" 2>&1 || code=$?
  echo "   run $run: exit $code, $(wc -l <"$out/headless-$run.log") lines"
done
ls -la "$data" 2>/dev/null | sed 's/^/   /' || echo "   no data folder at $data"

if [ -n "${DISPLAY:-}" ]; then
  echo "== in a window"
  timeout 300 wine "$out/game/Roarshambo.exe" --seconds 20 --verbose >"$out/window.log" 2>&1 &
  pid=$!
  sleep 15
  if command -v import >/dev/null; then
    import -window root "$out/window.png" && echo "   screenshot: $out/window.png"
  fi
  wait "$pid" && echo "   window run: exit 0" || echo "   window run: exit $?"
  grep -E "Window open|pictures painted|error|warning" "$out/window.log" | grep -v "^ALSA lib" | head -n 5 | sed 's/^/   /' || true
fi
