#!/usr/bin/env bash
# A faulty network between two test hosts on this machine, for the two-program tests: two network
# namespaces, "h" (the host) at 10.231.0.1 and "j" (the joiner) at 10.231.0.2, joined through a
# third, "m", where a VDE hub and a wirefilter delay every frame both ways. nftables in h and j
# drops a share of the UDP datagrams each receives (so both directions lose that share) and can
# cut the link altogether; dropped on arrival, as a real network loses them, the sender is told
# nothing. Nothing leaves the three namespaces: they have no route anywhere else.
#
#   netrig.sh up NAME LOSS_PERCENT DELAY_MS   make the rig (needs root, ip, nft, vde_switch, wirefilter)
#   netrig.sh check                           say why a rig cannot be made here, or nothing
#   netrig.sh cut NAME | heal NAME            cut the link / put it back
#   netrig.sh run NAME h|j COMMAND...         run a command inside one side
#   netrig.sh down NAME                       stop the rig's own processes and remove the namespaces
set -euo pipefail

HOST_IP=10.231.0.1
JOIN_IP=10.231.0.2

state() { echo "/tmp/siegefield-netrig-$1"; }
ns() { echo "sfrig-$1-$2"; }
in_ns() { local n=$1; shift; ip netns exec "$n" "$@"; }

check() {
  [ "$(id -u)" = 0 ] || { echo "not root"; return 0; }
  for tool in ip nft vde_switch wirefilter; do
    command -v "$tool" >/dev/null 2>&1 || { echo "no $tool on this machine"; return 0; }
  done
  [ -c /dev/net/tun ] || { echo "no /dev/net/tun for the taps"; return 0; }
  local probe="sfrig-probe-$$"
  if ! ip netns add "$probe" 2>/dev/null; then echo "network namespaces cannot be made here"; return 0; fi
  ip netns del "$probe"
}

wait_for_link() {
  local n=$1 link=$2
  for _ in $(seq 100); do
    in_ns "$n" ip link show "$link" >/dev/null 2>&1 && return 0
    sleep 0.05
  done
  echo "netrig: $link did not appear in $n" >&2
  return 1
}

up() {
  local name=$1 loss=$2 delay=$3
  local dir h j m
  dir=$(state "$name"); h=$(ns "$name" h); j=$(ns "$name" j); m=$(ns "$name" m)
  mkdir -p "$dir"
  for n in "$h" "$j" "$m"; do
    ip netns add "$n"
    in_ns "$n" ip link set lo up
  done
  ip link add "sfh$$" type veth peer name "sfhm$$"
  ip link set "sfh$$" netns "$h" name eth0
  ip link set "sfhm$$" netns "$m" name toh
  ip link add "sfj$$" type veth peer name "sfjm$$"
  ip link set "sfj$$" netns "$j" name eth0
  ip link set "sfjm$$" netns "$m" name toj
  in_ns "$h" ip addr add "$HOST_IP/24" dev eth0
  in_ns "$j" ip addr add "$JOIN_IP/24" dev eth0
  in_ns "$h" ip link set eth0 up
  in_ns "$j" ip link set eth0 up
  # Each side knows the other's hardware address: no ARP through the slow link.
  local hmac jmac
  hmac=$(in_ns "$h" cat /sys/class/net/eth0/address)
  jmac=$(in_ns "$j" cat /sys/class/net/eth0/address)
  in_ns "$h" ip neigh replace "$JOIN_IP" lladdr "$jmac" dev eth0 nud permanent
  in_ns "$j" ip neigh replace "$HOST_IP" lladdr "$hmac" dev eth0 nud permanent

  in_ns "$m" ip link add brh type bridge forward_delay 0
  in_ns "$m" ip link add brj type bridge forward_delay 0
  in_ns "$m" ip link set toh master brh
  in_ns "$m" ip link set toj master brj
  for link in brh brj toh toj; do in_ns "$m" ip link set "$link" up; done

  # The host's half meets a VDE hub on tap A; the wirefilter joins the hub to tap B, the joiner's half.
  in_ns "$m" vde_switch --daemon --hub --tap tapa --sock "$dir/switch" --pidfile "$dir/switch.pid" </dev/null >"$dir/switch.log" 2>&1
  wait_for_link "$m" tapa
  in_ns "$m" ip link set tapa master brh
  in_ns "$m" ip link set tapa up
  # The wirefilter reads commands from its standard input and stops at its end: a FIFO held open
  # for reading and writing never ends.
  mkfifo "$dir/wirefilter.in"
  local filter=(wirefilter -v "$dir/switch:tap://tapb")
  [ "$delay" -gt 0 ] && filter+=(-d "$delay")
  # exec all the way down, so that the id kept is the wirefilter's own: a wirefilter left behind
  # spins a core for good once its hub is gone.
  (exec ip netns exec "$m" setsid "${filter[@]}") <>"$dir/wirefilter.in" >"$dir/wirefilter.log" 2>&1 &
  echo $! >"$dir/wirefilter.pid"
  wait_for_link "$m" tapb
  in_ns "$m" ip link set tapb master brj
  in_ns "$m" ip link set tapb up

  for n in "$h" "$j"; do
    in_ns "$n" nft -f - <<NFT
table inet sfrig {
  chain loss { type filter hook input priority 0; policy accept; }
  chain cut { type filter hook input priority 1; policy accept; }
}
NFT
    if [ "$loss" -gt 0 ]; then
      in_ns "$n" nft add rule inet sfrig loss meta l4proto udp numgen random mod 100 "<" "$loss" drop
    fi
  done
  # The link carries frames before the tests start: a TCP knock on a closed port of the other
  # side (the loss rules are for UDP) is refused once it gets there.
  for _ in $(seq 40); do
    local said
    said=$(in_ns "$h" timeout 3 bash -c "echo >/dev/tcp/$JOIN_IP/9" 2>&1 || true)
    [[ $said == *refused* ]] && return 0
    sleep 0.5
  done
  echo "netrig: the two sides cannot reach each other" >&2
  return 1
}

cut() {
  for side in h j; do in_ns "$(ns "$1" "$side")" nft add rule inet sfrig cut meta l4proto udp drop; done
}

heal() {
  for side in h j; do in_ns "$(ns "$1" "$side")" nft flush chain inet sfrig cut; done
}

down() {
  local name=$1 dir
  dir=$(state "$name")
  # Only the rig's own processes, by the ids it kept.
  for pidfile in "$dir/wirefilter.pid" "$dir/switch.pid"; do
    [ -f "$pidfile" ] && kill "$(cat "$pidfile")" 2>/dev/null || true
  done
  # And whatever still runs inside the rig's namespaces (nothing else can be in them).
  for side in m h j; do
    local pids
    pids=$(ip netns pids "$(ns "$name" "$side")" 2>/dev/null || true)
    [ -n "$pids" ] && kill $pids 2>/dev/null || true
  done
  for side in h j m; do ip netns del "$(ns "$name" "$side")" 2>/dev/null || true; done
  rm -rf "$dir"
}

command=${1:-}
shift || true
case "$command" in
  check) check ;;
  up) up "$@" ;;
  cut) cut "$@" ;;
  heal) heal "$@" ;;
  run) name=$1 side=$2; shift 2; exec ip netns exec "$(ns "$name" "$side")" "$@" ;;
  down) down "$@" ;;
  *) echo "usage: netrig.sh up NAME LOSS DELAY | check | cut NAME | heal NAME | run NAME h|j CMD... | down NAME" >&2; exit 2 ;;
esac
