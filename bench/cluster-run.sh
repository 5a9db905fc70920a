#!/usr/bin/env bash
# Headless players against two server nodes in cluster mode, with a Redis and a PostgreSQL of the
# run's own (temporary folders, free loopback ports, all stopped and removed on exit). Every load
# process spreads its players over both nodes in turn; afterwards the script prints RC->RD per node
# (all load processes merged), each node's CPU and memory, the share of rounds whose table had
# players of both nodes, board mismatches, and the books in PostgreSQL.
#   bench/cluster-run.sh PROCESSES PLAYERS_EACH SECONDS [more load generator options]
# Build first: dotnet build -c Release Vellora.slnx. Needs redis-server and postgresql-15.
# CLUSTER_RUN_KEEP=1 keeps the temporary folder (logs, load output; the databases are stopped).
# NODE_ENV="NAME=VALUE ..." sets environment variables for the two nodes only (e.g. runtime knobs).
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
procs=$1 each=$2 secs=$3; shift 3
key=0123456789abcdef0123456789ABCDEF iv=fedcba9876543210
# Every node signs and checks social sign-in tokens with the same secret.
identity=$(head -c 24 /dev/urandom | base64 | tr -d '/+=')
server_dll="$here/src/Vellora.Server.Host/bin/Release/net10.0/Vellora.Server.Host.dll"
load_dll="$here/bench/Vellora.LoadGen/bin/Release/net10.0/Vellora.LoadGen.dll"
pgbin="$(dirname "$(dpkg -L postgresql-15 2>/dev/null | grep '/bin/initdb$' | head -1)")"
[ -x "$pgbin/initdb" ] || { echo "postgresql-15 is not installed" >&2; exit 2; }
command -v redis-server > /dev/null || { echo "redis-server is not installed" >&2; exit 2; }

