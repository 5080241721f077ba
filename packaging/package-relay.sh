#!/usr/bin/env bash
# Makes the self-contained relay server package: dist/labyrix-relay-RID/ and its .tar.gz.
#   packaging/package-relay.sh [linux-x64|win-x64]
set -euo pipefail
. "$(dirname "$0")/common.sh" labyrix-relay "${1:-linux-x64}"
publish Labyrix.Relay
cp "$root/packaging/labyrix-relay.service" "$out/"
tar -C "$dist" -czf "$out.tar.gz" "$name"
echo "$out.tar.gz"
