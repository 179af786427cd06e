#!/usr/bin/env bash
# Builds the downloads: for each system a self-contained build of the game that needs no .NET on the
# host, packed as one archive with a README, the licences of what it bundles, and one checksum file.
#
#   tools/release.sh VERSION [OUT]     OUT defaults to artifacts/release
#
# RELEASE_RIDS (default: all five below) picks the systems, e.g. RELEASE_RIDS=linux-x64 for a quick check.
# VELKARO_RELEASE_JOBS sets how many systems build at once; by default as many as the free memory allows
# at 2 GB each, beyond 4 GB left to the rest. A system's build peaks at about 1.5 GB (the trimmer, then
# the ahead-of-time compiler), and each holds one of the machine's slots (one per 4 GB of its memory)
# while it runs, so that several runs of this script on one machine never build more at once than its
# memory holds.
# Each file appears in OUT under its own name once it is whole; the checksum file comes last.
# The build runs on a copy of the working tree (tracked and untracked, not ignored files), so it never
# touches the tree's own bin/ and obj/ folders and can run beside a build or a test run.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

version=${1:-}
out=${2:-artifacts/release}
if [[ ! $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
  echo "release: give a version such as 1.4.0 or 1.4.0-rc.1 (got '${version}')" >&2
  exit 2
fi
read -r -a rids <<< "${RELEASE_RIDS:-linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64}"
commit=$(git rev-parse --short=12 HEAD 2>/dev/null || echo unknown)
[ -n "$(git status --porcelain 2>/dev/null)" ] && commit="$commit-modified"

gib() { awk -v key="$1:" '$1 == key {print int($2 / 1048576)}' /proc/meminfo; }
slots=$(( $(gib MemTotal) / 4 ))
((slots >= 1)) || slots=1
slot_dir=/tmp/velkaro-release-slots
jobs=${VELKARO_RELEASE_JOBS:-}
if [ -z "$jobs" ]; then
  jobs=$(( ($(gib MemAvailable) - 4) / 2 ))
  ((jobs >= 1)) || jobs=1
elif [[ ! $jobs =~ ^[1-9][0-9]*$ ]]; then
  echo "release: VELKARO_RELEASE_JOBS is a number of builds at once (got '$jobs')" >&2
  exit 2
fi

started=$SECONDS
work=$(mktemp -d /tmp/velkaro-release.XXXXXX)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/src" "$out"
out=$(cd "$out" && pwd)
git ls-files -z --cached --others --exclude-standard | tar --null -T - -cf - | tar -xf - -C "$work/src"

desktop="$work/src/src/Velkaro.Desktop"
build=(-p:Configuration=Release -p:ReleaseBuild=true -p:DebugType=none -p:DebugSymbols=false -p:Version="$version" -p:SourceRevisionId="$commit" -v:quiet -nologo)
# One restore for every system, and one build of the libraries, which are the same for all of them; the
# systems' builds then only read them, so they can run side by side.
# (The restore records the version too: the program's dependency list names its libraries with it.)
dotnet restore "$desktop" "${build[@]}" "-p:RuntimeIdentifiers=\"$(IFS=';'; echo "${rids[*]}")\""
dotnet msbuild "$work/src/src/Velkaro.Game" -t:Build "${build[@]}"
dotnet msbuild "$work/src/src/Velkaro.Hub" -t:Build "${build[@]}"

# Runs a command holding one of the machine's build slots; the command's own children (a compiler
# server that outlives the build) do not inherit the lock.
in_a_slot() (
  # Open to every user of the machine: a lock needs only a file it can read.
  mkdir -p -m 1777 "$slot_dir"
  while :; do
    for ((i = 1; i <= slots; i++)); do
      [ -e "$slot_dir/slot-$i" ] || : > "$slot_dir/slot-$i"
      exec 9< "$slot_dir/slot-$i"
      if flock -n 9; then
        "$@" 9>&-
        exit
      fi
    done
    sleep 1
  done
)

package() {
  local rid=$1 name="velkaro-$version-$1" stage="$work/velkaro-$version-$1"
  in_a_slot dotnet publish "$desktop" -r "$rid" "${build[@]}" --no-restore -p:BuildProjectReferences=false -m:1 -nodeReuse:false -o "$stage"
  python3 "$root/tools/release/notices.py" "$desktop/obj/project.assets.json" "$rid" "$root/tools/release/licences" > "$stage/LICENSES.txt"
  sed -e "s/@VERSION@/$version/g" -e "s/@RID@/$rid/g" -e "s/@COMMIT@/$commit/g" \
    "$root/tools/release/README-$(cut -d- -f1 <<< "$rid").txt" > "$stage/README.txt"
  if ! compgen -G "$stage/*raylib*" > /dev/null; then
    # The window library's package has no build for every system (linux-arm64): say what runs without it.
    printf '\nThis build carries no window library for %s: it runs with --headless (the hub and the game\nwithout a window, e.g. for --demo), or with a window where raylib 5.5 is installed as a system\nlibrary (libraylib.so).\n' "$rid" >> "$stage/README.txt"
  fi
  # Packed under a name of its own first, so that the archive's own name means a whole archive.
  local archive="$out/$(archive_of "$rid")" part="$out/.$name.part"
  if [[ $rid == win-* ]]; then
    (cd "$work" && python3 -m zipfile -c "$part" "$name")
  else
    tar -C "$work" --owner=0 --group=0 -czf "$part" "$name"
  fi
  mv "$part" "$archive"
}

archive_of() { if [[ $1 == win-* ]]; then echo "velkaro-$version-$1.zip"; else echo "velkaro-$version-$1.tar.gz"; fi; }

archives=()
for rid in "${rids[@]}"; do
  archives+=("$(archive_of "$rid")")
  rm -f "$out/velkaro-$version-$rid".* "$out/.velkaro-$version-$rid.part"
done
rm -f "$out/velkaro-$version-SHA256SUMS"

((jobs <= ${#rids[@]})) || jobs=${#rids[@]}
echo "release: ${rids[*]}, $jobs at once"
declare -A building=()
failed=0
finished() {
  local pid code
  wait -n -p pid && code=0 || code=$?
  local rid=${building[$pid]}
  unset "building[$pid]"
  if ((code == 0)); then
    echo "release: $(archive_of "$rid") after $(( SECONDS - started )) s"
  else
    echo "release: the build for $rid failed:" >&2
    cat "$work/$rid.log" >&2
    failed=1
  fi
}
for rid in "${rids[@]}"; do
  ((${#building[@]} < jobs)) || finished
  package "$rid" > "$work/$rid.log" 2>&1 &
  building[$!]=$rid
done
while ((${#building[@]} > 0)); do finished; done
((failed == 0)) || exit 1

(cd "$out" && sha256sum -- "${archives[@]}" > ".velkaro-$version-SHA256SUMS.part" && mv ".velkaro-$version-SHA256SUMS.part" "velkaro-$version-SHA256SUMS")
echo "release: $(( SECONDS - started )) s, in $out:"
(cd "$out" && for f in "${archives[@]}" "velkaro-$version-SHA256SUMS"; do printf '  %8s  %s\n' "$(du -h "$f" | cut -f1)" "$f"; done)
