#!/bin/sh
# Puts Brainrow into this user's application menu, started from the folder this script is in.
# Run it again after moving the folder. Remove with: ./install.sh --remove
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
share="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$share/applications/brainrow.desktop"
icon="$share/icons/hicolor/256x256/apps/brainrow.png"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "Brainrow is no longer in the application menu (your progress stays in $share/Brainrow)."
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/brainrow.png" "$icon"
sed -e "s|^Exec=.*|Exec=\"$here/Brainrow\"|" -e "s|^Icon=.*|Icon=$icon|" "$here/brainrow.desktop" > "$entry"
chmod +x "$here/Brainrow"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
echo "Brainrow is in the application menu; it starts $here/Brainrow."
