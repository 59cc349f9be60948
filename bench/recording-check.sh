#!/usr/bin/env bash
# The recording check: the game plays in a window under Xvfb into a virtual sound card (a PulseAudio null sink of its
# own), with scripted taps, through five deaths and a wormhole or more; parecord records the card, and the bench
# reads the recording beside the run's trace: the holes (digital silence over 5 ms), the loudness and the peaks, how
# the first piece began, and each effect against the frame of its action and over the music.
#
#   bench/recording-check.sh [--minutes M] [--scene NAME] [--load] [--script-from DIR] [OUT_DIR] [GAME_DLL]
#
# --minutes plays that long (past the seventh death the advert's title is started again by the taps); --scene starts
# in that world instead of the loading scene; --load keeps the machine busy meanwhile (stress-ng: two spinning workers a
# core, processes forked and ended without pause, four workers walking 1.5 GB each). OUT_DIR (default: a new temporary
# folder) receives the recording, the trace, the input script, the sound server's latency and the report. GAME_DLL is
# the yuffo.dll to play (default: this checkout's, built in Release); an older build can be checked the same way, and
# --script-from takes the seed and the taps found for an earlier check of the same options (the same rules). Needs
# Xvfb, xdotool, pulseaudio, pactl, parecord and, for --load, stress-ng. Nothing outside OUT_DIR is
# touched; the sound server and the load it starts are stopped at the end.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
minutes="" scene="" load="" script_from=""
while [[ $# -gt 0 && "$1" == --* ]]; do
    case "$1" in
        --minutes) minutes=$2; shift 2 ;;
        --scene) scene=$2; shift 2 ;;
        --load) load=1; shift ;;
        --script-from) script_from=$2; shift 2 ;;
        *) echo "unknown option $1" >&2; exit 2 ;;
    esac
