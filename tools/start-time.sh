#!/usr/bin/env bash
# The start of a one-frame headless run against an empty program's, both published the way the app ships
# (native code) and one ReadyToRun empty program for scale: median wall and processor seconds over RUNS runs
# each, and peak RSS. Not part of CI; the machine should be quiet.
#
#   tools/start-time.sh [RUNS]
set -euo pipefail

runs="${1:-15}"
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

# median RUNS CMD...: "wall cpu rss" (seconds, seconds, KiB), each the median over the runs.
median() {
  local out="$work/times"
  : >"$out"
  for _ in $(seq "$runs"); do
    /usr/bin/time -f "%e %U %S %M" -a -o "$out" "$@" >/dev/null
  done
  local n w c m
  n=$(wc -l <"$out")
  w=$(awk '{ print $1 }' "$out" | sort -g | sed -n "$(( (n + 1) / 2 ))p")
  c=$(awk '{ print $2 + $3 }' "$out" | sort -g | sed -n "$(( (n + 1) / 2 ))p")
  m=$(awk '{ print $4 }' "$out" | sort -g | sed -n "$(( (n + 1) / 2 ))p")
  echo "$w $c $m"
}

app=$(median "$work/app/Alphabet" --headless --frames 1 --assets "$root/assets")
native=$(median "$work/hello-native/hello")
r2r=$(median "$work/hello-r2r/hello")
one=$(median taskset -c 0 "$work/app/Alphabet" --headless --frames 1 --assets "$root/assets")

printf "%-34s %8s %8s %9s\n" "" "wall s" "cpu s" "rss MiB"
for row in "one frame (app)|$app" "one frame on one core|$one" "empty program, native|$native" "empty program, ReadyToRun|$r2r"; do
  read -r w c m <<<"${row#*|}"
  printf "%-34s %8.3f %8.3f %9.1f\n" "${row%%|*}" "$w" "$c" "$(echo "$m / 1024" | bc -l)"
done
read -r aw _ _ <<<"$app"; read -r rw _ _ <<<"$r2r"
printf "one frame / ReadyToRun empty program: %.1fx\n" "$(echo "$aw / $rw" | bc -l)"
