#!/usr/bin/env bash
# Takes every figure of the shape mode at its start and at its win, in the real window under Xvfb, and puts the
# starts together in docs/screenshots/figures.png, in level order with their names.
#
#   docs/screenshots/figures.sh [OUT]    the pictures of each figure go to OUT (a fresh folder when left out)
#
# Each figure is stored as the level to play in a fresh data folder; its win is played by a script made from its
# file's pieces (each dragged onto its slot), with seed 7. Needs ImageMagick's montage.
set -euo pipefail
cd "$(dirname "$0")/../.."

figures=src/Snapshape.Core/content/data/figures
sheet=docs/screenshots/figures.png
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
out=${1:-$work/shots}
mkdir -p "$out"

dotnet build -c Release -v q --nologo src/Snapshape >/dev/null

# shoot INDEX SCRIPT: plays SCRIPT in a 540 x 960 window with the figure of INDEX stored as the level
shoot() {
    local data
    data=$(mktemp -d "$work/data.XXXXXX")
    printf '{"window": {"width": 540, "height": 960}}\n' >"$data/settings.json"
    printf '{"Level": %d, "playerLevel": %d, "prevLevel": %d}\n' "$1" $(($1 + 1)) $(($1 + 1)) >"$data/prefs.json"
    xvfb-run -a -s "-screen 0 1280x1024x24" \
        dotnet run -c Release --no-build --project src/Snapshape -- \
        --data-dir "$data" --seed 7 --mode shape --no-record --script "$2" >/dev/null
}

tiles=()
for file in "$figures"/*.txt; do
    index=$(awk '$1 == "index:" { print $2 }' "$file")
    name=$(awk '$1 == "name:" { print $2 }' "$file")
    tag=$(printf '%02d-%s' "$index" "$name")
    script="$work/$tag.txt"
    {
        echo "wait 0.3"
        echo "screenshot $out/$tag-start.png"
        # piece LETTER NAME [slot SLOT] ...: the piece's own name is its slot's unless it gives one
        awk -v figure="$name" '$1 == "piece" {
            slot = $3
            for (i = 4; i < NF; i++) if ($i == "slot") slot = $(i + 1)
            printf "drag %sParts/%s %s/%s\nwait 0.4\n", figure, $3, figure, slot
        }' "$file"
        echo "wait 3"
        echo "screenshot $out/$tag-win.png"
    } >"$script"
    shoot "$index" "$script"
    tiles+=("$tag")
    echo "$tag"
done

# In level order, labelled with the level number and the name.
mapfile -t order < <(printf '%s\n' "${tiles[@]}" | sort)
args=()
for tag in "${order[@]}"; do
    index=$((10#${tag%%-*}))
    args+=(-label "$((index + 1)) ${tag#*-}" "$out/$tag-start.png")
done
montage "${args[@]}" -tile 6x -geometry 180x320+6+6 -pointsize 16 -background '#e8ecfa' -depth 8 -colors 256 "$sheet"
echo "$sheet"
