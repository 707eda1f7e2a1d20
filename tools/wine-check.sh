#!/usr/bin/env bash
# Runs the Windows release under Wine on a virtual X display of its own, started as a Windows player starts it
# (no data folder given; the sound is off), and checks:
#   - it starts, draws and writes its screenshot;
#   - its data lands under %APPDATA%\Twofold, its log in twofold.log there;
#   - its Chinese log lines come out as Chinese on the console, not as ????;
#   - three instant clicks (press and release in one request to the X server, as a touchpad's tap arrives)
#     fire three shots: the board file is rewritten at each; a slow click fires one more, a click beside the
#     window none, and four shots are counted at the end.
#
#   tools/wine-check.sh [--display N] RELEASE      RELEASE: twofold-*-win-x64.zip or its unpacked folder
#
# Needs wine (Debian: wine wine64), Xvfb, python3 and libXtst (libxtst6). Exits 1 on any failed check.
set -euo pipefail

display=""
if [ "${1:-}" = "--display" ]; then display="$2"; shift 2; fi
if [ $# -ne 1 ]; then sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 2; fi
release="$1"
for tool in wine wineboot winepath Xvfb python3; do
  command -v "$tool" >/dev/null || { echo "!! $tool is missing (Debian: apt-get install wine wine64 xvfb python3)" >&2; exit 2; }
done

work="$(mktemp -d)"
xvfb_pid=""
game_pid=""
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  # Wine's server for this prefix goes with it.
  WINEPREFIX="$work/prefix" wineserver -k 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
started=$SECONDS
status=0
fail() { echo "!! wine: $*" >&2; status=1; }

if [ -d "$release" ]; then game_dir="$release"
else
  unzip -q "$release" -d "$work/unpacked"
  game_dir="$(dirname "$(find "$work/unpacked" -name Twofold.exe | head -n1)")"
fi
exe="$game_dir/Twofold.exe"
[ -f "$exe" ] || { echo "!! no Twofold.exe in $release" >&2; exit 1; }

# A display of our own: the first free number from 90 unless one is given.
if [ -z "$display" ]; then
  display=90
  while [ -e "/tmp/.X11-unix/X$display" ] || [ -e "/tmp/.X$display-lock" ]; do display=$((display + 1)); done
fi
Xvfb ":$display" -screen 0 1280x1024x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$display" ] && break; sleep 0.1; done
export DISPLAY=":$display" WINEPREFIX="$work/prefix" WINEDEBUG=-all
# Wine's own start-up, without offering to install its .NET Framework and browser stand-ins.
WINEDLLOVERRIDES="mscoree,mshtml=" wineboot -i >"$work/wineboot.log" 2>&1 || true
# A crash ends the game instead of waiting in Wine's debugger.
export WINEDLLOVERRIDES="winedbg.exe=d"
appdata="$(winepath -u "$(wine cmd /c echo %APPDATA% 2>/dev/null | tr -d '\r')")"
data="$appdata/Twofold"
echo "== wine: $(wine --version), prefix ready in $((SECONDS - started)) s; %APPDATA% is $appdata"

# 0. The version, printed on the standard output a windowed program still has when started from a shell.
printed="$(timeout 60 wine "$exe" --version 2>/dev/null | tr -d '\r' || true)"
if [[ "$printed" =~ ^Twofold\ [0-9]+\.[0-9]+\.[0-9]+$ ]]; then echo "== wine: --version prints '$printed'"
else fail "--version printed '$printed'"; fi

# 1. Start, draw, screenshot; the data where Windows keeps an application's.
shot="$work/shot.png"
run_started=$SECONDS
if timeout 180 wine "$exe" --screenshot "$(winepath -w "$shot")" --frames 30 --mute >"$work/run1.out" 2>"$work/run1.err"; then
  if [ -s "$shot" ] && [ "$(head -c 4 "$shot" | od -An -tx1 | tr -d ' \n')" = "89504e47" ]; then
    echo "== wine: the game started and wrote its screenshot in $((SECONDS - run_started)) s"
  else fail "no screenshot was written"; fi
else fail "the game failed (exit $?); its error output:"; tail -n 30 "$work/run1.err" >&2; fi
for f in prefs.json twofold.log; do
  [ -s "$data/$f" ] || fail "no $f under %APPDATA%\\Twofold ($data)"
done
if [ -s "$data/twofold.log" ]; then echo "== wine: the data landed under %APPDATA%\\Twofold: $(ls "$data" | tr '\n' ' ')"; fi
grep -q "the window's own mouse messages" "$data/twofold.log" 2>/dev/null || fail "the game did not watch the window's mouse messages"

# 2. Three instant clicks, each a press and its release in one request: three shots. Then a slow click (held
# 150 ms) still fires once, and an instant click beside the window fires nothing.
click() {   # click [X Y [HOLD_SECONDS]]: at the screen's centre unless X and Y are given ("-" for the centre)
  python3 - "$@" <<'PY'
import ctypes, sys, time
x11, xtst = ctypes.CDLL("libX11.so.6"), ctypes.CDLL("libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
for f in (x11.XSync, x11.XDisplayWidth, x11.XDisplayHeight, x11.XCloseDisplay):
    f.argtypes = [ctypes.c_void_p] + ([ctypes.c_int] if f is not x11.XCloseDisplay else [])
xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
d = x11.XOpenDisplay(None)
if not d:
    sys.exit("cannot open the X display")
# The window opens centred on the screen, the board under its centre.
x, y = x11.XDisplayWidth(d, 0) // 2, x11.XDisplayHeight(d, 0) // 2
if len(sys.argv) >= 3 and sys.argv[1] != "-":
    x, y = int(sys.argv[1]), int(sys.argv[2])
hold = float(sys.argv[3]) if len(sys.argv) >= 4 else 0
xtst.XTestFakeMotionEvent(d, -1, x, y, 0)
x11.XSync(d, 0)
xtst.XTestFakeButtonEvent(d, 1, 1, 0)
if hold:
    x11.XSync(d, 0)
    time.sleep(hold)
xtst.XTestFakeButtonEvent(d, 1, 0, 0)
x11.XSync(d, 0)
x11.XCloseDisplay(d)
PY
}
stamp() { stat -c %Y.%y "$data/GameData.json" 2>/dev/null || echo none; }
# Clicks as asked and answers whether the board file was rewritten (a shot) within 4 s.
shot_after() {
  local before
  before="$(stamp)"
  click "$@"
  for _ in $(seq 40); do [ "$(stamp)" != "$before" ] && return 0; sleep 0.1; done
  return 1
}

# It quits by itself, as closing the window does, after 2400 frames (40 s at 60 a second), and saves.
timeout 300 wine "$exe" --mute --seed 5 --no-msaa --quit-after 2400 >"$work/run2.out" 2>"$work/run2.err" &
game_pid=$!
for _ in $(seq 600); do grep -q "banner" "$work/run2.err" 2>/dev/null && break; sleep 0.1; done
grep -q "banner" "$work/run2.err" || fail "the game never reached its first frame"
# The advertising's log lines are Chinese; a console of the wrong code page prints them as question marks. They
# come once the stand-in service has started (a moment of real time), which a short screenshot run may not reach.
if grep -q "开始加载banner广告" "$work/run2.err"; then echo "== wine: Chinese log lines print as Chinese"
else fail "the Chinese log lines did not print as Chinese:"; grep -m3 "banner" "$work/run2.err" >&2 || true; fi
grep -q "开始加载banner广告" "$data/twofold.log" 2>/dev/null || fail "twofold.log lacks the Chinese log lines"
# The first cube grows in before it can be shot.
sleep 3
fired=0
for n in 1 2 3; do
  if shot_after; then fired=$((fired + 1)); else fail "instant click $n fired nothing"; fi
  sleep 4   # the shot lands and the next cube grows in (2.5 s was sometimes short of it)
done
shot_after - - 0.15 || fail "a slow click fired nothing"
sleep 4
! shot_after 2 2 || fail "an instant click beside the window fired a shot"
if ! wait "$game_pid"; then fail "the game did not end cleanly:"; tail -n 30 "$work/run2.err" >&2; fi
game_pid=""
counted="$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1])).get("fireNum", 0))' "$data/prefs.json" 2>/dev/null || echo "?")"
if [ "$fired" -eq 3 ] && [ "$counted" = "4" ]; then
  echo "== wine: 3 instant clicks fired 3 shots, a slow click 1, a click beside the window none (4 counted)"
else fail "3 instant clicks fired $fired; with a slow click and one beside the window $counted shots were counted, not 4"; fi
[ -s "$data/twofold.log.1" ] || fail "the first run's log was not kept as twofold.log.1"

echo "== wine: checks done in $((SECONDS - started)) s"
exit "$status"
