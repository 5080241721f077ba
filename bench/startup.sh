#!/usr/bin/env bash
# Time to the first frame of the title and of a race against a bare raylib-cs window, measured in
# turn in the same run (bare, title, race, bare, ...), each from the process's own start.
# Prints each run's start-up split, the medians and the median of the ratios pair by pair.
# Goal: the title and the race within 3 times the bare window.
# Usage: bench/startup.sh [runs] [game dir]   (game dir: a Release build or an unpacked package)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
game=${2:-}
if [ -z "$game" ]; then
    dotnet build -c Release src/Labyrix >/dev/null
    game=src/Labyrix/bin/Release/net10.0
fi
dotnet build -c Release bench/BareWindow >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
if [ -x "$game/Labyrix" ]; then labyrix=("$game/Labyrix"); else labyrix=(dotnet "$game/Labyrix.dll"); fi
# one start's "first frame" line; a start that failed (Xvfb on a busy machine) is tried again
first() {
    local line
    for _ in 1 2 3; do
        line=$(xvfb-run -a -s "-screen 0 1280x720x24" "$@" 2>&1 | grep 'first frame' || true)
        [ -n "$line" ] && { echo "$line"; return; }
    done
    echo "no first frame from: $*" >&2
    exit 1
}
ms() { grep -oE 'first frame on screen [0-9]+' | grep -oE '[0-9]+$'; }
: >"$data/bare"; : >"$data/TitleScreen"; : >"$data/Race"
for i in $(seq "$runs"); do
    first dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll | ms >>"$data/bare"
    for scene in TitleScreen Race; do
        line=$(first "${labyrix[@]}" --scene "$scene" --frames 2 --bench --data-dir "$data/d")
        echo "$scene: ${line#bench: }"
        echo "$line" | ms >>"$data/$scene"
    done
done
median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
echo "bare window: median $(median <"$data/bare") ms"
for scene in TitleScreen Race; do
    ratio=$(paste "$data/$scene" "$data/bare" | awk '{ printf "%.3f\n", $1 / $2 }' | median)
    echo "$scene: median $(median <"$data/$scene") ms, $ratio times the bare window (median of $runs pairs; goal 3)"
done
