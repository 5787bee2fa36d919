#!/usr/bin/env bash
# Times the start of the game to its first drawn frame, and to the first frame that shows the menu
# (the first that draws a text: the menu fades in, so its first frame shows only the 3D view), against
# the floor's (a bare window that clears and presents once), in alternating runs so all see the same
# load: warm (caches kept from the run before) and cold (an empty XDG_CACHE_HOME each run, which also
# empties Mesa's shader cache and the game's font atlases). With --base, an older build is timed in
# the same rounds. Needs a display or xvfb-run.
#
#   bench/startup.sh [--rounds N] [--scene NAME] [--base REF | --base-bin PROGRAM]
#
# Prints each run's milliseconds (first frame / menu shown), then the medians and the ratios to the floor.
set -euo pipefail
cd "$(dirname "$0")/.."
all_args=("$@")
rounds=5
scene=""
base_ref=""
base_bin=""
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --scene) scene=$2; shift 2 ;;
    --base) base_ref=$2; shift 2 ;;
    --base-bin) base_bin=$2; shift 2 ;;
    -h|--help) sed -n 2,11p "$0"; exit 0 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "${all_args[@]}"; fi

work=$(mktemp -d)
trap 'git worktree remove --force "$work/base" >/dev/null 2>&1 || true; rm -rf "$work"' EXIT
if [ -n "$base_ref" ] && [ -z "$base_bin" ]; then
  git worktree add -q --detach "$work/base" "$base_ref"
  dotnet build -c Release -v q -nologo "$work/base/src/Coil" >/dev/null
  base_bin=$work/base/src/Coil/bin/Release/net10.0/Coil
fi
dotnet build -c Release -v q -nologo src/Coil >/dev/null
dotnet build -c Release -v q -nologo bench/Coil.Floor >/dev/null
game=$PWD/src/Coil/bin/Release/net10.0/Coil
floor=$PWD/bench/Coil.Floor/bin/Release/net10.0/Coil.Floor
args=(--frames 3 --width 1280 --height 720)
[ -n "$scene" ] && args+=(--scene "$scene")

game_ms() {   # program cache-folder data-folder -> "first-frame-ms menu-ms" (menu -1 when no frame drew a text)
  local out
  out=$(COIL_FRAME_STATS=1 XDG_CACHE_HOME=$2 "$1" "${args[@]}" --data-dir "$3" 2>&1)
  local first menu
  first=$(sed -n 's/.*the first frame was done \([0-9.]*\) ms after the process started.*/\1/p' <<<"$out" | head -1)
  menu=$(sed -n 's/.*the first text was drawn in frame [0-9]*, done \([0-9.]*\) ms after.*/\1/p' <<<"$out" | head -1)
  echo "$first ${menu:--1}"
}
floor_ms() {  # cache folder
  XDG_CACHE_HOME=$1 "$floor" 1 1280 720 | sed -n 's/.*"first_frame_ms": \([0-9.]*\).*/\1/p'
}

programs=(game)
[ -n "$base_bin" ] && programs=(base game)
bin_of() { if [ "$1" = base ]; then echo "$base_bin"; else echo "$game"; fi; }

# Timing runs on one machine disturb each other: take turns with any other run of these scripts.
exec 9>"${TMPDIR:-/tmp}/coil-measure.lock"; flock 9
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
# One unmeasured start of each fills its warm caches (the program's own, kept apart: each build notes its own start).
for p in "${programs[@]}"; do mkdir -p "$work/warm-$p" "$work/data-$p"; game_ms "$(bin_of "$p")" "$work/warm-$p" "$work/data-$p" >/dev/null; done
mkdir -p "$work/warm-floor"; floor_ms "$work/warm-floor" >/dev/null
: >"$work/runs"
for r in $(seq 1 "$rounds"); do
  row="$(floor_ms "$work/warm-floor")"
  line="round $r: warm floor $row"
  for p in "${programs[@]}"; do
    read -r first menu <<<"$(game_ms "$(bin_of "$p")" "$work/warm-$p" "$work/data-$p")"
    row="$row $first $menu"; line="$line, $p $first / $menu"
  done
  cold=$work/cold; rm -rf "$cold"; mkdir -p "$cold"
  fc=$(floor_ms "$cold")
  row="$row $fc"; line="$line ms; cold floor $fc"
  for p in "${programs[@]}"; do
    rm -rf "$cold"; mkdir -p "$cold"
    read -r first menu <<<"$(game_ms "$(bin_of "$p")" "$cold" "$work/data-$p")"
    row="$row $first $menu"; line="$line, $p $first / $menu"
  done
  rm -rf "$cold"
  echo "$line ms"
  echo "$row" >>"$work/runs"
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
python3 - "$work/runs" "${programs[@]}" <<'PY'
import statistics, sys
rows = [list(map(float, l.split())) for l in open(sys.argv[1]) if l.strip()]
programs = sys.argv[2:]
cols = [statistics.median(c) for c in zip(*rows)]
n = len(programs)
for kind, at in (("warm", 0), ("cold", 1 + 2 * n)):
    floor = cols[at]
    parts = [f"{kind}: floor {floor:.0f} ms"]
    for i, p in enumerate(programs):
        first, menu = cols[at + 1 + 2 * i], cols[at + 2 + 2 * i]
        parts.append(f"{p} first frame {first:.0f} ms ({first / floor:.2f}x), menu shown {menu:.0f} ms ({menu / floor:.2f}x)")
    print("medians: " + "; ".join(parts))
PY
