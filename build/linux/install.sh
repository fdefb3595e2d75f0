#!/bin/sh
# Installs FlexRun {{version}} for you alone, under ~/.local (no root, nothing outside your home folder):
#   the game        ~/.local/lib/flexrun/
#   the command     ~/.local/bin/flexrun
#   the menu entry  ~/.local/share/applications/flexrun.desktop
#   the icons       ~/.local/share/icons/hicolor/NxN/apps/flexrun.png
# Installing again replaces the version installed before. "./install.sh --uninstall" (from here or from
# ~/.local/lib/flexrun) takes away exactly what the install made; your progress and settings
# (~/.local/share/FlexRun) stay.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$HOME/.local/lib/flexrun
bin=$HOME/.local/bin
apps=$data_home/applications
icons=$data_home/icons/hicolor
# what the install made outside $lib, one a line (folders end in /): what --uninstall removes besides $lib
manifest=$lib/.installed-files

refresh_menus() {
  if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" 2>/dev/null || true; fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$icons/index.theme" ]; then gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true; fi
}

# removes $lib, then what the manifest lists, last made first (a folder only when it is empty)
remove_installed() {
  made=$(tac "$manifest")
  rm -rf "$lib"
  printf '%s\n' "$made" | while IFS= read -r entry; do
    case $entry in
      */) rmdir "${entry%/}" 2>/dev/null || true ;;
      ?*) rm -f "$entry" ;;
    esac
  done
}

uninstall() {
  if [ ! -f "$manifest" ]; then
    echo "FlexRun is not installed in $lib (nothing removed)."
    return 0
  fi
  remove_installed
  refresh_menus
  echo "FlexRun removed. Your progress and settings in $data_home/FlexRun are kept (delete that folder to forget them)."
}

# makes the folder $1 and the missing ones above it, noting each one made, outermost first
make_folders() {
  [ -d "$1" ] && return 0
  make_folders "$(dirname "$1")"
  mkdir "$1"
  printf '%s/\n' "$1" >>"$made_list"
}

# notes the file $1 as the install's, making the folders it needs
claim() {
  make_folders "$(dirname "$1")"
  printf '%s\n' "$1" >>"$made_list"
}

install() {
  if [ ! -x "$here/flexrun" ] || [ ! -d "$here/data" ]; then
    echo "install.sh: run it from the unpacked FlexRun folder (flexrun and data/ beside it)." >&2
    exit 1
  fi
  if [ "$here" = "$lib" ]; then
    echo "FlexRun is installed here already; to install another version, run install.sh from its unpacked folder."
    return 0
  fi
  if [ -e "$lib" ] && [ ! -f "$manifest" ]; then
    echo "install.sh: $lib is there but was not made by this install; move it away and run install.sh again." >&2
    exit 1
  fi
  # a version installed before goes first
  if [ -f "$manifest" ]; then remove_installed; fi

  # the files outside $lib: none may be there already (the install never overwrites what it did not make), and
  # nothing is made before that is known, so a refusal leaves nothing half installed
  files="$bin/flexrun
$apps/flexrun.desktop"
  for icon in "$here"/icons/hicolor/*/apps/flexrun.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    files="$files
$icons/$size/apps/flexrun.png"
  done
  old_ifs=$IFS
  IFS='
'
  for file in $files; do
    if [ -e "$file" ] || [ -L "$file" ]; then
      echo "install.sh: $file is already there and is not FlexRun's; move it away and run install.sh again." >&2
      exit 1
    fi
  done
  made_list=$(mktemp)
  trap 'rm -f "$made_list"' EXIT
  for file in $files; do claim "$file"; done
  IFS=$old_ifs
  make_folders "$(dirname "$lib")"

  mkdir "$lib"
  cp -R "$here/." "$lib/"
  ln -s "$lib/flexrun" "$bin/flexrun"
  # the menu starts the installed game by its full path (~/.local/bin need not be on the menu's PATH)
  exec_path=$(printf '%s' "$lib/flexrun" | sed 's/[\\"`$]/\\&/g; s/%/%%/g')
  while IFS= read -r line; do
    case $line in
      Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
      *) printf '%s\n' "$line" ;;
    esac
  done <"$here/flexrun.desktop" >"$apps/flexrun.desktop"
  for icon in "$here"/icons/hicolor/*/apps/flexrun.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    cp "$icon" "$icons/$size/apps/flexrun.png"
  done
  cp "$made_list" "$manifest"
  refresh_menus

  echo "FlexRun {{version}} installed in $lib."
  echo "Start it from your applications menu (Games), or type: flexrun"
  case ":$PATH:" in
    *":$bin:"*) ;;
    *) echo "($bin is not on your PATH: start it as $bin/flexrun, or add that folder to PATH.)" ;;
  esac
  echo "To remove it: $lib/install.sh --uninstall"
}

case "${1:-}" in
  "") install ;;
  --uninstall) uninstall ;;
  -h | --help) sed -n '2,9s/^# \{0,1\}//p' "$0" ;;
  *)
    echo "usage: ./install.sh [--uninstall]" >&2
    exit 2
    ;;
esac
