#!/usr/bin/env bash
# Screenshots of the shipped scenes at 16:9 and 4:3 into docs/screenshots (or the folder given): Home as it
# opens and after each pad, each letter scene still and with a letter speaking, the presentation before and
# during a run, the activity pickers, a letter to trace and traced, a puzzle, a drag scene before and half done.
# Run from the repository after a build; needs a display (xvfb-run) and ImageMagick's convert.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$here/.."
out="${1:-docs/screenshots}"; mkdir -p "$out"
tapfile="$(mktemp)"
trap 'rm -f "$tapfile"' EXIT
run() { xvfb-run -a dotnet run --project src/Desktop --no-build -- --headless --mute "$@" >/dev/null 2>&1; }
objects() { # scene size frame -> the --list-objects lines after that frame (the start tap, if any, in $tapfile)
  local input=(); [ "$3" -gt 2 ] && input=(--input "$tapfile")
  xvfb-run -a dotnet run --project src/Desktop --no-build -- --headless --mute --scene "$1" --size "$2" --frames "$3" "${input[@]}" --list-objects-at "$3" 2>/dev/null
}
pos() { # scene size object -> "x y"
  objects "$1" "$2" 2 | awk -v n="$3" '$1 == n { printf "%d %d", $2, $3 }'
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
  # The activities: the pickers, B's balls before and after the finger passes over them all, small a's balls, a
  # puzzle brought in, the drag scene before and with ten blocks placed.
  for scene in Writing FillTheBlanks DragLetters; do
    run --scene $scene --size $size --frames 30 --screenshot "$out/${scene,,}-$size.png"
  done
  tap "$(pos Writing_B $size StartButton)"
  run --scene Writing_B --size $size --frames 200 --input "$tapfile" --screenshot "$out/writing-b-$size.png"
  objects Writing_B $size 200 | awk '$1 ~ /^Ball_/ { sub("Ball_", "", $1); print $1, $2, $3 }' | sort -n |
    awk -v f=210 'NR == 1 { print f, "press", int($2), int($3) } NR > 1 { f += 4; print f, "move", int($2), int($3) } END { print f + 4, "release" }' >> "$tapfile"
  run --scene Writing_B --size $size --frames 400 --input "$tapfile" --screenshot "$out/writing-b-done-$size.png"
  # Small a: its round and its stem begin side by side, on one start disc.
  tap "$(pos Writing_Small_A $size StartButton)"
  run --scene Writing_Small_A --size $size --frames 200 --input "$tapfile" --screenshot "$out/writing-small-a-$size.png"
  tap "$(pos FillTheBlanks_3 $size StartButton)"
  run --scene FillTheBlanks_3 --size $size --frames 200 --input "$tapfile" --screenshot "$out/fillblanks-3-$size.png"
  objects DragLetters $size 2 | awk '{ x[$1] = int($2); y[$1] = int($3) } END {
      f = 10; n = 0
      for (b in x) if (b ~ /_Block$/ && n < 10) { t = substr(b, 1, length(b) - 6) "_Target"; n++
        print f, "press", x[b], y[b]; print f + 2, "move", x[t], y[t]; print f + 10, "move", x[t], y[t]; print f + 12, "release"; f += 16 } }' |
    sort -n > "$tapfile"
  run --scene DragLetters --size $size --frames 190 --input "$tapfile" --screenshot "$out/dragletters-half-$size.png"
done
# 256 colours without dithering: the pictures are flat colours and soft gradients, a quarter of the size.
for f in "$out"/*.png; do convert "$f" -strip +dither -colors 256 -define png:compression-level=9 "$f"; done
