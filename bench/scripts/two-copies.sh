#!/usr/bin/env bash
# Two copies on one data folder: while a headless autoplaying game runs, starts a second copy ATTEMPTS times
# (each must exit 1 with the in-use message) and lists the records (must work). Then kills the first copy
# with SIGKILL and checks that a new start is not blocked, and that the counters add up: every start of the
# first copy counted its games, nothing was lost to the second. Prints one summary line.
# Usage: bench/scripts/two-copies.sh [ATTEMPTS] (default 20); needs a Debug build.
set -uo pipefail
cd "$(dirname "$0")/../.."
attempts=${1:-20}
game=src/Tarnwick/bin/Debug/net10.0/Tarnwick.dll
[ -f "$game" ] || { echo "build first: dotnet build Tarnwick.slnx -c Debug"; exit 2; }
dir=$(mktemp -d)
trap 'kill -9 "${first:-}" 2>/dev/null; rm -rf "$dir"' EXIT
data="$dir/data"

dotnet "$game" --headless --autoplay --frames 100000000 --seed 1 --data-dir "$data" >/dev/null 2>&1 &
first=$!
until dotnet "$game" records --data-dir "$data" 2>/dev/null | grep -q '^gamesPlayed'; do sleep 0.2; done

refused=0; other=0; listed=0
for ((i = 1; i <= attempts; i++)); do
    err=$(dotnet "$game" --headless --autoplay --frames 600 --seed 2 --data-dir "$data" 2>&1 >/dev/null); rc=$?
    if [ "$rc" -eq 1 ] && [ "$err" = "Tarnwick is already running with the data folder $data" ]; then refused=$((refused + 1))
    else other=$((other + 1)); echo "attempt $i: exit $rc: $err"; fi
    dotnet "$game" records --data-dir "$data" >/dev/null 2>&1 && listed=$((listed + 1))
done
before=$(dotnet "$game" records --data-dir "$data" | sed -nE 's/^gamesPlayed\tint\t//p')
kill -9 "$first"; wait "$first" 2>/dev/null
dotnet "$game" --headless --autoplay --frames 600 --seed 3 --data-dir "$data" >/dev/null 2>&1; after_rc=$?
after=$(dotnet "$game" records --data-dir "$data" | sed -nE 's/^gamesPlayed\tint\t//p')
echo "second copy refused $refused of $attempts (other outcomes $other); records listed while running $listed of $attempts; start after kill -9: exit $after_rc; gamesPlayed $before before the kill, $after after one more start (expected $((before + 1)) or more)"
