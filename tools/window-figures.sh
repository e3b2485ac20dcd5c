#!/usr/bin/env bash
# Window figures of published builds side by side: every scene idle, and touched when INPUTS holds SCENE.txt (an
# input script), in a window under Xvfb at 1280x720 with the software renderer on four threads. The builds take
# turns run by run, so the machine's load falls on them alike. One line a run: build, scene, idle or touched, load
# average, the report's frame median/p95/p99/max and logic max after the first second (ms), peak RSS (MiB) and the
# processor seconds the run took (user + system, all threads), and how many frames were drawn in part; then,
# from builds that report them, the most of the main thread's own processor time in one of those frames and how many
# took over 0.5 ms for each cause (a scene's start, own work, preemption, waiting, no switch seen).
# Not part of CI; quote the load with the figures. XVFB_SERVER=N runs on display N rather than the first free one.
#
#   tools/window-figures.sh [--uncapped] [--frames N] [--inputs DIR] BUILD...
#   (BUILD: a checkout whose `dotnet publish src/Desktop -c Release -o out` has been run)
set -euo pipefail

mode=() frames=600 inputs=""
while [[ $# -gt 0 && $1 == --* ]]; do
  case $1 in
    --uncapped) mode=(--uncapped); shift ;;
    --frames) frames=$2; shift 2 ;;
    --inputs) inputs=$2; shift 2 ;;
    *) echo "window-figures: unknown option $1" >&2; exit 2 ;;
  esac
done
[[ $# -gt 0 ]] || { echo "window-figures: name at least one build" >&2; exit 2; }
work="$(mktemp -d)"
display=(-a); [[ -n ${XVFB_SERVER:-} ]] && display=(-n "$XVFB_SERVER")
trap 'rm -rf "$work"' EXIT

scenes=(Home Letters SmallLetters DragLetters DragSmallLetters Presentation Writing Writing_A FillTheBlanks FillTheBlanks_3)
for scene in "${scenes[@]}"; do
  for kind in idle touched; do
    script=()
    if [[ $kind == touched ]]; then
      [[ -n $inputs && -f $inputs/$scene.txt ]] || continue
      script=(--input "$inputs/$scene.txt")
    fi
    for build in "$@"; do
      load=$(cut -d' ' -f1 /proc/loadavg)
      xvfb-run "${display[@]}" -s "-screen 0 1280x720x24" env LP_NUM_THREADS=4 /usr/bin/time -f "%U %S %M" -o "$work/rss" \
        "$build/out/Alphabet" --assets "$build/assets" --scene "$scene" --frames "$frames" --report --mute \
        "${mode[@]}" "${script[@]}" >"$work/report" 2>"$work/err" || { echo "$build $scene $kind: exit $?" >&2; cat "$work/err" >&2; continue; }
      frame=$(sed -nE 's/^frame time: median ([0-9.]+) ms, p95 ([0-9.]+) ms, p99 ([0-9.]+) ms, max ([0-9.]+) ms.*/\1 \2 \3 \4/p' "$work/report")
      logic=$(sed -nE 's/^logic time after the first second:.* max ([0-9.]+) ms.*/\1/p' "$work/report")
      [[ -n $logic ]] || logic=-   # a run shorter than a second has no such line
      # The main thread's own processor time in those frames and why the slow ones were slow (builds that report it).
      own=$(sed -nE 's/^logic processor time after the first second.* max ([0-9.]+) ms.*/\1/p' "$work/report")
      causes=$(sed -nE 's/^logic frames over 0.5 ms after the first second: ([0-9]+) of [0-9]+ \(scene start ([0-9]+), own work ([0-9]+), preempted ([0-9]+), waiting ([0-9]+), no switch seen ([0-9]+);.*/slow=\1 scene=\2 own=\3 preempted=\4 waiting=\5 noswitch=\6/p' "$work/report")
      # How many frames were drawn in part over the last (builds that do).
      part=$(sed -nE 's/^frames: .* ([0-9]+) of [0-9]+ frames drawn in part.*/\1/p' "$work/report")
      read -r user sys rss < <(tail -n1 "$work/rss")
      printf "%s %s %s load=%s %s %s %.1f cpu=%.2fs%s%s\n" "$(basename "$build")" "$scene" "$kind" "$load" "$frame" "$logic" \
        "$(echo "$rss / 1024" | bc -l)" "$(echo "$user + $sys" | bc -l)" "${part:+ part=$part}" "${own:+ own-max=$own $causes}"
    done
  done
done
