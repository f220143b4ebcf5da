#!/usr/bin/env bash
# Runs every test of the solution. The window's smoke test needs an X server without a screen (Xvfb),
# Mesa's software OpenGL, xdotool (it clicks in the window as a player would) and, later, ffmpeg; this
# installs those Debian packages when they are missing (and xprop and desktop-file-validate, below).
set -euo pipefail
cd "$(dirname "$0")"

missing=()
command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb xauth)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || missing+=(libgl1-mesa-dri libgl1 libglx-mesa0)
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
command -v ffmpeg >/dev/null 2>&1 || missing+=(ffmpeg)
# xprop reads the window's icon; desktop-file-validate checks the desktop entry ./play.sh --install writes.
command -v xprop >/dev/null 2>&1 || missing+=(x11-utils)
command -v desktop-file-validate >/dev/null 2>&1 || missing+=(desktop-file-utils)
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing ${missing[*]} ..."
  if [ "$(id -u)" -eq 0 ]; then sudo_cmd=(); elif command -v sudo >/dev/null 2>&1; then sudo_cmd=(sudo); else sudo_cmd=(false); fi
  if ! { "${sudo_cmd[@]}" apt-get update -qq && DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null; }; then
    echo "Could not install ${missing[*]}; the window tests will say they are skipped." >&2
  fi
fi

exec dotnet test SkyQuarry.slnx "$@"
