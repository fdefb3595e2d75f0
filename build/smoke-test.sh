#!/usr/bin/env bash
# CI's check of the players' packages (.ci/run calls it): builds the Linux and Windows packages from this clone
# (build/package.sh) and uses each as a player would, on a virtual display of its own. Linux: unpacked with tar,
# run with no .NET to be found (env -i PATH=/usr/bin:/bin): --version, level 1 played headless by the built-in
# player (the save in the per-user folder), a window screenshot, the window's icon, install.sh and its
# --uninstall. Windows, under Wine (Debian's wine, installed here with apt-get when missing; a private
# WINEPREFIX, WINEDEBUG=-all): --version, level 1 headless (the save under %APPDATA%), a window screenshot.
#
#   build/smoke-test.sh [--counts FILE]
#
# One line per check ("smoke: ok ..." or "smoke: FAILED ..."); with --counts, FILE gets "PASSED FAILED".
# Exits 0 only when every check passed.
set -uo pipefail
cd "$(dirname "$0")/.."

counts=
while [ $# -gt 0 ]; do
  case $1 in
    --counts) counts=${2:?--counts needs a file}; shift 2 ;;
    *) echo "usage: build/smoke-test.sh [--counts FILE]" >&2; exit 2 ;;
  esac
done

passed=0 failed=0
scratch=$(mktemp -d -t flexrun-smoke.XXXXXX)
xvfb_pid=
finish() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null && wait "$xvfb_pid" 2>/dev/null
  rm -rf "$scratch"
  [ -n "$counts" ] && echo "$passed $failed" >"$counts"
}
trap finish EXIT

# check NAME COMMAND...: runs the command, its output kept in $scratch/last.log, shown when it fails
check() {
  local name=$1
  shift
  if "$@" >"$scratch/last.log" 2>&1; then
    passed=$((passed + 1))
    echo "smoke: ok     $name"
  else
    failed=$((failed + 1))
    echo "smoke: FAILED $name"
    tail -n 15 "$scratch/last.log" | sed 's/^/smoke:        | /'
  fi
}

