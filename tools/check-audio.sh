#!/usr/bin/env bash
# Checks the committed clips in assets/Audio (or the folder given):
# every expected name present, no strays, mono 16-bit PCM 22050 Hz,
# not silent, not clipped, not too long; the letter names at one level and
# the punch well below them. Exit 1 on any fault.
set -uo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
dir="${1:-$here/../assets/Audio}"

MIN_RMS_DB=-40      # quieter than this on average counts as silent
MAX_PEAK_DB=-0.1    # at or above this the clip reaches full scale
LETTER_MAX_S=1.5
EFFECT_MAX_S=5
LEVEL_SPREAD_DB=1.5 # the most the names' RMS may differ, within a voice and across the three
# A drag graph plays the punch at up to twice the volume of the name it plays with (6.02 dB), and the
# child must hear the name: the punch at least 6 dB below the quietest male name at those volumes.
PUNCH_VOLUME_DB=6.02
PUNCH_MARGIN_DB=6

command -v sox >/dev/null || { echo "check-audio: sox not found (apt-get install -y sox)" >&2; exit 1; }
[ -d "$dir" ] || { echo "check-audio: no folder $dir" >&2; exit 1; }

EFFECTS=(Appear Audience_Applause Realistic_Punch Airplane-FlyBy)
declare -A limit=()
for l in {A..Z}; do
  for s in "" _Kid _Male; do limit["$l$s"]=$LETTER_MAX_S; done
done
for e in "${EFFECTS[@]}"; do limit["$e"]=$EFFECT_MAX_S; done

fail=0
declare -A level=()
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
  level["$name"]=$rms
  printf 'ok   %-24s %6.3fs  peak %6s dB  rms %6s dB\n' "$file" "$length" "$peak" "$rms"
done

# Levels, from the files that passed the checks above. spread sets lo and hi, the least and greatest RMS of the
# names given, and fails when they lie too far apart; it leaves lo empty when a name had no figures.
spread() { # label names...
  local label="$1" n; shift
  lo=""; hi=""
  for n in "$@"; do [ -n "${level[$n]+x}" ] || return 0; done
  read -r lo hi < <(for n in "$@"; do echo "${level[$n]}"; done | sort -g | sed -n '1p;$p' | paste -sd' ')
  if awk -v a="$lo" -v b="$hi" -v m="$LEVEL_SPREAD_DB" 'BEGIN { exit !(b - a > m) }'; then
    bad "$label" "RMS from $lo to $hi dB, more than $LEVEL_SPREAD_DB dB apart"
  else
    printf 'ok   %-24s rms %6s to %6s dB\n' "$label" "$lo" "$hi"
  fi
}
all=(); for s in "" _Kid _Male; do for l in {A..Z}; do all+=("$l$s"); done; done
spread "all three voices" "${all[@]}"
spread "plain voice" "${all[@]:0:26}"
spread "kid voice" "${all[@]:26:26}"
spread "male voice" "${all[@]:52}" # last: the punch is set against its quietest
if [ -n "${level[Realistic_Punch]+x}" ] && [ -n "$lo" ]; then
  margin="$(awk -v n="$lo" -v p="${level[Realistic_Punch]}" -v v="$PUNCH_VOLUME_DB" 'BEGIN { printf "%.2f", n - (p + v) }')"
  if awk -v x="$margin" -v m="$PUNCH_MARGIN_DB" 'BEGIN { exit !(x < m) }'; then
    bad "Realistic_Punch.wav" "at the drag volumes the quietest male name is only $margin dB above it, want $PUNCH_MARGIN_DB dB"
  else
    printf 'ok   %-24s %s dB below the quietest male name at the drag volumes\n' "punch" "$margin"
  fi
fi

if [ "$fail" -ne 0 ]; then
  echo "check-audio: FAILED"
  exit 1
fi
echo "check-audio: all ${#limit[@]} expected clips present, $checked checked, all good"
