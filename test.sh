#!/usr/bin/env bash
# Runs every test of the solution. The window's smoke test needs an X server without a screen (Xvfb),
# Mesa's software OpenGL, xdotool (it clicks in the window as a player would) and, later, ffmpeg; this
# installs those Debian packages when they are missing (and xprop and desktop-file-validate, below). The score
# server's tests run on SQLite and on PostgreSQL: this starts a throwaway PostgreSQL cluster (Debian's postgresql
# package, installed when missing) and stops it after; without one the PostgreSQL cases say they were skipped.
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
compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null || missing+=(postgresql)
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing ${missing[*]} ..."
  if [ "$(id -u)" -eq 0 ]; then sudo_cmd=(); elif command -v sudo >/dev/null 2>&1; then sudo_cmd=(sudo); else sudo_cmd=(false); fi
  if ! { "${sudo_cmd[@]}" apt-get update -qq && DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null; }; then
    echo "Could not install ${missing[*]}; the window tests will say they are skipped." >&2
  fi
fi

# postgres_start: a cluster of its own in a temporary folder, on a free port of 127.0.0.1 and a socket folder of
# its own, trusting local connections (nothing but this run can reach it). PostgreSQL refuses to run as root, so
# as root it runs as the postgres user the package makes. Sets SKYQUARRY_TEST_POSTGRES for the tests.
pg_dir=
pg_ctl_cmd=()
postgres_start() {
  local bin
  bin=$(compgen -G "/usr/lib/postgresql/*/bin" | sort -V | tail -n 1) || true
  if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
    echo "PostgreSQL is not installed; its cases will say they are skipped." >&2
    return 0
  fi
  local as=()
  pg_dir=$(mktemp -d /tmp/skyquarry-pg.XXXXXX)
  if [ "$(id -u)" -eq 0 ]; then
    if ! id postgres >/dev/null 2>&1; then
      echo "There is no postgres user to run PostgreSQL as; its cases will say they are skipped." >&2
      return 0
    fi
    chown postgres "$pg_dir"
    as=(runuser -u postgres --)
  fi
  if ! "${as[@]}" "$bin/initdb" -D "$pg_dir/data" --username=skyquarry --auth=trust --no-sync -E UTF8 >"$pg_dir/initdb.log" 2>&1; then
    echo "initdb failed (see $pg_dir/initdb.log); the PostgreSQL cases will say they are skipped." >&2
    return 0
  fi
  pg_ctl_cmd=("${as[@]}" "$bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log")
  local port
  for _ in 1 2 3 4 5; do
    port=$((20000 + RANDOM % 30000))
    if "${pg_ctl_cmd[@]}" -w -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories=$pg_dir -c fsync=off -c max_connections=300" start >/dev/null 2>&1; then
      export SKYQUARRY_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=skyquarry;Database=postgres"
      echo "PostgreSQL for the tests on 127.0.0.1:$port" >&2
      return 0
    fi
  done
  echo "PostgreSQL did not start (see $pg_dir/server.log); its cases will say they are skipped." >&2
}
postgres_stop() {
  if [ ${#pg_ctl_cmd[@]} -gt 0 ]; then "${pg_ctl_cmd[@]}" -m immediate stop >/dev/null 2>&1 || true; fi
  if [ -n "$pg_dir" ]; then rm -rf "$pg_dir"; fi
}
trap postgres_stop EXIT
if [ -z "${SKYQUARRY_TEST_POSTGRES:-}" ]; then postgres_start; fi

status=0
dotnet test SkyQuarry.slnx "$@" || status=$?
exit "$status"
