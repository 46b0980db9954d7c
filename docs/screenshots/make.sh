#!/usr/bin/env bash
# Retakes the pictures in docs/screenshots/ from the current game, in its real window under Xvfb.
#
#   docs/screenshots/make.sh              every picture (a few minutes)
#   docs/screenshots/make.sh hud paused   only these (names as in the list at the bottom)
#
# Each picture is played by a script (docs/scripts/) in a fresh data folder that holds the window's size and the
# stored figure, with seed 7. The figures' own win and failure scripts are played as they stand, with a screenshot
# added at their end; tower-build.txt and tower-fail.txt name their pictures in "# picture:" comments. font-linux.png and
# font-wine.png are made by the font checks, not here. optipng, when installed, makes the files smaller.
set -euo pipefail
cd "$(dirname "$0")/../.."

out=docs/screenshots
scripts=docs/scripts
figures=(heart popsicle cat owl star)

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
: >"$work/started"

# play SCRIPT [MODE [WIDTH HEIGHT [FIGURE [full]]]]: plays SCRIPT in a window of WIDTH x HEIGHT, FIGURE (0 to 4)
# stored; with "full", full screen on a monitor of WIDTH x HEIGHT
play() {
    local script=$1 mode=${2:-shape} width=${3:-540} height=${4:-960} figure=${5:-0} full=${6:-}
    local data fullscreen=false monitor=1920x1200
    data=$(mktemp -d "$work/data.XXXXXX")
    if [[ -n ${setup:-} ]]; then "$setup" "$data"; fi
    if [[ $full == full ]]; then fullscreen=true monitor=${width}x${height}; fi
    printf '{"window": {"width": %d, "height": %d, "fullscreen": %s}}\n' "$width" "$height" "$fullscreen" >"$data/settings.json"
    printf '{"Level": %d, "playerLevel": %d, "prevLevel": %d}\n' "$figure" $((figure + 1)) $((figure + 1)) >"$data/prefs.json"
    # The screen is large enough for the wide window: the game shrinks a window that does not fit its monitor.
    xvfb-run -a -s "-screen 0 ${monitor}x24" \
        dotnet run -c Release --no-build --project src/Snapshape -- \
        --data-dir "$data" --seed 7 --mode "$mode" --script "$script" ${edit:+--edit "$edit"}
}

# with SCRIPT PICTURE...: SCRIPT, its own screenshots left out, with the lines after it; writes the result's path
with() {
    local base=$1 composed
    composed=$(mktemp "$work/script.XXXXXX")
    shift
    grep -v '^screenshot ' "$base" >"$composed"
    printf '%s\n' "$@" >>"$composed"
    echo "$composed"
}

# pictures SCRIPT: SCRIPT with each "# picture: NAME" comment turned into a screenshot of $out/NAME.png. The scripts
# keep their pictures as comments, so running one as its comment says writes nothing here.
pictures() {
    local composed
    composed=$(mktemp "$work/script.XXXXXX")
    sed -E "s|^# picture: ([a-z0-9-]+)\$|screenshot $out/\\1.png|" "$1" >"$composed"
    echo "$composed"
}

# until SCRIPT LINE: SCRIPT up to the line before the first one that starts with LINE, as a new script
until_line() {
    local composed
    composed=$(mktemp "$work/script.XXXXXX")
    awk -v stop="$2" 'index($0, stop) == 1 { exit } { print }' "$1" >"$composed"
    echo "$composed"
}

# shape_play FIGURE [PICTURE]: the first piece placed, the second held over its gap
shape_play() {
    local name=$1 picture=${2:-shape-$1-play} script=$scripts/shape-$1-win.txt second
    second=$(grep -m2 '^drag ' "$script" | tail -n1)
    set -- $second
    with "$(until_line "$script" "$second")" "press $2" "move $3" "wait 0.15" "screenshot $out/$picture.png"
}

