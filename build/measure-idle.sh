#!/usr/bin/env bash
# Process CPU of the game resting on a screen, focused, unfocused and minimised, against the bare window loop
# (--bare-loop), in a private Xvfb display with openbox. Usage: bash build/measure-idle.sh [RUNS] [SECONDS] [-- GAME ARGS]
# (default 3 runs of 10 s on the menu at 1280x720; "-- --screen map-mahjong" rests on the level map, "-- --play mahjong 99"
# on a level left alone). Needs Xvfb, openbox,
# xdotool and xmessage (a small window that takes the focus).
set -euo pipefail
runs=${1:-3}
secs=${2:-10}
shift $(( $# >= 2 ? 2 : $# )) || true
[[ "${1:-}" == "--" ]] && shift
extra=("$@")
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Quillmere.Desktop" -c Release -v q -nologo >/dev/null
dll="$root/src/Quillmere.Desktop/bin/Release/net10.0/quillmere.dll"
tmp=$(mktemp -d)
display=:$(( 90 + RANDOM % 100 ))
Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
trap 'kill $thief $app $wm $xvfb 2>/dev/null || true; rm -rf "$tmp"' EXIT
thief=""; app=""; wm=""
sleep 1
export DISPLAY=$display
openbox >/dev/null 2>&1 & wm=$!
sleep 1
xmessage -geometry 200x60+1500+900 "focus" >/dev/null 2>&1 & thief=$!
hz=$(getconf CLK_TCK)

cpu() { # percent of one core used by PID over $secs seconds
  local pid=$1 a b
  a=$(awk '{print $14+$15}' "/proc/$pid/stat"); sleep "$secs"; b=$(awk '{print $14+$15}' "/proc/$pid/stat")
  awk -v a="$a" -v b="$b" -v hz="$hz" -v s="$secs" 'BEGIN { printf "%.1f", (b - a) * 100 / hz / s }'
}

window_of() { local pid=$1 w=""; for _ in $(seq 50); do w=$(xdotool search --pid "$pid" --onlyvisible 2>/dev/null | head -1 || true); [[ -n "$w" ]] && break; sleep 0.2; done; echo "$w"; }
thief_window=""; for _ in $(seq 50); do thief_window=$(xdotool search --class xmessage 2>/dev/null | head -1 || true); [[ -n "$thief_window" ]] && break; sleep 0.2; done

for run in $(seq "$runs"); do
  dotnet "$dll" --bare-loop --window 1280x720 >/dev/null 2>&1 & app=$!
  w=$(window_of "$app"); xdotool windowactivate --sync "$w" >/dev/null 2>&1 || true; sleep 3
  bare=$(cpu "$app"); kill "$app"; wait "$app" 2>/dev/null || true

  dotnet "$dll" --window 1280x720 --data-dir "$tmp/data$run" "${extra[@]}" >/dev/null 2>&1 & app=$!
  w=$(window_of "$app"); sleep 6
  xdotool windowactivate --sync "$w" >/dev/null 2>&1 || true; sleep 2
  focused=$(cpu "$app")
  xdotool windowactivate --sync "$thief_window" >/dev/null 2>&1 || true; sleep 2
  unfocused=$(cpu "$app")
  xdotool windowminimize --sync "$w" >/dev/null 2>&1 || true; sleep 2
  minimised=$(cpu "$app")
  kill "$app"; wait "$app" 2>/dev/null || true
  awk -v r="$run" -v b="$bare" -v f="$focused" -v u="$unfocused" -v m="$minimised" 'BEGIN {
    printf "run %d: bare loop %s %%; game focused %s %% (%.2f x), unfocused %s %%, minimised %s %%\n", r, b, f, f / b, u, m }'
done
