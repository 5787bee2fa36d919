#!/usr/bin/env bash
# Times the window build of this checkout against an older commit, in alternating pairs in one run,
# so both sides see the same machine load. Needs a display or xvfb-run, and Mesa or a GPU.
#
#   bench/window-compare.sh [--base REF] [--pairs N] [--frames N] [SCENE...]
#
# For each scene it prints, per pair and as medians: the mean frame time over N frames at 1280x720,
# and the wall time from starting the program to its exit after one drawn frame (start-up).
set -euo pipefail
cd "$(dirname "$0")/.."
base_ref=2c9b5c3   # the engine before the performance work
pairs=5
frames=400
scenes=()
while [ $# -gt 0 ]; do
  case "$1" in
    --base) base_ref=$2; shift 2 ;;
    --pairs) pairs=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    -h|--help) sed -n 2,9p "$0"; exit 0 ;;
    *) scenes+=("$1"); shift ;;
  esac
done
[ ${#scenes[@]} -gt 0 ] || scenes=(EngineDemo FlowTest)

work=$(mktemp -d)
trap 'git worktree remove --force "$work/base" >/dev/null 2>&1 || true; rm -rf "$work"' EXIT
git worktree add -q --detach "$work/base" "$base_ref"
echo "building $base_ref and $(git rev-parse --short HEAD) (Release)..." >&2
dotnet build -c Release -v q -nologo "$work/base/src/Coil" >/dev/null
dotnet build -c Release -v q -nologo src/Coil >/dev/null
base_bin=$work/base/src/Coil/bin/Release/net10.0/Coil
new_bin=$PWD/src/Coil/bin/Release/net10.0/Coil

run() { # binary scene frames -> prints "<ms a frame>"
  local data; data=$(mktemp -d -p "$work")
  COIL_FRAME_STATS=1 xvfb-run -a -s "-screen 0 1280x720x24" "$1" --scene "$2" --frames "$3" \
    --width 1280 --height 720 --data-dir "$data" 2>&1 | grep -oE '[0-9.]+ ms a frame' | head -1 | cut -d' ' -f1
}
start() { # binary scene -> prints milliseconds from start to exit after one frame (Xvfb started beforehand)
  local data; data=$(mktemp -d -p "$work")
  DISPLAY=$display bash -c 't0=$(date +%s%N); "$0" --scene "$1" --frames 1 --width 1280 --height 720 --data-dir "$2" >/dev/null 2>&1; echo $(( ($(date +%s%N) - t0) / 1000000 ))' "$1" "$2" "$data"
}
median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2 ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2)}'; }

# One display for the start-up runs, so starting Xvfb is not counted.
display=:$((200 + RANDOM % 500))
Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 &
xvfb_pid=$!
trap 'kill $xvfb_pid 2>/dev/null; git worktree remove --force "$work/base" >/dev/null 2>&1 || true; rm -rf "$work"' EXIT
sleep 1

# Timing runs on one machine disturb each other: take turns with any other run of this script.
exec 9>"${TMPDIR:-/tmp}/coil-measure.lock"; flock 9
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
for scene in "${scenes[@]}"; do
  : > "$work/bf"; : > "$work/nf"; : > "$work/bs"; : > "$work/ns"
  for i in $(seq 1 "$pairs"); do
    bf=$(run "$base_bin" "$scene" "$frames"); nf=$(run "$new_bin" "$scene" "$frames")
    bs=$(start "$base_bin" "$scene"); ns=$(start "$new_bin" "$scene")
    echo "$scene pair $i: frame base $bf ms, new $nf ms; start-up base $bs ms, new $ns ms"
    echo "$bf" >> "$work/bf"; echo "$nf" >> "$work/nf"; echo "$bs" >> "$work/bs"; echo "$ns" >> "$work/ns"
  done
  bf=$(median < "$work/bf"); nf=$(median < "$work/nf"); bs=$(median < "$work/bs"); ns=$(median < "$work/ns")
  printf '%s medians: frame %s -> %s ms (%.2fx); start-up %s -> %s ms (%.2fx)\n' \
    "$scene" "$bf" "$nf" "$(echo "$nf / $bf" | bc -l)" "$bs" "$ns" "$(echo "$ns / $bs" | bc -l)"
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
