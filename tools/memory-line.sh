#!/usr/bin/env bash
# Samples the resident memory of the real game over a long autoplayed run (--fixed-step, a fresh data folder)
# and prints the line: resident, anonymous, file-backed and lazily freed memory every SAMPLE seconds, then the trend
# (a least-squares line through the samples after the first minute), the growth after the first minute, and the
# lowest and highest sample after it (new games make a sawtooth of a few MiB). --smaps DIR keeps /proc/PID/smaps at
# one minute and at the end, to diff by mapping.
#   tools/memory-line.sh [--display N] [--game PATH] [--minutes M] [--sample S] [--seed N] [--smaps DIR] [--out FILE] [-- game options]
# --display N starts a private Xvfb on :N (otherwise the current DISPLAY is used); --game defaults to the Release
# build of src/Twofold.Desktop, built first. Default: 20 minutes, a sample every 10 s.
# Last measured (--fixed-step --no-msaa, seed 7, 40 min): 168.6 MiB at 60 s, 171.8 MiB at the end, trend
# +0.09 MiB/min, every sample within 165.7-174.8 MiB; see the README's "Memory over a long game".
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/common.sh

display="" game="" minutes=20 sample=10 seed=7 smaps="" out="" extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --display) display="$2"; shift 2 ;;
    --game) game="$2"; shift 2 ;;
    --minutes) minutes="$2"; shift 2 ;;
    --sample) sample="$2"; shift 2 ;;
    --seed) seed="$2"; shift 2 ;;
    --smaps) smaps="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done

if [ -z "$game" ]; then
  build_log="$(mktemp)"
  build_release "$build_log" src/Twofold.Desktop
  rm -f "$build_log"
  game="src/Twofold.Desktop/bin/Release/net10.0/Twofold.Desktop"
fi
data="$(mktemp -d)"
xvfb_pid=""
cleanup() {
  # The game saves as it closes: let it finish before its data folder goes.
  [ -n "${game_pid:-}" ] && { kill "$game_pid" 2>/dev/null; wait "$game_pid" 2>/dev/null; } || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$data" "$data.log" "$data.xvfb.log"
}
trap cleanup EXIT
[ -n "$display" ] && start_private_xvfb memory-line "$display" 1280x1024x24 "$data.xvfb.log"
[ -n "$smaps" ] && mkdir -p "$smaps"
[ -z "$out" ] && out="$(mktemp)"

"$game" --data-dir "$data" --seed "$seed" --autoplay 100000000 --fixed-step --no-msaa "${extra[@]}" >"$data.log" 2>&1 &
game_pid=$!

kb() { awk -v k="$1:" '$1 == k { print $2 }' "/proc/$game_pid/status"; }
lazy() { awk '$1 == "LazyFree:" { print $2 }' "/proc/$game_pid/smaps_rollup"; }
start=$(date +%s)
end=$((start + minutes * 60))
echo "seconds rss_kb anon_kb file_kb lazyfree_kb" >"$out"
took_first=""
while kill -0 "$game_pid" 2>/dev/null; do
  now=$(date +%s)
  t=$((now - start))
  echo "$t $(kb VmRSS) $(kb RssAnon) $(kb RssFile) $(lazy)" >>"$out"
  if [ -n "$smaps" ] && [ -z "$took_first" ] && [ "$t" -ge 60 ]; then
    cp "/proc/$game_pid/smaps" "$smaps/smaps-1min"; took_first=1
  fi
  [ "$now" -ge "$end" ] && break
  sleep "$sample"
done
if ! kill -0 "$game_pid" 2>/dev/null; then
  echo "the game ended early; its log:" >&2; tail -20 "$data.log" >&2; exit 1
fi
[ -n "$smaps" ] && cp "/proc/$game_pid/smaps" "$smaps/smaps-end"
kill "$game_pid"; wait "$game_pid" 2>/dev/null || true
game_pid=""

awk 'NR == 1 { next }
     { t[NR] = $1; r[NR] = $2; a[NR] = $3; n = NR }
     $1 >= 60 && !f { f = NR }
     END {
       peak = 0; low = r[f]; for (i = f; i <= n; i++) { if (r[i] > peak) peak = r[i]; if (r[i] < low) low = r[i] }
       mins = (t[n] - t[f]) / 60
       rate = 0; if (mins > 0) rate = (r[n] - r[f]) / 1024 / mins
       printf "samples in %s\n", FILENAME
       printf "at %d s: resident %.1f MiB (anonymous %.1f MiB)\n", t[f], r[f] / 1024, a[f] / 1024
       printf "at %d s: resident %.1f MiB (anonymous %.1f MiB)\n", t[n], r[n] / 1024, a[n] / 1024
       # The trend: a least-squares line through every sample after the first minute, in MiB per minute.
       sx = sy = sxx = sxy = 0; m = n - f + 1
       for (i = f; i <= n; i++) { x = t[i] / 60; y = r[i] / 1024; sx += x; sy += y; sxx += x * x; sxy += x * y }
       trend = 0; if (m > 1 && m * sxx - sx * sx > 0) trend = (m * sxy - sx * sy) / (m * sxx - sx * sx)
       printf "trend after the first minute: %+.3f MiB/min\n", trend
       printf "after the first minute: %+.1f MiB over %.1f min (%+.2f MiB/min), lowest %.1f MiB, highest %.1f MiB\n",
              (r[n] - r[f]) / 1024, mins, rate, low / 1024, peak / 1024
     }' "$out"
