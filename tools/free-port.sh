# Sourced by the throwaway servers' scripts: free_port NAME prints a free loopback port.
# Below the range the kernel hands out for outgoing connections and port-0 listeners, so that while a test
# has a server stopped no other socket on the machine can take its port and keep it from starting again.
free_port() {
  local p low
  read -r low _ < /proc/sys/net/ipv4/ip_local_port_range 2>/dev/null || low=32768
  for p in $(shuf -i 20000-$((low - 1)) -n 50); do
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then echo "$p"; return; fi
  done
  echo "$1: no free port found" >&2
  exit 1
}
