#!/usr/bin/env bash
# Start-up of two builds of the game side by side, alternately A B A B under one X server, medians in ms, two rows:
#   shown: launch to the first frame presented, as the game reports it (TARNWICK_FIRST_FRAME_FILE, the monotonic
#          clock), against the same clock read just before the game's exec: what a player waits for;
#   out:   process start to its first frame shown and out (--frames 1), by the wall clock.
# With --with-client another X client stays connected throughout, as on a desktop (where the server never finds
# itself without clients and never resets). A build is a binary or a .dll (run with dotnet).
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
# The launch's moment is written by the process that then becomes the game (exec), so nothing of the launcher's own
# start is counted. The game gets the script's environment and signals as they were: Python would otherwise set
# LC_CTYPE under a C locale (which changes what libX11 reads as the window opens) and leave SIGPIPE ignored.
launch='import os, signal, sys, time
signal.signal(signal.SIGPIPE, signal.SIG_DFL)
open(sys.argv[1], "w").write(str(time.monotonic_ns()))
os.execvp(sys.argv[2], sys.argv[2:])'
run() {
    local s e cmd=("$1"); [[ $1 == *.dll ]] && cmd=(dotnet "$1")
    local args=(--data-dir "$data/$2" --size 1280x720 --seed 7 --frames 1)
    if [ "$mode" = shown ]; then
        rm -f "$data/launched" "$data/shown"
        TARNWICK_FIRST_FRAME_FILE="$data/shown" PYTHONCOERCECLOCALE=0 python3 -c "$launch" "$data/launched" "${cmd[@]}" "${args[@]}" >/dev/null 2>&1
        echo $(( ($(cat "$data/shown") - $(cat "$data/launched")) / 1000000 ))
    else
        s=$(date +%s%N); "${cmd[@]}" "${args[@]}" >/dev/null 2>&1; e=$(date +%s%N)
        echo $(( (e - s) / 1000000 ))
    fi
}
source "$(dirname "$0")/ab-pairs.sh"
echo "start to first frame shown:"; mode=shown; ab_pairs "$a" "$b" "$pairs" ms
echo "start to first frame shown and out:"; mode=out; ab_pairs "$a" "$b" "$pairs" ms
