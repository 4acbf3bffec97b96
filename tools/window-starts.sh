#!/usr/bin/env bash
# Starts the game's window COUNT times, PARALLEL at a time, each under its own virtual X screen with its own
# home and temporary folder, and prints how many starts ended with each exit code. Exits 1 when any start
# did not exit 0, left a scratch folder behind or printed an Xlib connection error ("XIO: fatal IO error").
#
#   tools/window-starts.sh [COUNT] [PARALLEL]        (default 300 8)
#   STILLROOM_DLL=path/Stillroom.dll tools/window-starts.sh 40 8   (use a build you already have)
#   tools/window-starts.sh 300 8 -- dotnet "$PWD/tools/bare-window/bin/Release/net10.0/BareWindow.dll" probe-close
#       (any other program; tools/bare-window is a raylib window alone: dotnet build -c Release tools/bare-window)
set -uo pipefail
count=${1:-300}
parallel=${2:-8}
shift 2 2>/dev/null || shift $#
command=()
if [ "${1:-}" = "--" ]; then shift; command=("$@"); fi
case "$count$parallel" in *[!0-9]*|"") echo "usage: $0 [COUNT] [PARALLEL]" >&2; exit 2 ;; esac
[ "$count" -ge 1 ] && [ "$parallel" -ge 1 ] || { echo "usage: $0 [COUNT] [PARALLEL]" >&2; exit 2; }
root="$(cd "$(dirname "$0")/.." && pwd)"
work=$(mktemp -d "${TMPDIR:-/tmp}/window-starts.XXXXXX")
trap 'rm -rf "$work"' EXIT

dll=${STILLROOM_DLL:-}
if [ ${#command[@]} -gt 0 ]; then
  dll=-
elif [ -z "$dll" ]; then
  dotnet build "$root/src/Stillroom" -c Release -o "$work/build" -v quiet -nologo >"$work/build.log" 2>&1 \
    || { cat "$work/build.log"; echo "window-starts: the build failed" >&2; exit 1; }
  dll="$work/build/Stillroom.dll"
fi
if [ ${#command[@]} -eq 0 ]; then
  [ -f "$dll" ] || { echo "window-starts: no such file: $dll" >&2; exit 2; }
  dll=$(realpath "$dll")
  command=(dotnet "$dll" --fixed-dt 0.05 --quit-after 0.5 --no-ads)
fi
printf '%q ' "${command[@]}" >"$work/command"

# One start: prints "<exit code> <scratch folders left> <Xlib connection errors printed>" on one line. Each start
# looks for a free display from a number of its own: xvfb-run -a alone lets two parallel starts pick the same one,
# and one then draws on the other's screen until it goes away.
one() {
  local n=$1 dir="$work/run-$1"
  mkdir -p "$dir/home" "$dir/tmp"
  HOME="$dir/home" TMPDIR="$dir/tmp" XDG_STATE_HOME="$dir/home/state" XDG_CONFIG_HOME="$dir/home/config" \
    timeout -k 5 60 xvfb-run -a -n $((1000 + 10 * n)) -s "-screen 0 1280x720x24" \
    bash -c "cd '$dir' && $(cat "$work/command")" >"$dir/out" 2>&1
  local code=$?
  local left
  left=$(find "$dir/tmp" -maxdepth 1 -name 'stillroom-*' | wc -l)
  local xio
  xio=$(grep -c -E 'XIO:|X connection to .* broken' "$dir/out")
  echo "$code $left $xio"
  [ "$code" -eq 0 ] && [ "$xio" -eq 0 ] && rm -rf "$dir"
}
export -f one
export work

seq "$count" | xargs -P "$parallel" -I{} bash -c 'one {}' >"$work/results"

echo "window starts: $count, $parallel at a time"
awk '{ codes[$1]++ } END { for (c in codes) printf "  exit %s: %d\n", c, codes[c] }' "$work/results" | sort -t: -k1,1
left=$(awk '{ s += $2 } END { print s + 0 }' "$work/results")
failed=$(awk '$1 != 0 { n++ } END { print n + 0 }' "$work/results")
echo "  scratch folders left behind: $left"
xio=$(awk '$3 > 0 { n++ } END { print n + 0 }' "$work/results")
echo "  starts that printed an Xlib connection error (XIO): $xio"
if [ "$failed" -ne 0 ] || [ "$xio" -ne 0 ]; then
  for out in "$work"/run-*/out; do
    [ -f "$out" ] && { echo "--- $(basename "$(dirname "$out")")"; tail -n 5 "$out"; }
  done | head -n 40
fi
echo "$((count - failed)) started cleanly, $failed failed"
[ "$failed" -eq 0 ] && [ "$left" -eq 0 ] && [ "$xio" -eq 0 ]
