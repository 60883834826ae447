#!/usr/bin/env bash
# Times a start of the game to its first drawn menu frame, as a player meets it.
#   bash build/first-frame.sh [-n RUNS] -- COMMAND [ARGS...]
# COMMAND is how the game is started (./BusRoute, dotnet path/BusRoute.dll, or
# dotnet run --project src/BusRoute.Desktop -c Release --); the script adds
# --scene menu --frame-marks --frames 5 and prints each run and the median in seconds.
# It draws under its own virtual display (Xvfb) unless DISPLAY is already set.
set -euo pipefail
runs=5
if [ "${1:-}" = "-n" ]; then
  runs=$2
  shift 2
fi
[ "${1:-}" = "--" ] && shift
if [ "$#" -eq 0 ]; then
  echo "usage: bash build/first-frame.sh [-n RUNS] -- COMMAND [ARGS...]" >&2
  exit 2
fi

xvfb_pid=""
data=$(mktemp -d)
cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$data"
}
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  # Xvfb picks a free display itself and writes its number to the descriptor.
  Xvfb -displayfd 4 -screen 0 1280x720x24 -nolisten tcp 4>"$data/display" 2>/dev/null &
  xvfb_pid=$!
  for _ in $(seq 1 100); do
    [ -s "$data/display" ] && break
    sleep 0.1
  done
  [ -s "$data/display" ] || { echo "Xvfb did not start" >&2; exit 1; }
  export DISPLAY=":$(tr -d '[:space:]' < "$data/display")"
fi

times=()
for i in $(seq 1 "$runs"); do
  start=$(date +%s%N)
  line=$("$@" --scene menu --frame-marks --frames 5 --data-dir "$data" 2>/dev/null | grep -m1 '"mark":"first-frame","scene":"Menu"' || true)
  if [ -z "$line" ]; then
    echo "run $i: no first menu frame was marked" >&2
    exit 1
  fi
  unix_ms=$(sed -E 's/.*"unixMs":([0-9.]+).*/\1/' <<<"$line")
  t=$(awk -v s="$start" -v m="$unix_ms" 'BEGIN { printf "%.3f", (m - s / 1e6) / 1000 }')
  echo "run $i: ${t} s"
  times+=("$t")
done
printf '%s\n' "${times[@]}" | sort -n | awk '{ a[NR] = $1 } END { m = NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2; printf "median: %.2f s over %d runs\n", m, NR }'
