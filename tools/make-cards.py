#!/usr/bin/python3
"""Draws the 52 picture cards a traced letter brings into assets/cards/.

capital_A.png ... capital_Z.png and small_A.png ... small_Z.png: the letter,
a full-colour picture of a word a small child knows, and the word beneath it
with the letter picked out. The pictures are glyphs of the Noto Color Emoji
font (SIL OFL 1.1, Debian's fonts-noto-color-emoji), the letters and words
DejaVu Sans Bold from assets/fonts. Needs Debian's python3-pil (hence
/usr/bin/python3): apt-get install -y python3-pil fonts-noto-color-emoji
"""
import os
import sys

from PIL import Image, ImageDraw, ImageFont

EMOJI_FONT = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf"
EMOJI_SIZE = 109  # the only size of the font's colour bitmaps

# One word per letter, for both cases: things a four-year-old names at a glance, each picture unlike the
# others. No everyday word starts with x, so X shows a fox and picks out the x at the word's end.
WORDS = {
    "A": ("apple", "\U0001F34E"), "B": ("banana", "\U0001F34C"), "C": ("cat", "\U0001F431"),
    "D": ("dog", "\U0001F436"), "E": ("elephant", "\U0001F418"), "F": ("fish", "\U0001F41F"),
    "G": ("giraffe", "\U0001F992"), "H": ("horse", "\U0001F434"), "I": ("ice cream", "\U0001F366"),
    "J": ("jellyfish", "\U0001FABC"), "K": ("key", "\U0001F511"), "L": ("lion", "\U0001F981"),
    "M": ("monkey", "\U0001F435"), "N": ("nose", "\U0001F443"), "O": ("octopus", "\U0001F419"),
    "P": ("pig", "\U0001F437"), "Q": ("queen", "\U0001F478"), "R": ("rainbow", "\U0001F308"),
    "S": ("sun", "\u2600\uFE0F"), "T": ("tree", "\U0001F333"), "U": ("umbrella", "\u2602\uFE0F"),
    "V": ("violin", "\U0001F3BB"), "W": ("watermelon", "\U0001F349"), "X": ("fox", "\U0001F98A"),
    "Y": ("yo-yo", "\U0001FA80"), "Z": ("zebra", "\U0001F993"),
}

# The card's face is 4 wide and 3.9 high (assets/templates/FlashCardBox.json).
WIDTH, HEIGHT = 1024, 998
PALETTE = ["#ffe8a3", "#c9f2c7", "#ffd1dc", "#cfe8ff", "#e8d5ff", "#ffdcb8"]  # A the first, B the second, ...
INK = "#1d3557"
PICKED = "#d7263d"
RIM = 18


def darker(hex_colour, f=0.8):
    r, g, b = (int(hex_colour[i:i + 2], 16) for i in (1, 3, 5))
    return (int(r * f), int(g * f), int(b * f))


def picture(emoji, size):
    """The emoji's colour bitmap, cropped to its ink and scaled to fit a square of size pixels."""
    font = ImageFont.truetype(EMOJI_FONT, EMOJI_SIZE)
    im = Image.new("RGBA", (EMOJI_SIZE * 2, EMOJI_SIZE * 2), (0, 0, 0, 0))
    ImageDraw.Draw(im).text((EMOJI_SIZE // 4, EMOJI_SIZE // 4), emoji, font=font, embedded_color=True)
    box = im.getbbox()
    if box is None or len(set(im.crop(box).getdata())) < 8:
        raise SystemExit(f"make-cards: the emoji font has no colour picture for {emoji!r}")
    im = im.crop(box).convert("RGBa")  # scaled premultiplied, so the see-through edge leaves no dark fringe
    scale = size / max(im.size)
    return im.resize((round(im.width * scale), round(im.height * scale)), Image.LANCZOS).convert("RGBA")


def fitted(fonts_dir, text, width, height):
    """DejaVu Sans Bold at the largest size whose ink of text fits width x height."""
    path = os.path.join(fonts_dir, "DejaVuSans-Bold.ttf")
    size = height * 2
    while size > 8:
        font = ImageFont.truetype(path, size)
        l, t, r, b = font.getbbox(text)
        if r - l <= width and b - t <= height:
            return font
        size -= 4
    raise SystemExit(f"make-cards: {text!r} does not fit")


def card(letter, small, fonts_dir):
    shown = letter.lower() if small else letter
    word, emoji = WORDS[letter]
    ground = PALETTE[(ord(letter) - ord("A")) % len(PALETTE)]
    im = Image.new("RGB", (WIDTH, HEIGHT), ground)
    d = ImageDraw.Draw(im)
    d.rectangle((RIM // 2, RIM // 2, WIDTH - 1 - RIM // 2, HEIGHT - 1 - RIM // 2), outline=darker(ground), width=RIM)

    # Top: the letter on the left, the picture on the right; the word across the bottom.
    top, bottom = 60, 740
    middle = (top + bottom) // 2
    letter_font = fitted(fonts_dir, "W", 320, 520)  # one size for every letter, so a small letter looks small
    cap = letter_font.getbbox("H")
    l, t, r, b = letter_font.getbbox(shown)
    # Capitals stand centred beside the picture, on a line that small letters share; tails hang below it.
    baseline_y = middle + (cap[3] - cap[1]) // 2
    d.text((50 + (340 - (r - l)) // 2 - l, baseline_y), shown, font=letter_font, fill=INK, anchor="ls")

    side = 520
    pic = picture(emoji, side)
    im.paste(pic, (WIDTH - 70 - side + (side - pic.width) // 2, middle - pic.height // 2), pic)

    word_font = fitted(fonts_dir, "watermelon", WIDTH - 160, 150)
    pick = word.rfind("x") if letter == "X" else 0
    total = word_font.getlength(word)
    x = (WIDTH - total) / 2
    y = HEIGHT - 80
    for i, ch in enumerate(word):
        d.text((x, y), ch, font=word_font, fill=PICKED if i == pick else INK, anchor="ls")
        x += word_font.getlength(word[:i + 1]) - word_font.getlength(word[:i])
    return im


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "assets", "cards")
    fonts_dir = os.path.join(here, "..", "assets", "fonts")
    os.makedirs(out, exist_ok=True)
    for letter in WORDS:
        for small in (False, True):
            name = f"{'small' if small else 'capital'}_{letter}.png"
            # 256 colours without dithering: flat fills and soft shading, a third of the size.
            im = card(letter, small, fonts_dir).quantize(256, dither=Image.Dither.NONE)
            im.save(os.path.join(out, name), optimize=True)
            print(name, WORDS[letter][0])


if __name__ == "__main__":
    main()
