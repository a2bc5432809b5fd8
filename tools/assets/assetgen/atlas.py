"""Draws every sprite and packs them into assets/atlas.png and atlas.json."""
import json
import os

from .paths import OUT
from .canvas import write_png
from .board import BRICK_COLOURS, make_bg, make_board, make_brick, make_empty, make_hand, make_panel, make_white
from .buttons import BUTTON_COLOURS, ICONS, make_button, make_icon
from .ornaments import make_avatar, make_coin, make_medal, make_crown, make_pill, make_sign, make_spinner, make_star, make_tile_blank


def build_sprites():
    sprites = {}
    for name, col in BRICK_COLOURS.items():
        sprites[name] = make_brick(col)
    sprites["Empty"] = make_empty()
    sprites["board"] = make_board()
    sprites["bg"] = make_bg()
    sprites["hand"] = make_hand()
    sprites["white"] = make_white()
    sprites["panel"] = make_panel(600, 640)
    sprites["panel_wide"] = make_panel(600, 380)
    for name, col in BUTTON_COLOURS.items():
        sprites[name] = make_button(col)
    for name, (col, sym) in ICONS.items():
        sprites[name] = make_icon(col, sym)
    sprites["sign_nomoves"] = make_sign()
    sprites["crown"] = make_crown()
    sprites["star"] = make_star()
    sprites["coin"] = make_coin()
    sprites["medal"] = make_medal()
    sprites["pill"] = make_pill()
    sprites["avatar"] = make_avatar()
    sprites["spinner"] = make_spinner()
    sprites["tile_blank"] = make_tile_blank()
    return sprites


def pack(sprites, pad=2):
    """Shelf packing; every sprite keeps `pad` transparent pixels on each side."""
    best = None
    for width in (1024, 1536, 2048):
        order = sorted(sprites, key=lambda n: (-sprites[n].h, -sprites[n].w, n))
        x = y = shelf = 0
        pos = {}
        for n in order:
            w, h = sprites[n].w + 2 * pad, sprites[n].h + 2 * pad
            if x + w > width:
                x, y, shelf = 0, y + shelf, 0
            pos[n] = (x + pad, y + pad)
            x += w
            shelf = max(shelf, h)
        height = y + shelf
        if height <= 2048 and (best is None or width * height < best[0] * best[1]):
            best = (width, height, pos)
    return best


def solid_rect(rows, w, h):
    """The largest rectangle of wholly opaque pixels (x, y, w, h), or None: what the renderer may
    draw without blending and what covers anything drawn under it."""
    heights = [0] * w
    best = (0, None)
    for y, r in enumerate(rows):
        for x in range(w):
            heights[x] = heights[x] + 1 if r[x * 4 + 3] == 255 else 0
        # Largest rectangle under the histogram of opaque runs ending at this row.
        stack = []
        for x in range(w + 1):
            hx = heights[x] if x < w else 0
            start = x
            while stack and stack[-1][1] >= hx:
                start, sh = stack.pop()
                area = sh * (x - start)
                if area > best[0]:
                    best = (area, (start, y - sh + 1, x - start, sh))
            stack.append((start, hx))
    return best[1]


def write_atlas(sprites, folder=OUT):
    """Packs the sprites into folder/atlas.png with their places in folder/atlas.json."""
    os.makedirs(folder, exist_ok=True)
    width, height, pos = pack(sprites)
    rows = [bytearray(width * 4) for _ in range(height)]
    meta = {}
    for name in sorted(sprites):
        cv = sprites[name]
        sx, sy = pos[name]
        pixels = cv.rows_rgba8()
        for j, r in enumerate(pixels):
            rows[sy + j][sx * 4:(sx + cv.w) * 4] = r
        meta[name] = {"x": sx, "y": sy, "w": cv.w, "h": cv.h}
        solid = solid_rect(pixels, cv.w, cv.h)
        # Only a rectangle worth testing: a quarter of the sprite at least.
        if solid and solid[2] * solid[3] * 4 >= cv.w * cv.h:
            meta[name]["solid"] = dict(zip(("x", "y", "w", "h"), solid))
    write_png(os.path.join(folder, "atlas.png"), width, height, [bytes(r) for r in rows])
    with open(os.path.join(folder, "atlas.json"), "w") as fh:
        json.dump({"sprites": meta}, fh, indent=1, sort_keys=True)
        fh.write("\n")
    return width, height
