#!/usr/bin/env bash
# Cold start of the game against a bare Raylib-cs window, measured alternately in one run.
#
#   xvfb-run -n 99 -s "-screen 0 1280x1024x24" bench/coldstart.sh [ROUNDS] [extra game/bare flags, e.g. --no-msaa]
#
# LP_NUM_THREADS=4 (Mesa's llvmpipe) steadies the figures on a busy machine; it applies to both sides alike.
#
# Each round starts the bare window (bench/Twofold.BareStart) and the game (`--screenshot x.png --frames 1`,
# muted, a fresh data directory), one after the other, and reads three figures from each: the time from the
# process's start and from Main to the end of the first frame (the game's "--stats" line, the bare
# program's own line in the same words), and the wall time from launching the process to its exit.
# Medians, ranges and the game/bare ratios are printed at the end.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-7}
shift || true
extra=("$@")
: "${DISPLAY:?run under an X display, e.g. xvfb-run -n 99 -s \"-screen 0 1280x1024x24\" $0}"

dotnet build -c Release -v q -nologo src/Twofold.Desktop >/dev/null
dotnet build -c Release -v q -nologo bench/Twofold.BareStart >/dev/null
# GAME=path/to/Twofold.Desktop measures another build of the game (an older commit's, for a before/after).
game=${GAME:-src/Twofold.Desktop/bin/Release/net10.0/Twofold.Desktop}
bare=bench/Twofold.BareStart/bin/Release/net10.0/Twofold.BareStart
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

now_ms() { echo $(( $(date +%s%N) / 1000000 )); }
since_process() { sed -n 's/.*first frame \([0-9]*\) ms after process start.*/\1/p' | head -n 1; }
# An older game's --stats said only "first frame N ms after start", from Main: read that too (GAME=...).
since_main() { sed -n -e 's/.*first frame .*(\([0-9]*\) ms after Main).*/\1/p' -e 's/.*first frame \([0-9]*\) ms after start.*/\1/p' | head -n 1; }

bare_proc=(); bare_first=(); bare_wall=(); game_proc=(); game_first=(); game_wall=()
for ((r = 1; r <= rounds; r++)); do
    t0=$(now_ms)
    out=$("$bare" --screenshot "$tmp/bare.png" "${extra[@]}" 2>&1)
    t1=$(now_ms)
    bare_proc+=("$(since_process <<<"$out")"); bare_first+=("$(since_main <<<"$out")"); bare_wall+=($((t1 - t0)))

    data=$(mktemp -d -p "$tmp")
    t0=$(now_ms)
    out=$("$game" --screenshot "$tmp/game.png" --frames 1 --mute --seed 3 --data-dir "$data" --stats "${extra[@]}" 2>&1)
    t1=$(now_ms)
    game_proc+=("$(since_process <<<"$out")"); game_first+=("$(since_main <<<"$out")"); game_wall+=($((t1 - t0)))
    if [ -z "${game_first[-1]}" ] || [ -z "${bare_first[-1]}" ]; then
        echo "coldstart: a run printed no first-frame figure; its output ends:" >&2
        tail -n 5 <<<"$out" >&2
        exit 1
    fi
    printf 'round %d: first frame after process start: bare %s ms, game %s ms; after Main: bare %s, game %s; to exit: bare %s, game %s\n' \
        "$r" "${bare_proc[-1]}" "${game_proc[-1]}" "${bare_first[-1]}" "${game_first[-1]}" "${bare_wall[-1]}" "${game_wall[-1]}"
done

median() { printf '%s\n' "$@" | grep . | sort -n | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
range() { printf '%s\n' "$@" | grep . | sort -n | awk 'NR==1{lo=$1} {hi=$1} END {print lo "-" hi}'; }
report() {
    local name=$1; shift
    local -n b=$1 g=$2
    local mb mg
    mb=$(median "${b[@]}"); mg=$(median "${g[@]}")
    printf '%-34s bare %6s ms (%s), game %6s ms (%s), ratio %s\n' "$name" "$mb" "$(range "${b[@]}")" \
        "$mg" "$(range "${g[@]}")" "$(awk -v g="$mg" -v b="$mb" 'BEGIN {printf "%.2fx", g / b}')"
}
echo "cold start, median of $rounds alternating rounds ${extra[*]:-}"
[ -n "$(printf '%s' "${game_proc[@]}")" ] && report "process start to first frame:" bare_proc game_proc
report "Main to first frame:" bare_first game_first
report "launch to exit:" bare_wall game_wall
