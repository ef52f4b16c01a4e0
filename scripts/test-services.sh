# Services the tests need, started for one run and stopped by the same run.
# Sourced by ./test; only processes started here are stopped here.

# shellcheck source=scripts/postgres.sh
source "$(dirname "${BASH_SOURCE[0]}")/postgres.sh"

_started_pids=()

start_test_services() {
  # The window tests move the pointer, click, type and remap a key: never on the display we were given.
  unset DISPLAY
  if command -v Xvfb >/dev/null; then
    # Xvfb picks a free display itself and writes its number once it accepts clients.
    local number="$HOME/xvfb.display"
    : > "$number"
    Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$number" >"$HOME/xvfb.log" 2>&1 &
    _started_pids+=($!)
    for _ in $(seq 100); do [ -s "$number" ] && break; sleep 0.1; done
    [ -s "$number" ] && export DISPLAY=":$(tr -d '[:space:]' < "$number")"
  fi
  if command -v pulseaudio >/dev/null; then
    export XDG_RUNTIME_DIR="$HOME/.run"; mkdir -p "$XDG_RUNTIME_DIR"; chmod 700 "$XDG_RUNTIME_DIR"
    pulseaudio --daemonize=no --exit-idle-time=-1 --disallow-exit -n \
      --load="module-native-protocol-unix" --load="module-null-sink sink_name=mafia_null" \
      >"$HOME/pulse.log" 2>&1 &
    _started_pids+=($!)
    for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
    pactl set-default-sink mafia_null >/dev/null 2>&1 || true
    pactl set-default-source mafia_null.monitor >/dev/null 2>&1 || true
    export MAFIA_PULSE=1
  fi
  # The PostgreSQL rows of the engine table (MAFIA_TEST_POSTGRES); without it they are skipped, saying why.
  start_test_postgres || echo "test services: no PostgreSQL for this run; its tests are skipped" >&2
}

stop_test_services() {
  local pid
  for pid in "${_started_pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  stop_test_postgres
}
