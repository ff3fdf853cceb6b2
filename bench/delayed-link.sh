#!/usr/bin/env bash
# Makes or removes a delayed link between two network namespaces of this machine, for the
# benchmarks that measure the sync over a round trip like a phone's (root only; this kernel has
# no netem, so the delay comes from vde_switch and wirefilter, Debian package vde2):
#   client namespace NAME-c (10.77.0.1) -- veth -- [NAME-l: bridge, tap, vde hub, wirefilter, tap, bridge] -- veth -- NAME-s (10.77.0.2)
# wirefilter delays each direction by MS, so the round trip is about twice that.
#   bench/delayed-link.sh up NAME MS     makes it; prints the server's address
#   bench/delayed-link.sh down NAME      removes it (the namespaces and the processes in them)
set -euo pipefail
cmd=${1:?usage: delayed-link.sh up NAME MS | down NAME} name=${2:?name}
c=$name-c s=$name-s l=$name-l dir=/tmp/$name-link
netns() { ip netns exec "$@"; }

down() {
  for ns in "$c" "$s" "$l"; do
    if ip netns list | grep -qw "$ns"; then
      # The processes of a namespace are ours: the hub, the filter, the server in it.
      for pid in $(ip netns pids "$ns"); do kill "$pid" 2>/dev/null || true; done
      ip netns delete "$ns"
    fi
  done
  rm -rf "$dir"
}

case "$cmd" in
  down) down ;;
  up)
    ms=${3:?delay in milliseconds}
    command -v vde_switch >/dev/null && command -v wirefilter >/dev/null || { echo "delayed-link: vde_switch and wirefilter are missing (Debian package vde2)" >&2; exit 1; }
    down
    mkdir -p "$dir"
    for ns in "$c" "$s" "$l"; do ip netns add "$ns"; netns "$ns" ip link set lo up; done
    ip link add hbc0 netns "$c" type veth peer name hbc1 netns "$l"
    ip link add hbs0 netns "$s" type veth peer name hbs1 netns "$l"
    netns "$l" ip tuntap add hbta mode tap
    netns "$l" ip tuntap add hbtb mode tap
    netns "$l" ip link add hbbc type bridge
    netns "$l" ip link add hbbs type bridge
    netns "$l" ip link set hbc1 master hbbc
    netns "$l" ip link set hbta master hbbc
    netns "$l" ip link set hbs1 master hbbs
    netns "$l" ip link set hbtb master hbbs
    for dev in hbc1 hbs1 hbta hbtb hbbc hbbs; do netns "$l" ip link set "$dev" up; done
    netns "$c" ip addr add 10.77.0.1/24 dev hbc0
    netns "$s" ip addr add 10.77.0.2/24 dev hbs0
    netns "$c" ip link set hbc0 up
    netns "$s" ip link set hbs0 up
    netns "$l" vde_switch --daemon --hub --tap hbta --sock "$dir/switch" </dev/null >"$dir/switch.log" 2>&1
    netns "$l" setsid -f sh -c "sleep infinity | wirefilter -v $dir/switch:tap://hbtb -d $ms" </dev/null >"$dir/filter.log" 2>&1
    # The filter takes a moment to join the hub: wait until the link carries a ping.
    for _ in $(seq 50); do netns "$c" ping -c 1 -W 1 10.77.0.2 >/dev/null 2>&1 && break; sleep 0.1; done
    netns "$c" ping -c 1 -W 2 10.77.0.2 >/dev/null || { echo "delayed-link: the link carries no traffic" >&2; down; exit 1; }
    echo 10.77.0.2
    ;;
  *) echo "usage: delayed-link.sh up NAME MS | down NAME" >&2; exit 2 ;;
esac
