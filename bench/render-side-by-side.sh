#!/usr/bin/env bash
# The game's drawing against a bare raylib loop (bench/Twofold.RenderBaseline), side by side: both draw the
# same cubes of a fixed board with the same camera and window size (the game its whole picture, the
# baseline the cubes alone unless --with-board), run alternately under the same X display, several
# rounds, with and without MSAA, uncapped. Prints the medians of both sides and their ratio for the
# rendered frame (median, p99, worst after the first second) and the cold start to the first frame.
#
#   bench/render-side-by-side.sh [--rounds N] [--frames N] [--display N] [--lp-threads N] [--with-board] [--ui]
#                                [--press NAMES] [--no-build] [--keep DIR]
#
#   --rounds N      rounds of the four runs (game and baseline, MSAA on and off); default 3
#   --frames N      frames per run; the first second of each is reported apart and left out; default 600
#   --display N     start a private Xvfb on :N for the runs (default: use $DISPLAY)
#   --lp-threads N  LP_NUM_THREADS for Mesa's software renderer, the same for both sides; default 4,
#                   0 leaves it unset
#   --with-board    the baseline draws the floor and the walls too, as plain lit boxes (by default it
#                   draws the cubes alone: the game's whole picture is held to that)
#   --ui            the interface's cost instead: the "baseline" is the same game drawn without its
#                   interface (the hidden --no-ui), everything else alike
#   --press NAMES   both sides click these buttons first (the hidden --press, e.g. playSettingBtn to
#                   have the in-game settings panel up while measuring)
#   --no-build      use the Release builds already there
#   --keep DIR      keep every run's output in DIR
#
# Timing on a shared machine is noisy: the sides alternate (and swap order each round) so that a change
# of load hits both, and each figure is the median over the rounds, with the range of the rounds after it.
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/common.sh

rounds=3 frames=600 display="" lp_threads=4 build=1 keep="" base_extra=() ui=0 press=()
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    --display) display="$2"; shift 2 ;;
    --lp-threads) lp_threads="$2"; shift 2 ;;
    --with-board) base_extra=(--with-board); shift ;;
    --ui) ui=1; shift ;;
    --press) press=(--press "$2"); shift 2 ;;
    --no-build) build=0; shift ;;
    --keep) keep="$2"; shift 2 ;;
    -h|--help) sed -n '2,26p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "render-side-by-side: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done
for n in "$rounds" "$frames" "$lp_threads"; do
  [[ "$n" =~ ^[0-9]+$ ]] || { echo "render-side-by-side: '$n' is not a whole number" >&2; exit 2; }
done
[ "$rounds" -ge 1 ] && [ "$frames" -ge 120 ] || { echo "render-side-by-side: need --rounds >= 1 and --frames >= 120" >&2; exit 2; }

work=$(mktemp -d)
xvfb_pid=""
cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  if [ -n "$keep" ]; then mkdir -p "$keep" && cp -r "$work"/. "$keep"/; fi
  rm -rf "$work"
}
trap cleanup EXIT

if [ -n "$display" ]; then start_private_xvfb render-side-by-side "$display" 1280x1024x24 "$work/xvfb.log"; fi
[ -n "${DISPLAY:-}" ] || { echo "render-side-by-side: no X display; give --display N to start a private Xvfb" >&2; exit 1; }
if [ "$lp_threads" -gt 0 ]; then export LP_NUM_THREADS="$lp_threads"; fi

if [ "$build" -eq 1 ]; then build_game_and_baseline "$work/build.log"; fi
game=src/Twofold.Desktop/bin/Release/net10.0/Twofold.Desktop.dll
base=bench/Twofold.RenderBaseline/bin/Release/net10.0/Twofold.RenderBaseline.dll
for f in "$game" "$base"; do [ -f "$f" ] || { echo "render-side-by-side: $f is missing (run without --no-build)" >&2; exit 1; }; done

board="$work/board.json"
dotnet "$base" --write-board "$board" --cubes 61 --seed 1 >/dev/null
[ "$ui" -eq 1 ] && echo "== the baseline is the game without its interface (--no-ui)${press:+; both press ${press[1]}}"
echo "== board: $(wc -l <"$board") cubes${base_extra:+ (the baseline with floor and walls)}; display $DISPLAY; LP_NUM_THREADS=${LP_NUM_THREADS:-unset}; $rounds rounds of $frames frames"

