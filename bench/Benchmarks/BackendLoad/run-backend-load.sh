#!/usr/bin/env bash
# Runs backend-load on SQLite and on a throw-away PostgreSQL server that keeps its data as a real one does
# (every commit on disk), then stops that server.
# usage: run-backend-load.sh [clients] [seconds]
set -euo pipefail
here="$(cd "$(dirname "$0")/../../.." && pwd)"
# shellcheck source=scripts/postgres.sh
source "$here/scripts/postgres.sh"
start_test_postgres durable
trap stop_test_postgres EXIT
dotnet "$here/bench/Benchmarks/bin/Release/net10.0/Benchmarks.dll" backend-load "$@"
