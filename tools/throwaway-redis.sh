#!/usr/bin/env bash
# A throwaway Redis server for tests and benchmarks: in DIR, on a free loopback port, with a password and
# nothing kept on disk. Never touches a server it did not start.
#   start DIR    start it; prints its address as the hub service's --cluster takes it (password included)
#   remove DIR   stop it if it runs and delete DIR
set -euo pipefail
command=${1:?usage: throwaway-redis.sh start|remove DIR}
dir=${2:?usage: throwaway-redis.sh start|remove DIR}

if ! command -v redis-server >/dev/null; then
  echo "throwaway-redis: no redis-server (apt-get install redis-server)" >&2
  exit 1
fi

source "$(dirname "$0")/free-port.sh"

case "$command" in
  start)
    mkdir -p "$dir"
    chmod 700 "$dir"
    password=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
    for attempt in 1 2 3; do
      port=$(free_port throwaway-redis)
      # The password goes in a file only this user reads, not on the command line where ps shows it.
      (umask 077; cat >"$dir/redis.conf" <<EOF
bind 127.0.0.1
port $port
requirepass $password
save ""
appendonly no
dir $dir
daemonize yes
pidfile $dir/redis.pid
logfile $dir/redis.log
EOF
      )
      if redis-server "$dir/redis.conf" && for _ in $(seq 50); do
        [ "$(redis-cli -p "$port" --no-auth-warning -a "$password" ping 2>/dev/null)" = PONG ] && break
        sleep 0.1
      done && [ "$(redis-cli -p "$port" --no-auth-warning -a "$password" ping 2>/dev/null)" = PONG ]; then
        break
      fi
      [ -f "$dir/redis.pid" ] && kill "$(cat "$dir/redis.pid")" 2>/dev/null || true
      [ "$attempt" -eq 3 ] && { cat "$dir/redis.log" >&2; exit 1; }
    done
    echo "$port" >"$dir/port"
    echo "redis://:$password@127.0.0.1:$port"
    ;;
  remove)
    if [ -f "$dir/redis.pid" ]; then
      pid=$(cat "$dir/redis.pid")
      kill "$pid" 2>/dev/null || true
      for _ in $(seq 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    fi
    rm -rf "$dir"
    ;;
  *)
    echo "throwaway-redis: unknown command $command" >&2
    exit 2
    ;;
esac
