#!/usr/bin/env bash
# The Windows build's window under Wine, on virtual X screens of several sizes: what size the game says its
# window is ("Window size: WxH" in its log), and a capture of the screen, for each. Windows shrinks a window
# that does not fit its screen while it opens; the game must then draw whole at the size it got.
# Needs wine, Xvfb and ImageMagick's import; not part of CI (Wine is not installed there).
#
#   tools/wine-window.sh [OUT] [SCREEN...]        (default: ./wine-window 1280x720 1024x768 800x600)
#   STILLROOM_WIN=folder tools/wine-window.sh     (a win-x64 build you already have, not single-file)
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out=${1:-wine-window}
shift 2>/dev/null || true
screens=("$@")
[ ${#screens[@]} -gt 0 ] || screens=(1280x720 1024x768 800x600)
for s in "${screens[@]}"; do
  case "$s" in *[!0-9x]*|x*|*x) echo "usage: $0 [OUT] [WIDTHxHEIGHT...]" >&2; exit 2 ;; esac
done
for tool in wine Xvfb import; do
  command -v "$tool" >/dev/null || { echo "wine-window: $tool is not installed" >&2; exit 1; }
done
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/wine-window.XXXXXX")
trap 'rm -rf "$work"' EXIT

build=${STILLROOM_WIN:-}
if [ -z "$build" ]; then
  # Wine 8 cannot start the single-file program: a plain folder build.
  dotnet publish "$root/src/Stillroom/Stillroom.csproj" -c Release -r win-x64 --self-contained \
    -p:PublishSingleFile=false -p:DebugType=none -o "$work/build" -v quiet -nologo >"$work/build.log" 2>&1 \
    || { cat "$work/build.log"; echo "wine-window: the build failed" >&2; exit 1; }
  build="$work/build"
fi
[ -f "$build/Stillroom.exe" ] || { echo "wine-window: no Stillroom.exe in $build" >&2; exit 2; }

export WINEPREFIX="$work/prefix" WINEDEBUG=-all DOTNET_EnableWriteXorExecute=0
status=0
for s in "${screens[@]}"; do
  Xvfb -displayfd 3 -screen 0 "${s}x24" -nolisten tcp 3>"$work/display" 2>/dev/null &
  server=$!
  for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
  display=":$(cat "$work/display")"
  log="$work/log-$s.txt"
  DISPLAY=$display timeout 300 wine "$build/Stillroom.exe" --quit-after 8 --no-ads --log "Z:${log//\//\\}" \
    >"$work/out-$s.txt" 2>&1 &
  game=$!
  # A first start shows the brightness screen; capture it once the game has drawn at its size for a while.
  for _ in $(seq 600); do grep -q "Window size:" "$log" 2>/dev/null && break; kill -0 $game 2>/dev/null || break; sleep 0.2; done
  sleep 2
  DISPLAY=$display import -window root "$out/screen-$s.png" 2>/dev/null
  wait $game
  code=$?
  kill $server 2>/dev/null; wait $server 2>/dev/null
  : >"$work/display"
  echo "screen $s: exit $code"
  grep -E "Window( size)?:" "$log" 2>/dev/null | sed 's/^/  /'
  [ $code -eq 0 ] || { status=1; tail -n 5 "$work/out-$s.txt" | sed 's/^/  | /'; }
  echo "  capture: $out/screen-$s.png"
done
exit $status
