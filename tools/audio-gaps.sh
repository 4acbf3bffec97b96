#!/usr/bin/env bash
# Plays the game's built-in player in a real window into a private PulseAudio null sink, with busy processes beside
# it, records what the sink played, and counts the dropouts (runs of exact digital silence of 1 ms or more) and the
# level against the game's own --audio-out file of the same run.
# Usage: tools/audio-gaps.sh [BUSY_PER_CORE] [SECONDS] [GAME_DLL]   (defaults: 3, 60, this clone's Release build)
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
busy_per_core=${1:-3}
seconds=${2:-60}
game=${3:-}
if [[ ! $busy_per_core =~ ^[0-9]+$ || ! $seconds =~ ^[0-9]+$ ]]; then
    echo "usage: tools/audio-gaps.sh [BUSY_PER_CORE] [SECONDS] [GAME_DLL]" >&2
    exit 2
fi

work=$(mktemp -d)
pids=()
cleanup() {
    # Newest first: the recorder and the game's server go after what used them.
    for ((i = ${#pids[@]} - 1; i >= 0; i--)); do kill "${pids[i]}" 2>/dev/null || true; done
    wait 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

if [[ -z $game ]]; then
    dotnet build -c Release "$root/src/Stillroom" -nologo -v q >/dev/null
    game="$root/src/Stillroom/bin/Release/net10.0/Stillroom.dll"
fi

# A sound server of this run's own: its own home, runtime folder and socket, so nobody else's sound is touched.
mkdir -p "$work/home" "$work/run" "$work/config/stillroom"
socket="$work/run/native"
export PULSE_SERVER="unix:$socket"
HOME="$work/home" XDG_RUNTIME_DIR="$work/run" PULSE_RUNTIME_PATH="$work/run/pulse" \
    pulseaudio -n --daemonize=no --exit-idle-time=-1 --system=false --use-pid-file=no --disallow-exit \
    -L "module-native-protocol-unix socket=$socket" \
    -L "module-null-sink sink_name=gaps rate=44100 channels=2 format=s16le" >"$work/pulse.log" 2>&1 &
pids+=($!)
for _ in $(seq 100); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl info >/dev/null || { echo "the sound server did not start:" >&2; cat "$work/pulse.log" >&2; exit 1; }
pactl set-default-sink gaps
pactl set-sink-volume gaps 100%

parec --device=gaps.monitor --format=s16le --rate=44100 --channels=2 --raw --latency-msec=20 >"$work/device.raw" &
pids+=($!)

# A saved options file: no first-start calibration, and nothing read from the machine's own home.
echo '{}' >"$work/config/stillroom/settings.json"

cores=$(nproc)
count=$((busy_per_core * cores))
busy=()
for _ in $(seq "$count"); do
    bash -c 'while :; do :; done' &
    busy+=($!)
    pids+=($!)
done
sleep 1
load_before=$(cut -d' ' -f1-3 /proc/loadavg)

set +e
HOME="$work/home" XDG_CONFIG_HOME="$work/config" timeout $((seconds + 120)) \
    xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$game" --autoplay --seed 7 --no-ads --quit-after "$seconds" \
    --audio-out "$work/file.wav" --log "$work/game.log" >"$work/game.out" 2>&1
status=$?
set -e
load_during=$(cut -d' ' -f1-3 /proc/loadavg)
for p in "${busy[@]}"; do kill "$p" 2>/dev/null || true; done
sleep 0.5
kill "${pids[1]}" 2>/dev/null || true # the recorder, before its server goes
if [[ $status -ne 0 ]]; then
    echo "the game exited $status:" >&2
    tail -20 "$work/game.out" >&2
    exit 1
fi

echo "busy processes: $count ($busy_per_core per core on $cores cores); load average before the game $load_before, at its end $load_during"
grep -h "Sound recorded" "$work/game.log" || true
python3 - "$work/device.raw" "$work/file.wav" <<'PY'
import math, struct, sys, wave

RATE = 44100

def frames_of(raw):
    # One 32-bit word per stereo frame of 16-bit samples: zero means both channels are exactly silent.
    return memoryview(raw)[: len(raw) // 4 * 4].cast("I")

def silent_runs(words, minimum):
    runs, start = [], None
    for i, w in enumerate(words):
        if w == 0:
            if start is None:
                start = i
        elif start is not None:
            if i - start >= minimum:
                runs.append((start, i - start))
            start = None
    return runs

def span(words):
    first = next((i for i, w in enumerate(words) if w), None)
    if first is None:
        return 0, 0
    last = len(words) - 1
    while words[last] == 0:
        last -= 1
    return first, last + 1

def rms_db(raw, first, last):
    samples = memoryview(raw)[first * 4 : last * 4].cast("h")
    total = sum(s * s for s in samples)
    return 10 * math.log10(total / max(1, len(samples))) - 20 * math.log10(32767) if total else float("-inf")

device = open(sys.argv[1], "rb").read()
with wave.open(sys.argv[2]) as w:
    file_raw = w.readframes(w.getnframes())
minimum = RATE // 1000
for name, raw in (("device", device), ("file", file_raw)):
    words = frames_of(raw)
    first, last = span(words)
    inner = [(s, n) for s, n in silent_runs(words[first:last], minimum)]
    total = sum(n for _, n in inner)
    longest = max((n for _, n in inner), default=0)
    print(f"{name}: {(last - first) / RATE:.1f} s of sound, {len(inner)} gaps of exact silence >= 1 ms "
          f"({total / RATE * 1000:.0f} ms in all, longest {longest / RATE * 1000:.1f} ms), RMS {rms_db(raw, first, last):.2f} dBFS")
    if inner:
        print("  first gaps (seconds into the sound, ms): " +
              ", ".join(f"{s / RATE:.2f}:{n / RATE * 1000:.1f}" for s, n in inner[:8]))
    if name == "device":
        device_rms = rms_db(raw, first, last)
    else:
        print(f"device minus file: {device_rms - rms_db(raw, first, last):+.2f} dB")
PY
