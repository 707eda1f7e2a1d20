# Shared by the side-by-side benchmarks (sourced): a private X server and the Release builds both sides run.

# start_private_xvfb NAME DISPLAY SCREEN LOG: starts Xvfb on :DISPLAY with a screen of SCREEN (WxHxD), sets
# xvfb_pid and DISPLAY, and waits for its socket; exits with the server's log if it does not come up.
start_private_xvfb() {
  local name="$1" num="$2" screen="$3" log="$4"
  Xvfb ":$num" -screen 0 "$screen" -nolisten tcp >"$log" 2>&1 &
  xvfb_pid=$!
  export DISPLAY=":$num"
  for _ in $(seq 100); do
    [ -e "/tmp/.X11-unix/X$num" ] && return 0
    kill -0 "$xvfb_pid" 2>/dev/null || { echo "$name: Xvfb :$num did not start:" >&2; cat "$log" >&2; exit 1; }
    sleep 0.05
  done
}

# build_game_and_baseline LOG: the game and the bare raylib baseline in Release; their output in LOG, shown on failure.
build_game_and_baseline() {
  local log="$1"
  echo "== building Release: the game and the baseline"
  dotnet build -c Release -nologo -v q src/Twofold.Desktop >"$log" 2>&1 \
    && dotnet build -c Release -nologo -v q bench/Twofold.RenderBaseline >>"$log" 2>&1 \
    || { cat "$log" >&2; exit 1; }
}
