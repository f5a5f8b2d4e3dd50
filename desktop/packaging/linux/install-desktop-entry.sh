#!/bin/sh
# Adds NearMiss to this user's application menu: run it from the unpacked release folder (it stays where it is).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
for n in 16 32 48 64 128 256; do
  mkdir -p "$data/icons/hicolor/${n}x${n}/apps"
  cp "$here/assets/icons/nearmiss-$n.png" "$data/icons/hicolor/${n}x${n}/apps/nearmiss.png"
done
mkdir -p "$data/applications"
# The menu entry starts the program by its full path; sed needs \, & and | escaped in the replacement.
esc=$(printf '%s' "$here" | sed 's/[\\&|]/\\&/g')
sed -e "s|^Exec=.*|Exec=\"$esc/NearMiss.Desktop\"|" "$here/nearmiss.desktop" > "$data/applications/nearmiss.desktop"
echo "NearMiss is in the application menu ($data/applications/nearmiss.desktop)."
