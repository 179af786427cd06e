#!/usr/bin/env bash
# Builds the downloads: for each system a self-contained build of the game that needs no .NET on the
# host, packed as one archive with a README, the licences of what it bundles, and one checksum file.
#
#   tools/release.sh VERSION [OUT]     OUT defaults to artifacts/release
#
# RELEASE_RIDS (default: all five below) picks the systems, e.g. RELEASE_RIDS=linux-x64 for a quick check.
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

started=$SECONDS
work=$(mktemp -d /tmp/velkaro-release.XXXXXX)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/src" "$out"
out=$(cd "$out" && pwd)
git ls-files -z --cached --others --exclude-standard | tar --null -T - -cf - | tar -xf - -C "$work/src"

archives=()
for rid in "${rids[@]}"; do
  name="velkaro-$version-$rid"
  stage="$work/$name"
  echo "release: $name"
  dotnet publish "$work/src/src/Velkaro.Desktop" -c Release -r "$rid" -p:ReleaseBuild=true -p:DebugType=none -p:DebugSymbols=false \
    -p:Version="$version" -p:SourceRevisionId="$commit" -o "$stage" -v quiet -nologo
  python3 "$root/tools/release/notices.py" "$work/src/src/Velkaro.Desktop/obj/project.assets.json" "$rid" \
    "$root/tools/release/licences" > "$stage/LICENSES.txt"
  sed -e "s/@VERSION@/$version/g" -e "s/@RID@/$rid/g" -e "s/@COMMIT@/$commit/g" \
    "$root/tools/release/README-$(cut -d- -f1 <<< "$rid").txt" > "$stage/README.txt"
  if ! compgen -G "$stage/*raylib*" > /dev/null; then
    # The window library's package has no build for every system (linux-arm64): say what runs without it.
    printf '\nThis build carries no window library for %s: it runs with --headless (the hub and the game\nwithout a window, e.g. for --demo), or with a window where raylib 5.5 is installed as a system\nlibrary (libraylib.so).\n' "$rid" >> "$stage/README.txt"
  fi
  rm -f "$out/$name".*
  if [[ $rid == win-* ]]; then
    (cd "$work" && python3 -m zipfile -c "$out/$name.zip" "$name")
    archives+=("$name.zip")
  else
    tar -C "$work" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
    archives+=("$name.tar.gz")
  fi
done

(cd "$out" && sha256sum -- "${archives[@]}" > "velkaro-$version-SHA256SUMS")
echo "release: $(( SECONDS - started )) s, in $out:"
(cd "$out" && for f in "${archives[@]}" "velkaro-$version-SHA256SUMS"; do printf '  %8s  %s\n' "$(du -h "$f" | cut -f1)" "$f"; done)
