#!/usr/bin/env bash
# Speaks the letter names A..Z in three voices into assets/Audio/:
#   X.wav (a woman), X_Kid.wav (child-like), X_Male.wav (a man).
# Needs festival, its voices festvox-us-slt-hts and festvox-kallpc16k, and sox:
#   apt-get install -y festival festvox-us-slt-hts festvox-kallpc16k sox
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="${1:-$here/../assets/Audio}"
mkdir -p "$out"

for tool in festival sox python3; do
  command -v "$tool" >/dev/null || { echo "make-voices: $tool not found (apt-get install -y festival festvox-us-slt-hts festvox-kallpc16k sox)" >&2; exit 1; }
done

# Each letter's name as phones with stress, one syllable per group, so "A" is never read as the article
# and a lexicon change cannot alter the word. Phones are the US English set both voices share.
declare -A NAME=(
  [A]="((ey) 1)"        [B]="((b iy) 1)"      [C]="((s iy) 1)"      [D]="((d iy) 1)"
  [E]="((iy) 1)"        [F]="((eh f) 1)"      [G]="((jh iy) 1)"     [H]="((ey ch) 1)"
  [I]="((ay) 1)"        [J]="((jh ey) 1)"     [K]="((k ey) 1)"      [L]="((eh l) 1)"
  [M]="((eh m) 1)"      [N]="((eh n) 1)"      [O]="((ow) 1)"        [P]="((p iy) 1)"
  [Q]="((k y uw) 1)"    [R]="((aa r) 1)"      [S]="((eh s) 1)"      [T]="((t iy) 1)"
  [U]="((y uw) 1)"      [V]="((v iy) 1)"      [W]="((d ah) 1) ((b ax l) 0) ((y uw) 2)"
  [X]="((eh k s) 1)"    [Y]="((w ay) 1)"      [Z]="((z iy) 1)"
)

# suffix | festival voice | how slowly it speaks | sox effects after resampling
# Isolated names at running-speech pace are too quick for a small child, so both voices slow down
# (the HTS voice through its engine's speed, the diphone voice through its duration stretch). The
# child is the woman's voice raised 6 semitones, formants with it, and a little quicker.
VOICES=(
  "|cmu_us_slt_arctic_hts|0.6|"
  "_Kid|cmu_us_slt_arctic_hts|0.65|pitch 600"
  "_Male|kal_diphone|0.6|"
)

# Every name's RMS (dBFS) and highest peak; make-sounds.py sets the punch against this RMS.
LETTER_RMS_DB=-16
LETTER_CEILING_DB=-1.5

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

for entry in "${VOICES[@]}"; do
  IFS='|' read -r suffix voice speed effects <<<"$entry"
  script="$tmp/speak.scm"
  {
    echo "(voice_$voice)"
    if [ "$voice" = cmu_us_slt_arctic_hts ]; then
      echo "(set! ${voice}::hts_engine_params (append ${voice}::hts_engine_params '((\"-r\" $speed))))"
      echo "(voice_$voice)"
    else
      echo "(Parameter.set 'Duration_Stretch (/ 1.0 $speed))"
    fi
    for letter in {A..Z}; do
      word="zzletter${letter,,}"
      echo "(lex.add.entry '(\"$word\" n (${NAME[$letter]})))"
      echo "(utt.save.wave (utt.synth (Utterance Words (\"$word\"))) \"$tmp/$letter.raw.wav\" 'riff)"
    done
  } >"$script"
  festival -b "$script"

  for letter in {A..Z}; do
    raw="$tmp/$letter.raw.wav"
    trimmed="$tmp/$letter.trimmed.wav"
    dest="$out/${letter}${suffix}.wav"
    # Resample first, then trim: -50 dB keeps soft endings like the "f" of F or the "s" of S.
    # shellcheck disable=SC2086
    sox -R "$raw" -c 1 -r 22050 -b 16 "$trimmed" highpass 60 ${effects} \
      silence 1 0.005 -50d reverse silence 1 0.005 -50d reverse
    # A separate pass: fade-out needs the length, which silence hides.
    sox -R "$trimmed" -c 1 -r 22050 -b 16 -e signed-integer "$dest" \
      fade h 0.005 -0 0.03
  done
done

# All 78 names at one RMS level, so no letter or voice is louder than another (tools/level.py).
letters=()
for entry in "${VOICES[@]}"; do
  IFS='|' read -r suffix _ <<<"$entry"
  for letter in {A..Z}; do letters+=("$out/${letter}${suffix}.wav"); done
done
python3 "$here/level.py" "$LETTER_RMS_DB" "$LETTER_CEILING_DB" "${letters[@]}"
