#!/usr/bin/env bash
# Removes what install.sh put under ~/.local (or $PREFIX); progress and settings stay.
set -euo pipefail
prefix=${PREFIX:-$HOME/.local}
data=${XDG_DATA_HOME:-$prefix/share}
[ -n "${PREFIX:-}" ] && data="$prefix/share"
app="$prefix/lib/labyrix"
# only our own link is removed, never a file of the same name
if [ -L "$prefix/bin/labyrix" ] && [ "$(readlink "$prefix/bin/labyrix")" = "$app/Labyrix" ]; then
    rm -f "$prefix/bin/labyrix"
fi
rm -f "$data/applications/labyrix.desktop"
rm -f "$data"/icons/hicolor/*/apps/labyrix.png
[ -f "$app/Labyrix" ] && rm -rf "$app"
command -v update-desktop-database >/dev/null && update-desktop-database -q "$data/applications" || true
echo "Labyrix removed (progress and settings are kept in ${XDG_DATA_HOME:-$HOME/.local/share}/Labyrix and ${XDG_CONFIG_HOME:-$HOME/.config}/Labyrix)"
