#!/usr/bin/env bash
# Window smoke test: draws the gallery through the real raylib backend under Xvfb, checks that the picture
# is neither blank nor a single colour, then runs the backend's pixel tests with the display present.
set -euo pipefail
cd "$(dirname "$0")/.."

missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb)
command -v xauth >/dev/null 2>&1 || missing+=(xauth)
dpkg -s libgl1 >/dev/null 2>&1 || missing+=(libgl1)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || missing+=(libgl1-mesa-dri)
if ((${#missing[@]})); then
  echo "smoke: installing ${missing[*]}"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
fi

XVFB=(xvfb-run -a -s "-screen 0 1280x1400x24")
shot=/tmp/flexrun-gallery.png
rm -f "$shot"

echo "smoke: gallery screenshot"
"${XVFB[@]}" dotnet run -c Release --project src/FlexRun -- --gallery --screenshot "$shot" --frames 30
dotnet run -c Release --no-build --project src/FlexRun -- --check-image "$shot"

echo "smoke: backend pixel tests"
"${XVFB[@]}" dotnet test tests/FlexRun.Tests -c Release --filter "FullyQualifiedName~WindowRender"
