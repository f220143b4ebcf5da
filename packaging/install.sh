#!/usr/bin/env bash
# Installs the build of Sky Quarry this script sits in for the user, under ~/.local (docs/installing.md):
#   ./install.sh              the game, a launcher, its desktop entry, icons and metainfo
#   ./install.sh --uninstall  takes exactly those away and leaves the player's data
# It ships in every build of the game (the release archive's folder, ./play.sh's artifacts/play); ./play.sh
# --install and --uninstall run it.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)

app_id=com.skyquarry.sniper

# The data folder's parent, as the game finds it: $XDG_DATA_HOME when it is an absolute path, else ~/.local/share.
xdg_data() {
  case "${XDG_DATA_HOME:-}" in
    /*) printf '%s\n' "$XDG_DATA_HOME" ;;
    *) printf '%s\n' "$HOME/.local/share" ;;
  esac
}

# desktop_exec PATH: PATH as the Exec key of a desktop entry reads it (quoted where it must be).
desktop_exec() {
  case $1 in
    *[!A-Za-z0-9/._+-]*)
      local q=${1//\\/\\\\\\\\}
      q=${q//\"/\\\\\"}
      q=${q//\`/\\\\\`}
      q=${q//\$/\\\\\$}
      printf '"%s"\n' "${q//%/%%}"
      ;;
    *) printf '%s\n' "$1" ;;
  esac
}

# The desktop's caches of entries and icons, brought up to date where the desktop keeps them (they are its own:
# none is made where there was none, so an uninstall leaves the folders as they were).
refresh_caches() {
  if [ -f "$1/applications/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$1/applications" 2>/dev/null || true
  fi
  if [ -f "$1/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t "$1/icons/hicolor" 2>/dev/null || true
  fi
}

install_game() {
  [ -n "${HOME:-}" ] || { echo "HOME is not set; nowhere to install to." >&2; return 1; }
  local data lib=$HOME/.local/lib/skyquarry bin=$HOME/.local/bin from=$here
  data=$(xdg_data)
  [ -f "$from/assets/desktop/$app_id.desktop" ] || { echo "$from holds no build of the game to install." >&2; return 1; }
  if [ -d "$lib" ] && [ "$(cd "$from" && pwd -P)" = "$(cd "$lib" && pwd -P)" ]; then
    echo "This is the installed copy already; install from a build of the game." >&2
    return 1
  fi

  # The build is copied whole beside the old one and then takes its place, so a failed copy leaves the old.
  mkdir -p "$(dirname "$lib")" "$bin" "$data/applications" "$data/metainfo"
  rm -rf "$lib.new"
  cp -R "$from/." "$lib.new"
  # Symbols and API docs are for debugging the build, not for playing it.
  rm -f "$lib.new/.built" "$lib.new"/*.dbg "$lib.new"/*.pdb "$lib.new"/*.xml
  rm -rf "$lib"
  mv "$lib.new" "$lib"

  local run
  if [ -f "$lib/SkyQuarry.Desktop.dll" ]; then run="exec dotnet '${lib//\'/\'\\\'\'}/SkyQuarry.Desktop.dll' \"\$@\""
  else run="exec '${lib//\'/\'\\\'\'}/SkyQuarry.Desktop' \"\$@\""; fi
  printf '#!/bin/sh\n# Starts Sky Quarry where its install.sh installed it.\n%s\n' "$run" >"$bin/skyquarry"
  chmod 755 "$bin/skyquarry"

  local files=("$bin/skyquarry" "$data/applications/$app_id.desktop" "$data/metainfo/$app_id.metainfo.xml")
  local exec line
  exec=$(desktop_exec "$bin/skyquarry")
  while IFS= read -r line || [ -n "$line" ]; do
    case $line in Exec=*) line="Exec=$exec" ;; esac
    printf '%s\n' "$line"
  done <"$lib/assets/desktop/$app_id.desktop" >"$data/applications/$app_id.desktop"
  cp "$lib/assets/desktop/$app_id.metainfo.xml" "$data/metainfo/"
  local icon size
  for icon in "$lib"/assets/icons/hicolor/*/apps/"$app_id.png"; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    mkdir -p "$data/icons/hicolor/$size/apps"
    cp "$icon" "$data/icons/hicolor/$size/apps/"
    files+=("$data/icons/hicolor/$size/apps/$app_id.png")
  done
  # What --uninstall takes away besides the game's own folder, one path a line.
  printf '%s\n' "${files[@]}" >"$lib/installed-files"

  refresh_caches "$data"
  echo "Installed Sky Quarry in $lib: start it from the applications menu, or with $bin/skyquarry."
  case ":${PATH:-}:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH, so the skyquarry command needs its full path.)" ;; esac
}

uninstall_game() {
  [ -n "${HOME:-}" ] || { echo "HOME is not set; nothing to uninstall." >&2; return 1; }
  local lib=$HOME/.local/lib/skyquarry data file
  data=$(xdg_data)
  if [ ! -f "$lib/installed-files" ]; then
    echo "Sky Quarry is not installed here (no $lib/installed-files)." >&2
    return 1
  fi
  while IFS= read -r file; do
    # Only what an install wrote: the names it gives, nothing a changed list could point elsewhere.
    case $file in
      */bin/skyquarry | */applications/"$app_id".desktop | */metainfo/"$app_id".metainfo.xml | */icons/hicolor/*/apps/"$app_id".png)
        rm -f -- "$file" ;;
    esac
  done <"$lib/installed-files"
  rm -rf -- "$lib"
  refresh_caches "$data"
  echo "Removed Sky Quarry. Your settings, replays, clips and logs are kept in $data/SkyQuarry; delete that folder to remove them too."
}

case "${1:---install}" in
  --install) install_game ;;
  --uninstall) uninstall_game ;;
  *) echo "Usage: install.sh [--install | --uninstall]" >&2; exit 2 ;;
esac
