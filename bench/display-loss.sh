#!/usr/bin/env bash
# Starts the game on X servers of its own (on random high display numbers) and kills each server a
# moment after the game starts (0 to 400 ms in 10 ms steps, ROUNDS times), then counts how the game
# ended: exit code and the first line it printed that is not a warning. Every run should end with
# exit code 3 and one line.
#
#   bench/display-loss.sh [--game PATH] [--rounds N] [--parallel P]
#
# PATH defaults to the Release build (dotnet build src/Coil -c Release). Needs Xvfb.
set -u
here=$(cd "$(dirname "$0")/.." && pwd)
game="$here/src/Coil/bin/Release/net10.0/Coil"
rounds=3
parallel=4
while [ $# -gt 0 ]; do
    case "$1" in
        --game) game=$2; shift 2 ;;
        --rounds) rounds=$2; shift 2 ;;
        --parallel) parallel=$2; shift 2 ;;
        *) echo "usage: $0 [--game PATH] [--rounds N] [--parallel P]" >&2; exit 2 ;;
    esac
done
[ -x "$game" ] || { echo "error: no game at $game (dotnet build src/Coil -c Release)" >&2; exit 2; }
command -v Xvfb >/dev/null || { echo "error: Xvfb is not on the PATH" >&2; exit 2; }
work=$(mktemp -d /tmp/coil-display-loss.XXXXXX)
trap 'rm -rf "$work"' EXIT

trial() {   # trial DELAY_MS -> "DELAY EXIT FIRST-LINE"
    local delay=$1 dir server display game_pid rc first
    dir=$(mktemp -d "$work/run.XXXXXX")
    # A number of its own, far above the ones other X servers of the machine take first.
    for _ in $(seq 20); do
        display=:$(( (RANDOM * 32768 + RANDOM) % 50000 + 5000 ))
        [ -e "/tmp/.X${display#:}-lock" ] && continue
        Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
        server=$!
        for _ in $(seq 500); do [ -S "/tmp/.X11-unix/X${display#:}" ] || ! kill -0 $server 2>/dev/null && break; sleep 0.01; done
        kill -0 $server 2>/dev/null && break
    done
    DISPLAY=$display "$game" --frames 1000000 --data-dir "$dir/data" >/dev/null 2>"$dir/err" &
    game_pid=$!
    sleep "$(awk "BEGIN { print $delay / 1000 }")"
    # A server started meanwhile would take the killed one's number, and a game that connects late
    # would play on it: the lock names this live shell until the game has ended.
    printf '%10d\n' $$ > "/tmp/.X${display#:}-lock"
    kill -KILL $server
    wait $server 2>/dev/null
    ( sleep 30; kill -KILL $game_pid 2>/dev/null ) &
    local watchdog=$!
    wait $game_pid 2>/dev/null
    rc=$?
    kill $watchdog 2>/dev/null
    first=$(grep -v '^warning: ' "$dir/err" | head -1 | sed "s/$display/:N/g; s/(display :N [^)]*)//" | cut -c1-90)
    echo "$delay $rc ${first:-(nothing)}"
    rm -f "/tmp/.X${display#:}-lock" "/tmp/.X11-unix/X${display#:}"
    rm -rf "$dir"
}
export -f trial
export game work

for _ in $(seq "$rounds"); do seq 0 10 400; done \
    | xargs -P "$parallel" -I{} bash -c 'trial {}' 2>/dev/null > "$work/results"
echo "$(wc -l < "$work/results") runs; by exit code and first line:"
cut -d' ' -f2- "$work/results" | sort | uniq -c | sort -rn
