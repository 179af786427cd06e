#!/usr/bin/env bash
# Starts the program headless on a free loopback port with a scratch data folder, runs hub-load.py
# against it (loopback only, bounded; all steps take about eight minutes, --only picks some), then stops
# it and shows the hub's log lines about bad input.
# Usage: bench/load/hub-load.sh [PROGRAM_DLL] [hub-load.py options…]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
dll=${1:-}
if [ -z "$dll" ] || [[ "$dll" == --* ]]; then
  dll="$root/src/Velkaro.Desktop/bin/Release/net10.0/velkaro.dll"
  [ -f "$dll" ] || dotnet build "$root/src/Velkaro.Desktop" -c Release -v quiet >/dev/null
else
  shift
fi
ulimit -n 65536 2>/dev/null || true
data=$(mktemp -d)
# HUB_LOAD_LOG keeps the program's log where it says, for a closer look after the run.
log=${HUB_LOAD_LOG:-$(mktemp)}
# A port below the ephemeral range, free on every address (the program listens on all of them): the load's
# own connections take thousands of ephemeral ports.
port=$(python3 -c '
import random, socket
for _ in range(200):
    p = random.randrange(20000, 30000)
    try:
        s = socket.socket(socket.AF_INET6); s.bind(("::", p)); s.close()
        break
    except OSError:
        pass
print(p)')
# A report line every second gives the frame times; the steps read them and the log's size from the log.
dotnet "$dll" --headless --seconds 1500 --report-every 1 --port "$port" --room LOAD --data "$data" >"$log" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null || true; wait $pid 2>/dev/null || true; rm -rf "$data"' EXIT
for _ in $(seq 100); do grep -q "hub: room" "$log" && break; sleep 0.1; done
if ! kill -0 $pid 2>/dev/null; then echo "program: did not start:"; tail -n 5 "$log"; exit 1; fi
python3 "$here/hub-load.py" "$port" LOAD "$pid" --log "$log" --dll "$dll" "$@" || echo "load: the program stopped answering"
sleep 0.5
if kill -0 $pid 2>/dev/null; then
  # A stop request as a service manager sends it: how long the program takes to go.
  asked=$(date +%s.%N)
  kill -TERM $pid
  for _ in $(seq 600); do kill -0 $pid 2>/dev/null || break; sleep 0.1; done
  if kill -0 $pid 2>/dev/null; then echo "program: still running 60 s after SIGTERM"
  else code=0; wait $pid || code=$?; echo "program: exited with $code $(printf "%.1f" "$(echo "$(date +%s.%N) - $asked" | bc)") s after SIGTERM"; fi
else code=0; wait $pid || code=$?; echo "program: exited with $code before the end"; fi
echo "log: $(wc -l <"$log") lines, $(wc -c <"$log") bytes; the hub's lines about bad input:"
grep -aE "dropped input|refused a connection|cut short|joined as \"admin\"" "$log" | head -n 12 | cut -c1-200 | cat -v
