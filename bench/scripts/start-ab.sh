#!/usr/bin/env bash
# Start-up of two builds of the game side by side: process start to its first frame shown and out (--frames 1),
# alternately A B A B under one X server, medians in ms. With --with-client another X client stays connected
# throughout, as on a desktop (where the server never finds itself without clients and never resets). A build is a
# binary or a .dll (run with dotnet).
# Usage (inside xvfb-run -a -s "-screen 0 1280x720x24"): start-ab.sh GAME_A GAME_B [pairs] [--with-client]
set -euo pipefail
a=$1; b=$2; pairs=${3:-15}; client=${4:-}
data=$(mktemp -d)
holder=""
if [ "$client" = "--with-client" ]; then
    python3 -c 'import ctypes,time; x=ctypes.CDLL("libX11.so.6"); x.XOpenDisplay.restype=ctypes.c_void_p; assert x.XOpenDisplay(None); time.sleep(3600)' &
    holder=$!
    sleep 0.5
fi
trap '[ -n "$holder" ] && kill $holder; rm -rf "$data"' EXIT
run() {
    local s e cmd=("$1"); [[ $1 == *.dll ]] && cmd=(dotnet "$1")
    s=$(date +%s%N); "${cmd[@]}" --data-dir "$data/$2" --size 1280x720 --seed 7 --frames 1 >/dev/null 2>&1; e=$(date +%s%N)
    echo $(( (e - s) / 1000000 ))
}
source "$(dirname "$0")/ab-pairs.sh"
ab_pairs "$a" "$b" "$pairs" ms
