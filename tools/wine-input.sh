#!/usr/bin/env bash
# Instant clicks and fast wheel notches into the Windows build, under Wine on a virtual X screen: each click must
# reach the game as a down in one frame and an up in the next, and every notch must count.
#
#   tools/wine-input.sh [WIN-X64-FOLDER]
#
# Without a folder it makes a win-x64 build that is not one single file (Wine cannot run the single-file host's
# self-extraction with W^X on), in a temporary folder. Needs wine (64-bit), xvfb-run and xdotool.
set -euo pipefail

# Its own virtual screen, so the clicks go to the game's window and nowhere else.
if [ -z "${STILLROOM_WINE_SCREEN:-}" ]; then
    STILLROOM_WINE_SCREEN=1 exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
work="$(mktemp -d)"
trap 'WINEPREFIX="$work/prefix" wineserver -k 2>/dev/null || true; rm -rf -- "$work"' EXIT
build="${1:-}"
if [ -z "$build" ]; then
    build="$work/win-x64"
    dotnet publish "$root/src/Stillroom/Stillroom.csproj" -c Release -r win-x64 --self-contained true -o "$build" \
        -p:PublishSingleFile=false -p:DebugType=none -p:GenerateDocumentationFile=false --nologo -v q >/dev/null
fi
[ -f "$build/Stillroom.exe" ] || { echo "wine-input: no Stillroom.exe in $build" >&2; exit 2; }

export WINEPREFIX="$work/prefix" WINEDEBUG=-all DOTNET_EnableWriteXorExecute=0 HOME="$work/home"
mkdir -p "$HOME"
clicks=5 away=6 toward=4

log="$work/log.txt"
wineboot --init >/dev/null 2>&1
(cd "$build" && wine Stillroom.exe --test-scene input-test --quit-after 120 --log 'Z:'"${log//\//\\}" \
    --set retro.versionHost= >"$work/out.txt" 2>&1) &
game=$!
# Until the game reads keys at all (the window takes a while to open under Wine).
for _ in $(seq 1 240); do
    grep -q "Pressed: Tab" "$log" 2>/dev/null && break
    window=$(xdotool search --name Stillroom 2>/dev/null | head -1 || true)
    [ -n "$window" ] && xdotool windowfocus "$window" key Tab 2>/dev/null || true
    sleep 0.5
done
window=$(xdotool search --name Stillroom | head -1)
xdotool mousemove --window "$window" 640 400
sleep 0.5
for _ in $(seq 1 "$clicks"); do xdotool click 1; sleep 0.4; done
xdotool click --repeat "$away" --delay 1 4; sleep 0.5
xdotool click --repeat "$toward" --delay 1 5; sleep 1
kill "$game" 2>/dev/null || true
wineserver -k 2>/dev/null || true

result="$log"
grep -E "Input:" "$result" || true
downs=$(grep -c "Left button down" "$result" || true)
ups=$(grep -c "Left button up" "$result" || true)
scrolled_away=$(grep -oE "scroll [0-9.]+ in" "$result" | awk '{s+=$2} END {print s+0}')
scrolled_toward=$(grep -oE "scroll -[0-9.]+ in" "$result" | awk '{s-=$2} END {print s+0}')
echo "clicks: $downs down, $ups up of $clicks; wheel: $scrolled_away of $away away, $scrolled_toward of $toward toward"
[ "$downs" -eq "$clicks" ] && [ "$ups" -eq "$clicks" ] && [ "$scrolled_away" -eq "$away" ] && [ "$scrolled_toward" -eq "$toward" ]
