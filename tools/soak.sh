#!/usr/bin/env bash
# A long unattended run: six simulated phones play on the fast clock, dropping and coming back at random,
# then the run's figures are checked. Exits non-zero when a check fails.
#
#   tools/soak.sh [GAME_HOURS]        (default 10; fractions are fine for a quick look)
#
# SOAK_DIR keeps the log and the data folder (default: a new /tmp/velkaro-soak.* folder), SOAK_SEED (default 1),
# SOAK_DROPS the mean game seconds between one phone's drops (default 300), SOAK_MAX_GAP the longest game time allowed
# without a round ending (default 1800), SOAK_REPORT_EVERY the game seconds
# between report lines (default 3600: the first line is the first game hour, the last one the last hour).
set -euo pipefail
cd "$(dirname "$0")/.."

hours=${1:-10}
seconds=$(awk -v h="$hours" 'BEGIN { s = h * 3600; if (s <= 0) exit 1; printf "%d", s }') || { echo "soak: GAME_HOURS must be a positive number" >&2; exit 2; }
every=${SOAK_REPORT_EVERY:-3600}
dir=${SOAK_DIR:-$(mktemp -d /tmp/velkaro-soak.XXXXXX)}
mkdir -p "$dir"
rm -rf "$dir/data"
command -v python3 >/dev/null || { echo "soak: python3 is needed to read the log and hub.db" >&2; exit 2; }

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Velkaro.Desktop -c Release -warnaserror -v quiet -nologo >"$dir/build.log" 2>&1 || { cat "$dir/build.log"; exit 2; }

echo "soak: $hours game hours ($seconds s) in $dir, started $(date -u +%H:%M:%S) UTC"
status=0
dotnet src/Velkaro.Desktop/bin/Release/net10.0/velkaro.dll --headless --fast --demo 6 --demo-drops "${SOAK_DROPS:-300}" \
  --report-every "$every" --seconds "$seconds" --seed "${SOAK_SEED:-1}" --port 0 --data "$dir/data" >"$dir/velkaro.log" 2>&1 || status=$?
echo "soak: the run ended $(date -u +%H:%M:%S) UTC with exit code $status"
grep '^report: ' "$dir/velkaro.log" || true

python3 tools/soak-check.py "$dir/velkaro.log" "$dir/data/hub.db" "$status"
