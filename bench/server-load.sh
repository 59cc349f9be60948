#!/usr/bin/env bash
# The shared leaderboard under load, on this machine's loopback address only. Genuine replays are made by playing the
# game headless (a tap every few frames, one launch a seed); then, each on fresh data:
#   first   the time from a server's start to its first verdict
#   board   1,000,000 players with a best and 10 friends each on one PostgreSQL, two servers, the board asked 1,000 times a second
#   pages   the same board on the web: the board page, the API's board and a player's page and API answer, 1,000 times a
#           second each, kept as the servers keep them (a few seconds) and drawn afresh for every request
#   daily   the same players with 31 days of daily boards (every keyed player and one in ten of the others each day),
#           two servers, today's board asked 500 and 1,000 times a second, the game's own beside it
#   checks  runs checked a second with 1, 2 and 4 checkers (--role checker) behind one --role api server
#   flood   one player floods with the costliest runs while honest players send theirs
# Every server, the database and the folders are removed at the end.
# Usage: bench/server-load.sh [all|first|board|pages|daily|checks|flood] [LAUNCHES] (default all, 48). Figures: bench/README.md.
set -euo pipefail
cd "$(dirname "$0")/.."
what=${1:-all}
launches=${2:-48}
work=$(mktemp -d /tmp/yuffo-load.XXXXXX)
chmod 755 "$work"
pids=()
cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    .ci/postgres stop "$work/pg"
    rm -rf "$work"
}
trap cleanup EXIT

free_port() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
want() { [ "$what" = all ] || [ "$what" = "$1" ]; }

echo "== building" >&2
for project in src/Yuffo.Desktop src/Yuffo.Server bench/Yuffo.Load; do dotnet build "$project" -c Release >/dev/null; done
game=src/Yuffo.Desktop/bin/Release/net10.0/yuffo.dll
server=src/Yuffo.Server/bin/Release/net10.0/yuffo-server.dll
load=bench/Yuffo.Load/bin/Release/net10.0/Yuffo.Load.dll

