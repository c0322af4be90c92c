#!/usr/bin/env bash
# Builds the archives a player downloads, one per target, into artifacts/:
#   Granwalk-VERSION-linux-x64.tar.gz, Granwalk-VERSION-win-x64.zip,
#   Granwalk-VERSION-osx-x64.zip and Granwalk-VERSION-osx-arm64.zip (each holding Granwalk.app).
# Each is the Release publish profile (self-contained, ReadyToRun, framework trimmed) with the
# content, the player README and the licences of what ships.
#
# Usage: tools/release/build.sh [VERSION] [--targets RID,RID,...] [--out DIR] [--jobs N]
#   VERSION   stamped into the build (--version, the F3 overlay, the run report); default from
#             `git describe` of a vMAJOR.MINOR.PATCH tag, else 0.0.0-g<commit>.
#   --targets a subset of linux-x64,win-x64,osx-x64,osx-arm64 (default: all four).
#   --out     where the archives go (default: artifacts/ in the repository).
#   --jobs    targets built at once (default 2; each ahead-of-time compile of the framework takes
#             a few GB of memory and most of a minute).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)

version=""
targets="linux-x64,win-x64,osx-x64,osx-arm64"
out="$root/artifacts"
jobs=2
while [ $# -gt 0 ]; do
  case "$1" in
    --targets) targets=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    --jobs) jobs=$2; shift 2 ;;
    -*) echo "unknown option: $1" >&2; exit 2 ;;
    *) version=$1; shift ;;
  esac
done

