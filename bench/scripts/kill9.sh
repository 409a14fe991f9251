#!/usr/bin/env bash
# Kills a headless autoplaying game with SIGKILL at a random moment, TRIALS times on one data folder, and
# checks after each kill that the records still open, nothing was moved aside, no counter went down, and the
# next start is not blocked by the dead game's folder lock. Prints one summary line.
# Usage: bench/scripts/kill9.sh [TRIALS] (default 200); needs a Debug build (dotnet build Tarnwick.slnx).
set -uo pipefail
cd "$(dirname "$0")/../.."
trials=${1:-200}
game=src/Tarnwick/bin/Debug/net10.0/Tarnwick.dll
[ -f "$game" ] || { echo "build first: dotnet build Tarnwick.slnx -c Debug"; exit 2; }
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
data="$dir/data"

counter() { sed -nE "s/^$1\t(int|string)\t(-?[0-9]+)$/\2/p" <<<"$2"; }
keys="gamesPlayed totalScore gameOverCount totalPlayedMinutes"

ok=0; unreadable=0; decreased=0; blocked=0; early=0
declare -A last
for k in $keys; do last[$k]=0; done
for ((t = 1; t <= trials; t++)); do
    dotnet "$game" --headless --autoplay --frames 100000000 --seed "$t" --data-dir "$data" >/dev/null 2>"$dir/err" &
    pid=$!
    sleep "$(awk -v s="$RANDOM" 'BEGIN { srand(s); printf "%.2f", 0.4 + rand() * 1.2 }')"
    if ! kill -0 "$pid" 2>/dev/null; then
        early=$((early + 1))
        grep -q "already running" "$dir/err" && blocked=$((blocked + 1))
    fi
    kill -9 "$pid" 2>/dev/null
    wait "$pid" 2>/dev/null

    if ! records=$(dotnet "$game" records --data-dir "$data" 2>"$dir/rerr"); then
        unreadable=$((unreadable + 1)); cat "$dir/rerr"; continue
    fi
    bad=0
    for k in $keys; do
        v=$(counter "$k" "$records"); v=${v:-0}
        # gameOverCount restarts at 0 after each interstitial; only the others must never go down.
        if [ "$k" != gameOverCount ] && [ "$v" -lt "${last[$k]}" ]; then bad=1; echo "trial $t: $k went from ${last[$k]} to $v"; fi
        last[$k]=$v
    done
    decreased=$((decreased + bad))
    [ "$bad" -eq 0 ] && ok=$((ok + 1))
done
asides=$(find "$data" -name '*.corrupt-*' | wc -l)
echo "trials $trials: sound $ok, records unreadable $unreadable, counter went down $decreased, files moved aside $asides, exited before the kill $early (of them refused as already running $blocked); gamesPlayed ${last[gamesPlayed]}, totalScore ${last[totalScore]}, totalPlayedMinutes ${last[totalPlayedMinutes]}"
