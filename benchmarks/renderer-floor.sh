#!/usr/bin/env bash
# The game's drawing against its floor: one lap of playground-large in a 540x960 window, then the raw Raylib
# floor program drawing the same tubes (same count, rings and sides), round after round in one run, so both see
# the same machine load. Prints a table of frames per second and the game's share of the floor.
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

printf '%-6s %-6s %-6s %-11s %-11s %-11s %-11s %-9s\n' round tubes rings game_early game_end floor floor_batch end/floor
for r in $(seq 1 "$rounds"); do
  line=$(cd "$work" && dotnet "$bench" lap-draw 2>/dev/null | grep '^lap-draw ' || true)
  if [ -z "$line" ]; then
    echo "round $r: the game's lap did not finish" >&2
    exit 1
  fi
  tubes=$(sed -E 's/.*tubes=([0-9]+).*/\1/' <<<"$line")
  rings=$(sed -E 's/.*rings=([0-9]+).*/\1/' <<<"$line")
  sides=$(sed -E 's/.*sides=([0-9]+).*/\1/' <<<"$line")
  early=$(sed -E 's/.*early_fps=([0-9.]+).*/\1/' <<<"$line")
  end=$(sed -E 's/.*end_fps=([0-9.]+).*/\1/' <<<"$line")
  floor=$(cd "$work" && RINGS=$rings SIDES=$sides dotnet "$work/floor-out/raw-floor.dll" "$tubes" 600 | sed -nE 's/.*fps=([0-9.]+).*/\1/p')
  batch=$(cd "$work" && RINGS=$rings SIDES=$sides dotnet "$work/floor-out/raw-floor.dll" "$tubes" 600 batch | sed -nE 's/.*fps=([0-9.]+).*/\1/p')
  share=$(awk -v a="$end" -v b="$floor" 'BEGIN { printf "%.2f", (b > 0 ? a / b : 0) }')
  printf '%-6s %-6s %-6s %-11s %-11s %-11s %-11s %-9s\n' "$r" "$tubes" "$rings" "$early" "$end" "$floor" "$batch" "$share"
done
