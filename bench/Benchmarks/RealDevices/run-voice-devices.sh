#!/bin/bash
# Runs the voice-devices harness on PulseAudio: the running daemon if one answers, otherwise one started
# here as ./test starts it (a null sink, its monitor as the microphone) and stopped again afterwards.
# usage: run-voice-devices.sh [PEERS] [SECONDS]     (build first: dotnet build Mafia.slnx -c Release)
set -u
here=$(cd "$(dirname "$0")/../../.." && pwd)
bench=$here/bench/Benchmarks/bin/Release/net10.0/Benchmarks.dll
[ -f "$bench" ] || { echo "build the benchmarks first: dotnet build Mafia.slnx -c Release"; exit 1; }
command -v pulseaudio >/dev/null || { echo "voice-devices needs PulseAudio (scripts/setup.sh installs it)"; exit 1; }
pulse=
if ! pactl info >/dev/null 2>&1; then
  export XDG_RUNTIME_DIR; XDG_RUNTIME_DIR=$(mktemp -d)
  pulseaudio --daemonize=no --exit-idle-time=-1 --disallow-exit -n \
    --load="module-native-protocol-unix" --load="module-null-sink sink_name=bench_null" \
    >"$XDG_RUNTIME_DIR/pulse.log" 2>&1 &
  pulse=$!
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  pactl set-default-sink bench_null >/dev/null
  pactl set-default-source bench_null.monitor >/dev/null
fi
echo "PulseAudio: sink $(pactl get-default-sink 2>/dev/null), source $(pactl get-default-source 2>/dev/null)"
ALSOFT_DRIVERS=pulse dotnet "$bench" voice-devices "$@"
status=$?
if [ -n "$pulse" ]; then kill "$pulse"; wait "$pulse" 2>/dev/null; rm -rf "$XDG_RUNTIME_DIR"; fi
exit $status
