#!/bin/sh
# Adds Roarshambo to your desktop's application menu, for you alone (nothing outside your home
# folder is touched). Run it from the unpacked folder; run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
for dir in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/roarshambo.png" "$data/icons/hicolor/$size/apps/roarshambo.png"
done
mkdir -p "$data/applications"
# The menu starts the game where it is unpacked. A folder name with characters that a desktop file
# would have to escape is refused rather than half-escaped.
case "$here" in
  *[\"\`\$\\\|\&\%]* | *"
"*) echo "Move the folder to a path without \" \` \$ \\ | & % or newlines first: $here" >&2; exit 1 ;;
esac
{
  grep -v '^Exec=' "$here/roarshambo.desktop"
  printf 'Exec="%s"\n' "$here/Roarshambo"
} >"$data/applications/roarshambo.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Roarshambo is in your application menu (remove $data/applications/roarshambo.desktop to take it out)."
