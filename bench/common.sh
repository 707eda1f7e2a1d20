# Shared by the benchmark and measuring scripts (sourced): a private X server and Release builds.

# start_private_xvfb NAME DISPLAY SCREEN LOG: starts Xvfb on :DISPLAY with a screen of SCREEN (WxHxD), sets
# xvfb_pid and DISPLAY, and waits until that server (not another one already on :DISPLAY) holds the display;
# exits with the server's log if it does not come up.
start_private_xvfb() {
  local name="$1" num="$2" screen="$3" log="$4"
  Xvfb ":$num" -screen 0 "$screen" -nolisten tcp >"$log" 2>&1 &
  xvfb_pid=$!
  export DISPLAY=":$num"
  for _ in $(seq 100); do
    kill -0 "$xvfb_pid" 2>/dev/null || { echo "$name: Xvfb :$num did not start:" >&2; cat "$log" >&2; exit 1; }
    [ -e "/tmp/.X11-unix/X$num" ] && [ "$(tr -d ' \n' <"/tmp/.X$num-lock" 2>/dev/null)" = "$xvfb_pid" ] && return 0
    sleep 0.05
  done
  echo "$name: Xvfb :$num did not come up:" >&2; cat "$log" >&2; exit 1
}

# build_release LOG PROJECT...: builds each project in Release; their output in LOG, shown on failure.
build_release() {
  local log="$1"; shift
  : >"$log"
  for project in "$@"; do
    dotnet build -c Release -nologo -v q "$project" >>"$log" 2>&1 || { cat "$log" >&2; exit 1; }
  done
}

# build_game_and_baseline LOG: the game and the bare raylib baseline in Release; their output in LOG, shown on failure.
build_game_and_baseline() {
  echo "== building Release: the game and the baseline"
  build_release "$1" src/Twofold.Desktop bench/Twofold.RenderBaseline
}
