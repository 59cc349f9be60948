#!/usr/bin/env bash
# Two copies of the game started on one data folder, PAIRS times: does a best score get lost?
#
#   bench/stored-files/two-copies.sh [PROGRAM.dll] [PAIRS]
#
# Each pair gets a fresh folder. Copy A starts, copy B starts DELAY seconds later on the same folder, both headless,
# each playing its own seed in the land world until FRAMES logic frames have passed (a few deaths each). A pair
# "lost a best score" when the best score left in record.json, or the top of leaderboard.json, is lower than the
# best that a copy which ran to its end reported in its summary. A copy refused at start (exit code 2) made no score.
# Without PROGRAM the Release build of this checkout is built and used.
set -euo pipefail
cd "$(dirname "$0")/../.."

program=${1:-}
pairs=${2:-10}
frames=${FRAMES:-3000}
delay=${DELAY:-0.15}
if [[ -z "$program" ]]; then
    dotnet build src/Yuffo.Desktop -c Release -v quiet -nologo >/dev/null
    program=src/Yuffo.Desktop/bin/Release/net10.0/yuffo.dll
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

summary_best() { tail -n 1 "$1" | sed -n 's/.*"highScore":\([0-9-]*\).*/\1/p'; }
record_best() { sed -n 's/.*"HighScore": *\([0-9-]*\).*/\1/p' "$1/record.json" 2>/dev/null | head -n 1; }
board_best() { sed -n 's/.*"score": *\([0-9-]*\).*/\1/p' "$1/leaderboard.json" 2>/dev/null | sort -n | tail -n 1; }

lost=0 refused=0 both_ran=0
for ((i = 1; i <= pairs; i++)); do
    dir="$work/pair$i"
    mkdir -p "$dir"
    dotnet "$program" --headless --scene Land --frames "$frames" --seed $((100 + i)) --data-dir "$dir/data" \
        >"$dir/a.out" 2>"$dir/a.err" &
    a=$!
    sleep "$delay"
    dotnet "$program" --headless --scene Land --frames "$frames" --seed $((200 + i)) --data-dir "$dir/data" \
        >"$dir/b.out" 2>"$dir/b.err" &
    b=$!
    rc_a=0 rc_b=0
    wait $a || rc_a=$?
    wait $b || rc_b=$?

    want=0 ran=0
    for c in a b; do
        rc_var=rc_$c
        if [[ ${!rc_var} == 0 ]]; then
            ran=$((ran + 1))
            best=$(summary_best "$dir/$c.out")
            ((best > want)) && want=$best
        fi
    done
    ((ran == 2)) && both_ran=$((both_ran + 1))
    ((rc_b == 2)) && refused=$((refused + 1))
    got_record=$(record_best "$dir/data"); got_record=${got_record:-0}
    got_board=$(board_best "$dir/data"); got_board=${got_board:-0}
    verdict=kept
    if ((got_record < want || got_board < want)); then
        verdict=LOST
        lost=$((lost + 1))
    fi
    note=""
    ((rc_b == 2)) && note="  B refused: $(head -n 1 "$dir/b.err")"
    printf 'pair %2d: A exit %d, B exit %d, best made %3d, record %3d, leaderboard %3d: %s%s\n' \
        "$i" "$rc_a" "$rc_b" "$want" "$got_record" "$got_board" "$verdict" "$note"
done
echo "pairs: $pairs, both copies ran: $both_ran, second copy refused: $refused, lost a best score: $lost"

# A copy killed with SIGKILL in the middle of its run must not keep the folder from the next one.
dir="$work/killed"
mkdir -p "$dir"
dotnet "$program" --headless --scene Land --frames 100000000 --seed 7 --data-dir "$dir/data" >/dev/null 2>&1 &
victim=$!
for _ in $(seq 50); do [[ -s "$dir/data/record.json" ]] && break; sleep 0.1; done
kill -9 "$victim"
wait "$victim" 2>/dev/null || true
rc=0
dotnet "$program" --headless --scene Land --frames 300 --seed 8 --data-dir "$dir/data" >"$dir/next.out" 2>"$dir/next.err" || rc=$?
echo "after kill -9 of a copy in mid-run, the next copy on its folder: exit $rc"
