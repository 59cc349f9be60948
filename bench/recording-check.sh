#!/usr/bin/env bash
# The recording check: the game plays in a window under Xvfb into a virtual sound card (a PulseAudio null sink of its
# own), with scripted taps, through five deaths and two wormholes; parecord records the card, and the bench reads the
# recording beside the run's trace: the longest run of digital silence, clipped samples, and each effect against the
# frame of its action.
#
#   bench/recording-check.sh [OUT_DIR] [GAME_DLL]
#
# OUT_DIR (default: a new temporary folder) receives the recording, the trace, the input script and the report.
# GAME_DLL is the yuffo.dll to play (default: this checkout's, built in Release); an older build can be checked the same
# way. Needs xvfb-run, pulseaudio, pactl and parecord. Nothing outside OUT_DIR is touched; the sound server it starts is
# stopped at the end.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
out=${1:-$(mktemp -d -t yuffo-recording-XXXXXX)}
mkdir -p "$out"
out=$(cd "$out" && pwd)
dll=${2:-}
if [[ -z "$dll" ]]; then
    dotnet build src/Yuffo.Desktop -c Release -v quiet -nologo >/dev/null
    dll="$root/src/Yuffo.Desktop/bin/Release/net10.0/yuffo.dll"
fi
dotnet build bench/Yuffo.Bench -c Release -v quiet -nologo >/dev/null
bench="$root/bench/Yuffo.Bench/bin/Release/net10.0/Yuffo.Bench.dll"
[[ "$dll" = /* ]] || dll="$root/$dll"

# A seed and a tap script that meet five deaths and two wormholes, found headless (the same run as in the window).
script="$out/inputs.txt"
read -r seed want_frames < <(python3 bench/recording-inputs.py "$dll" "$script")
echo "seed $seed meets five deaths and two wormholes by frame $want_frames"

# A sound server of our own, with one null sink, reached only through its own socket.
export PULSE_RUNTIME_PATH="$out/pulse" XDG_RUNTIME_DIR="$out/pulse"
mkdir -p "$PULSE_RUNTIME_PATH"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit --use-pid-file=no \
    -L "module-null-sink sink_name=yuffo_check rate=48000 channels=1" \
    -L "module-native-protocol-unix socket=$PULSE_RUNTIME_PATH/native auth-anonymous=1" \
    >"$out/pulseaudio.log" 2>&1 &
pulse=$!
recorder=""
cleanup() {
    [[ -n "$recorder" ]] && kill "$recorder" 2>/dev/null || true
    kill "$pulse" 2>/dev/null || true
    wait 2>/dev/null || true
}
trap cleanup EXIT
export PULSE_SERVER="unix:$PULSE_RUNTIME_PATH/native"
for _ in $(seq 1 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink yuffo_check

parecord --device=yuffo_check.monitor --rate=48000 --channels=1 --format=s16le --file-format=wav "$out/recording.wav" &
recorder=$!
sleep 0.5
rm -rf "$out/data"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --windowed --frames "$want_frames" --seed "$seed" --inputs "$script" \
    --data-dir "$out/data" --trace "$out/trace.jsonl" --screenshot "$out/last.png" > "$out/game.log" 2>&1
sleep 0.5
kill -INT "$recorder"; wait "$recorder" 2>/dev/null || true
recorder=""

dotnet "$bench" recording --wav "$out/recording.wav" --trace "$out/trace.jsonl" | tee "$out/report.txt"
echo "files in $out"
