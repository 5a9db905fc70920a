#!/usr/bin/env bash
# Headless players against the stand-alone server, split over several load processes so that the
# players' own work does not become the latency being measured; the books are checked afterwards.
#   bench/play-run.sh PROCESSES PLAYERS_EACH SECONDS [more load generator options, e.g. --drop-rate 0.005]
# Build first: dotnet build -c Release bench/Vellora.LoadGen && dotnet build -c Release src/Vellora.Server.Host. SERVER_ARGS: more server options
# (e.g. SERVER_ARGS="--send-queue-limit 512"); SERVER_ENV: "NAME=VALUE ..." for the server alone;
# SERVER_DLL: another build of the server; LOAD_ENV: "NAME=VALUE ..." for the load processes alone.
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
procs=$1 each=$2 secs=$3; shift 3
work="$(mktemp -d)"
port=$((20000 + RANDOM % 10000))
env ${SERVER_ENV:-} dotnet "${SERVER_DLL:-$here/src/Vellora.Server.Host/bin/Release/net10.0/Vellora.Server.Host.dll}" --urls "http://127.0.0.1:$port" \
  --database-path "$work/v.db" --cipher-key 0123456789abcdef0123456789ABCDEF --cipher-iv fedcba9876543210 \
  --rule-set quick --round-start-seconds 2 --result-pause-seconds 2 --bot-fill-seconds 30 \
  --send-queue-limit 4096 --max-connections-per-address 0 --max-http-connections-per-address 0 --new-accounts-per-address 0 --new-accounts-per-window 0 --log-level Warning --log-to-console false ${SERVER_ARGS:-} &
server=$!
trap 'kill "$server" 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 100); do curl -s "http://127.0.0.1:$port/health" > /dev/null && break; sleep 0.1; done
loaders=()
for p in $(seq "$procs"); do
  env ${LOAD_ENV:-} dotnet "$here/bench/Vellora.LoadGen/bin/Release/net10.0/Vellora.LoadGen.dll" --clients "$each" --seconds "$secs" \
    --server "http://127.0.0.1:$port/" --key 0123456789abcdef0123456789ABCDEF --iv fedcba9876543210 \
    --server-pid "$server" --database "$work/v.db" "$@" > "$work/load-$p.out" 2>&1 &
  loaders+=($!)
done
status=0
for l in "${loaders[@]}"; do wait "$l" || status=1; done
for p in $(seq "$procs"); do
  echo "load process $p:"
  grep -h -E 'players  |RC->RD latency|board checks|connections cut|server process|load process|ledger|error x|^mismatch|could not' "$work/load-$p.out" | sed 's/^/  /'
done
exit $status
