#!/usr/bin/env bash
# Times ./run.sh from its start to the game's first drawn frame (the game leaves right after it), twice: the first
# start builds what changed, the second finds nothing to build. Without a display it runs under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
runner=()
[ -z "${DISPLAY:-}" ] && runner=(xvfb-run -a -s "-screen 0 1920x1080x24")
for run in first second; do
  start=$(date +%s.%N)
  VELMORA_FIRST_FRAME_OF=Patch "${runner[@]}" ./run.sh > /dev/null
  end=$(date +%s.%N)
  printf '%s start: %.2f s to the first screen\n' "$run" "$(echo "$end - $start" | bc)"
done
cat /proc/loadavg
