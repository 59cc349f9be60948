#!/usr/bin/env bash
# The real program started on data folders full of hostile stored files.
#
#   bench/stored-files/hostile-files.sh [PROGRAM.dll] [RUNS] [SEED]
#
# make-hostile.py puts one hostile file (random bytes, cut short, a wrong entry, a 10,000-character name, deep
# nesting, a FIFO, a link to /dev/zero, a 3 GB sparse file, a folder...) in the place of each of the six stored
# files of every folder: RUNS folders, 6 × RUNS files. Each folder gets one headless run of a few frames through
# the title scene, four at a time, each under a 30 s limit. A run passes when it exits 0 within the limit, prints
# its summary, writes at most one log line per hostile file and no stack trace. Peak memory and time are reported.
# Without PROGRAM the Release build of this checkout is built and used.
set -euo pipefail
cd "$(dirname "$0")/../.."

program=${1:-}
runs=${2:-500}
seed=${3:-1}
if [[ -z "$program" ]]; then
    dotnet build src/Yuffo.Desktop -c Release -v quiet -nologo >/dev/null
    program=src/Yuffo.Desktop/bin/Release/net10.0/yuffo.dll
fi
program=$(realpath "$program")

work=$(mktemp -d)
if [[ -n ${KEEP:-} ]]; then echo "cases kept in $work"; else trap 'rm -rf "$work"' EXIT; fi
echo "hostile files laid out ($((runs * 6)) in $runs folders):"
python3 bench/stored-files/make-hostile.py "$work/cases" "$runs" "$seed"

one() {
    local dir=$1 program=$2 rc=0
    /usr/bin/time -f '%M %e' -o "$dir/.time" timeout 30 dotnet "$program" --headless --scene Title --frames 30 --seed 1 \
        --data-dir "$dir" >"$dir/.out" 2>"$dir/.err" </dev/null || rc=$?
    echo "$rc" >"$dir/.rc"
}
export -f one
find "$work/cases" -mindepth 1 -maxdepth 1 -type d | sort | xargs -P 4 -I{} bash -c 'one "$@"' _ {} "$program"

passed=0 failed=0
: >"$work/kb" ; : >"$work/s"
for dir in "$work"/cases/*/; do
    rc=$(cat "$dir/.rc")
    # the last line: a run ended by a signal has a line about it first
    read -r kb secs < <(tail -n 1 "$dir/.time") || true
    [[ $kb =~ ^[0-9]+$ ]] || kb=0
    [[ $secs =~ ^[0-9.]+$ ]] || secs=0
    echo "$kb" >>"$work/kb"; echo "$secs" >>"$work/s"
    lines=$(grep -c . "$dir/.err" || true)
    summary=$(tail -n 1 "$dir/.out" 2>/dev/null || true)
    if [[ $rc == 0 && $summary == '{"frames":30,'* && $lines -le 6 ]] && ! grep -q '   at \|Exception' "$dir/.err"; then
        passed=$((passed + 1))
    else
        failed=$((failed + 1))
        echo "FAILED $(basename "$dir"): exit $rc, $lines lines on stderr: $(head -c 300 "$dir/.err")"
    fi
done
median() { sort -n "$1" | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
maximum() { sort -n "$1" | tail -n 1; }
echo "runs: $runs ($((runs * 6)) hostile files), passed: $passed, failed: $failed (of them hung past 30 s: $(grep -lx 124 "$work"/cases/*/.rc | wc -l), exit 1: $(grep -lx 1 "$work"/cases/*/.rc | wc -l))"
echo "peak memory per run: median $(( $(median "$work/kb") / 1024 )) MB, worst $(( $(maximum "$work/kb") / 1024 )) MB"
echo "time per run: median $(median "$work/s") s, worst $(maximum "$work/s") s"
