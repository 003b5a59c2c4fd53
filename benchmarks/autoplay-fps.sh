#!/usr/bin/env bash
# Frames per second of the window (540 x 960, under the virtual display) while the game autoplays a level:
# the wall time of a long run minus that of a short one, so start-up and loading drop out.
#   bash benchmarks/autoplay-fps.sh [LEVEL] [FRAMES]      (default: level 30, 1500 frames)
# The game asks for 60 frames a second, so 60 is the most it can show.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
level=${1:-30}
frames=${2:-1500}
dll="$root/app/bin/Release/net10.0/squirm.dll"
[ -f "$dll" ] || dotnet build "$root/Squirm.slnx" -c Release >/dev/null
run() {
  local dir; dir=$(mktemp -d)
  local start end
  start=$(date +%s.%N)
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --autoplay --level "$level" --frames "$1" --window 540x960 --data-dir "$dir" >/dev/null 2>&1
  end=$(date +%s.%N)
  rm -rf "$dir"
  echo "$end - $start" | bc -l
}
short=$(run 60)
long=$(run "$frames")
fps=$(echo "($frames - 60) / ($long - $short)" | bc -l)
printf 'level %s: %d frames in %.2f s after start-up: %.1f frames per second\n' "$level" "$((frames - 60))" "$(echo "$long - $short" | bc -l)" "$fps"
