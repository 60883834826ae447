#!/usr/bin/env bash
# Builds the player archives: the game published self-contained (no .NET needed where it runs),
# with its native libraries, fonts, icon, a player's README and the licence notices.
#   bash build/release.sh [RID ...]     (default: linux-x64 win-x64 osx-x64 osx-arm64)
# Writes dist/BusRoute-<version>-<rid>.tar.gz, or .zip for Windows.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

rids=("$@")
if [ "${#rids[@]}" -eq 0 ]; then
  rids=(linux-x64 win-x64 osx-x64 osx-arm64)
fi
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64 | win-x64 | osx-x64 | osx-arm64) ;;
    *) echo "release.sh: no archive is made for '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;;
  esac
done

# shellcheck source=build/binary-kind.sh
source build/binary-kind.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
project=src/BusRoute.Desktop/BusRoute.Desktop.csproj
# Builds stay out of the developers' bin/ and obj/, so a release never disturbs a working tree's build.
work="$root/artifacts/release"
dist="$root/dist"
mkdir -p "$dist"

version=$(dotnet msbuild "$project" -nologo -getProperty:Version)
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+([.-][0-9A-Za-z.-]+)?$ ]]; then
  echo "release.sh: the version read from the build ('$version') is not a version number" >&2
  exit 1
fi
echo "BusRoute $version: ${rids[*]}"

# ReadyToRun: the program starts from precompiled code instead of JIT-compiling the game at
# every start. Single file: the program and its runtime in one file, raylib's native library
# beside it (not unpacked to a temporary folder at every start). Not trimmed: the game finds
# methods and Jitter2's private fields by name, which trimming would cut away. The README's
# Releases section has the measurements behind each choice.
publish_flags=(
  -c Release
  --self-contained
  -p:PublishReadyToRun=true
  -p:PublishSingleFile=true
  -p:DebugType=none
  -p:GenerateDocumentationFile=false
  -p:SatelliteResourceLanguages=en
)

# quietly LOG COMMAND...: runs the command with its output in LOG, shown only when it fails.
quietly() {
  local log=$1
  shift
  mkdir -p "$(dirname "$log")"
  if ! "$@" > "$log" 2>&1; then
    echo "release.sh: failed: $*" >&2
    tail -n 40 "$log" >&2
    exit 1
  fi
}

# The icon and the desktop entry come from the game itself, through a build that runs here.
quietly "$work/logs/host.log" dotnet build "$project" -c Release --artifacts-path "$work/host" -nologo -p:GenerateDocumentationFile=false
desktop="$work/desktop"
rm -rf "$desktop"
dotnet "$work/host/bin/BusRoute.Desktop/release/BusRoute.dll" --export-desktop-entry "$desktop" >/dev/null

# The interface fonts: DejaVu Sans and its bold, taken from this machine's fonts.
font_dirs=(${BUSROUTE_FONT_DIR:+"$BUSROUTE_FONT_DIR"} /usr/share/fonts/truetype/dejavu /usr/share/fonts/TTF /usr/share/fonts/dejavu /usr/share/fonts/dejavu-sans-fonts /usr/local/share/fonts)
find_font() {
  local name=$1 dir file
  for dir in "${font_dirs[@]}"; do
    [ -f "$dir/$name" ] && { echo "$dir/$name"; return 0; }
  done
  if command -v fc-list >/dev/null 2>&1; then
    file=$(fc-list --format='%{file}\n' 2>/dev/null | grep -m1 "/$name\$" || true)
    [ -n "$file" ] && [ -f "$file" ] && { echo "$file"; return 0; }
  fi
  return 1
}
fonts=()
if regular=$(find_font DejaVuSans.ttf) && bold=$(find_font DejaVuSans-Bold.ttf); then
  fonts=("$regular" "$bold")
else
  echo "release.sh: WARNING: DejaVuSans.ttf and DejaVuSans-Bold.ttf were not found (install fonts-dejavu-core, or set BUSROUTE_FONT_DIR);" >&2
  echo "release.sh: WARNING: the archives ship no fonts, and the game falls back to the system's fonts or raylib's built-in pixel font." >&2
fi

packages=$(dotnet nuget locals global-packages --list | sed -E 's/^[^:]*: *//')

# The runtime pack a self-contained publish takes: the one this SDK was released with.
runtime=$(dotnet msbuild "$project" -nologo -getProperty:BundledNETCoreAppPackageVersion)