work="$(mktemp -d)"
chmod 755 "$work"
nodes=() services=()
as_postgres() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
stop() { # PID...: TERM, then KILL whatever is still there after 15 s
  for p in "$@"; do kill "$p" 2>/dev/null || true; done
  for _ in $(seq 150); do
    alive=0; for p in "$@"; do kill -0 "$p" 2>/dev/null && alive=1; done
    [ "$alive" = 0 ] && return 0; sleep 0.1
  done
  for p in "$@"; do kill -9 "$p" 2>/dev/null || true; done
}
cleanup() {
  # The nodes first: a node whose Redis has gone spends a minute trying to leave the membership.
  stop "${loaders[@]}" "${nodes[@]}"
  stop "${services[@]}"
  [ -d "$work/pg/data" ] && as_postgres "$pgbin/pg_ctl" -D "$work/pg/data" -m immediate -w stop > /dev/null 2>&1 || true
  if [ -n "${CLUSTER_RUN_KEEP:-}" ]; then echo "kept $work"; else rm -rf "$work"; fi
}
loaders=()
trap cleanup EXIT
free_ports() { python3 -c 'import socket,sys
ss=[socket.socket() for _ in range(int(sys.argv[1]))]
for s in ss: s.bind(("127.0.0.1",0))
print(" ".join(str(s.getsockname()[1]) for s in ss))' "$1"; }
read -r rport pport http_a silo_a gw_a http_b silo_b gw_b <<< "$(free_ports 8)"

mkdir -p "$work/redis"
redis-server --port "$rport" --bind 127.0.0.1 --dir "$work/redis" --appendonly yes --save "" > "$work/redis.log" 2>&1 &
services+=($!)

mkdir -p "$work/pg"
[ "$(id -u)" = 0 ] && chown postgres "$work/pg"
as_postgres "$pgbin/initdb" -D "$work/pg/data" -U postgres -A trust -E UTF8 --no-sync > "$work/initdb.log" 2>&1
# Two nodes' connection pools (PostgresPoolSize, 50 each by default) and the audit.
as_postgres "$pgbin/pg_ctl" -D "$work/pg/data" -w -l "$work/pg/log" \
  -o "-p $pport -k $work/pg -c listen_addresses=127.0.0.1 -c max_connections=300" start > /dev/null
"$pgbin/createdb" -h 127.0.0.1 -p "$pport" -U postgres vellora
bank="Host=127.0.0.1;Port=$pport;Username=postgres;Database=vellora"
for _ in $(seq 100); do redis-cli -p "$rport" ping 2>/dev/null | grep -q PONG && break; sleep 0.1; done

cluster="bench-$RANDOM$RANDOM"
node() { # NAME HTTP SILO GATEWAY
  env ${NODE_ENV:-} dotnet "$server_dll" --urls "http://127.0.0.1:$2" --cluster-mode orleans --redis "127.0.0.1:$rport" --postgres "$bank" \
    --silo-port "$3" --gateway-port "$4" --cluster-id "$cluster" --database-path "$work/$1.db" \
    --cipher-key "$key" --cipher-iv "$iv" --identity-secret "$identity" \
    --rule-set quick --round-start-seconds 2 --result-pause-seconds 2 --bot-fill-seconds 30 \
    --send-queue-limit 4096 --max-connections-per-address 0 --max-http-connections-per-address 0 --new-accounts-per-address 0 --new-accounts-per-window 0 --log-level Warning > "$work/node-$1.log" 2>&1 &
  nodes+=($!)
  for _ in $(seq 300); do curl -s "http://127.0.0.1:$2/health" > /dev/null && return 0; sleep 0.1; done
  echo "node $1 did not start:" >&2; tail -20 "$work/node-$1.log" >&2; exit 1
}
# The first node alone, so it brings the bank's schema up and forms the cluster before the second joins.
node a "$http_a" "$silo_a" "$gw_a"; pid_a=${nodes[0]}
node b "$http_b" "$silo_b" "$gw_b"; pid_b=${nodes[1]}
echo "nodes up: a pid $pid_a port $http_a, b pid $pid_b port $http_b (redis $rport, postgres $pport); load average $(cut -d' ' -f1-3 /proc/loadavg)"

for p in $(seq "$procs"); do
  dotnet "$load_dll" --clients "$each" --seconds "$secs" \
    --server "http://127.0.0.1:$http_a/,http://127.0.0.1:$http_b/" --key "$key" --iv "$iv" \
    --server-pid "$pid_a,$pid_b" --postgres "$bank" \
    --round-nodes "$work/rounds-$p.txt" --roll-samples "$work/rolls-$p.txt" "$@" > "$work/load-$p.out" 2>&1 &
  loaders+=($!)
done
sleep "$((${secs%.*} / 2))"
mid_load="$(cut -d' ' -f1-3 /proc/loadavg)"
status=0
for l in "${loaders[@]}"; do wait "$l" || status=1; done

for p in $(seq "$procs"); do
  echo "load process $p:"
  grep -h -E 'players  |RC->RD latency|board checks|connections cut|server . process|rounds across|ledger|error x|could not' "$work/load-$p.out" | sed 's/^/  /'
done
echo "all load processes:"
for n in 1 2; do
  cat "$work"/rolls-*.txt 2>/dev/null | awk -v n="$n" '$1 == n { print $2 }' | sort -g > "$work/sorted-$n.txt"
  count=$(wc -l < "$work/sorted-$n.txt")
  if [ "$count" -gt 0 ]; then
    p50=$(sed -n "$(( (count * 50 + 99) / 100 ))p" "$work/sorted-$n.txt")
    p99=$(sed -n "$(( (count * 99 + 99) / 100 ))p" "$work/sorted-$n.txt")
    echo "  node $n RC->RD  p50 $p50 ms, p99 $p99 ms, max $(tail -1 "$work/sorted-$n.txt") ms, $count rolls"
  fi
  # Every load process measures both nodes over about the same time; the first one's figures.
  grep -h -E "^server $n process (CPU|memory)" "$work/load-1.out" | sed "s/^server $n process/  node $n/"
done
cat "$work"/rounds-*.txt 2>/dev/null | sort -u | awk '{ n[$1]++ } END { for (r in n) { t++; if (n[r] > 1) s++ }
  printf "  rounds started with players of both nodes at the table: %d of %d (%.1f %%)\n", s, t, t ? 100 * s / t : 0 }'
echo "  load average: $mid_load halfway, $(cut -d' ' -f1-3 /proc/loadavg) at the end"
for n in a b; do
  warnings=$(grep -c -E '(warn|fail|crit): ' "$work/node-$n.log" || true)
  echo "  node $n log: $warnings warnings or errors"
  # A clean log has no such line: grep's "nothing found" must not end the run (pipefail).
  { grep -E '(fail|crit): ' "$work/node-$n.log" || true; } | cut -c1-200 | sort | uniq -c | sort -rn | head -5 | sed 's/^/    /'
done
exit $status
