#!/usr/bin/env bash
# Measures the release figures under Xvfb: the first frame from process start (as the game logs it; median of
# RUNS launches) and the resident memory on the menu at 1280x720, for the JIT build and the native build, beside
# the bare window loop (--bare-loop). Usage: bash build/measure-release.sh [RUNS]   (default 10)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-10}
tmp=$(mktemp -d /tmp/qm-measure.XXXXXX)
source build/xvfb.sh
trap 'stop_xvfb; rm -rf "$tmp"' EXIT
dotnet build src/Quillmere.Desktop -c Release -nologo -v q -o "$tmp/jit" >/dev/null
dotnet publish src/Quillmere.Desktop -c Release -r linux-x64 -p:PublishAot=true -nologo -v q -o "$tmp/native" >/dev/null
in_x() { "$@"; }
median() { sort -n | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
# Resident memory (MB) of a running window after 4 s, read from the kernel.
rss() {
  local exe=$1; shift
  in_x bash -c '"$0" "$@" & pid=$!; sleep 4; awk "/^VmRSS/ { print \$2 / 1024 }" /proc/$pid/status; wait $pid' \
    "$exe" --data-dir "$tmp/data-rss-$RANDOM" --window 1280x720 --frames 600 "$@" 2>/dev/null | tail -1
}
for build in jit native; do
  exe=$tmp/$build/quillmere
  for i in $(seq 1 "$runs"); do
    in_x "$exe" --data-dir "$tmp/data-$build-$i" --window 1280x720 --screenshot "$tmp/shot.png" --frames 30 2>&1 \
      | sed -n 's/.*Primer fotograma a los \([0-9]*\) ms.*/\1/p'
  done >"$tmp/$build.ms"
  printf '%-7s first frame: median %s ms of %s launches (min %s, max %s); menu RSS at 1280x720: %.0f MB; bare loop RSS: %.0f MB\n' \
    "$build" "$(median <"$tmp/$build.ms")" "$(wc -l <"$tmp/$build.ms")" "$(sort -n "$tmp/$build.ms" | head -1)" \
    "$(sort -n "$tmp/$build.ms" | tail -1)" "$(rss "$exe")" "$(rss "$exe" --bare-loop)"
done
