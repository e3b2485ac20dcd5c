#!/usr/bin/env bash
# Checks the committed clips in assets/Audio (or the folder given):
# every expected name present, no strays, mono 16-bit PCM 22050 Hz,
# not silent, not clipped, not too long. Exit 1 on any fault.
set -uo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
dir="${1:-$here/../assets/Audio}"

MIN_RMS_DB=-40      # quieter than this on average counts as silent
MAX_PEAK_DB=-0.1    # at or above this the clip reaches full scale
LETTER_MAX_S=1.5
EFFECT_MAX_S=5

command -v sox >/dev/null || { echo "check-audio: sox not found (apt-get install -y sox)" >&2; exit 1; }
[ -d "$dir" ] || { echo "check-audio: no folder $dir" >&2; exit 1; }

EFFECTS=(Appear Audience_Applause Realistic_Punch Airplane-FlyBy)
declare -A limit=()
for l in {A..Z}; do
  for s in "" _Kid _Male; do limit["$l$s"]=$LETTER_MAX_S; done
done
for e in "${EFFECTS[@]}"; do limit["$e"]=$EFFECT_MAX_S; done

fail=0
bad() { echo "FAIL $1: $2"; fail=1; filefail=1; }

for name in "${!limit[@]}"; do
  [ -f "$dir/$name.wav" ] || bad "$name.wav" "missing"
done

checked=0
shopt -s nullglob
for f in "$dir"/*.wav; do
  file="$(basename "$f")"
  name="${file%.wav}"
  if [ -z "${limit[$name]+x}" ]; then
    bad "$file" "not an expected name (add it to tools/check-audio.sh if it is meant to be there)"
    continue
  fi
  checked=$((checked + 1))
  filefail=0

  if ! info="$(sox --i "$f" 2>&1)"; then
    bad "$file" "unreadable: $(echo "$info" | tail -1)"
    continue
  fi
  channels="$(sox --i -c "$f")"
  bits="$(sox --i -b "$f")"
  rate="$(sox --i -r "$f")"
  encoding="$(sox --i -e "$f")"
  [ "$channels" = 1 ] || bad "$file" "has $channels channels, want mono"
  [ "$bits" = 16 ] || bad "$file" "is $bits-bit, want 16-bit"
  [ "$rate" = 22050 ] || bad "$file" "is $rate Hz, want 22050 Hz"
  [ "$encoding" = "Signed Integer PCM" ] || bad "$file" "is $encoding, want Signed Integer PCM"

  stats="$(sox "$f" -n stats 2>&1)"
  field() { echo "$stats" | awk -v k="$1" 'index($0, k) == 1 { v = $NF; if (v ~ /inf/) v = -999; print v; exit }'; }
  length="$(field 'Length s')"
  peak="$(field 'Pk lev dB')"
  rms="$(field 'RMS lev dB')"
  if [ -z "$length" ] || [ -z "$peak" ] || [ -z "$rms" ]; then
    bad "$file" "sox stats gave no figures"
    continue
  fi
  if echo "$stats" | grep -qi 'clip'; then
    bad "$file" "sox reports clipping"
  fi

  awk -v x="$rms" -v m="$MIN_RMS_DB" 'BEGIN { exit !(x < m) }' &&
    bad "$file" "silent: RMS $rms dB < $MIN_RMS_DB dB"
  awk -v x="$peak" -v m="$MAX_PEAK_DB" 'BEGIN { exit !(x >= m) }' &&
    bad "$file" "clipped: peak $peak dB reaches full scale"
  awk -v x="$length" -v m="${limit[$name]}" 'BEGIN { exit !(x > m) }' &&
    bad "$file" "too long: ${length}s > ${limit[$name]}s"
  awk -v x="$length" 'BEGIN { exit !(x <= 0) }' &&
    bad "$file" "empty"

  [ "$filefail" -eq 0 ] || continue
  printf 'ok   %-24s %6.3fs  peak %6s dB  rms %6s dB\n' "$file" "$length" "$peak" "$rms"
done

if [ "$fail" -ne 0 ]; then
  echo "check-audio: FAILED"
  exit 1
fi
echo "check-audio: all ${#limit[@]} expected clips present, $checked checked, all good"
