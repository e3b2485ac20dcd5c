#!/usr/bin/env bash
# Random-input soak: every scene file and the pickers of the scenes made in code run headless for FRAMES frames (default 100000) of random taps,
# drags, tilts and arrow keys, at a frame duration that changes from scene to scene. The quit button ends a run
# early; the soak then goes on in a fresh run of that scene until all frames are done. A scene passes when every
# run exits 0 and writes no error; the script exits 1 if any scene fails. Not part of CI.
#
#   tools/soak.sh [FRAMES] [SEED]
set -euo pipefail

frames="${1:-100000}"
seed="${2:-1}"
root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build -c Release "$root/src/Desktop" -nologo -v quiet >/dev/null
app="$root/src/Desktop/bin/Release/net10.0/Alphabet.dll"


durations=(0.016666667 0.033333333 0.006944444)
failed=0
i=0
# The scene files, and the pickers of the scenes made in code (random taps go on from them into their scenes).
scenes=()
for scene_file in "$root"/assets/scenes/*.json; do scenes+=("$(basename "$scene_file" .json)"); done
scenes+=(Writing FillTheBlanks)
for scene in "${scenes[@]}"; do
  dt="${durations[$((i % ${#durations[@]}))]}"
  i=$((i + 1))
  left=$frames runs=0 code=0 seconds=0
  : >"$work/$scene.err"
  while [[ $left -gt 0 && $code -eq 0 ]]; do
    runs=$((runs + 1))
    python3 "$root/tools/random-input.py" "$left" "$((seed * 100000 + i * 1000 + runs))" >"$work/input.txt"
    start=$(date +%s)
    set +e
    dotnet "$app" --scene "$scene" --headless --frames "$left" --fixed-dt "$dt" --seed "$runs" \
      --input "$work/input.txt" --report >"$work/out.txt" 2>>"$work/$scene.err"
    code=$?
    set -e
    seconds=$((seconds + $(date +%s) - start))
    ran=$(sed -n 's/^frames: \([0-9]*\).*/\1/p' "$work/out.txt")
    left=$((left - ${ran:-$left}))
  done
  errors=$(grep -c -E '^\[Error\]|Unhandled|Exception' "$work/$scene.err" || true)
  if [[ $code -ne 0 || $errors -ne 0 ]]; then
    failed=1
    echo "FAIL $scene: exit $code, $errors error lines, ${seconds}s (dt $dt)"
    head -n 20 "$work/$scene.err"
  else
    echo "ok   $scene: $frames frames in $runs runs, dt $dt, ${seconds}s, $(wc -l <"$work/$scene.err") lines on stderr"
  fi
done
exit $failed