if want first || want checks || want flood; then
    echo "== making genuine replays ($launches launches)" >&2
    mkdir -p "$work/replays"
    for seed in $(seq 1 "$launches"); do
        every=$((37 + seed % 11))
        { echo "400 down 427 289"; echo "402 up"; for f in $(seq 420 "$every" 12000); do echo "$f down 500 240"; echo "$((f + 2)) up"; done; } >"$work/taps.txt"
        dotnet "$game" --headless --frames 12000 --seed "$seed" --data-dir "$work/play/$seed" --inputs "$work/taps.txt" >/dev/null
        for f in "$work/play/$seed"/replays/*.json; do [ -e "$f" ] && cp "$f" "$work/replays/$seed-$(basename "$f")"; done
    done
    echo "$(ls "$work/replays" | wc -l) replays" >&2
fi

pgport=$(free_port)
# buffers that hold a million players' board, as a database server for one would have
pg=$(.ci/postgres start "$work/pg" "$pgport" "-c shared_buffers=2GB")
# a pool per server of about the cores PostgreSQL has: more connections only take turns on them
database() { psql -h 127.0.0.1 -p "$pgport" -U yuffo -d postgres -qc "CREATE DATABASE $1" >/dev/null; echo "${pg/Database=postgres/Database=$1};Maximum Pool Size=16"; }

# serve NAME ARGS…: one server on a port of its own, healthy before it returns; its address in $url
serve() {
    local name=$1 port
    shift
    port=$(free_port)
    dotnet "$server" --urls "http://127.0.0.1:$port" --data-dir "$work/$name" "$@" >"$work/$name-$port.log" 2>&1 &
    pids+=($!)
    url="http://127.0.0.1:$port"
    for _ in $(seq 1 300); do curl -fs "$url/health/live" >/dev/null 2>&1 && return; sleep 0.1; done
    echo "the server $name did not start" >&2
    cat "$work/$name-$port.log" >&2
    exit 1
}
stop_all() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    pids=()
}

if want first; then
    echo "== first check after start" >&2
    for round in 1 2 3; do
        started=$(date +%s.%N)
        serve "first$round"
        result=$(dotnet "$load" checks --servers "$url" --replays "$work/replays" --runs 1)
        done_at=$(date +%s.%N)
        echo "{\"scenario\":\"first\",\"round\":$round,\"startToVerdictSeconds\":$(echo "$done_at - $started" | bc),\"check\":$result}"
        stop_all
    done
fi

if want board; then
    echo "== 1,000,000 players, two servers on one PostgreSQL" >&2
    conn=$(database board)
    serve board0 --postgres "$conn" # makes the schema
    stop_all
    dotnet "$load" seed --postgres "$conn" --players 1000000 --friends 10 --keyed 2000 --keys "$work/keys.txt" --limit-seconds 1800
    serve board1 --postgres "$conn" --workers 1 --requests-per-player 1000000 --signed-requests-per-address 10000000
    first=$url
    serve board2 --postgres "$conn" --workers 1 --requests-per-player 1000000 --signed-requests-per-address 10000000
    for rate in 500 1000 1000 1000; do
        result=$(dotnet "$load" board --servers "$first,$url" --keys "$work/keys.txt" --rate "$rate" --seconds 30 --warmup 5)
        echo "{\"scenario\":\"board\",\"players\":1000000,\"load\":\"$(cut -d' ' -f1 /proc/loadavg)\",${result#\{}"
    done
    stop_all
fi

if want pages; then
    echo "== the board on the web: 1,000,000 players, two servers on one PostgreSQL" >&2
    conn=$(database pages)
    serve pages1 --postgres "$conn" --workers 1
    dotnet "$load" seed --postgres "$conn" --players 1000000 --friends 1 --keyed 1 --keys "$work/keys.txt" --limit-seconds 1800 >&2
    stop_all
    for keep in 5 0; do
        urls=()
        for i in 1 2; do
            serve "pages$keep-$i" --postgres "$conn" --workers 1 --page-cache-seconds "$keep" --public-requests-per-address 10000000
            urls+=("$url")
        done
        for path in / /api/boards/all "/players/Runner%200000042" "/api/players/Runner%200000042"; do
            result=$(dotnet "$load" pages --servers "$(IFS=,; echo "${urls[*]}")" --path "$path" --rate 1000 --seconds 20 --warmup 5)
            echo "{\"scenario\":\"pages\",\"path\":\"$path\",\"keptSeconds\":$keep,${result#\{}"
        done
        stop_all
    done
fi

if want daily; then
    echo "== 1,000,000 players and 31 days of daily boards, two servers on one PostgreSQL" >&2
    conn=$(database daily)
    serve daily1 --postgres "$conn" --workers 1 --requests-per-player 1000000 --signed-requests-per-address 10000000
    first=$url
    seeded=$(dotnet "$load" seed --postgres "$conn" --players 1000000 --friends 10 --keyed 2000 --daily-days 31 --daily-share 10 \
        --keys "$work/keys.txt" --limit-seconds 1800)
    echo "$seeded" >&2
    serve daily2 --postgres "$conn" --workers 1 --requests-per-player 1000000 --signed-requests-per-address 10000000
    # the game's own board beside it, on the same data and the same machine load
    for board in "leaderboard/daily-$(date -u +%F)" leaderboard; do
        for rate in 500 1000; do
            result=$(dotnet "$load" board --servers "$first,$url" --keys "$work/keys.txt" --path "$board" --rate "$rate" --seconds 30 --warmup 5)
            echo "{\"scenario\":\"daily\",\"players\":1000000,\"seeded\":$seeded,${result#\{}"
        done
    done
    stop_all
fi

if want checks; then
    for checkers in 1 2 4; do
        echo "== runs checked with $checkers checkers" >&2
        conn=$(database "checks$checkers")
        serve "api$checkers" --postgres "$conn" --role api --queue-limit 1000 --answer-seconds 600 --requests-per-address 1000000
        api=$url
        for i in $(seq 1 "$checkers"); do serve "checker$checkers-$i" --postgres "$conn" --role checker --workers 1; done
        result=$(dotnet "$load" checks --servers "$api" --replays "$work/replays")
        echo "{\"scenario\":\"checks\",\"checkers\":$checkers,${result#\{}"
        stop_all
    done
fi

if want flood; then
    for workers in 1 4; do
        echo "== a flood of the costliest runs, $workers workers" >&2
        # every player here comes from 127.0.0.1: the limits per address as if each came from their own
        serve "flood$workers" --workers "$workers" --requests-per-player 1000000 --requests-per-address 10000000 --signed-requests-per-address 10000000
        result=$(dotnet "$load" flood --servers "$url" --replays "$work/replays" --seconds 20) || true # an honest run refused is a figure too
        echo "{\"scenario\":\"flood\",\"workers\":$workers,${result#\{}"
        stop_all
    done
fi
