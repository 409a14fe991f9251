#!/usr/bin/env bash
# What `Tarnwick verify` costs a frame, for two builds side by side (a native binary, or a JIT build given as
# its Tarnwick.dll, which is run with dotnet): the replays of one headless bot session verified 16 times over and
# 2 times over, the difference divided by the frames between them, so the process's start and the first
# (compiling) passes fall out. Alternately A B A B, medians in µs per frame.
# Usage: verify-ab.sh GAME_A GAME_B [pairs]    (the replays are recorded by GAME_A)
set -euo pipefail
a=$1; b=$2; pairs=${3:-5}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
game() { case "$1" in *.dll) dotnet "$@" ;; *) "$@" ;; esac; }
game "$a" --headless --autoplay --frames 40000 --seed 5 --data-dir "$data/rec" >/dev/null 2>&1
replays=("$data"/rec/replays/*.replay)
frames=$(game "$a" verify "${replays[@]}" | awk '/: verified, score/ {s += $(NF - 1)} END {print s}')
echo "${#replays[@]} replays, $frames frames"
times() { local n=$1 i; for ((i = 0; i < n; i++)); do printf '%s\n' "${replays[@]}"; done; }
timed() { local s e; s=$(date +%s%N); game "$1" verify $(times "$2") >/dev/null; e=$(date +%s%N); echo $((e - s)); }
run() {
    local long short
    long=$(timed "$1" 16); short=$(timed "$1" 2)
    awk -v l="$long" -v s="$short" -v f="$frames" 'BEGIN {printf "%.2f\n", (l - s) / 1000 / (14 * f)}'
}
source "$(dirname "$0")/ab-pairs.sh"
ab_pairs "$a" "$b" "$pairs" "µs/frame"
