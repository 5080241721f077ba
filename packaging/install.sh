#!/usr/bin/env bash
# Installs this Labyrix package for the current user under ~/.local (or $PREFIX):
# the game in lib/labyrix, the command bin/labyrix, the menu entry and the icons.
# Progress and settings are kept apart (~/.local/share/Labyrix, ~/.config/Labyrix).
set -euo pipefail
src=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
data=${XDG_DATA_HOME:-$prefix/share}
[ -n "${PREFIX:-}" ] && data="$prefix/share"
app="$prefix/lib/labyrix"
[ -x "$src/Labyrix" ] || { echo "install: run this from an unpacked Labyrix package" >&2; exit 1; }

rm -rf "$app"
mkdir -p "$app" "$prefix/bin" "$data/applications"
cp -a "$src/." "$app/"
ln -sfn "$app/Labyrix" "$prefix/bin/labyrix"
for png in "$src"/icons/labyrix-*.png; do
    size=$(basename "$png" .png); size=${size#labyrix-}
    mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
    cp "$png" "$data/icons/hicolor/${size}x${size}/apps/labyrix.png"
done
# the menu entry names the installed executable, so it works without bin/ on PATH (quoted as
# the desktop entry format asks: \ " ` $ escaped inside the quotes)
exec_path=$app/Labyrix
exec_path=${exec_path//\\/\\\\}
for c in '"' '`' '$'; do exec_path=${exec_path//"$c"/\\$c}; done
while IFS= read -r line || [ -n "$line" ]; do
    case "$line" in
        Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
        *) printf '%s\n' "$line" ;;
    esac
done <"$src/labyrix.desktop" >"$data/applications/labyrix.desktop"
command -v update-desktop-database >/dev/null && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Labyrix installed in $app; start it from the menu or with $prefix/bin/labyrix"
