#!/usr/bin/env bash
# Kills the real game with SIGKILL at random moments and starts it again on what it left (tools/Twofold.KillRestart):
# at least 50 runs, half of them killed while a board save is held open between writing its temporary file and
# putting it in place (TWOFOLD_SAVE_PAUSE_MS, read by the game for this alone). Prints how many runs survived.
#   tools/kill-restart.sh [--display N] [--game PATH] [--runs N] [--seed N] [--runs-per-board N] [--keep DIR]
# --display N starts a private Xvfb on :N (otherwise the current DISPLAY is used); --game defaults to the Release
# build of src/Twofold.Desktop, built first. About five minutes for 50 runs.
set -euo pipefail
cd "$(dirname "$0")/.."

display="" game="" pass=()
while [ $# -gt 0 ]; do
  case "$1" in
    --display) display="$2"; shift 2 ;;
    --game) game="$2"; shift 2 ;;
    -h|--help) sed -n '2,7p' "$0"; exit 0 ;;
    *) pass+=("$1"); shift ;;
  esac
done

if [ -z "$game" ]; then
  dotnet build -c Release src/Twofold.Desktop -v quiet -nologo >/dev/null
  game="src/Twofold.Desktop/bin/Release/net10.0/Twofold.Desktop"
fi
dotnet build -c Release tools/Twofold.KillRestart -v quiet -nologo >/dev/null
tool=(dotnet tools/Twofold.KillRestart/bin/Release/net10.0/Twofold.KillRestart.dll --game "$game" "${pass[@]}")

if [ -n "$display" ]; then
  xvfb-run -n "$display" -s "-screen 0 1280x1024x24" "${tool[@]}"
else
  "${tool[@]}"
fi
