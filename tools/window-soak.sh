#!/usr/bin/env bash
# Window soak: each build runs each scene in a window under Xvfb at 1280x720 (software renderer on four threads,
# paced) for FRAMES frames of random input (tools/random-input.py, the same script for every build), all runs at
# once. Prints per run the peak RSS and the resident size sampled every 10 s, so growth after warm-up shows. The
# peak is given twice: from `time` and as the most of the samples. They differ by a MiB or two either way: the
# samples (VmRSS, summed exactly) miss what lies between them, and `time`'s peak (like VmHWM) is a high-water mark
# the kernel updates only at some unmappings, from counters batched per processor.
# Not part of CI; quote the load with the figures. XVFB_SERVER=N runs on displays N+1, N+2, ... rather than the
# first free ones.
#
#   tools/window-soak.sh [--frames N] [--seed S] BUILD... -- SCENE...
#   (BUILD: a checkout whose `dotnet publish src/Desktop -c Release -o out` has been run)
set -euo pipefail

frames=20000 seed=1
while [[ $# -gt 0 && $1 == --* && $1 != -- ]]; do
  case $1 in
    --frames) frames=$2; shift 2 ;;
    --seed) seed=$2; shift 2 ;;
    *) echo "window-soak: unknown option $1" >&2; exit 2 ;;
  esac
done
builds=()
while [[ $# -gt 0 && $1 != -- ]]; do builds+=("$1"); shift; done
[[ $# -gt 0 ]] && shift
[[ ${#builds[@]} -gt 0 && $# -gt 0 ]] || { echo "window-soak: name builds, then -- and scenes" >&2; exit 2; }
root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
python3 "$root/tools/random-input.py" "$frames" "$seed" >"$work/input.txt"

echo "load at start: $(cut -d' ' -f1-3 /proc/loadavg)"
i=0
for scene in "$@"; do
  for build in "${builds[@]}"; do
    i=$((i + 1))
    (
      xvfb-run $([[ -n ${XVFB_SERVER:-} ]] && echo "-n $((XVFB_SERVER + i))" || echo -a) -s "-screen 0 1280x720x24" env LP_NUM_THREADS=4 /usr/bin/time -f %M -o "$work/$i.rss" \
        "$build/out/Alphabet" --assets "$build/assets" --scene "$scene" --frames "$frames" --mute --report \
        --input "$work/input.txt" >"$work/$i.report" 2>"$work/$i.err" &
      sleep 2
      app=$(pgrep -n -f "$build/out/Alphabet --assets $build/assets --scene $scene " || true)
      samples="" most=0
      while [[ -n $app ]] && kill -0 "$app" 2>/dev/null; do
        rss=$(sed -nE 's/^VmRSS:\s+([0-9]+) kB/\1/p' "/proc/$app/status" 2>/dev/null || true)
        if [[ -n $rss ]]; then
          samples+=" $((rss / 1024))"
          if ((rss > most)); then most=$rss; fi
        fi
        sleep 10
      done
      wait || true
      ran=$(sed -nE 's/^frames: ([0-9]+).*/\1/p' "$work/$i.report")
      printf "%s %s frames=%s peak=%.1f MiB most sampled=%.1f MiB rss every 10 s:%s\n" "$(basename "$build")" "$scene" "${ran:-?}" \
        "$(echo "$(tail -n1 "$work/$i.rss") / 1024" | bc -l)" "$(echo "$most / 1024" | bc -l)" "$samples"
    ) &
    sleep 3   # each its own display
  done
done
wait
echo "load at end: $(cut -d' ' -f1-3 /proc/loadavg)"
