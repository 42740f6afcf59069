# Sourced by the release scripts: without a DISPLAY, starts one Xvfb for the whole script on a display number the
# server picks itself (-displayfd), so parallel runs on one machine never race for a number; stopped on exit.
if [ -z "${DISPLAY:-}" ]; then
  xvfb_out=$(mktemp)
  Xvfb -displayfd 1 -screen 0 1920x1080x24 -nolisten tcp >"$xvfb_out" 2>/dev/null &
  xvfb_pid=$!
  for _ in $(seq 1 100); do [ -s "$xvfb_out" ] && break; sleep 0.1; done
  [ -s "$xvfb_out" ] || { echo "Xvfb did not start" >&2; exit 1; }
  export DISPLAY=":$(head -1 "$xvfb_out")"
  rm -f "$xvfb_out"
  stop_xvfb() { kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; }
else
  stop_xvfb() { :; }
fi
