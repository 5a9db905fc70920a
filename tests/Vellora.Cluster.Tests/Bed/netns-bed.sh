#!/usr/bin/env bash
# Hosts on this machine for the cluster tests: network namespaces NAME-1 … NAME-N, each with its
# own address 10.77.0.(10+i)/24 on eth0, joined by a bridge in a namespace of its own (NAME-sw).
# Nothing is added to the machine's own network: the namespaces reach each other, their own
# loopback, and nothing else. Needs root (ip netns).
#   netns-bed.sh up NAME N     make the bed (a bed of that name left by an earlier run goes first)
#   netns-bed.sh down NAME     kill what runs in the bed's namespaces and delete them
#   netns-bed.sh check         exit 0 when this machine lets us make a bed
set -euo pipefail
ip_of() { echo "10.77.0.$((10 + $1))"; }
beds() { ip netns list | awk '{print $1}' | grep -E "^$1-(sw|[0-9]+)$" || true; }
down() {
  for ns in $(beds "$1"); do
    # Only what this bed's namespaces run: the processes the tests started there.
    for pid in $(ip netns pids "$ns" 2>/dev/null); do kill -9 "$pid" 2>/dev/null || true; done
  done
  for ns in $(beds "$1"); do ip netns delete "$ns" 2>/dev/null || true; done
}
case "${1:-}" in
  up)
    name=$2 hosts=$3
    down "$name"
    ip netns add "$name-sw"
    ip -n "$name-sw" link set lo up
    ip -n "$name-sw" link add br0 type bridge
    ip -n "$name-sw" link set br0 up
    for i in $(seq "$hosts"); do
      ip netns add "$name-$i"
      ip -n "$name-sw" link add "h$i" type veth peer name eth0 netns "$name-$i"
      ip -n "$name-sw" link set "h$i" master br0 up
      ip -n "$name-$i" link set lo up
      ip -n "$name-$i" addr add "$(ip_of "$i")/24" dev eth0
      ip -n "$name-$i" link set eth0 up
    done
    ;;
  down) down "$2" ;;
  check)
    probe="vbcheck$$"
    ip netns add "$probe" && ip netns delete "$probe"
    ;;
  *) echo "usage: $0 up NAME N | down NAME | check" >&2; exit 2 ;;
esac
