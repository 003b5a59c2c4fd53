#!/usr/bin/env bash
# The game's drawing against its floor: one lap of playground-large in a 540x960 window, and the raw Raylib floor
# program drawing the same tubes (the count in view at the lap's end, with the same vertices per tube) just before
# and just after it, round after round in one run, so that both see the same machine load. Prints a table of
# frames per second and the game's share of the floor (the mean of the two floor runs around it), and, as a figure
# that other work on the machine disturbs less, the processor time per frame of all threads (the GL driver's too):
# the game's over its lap end, the floor's over its run less its start-up.
# With LEVEL, the game's side is that level of the real game autoplayed uncapped (the level-draw benchmark): its
# heaviest drawn second (the most tube vertices in view) against the floor drawing that second's tubes, and the
# level's slowest second beside it.
# Usage: benchmarks/renderer-floor.sh RAW_FLOOR_DIR [ROUNDS] [LEVEL]   (under a display, or it starts xvfb-run itself)
set -euo pipefail
floor_src=${1:?usage: renderer-floor.sh RAW_FLOOR_DIR [ROUNDS]}
rounds=${2:-3}
level=${3:-}
repo=$(cd "$(dirname "$0")/.." && pwd)

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi

# The floor is built out of the tree, in a folder of its own.
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r "$floor_src"/. "$work/floor"
rm -rf "$work/floor/bin" "$work/floor/obj"
dotnet build "$work/floor" -c Release -o "$work/floor-out" >/dev/null
dotnet build "$repo/benchmarks/Squirm.Benchmarks" -c Release >/dev/null
bench="$repo/benchmarks/Squirm.Benchmarks/bin/Release/net10.0/Squirm.Benchmarks.dll"

# One run of the game's side: its machine-readable summary line.
game() {
  if [ -n "$level" ]; then
    (cd "$work" && SQUIRM_LEVELS="$level" dotnet "$bench" level-draw 2>/dev/null | grep '^level-draw ' || true)
  else
    (cd "$work" && dotnet "$bench" lap-draw 2>/dev/null | grep '^lap-draw ' || true)
  fi
}
# The first run tells how many tubes of how many rings to give the floor.
first=$(game)
if [ -z "$first" ]; then
  echo "the game's run did not finish" >&2
  exit 1
fi
field() { sed -E "s/.* $1=([0-9.]+).*/\1/" <<<"$2"; }
tubes=$(field tubes "$first")
rings=$(field rings "$first")
sides=$(field sides "$first")
frames=600
# One floor run: "FPS CPU_SECONDS" (the processor time of all its threads).
floor() {
  (cd "$work" && RINGS=$rings SIDES=$sides /usr/bin/time -f "cpu %U %S" dotnet "$work/floor-out/raw-floor.dll" "$tubes" "$1" ${2:-} 2>&1 \
    | awk '/fps=/ { for (i = 1; i <= NF; i++) if ($i ~ /^fps=/) fps = substr($i, 5) } /^cpu / { cpu = $2 + $3 } END { print fps, cpu }')
}
start=$(floor 1 | cut -d' ' -f2)

if [ -n "$level" ]; then
  echo "level $level, heaviest drawn second at $(field heavy_at "$first") s of play: $tubes tubes in view, $rings rings of $sides sides;" \
    "$(field renderers "$first") renderers, $(field draw_calls "$first") draw calls, $(field triangles "$first") triangles; load average: $(cut -d' ' -f1-3 /proc/loadavg)"
  printf '%-6s %-10s %-9s %-9s %-9s %-10s %-9s\n' round game_heavy floor heavy/fl batch game_slow slow_at
  for r in $(seq 1 "$rounds"); do
    read -r fps1 _ <<<"$(floor $frames)"
    line=$(game)
    read -r fps2 _ <<<"$(floor $frames)"
    read -r batch _ <<<"$(floor $frames batch)"
    if [ -z "$line" ]; then
      echo "round $r: the level did not finish" >&2
      exit 1
    fi
    awk -v r="$r" -v heavy="$(field heavy_fps "$line")" -v slow="$(field slow_fps "$line")" -v at="$(field slow_at "$line")" \
        -v f1="$fps1" -v f2="$fps2" -v batch="$batch" 'BEGIN {
      floor = (f1 + f2) / 2
      printf "%-6s %-10s %-9.1f %-9.2f %-9s %-10s %-9s\n", r, heavy, floor, heavy / floor, batch, slow, at }'
  done
  exit 0
fi

echo "tubes in view at the lap end: $tubes, $rings rings of $sides sides; load average: $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%-6s %-11s %-9s %-9s %-9s %-9s %-9s %-9s %-9s\n' round game_early game_end floor end/floor batch game_cpu floor_cpu cpu_ratio
for r in $(seq 1 "$rounds"); do
  read -r fps1 cpu1 <<<"$(floor $frames)"
  line=$(game)
  read -r fps2 cpu2 <<<"$(floor $frames)"
  read -r batch _ <<<"$(floor $frames batch)"
  if [ -z "$line" ]; then
    echo "round $r: the game's lap did not finish" >&2
    exit 1
  fi
  early=$(field early_fps "$line")
  end=$(field end_fps "$line")
  gcpu=$(field end_cpu_ms "$line")
  awk -v r="$r" -v early="$early" -v end="$end" -v f1="$fps1" -v f2="$fps2" -v batch="$batch" -v gcpu="$gcpu" \
      -v c1="$cpu1" -v c2="$cpu2" -v c0="$start" -v n="$frames" 'BEGIN {
    floor = (f1 + f2) / 2; fcpu = ((c1 + c2) / 2 - c0) * 1000 / (n - 1)
    printf "%-6s %-11s %-9s %-9.1f %-9.2f %-9s %-9s %-9.2f %-9.2f\n", r, early, end, floor, end / floor, batch, gcpu, fcpu, (gcpu > 0 ? fcpu / gcpu : 0) }'
done
