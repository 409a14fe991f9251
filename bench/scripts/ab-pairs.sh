# Sourced by the A/B scripts. ab_pairs A B PAIRS UNIT calls the caller's `run BUILD NAME` (which prints one
# figure) for A and B once each to warm the caches, then alternately A B A B PAIRS times, and prints both
# medians and their ratio.
median() { printf '%s\n' "$@" | sort -n | awk '{v[NR]=$1} END {print (NR % 2) ? v[(NR+1)/2] : (v[NR/2] + v[NR/2+1]) / 2}'; }

ab_pairs() {
    local a=$1 b=$2 pairs=$3 unit=$4 i ma mb
    local -a ta=() tb=()
    run "$a" a >/dev/null; run "$b" b >/dev/null   # caches warm, records made
    for ((i = 0; i < pairs; i++)); do ta+=("$(run "$a" a)"); tb+=("$(run "$b" b)"); done
    ma=$(median "${ta[@]}"); mb=$(median "${tb[@]}")
    echo "A $a: median $ma $unit (${ta[*]})"
    echo "B $b: median $mb $unit (${tb[*]})"
    awk -v a="$ma" -v b="$mb" -v u="$unit" 'BEGIN {printf "B/A %.2fx (B-A %+.1f %s)\n", b / a, b - a, u}'
}
