#!/usr/bin/env bash
# The socket layer side by side with the official Node socket.io server, in the same run.
#   bench/socket-compare.sh heartbeat PROCESSES CONNECTIONS SECONDS   "hb" round trips flat out
#   bench/socket-compare.sh idle CONNECTIONS SECONDS                  idle sockets: memory and hb p99
# Build first: dotnet build -c Release bench/Vellora.LoadGen. Extra server settings: VELLORA_* variables
# (DOTNET_gcServer=0/1 picks the GC mode of our server).
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
mode="$1"; shift
server_dll="$here/src/Vellora.Server/bin/Release/net10.0/Vellora.Server.dll"
loadgen="$here/bench/Vellora.LoadGen/bin/Release/net10.0/Vellora.LoadGen.dll"
work="$(mktemp -d)"
ours_port=$((20000 + RANDOM % 10000)); node_port=$((ours_port + 1))
base_pid=""
cleanup() { kill "$ours_pid" "$node_pid" ${base_pid:+"$base_pid"} 2>/dev/null || true; exec 3>&-; rm -rf "$work"; }
trap cleanup EXIT

dotnet "$server_dll" --urls "http://127.0.0.1:$ours_port" --database-path "$work/v.db" \
  --cipher-key 0123456789abcdef0123456789ABCDEF --cipher-iv fedcba9876543210 \
  --max-connections-per-address 0 --max-connections 0 --log-level Warning --log-to-console false > "$work/ours.log" 2>&1 &
ours_pid=$!
# BASELINE_DLL: another build of the server (an older commit, say) measured in the same run.
base_port=$((node_port + 1))
if [[ -n "${BASELINE_DLL:-}" ]]; then
  dotnet "$BASELINE_DLL" --urls "http://127.0.0.1:$base_port" --database-path "$work/b.db" \
    --cipher-key 0123456789abcdef0123456789ABCDEF --cipher-iv fedcba9876543210 \
    --max-connections-per-address 0 --max-connections 0 --log-level Warning --log-to-console false > "$work/base.log" 2>&1 &
  base_pid=$!
fi
# The Node peer stops when its standard input ends: this script holds it open.
mkfifo "$work/in"
(cd "$here/tests/interop" && exec node echo-server.js --port "$node_port" --ping-interval 2500 --ping-timeout 5000 < "$work/in" > "$work/node.log" 2>&1) &
node_pid=$!
exec 3> "$work/in"
for _ in $(seq 100); do
  curl -s "http://127.0.0.1:$ours_port/health" > /dev/null 2>&1 && grep -qs LISTENING "$work/node.log" && break
  sleep 0.1
done

cpu() { awk '{print $14 + $15}' "/proc/$1/stat"; }   # clock ticks, 100 a second
rss() { awk '/VmRSS/{print $2}' "/proc/$1/status"; }  # KiB

run_heartbeat() {   # name pid port processes connections seconds
  local name=$1 pid=$2 port=$3 procs=$4 conns=$5 secs=$6
  local before; before=$(cpu "$pid")
  local loaders=()
  for p in $(seq "$procs"); do
    dotnet "$loadgen" --mode heartbeat --clients "$conns" --seconds "$secs" --server "http://127.0.0.1:$port/" \
      --server-pid "$pid" > "$work/$name-$p.out" 2>&1 &
    loaders+=($!)
  done
  wait "${loaders[@]}" 2>/dev/null || true
  local after; after=$(cpu "$pid")
  local trips; trips=$(grep -h '^round trips' "$work/$name"-*.out | awk '{s += $3} END {print s}')
  local rate; rate=$(grep -h '^round trips' "$work/$name"-*.out | sed 's/.*= \([0-9]*\)\/s/\1/' | awk '{s += $1} END {print s}')
  local p99; p99=$(grep -h '^hb latency' "$work/$name"-*.out | sed 's/.*p99 \([0-9.]*\) ms.*/\1/' | sort -g | tail -1)
  local cpus; cpus=$(awk -v a="$after" -v b="$before" 'BEGIN {print (a - b) / 100}')
  echo "$name: $rate round trips/s, $trips in all, server CPU $cpus s = $(awk -v t="$trips" -v c="$cpus" 'BEGIN {printf "%.0f", t / (c > 0 ? c : 0.01)}') per CPU-second, worst p99 $p99 ms"
}

case "$mode" in
  heartbeat)
    procs=$1 conns=$2 secs=$3
    run_heartbeat vellora "$ours_pid" "$ours_port" "$procs" "$conns" "$secs"
    run_heartbeat node "$node_pid" "$node_port" "$procs" "$conns" "$secs"
    if [[ -n "$base_pid" ]]; then run_heartbeat baseline "$base_pid" "$base_port" "$procs" "$conns" "$secs"; fi
    ;;
  idle)
    conns=$1 secs=$2
    targets=("vellora $ours_pid $ours_port" "node $node_pid $node_port")
    if [[ -n "$base_pid" ]]; then targets+=("baseline $base_pid $base_port"); fi
    for target in "${targets[@]}"; do
      set -- $target
      dotnet "$loadgen" --mode idle --clients "$conns" --seconds "$secs" --connect-parallelism 200 \
        --server "http://127.0.0.1:$3/" --server-pid "$2" > "$work/$1-idle.out" 2>&1 || true
      echo "$1: $(grep -h -e '^hb latency' -e '^server memory' -e 'connections open' -e '^mode' "$work/$1-idle.out" | tr '\n' ';')"
    done
    ;;
  *) echo "usage: $0 heartbeat PROCS CONNS SECONDS | idle CONNS SECONDS" >&2; exit 2 ;;
esac
