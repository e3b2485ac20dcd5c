#!/usr/bin/env bash
# Screenshots of the shipped scenes at 16:9 and 4:3 into docs/screenshots (or the folder given): Home as it
# opens and after each pad, each letter scene still and with a letter speaking, the presentation before and
# during a run. Run from the repository after a build; needs a display (xvfb-run) and ImageMagick's convert.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$here/.."
out="${1:-docs/screenshots}"; mkdir -p "$out"
tapfile="$(mktemp)"
trap 'rm -f "$tapfile"' EXIT
run() { xvfb-run -a dotnet run --project src/Desktop --no-build -- --headless --mute "$@" >/dev/null 2>&1; }
pos() { # scene size object -> "x y"
  xvfb-run -a dotnet run --project src/Desktop --no-build -- --headless --mute --scene "$1" --size "$2" --frames 2 --list-objects 2>/dev/null | awk -v n="$3" '$1 == n { printf "%d %d", $2, $3 }'
}
tap() { printf '10 press %s\n13 release\n' "$1" > "$tapfile"; }
for size in 1280x720 1024x768; do
  run --scene Home --size $size --frames 30 --screenshot "$out/home-$size.png"
  # One half of each pad (the other half turns the same way): right arrow, double left arrow, left arrow.
  for pad in TouchSquare_1:right TouchSquare_3:half TouchSquare_2:left; do
    tap "$(pos Home $size "${pad%%:*}")"
    run --scene Home --size $size --frames 110 --input "$tapfile" --screenshot "$out/home-after-${pad##*:}-$size.png"
  done
  for scene in Letters SmallLetters; do
    run --scene $scene --size $size --frames 30 --screenshot "$out/${scene,,}-$size.png"
    letter=M; [ $scene = SmallLetters ] && letter=m
    tap "$(pos $scene $size $letter)"
    run --scene $scene --size $size --frames 75 --input "$tapfile" --screenshot "$out/${scene,,}-show-$size.png"
  done
  run --scene Presentation --size $size --frames 30 --screenshot "$out/presentation-$size.png"
  tap "$(pos Presentation $size TapToStart)"
  run --scene Presentation --size $size --frames 400 --input "$tapfile" --screenshot "$out/presentation-run-$size.png"
done
# 256 colours without dithering: the pictures are flat colours and soft gradients, a quarter of the size.
for f in "$out"/*.png; do convert "$f" -strip +dither -colors 256 -define png:compression-level=9 "$f"; done
