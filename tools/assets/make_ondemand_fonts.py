#!/usr/bin/python3
"""Builds the fonts the renderer loads only when a text needs them (assets/fonts/ondemand/).

- Noto Sans CJK SC Regular, whole: every Chinese, Japanese and Korean character a player's name may use.
- Noto Sans CJK SC Bold, cut down to the characters of the game's own texts (language/texts/*.txt):
  titles and buttons in bold without shipping a second 16 MB face.
- Symbola, whole: emoji and symbols in names, drawn in outline.
Sources are Debian's fonts-noto-cjk (SIL Open Font License) and fonts-symbola (free for any use);
their copyright files are copied beside the fonts. Needs python3-fonttools.
"""
import glob
import os
import shutil
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection, TTFont

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "fonts", "ondemand")
NOTO = "/usr/share/fonts/opentype/noto"
SYMBOLA = "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf"
FAMILY = "Noto Sans CJK SC"


def face(path):
    # The face's own timestamps are kept, so a run that changes no glyph writes the same file.
    for font in TTCollection(path, recalcTimestamp=False).fonts:
        if font["name"].getDebugName(1) == FAMILY:
            return font
    sys.exit(f"{FAMILY} not found in {path}")


def match_size(font):
    """Gives the face the game font's line height for its em: the renderer sizes every font of a
    text by its line height, and a CJK face's taller line would draw its characters a quarter smaller."""
    game = TTFont(os.path.join(ROOT, "assets", "fonts", "Comfortaa-Bold.ttf"))
    ratio = (game["hhea"].ascent - game["hhea"].descent) / game["head"].unitsPerEm
    hhea, em = font["hhea"], font["head"].unitsPerEm
    share = hhea.ascent / (hhea.ascent - hhea.descent)
    hhea.ascent = round(ratio * em * share)
    hhea.descent = hhea.ascent - round(ratio * em)
    return font


def text_characters():
    chars = set(chr(c) for c in range(0x20, 0x7F))
    for path in glob.glob(os.path.join(ROOT, "src", "Tilvora.Game", "language", "texts", "*.txt")):
        with open(path, encoding="utf-8") as f:
            chars.update(ch for ch in f.read() if ch not in "\r\n")
    return "".join(sorted(chars))


def main():
    for need in (os.path.join(NOTO, "NotoSansCJK-Regular.ttc"), SYMBOLA):
        if not os.path.exists(need):
            sys.exit(f"missing {need}: install fonts-noto-cjk and fonts-symbola")
    os.makedirs(OUT, exist_ok=True)

    regular = face(os.path.join(NOTO, "NotoSansCJK-Regular.ttc"))
    # Hinting and vertical layout are never used by the renderer; the glyphs all stay.
    options = subset.Options()
    options.hinting = False
    options.layout_features = []
    options.name_IDs = ["*"]
    options.notdef_outline = True
    whole = subset.Subsetter(options)
    whole.populate(unicodes=regular.getBestCmap().keys())
    whole.subset(regular)
    match_size(regular).save(os.path.join(OUT, "NotoSansCJKsc-Regular.otf"))

    bold = face(os.path.join(NOTO, "NotoSansCJK-Bold.ttc"))
    titles = subset.Subsetter(options)
    titles.populate(text=text_characters())
    titles.subset(bold)
    match_size(bold).save(os.path.join(OUT, "NotoSansCJKsc-Bold-Texts.otf"))

    match_size(TTFont(SYMBOLA, recalcTimestamp=False)).save(os.path.join(OUT, "Symbola.ttf"))
    shutil.copy("/usr/share/doc/fonts-noto-cjk/copyright", os.path.join(OUT, "LICENSE-NotoSansCJK.txt"))
    shutil.copy("/usr/share/doc/fonts-symbola/copyright", os.path.join(OUT, "LICENSE-Symbola.txt"))


if __name__ == "__main__":
    main()