# ---------------------------------------------------------------- tools: wine, xprop, a display
need=()
command -v wine >/dev/null 2>&1 || need+=(wine wine64)
command -v xprop >/dev/null 2>&1 || need+=(x11-utils)
if [ ${#need[@]} -gt 0 ]; then
  echo "smoke: installing ${need[*]}"
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}") >"$scratch/apt.log" 2>&1 \
    || { echo "smoke: apt-get failed:"; tail -n 5 "$scratch/apt.log"; }
fi

# The server picks a free display itself (-displayfd) and says when it is ready; the cookie keeps others out.
start_display() {
  command -v Xvfb >/dev/null && command -v xauth >/dev/null || return 1
  export XAUTHORITY=$scratch/xauth
  local cookie
  cookie=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
  xauth -q add :0 . "$cookie" || return 1
  Xvfb -displayfd 3 -screen 0 1280x2000x24 -noreset -nolisten tcp -auth "$XAUTHORITY" 3>"$scratch/display" 2>"$scratch/xvfb.log" &
  xvfb_pid=$!
  for _ in $(seq 300); do
    [ -s "$scratch/display" ] && break
    kill -0 "$xvfb_pid" 2>/dev/null || return 1
    sleep 0.1
  done
  export DISPLAY=:$(tr -dc '0-9' <"$scratch/display")
  xauth -q add "$DISPLAY" . "$cookie"
}
check "a virtual display of its own" start_display

# ---------------------------------------------------------------- the packages
packages=$scratch/packages
check "build/package.sh linux-x64 win-x64" build/package.sh --out "$packages" linux-x64 win-x64
linux=$(ls "$packages"/flexrun-*-linux-x64.tar.gz 2>/dev/null | head -n 1)
windows=$(ls "$packages"/flexrun-*-win-x64.zip 2>/dev/null | head -n 1)
version=$(basename "${linux:-flexrun-?-linux-x64.tar.gz}" -linux-x64.tar.gz)
version=${version#flexrun-}

# what the output of a headless --autoplay --levels 1 run must hold
level_one_complete() { grep -q '^{"level":1,"result":"complete",' "$1"; }

# ---------------------------------------------------------------- Linux
home=$scratch/linux-home
mkdir -p "$home" "$scratch/linux"
check "linux: unpacks with tar" tar -xzf "$linux" -C "$scratch/linux"
game=$scratch/linux/flexrun-$version-linux-x64
# a player's machine: no .NET on the PATH, nothing of the build's environment
player() { env -i PATH=/usr/bin:/bin HOME="$home" DISPLAY="${DISPLAY:-}" XAUTHORITY="${XAUTHORITY:-}" "$@"; }

check "linux: --version prints $version, no .NET needed" sh -c "[ \"\$(env -i PATH=/usr/bin:/bin '$game/flexrun' --version)\" = 'flexrun $version' ]"
linux_level() {
  player "$game/flexrun" --headless --autoplay --levels 1 >"$scratch/linux-level.out" || return 1
  cat "$scratch/linux-level.out"
  level_one_complete "$scratch/linux-level.out" && [ -s "$home/.local/share/FlexRun/SavedGame.json" ]
}
check "linux: plays level 1 headless, saves in ~/.local/share/FlexRun" linux_level
linux_window() {
  player "$game/flexrun" --screenshot "$scratch/linux-window.png" --frames 120 --data-dir "$scratch/linux-shot" &&
    player "$game/flexrun" --check-image "$scratch/linux-window.png"
}
check "linux: draws its window (screenshot)" linux_window

# the window's icon as the window system holds it: width, height, then the pixels, for each size
linux_icon() {
  env -i PATH=/usr/bin:/bin HOME="$home" DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" "$game/flexrun" --data-dir "$scratch/linux-icon" &
  local pid=$! window= n
  for n in $(seq 100); do
    window=$(xwininfo -root -tree 2>/dev/null | awk '/"FlexRun"/ { print $1; exit }')
    [ -n "$window" ] && xprop -id "$window" _NET_WM_ICON 2>/dev/null | grep -q '=' && break
    sleep 0.1
  done
  [ -n "$window" ] && xprop -len 4000000 -id "$window" -notype 32c _NET_WM_ICON >"$scratch/icon.txt"
  kill "$pid" 2>/dev/null
  wait "$pid"
  # the largest size the game hands over, 256 × 256, is among them
  grep -Eq '(^|, )256, 256, ' "$scratch/icon.txt"
}
check "linux: the window carries the game's icon (_NET_WM_ICON)" linux_icon

linux_install() {
  local before
  before=$(cd "$home" && find . | sort)
  HOME=$home PATH=/usr/bin:/bin "$game/install.sh" || return 1
  [ "$(HOME=$home "$home/.local/bin/flexrun" --version)" = "flexrun $version" ] || return 1
  grep -qx "Exec=\"$home/.local/lib/flexrun/flexrun\"" "$home/.local/share/applications/flexrun.desktop" || return 1
  [ -s "$home/.local/share/icons/hicolor/256x256/apps/flexrun.png" ] || return 1
  HOME=$home PATH=/usr/bin:/bin "$home/.local/lib/flexrun/install.sh" --uninstall || return 1
  [ "$(cd "$home" && find . | sort)" = "$before" ]
}
check "linux: install.sh installs into ~/.local, --uninstall leaves the home as it was" linux_install

# ---------------------------------------------------------------- Windows, under Wine
export WINEPREFIX=$scratch/wine WINEDEBUG=-all
mkdir -p "$scratch/windows"
check "windows: unpacks" artifacts/package-work/packager unpack "$windows" "$scratch/windows"
exe=$scratch/windows/flexrun-$version-win-x64/flexrun.exe
# a fresh prefix, made without a display and without the Mono and Gecko installers (they would ask)
wine_prefix() { env -u DISPLAY WINEDLLOVERRIDES="mscoree,mshtml=" wineboot -i && wineserver -w; }
check "windows: a private Wine prefix" wine_prefix
check "windows: --version prints $version" sh -c "wine '$exe' --version | tr -d '\r' | grep -qx 'flexrun $version'"
windows_level() {
  wine "$exe" --headless --autoplay --levels 1 | tr -d '\r' >"$scratch/windows-level.out"
  cat "$scratch/windows-level.out"
  level_one_complete "$scratch/windows-level.out" && ls "$WINEPREFIX"/drive_c/users/*/AppData/Roaming/FlexRun/SavedGame.json
}
check "windows: plays level 1 headless, saves in %APPDATA%\\FlexRun" windows_level
windows_window() {
  wine "$exe" --screenshot 'C:\flexrun-window.png' --frames 120 --data-dir 'C:\flexrun-shot' &&
    player "$game/flexrun" --check-image "$WINEPREFIX/drive_c/flexrun-window.png"
}
check "windows: draws its window (screenshot)" windows_window
wineserver -k 2>/dev/null

echo "smoke: $passed of $((passed + failed)) checks passed"
[ "$failed" -eq 0 ]
