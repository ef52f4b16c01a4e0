#!/bin/bash
# Starts a stack alone (under a descriptor limit), runs one siege attack against it, stops it.
# usage: run-siege.sh ATTACK [NOFILE] [SERVER_DLL]
#   ATTACK: idle | fd | flood | chat | dblock | badblocks | splitter | emotes | badblocks-fresh | chat-fresh
#           | voice-fresh | silent | rename | gift | names | surrogate
#   NOFILE: the stack's descriptor limit (default 20000; the fd attack wants 1024)
#   SERVER_DLL: the stack to attack (default this tree's Release build)
set -u
attack=$1; nofile=${2:-20000}
here=$(cd "$(dirname "$0")/../../.." && pwd)
server=${3:-$here/src/Server/bin/Release/net10.0/Mafia.Server.dll}
bench=$here/bench/Benchmarks/bin/Release/net10.0/Benchmarks.dll
dir=$(mktemp -d)
base=$((20000 + RANDOM % 20000))
profile=normal; case "$attack" in dblock|emotes) profile=fast;; esac
# The probes name account ids as the bare protocol does; with the proof of account on, most attacks would end
# at the proof, so the limits behind it are measured with it off (a stack without the option has no proof).
auth=(); dotnet "$server" --help 2>/dev/null | grep -q -- '--auth' && auth=(--auth off)
prlimit --nofile="$nofile:$nofile" dotnet "$server" --http 127.0.0.1:$base --db "$dir/mafia.db" "${auth[@]}" \
  --game-port $((base + 1)) --voice-tcp $((base + 2)) --voice-udp $((base + 3)) --profile $profile > "$dir/server.log" 2>&1 &
pid=$!
for _ in $(seq 100); do grep -q listening "$dir/server.log" 2>/dev/null && break; sleep 0.1; done
sleep 1
lines=$(wc -l < "$dir/server.log")
dotnet "$bench" siege "$attack" --pid $pid --game $((base + 1)) --voice $((base + 2)) --http $base --db "$dir/mafia.db"
echo "$attack: the stack wrote $(( $(wc -l < "$dir/server.log") - lines )) log lines during the attack; the last: $(tail -1 "$dir/server.log" | cut -c1-160)"
stopping=$(date +%s.%N)
kill $pid 2>/dev/null; wait $pid 2>/dev/null; status=$?
echo "$attack: the stack stopped with status $status in $(echo "$(date +%s.%N) - $stopping" | bc) s"
rm -rf "$dir"
