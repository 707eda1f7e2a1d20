#!/usr/bin/env bash
# Start-up hitches of the game in the real window, for each start-up option, measured alternately in one run.
#
#   bench/hitches.sh [--rounds N] [--frames N] [--msaa] [--variants "V ..."]   (under an X display, e.g. xvfb-run -n 99 -s "-screen 0 1280x1024x24")
#
# Each round plays the game once per variant: `--autoplay 30 --seed 3 --mute --stats --quit-after FRAMES`
# at the normal pace (one shot a second, so the first shots, impacts and merges and the JIT's tier changes
# fall inside), without MSAA unless --msaa, with a fresh data directory. The variants:
#   shipped         what the game does: ReadyToRun build, hidden warm-up game, tiered PGO off
#   no-warm-up      the same without the warm-up game (TWOFOLD_WARMUP=0)
#   pgo-on          the same with tiered PGO back on (DOTNET_TieredPGO=1)
#   no-r2r          an IL-only build (-p:TwofoldReadyToRun=false), warm-up and PGO as shipped
#   before          IL-only, no warm-up, PGO on: the start-up as it was
#   tc-off          shipped, with tiered compilation off (DOTNET_TieredCompilation=0): no tier changes at all
#   bare            not the game: bench/Twofold.RenderBaseline drawing a fixed 61-cube board at the same pace
#                   (--paced), whose worst frames are the machine's own noise floor
# --variants picks some of them, in that order (default: all). TWOFOLD_HITCHES=MS in the environment makes
# the game list each later frame over MS with what it did meanwhile (see src/Twofold.Desktop/Diagnostics/HitchLog.cs).
# From the game's --stats line it prints the first frame's time since the process started, the work of
# frames 1 and 2..5, the worst frame of the first second and of the rest, the median and p99 of the rest,
# and the worst frame with its number; the medians over the rounds close the run. LP_NUM_THREADS (Mesa) applies to all variants alike.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=2 frames=900 msaa=(--no-msaa)
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    --msaa) msaa=(); shift ;;
    --variants) read -r -a picked <<<"$2"; shift 2 ;;
    -h|--help) sed -n '2,21p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "hitches: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done
: "${DISPLAY:?run under an X display, e.g. xvfb-run -n 99 -s \"-screen 0 1280x1024x24\" $0}"

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
dotnet build -c Release -v q -nologo src/Twofold.Desktop >/dev/null
dotnet build -c Release -v q -nologo -p:TwofoldReadyToRun=false -o "$tmp/il" src/Twofold.Desktop >/dev/null
r2r=src/Twofold.Desktop/bin/Release/net10.0/Twofold.Desktop
il=$tmp/il/Twofold.Desktop
dotnet build -c Release -v q -nologo bench/Twofold.RenderBaseline >/dev/null
bare=bench/Twofold.RenderBaseline/bin/Release/net10.0/Twofold.RenderBaseline
"$bare" --write-board "$tmp/board.json" >/dev/null

variants=(shipped no-warm-up pgo-on no-r2r before tc-off bare)
if [ -n "${picked+x}" ]; then
  for v in "${picked[@]}"; do
    case " ${variants[*]} " in *" $v "*) ;; *) echo "hitches: no variant $v (${variants[*]})" >&2; exit 2 ;; esac
  done
  variants=("${picked[@]}")
fi
run_variant() {
  case "$1" in
    shipped) "$r2r" "${@:2}" ;;
    no-warm-up) TWOFOLD_WARMUP=0 "$r2r" "${@:2}" ;;
    pgo-on) DOTNET_TieredPGO=1 "$r2r" "${@:2}" ;;
    no-r2r) "$il" "${@:2}" ;;
    before) TWOFOLD_WARMUP=0 DOTNET_TieredPGO=1 "$il" "${@:2}" ;;
    tc-off) DOTNET_TieredCompilation=0 "$r2r" "${@:2}" ;;
    bare) "$bare" --board "$tmp/board.json" --paced --quit-after "$frames" "${msaa[@]}" ;;
  esac
}

