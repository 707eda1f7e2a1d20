#!/usr/bin/env bash
# The game's frame at window sizes, drawn as it is now (its board in a multisampled picture of its own, stepped
# down in a large window by the measured frame time) against the same game drawn the old way (the hidden
# --direct-drawing: straight onto a multisampled window), side by side: the same fixed board of 61 cubes, uncapped,
# alternately, several rounds. Then the idle cost: the CPU the game takes on a still board at 60 frames a second,
# focused and with the focus on another window, beside the bare raylib loop (bench/Twofold.RenderBaseline --paced)
# drawing the same board at the same pace.
#
#   bench/window-side-by-side.sh [--rounds N] [--frames N] [--sizes "WxH ..."] [--idle-seconds N] [--display N]
#                                [--lp-threads N] [--no-build]
#
#   --rounds N        rounds of the two sides at each size; default 3
#   --frames N        frames per run; figures are of the frames after the first second; default 900
#   --sizes LIST      window sizes; default "540x960 1080x1920 1920x1080"
#   --idle-seconds N  seconds of each idle measurement; default 8
#   --display N       start a private Xvfb on :N (a 3840x2160 screen, so every size fits); default: use $DISPLAY
#   --lp-threads N    LP_NUM_THREADS for Mesa's software renderer, both sides alike; default 4, 0 leaves it unset
#   --no-build        use the Release builds already there
#
# Measured here (2027-01-04, 3 rounds of 900 frames, LP_NUM_THREADS=4, a shared machine at load 18-21 on 15 cores),
# frame work after the first second, ms, median / p95 / p99:
#   540x960    now 13.29 / 15.54 / 16.83   old 12.73 / 15.23 / 16.77   (the same picture, byte for byte)
#   1080x1920  now  9.19 / 11.21 / 12.23   old 40.98 / 43.13 / 44.87   (the board settles at 540x960)
#   1920x1080  now  8.99 / 10.99 / 12.27   old 30.52 / 32.69 / 33.95   (the board settles at 960x540)
# Idle CPU at 540x960, in cores: focused 2.14, unfocused (paused, 10 fps) 0.51, the bare loop at 60 fps 1.80.
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/common.sh

rounds=3 frames=900 sizes="540x960 1080x1920 1920x1080" idle=8 display="" lp_threads=4 build=1
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    --sizes) sizes="$2"; shift 2 ;;
    --idle-seconds) idle="$2"; shift 2 ;;
    --display) display="$2"; shift 2 ;;
    --lp-threads) lp_threads="$2"; shift 2 ;;
    --no-build) build=0; shift ;;
    -h|--help) sed -n '2,25p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "window-side-by-side: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done

work=$(mktemp -d)
xvfb_pid=""
cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
if [ -n "$display" ]; then start_private_xvfb window-side-by-side "$display" 3840x2160x24 "$work/xvfb.log"; fi
[ -n "${DISPLAY:-}" ] || { echo "window-side-by-side: no X display; give --display N" >&2; exit 1; }
if [ "$lp_threads" -gt 0 ]; then export LP_NUM_THREADS="$lp_threads"; fi

if [ "$build" -eq 1 ]; then build_game_and_baseline "$work/build.log"; fi
game=src/Twofold.Desktop/bin/Release/net10.0/Twofold.Desktop.dll
base=bench/Twofold.RenderBaseline/bin/Release/net10.0/Twofold.RenderBaseline.dll
board="$work/board.json"
dotnet "$base" --write-board "$board" --cubes 61 --seed 1 >/dev/null
echo "== board: $(wc -l <"$board") cubes; display $DISPLAY; LP_NUM_THREADS=${LP_NUM_THREADS:-unset}; $rounds rounds of $frames frames"

