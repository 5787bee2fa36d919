#!/usr/bin/env bash
# Plays the --bench run of this checkout against an older build, in alternating runs in one go, so
# both see the same machine load, with the floor (a bare window that only clears and presents)
# measured in the same rounds. Needs a display or xvfb-run, and Mesa or a GPU; the older build must
# know --bench.
#
#   bench/bench-compare.sh [--base REF | --base-bin PROGRAM] [--rounds N] [--frames N] [--headless] [--rivals N] [--mode MODE] [SCENE...]
#
# Prints each run's JSON line, then per scene the medians over the rounds of the frame's median, p99
# and worst frame, and the ratios of median and p99 to the floor's.
set -euo pipefail
cd "$(dirname "$0")/.."
base_ref=""
base_bin=""
rounds=3
frames=600
extra=()
scenes=()
while [ $# -gt 0 ]; do
  case "$1" in
    --base) base_ref=$2; shift 2 ;;
    --base-bin) base_bin=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --headless) extra+=(--headless); shift ;;
    --rivals) extra+=(--rivals "$2"); shift 2 ;;
    --mode) extra+=(--mode "$2"); shift 2 ;;
    -h|--help) sed -n 2,12p "$0"; exit 0 ;;
    *) scenes+=("$1"); shift ;;
  esac
done
[ ${#scenes[@]} -gt 0 ] || scenes=(Meadow Desert)

work=$(mktemp -d)
trap 'git worktree remove --force "$work/base" >/dev/null 2>&1 || true; rm -rf "$work"' EXIT
if [ -z "$base_bin" ]; then
  [ -n "$base_ref" ] || { echo "give --base REF or --base-bin PROGRAM" >&2; exit 2; }
  git worktree add -q --detach "$work/base" "$base_ref"
  dotnet build -c Release -v q -nologo "$work/base/src/Coil" >/dev/null
  base_bin=$work/base/src/Coil/bin/Release/net10.0/Coil
fi
echo "building this checkout (Release) and the floor..." >&2
dotnet build -c Release -v q -nologo src/Coil >/dev/null
dotnet build -c Release -v q -nologo bench/Coil.Floor >/dev/null
new_bin=$PWD/src/Coil/bin/Release/net10.0/Coil
floor=$PWD/bench/Coil.Floor/bin/Release/net10.0/Coil.Floor

screen=(xvfb-run -a -s "-screen 0 1280x720x24")
bench() { # binary scene -> the JSON line
  local data; data=$(mktemp -d -p "$work")
  "${screen[@]}" "$1" --bench --scene "$2" --bench-frames "$frames" --width 1280 --height 720 --data-dir "$data" "${extra[@]}" 2>/dev/null | tail -1
}
field() { grep -oE "\"$1\": [0-9.]+" | head -1 | awk '{print $2}'; }
median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2 ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2)}'; }

# Timing runs on one machine disturb each other: take turns with any other run of these scripts.
exec 9>"${TMPDIR:-/tmp}/coil-measure.lock"; flock 9
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
for scene in "${scenes[@]}"; do
  : > "$work/f"; : > "$work/fp"; : > "$work/b"; : > "$work/bp"; : > "$work/n"; : > "$work/np"; : > "$work/bm"; : > "$work/nm"
  for i in $(seq 1 "$rounds"); do
    f=$("${screen[@]}" "$floor" "$frames"); b=$(bench "$base_bin" "$scene"); n=$(bench "$new_bin" "$scene")
    echo "floor $f"; echo "base  $b"; echo "new   $n"
    echo "$f" | field median >> "$work/f"; echo "$f" | field p99 >> "$work/fp"
    echo "$b" | field median >> "$work/b"; echo "$b" | field p99 >> "$work/bp"
    echo "$n" | field median >> "$work/n"; echo "$n" | field p99 >> "$work/np"
    echo "$b" | field max >> "$work/bm"; echo "$n" | field max >> "$work/nm"
  done
  f=$(median < "$work/f"); fp=$(median < "$work/fp")
  b=$(median < "$work/b"); bp=$(median < "$work/bp"); n=$(median < "$work/n"); np=$(median < "$work/np")
  bm=$(median < "$work/bm"); nm=$(median < "$work/nm")
  printf '%s: floor %s ms (p99 %s); base %s ms (p99 %s, max %s) = %.1fx floor (p99 %.1fx); new %s ms (p99 %s, max %s) = %.1fx floor (p99 %.1fx); new/base %.2f (p99 %.2f)\n' \
    "$scene" "$f" "$fp" "$b" "$bp" "$bm" "$(echo "$b / $f" | bc -l)" "$(echo "$bp / $f" | bc -l)" "$n" "$np" "$nm" "$(echo "$n / $f" | bc -l)" "$(echo "$np / $f" | bc -l)" \
    "$(echo "$n / $b" | bc -l)" "$(echo "$np / $bp" | bc -l)"
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
