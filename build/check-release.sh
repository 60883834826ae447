#!/usr/bin/env bash
# Builds the linux-x64 archive, unpacks it into a temporary folder and starts the packaged
# program with no dotnet on PATH: --version, then level 1 played headless by the autopilot,
# which must complete. Exits non-zero if any step fails.
set -euo pipefail
cd "$(dirname "$0")/.."

bash build/release.sh linux-x64
version=$(dotnet msbuild src/BusRoute.Desktop/BusRoute.Desktop.csproj -nologo -getProperty:Version)
archive="dist/BusRoute-$version-linux-x64.tar.gz"
[ -f "$archive" ] || { echo "check-release: $archive was not written" >&2; exit 1; }

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
tar -C "$tmp" -xzf "$archive"
program="$tmp/BusRoute/BusRoute"
for shipped in BusRoute libraylib.so README.md busroute.desktop busroute.png \
  licenses/NOTICES.txt licenses/dotnet-runtime-LICENSE.txt licenses/dotnet-runtime-THIRD-PARTY-NOTICES.txt \
  licenses/Jitter2-LICENSE.txt licenses/raylib.txt licenses/Raylib-cs.txt; do
  [ -s "$tmp/BusRoute/$shipped" ] || { echo "check-release: the archive has no $shipped" >&2; exit 1; }
done
if [ ! -s "$tmp/BusRoute/fonts/DejaVuSans.ttf" ]; then
  echo "check-release: note: the archive ships no fonts (none were found on this machine)"
fi
# An empty folder as the whole PATH, and no .NET variables: the program must bring its own runtime.
mkdir "$tmp/bin"
bare=(env -i "HOME=$tmp/home" "PATH=$tmp/bin" "BUSROUTE_DATA_DIR=$tmp/data")
if "${bare[@]}" /bin/sh -c 'command -v dotnet' >/dev/null 2>&1; then
  echo "check-release: dotnet is still on the bare PATH" >&2
  exit 1
fi

printed=$("${bare[@]}" "$program" --version)
echo "$printed"
if [ "$printed" != "BusRoute $version" ]; then
  echo "check-release: --version printed '$printed', not 'BusRoute $version'" >&2
  exit 1
fi

"${bare[@]}" "$program" --headless --level 1 --autopilot > "$tmp/level1.txt" 2> "$tmp/level1.err" || {
  echo "check-release: the packaged program failed on level 1:" >&2
  tail -20 "$tmp/level1.err" "$tmp/level1.txt" >&2
  exit 1
}
result=$(tail -n 1 "$tmp/level1.txt")
echo "$result"
case "$result" in
  '{"level":1,"completed":true,'*) echo "check-release: the packaged program completed level 1" ;;
  *) echo "check-release: level 1 did not complete" >&2; exit 1 ;;
esac
