#!/usr/bin/env bash
# Fuzzes the hub's frame reader and the game's message dispatch with afl++ for SECONDS (default 60):
# builds the target, instruments the hub, game and platform assemblies, runs afl-fuzz on the corpus
# kept here, then prints executions, paths and crashes. Findings go to fuzz/findings; replay one with
#   dotnet fuzz/out/Velkaro.Fuzz.dll fuzz/findings/default/crashes/id:...
set -euo pipefail
cd "$(dirname "$0")"
seconds=${1:-60}

if ! command -v afl-fuzz >/dev/null; then
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo=sudo
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends afl++ >/dev/null
fi
if [ ! -x .tools/sharpfuzz ]; then
  dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path .tools >/dev/null
fi

rm -rf out
dotnet publish Velkaro.Fuzz/Velkaro.Fuzz.csproj -c Release -o out --nologo -v quiet
for dll in Velkaro.Platform.dll Velkaro.Hub.dll Velkaro.Game.dll; do
  .tools/sharpfuzz "out/$dll" >/dev/null
done

mkdir -p findings
# The target is a managed program: afl's binary checks do not apply, and a crash is an exception
# that the SharpFuzz runtime reports, so the system's core pattern does not matter.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
resume=corpus
[ -d findings/default/queue ] && resume=-
afl-fuzz -i "$resume" -o findings -t 10000 -m none -V "$seconds" -- dotnet out/Velkaro.Fuzz.dll >findings/afl.log 2>&1 || {
  echo "afl-fuzz failed; its output:"; tail -n 40 findings/afl.log; exit 1; }

stats=findings/default/fuzzer_stats
value() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
echo "fuzz: $(value run_time) s, $(value execs_done) executions ($(value execs_per_sec)/s), $(value corpus_count) paths, $(value saved_crashes) crashes, $(value saved_hangs) hangs"
crashes=$(find findings/default/crashes -type f -name 'id:*' 2>/dev/null | wc -l)
[ "$crashes" -eq 0 ] || { echo "crashes in fuzz/findings/default/crashes"; exit 1; }
