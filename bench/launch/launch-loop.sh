#!/usr/bin/env bash
# Starts the game N times (default 200) with --frames 1, each under its own `xvfb-run -a`, and counts the
# launches that crashed: killed by a signal, or an exit code other than 0 that is not the clear "no display"
# failure (exit 2 with the no-display message). Prints a summary line and one JSON object.
#   bench/launch/launch-loop.sh [N] [--keep DIR]   (build Release first: dotnet build -c Release)
set -u
here="$(cd "$(dirname "$0")/../.." && pwd)"
count=200
keep=""
while [ $# -gt 0 ]; do
  case "$1" in
    --keep) keep="$2"; shift 2 ;;
    --help|-h) sed -n '2,5p' "$0"; exit 0 ;;
    *) count="$1"; shift ;;
  esac
done
dll="$here/src/Turnfall.Desktop/bin/Release/net10.0/turnfall.dll"
if [ ! -f "$dll" ]; then echo "launch-loop: $dll not found; run 'dotnet build -c Release' first" >&2; exit 2; fi
command -v xvfb-run >/dev/null || { echo "launch-loop: xvfb-run is not installed (apt-get install xvfb)" >&2; exit 2; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
[ -n "$keep" ] && mkdir -p "$keep"
ok=0; crashed=0; nodisplay=0
for i in $(seq 1 "$count"); do
  log="$work/run-$i.txt"
  # Each launch gets a fresh data folder, so every start is a first start as far as the game's files go.
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --frames 1 --data-dir "$work/data-$i" >"$log" 2>&1
  code=$?
  rm -rf "$work/data-$i"
  if [ "$code" -eq 0 ]; then
    ok=$((ok + 1))
  elif [ "$code" -eq 2 ] && grep -q "no display" "$log"; then
    nodisplay=$((nodisplay + 1))
  else
    crashed=$((crashed + 1))
    echo "launch $i: exit $code; last lines:" >&2
    tail -n 5 "$log" | sed 's/^/    /' >&2
    [ -n "$keep" ] && cp "$log" "$keep/crash-$i.txt"
  fi
done
echo "launches $count: ok $ok, crashed $crashed, no display (clear message, exit 2) $nodisplay"
echo "{\"launches\":$count,\"ok\":$ok,\"crashes\":$crashed,\"noDisplay\":$nodisplay}"
[ "$crashed" -eq 0 ]
