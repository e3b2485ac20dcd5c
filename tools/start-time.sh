#!/usr/bin/env bash
# The start of a one-frame headless run against an empty program's, both published the way the app ships
# (native code) and one ReadyToRun empty program for scale: median wall and processor milliseconds over RUNS runs
# each, and peak RSS. Not part of CI; the machine should be quiet. Given another published app (its out/Alphabet),
# that app's one-frame run takes its turns beside them, for a before and after.
#
#   tools/start-time.sh [RUNS] [BEFORE_APP]
set -euo pipefail

runs="${1:-15}"
before="${2:-}"
root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet publish "$root/src/Desktop" -c Release -o "$work/app" -nologo -v quiet >/dev/null

# The same empty program twice: as the app is built, and ReadyToRun (what a JIT build starts at, at best).
mkdir -p "$work/hello"
echo 'System.Console.WriteLine("hello");' >"$work/hello/Program.cs"
cat >"$work/hello/hello.csproj" <<'EOF'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <OutputType>Exe</OutputType>
    <TargetFramework>net10.0</TargetFramework>
    <InvariantGlobalization>true</InvariantGlobalization>
  </PropertyGroup>
</Project>
EOF
dotnet publish "$work/hello" -c Release -r linux-x64 -p:PublishAot=true -o "$work/hello-native" -nologo -v quiet >/dev/null
dotnet publish "$work/hello" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$work/hello-r2r" -nologo -v quiet >/dev/null

# One run of CMD...: "wall cpu rss" (milliseconds, milliseconds, KiB). Wall and processor time are taken around the
# program itself (the shell's clock and its children's times, to the millisecond and better), not around a wrapper
# whose own start would weigh on a 5 ms program; the peak RSS comes from a second run under /usr/bin/time.
once() {
  local t0 t1
  times >"$work/cpu0"
  t0=$EPOCHREALTIME
  "$@" >/dev/null
  t1=$EPOCHREALTIME
  times >"$work/cpu1"
  /usr/bin/time -f "%M" -o "$work/rss" "$@" >/dev/null
  echo "$(echo "($t1 - $t0) * 1000" | bc -l) $(( $(child_cpu_ms "$work/cpu1") - $(child_cpu_ms "$work/cpu0") )) $(cat "$work/rss")"
}

# The processor time of every child the shell has waited for, user and system, in milliseconds, from what the
# shell's own `times` wrote to FILE (its second line: "0m0.123s 0m0.045s").
child_cpu_ms() {
  tail -1 "$1" | awk '{ n = 0; for (i = 1; i <= 2; i++) { split($i, p, "m"); sub("s", "", p[2]); n += p[1] * 60000 + p[2] * 1000 } printf "%d", n }'
}

# The four kinds take turns run by run, so the machine's load falls on them alike.
names=(app one native r2r)
[[ -n "$before" ]] && names=(before app one before_one native r2r)
cmds_before=("$before" --headless --frames 1 --scene Home --mute --assets "$root/assets")
cmds_before_one=(taskset -c 0 "$before" --headless --frames 1 --scene Home --mute --assets "$root/assets")
cmds_app=("$work/app/Alphabet" --headless --frames 1 --scene Home --mute --assets "$root/assets")
cmds_one=(taskset -c 0 "$work/app/Alphabet" --headless --frames 1 --scene Home --mute --assets "$root/assets")
cmds_native=("$work/hello-native/hello")
cmds_r2r=("$work/hello-r2r/hello")
for name in "${names[@]}"; do : >"$work/runs.$name"; done
for _ in $(seq "$runs"); do
  for name in "${names[@]}"; do
    declare -n cmd="cmds_$name"
    once "${cmd[@]}" >>"$work/runs.$name"
    unset -n cmd
  done
done

# median NAME: "wall cpu rss", each the median over the runs.
median() {
  local f="$work/runs.$1" n
  n=$(wc -l <"$f")
  for col in 1 2 3; do awk -v c="$col" '{ print $c }' "$f" | sort -g | sed -n "$(( (n + 1) / 2 ))p"; done | paste -sd' '
}

printf "%-34s %9s %9s %9s\n" "" "wall ms" "cpu ms" "rss MiB"
rows=("one frame (app)|app" "one frame on one core|one" "empty program, native|native" "empty program, ReadyToRun|r2r")
[[ -n "$before" ]] && rows=("one frame (before)|before" "${rows[0]}" "one frame on one core (before)|before_one" "${rows[@]:1}")
for row in "${rows[@]}"; do
  read -r w c m <<<"$(median "${row#*|}")"
  printf "%-34s %9.1f %9d %9.1f\n" "${row%%|*}" "$w" "$c" "$(echo "$m / 1024" | bc -l)"
done
read -r aw _ _ <<<"$(median app)"; read -r nw _ _ <<<"$(median native)"; read -r rw _ _ <<<"$(median r2r)"
printf "one frame / native empty program: %.1fx; / ReadyToRun empty program: %.1fx (load average %s)\n" \
  "$(echo "$aw / $nw" | bc -l)" "$(echo "$aw / $rw" | bc -l)" "$(cut -d' ' -f1-3 /proc/loadavg)"
