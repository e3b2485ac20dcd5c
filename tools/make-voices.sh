#!/usr/bin/env bash
# Speaks the letter names A..Z in three voices into assets/Audio/:
#   X.wav (adult), X_Kid.wav (child-like), X_Male.wav (man).
# Needs espeak-ng and sox (apt-get install -y espeak-ng sox).
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="${1:-$here/../assets/Audio}"
mkdir -p "$out"

for tool in espeak-ng sox; do
  command -v "$tool" >/dev/null || { echo "make-voices: $tool not found (apt-get install -y espeak-ng sox)" >&2; exit 1; }
done

# Phoneme input ([[...]]) pins each letter to its name, so "A" can never be
# read as the article and a future dictionary change cannot alter the word.
declare -A NAME=(
  [A]="'eI"   [B]="b'i:"  [C]="s'i:"  [D]="d'i:"  [E]="'i:"   [F]="'Ef"
  [G]="dZ'i:" [H]="'eItS" [I]="'aI"   [J]="dZ'eI" [K]="k'eI"  [L]="'El"
  [M]="'Em"   [N]="'En"   [O]="'oU"   [P]="p'i:"  [Q]="kj'u:" [R]="'A@"
  [S]="'Es"   [T]="t'i:"  [U]="j'u:"  [V]="v'i:"  [W]="d'Vb@Lj,u:"
  [X]="'Eks"  [Y]="w'aI"  [Z]="z'i:"
)

# suffix | espeak-ng voice | pitch (0-99) | speed (words/min)
VOICES=(
  "|en-us+f2|65|140"
  "_Kid|en-us+f4|95|155"
  "_Male|en-us+m3|40|135"
)

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

for letter in {A..Z}; do
  for entry in "${VOICES[@]}"; do
    IFS='|' read -r suffix voice pitch speed <<<"$entry"
    raw="$tmp/raw.wav"
    trimmed="$tmp/trimmed.wav"
    dest="$out/${letter}${suffix}.wav"

    espeak-ng -v "$voice" -p "$pitch" -s "$speed" -w "$raw" "[[${NAME[$letter]}]]"

    # espeak pads with digital silence; -55 dB keeps soft endings like the
    # "f" of F or the "s" of S.
    sox -R "$raw" -c 1 -r 22050 -b 16 "$trimmed" \
      silence 1 0.005 -55d reverse silence 1 0.005 -55d reverse

    # A separate pass: fade-out needs the length, which silence hides.
    sox -R "$trimmed" -c 1 -r 22050 -b 16 -e signed-integer "$dest" \
      fade h 0.005 -0 0.02 gain -n -1

    printf '%s  %ss\n' "$(basename "$dest")" "$(sox --i -D "$dest")"
  done
done
