#!/usr/bin/env bash
# The shared leaderboard under load, on this machine's loopback address only: genuine replays are made by playing
# the game headless (a tap every few frames, one launch a seed), then submitted to one server on SQLite, one on
# PostgreSQL and three on one PostgreSQL, and the leaderboard is asked for many times. Every server, the database
# and the folders are removed at the end. Usage: bench/server-load.sh [LAUNCHES] (default 48). Figures: bench/README.md.
set -euo pipefail
cd "$(dirname "$0")/.."
launches=${1:-48}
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

echo "== building" >&2
for project in src/Yuffo.Desktop src/Yuffo.Server bench/Yuffo.Load; do dotnet build "$project" -c Release >/dev/null; done
game=src/Yuffo.Desktop/bin/Release/net10.0/yuffo.dll
server=src/Yuffo.Server/bin/Release/net10.0/yuffo-server.dll
load=bench/Yuffo.Load/bin/Release/net10.0/Yuffo.Load.dll

echo "== making genuine replays ($launches launches)" >&2
mkdir -p "$work/replays"
for seed in $(seq 1 "$launches"); do
    every=$((37 + seed % 11))
    { echo "400 down 427 289"; echo "402 up"; for f in $(seq 420 "$every" 12000); do echo "$f down 500 240"; echo "$((f + 2)) up"; done; } >"$work/taps.txt"
    dotnet "$game" --headless --frames 12000 --seed "$seed" --data-dir "$work/play/$seed" --inputs "$work/taps.txt" >/dev/null
    for f in "$work/play/$seed"/replays/*.json; do [ -e "$f" ] && cp "$f" "$work/replays/$seed-$(basename "$f")"; done
done
echo "$(ls "$work/replays" | wc -l) replays" >&2

pgport=$(free_port)
pg=$(.ci/postgres start "$work/pg" "$pgport")

# scenario NAME INSTANCES [postgres]: fresh data, the servers started and healthy, the load, the servers stopped
scenario() {
    local name=$1 instances=$2 database=${3:-}
    local urls=() extra=()
    if [ -n "$database" ]; then
        psql -h 127.0.0.1 -p "$pgport" -U yuffo -d postgres -qc "CREATE DATABASE $name" >/dev/null
        extra=(--postgres "${pg/Database=postgres/Database=$name}")
    fi
    pids=()
    for i in $(seq 1 "$instances"); do
        local port
        port=$(free_port)
        dotnet "$server" --urls "http://127.0.0.1:$port" --data-dir "$work/$name" --workers 4 --queue-limit 16 \
            --requests-per-address 1000000 --requests-per-player 1000000 "${extra[@]}" >"$work/$name-$i.log" 2>&1 &
        pids+=($!)
        urls+=("http://127.0.0.1:$port")
        # one at a time: each migrates the schema (or finds it made) before the next starts
        for _ in $(seq 1 100); do curl -fs "http://127.0.0.1:$port/health" >/dev/null 2>&1 && break; sleep 0.2; done
    done
    local result
    result=$(dotnet "$load" --servers "$(IFS=,; echo "${urls[*]}")" --replays "$work/replays" --players 16 --concurrency 24 --queries 600)
    echo "{\"scenario\":\"$name\",${result#\{}"
    for pid in "${pids[@]}"; do kill "$pid"; done
    wait 2>/dev/null || true
    pids=()
}

scenario sqlite_one 1
scenario postgres_one 1 postgres
scenario postgres_three 3 postgres
