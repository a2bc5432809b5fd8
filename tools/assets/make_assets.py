#!/usr/bin/env python3
"""Regenerates every picture and sound under assets/.

Standard library only. Pictures are drawn with a tiny signed-distance
rasteriser (edge pixels are supersampled 4x4 and box-filtered), packed into
one atlas. Sounds are synthesised; the praise voices come from espeak-ng.

Run from the repository root:  python3 tools/assets/make_assets.py
"""
import os
import sys

from assetgen.atlas import build_sprites, write_atlas, write_splash
from assetgen.fonts import copy_fonts
from assetgen.icon import build_icon
from assetgen.paths import OUT
from assetgen.sounds import build_sounds
from assetgen.themes import build_theme_sprites, write_theme_atlas


def main():
    os.makedirs(OUT, exist_ok=True)
    what = set(sys.argv[1:]) or {"atlas", "sounds", "fonts", "icon"}
    if "atlas" in what:
        sprites = build_sprites()
        w, h = write_atlas(sprites)
        print("atlas %dx%d" % (w, h))
        w, h = write_splash(sprites)
        print("splash page %dx%d" % (w, h))
        w, h = write_theme_atlas(build_theme_sprites())
        print("theme atlas %dx%d" % (w, h))
    if "sounds" in what:
        build_sounds()
        print("sounds written")
    if "fonts" in what:
        copy_fonts()
    if "icon" in what:
        build_icon()
        print("icon written")


if __name__ == "__main__":
    main()