# my_figures DATA: a player's figures folder in DATA: five good figures and one whose decoy was lost
my_figures() {
    local name
    mkdir -p "$1/figures"
    for name in heart cat rocket whale butterfly; do cp "src/Snapshape.Core/content/data/figures/$name.txt" "$1/figures/"; done
    sed '/^decoy/,/^$/d' src/Snapshape.Core/content/data/figures/owl.txt >"$1/figures/owl-draft.txt"
}

shot() {
    local name=$1
    case $name in
        shape-*-play | shape-*-win | shape-*-fail)
            local figure=${name#shape-} kind=${name##*-} index
            figure=${figure%-*}
            for index in "${!figures[@]}"; do [[ ${figures[$index]} == "$figure" ]] && break; done
            if [[ $kind == play ]]; then play "$(shape_play "$figure")" shape 540 960 "$index"
            else play "$(with "$scripts/$name.txt" "screenshot $out/$name.png")" shape 540 960 "$index"
            fi ;;
        tower-build) play "$(pictures "$scripts/tower-build.txt")" tower ;;
        tower-fail) play "$(pictures "$scripts/tower-fail.txt")" tower ;;
        hud)
            # One piece placed, the pointer resting on another: it lights up.
            play "$(with "$(until_line "$scripts/shape-heart-win.txt" "drag HeartParts/HeartRight")" \
                "move HeartParts/HeartBottom" "wait 0.2" "screenshot $out/hud.png")" ;;
        paused)
            play "$(with "$(until_line "$scripts/shape-cat-win.txt" "drag CatParts/CatLeftFoot")" \
                "key P" "wait 0.5" "screenshot $out/paused.png")" shape 540 960 2 ;;
        menu-controls | menu-start-over)
            # The menu's cards over the same paused cat.
            local open=MenuControls
            [[ $name == menu-start-over ]] && open=MenuStartOver
            play "$(with "$(until_line "$scripts/shape-cat-win.txt" "drag CatParts/CatLeftFoot")" \
                "key Esc" "click $open" "screenshot $out/$name.png")" shape 540 960 2 ;;
        my-figures | my-figures-wide)
            # The pause menu's list of the player's own figures, in portrait and in a 1600 x 900 window.
            local size=(540 960)
            [[ $name == my-figures-wide ]] && size=(1600 900)
            setup=my_figures play "$(with /dev/null "wait 0.5" "key Esc" "click MenuMyFigures" "screenshot $out/$name.png")" \
                shape "${size[@]}" ;;
        editor | editor-wide | editor-problem | editor-problem-wide)
            # The editor on the game's cat, in portrait and in a 1600 x 900 window. For the problem, piece A (the left
            # ear) gets a ball in the cat's middle, the grid's cell at row 9, column 9: two clusters. The pixel is where
            # the editor shows that cell in each window (its ball's centre, worked out from the editor's camera).
            local size=(540 960) cell=(282 498) steps=()
            [[ $name == *-wide ]] && size=(1600 900) cell=(816 477)
            [[ $name == editor-problem* ]] && steps=("click PieceA" "pointer ${cell[*]} down" "pointer ${cell[*]} up" "frames 2")
            edit=src/Snapshape.Core/content/data/figures/cat.txt play \
                "$(with /dev/null "frames 3" "${steps[@]}" "screenshot $out/$name.png")" shape "${size[@]}" ;;
        debug-view)
            # The tower's first layer built, a second-layer panel held over its slot.
            play "$(with "$(until_line "$scripts/tower-build.txt" "press Panel7")" \
                "key F1" "press Panel7" "move BottomCenter/[0]/Top 0.02 -2.916 -1.001" "wait 0.2" \
                "screenshot $out/debug-view.png")" tower ;;
        debug-view-failure)
            play "$(with "$scripts/tower-fail.txt" "key F1" "screenshot $out/debug-view-failure.png")" tower ;;
        guide-shape)
            # Level 1 of a fresh start: the hand halfway through carrying the first piece to its gap.
            play "$(with /dev/null "wait 1.2" "screenshot $out/guide-shape.png")" ;;
        guide-tower)
            play "$(with /dev/null "wait 1.2" "screenshot $out/guide-tower.png")" tower ;;
        wide-window)
            play "$(with "$(until_line "$scripts/shape-popsicle-win.txt" "drag PopsicleParts/PopsicleBottomLeft")" \
                "screenshot $out/wide-window.png")" shape 1600 900 1 ;;
        tower-held)
            # The first layer built; a second-layer panel carried towards its place, in its zone but not yet in
            # reach: the place glows softly and the indicator waits.
            play "$(with "$(until_line "$scripts/tower-build.txt" "press Panel7")" \
                "press Panel7" "move BottomCenter/[0]/Top 0.02 -2.916 3.6" "wait 0.3" \
                "screenshot $out/tower-held.png")" tower ;;
        tower-layer-moment)
            # The sixth panel of the first layer just placed: the glow runs round the tower.
            play "$(with "$(until_line "$scripts/tower-build.txt" "# picture: tower-layer1")" \
                "frames 14" "screenshot $out/tower-layer-moment.png")" tower ;;
        landscape-* | fullscreen-*)
            # The same moments in a 1600 x 900 window and full screen on a 1920 x 1080 monitor.
            local size=(1600 900) full=
            [[ $name == fullscreen-* ]] && size=(1920 1080) full=full
            case ${name#*-} in
                shape-play) play "$(shape_play heart "$name")" shape "${size[@]}" 0 $full ;;
                shape-win) play "$(with "$scripts/shape-heart-win.txt" "screenshot $out/$name.png")" shape "${size[@]}" 0 $full ;;
                shape-fail) play "$(with "$scripts/shape-owl-fail.txt" "screenshot $out/$name.png")" shape "${size[@]}" 3 $full ;;
                # The tower by world drags (tower-build.txt's pointer jumps are the portrait camera's).
                tower-build) play "$(with "$(until_line "$scripts/tower-build-drags.txt" "drag Panel7")" \
                    "press Panel7" "move BottomCenter/[0]/Top 0.02 0 0" "wait 0.3" "screenshot $out/$name.png")" tower "${size[@]}" 0 $full ;;
                tower-midway) play "$(with "$(until_line "$scripts/tower-build-drags.txt" "drag Ball10")" \
                    "screenshot $out/$name.png")" tower "${size[@]}" 0 $full ;;
                tower-win) play "$(with "$scripts/tower-build-drags.txt" "screenshot $out/$name.png")" tower "${size[@]}" 0 $full ;;
            esac ;;
        narrow-window)
            play "$(with "$(until_line "$scripts/tower-build.txt" "press Panel7")" \
                "screenshot $out/narrow-window.png")" tower 480 1000 ;;
    esac
}

