#!/usr/bin/env bash
# Start time of the built desktop game: executable start -> signed in (the first frame showing the
# lobby), embedded server, saved login. Runs under a virtual X server; the first run only signs in
# as a guest so the measured runs find a saved login.
#   bench/desktop-start.sh [runs=7] [Release|Debug]
set -euo pipefail
runs=${1:-7}
config=${2:-Release}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Vellora.Desktop" -c "$config" -v q -nologo >/dev/null
exe="$root/src/Vellora.Desktop/bin/$config/net10.0/Vellora.Desktop"
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
export XDG_CONFIG_HOME="$home/config" XDG_DATA_HOME="$home/data"
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  exe=$1; runs=$2
  "$exe" --measure-start >/dev/null 2>&1
  for i in $(seq "$runs"); do
    t0=$(date +%s%N)
    line=$("$exe" --measure-start 2>/dev/null | grep "^start:")
    t1=$(date +%s%N)
    echo "$(( (t1 - t0) / 1000000 )) ms to exit | $line"
  done' _ "$exe" "$runs" | tee "$home/runs.txt"
# The figure: "signed in" as the game measured it from its own process start.
grep -o "signed in [0-9]* ms" "$home/runs.txt" | awk '{print $3}' | sort -n |
  awk '{a[NR]=$1} END {printf "start -> signed in over %d runs: median %d ms, min %d ms, max %d ms\n", NR, a[int((NR+1)/2)], a[1], a[NR]}'
