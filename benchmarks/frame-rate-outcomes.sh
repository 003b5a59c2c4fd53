#!/usr/bin/env bash
# How far the autoplay gets on each level at several steady frame rates, headless: a level whose first stage is
# reached at sixty frames a second should be reached at twenty-five too. One cell per level, player and frame rate:
# the stage the run ended in and W (won) or D (dead), e.g. "2W"; the players are the autoplay at its best ("best")
# and seeded players who slip as people do.
#   bash benchmarks/frame-rate-outcomes.sh [LEVELS] [SEEDS] [FPS]
#     LEVELS  level numbers (default: every level with a jump pad)
#     SEEDS   autoplay seeds, "best" for none (default: "best 1 2")
#     FPS     frame rates (default: "20 25 30 45 60 90 120")
#   SQUIRM_JOBS=N plays N runs at once (default 6).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
dll="$root/app/bin/Release/net10.0/squirm.dll"
[ -f "$dll" ] || dotnet build "$root/Squirm.slnx" -c Release >/dev/null
levels=${1:-$(grep -l '"JumpPad"' "$root"/assets/resources/Levels/Level*.level | sed 's/.*Level\([0-9]*\)\.level/\1/' | sort -n | tr '\n' ' ')}
seeds=${2:-best 1 2}
rates=${3:-20 25 30 45 60 90 120}
jobs=${SQUIRM_JOBS:-6}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
for level in $levels; do
  for seed in $seeds; do
    for fps in $rates; do
      echo "$level $seed $fps"
    done
  done
done | xargs -P "$jobs" -n 3 sh -c '
  dir=$(mktemp -d)
  if [ "$2" = best ]; then s=""; else s="--autoplay-seed $2"; fi
  dt=$(echo "1 / $3" | bc -l)
  line=$(dotnet "$0" --headless --level "$1" --autoplay $s --fixed-dt "$dt" --data-dir "$dir" 2>/dev/null | grep "^result" || true)
  rm -rf "$dir"
  stage=$(echo "$line" | sed -n "s/.*stage=\([0-9]*\).*/\1/p")
  outcome=$(echo "$line" | sed -n "s/.*outcome=\([A-Z]\).*/\1/p")
  echo "${stage:-?}${outcome:-?}" > "'"$out"'/$1-$2-$3"
' "$dll"
printf '%-6s %-5s' level player
for fps in $rates; do printf ' %5s' "${fps}fps"; done
echo
for level in $levels; do
  for seed in $seeds; do
    printf '%-6s %-5s' "$level" "$seed"
    for fps in $rates; do printf ' %5s' "$(cat "$out/$level-$seed-$fps")"; done
    echo
  done
done
