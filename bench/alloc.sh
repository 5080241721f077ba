#!/usr/bin/env bash
# Managed allocation and memory of every scene in play: each scene runs N frames (default 5400)
# on fixed 1/60 s frames at 1280 x 720 and 1920 x 1080 and prints the bytes allocated after frame
# 300 and the resident memory after a forced full collection.
# Usage: bench/alloc.sh [frames] [scenes...]   (scenes: Race Marathon KidsFind Tilt TitleScreen Store)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-5400}
shift || true
scenes=("$@")
[ ${#scenes[@]} -eq 0 ] && scenes=(Race Marathon KidsFind Tilt TitleScreen Store)
sizes=(${SIZES:-1280x720 1920x1080})
dotnet build -c Release src/Labyrix >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for scene in "${scenes[@]}"; do
    case $scene in
        Race) extra=(--seed 9 --autoplay computer --rivals 7 --no-ghost) ;;
        KidsFind) extra=(--mode Easy --hunt on) ;;
        Tilt) extra=(--mode Easy --tilt-seed 5 --tilt-autoplay run) ;;
        *) extra=() ;;
    esac
    for size in "${sizes[@]}"; do
        w=${size%x*}; h=${size#*x}
        echo "== $scene ${w}x$h"
        xvfb-run -a -s "-screen 0 ${w}x${h}x24" dotnet src/Labyrix/bin/Release/net10.0/Labyrix.dll \
            --scene "$scene" --width "$w" --height "$h" --frames "$frames" --frame-step 0.0166667 --bench \
            --data-dir "$data/$scene-$size" "${extra[@]}" 2>&1 | grep -E '^bench: (alloc|memory)' || true
    done
done
