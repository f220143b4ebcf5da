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
# The score server (the leaderboards) is published into artifacts/scoreserver and started beside it, at the same
# time, on a free port with its scores in the user's data folder; the game is pointed at it at once
# (SKYQUARRY_Leaderboard__BaseUrl) and it is stopped with the game. `--offline` plays without it too, and a set
# SKYQUARRY_Leaderboard__BaseUrl keeps that server.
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
build_settings=(Directory.Build.props Directory.Packages.props BannedSymbols.txt BannedSymbols.WallClock.txt BannedSymbols.Simulation.txt global.json .editorconfig)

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

# The build is made as for playing; the installer that ships in it does the rest.
install_game() {
  local game=artifacts/play
  if stale "$game" src/SkyQuarry.Desktop src/SkyQuarry.Game src/SkyQuarry.Engine assets packaging "${build_settings[@]}"; then
    echo "Building the game ..." >&2
    publish src/SkyQuarry.Desktop "$game" native
  fi
  bash "$game/install.sh" --install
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
  --uninstall) bash packaging/install.sh --uninstall; exit ;;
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

# The score server: started by score_server_start beside the promotion server on a port found free here, so that
# the game is given its address at once and starts without waiting for it (the game keeps the games it has to
# send until the server answers). Nothing listens on a port that refuses a connection.
score_pid=
score_log=artifacts/scoreserver.log
free_port() {
  local port
  for _ in $(seq 50); do
    port=$((20000 + RANDOM % 30000))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
      echo "$port"
      return 0
    fi
  done
  return 1
}
score_server_start() {
  [ -n "$offline" ] && return 0
  [ -n "${SKYQUARRY_Leaderboard__BaseUrl:-}" ] && return 0
  local out=artifacts/scoreserver port
  if stale "$out" src/SkyQuarry.ScoreServer src/SkyQuarry.Game src/SkyQuarry.Engine "${build_settings[@]}"; then
    echo "Building the score server ..." >&2
    publish src/SkyQuarry.ScoreServer "$out"
  fi
  if ! port=$(free_port); then
    echo "No free port was found for the score server; games wait to be sent." >&2
    return 0
  fi
  # Two workers verify one player's games with time to spare; the scores stay in the user's data folder.
  dotnet "$out/SkyQuarry.ScoreServer.dll" --port "$port" --workers 2 >"$score_log" 2>&1 &
  score_pid=$!
  export SKYQUARRY_Leaderboard__BaseUrl=http://127.0.0.1:$port
  echo "Score server at $SKYQUARRY_Leaderboard__BaseUrl (its requests go to $score_log)" >&2
}
stop_score_server() {
  if [ -n "$score_pid" ]; then
    # Not waited for: it gives its jobs back and stops its workers on its own, and the player need not wait.
    kill "$score_pid" 2>/dev/null || true
    score_pid=
  fi
}
trap 'stop_server; stop_score_server' EXIT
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

score_server_start

# The servers start while the game's build is checked.
game=artifacts/play
if stale "$game" src/SkyQuarry.Desktop src/SkyQuarry.Game src/SkyQuarry.Engine assets packaging "${build_settings[@]}"; then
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
