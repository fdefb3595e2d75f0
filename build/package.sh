#!/usr/bin/env bash
# Builds the players' packages: for each platform a self-contained archive (the game, its data, the licences, a
# README for players; no .NET needed on the player's machine) named flexrun-VERSION-PLATFORM, VERSION being the
# Version of Directory.Build.props. Each is checked once written (build/Packager/PackageCheck.cs).
#
#   build/package.sh [--out DIR] [PLATFORM ...]
#
# PLATFORM: linux-x64, win-x64, osx-x64, osx-arm64 (default: all four, one after the other). DIR: where the
# archives go (default artifacts/packages). How each is published (ahead-of-time compiled, trimmed, the Windows
# program windowed with its icon): build/package.props. Builds go to artifacts/package-work, apart from the
# solution's own bin and obj folders.
set -euo pipefail
cd "$(dirname "$0")/.."

out=artifacts/packages
platforms=()
while [ $# -gt 0 ]; do
  case $1 in
    --out) out=${2:?--out needs a folder}; shift 2 ;;
    -h | --help) sed -n '2,12s/^# \{0,1\}//p' "$0"; exit 0 ;;
    -*) echo "package: unknown option $1" >&2; exit 2 ;;
    *) platforms+=("$1"); shift ;;
  esac
done
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64 win-x64 osx-x64 osx-arm64)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
work=$PWD/artifacts/package-work
mkdir -p "$work" "$out"

echo "package: the packager and the icon files"
dotnet build build/Packager/FlexRun.Packager.csproj -c Release --artifacts-path "$work/build" -v quiet -nologo -clp:ErrorsOnly
# the packager's other steps (unpack, window-icon) for the smoke test and by hand
printf '#!/bin/sh\nexec dotnet "%s" "$@"\n' "$work/build/bin/FlexRun.Packager/release/FlexRun.Packager.dll" >"$work/packager"
chmod +x "$work/packager"
packager=("$work/packager")
"${packager[@]}" icons "$work/icons"

for platform in "${platforms[@]}"; do
  echo "package: $platform"
  rm -rf "$work/publish-$platform"
  dotnet publish src/FlexRun/FlexRun.csproj -c Release -r "$platform" --self-contained -p:FlexRunPackage=true \
    -p:FlexRunIcon="$work/icons/flexrun.ico" --artifacts-path "$work/build" -o "$work/publish-$platform" -v quiet -nologo -clp:ErrorsOnly
  "${packager[@]}" assemble "$platform" "$work/publish-$platform" "$work/icons" "$out"
done
