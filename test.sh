#!/usr/bin/env bash
# Runs every test of Velkaro on a fresh Debian machine: installs what is missing,
# restores, checks the house style, builds with warnings as errors, and runs each test project.
set -euo pipefail
cd "$(dirname "$0")"

# Debian packages the tests need: a virtual X server and GL for the window tests,
# Chromium for the controller-page tests, fonts for readable text, PostgreSQL for the shared-store tests,
# namespaces, nftables and vde switches for the network-fault tests, Redis and HAProxy for the hub service's cluster.
packages=(python3 xvfb xauth chromium fonts-dejavu-core libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2 postgresql
  iproute2 nftables vde2 redis-server haproxy)
missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if ((${#missing[@]})); then
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo=sudo
  echo "installing: ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# The downloads are built from a copy of the tree beside the restore, the style check and the build;
# each release test waits for the archive it reads (tests/Velkaro.Release.Tests).
VELKARO_RELEASE_DIR=$(mktemp -d /tmp/velkaro-release-test.XXXXXX)
export VELKARO_RELEASE_DIR
# In a process group of its own, so that a run that stops early stops the whole build with it.
setsid bash -c 'if tools/release.sh 0.0.0-test "$1" >"$1/release.log" 2>&1; then touch "$1/done"; else touch "$1/failed"; fi' \
  release "$VELKARO_RELEASE_DIR" &
release_build=$!
stop_release_build() {
  kill -- -"$release_build" 2>/dev/null || true
  wait "$release_build" 2>/dev/null || true
  rm -rf "$VELKARO_RELEASE_DIR"
}
trap stop_release_build EXIT
dotnet restore Velkaro.slnx
# The house style (.editorconfig, analyzers): `dotnet format Velkaro.slnx` fixes what this finds. It
# loads the projects in their Debug configuration (obj/Debug), so it checks beside the Release build.
dotnet format Velkaro.slnx --no-restore --verify-no-changes &
style_check=$!
build_status=0
dotnet build Velkaro.slnx -c Release --no-restore -warnaserror || build_status=$?
wait "$style_check"
((build_status == 0)) || exit "$build_status"

# Two throwaway PostgreSQL servers, stopped and deleted at the end: one every store case shares (each in its
# own schema), and one that a test stops and starts again.
pgroot=$(mktemp -d /tmp/velkaro-pg.XXXXXX)
chmod 711 "$pgroot"
stop_postgres() {
  tools/throwaway-postgres.sh remove "$pgroot/shared" || true
  tools/throwaway-postgres.sh remove "$pgroot/restartable" || true
  rm -rf "$pgroot"
}
# A throwaway Redis for the cluster of the hub service: nothing on disk, stopped and deleted at the end.
redisroot=$(mktemp -d /tmp/velkaro-redis.XXXXXX)
stop_redis() {
  tools/throwaway-redis.sh remove "$redisroot" || true
}
trap 'stop_redis; stop_postgres; stop_release_build' EXIT
VELKARO_TEST_REDIS=$(tools/throwaway-redis.sh start "$redisroot")
export VELKARO_TEST_REDIS
VELKARO_TEST_POSTGRES=$(tools/throwaway-postgres.sh start "$pgroot/shared")
VELKARO_TEST_POSTGRES_RESTARTABLE=$(tools/throwaway-postgres.sh start "$pgroot/restartable")
export VELKARO_TEST_POSTGRES VELKARO_TEST_POSTGRES_RESTARTABLE
export VELKARO_TEST_POSTGRES_CONTROL="$PWD/tools/throwaway-postgres.sh" VELKARO_TEST_POSTGRES_RESTARTABLE_DIR="$pgroot/restartable"

log=$(mktemp)
# The network-fault tests write their figures here; they are printed after the run.
VELKARO_NETFAULTS_REPORT=$(mktemp)
export VELKARO_NETFAULTS_REPORT
status=0
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Velkaro.slnx -c Release --no-build 2>&1 | tee "$log" || status=$?
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
cat "$VELKARO_NETFAULTS_REPORT"
rm -f "$VELKARO_NETFAULTS_REPORT"
echo "tests: $passed passed, $failed failed, $skipped skipped"
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ]; then exit 1; fi