# One run of the game; prints "median p95 p99" of the later frames, and the drawing steps it took to stderr.
frame_run() {
  local size="$1" how="$2" data="$work/data-$RANDOM$RANDOM" extra=()
  [ "$how" = old ] && extra=(--direct-drawing)
  mkdir -p "$data" && cp "$board" "$data/GameData.json"
  local out
  out=$(dotnet "$game" --data-dir "$data" --seed 1 --mute --uncapped --quit-after "$frames" --stats --size "$size" "${extra[@]}" 2>&1 || true)
  grep -o 'the board is drawn at [^ ]*\( multisampled\)\?' <<<"$out" | tail -1 | sed 's/^/      /' >&2 || true
  sed -n 's/.*later [0-9]* frames, work per frame mean [0-9.]* ms, median \([0-9.]*\), p95 \([0-9.]*\), p99 \([0-9.]*\),.*/\1 \2 \3/p' <<<"$out" | tail -1
}

median() { sort -n | awk '{a[NR]=$1} END {if (NR==0) print "-"; else if (NR%2) print a[(NR+1)/2]; else printf "%.2f\n", (a[NR/2]+a[NR/2+1])/2}'; }

echo
echo "== frame work after the first second, ms: medians over the rounds (now = as the game draws; old = --direct-drawing)"
printf '%-10s %-26s %-26s\n' size "now: median p95 p99" "old: median p95 p99"
for size in $sizes; do
  : >"$work/now" ; : >"$work/old"
  for round in $(seq "$rounds"); do
    if [ $((round % 2)) -eq 1 ]; then order="now old"; else order="old now"; fi
    for how in $order; do
      figures=$(frame_run "$size" "$how")
      [ -n "$figures" ] && echo "$figures" >>"$work/$how"
    done
  done
  row=""
  for how in now old; do
    m=$(cut -d' ' -f1 "$work/$how" | median); p=$(cut -d' ' -f2 "$work/$how" | median); q=$(cut -d' ' -f3 "$work/$how" | median)
    row+=$(printf '%-26s ' "$m $p $q")
  done
  printf '%-10s %s\n' "$size" "$row"
done

# CPU of a process over N seconds, in cores: (utime + stime) / clock ticks / wall seconds.
cpu_of() {
  local pid="$1" seconds="$2" hz t0 t1
  hz=$(getconf CLK_TCK)
  t0=$(awk '{print $14 + $15}' "/proc/$pid/stat")
  sleep "$seconds"
  t1=$(awk '{print $14 + $15}' "/proc/$pid/stat")
  awk -v a="$t0" -v b="$t1" -v hz="$hz" -v s="$seconds" 'BEGIN {printf "%.2f", (b - a) / hz / s}'
}

# A window of our own that takes the keyboard focus while it lives (the game's loses it).
focus_taker() {
  python3 - "$1" <<'PY'
import ctypes, sys, time
x = ctypes.CDLL("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XDefaultRootWindow.restype = ctypes.c_ulong
x.XCreateSimpleWindow.restype = ctypes.c_ulong
d = ctypes.c_void_p(x.XOpenDisplay(None))
w = x.XCreateSimpleWindow(d, ctypes.c_ulong(x.XDefaultRootWindow(d)), 0, 0, 100, 100, 0, ctypes.c_ulong(0), ctypes.c_ulong(0))
x.XMapWindow(d, ctypes.c_ulong(w)); x.XSync(d, 0); time.sleep(0.2)
x.XSetInputFocus(d, ctypes.c_ulong(w), 1, ctypes.c_ulong(0)); x.XSync(d, 0)
time.sleep(float(sys.argv[1]))
PY
}

echo
echo "== idle CPU at 540x960 and 60 frames a second, in cores (a settled board of 61 cubes, nothing moving)"
data="$work/idle" && mkdir -p "$data" && cp "$board" "$data/GameData.json"
dotnet "$game" --data-dir "$data" --seed 1 --mute --size 540x960 >/dev/null 2>&1 &
pid=$!
sleep 4
focused=$(cpu_of "$pid" "$idle")
focus_taker $((idle + 2)) &
taker=$!
sleep 1.5
unfocused=$(cpu_of "$pid" "$idle")
wait "$taker" || true
kill -TERM "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
dotnet "$base" --board "$board" --paced --quit-after 100000 >/dev/null 2>&1 &
pid=$!
sleep 4
bare=$(cpu_of "$pid" "$idle")
kill -TERM "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
printf '%-34s %s\n' "game, focused (60 fps)" "$focused" "game, unfocused (paused, 10 fps)" "$unfocused" "bare raylib loop (60 fps)" "$bare"