if [ -z "$version" ]; then
  if described=$(git -C "$root" describe --tags --match 'v[0-9]*' 2>/dev/null); then
    version=${described#v}
  else
    version="0.0.0-g$(git -C "$root" rev-parse --short HEAD)"
  fi
fi
# The version lands in file names, a property list and an assembly attribute: digits first, then
# only the characters of a semantic version.
if ! [[ "$version" =~ ^[0-9]+(\.[0-9]+){1,3}([-+][0-9A-Za-z.+-]+)?$ ]]; then
  echo "not a version: '$version' (expected for example 1.0.0 or 1.2.0-beta.1)" >&2
  exit 2
fi
short_version=${version%%[-+]*}

packages=${NUGET_PACKAGES:-$HOME/.nuget/packages}
jitter_version=$(sed -n 's/.*PackageVersion Include="Jitter2" Version="\([^"]*\)".*/\1/p' "$root/Directory.Packages.props")
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/granwalk-release-XXXXXX")
trap 'rm -rf "$work"' EXIT

# licences FOLDER RID PUBLISHED: what ships, from the packages that ship it where they carry the
# text, from tools/release/licences where they do not.
licences() {
  local dest=$1 rid=$2 published=$3
  mkdir -p "$dest"
  local runtime
  runtime=$(sed -n 's/.*"runtimepack\.Microsoft\.NETCore\.App\.Runtime\.'"$rid"'\/\([^"]*\)".*/\1/p' "$published/Granwalk.deps.json" | head -n 1)
  local pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime"
  if [ -z "$runtime" ] || [ ! -f "$pack/LICENSE.TXT" ]; then
    echo "the .NET runtime pack for $rid ($pack) has no licence to copy" >&2
    exit 1
  fi
  cp "$pack/LICENSE.TXT" "$dest/dotnet-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dest/dotnet-THIRD-PARTY-NOTICES.txt"
  cp "$packages/jitter2/$jitter_version/LICENSE" "$dest/Jitter2-LICENSE.txt"
  cp "$packages/jitter2/$jitter_version/THIRD-PARTY-NOTICES.txt" "$dest/Jitter2-THIRD-PARTY-NOTICES.txt"
  # raylib, Raylib-cs, System.CommandLine and every library compiled into the native window library.
  cp "$here"/licences/*.txt "$dest/"
  cp "$root/content/Fonts/OFL.txt" "$dest/GranwalkSans-OFL.txt"
}

# check RID FOLDER NOTICES: the glibc floor, the Windows subsystem and a notice for every part of
# the native window library, from the binaries themselves; a problem stops the build.
check() {
  dotnet "$work/release-check/Granwalk.ReleaseCheck.dll" check "$1" "$2" "$3" "$here/licences/native-components.json"
}

readme() {
  sed "s/@VERSION@/$version/" "$here/README.txt" > "$1/README.txt"
}

IFS=',' read -r -a rids <<< "$targets"
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-x64|osx-arm64) ;;
    *) echo "unknown target: $rid" >&2; exit 2 ;;
  esac
done
if ! [[ "$jobs" =~ ^[1-9][0-9]*$ ]]; then
  echo "not a number of jobs: '$jobs'" >&2
  exit 2
fi

dotnet build "$root/tools/release-check" -c Release -o "$work/release-check" --artifacts-path "$work/build-release-check" -nologo -v:quiet -clp:NoSummary

# build_target RID: publishes and packs one target into $out.
build_target() {
  local rid=$1
  local name="Granwalk-$version-$rid"
  local published="$work/publish-$rid"
  echo "== $name"
  # A build folder of its own per target: nothing stale from the checkout's obj/ (a trimmed,
  # ahead-of-time compiled build left behind by an earlier one can crash at start), the checkout's
  # builds are left as they are, and targets built at once never share an obj/ folder.
  dotnet publish "$root/src/Granwalk.App" -c Release -r "$rid" -p:PublishProfile=Release \
    -p:Version="$version" --artifacts-path "$work/build-$rid" -o "$published" -nologo -v:quiet
  local folder="$work/$rid/$name"
  mkdir -p "$folder"
  case "$rid" in
    linux-x64)
      cp -a "$published/." "$folder/"
      cp "$here/Granwalk.desktop" "$folder/"
      cp "$here/install-desktop-entry.sh" "$folder/"
      cp "$root/content/Icon/Granwalk-512.png" "$folder/Granwalk.png"
      readme "$folder"
      licences "$folder/licences" "$rid" "$published"
      check "$rid" "$folder" "$folder/licences"
      tar -C "$work/$rid" -cf - "$name" | gzip -9 > "$out/$name.tar.gz"
      ;;
    win-x64)
      cp -a "$published/." "$folder/"
      readme "$folder"
      licences "$folder/licences" "$rid" "$published"
      check "$rid" "$folder" "$folder/licences"
      (cd "$work/$rid" && rm -f "$out/$name.zip" && zip -q -r -9 "$out/$name.zip" "$name")
      ;;
    osx-*)
      local app="$folder/Granwalk.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -a "$published/." "$app/MacOS/"
      # The game looks for its content in the bundle's Resources when it runs from Contents/MacOS.
      mv "$app/MacOS/content" "$app/Resources/content"
      cp "$root/src/Granwalk.App/Icon/Granwalk.icns" "$app/Resources/"
      # The bundle declares the highest minimum of the binaries it holds: macOS refuses to start it
      # below that instead of starting it and failing to load a library.
      local minimum
      minimum=$(dotnet "$work/release-check/Granwalk.ReleaseCheck.dll" macos-minimum "$app/MacOS")
      sed "s/@VERSION@/$version/; s/@SHORT_VERSION@/$short_version/; s/@MINIMUM_MACOS@/$minimum/" "$here/Info.plist" > "$app/Info.plist"
      licences "$app/Resources/licences" "$rid" "$published"
      check "$rid" "$app/MacOS" "$app/Resources/licences"
      cp -a "$app/Resources/licences" "$folder/licences"
      readme "$folder"
      (cd "$work/$rid" && rm -f "$out/$name.zip" && zip -q -r -9 -y "$out/$name.zip" "$name")
      ;;
  esac
}

# Up to $jobs targets at once, each with its own log, shown whole when it ends (in target order).
for rid in "${rids[@]}"; do
  while [ "$(jobs -rp | wc -l)" -ge "$jobs" ]; do
    wait -n || true
  done
  ( set -euo pipefail; build_target "$rid"; echo ok > "$work/$rid.done" ) > "$work/$rid.log" 2>&1 &
done
wait || true

failed=0
for rid in "${rids[@]}"; do
  cat "$work/$rid.log"
  if [ ! -f "$work/$rid.done" ]; then
    echo "building $rid failed" >&2
    failed=1
  fi
done
[ "$failed" -eq 0 ] || exit 1

for rid in "${rids[@]}"; do
  ls -l "$out"/Granwalk-"$version-$rid".*
done