done
out=${1:-$(mktemp -d -t yuffo-recording-XXXXXX)}
mkdir -p "$out"
out=$(cd "$out" && pwd)
dll=${2:-}
[[ -n "$dll" && "$dll" != /* ]] && dll="$root/$dll"
if [[ -z "$dll" ]]; then
    dotnet build src/Yuffo.Desktop -c Release -v quiet -nologo >/dev/null
    dll="$root/src/Yuffo.Desktop/bin/Release/net10.0/yuffo.dll"
fi
dotnet build bench/Yuffo.Bench -c Release -v quiet -nologo >/dev/null
bench="$root/bench/Yuffo.Bench/bin/Release/net10.0/Yuffo.Bench.dll"

# A seed and a tap script that meet five deaths and a wormhole, found headless (the same run as in the window).
script="$out/inputs.txt"
frames_arg=() scene_arg=()
if [[ -n "$minutes" ]]; then frames_arg=($((minutes * 3600 + 150))); fi
if [[ -n "$scene" ]]; then
    scene_arg=(--scene "$scene")
    if [[ -z "$minutes" ]]; then frames_arg=(0); fi
fi
if [[ -n "$script_from" ]]; then
    cp "$script_from/inputs.txt" "$script"
    read -r seed want_frames < "$script_from/seed.txt"
else
    read -r seed want_frames < <(python3 bench/recording-inputs.py "$dll" "$script" "${frames_arg[@]}" ${scene:+"$scene"})
fi
echo "$seed $want_frames" > "$out/seed.txt"
echo "seed $seed meets five deaths and a wormhole by frame $want_frames"

# A sound server of our own, with one null sink, reached only through its own socket.
export PULSE_RUNTIME_PATH="$out/pulse" XDG_RUNTIME_DIR="$out/pulse"
mkdir -p "$PULSE_RUNTIME_PATH"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit --use-pid-file=no \
    -L "module-null-sink sink_name=yuffo_check rate=48000 channels=1" \
    -L "module-native-protocol-unix socket=$PULSE_RUNTIME_PATH/native auth-anonymous=1" \
    >"$out/pulseaudio.log" 2>&1 &
pulse=$!
recorder="" stress="" watcher="" xvfb="" clicker=""
cleanup() {
    [[ -n "$clicker" ]] && kill "$clicker" 2>/dev/null || true
    [[ -n "$xvfb" ]] && kill "$xvfb" 2>/dev/null || true
    [[ -n "$recorder" ]] && kill "$recorder" 2>/dev/null || true
    [[ -n "$watcher" ]] && kill "$watcher" 2>/dev/null || true
    [[ -n "$stress" ]] && kill -INT "$stress" 2>/dev/null || true
    kill "$pulse" 2>/dev/null || true
    wait 2>/dev/null || true
}
trap cleanup EXIT
export PULSE_SERVER="unix:$PULSE_RUNTIME_PATH/native"
for _ in $(seq 1 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink yuffo_check

parecord --device=yuffo_check.monitor --rate=48000 --channels=1 --format=s16le --file-format=wav "$out/recording.wav" &
recorder=$!
if [[ -n "$load" ]]; then
    cores=$(nproc)
    stress-ng --cpu $((cores * 2)) --fork 4 --vm 4 --vm-bytes 1500M --timeout $(( ${minutes:-3} * 60 + 120 ))s \
        --metrics-brief >"$out/stress.log" 2>&1 &
    stress=$!
    sleep 2
fi
# what the sound server says of the game's stream now and then: how much it holds ahead, and how late it plays
(while sleep 20; do date +%T; pactl list sink-inputs | grep -E "Latency|Sink Input" || true; done) >"$out/latency.txt" 2>&1 &
watcher=$!
sleep 0.5
rm -rf "$out/data"
# A long run meets the seventh death's advert, which stands the game still until a click closes it: then a click
# beside the card every few seconds (where, with no card, it is one more tap of the dog's), so the run goes on.
closer='while sleep 5; do w=$(xdotool search --name "^Yuffo$" 2>/dev/null | head -1);
    [[ -n "$w" ]] && xdotool mousemove --window "$w" 40 440 click 1 >/dev/null 2>&1; done'
# a display of our own (one a busy machine's other programs are not starting at the same moment)
for _ in $(seq 1 20); do
    display=":$((200 + RANDOM % 700))"
    [[ -e "/tmp/.X${display#:}-lock" ]] && continue
    Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >"$out/xvfb.log" 2>&1 &
    xvfb=$!
    for _ in $(seq 1 100); do DISPLAY=$display xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done
    DISPLAY=$display xdotool getdisplaygeometry >/dev/null 2>&1 && break
    kill "$xvfb" 2>/dev/null || true
    xvfb=""
done
[[ -n "$xvfb" ]] || { echo "no display could be started" >&2; exit 1; }
export DISPLAY=$display
if [[ -n "$minutes" ]]; then (eval "$closer") & clicker=$!; fi
dotnet "$dll" --windowed --frames "$want_frames" --seed "$seed" --inputs "$script" --data-dir "$out/data" \
    --trace "$out/trace.jsonl" --screenshot "$out/last.png" --offline "${scene_arg[@]}" > "$out/game.log" 2>&1 || true
[[ -n "$clicker" ]] && kill "$clicker" 2>/dev/null || true
clicker=""
kill "$xvfb" 2>/dev/null || true
xvfb=""
sleep 0.5
kill "$watcher" 2>/dev/null || true
watcher=""
if [[ -n "$stress" ]]; then kill -INT "$stress" 2>/dev/null || true; wait "$stress" 2>/dev/null || true; stress=""; fi
kill -INT "$recorder"; wait "$recorder" 2>/dev/null || true
recorder=""

dotnet "$bench" recording --wav "$out/recording.wav" --trace "$out/trace.jsonl" | tee "$out/report.txt"
awk '/Buffer Latency/ {b += $3; n++} /Sink Latency/ {s += $3} END {if (n) printf "the sound server holds %.1f ms of the game ahead and plays %.1f ms late (mean of %d looks)\n", b / n / 1000, s / n / 1000, n}' \
    "$out/latency.txt" | tee -a "$out/report.txt"
echo "files in $out"
