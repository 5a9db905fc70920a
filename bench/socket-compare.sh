#!/usr/bin/env bash
# The socket layer side by side with the official Node socket.io server, in the same run.
#   bench/socket-compare.sh heartbeat PROCESSES CONNECTIONS SECONDS   "hb" round trips flat out (ROUNDS=N: take turns)
#   bench/socket-compare.sh idle CONNECTIONS SECONDS                  idle sockets: memory and hb p99
# Build first: dotnet build -c Release bench/Vellora.LoadGen && dotnet build -c Release src/Vellora.Server.Host. Extra server settings: VELLORA_* variables
# (DOTNET_gcServer=0/1 picks the GC mode of our server). OURS_ENV / BASELINE_ENV: "NAME=VALUE ..." set for
# that server alone (the load processes keep theirs), e.g. BASELINE_DLL=<this build> BASELINE_ENV=DOTNET_TieredPGO=0.
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
mode="$1"; shift
server_dll="$here/src/Vellora.Server.Host/bin/Release/net10.0/Vellora.Server.Host.dll"
loadgen="$here/bench/Vellora.LoadGen/bin/Release/net10.0/Vellora.LoadGen.dll"
work="$(mktemp -d)"
ours_port=$((20000 + RANDOM % 10000)); node_port=$((ours_port + 1))
base_pid=""
cleanup() { kill "$ours_pid" "$node_pid" ${base_pid:+"$base_pid"} 2>/dev/null || true; exec 3>&-; rm -rf "$work"; }
trap cleanup EXIT

env ${OURS_ENV:-} dotnet "$server_dll" --urls "http://127.0.0.1:$ours_port" --database-path "$work/v.db" \
  --cipher-key 0123456789abcdef0123456789ABCDEF --cipher-iv fedcba9876543210 \
  --max-connections-per-address 0 --max-http-connections-per-address 0 --new-accounts-per-address 0 --new-accounts-per-window 0 --max-connections 0 --log-level Warning --log-to-console false > "$work/ours.log" 2>&1 &
ours_pid=$!
# BASELINE_DLL: another build of the server (an older commit, say) measured in the same run.
base_port=$((node_port + 1))
if [[ -n "${BASELINE_DLL:-}" ]]; then
  env ${BASELINE_ENV:-} dotnet "$BASELINE_DLL" --urls "http://127.0.0.1:$base_port" --database-path "$work/b.db" \
    --cipher-key 0123456789abcdef0123456789ABCDEF --cipher-iv fedcba9876543210 \
    --max-connections-per-address 0 --max-http-connections-per-address 0 --max-connections 0 --log-level Warning --log-to-console false > "$work/base.log" 2>&1 &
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

run_heartbeat() {   # name pid port processes connections seconds round
  local name=$1 pid=$2 port=$3 procs=$4 conns=$5 secs=$6 round=$7
  local before; before=$(cpu "$pid")
  local loaders=()
  for p in $(seq "$procs"); do
    dotnet "$loadgen" --mode heartbeat --clients "$conns" --seconds "$secs" --server "http://127.0.0.1:$port/" \
      --server-pid "$pid" > "$work/$name-$round-$p.out" 2>&1 &
    loaders+=($!)
  done
  wait "${loaders[@]}" 2>/dev/null || true
  local after; after=$(cpu "$pid")
  echo "$after $before" | awk '{print ($1 - $2) / 100}' > "$work/$name-$round.cpu"
}

report_heartbeat() {   # name: the sums over every round
  local name=$1
  local trips; trips=$(grep -h '^round trips' "$work/$name"-*.out | awk '{s += $3} END {print s}')
  local rate; rate=$(grep -h '^round trips' "$work/$name"-*.out | sed 's/.*= \([0-9]*\)\/s/\1/' | awk -v r="$rounds" '{s += $1} END {printf "%.0f", s / r}')
  local p99; p99=$(grep -h '^hb latency' "$work/$name"-*.out | sed 's/.*p99 \([0-9.]*\) ms.*/\1/' | sort -g | tail -1)
  local cpus; cpus=$(cat "$work/$name"-*.cpu | awk '{s += $1} END {print s}')
  echo "$name: $rate round trips/s, $trips in all, server CPU $cpus s = $(awk -v t="$trips" -v c="$cpus" 'BEGIN {printf "%.0f", t / (c > 0 ? c : 0.01)}') per CPU-second, worst p99 $p99 ms"
}

case "$mode" in
  heartbeat)
    procs=$1 conns=$2 secs=$3
    # ROUNDS=N: the servers take turns N times (SECONDS each turn), so a swing in the machine's
    # load falls on all of them; the figures are over all turns.
    rounds=${ROUNDS:-1}
    for round in $(seq "$rounds"); do
      run_heartbeat vellora "$ours_pid" "$ours_port" "$procs" "$conns" "$secs" "$round"
      run_heartbeat node "$node_pid" "$node_port" "$procs" "$conns" "$secs" "$round"
      if [[ -n "$base_pid" ]]; then run_heartbeat baseline "$base_pid" "$base_port" "$procs" "$conns" "$secs" "$round"; fi
    done
    report_heartbeat vellora
    report_heartbeat node
    if [[ -n "$base_pid" ]]; then report_heartbeat baseline; fi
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
