#!/usr/bin/env bash
# Takes the README's pictures of the game under Xvfb, in English and Russian, and writes them small into docs/shots/.
# A headless run of the built-in player first finds when each moment comes; a window run then photographs it.
# Usage: tools/screenshots.sh [WIDTHxHEIGHT]   (default 1280x720; other sizes go to docs/shots/WIDTHxHEIGHT/)
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
size=${1:-1280x720}
if [[ ! $size =~ ^([0-9]+)x([0-9]+)$ ]]; then
    echo "usage: tools/screenshots.sh [WIDTHxHEIGHT]" >&2
    exit 2
fi
width=${BASH_REMATCH[1]}
height=${BASH_REMATCH[2]}
out="$root/docs/shots"
[[ $size == 1280x720 ]] || out="$out/$size"
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build -c Release "$root/src/Stillroom" -nologo -v q >/dev/null
game="$root/src/Stillroom/bin/Release/net10.0/Stillroom.dll"
common=(--fixed-dt 0.05 --seed 7 --no-ads --set retro.versionHost= --set "window.width=$width" --set "window.height=$height")

# Game time of the first log line containing the text; a sum of two times.
when() { grep -m1 -F "$2" "$1" | cut -d' ' -f1; }
plus() { awk -v a="$1" -v b="$2" 'BEGIN { print a + b }'; }

for lang in en ru; do
    log="$work/$lang.log"
    dotnet "$game" --headless --autoplay --lang "$lang" "${common[@]}" --log "$log" >/dev/null
    row2=$(when "$log" "Autoplay: row 2")
    row24=$(when "$log" "Autoplay: row 24")
    row33=$(when "$log" "Autoplay: row 33")
    row38=$(when "$log" "Autoplay: row 38")
    lights=$(when "$log" "Lights off!")
    # name=time: the moments of the README's pictures.
    moments=(
        "title=1"
        "start=3.3"
        "question=$(plus "$row2" -0.3)"
        "row32=$(plus "$row33" -0.5)"
        "lights=$(plus "$lights" 1)"
        "figures=$(plus "$row24" 4.5)"
        "window=$(plus "$row38" 3)"
        "push=$(plus "$row38" 32)"
    )
    at=()
    last=0
    for m in "${moments[@]}"; do
        at+=(--screenshot-at "${m#*=}")
        last=${m#*=}
    done
    xvfb-run -a -s "-screen 0 ${width}x${height}x24" \
        dotnet "$game" --autoplay --lang "$lang" "${common[@]}" --log "$work/$lang-window.log" \
        --screenshot "$work/shot.png" "${at[@]}" --quit-after "$(plus "$last" 0.2)" >/dev/null
    for m in "${moments[@]}"; do
        name=${m%%=*}
        time=$(plus "${m#*=}" 0)
        shot="$work/shot-$time.png"
        if [[ ! -f $shot ]]; then
            echo "no picture for $name at $time s" >&2
            exit 1
        fi
        # Half size with point sampling: at the look's default factor of 2 that is its own raster, pixel for pixel.
        convert "$shot" -filter point -resize 50% -strip PNG8:"$out/$name-$lang.png"
    done
    echo "$lang: ${#moments[@]} pictures in ${out#"$root"/}"
done
