#!/usr/bin/env bash
# Frame rates of the real desktop host under Xvfb (software GL there): each scene at each
# quality level, N frames unthrottled. Usage: bench/frames.sh [frames] [scenes...] [-- extra options]
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-600}
shift || true
scenes=()
while [ $# -gt 0 ] && [ "$1" != "--" ]; do scenes+=("$1"); shift; done
[ "${1:-}" = "--" ] && shift
[ ${#scenes[@]} -eq 0 ] && scenes=(Race MazePreview Showcase)
levels=(${LEVELS:-Low Medium High})
dotnet build -c Release src/Labyrix >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for scene in "${scenes[@]}"; do
    for level in "${levels[@]}"; do
        echo "== $scene $level"
        xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project src/Labyrix -- \
            --scene "$scene" --quality "$level" --frames "$frames" --bench --data-dir "$data" "$@" 2>&1 | grep '^bench'
    done
done
