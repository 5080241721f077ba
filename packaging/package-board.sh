#!/usr/bin/env bash
# Makes the self-contained board service package: dist/labyrix-board-RID/ and its .tar.gz, with the
# game's Labyrix launcher beside the server for its verify workers.
#   packaging/package-board.sh [linux-x64|win-x64]
set -euo pipefail
. "$(dirname "$0")/common.sh" labyrix-board "${1:-linux-x64}"
publish Labyrix.Board
cp "$root/packaging/labyrix-board.service" "$out/"
tar -C "$dist" -czf "$out.tar.gz" "$name"
echo "$out.tar.gz"