all=()
for figure in "${figures[@]}"; do all+=("shape-$figure-play" "shape-$figure-win" "shape-$figure-fail"); done
all+=(tower-build tower-held tower-layer-moment tower-fail hud paused menu-controls menu-start-over my-figures my-figures-wide editor editor-wide editor-problem editor-problem-wide debug-view debug-view-failure guide-shape guide-tower wide-window narrow-window)
for size in landscape fullscreen; do
    for moment in shape-play shape-win shape-fail tower-build tower-midway tower-win; do all+=("$size-$moment"); done
done

if (($# == 0)); then set -- "${all[@]}"; fi
for name in "$@"; do
    [[ " ${all[*]} " == *" $name "* ]] || { echo "make.sh: no picture named '$name'; these are: ${all[*]}" >&2; exit 2; }
done
command -v xvfb-run >/dev/null || { echo "make.sh: needs xvfb-run (Debian: apt-get install xvfb xauth)" >&2; exit 2; }
dotnet build -c Release src/Snapshape -nologo -v quiet
for name in "$@"; do
    echo "== $name"
    shot "$name"
done
# A blank or flat frame stops here; then the pictures are made smaller, losslessly (the font pictures are not ours).
mapfile -t taken < <(find "$out" -name '*.png' ! -name 'font-*' -newer "$work/started" | sort)
for picture in "${taken[@]}"; do .ci/check-png "$picture" "$(basename "$picture")"; done
if command -v optipng >/dev/null && ((${#taken[@]})); then optipng -quiet -o2 "${taken[@]}"; fi
