#!/usr/bin/env bash
# The abuse attacks (load generator --mode abuse) on the stand-alone server with its own limits,
# while a few headless players on 127.0.0.1 play beside them; prints, for each attack, the
# server's resident memory (before, peak, after), /health and the growth of its log, then the
# players' RC->RD latency over the whole run.
#   bench/abuse-run.sh [SECONDS_EACH] [CHURN_SOCKETS] [PLAYERS] [more load generator options, e.g. --attacks frames]
# Build first: dotnet build -c Release bench/Vellora.LoadGen && dotnet build -c Release src/Vellora.Server.Host.
# SERVER_ARGS: more server options; SERVER_ENV: "NAME=VALUE ..." for the server alone (a small host:
# DOTNET_GCHeapHardLimit=0x10000000).
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
secs=${1:-20} churn=${2:-80000} players=${3:-20}; shift $(( $# < 3 ? $# : 3 ))
work="$(mktemp -d)"
port=$((20000 + RANDOM % 10000))
key=0123456789abcdef0123456789ABCDEF iv=fedcba9876543210
env ${SERVER_ENV:-} dotnet "$here/src/Vellora.Server.Host/bin/Release/net10.0/Vellora.Server.Host.dll" --urls "http://127.0.0.1:$port" \
  --database-path "$work/v.db" --cipher-key "$key" --cipher-iv "$iv" \
  --rule-set quick --round-start-seconds 2 --result-pause-seconds 2 --bot-fill-seconds 30 \
  --new-accounts-per-address 0 --new-accounts-per-window 0 ${SERVER_ARGS:-} > "$work/server.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 100); do curl -s "http://127.0.0.1:$port/health" > /dev/null && break; sleep 0.1; done
attacks=4; args=" $* "; [[ "$args" =~ " --attacks "([^ ]+) ]] && attacks=$(( $(tr -cd , <<< "${BASH_REMATCH[1]}" | wc -c) + 1 ))
dotnet "$here/bench/Vellora.LoadGen/bin/Release/net10.0/Vellora.LoadGen.dll" --clients "$players" --seconds $((15 + attacks * (secs + 4))) \
  --server "http://127.0.0.1:$port/" --key "$key" --iv "$iv" --server-pid "$server" --database "$work/v.db" > "$work/players.out" 2>&1 &
playing=$!
sleep 10
dotnet "$here/bench/Vellora.LoadGen/bin/Release/net10.0/Vellora.LoadGen.dll" --mode abuse --seconds "$secs" --clients "$churn" \
  --server "http://127.0.0.1:$port/" --key "$key" --iv "$iv" --server-pid "$server" --server-log "$work/server.log" "$@"

wait "$playing" || true
echo "players beside the attacks:"
grep -h -E 'players  |RC->RD latency|board checks|error x|^mismatch' "$work/players.out" | sed 's/^/  /'
echo "server log: $(wc -c < "$work/server.log") bytes; its most frequent lines:"
cut -c 10-90 "$work/server.log" | sed 's/[0-9A-Za-z_-]\{20\}/…/g' | sort | uniq -c | sort -rn | head -8 | sed 's/^/  /'
