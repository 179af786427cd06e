#!/usr/bin/env bash
# Three nodes of the hub service behind HAProxy on this machine, joined through a throwaway Redis, under the
# load of many rooms (bench/Velkaro.Bench/Load/ClusterLoad.cs); loopback only, bounded, and it stops by itself.
# Usage: bench/load/cluster-load.sh [--rooms 500] [--phones 6] [--rate 30] [--seconds 10] [--kill-at 5]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
dotnet build "$root/bench/Velkaro.Bench" -c Release -v quiet -nologo >/dev/null
ulimit -n 65536 2>/dev/null || true
redis=$(mktemp -d /tmp/velkaro-load-redis.XXXXXX)
trap '"$root/tools/throwaway-redis.sh" remove "$redis"' EXIT
url=$("$root/tools/throwaway-redis.sh" start "$redis")
dotnet "$root/bench/Velkaro.Bench/bin/Release/net10.0/Velkaro.Bench.dll" cluster-load --redis "$url" "$@"
