#!/usr/bin/env bash
# A throw-away PostgreSQL server for the tests and benchmarks: a new cluster in a temporary folder, run as a
# non-root user on a loopback address and a port of its own, with a password made for this run.
# Sourced (by ./test, the benchmarks' scripts): start_test_postgres exports MAFIA_TEST_POSTGRES, the URI of its
# "postgres" database as the superuser "mafia"; stop_test_postgres stops the server and removes its folder.
# `start_test_postgres durable` keeps every commit on disk as a real server does (for measurements); without it
# the server never waits for the disk, since its data is thrown away anyway.
# Run as a script: `scripts/postgres.sh [durable]` starts one, prints the URI and keeps it until Ctrl+C or SIGTERM.

_pg_dir=""
_pg_bin=""
_pg_user=""

# Runs a PostgreSQL program as the server's user (root may not run the server).
_pg_as_owner() {
  if [ -n "$_pg_user" ]; then runuser -u "$_pg_user" -- "$@"; else "$@"; fi
}

start_test_postgres() {
  local bin
  bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"
  if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
    echo "postgres: no PostgreSQL server under /usr/lib/postgresql (scripts/setup.sh installs the postgresql package)" >&2
    return 1
  fi
  _pg_bin="$bin"
  _pg_user=""
  if [ "$(id -u)" -eq 0 ]; then
    if id postgres >/dev/null 2>&1; then _pg_user=postgres; else _pg_user=nobody; fi
  fi
  _pg_dir="$(mktemp -d /tmp/mafia-postgres.XXXXXX)"
  [ -n "$_pg_user" ] && chown "$_pg_user" "$_pg_dir"
  chmod 700 "$_pg_dir"
  local password
  password="$(head -c 18 /dev/urandom | base64 | tr -d '/+=')"
  printf '%s\n' "$password" > "$_pg_dir/pwfile"
  [ -n "$_pg_user" ] && chown "$_pg_user" "$_pg_dir/pwfile"
  if ! _pg_as_owner "$bin/initdb" -D "$_pg_dir/data" -U mafia --pwfile="$_pg_dir/pwfile" --auth=scram-sha-256 \
      -E UTF8 --locale=C.UTF-8 --no-sync >"$_pg_dir/initdb.log" 2>&1; then
    echo "postgres: initdb failed:" >&2; cat "$_pg_dir/initdb.log" >&2
    stop_test_postgres; return 1
  fi
  rm -f "$_pg_dir/pwfile"
  # Many tests, each with a pool of its own, run at once.
  local settings="-c max_connections=1000 -c shared_buffers=128MB"
  [ "${1:-}" = durable ] || settings="$settings -c fsync=off -c synchronous_commit=off -c full_page_writes=off"
  local port tries
  for tries in $(seq 20); do
    port=$((20000 + RANDOM % 40000))
    if _pg_as_owner "$bin/pg_ctl" -D "$_pg_dir/data" -l "$_pg_dir/server.log" -w -t 60 start -o \
        "-c listen_addresses=127.0.0.1 -p $port -c unix_socket_directories=$_pg_dir $settings" \
        >/dev/null 2>&1; then
      export MAFIA_TEST_POSTGRES="postgresql://mafia:$password@127.0.0.1:$port/postgres"
      return 0
    fi
    grep -q "Address already in use\|could not create any TCP/IP sockets" "$_pg_dir/server.log" 2>/dev/null || break
    : >"$_pg_dir/server.log"
  done
  echo "postgres: the server did not start:" >&2; cat "$_pg_dir/server.log" >&2
  stop_test_postgres; return 1
}

stop_test_postgres() {
  [ -n "$_pg_dir" ] || return 0
  if [ -f "$_pg_dir/data/postmaster.pid" ]; then
    _pg_as_owner "$_pg_bin/pg_ctl" -D "$_pg_dir/data" -m immediate -w stop >/dev/null 2>&1 || true
  fi
  rm -rf "$_pg_dir"
  _pg_dir=""
  unset MAFIA_TEST_POSTGRES
}

if [ "${BASH_SOURCE[0]}" = "$0" ]; then
  set -euo pipefail
  start_test_postgres "$@"
  trap stop_test_postgres EXIT
  sleeper=""
  trap '[ -n "$sleeper" ] && kill "$sleeper" 2>/dev/null; exit 0' INT TERM
  echo "$MAFIA_TEST_POSTGRES"
  echo "Ctrl+C (or SIGTERM) stops it" >&2
  # Waiting on a background sleep lets a signal end the wait at once.
  while true; do sleep 3600 & sleeper=$!; wait "$sleeper"; done
fi
