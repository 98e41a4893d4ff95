#!/usr/bin/env bash
# Plays the Linux release archive as a player's machine would: unpacked in a fresh folder, started
# from elsewhere and through a link, with the .NET SDK hidden (a private mount namespace lays an
# empty tmpfs over the SDK's folder; needs root). Checks --version, a quiet headless run of five
# seconds that writes its log and saves, and one window screenshot (F12) that is not blank.
# Usage: smoke-linux.sh ARCHIVE VERSION   (the window part needs DISPLAY and xdotool)
set -euo pipefail
archive=$(readlink -f "$1")
version=$2
here=$(cd "$(dirname "$0")" && pwd)

if [ "${SMOKE_INSIDE:-}" != 1 ]; then
  sdk=$(dirname "$(readlink -f "$(command -v dotnet)")")
  echo "   hiding the SDK at $sdk"
  # As root a mount namespace is enough; anyone else gets one inside a user namespace of their own.
  exec unshare $([ "$(id -u)" = 0 ] || echo -r) -m --propagation private env SMOKE_INSIDE=1 SMOKE_SDK="$sdk" bash -c \
    'mount -t tmpfs none "$SMOKE_SDK" && unset DOTNET_ROOT && exec bash "$0" "$@"' "$0" "$archive" "$version"
fi

fail() { echo "   FAIL $*"; exit 1; }
if command -v dotnet >/dev/null 2>&1 && dotnet --info >/dev/null 2>&1; then
  fail "the SDK is still reachable"
fi
scratch=$(mktemp -d)
trap 'kill "${game:-0}" 2>/dev/null || true; rm -rf "$scratch"' EXIT
tar -C "$scratch" -xzf "$archive"
game=""
exe=$(find "$scratch" -maxdepth 2 -name Roarshambo -type f)
ln -s "$exe" "$scratch/roar-link"
cd /

got=$("$exe" --version)
[ "$got" = "$version" ] || fail "--version printed '$got', not '$version'"
echo "   --version: $got"

out=$("$scratch/roar-link" --headless --seconds 5 --data-dir "$scratch/data" 2>&1) || fail "the headless run failed: $out"
[ -z "$out" ] || fail "the release build printed on the console without --verbose: $out"
[ -s "$scratch/data/roarshambo.log" ] && [ -s "$scratch/data/settings.json" ] || fail "the headless run left no log or saves"
grep -q "Headless run ended" "$scratch/data/roarshambo.log" || fail "the log does not show the run's end"
verbose=$("$exe" --headless --seconds 1 --data-dir "$scratch/data" --verbose 2>&1 | wc -l)
[ "$verbose" -gt 0 ] || fail "--verbose printed nothing"
echo "   headless: 5 s played from / through a link, quiet console, log and saves written; --verbose prints $verbose lines"

if [ -z "${DISPLAY:-}" ] || ! command -v xdotool >/dev/null; then
  echo "   no display or no xdotool: the window check is skipped"
  exit 0
fi
"$scratch/roar-link" --seconds 30 --data-dir "$scratch/window" >"$scratch/window.out" 2>&1 &
game=$!
window=""
for _ in $(seq 1 100); do
  window=$(xdotool search --pid "$game" 2>/dev/null | head -n 1 || true)
  [ -n "$window" ] && break
  sleep 0.2
done
[ -n "$window" ] || fail "no window appeared: $(cat "$scratch/window.out")"
sleep 3
shot=""
for _ in $(seq 1 10); do
  xdotool key --window "$window" F12 || true
  sleep 1
  shot=$(find "$scratch/window" -maxdepth 1 -name '*.png' | head -n 1)
  [ -n "$shot" ] && break
done
[ -n "$shot" ] || fail "F12 wrote no screenshot"
python3 "$here/png-colours.py" "$shot" 50 || fail "the screenshot is blank or nearly so"
echo "   window: screenshot $(basename "$shot") shows a picture"
