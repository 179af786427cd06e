#!/usr/bin/env bash
# A throwaway PostgreSQL server for tests and benchmarks: a fresh cluster in DIR, on a free loopback port,
# run by an unprivileged user, with password login. Never touches a server it did not start.
#   start DIR    create and start the cluster; prints its Npgsql connection string (password included)
#   stop DIR     stop it, keeping the cluster
#   resume DIR   start the stopped cluster again on the same port
#   remove DIR   stop it if it runs and delete DIR
set -euo pipefail
command=${1:?usage: throwaway-postgres.sh start|stop|resume|remove DIR}
dir=${2:?usage: throwaway-postgres.sh start|stop|resume|remove DIR}

bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
if [ -z "$bin" ]; then
  echo "throwaway-postgres: no PostgreSQL under /usr/lib/postgresql (apt-get install postgresql)" >&2
  exit 1
fi

# The server refuses to run as root; as root, run it as the packages' postgres user or a dedicated one.
run=()
user=$(id -un)
if [ "$(id -u)" -eq 0 ]; then
  user=postgres
  if ! id -u "$user" >/dev/null 2>&1; then
    user=velkaro-pg
    id -u "$user" >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin "$user"
  fi
  run=(runuser -u "$user" --)
fi

ctl() { "${run[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" "$@"; }
start_on() {
  ctl -w -t 30 -o "-p $1 -k $dir -c listen_addresses=127.0.0.1" start >/dev/null
}
source "$(dirname "$0")/free-port.sh"

case "$command" in
  start)
    mkdir -p "$dir"
    chown "$user" "$dir"
    chmod 700 "$dir"
    password=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
    (umask 077; printf '%s\n' "$password" >"$dir/password")
    chown "$user" "$dir/password"
    "${run[@]}" "$bin/initdb" -D "$dir/data" -U velkaro --auth=scram-sha-256 --pwfile="$dir/password" \
      -E UTF8 --no-locale >"$dir/initdb.log" 2>&1
    for attempt in 1 2 3; do
      port=$(free_port throwaway-postgres)
      if start_on "$port"; then break; fi
      [ "$attempt" -eq 3 ] && { cat "$dir/server.log" >&2; exit 1; }
    done
    echo "$port" >"$dir/port"
    echo "Host=127.0.0.1;Port=$port;Username=velkaro;Password=$password;Database=postgres"
    ;;
  stop)
    ctl -m fast -w stop >/dev/null
    ;;
  resume)
    start_on "$(cat "$dir/port")"
    ;;
  remove)
    if [ -f "$dir/data/postmaster.pid" ]; then ctl -m immediate -w stop >/dev/null 2>&1 || true; fi
    rm -rf "$dir"
    ;;
  *)
    echo "throwaway-postgres: unknown command $command" >&2
    exit 2
    ;;
esac
