#!/usr/bin/env bash
# Records a seeded game that plays itself and measures the recording of its sound.
#
#   tools/sound-check.sh [--seed N] [--seconds S] [--display N] [--keep DIR]
#
# Runs the Release game with `--autoplay S --seed N --fixed-step --quit-after 60*S --record-audio`
# (one shot a second; fixed steps, so the same seed records the same game on any machine, and the
# recording follows game time), under the current DISPLAY or a private Xvfb on --display N, in a fresh
# data directory. Then tools/Twofold.SoundCheck prints, for the recording: the share of time in unbroken
# runs of broadband noise (4-16 kHz) of 0.5 s or more and the longest run, the peak and clipped samples,
# each clip's start and end step and DC, the cuts (a sound cut short on its source) with the click each made,
# and the loudness of each group of sounds (knocks, shots, merges, bomb, heart, music) rendered alone from
# the game's list of plays. Defaults: seed 7, 45 s. --keep DIR keeps the WAV and the list of plays.
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/common.sh
seed=7 seconds=45 display="" keep=""
while [ $# -gt 0 ]; do
  case "$1" in
    --seed) seed="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    --display) display="$2"; shift 2 ;;
    --keep) keep="$2"; shift 2 ;;
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "sound-check: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done
tmp=$(mktemp -d)
xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$tmp"; }
trap cleanup EXIT
[ -n "$display" ] && start_private_xvfb sound-check "$display" 1280x1024x24 "$tmp/xvfb.log"
: "${DISPLAY:?run under an X display or pass --display N}"
out=${keep:-$tmp}
mkdir -p "$out"
build_release "$tmp/build.log" src/Twofold.Desktop tools/Twofold.SoundCheck
src/Twofold.Desktop/bin/Release/net10.0/Twofold.Desktop --data-dir "$tmp/data" --seed "$seed" --autoplay "$seconds" \
  --fixed-step --quit-after $((seconds * 60)) --no-msaa --record-audio "$out/game.wav" --record-plays "$out/plays.tsv" 2>&1 \
  | grep -E "record|error" || true
tools/Twofold.SoundCheck/bin/Release/net10.0/Twofold.SoundCheck "$out/game.wav" "$out/plays.tsv"
