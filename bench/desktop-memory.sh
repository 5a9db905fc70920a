#!/usr/bin/env bash
# Memory of the built desktop game under a virtual X server (software GL): resident, pss,
# anonymous memory, managed heap and threads on a still lobby, then playing unattended on the
# embedded server at quick rounds: on the lobby, at a table and after the rounds.
#   bench/desktop-memory.sh [rounds=10] [time-scale=8] [Release|Debug]
set -euo pipefail
rounds=${1:-10}
scale=${2:-8}
config=${3:-Release}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Vellora.Desktop" -c "$config" -v q -nologo >/dev/null
exe="$root/src/Vellora.Desktop/bin/$config/net10.0/Vellora.Desktop"
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
export XDG_CONFIG_HOME="$home/config" XDG_DATA_HOME="$home/data"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  exe=$1; rounds=$2; scale=$3
  "$exe" --measure-start >/dev/null 2>&1
  "$exe" --measure-memory 2>/dev/null | grep "^memory" | sed "s/^memory/still:/"
  "$exe" --autoplay --rounds "$rounds" --time-scale "$scale" --measure-memory 2>/dev/null | grep "^memory" | sed "s/^memory/playing:/"
  ' _ "$exe" "$rounds" "$scale"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
