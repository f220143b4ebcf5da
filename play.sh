#!/usr/bin/env bash
# Plays the game in a desktop window. Options are passed on: ./play.sh --size 1600x900
#
# The game is published once into artifacts/play, compiled ahead of time for this machine so that it starts
# without waiting on the JIT (Native AOT: one native executable; where the AOT compiler package cannot be had,
# ReadyToRun, and failing that the plain build), and published again only when a source, an asset or a build
# setting is newer than that build: `dotnet run` would spend seconds finding that out on every start.
#
# The promotion server is published the same way into artifacts/promoserver and started with the demo content
# (assets/promo) on a free port; the game is pointed at it (SKYQUARRY_Promotion__BaseUrl) and the server is
# stopped when the game ends, however it ends. `./play.sh --offline` plays without it, and so does a run with
# SKYQUARRY_Promotion__BaseUrl already set, which keeps that server.
#
# ./play.sh --install puts the game, a launcher, its desktop entry, icons and metainfo under ~/.local;
# ./play.sh --uninstall takes exactly those away; ./play.sh --release makes the release archive
# (docs/installing.md).
set -euo pipefail
cd "$(dirname "$0")"

case "$(uname -m)" in
  x86_64 | amd64) rid=linux-x64 ;;
  aarch64 | arm64) rid=linux-arm64 ;;
  *) rid= ;;
esac
build_settings=(Directory.Build.props Directory.Packages.props BannedSymbols.txt BannedSymbols.WallClock.txt .editorconfig)

# stale OUT PATH...: whether OUT has no finished build, or a file under PATH is newer than it.
stale() {
  local stamp=$1/.built
  shift
  [ ! -f "$stamp" ] && return 0
  [ -n "$(find "$@" \( -name bin -o -name obj -o -path assets/promo \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)" ]
}

# publish PROJECT OUT [native]
publish() {
  local project=$1 out=$2 native=${3:-}
  # Emptied first: what runs is told by what the folder holds (an assembly, or only the native executable).
  rm -rf "$out"
  local cmd=(dotnet publish "$project" -c Release -o "$out" -v quiet -nologo)
  # Ahead-of-time code needs the compiler package for this machine's kind (and Native AOT a C toolchain to
  # link with); without it the next way is tried.
  if [ -n "$native" ] && [ -n "$rid" ]; then
    # For this machine's processor, as the JIT compiles: the vector code it picks then rounds as the JIT's
    # does, so a replay recorded here plays back the same under `dotnet run` and the tests, and theirs here.
    if "${cmd[@]}" -r "$rid" -p:PublishAot=true -p:IlcInstructionSet=native >&2; then
      touch "$out/.built"
      return
    fi
    echo "Native AOT compilation is not available here; building ReadyToRun instead." >&2
    rm -rf "$out"
  fi
  if [ -z "$rid" ] || ! "${cmd[@]}" --self-contained false -r "$rid" -p:PublishReadyToRun=true >&2; then
    "${cmd[@]}" --self-contained false >&2
  fi
  touch "$out/.built"
}

# --- Installing and releasing: the game as a desktop application (docs/installing.md) ---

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
  local data lib=$HOME/.local/lib/skyquarry bin=$HOME/.local/bin from=${SKYQUARRY_INSTALL_FROM:-}
  data=$(xdg_data)
  if [ -z "$from" ]; then
    from=artifacts/play
    if stale "$from" src/SkyQuarry.Desktop src/SkyQuarry.Game src/SkyQuarry.Engine assets "${build_settings[@]}"; then
      echo "Building the game ..." >&2
      publish src/SkyQuarry.Desktop "$from" native
    fi
  fi
  [ -f "$from/assets/desktop/$app_id.desktop" ] || { echo "$from holds no build of the game to install." >&2; return 1; }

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
  printf '#!/bin/sh\n# Starts Sky Quarry as installed by its ./play.sh --install.\n%s\n' "$run" >"$bin/skyquarry"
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

# The release archive: a self-contained single-file linux-x64 build with its assets, which needs no .NET.
make_release() {
  local stage=artifacts/release/stage version name
  rm -rf "$stage"
  echo "Building the release ..." >&2
  dotnet publish src/SkyQuarry.Desktop -c Release -r linux-x64 --self-contained true -p:PublishSingleFile=true \
    -p:PublishTrimmed=true -p:DebugType=none -p:PublishDocumentationFiles=false -p:PublishReferencesDocumentationFiles=false \
    -o "$stage/build" -v quiet -nologo >&2
  version=$("$stage/build/SkyQuarry.Desktop" --version)
  version=${version##* }
  name=skyquarry-$version-linux-x64
  mv "$stage/build" "$stage/$name"
  tar -C "$stage" -czf "artifacts/release/$name.tar.gz" "$name"
  rm -rf "$stage"
  echo "artifacts/release/$name.tar.gz"
}

case "${1:-}" in
  --install) install_game; exit ;;
  --uninstall) uninstall_game; exit ;;
  --release) make_release; exit ;;
esac

# --- Playing ---

offline=
online=
for arg in "$@"; do
  case $arg in
    --offline | --help | -h | --version) offline=1 ;;
    --online) online=1 ;;
  esac
done

server_pid=
stop_server() {
  if [ -n "$server_pid" ]; then
    kill "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
    server_pid=
  fi
}
trap stop_server EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

if [ -z "$offline" ] && [ -z "${SKYQUARRY_Promotion__BaseUrl:-}" ]; then
  server=artifacts/promoserver
  if stale "$server" src/SkyQuarry.PromoServer src/SkyQuarry.Engine "${build_settings[@]}"; then
    echo "Building the promotion server ..." >&2
    publish src/SkyQuarry.PromoServer "$server"
  fi
  log=artifacts/promoserver.log
  dotnet "$server/SkyQuarry.PromoServer.dll" --port 0 --content assets/promo >"$log" 2>&1 &
  server_pid=$!
fi

# The server starts while the game's build is checked.
game=artifacts/play
if stale "$game" src/SkyQuarry.Desktop src/SkyQuarry.Game src/SkyQuarry.Engine assets "${build_settings[@]}"; then
  echo "Building the game ..." >&2
  publish src/SkyQuarry.Desktop "$game" native
fi

if [ -n "$server_pid" ]; then
  # It prints "listening on http://127.0.0.1:PORT ..." once it takes requests; wait for that, but not forever.
  url=
  for _ in $(seq 500); do
    url=$(sed -n 's/^listening on \(http:[^ ]*\).*/\1/p' "$log")
    [ -n "$url" ] && break
    kill -0 "$server_pid" 2>/dev/null || break
    sleep 0.02
  done
  if [ -n "$url" ]; then
    echo "Promotion server at $url (its requests go to $log)" >&2
    export SKYQUARRY_Promotion__BaseUrl=$url
  else
    stop_server
    if [ -n "$online" ]; then
      # Told to count the network as there: the game plays on without the promotion server's content.
      echo "The promotion server did not start (see $log); playing without it." >&2
    else
      echo "The promotion server did not start (see $log); playing offline." >&2
      set -- "$@" --offline
    fi
  fi
fi

status=0
if [ -f "$game/SkyQuarry.Desktop.dll" ]; then
  dotnet "$game/SkyQuarry.Desktop.dll" "$@" || status=$?
else
  "$game/SkyQuarry.Desktop" "$@" || status=$?
fi
exit "$status"
