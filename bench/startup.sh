#!/usr/bin/env bash
# Times the start of the game to its first drawn main menu frame against the floor's (a bare window
# that clears and presents once), in alternating runs so both see the same load: warm (caches kept
# from the run before) and cold (an empty XDG_CACHE_HOME each run, which also empties Mesa's shader
# cache and the game's font atlases). Needs a display or xvfb-run.
#
#   bench/startup.sh [--rounds N] [--scene NAME]
#
# Prints each run's milliseconds, then the medians and the game's ratios to the floor.
set -euo pipefail
cd "$(dirname "$0")/.."
all_args=("$@")
rounds=5
scene=""
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --scene) scene=$2; shift 2 ;;
    -h|--help) sed -n 2,9p "$0"; exit 0 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "${all_args[@]}"; fi

dotnet build -c Release -v q -nologo src/Coil >/dev/null
dotnet build -c Release -v q -nologo bench/Coil.Floor >/dev/null
game=src/Coil/bin/Release/net10.0/Coil
floor=bench/Coil.Floor/bin/Release/net10.0/Coil.Floor
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
warm_cache=$work/warm
mkdir -p "$warm_cache"
args=(--frames 1 --data-dir "$work/data" --width 1280 --height 720)
[ -n "$scene" ] && args+=(--scene "$scene")

game_ms() {   # cache folder
  COIL_FRAME_STATS=1 XDG_CACHE_HOME=$1 "$game" "${args[@]}" 2>&1 \
    | sed -n 's/.*the first frame was done \([0-9.]*\) ms after the process started.*/\1/p' | head -1
}
floor_ms() {  # cache folder
  XDG_CACHE_HOME=$1 "$floor" 1 1280 720 | sed -n 's/.*"first_frame_ms": \([0-9.]*\).*/\1/p'
}

# One unmeasured start fills the warm caches.
game_ms "$warm_cache" >/dev/null
floor_ms "$warm_cache" >/dev/null
: >"$work/runs"
for r in $(seq 1 "$rounds"); do
  fw=$(floor_ms "$warm_cache"); gw=$(game_ms "$warm_cache")
  cold=$work/cold$r; mkdir -p "$cold"
  fc=$(floor_ms "$cold"); rm -rf "$cold"; mkdir -p "$cold"
  gc=$(game_ms "$cold"); rm -rf "$cold"
  echo "round $r: warm floor $fw ms, game $gw ms; cold floor $fc ms, game $gc ms"
  echo "$fw $gw $fc $gc" >>"$work/runs"
done
python3 - "$work/runs" <<'PY'
import statistics, sys
rows = [list(map(float, l.split())) for l in open(sys.argv[1]) if l.strip()]
fw, gw, fc, gc = (statistics.median(c) for c in zip(*rows))
print(f"medians: warm floor {fw:.0f} ms, game {gw:.0f} ms ({gw / fw:.2f}x); cold floor {fc:.0f} ms, game {gc:.0f} ms ({gc / fc:.2f}x)")
PY
