#!/usr/bin/env bash
# Makes the self-contained game package: dist/labyrix-RID/ and dist/labyrix-RID.tar.gz (a .zip
# for Windows). No .NET is needed where it runs.
#   packaging/package.sh [linux-x64|win-x64]
set -euo pipefail
. "$(dirname "$0")/common.sh" labyrix "${1:-linux-x64}"
publish Labyrix

# the icon comes from the game's own painter: the packaged game draws it, or for a Windows
# package the game built for this machine
icons="$out/icons"
if [ "$rid" = linux-x64 ]; then
    "$out/Labyrix" --export-icons "$icons" >/dev/null
else
    dotnet run -c Release --project "$root/src/Labyrix" -- --export-icons "$icons" >/dev/null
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
