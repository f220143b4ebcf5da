#!/usr/bin/env bash
# Plays the game in a desktop window. Options are passed on: ./play.sh --size 1600x900
#
# The game is published once into artifacts/play, compiled ahead of time for this machine so that it starts
# without waiting on the JIT, and published again only when a source, an asset or a build setting is newer
# than that build: `dotnet run` would spend seconds finding that out on every start.
set -euo pipefail
cd "$(dirname "$0")"

out=artifacts/play
stamp=$out/.built
case "$(uname -m)" in
  x86_64 | amd64) rid=linux-x64 ;;
  aarch64 | arm64) rid=linux-arm64 ;;
  *) rid= ;;
esac

stale() {
  [ ! -f "$stamp" ] && return 0
  [ -n "$(find src assets Directory.Build.props Directory.Packages.props BannedSymbols.txt .editorconfig \
    \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)" ]
}

if stale; then
  echo "Building the game ..." >&2
  rm -f "$stamp"
  publish=(dotnet publish src/SkyQuarry.Desktop -c Release --self-contained false -o "$out" -v quiet -nologo)
  # Ahead-of-time code needs the compiler package for this machine's kind; without it the plain build runs.
  if [ -z "$rid" ] || ! "${publish[@]}" -r "$rid" -p:PublishReadyToRun=true >&2; then
    "${publish[@]}" >&2
  fi
  touch "$stamp"
fi
exec dotnet "$out/SkyQuarry.Desktop.dll" "$@"
