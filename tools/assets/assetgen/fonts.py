"""The font, copied from its Debian package."""
import os
import shutil
import sys

from .paths import OUT

# ---------------------------------------------------------------------------
# Font: copied from the Debian package so a rebuild leaves assets/ complete
# ---------------------------------------------------------------------------
FONT_DIR = "/usr/share/fonts/truetype/comfortaa"


def copy_fonts():
    dst = os.path.join(OUT, "fonts")
    if not os.path.isdir(FONT_DIR):
        print("fonts-comfortaa not installed: font left as it is", file=sys.stderr)
        return
    os.makedirs(dst, exist_ok=True)
    for f in ("Comfortaa-Bold.ttf", "Comfortaa-Regular.ttf"):
        shutil.copyfile(os.path.join(FONT_DIR, f), os.path.join(dst, f))
    import gzip
    with gzip.open("/usr/share/doc/fonts-comfortaa/OFL.txt.gz", "rb") as src:
        ofl = src.read()
    with open(os.path.join(dst, "LICENSE-Comfortaa.txt"), "wb") as out:
        with open("/usr/share/doc/fonts-comfortaa/copyright", "rb") as cp:
            out.write(cp.read())
        out.write(b"\n\n")
        out.write(ofl)