# licences DEST RID: the notices of everything the archive ships.
licences() {
  local dest=$1 rid=$2
  mkdir -p "$dest"
  cp build/licenses/NOTICES.txt build/licenses/raylib.txt build/licenses/Raylib-cs.txt "$dest/"
  local jitter="$packages/jitter2/$(package_version Jitter2)"
  cp "$jitter/LICENSE" "$dest/Jitter2-LICENSE.txt"
  cp "$jitter/THIRD-PARTY-NOTICES.txt" "$dest/Jitter2-THIRD-PARTY-NOTICES.txt"
  local pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime"
  if [ -z "$runtime" ] || [ ! -f "$pack/LICENSE.TXT" ]; then
    echo "release.sh: the .NET runtime pack for $rid ($runtime) has no licence in $packages" >&2
    exit 1
  fi
  cp "$pack/LICENSE.TXT" "$dest/dotnet-runtime-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dest/dotnet-runtime-THIRD-PARTY-NOTICES.txt"
  if [ "${#fonts[@]}" -gt 0 ]; then
    if [ -f /usr/share/doc/fonts-dejavu-core/copyright ]; then
      cp /usr/share/doc/fonts-dejavu-core/copyright "$dest/DejaVu-fonts.txt"
    else
      cp build/licenses/DejaVu-fonts.txt "$dest/DejaVu-fonts.txt"
    fi
  fi
}

# The version of a package as the central package list pins it.
package_version() {
  grep -oE "Include=\"$1\" Version=\"[^\"]+\"" Directory.Packages.props | sed -E 's/.*Version="([^"]+)"/\1/'
}

for rid in "${rids[@]}"; do
  name="BusRoute-$version-$rid"
  stage="$work/stage/$name"
  out="$stage/BusRoute"
  rm -rf "$stage"
  echo "== $rid: publishing"
  quietly "$work/logs/publish-$rid.log" dotnet publish "$project" -r "$rid" "${publish_flags[@]}" --artifacts-path "$work/build" -o "$out" -nologo
  rm -f "$out"/*.xml "$out"/*.pdb

  case "$rid" in
    linux-x64) exe=BusRoute; native=libraylib.so ;;
    win-x64) exe=BusRoute.exe; native=raylib.dll ;;
    osx-*) exe=BusRoute; native=libraylib.dylib ;;
  esac
  for needed in "$exe" "$native"; do
    if [ ! -f "$out/$needed" ]; then
      echo "release.sh: $rid: $needed is missing from the published program" >&2
      exit 1
    fi
  done
  # The program and raylib's native library must be the ones built for this system, not another's.
  for binary in "$exe" "$native"; do
    arch=$(binary_kind "$out/$binary")
    if [ "$arch" != "$rid" ]; then
      echo "release.sh: $rid: $binary is built for ${arch:-an unknown system}, not for $rid" >&2
      exit 1
    fi
  done

  if [ "${#fonts[@]}" -gt 0 ]; then
    mkdir -p "$out/fonts"
    cp "${fonts[@]}" "$out/fonts/"
  fi
  cp "$desktop/busroute.png" "$out/busroute.png"
  if [ "$rid" = linux-x64 ]; then
    cp "$desktop/busroute.desktop" "$out/busroute.desktop"
  fi
  licences "$out/licenses" "$rid"
  sed -e "s/@VERSION@/$version/g" build/README-player.md > "$out/README.md"
  # Plain modes whatever the packages shipped: only the program is executable.
  find "$stage" -type d -exec chmod 755 {} +
  find "$stage" -type f -exec chmod 644 {} +
  chmod 755 "$out/$exe"

  case "$rid" in
    win-x64)
      archive="$dist/$name.zip"
      command -v zip >/dev/null 2>&1 || { echo "release.sh: the Windows archive needs zip (apt-get install zip)" >&2; exit 1; }
      rm -f "$archive"
      (cd "$stage" && zip -q -r -X "$archive" BusRoute)
      ;;
    *)
      archive="$dist/$name.tar.gz"
      # Owner and times fixed, so the same tree packs the same way whoever builds it.
      tar --sort=name --owner=0 --group=0 --numeric-owner --mtime='2000-01-01 00:00Z' -C "$stage" -czf "$archive" BusRoute
      ;;
  esac
  echo "== $rid: $(du -h "$archive" | cut -f1) $archive"
done
