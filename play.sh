#!/usr/bin/env bash
# Plays the game in a desktop window. Options are passed on: ./play.sh --size 1600x900
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/SkyQuarry.Desktop -c Release -- "$@"