# One run; appends "side mode round start median p99 worst" to results, or says why it has none and fails.
attempt() {
  local side="$1" mode="$2" round="$3" out="$work/$1-$2-$3.txt" msaa=()
  [ "$mode" = "nomsaa" ] && msaa=(--no-msaa)
  if [ "$side" = game ] || [ "$ui" -eq 1 ]; then
    local data="$work/data-$side-$mode-$round" no_ui=()
    [ "$side" = base ] && no_ui=(--no-ui)
    mkdir -p "$data" && cp "$board" "$data/GameData.json"
    dotnet "$game" --data-dir "$data" --seed 1 --mute --uncapped --quit-after "$frames" --stats "${msaa[@]}" "${press[@]}" "${no_ui[@]}" >"$out" 2>&1 || true
    # The game saves its board on quitting: fewer cubes than it was given means it merged or lost some, and
    # the two sides no longer drew the same board.
    local kept
    kept=$(wc -l <"$data/GameData.json" 2>/dev/null || echo 0)
    if [ "$kept" -ne "$(wc -l <"$board")" ]; then
      echo "   warning: the game quit with $kept cubes of $(wc -l <"$board"); the sides drew different boards" >&2
    fi
  else
    dotnet "$base" --board "$board" --quit-after "$frames" "${msaa[@]}" "${base_extra[@]}" >"$out" 2>&1 || true
  fi
  local line
  line=$(grep '^stats: ' "$out" | tail -1 || true)
  local start figures
  start=$(sed -n 's/.*first frame \([0-9.]*\) ms after process start.*/\1/p' <<<"$line")
  figures=$(sed -n 's/.*later [0-9]* frames, work per frame mean [0-9.]* ms, median \([0-9.]*\), p95 [0-9.]*, p99 \([0-9.]*\), max \([0-9.]*\).*/\1 \2 \3/p' <<<"$line")
  if [ -z "$start" ] || [ -z "$figures" ]; then
    echo "   $side $mode round $round: no figures; its output ends:" >&2
    tail -5 "$out" | sed 's/^/     | /' >&2
    return 1
  fi
  echo "$side $mode $round $start $figures" >>"$work/results"
  printf '   round %s %-8s %-6s first frame %6s ms; median, p99, worst %s ms\n' "$round" "$side" "$mode" "$start" "$figures"
}

# A run that failed (a window that could not open on a busy display, say) is tried once more.
run() {
  attempt "$@" || { echo "   trying $1 $2 round $3 again" >&2; attempt "$@" || true; }
}

: >"$work/results"
for round in $(seq "$rounds"); do
  # Swap the order each round, so that neither side always runs first.
  if [ $((round % 2)) -eq 1 ]; then order="base game"; else order="game base"; fi
  for mode in nomsaa msaa; do
    for side in $order; do run "$side" "$mode" "$round"; done
  done
done

echo
echo "== medians over the rounds [range]; ratio = game / baseline, of the medians [range of the rounds' own ratios]"
awk '
  function median(list,   n, a, i, j, t) {
    n = split(list, a, " ")
    for (i = 2; i <= n; i++) { t = a[i] + 0; for (j = i - 1; j >= 1 && a[j] + 0 > t; j--) a[j + 1] = a[j]; a[j + 1] = t }
    if (n == 0) return ""
    return (n % 2) ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
  }
  function range(list,   n, a, i, lo, hi) {
    n = split(list, a, " "); lo = hi = a[1] + 0
    for (i = 2; i <= n; i++) { if (a[i] + 0 < lo) lo = a[i] + 0; if (a[i] + 0 > hi) hi = a[i] + 0 }
    return sprintf("%.2f-%.2f", lo, hi)
  }
  {
    key = $1 " " $2; start[key] = start[key] " " $4; med[key] = med[key] " " $5; p99[key] = p99[key] " " $6; worst[key] = worst[key] " " $7
    v[$1, $2, $3, "start"] = $4; v[$1, $2, $3, "med"] = $5; v[$1, $2, $3, "p99"] = $6; v[$1, $2, $3, "worst"] = $7
    if ($3 > last) last = $3
  }
  # The rounds ratios of one figure: game over baseline within each round that has both.
  function ratios(mode, figure,   r, list) {
    list = ""
    for (r = 1; r <= last; r++)
      if ((("game", mode, r, figure) in v) && (("base", mode, r, figure) in v) && v["base", mode, r, figure] > 0)
        list = list " " v["game", mode, r, figure] / v["base", mode, r, figure]
    return list
  }
  function row(label, arr, mode, figure, unit,   g, b, rs) {
    g = median(arr["game " mode]); b = median(arr["base " mode])
    if (g == "" || b == "") { printf "%-36s %s\n", label, "no figures"; return }
    rs = ratios(mode, figure)
    printf "%-36s %-28s %-28s %5.2fx [%s]\n", label, sprintf("%.2f %s [%s]", g, unit, range(arr["game " mode])), sprintf("%.2f %s [%s]", b, unit, range(arr["base " mode])), (b > 0 ? g / b : 0), (rs == "" ? "-" : range(rs))
  }
  END {
    printf "%-36s %-28s %-28s %s\n", "figure", "game", "baseline", "ratio"
    row("rendered frame, no MSAA (median)", med, "nomsaa", "med", "ms")
    row("rendered frame, no MSAA (p99)", p99, "nomsaa", "p99", "ms")
    row("worst frame after 1 s, no MSAA", worst, "nomsaa", "worst", "ms")
    row("rendered frame, MSAA (median)", med, "msaa", "med", "ms")
    row("rendered frame, MSAA (p99)", p99, "msaa", "p99", "ms")
    row("worst frame after 1 s, MSAA", worst, "msaa", "worst", "ms")
    row("cold start to first frame, no MSAA", start, "nomsaa", "start", "ms")
    row("cold start to first frame, MSAA", start, "msaa", "start", "ms")
  }' "$work/results"
