#!/usr/bin/env bash
# The game's drawing against its floor: one lap of playground-large in a 540x960 window, and the raw Raylib floor
# program drawing the same tubes (the count in view at the lap's end, with the same vertices per tube) just before
# and just after it, round after round in one run, so that both see the same machine load. Prints a table of
# frames per second and the game's share of the floor (the mean of the two floor runs around it).
# Usage: benchmarks/renderer-floor.sh RAW_FLOOR_DIR [ROUNDS]   (under a display, or it starts xvfb-run itself)
set -euo pipefail
floor_src=${1:?usage: renderer-floor.sh RAW_FLOOR_DIR [ROUNDS]}
rounds=${2:-3}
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

# The first lap tells how many tubes of how many rings to give the floor.
first=$(cd "$work" && dotnet "$bench" lap-draw 2>/dev/null | grep '^lap-draw ' || true)
if [ -z "$first" ]; then
  echo "the game's lap did not finish" >&2
  exit 1
fi
field() { sed -E "s/.* $1=([0-9.]+).*/\1/" <<<"$2"; }
tubes=$(field tubes "$first")
rings=$(field rings "$first")
sides=$(field sides "$first")
floor() { (cd "$work" && RINGS=$rings SIDES=$sides dotnet "$work/floor-out/raw-floor.dll" "$tubes" 600 "$@" | sed -nE 's/.*fps=([0-9.]+).*/\1/p'); }

echo "tubes in view at the lap end: $tubes, $rings rings of $sides sides; load average: $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%-6s %-11s %-11s %-12s %-11s %-11s %-9s\n' round game_early game_end game_draw_ms floor floor_batch end/floor
for r in $(seq 1 "$rounds"); do
  before=$(floor)
  line=$(cd "$work" && dotnet "$bench" lap-draw 2>/dev/null | grep '^lap-draw ' || true)
  after=$(floor)
  batch=$(floor batch)
  if [ -z "$line" ]; then
    echo "round $r: the game's lap did not finish" >&2
    exit 1
  fi
  early=$(field early_fps "$line")
  end=$(field end_fps "$line")
  draw=$(field end_draw_ms "$line")
  mean=$(awk -v a="$before" -v b="$after" 'BEGIN { printf "%.1f", (a + b) / 2 }')
  share=$(awk -v a="$end" -v b="$mean" 'BEGIN { printf "%.2f", (b > 0 ? a / b : 0) }')
  printf '%-6s %-11s %-11s %-12s %-11s %-11s %-9s\n' "$r" "$early" "$end" "$draw" "$mean" "$batch" "$share"
done
