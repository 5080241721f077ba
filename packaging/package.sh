#!/usr/bin/env bash
# Makes the self-contained game package: dist/labyrix-RID/ and dist/labyrix-RID.tar.gz (a .zip
# for Windows). No .NET is needed where it runs.
#   packaging/package.sh [linux-x64|win-x64]
set -euo pipefail
. "$(dirname "$0")/common.sh" labyrix "${1:-linux-x64}"
# the icon comes from the game's own painter: the packaged game draws it, or for a Windows
# package the game built for this machine, first, as Labyrix.exe carries its .ico
icons="$out/icons"
if [ "$rid" = linux-x64 ]; then
    publish Labyrix
    "$out/Labyrix" --export-icons "$icons" >/dev/null
else
    ico_dir=$(mktemp -d)
    trap 'rm -rf "$ico_dir"' EXIT
    dotnet run -c Release --project "$root/src/Labyrix" -- --export-icons "$ico_dir" >/dev/null
    publish Labyrix -p:ApplicationIcon="$ico_dir/labyrix.ico"
    mkdir -p "$icons"
    cp "$ico_dir"/* "$icons/"
fi
cp "$root/README.md" "$out/README.md"
if [ "$rid" = linux-x64 ]; then
    cp "$root/packaging/labyrix.desktop" "$root/packaging/install.sh" "$root/packaging/uninstall.sh" "$out/"
    chmod +x "$out/install.sh" "$out/uninstall.sh" "$out/Labyrix"
    tar -C "$dist" -czf "$out.tar.gz" "$name"
    echo "$out.tar.gz"
else
    (cd "$dist" && zip -qr "$name.zip" "$name")
    echo "$out.zip"
fi
