#!/usr/bin/env bash
# Peak memory of two builds of the game side by side: the peak resident set (VmHWM, through /usr/bin/time) of a
# seeded autoplay run, alternately A B A B under one X server, medians in MiB. A build is a binary or a .dll
# (run with dotnet).
# Usage (inside xvfb-run -a -s "-screen 0 1280x720x24"): peak-ab.sh GAME_A GAME_B [pairs] [frames]
set -euo pipefail
a=$1; b=$2; pairs=${3:-5}; frames=${4:-300}
data=$(mktemp -d)
report=$(mktemp)
trap 'rm -rf "$data" "$report"' EXIT
run() {
    local cmd=("$1"); [[ $1 == *.dll ]] && cmd=(dotnet "$1")
    rm -rf "${data:?}/$2"
    /usr/bin/time -o "$report" -f %M "${cmd[@]}" --data-dir "$data/$2" --size 1280x720 --seed 7 --frames "$frames" --autoplay >/dev/null 2>&1
    awk '{printf "%.1f\n", $1 / 1024}' "$report"   # KiB to MiB
}
source "$(dirname "$0")/ab-pairs.sh"
ab_pairs "$a" "$b" "$pairs" MiB