# "variant first frame1 max2-5 firstsecond later worst worstframe" per run
for ((r = 1; r <= rounds; r++)); do
  for v in "${variants[@]}"; do
    line=""
    for try in 1 2; do
      data=$(mktemp -d -p "$tmp")
      rc=0
      run_variant "$v" --autoplay 30 --seed 3 --mute --stats --quit-after "$frames" --data-dir "$data" "${msaa[@]}" >"$tmp/out" 2>&1 || rc=$?
      line=$(grep '^stats:' "$tmp/out" || true)
      [ -n "$line" ] && break
      echo "hitches: $v (try $try) ended with exit code $rc and no figures; its output ends:" >&2
      tail -n 5 "$tmp/out" >&2
    done
    fields=$(sed -n 's/.*first frame \([0-9.]*\) ms after process start.*first 5 frames \([0-9.]*\) \([0-9.]*\) \([0-9.]*\) \([0-9.]*\) \([0-9.]*\) ms; first second [0-9]* frames, median [0-9.]*, max \([0-9.]*\) ms; later .* max \([0-9.]*\); worst frame \([0-9.]*\) ms.*/\1 \2 \3 \4 \5 \6 \7 \8 \9/p' <<<"$line" | \
      awk '{ m = $3; for (i = 4; i <= 6; i++) if ($i > m) m = $i; print $1, $2, m, $7, $8, $9 }')
    worst_frame=$(sed -n 's/.*worst frame [0-9.]* ms (frame \([0-9]*\)).*/\1/p' <<<"$line")
    # The later frames' median and p99: on a shared machine a single stall of the whole machine sets the max
    # of both sides alike, while the p99 shows what the game itself does to its frames.
    later_p=$(sed -n 's/.*later [0-9]* frames, work per frame mean [0-9.]* ms, median \([0-9.]*\), p95 [0-9.]*, p99 \([0-9.]*\),.*/\1 \2/p' <<<"$line")
    [ -n "$fields" ] && [ -n "$later_p" ] && fields="$fields $worst_frame $later_p" || fields=""
    if [ -z "$fields" ]; then echo "hitches: $v printed no figures: $line" >&2; exit 1; fi
    echo "$v $fields" >>"$tmp/results"
    read -r ff f1 f25 fs later worst wf lmed lp99 <<<"$fields"
    printf 'round %d %-11s first frame %4s ms after process start; frame 1 %6s ms, frames 2-5 max %6s, first second max %6s, later median %5s p99 %5s max %6s; worst %6s ms (frame %s)\n' \
      "$r" "$v" "$ff" "$f1" "$f25" "$fs" "$lmed" "$lp99" "$later" "$worst" "$wf"
  done
done

echo "median of $rounds rounds, $frames frames each ${msaa[*]:-(MSAA)}: first frame since process start | frame 1 | frames 2-5 max | first second max | later max | worst | later median | later p99 (ms)"
for v in "${variants[@]}"; do
  awk -v v="$v" '$1 == v { for (i = 2; i <= 10; i++) col[i] = col[i] " " $i; n++ }
    function median(s,   a, k, t, i, j) { k = split(s, a, " "); for (i = 1; i <= k; i++) for (j = i + 1; j <= k; j++) if (a[j] + 0 < a[i] + 0) { t = a[i]; a[i] = a[j]; a[j] = t }
      return (k % 2) ? a[(k + 1) / 2] : (a[k / 2] + a[k / 2 + 1]) / 2 }
    END { printf "%-11s %6s | %7s | %7s | %7s | %7s | %7s | %7s | %7s\n", v, median(col[2]), median(col[3]), median(col[4]), median(col[5]), median(col[6]), median(col[7]), median(col[9]), median(col[10]) }' "$tmp/results"
done
