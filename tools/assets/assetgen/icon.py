"""The application icon in every size and container format."""
import os
import struct
import tempfile

from .paths import OUT
from .shapes import ellipse, rrect
from .canvas import Canvas, clamp01, hexc, mix, write_png
from .looks import glossy
from .board import BRICK_COLOURS

# ---------------------------------------------------------------------------
# Application icon: a T of bricks on a night-blue tile, drawn at every size
# it is shown at, then packed as Windows .ico, macOS .icns and the window's BMP
# ---------------------------------------------------------------------------
ICON_SIZES = (16, 24, 32, 48, 64, 128, 256, 512)
# the T, column by column from the left, rows from the top; the rest are empty sockets
ICON_CELLS = {(0, 0): "brick9", (1, 0): "brick2", (2, 0): "brick3", (1, 1): "brick4", (1, 2): "brick5"}


def make_app_icon(size):
    u = size / 256.0
    cv = Canvas(size, size)
    tile = rrect(6 * u, 6 * u, 250 * u, 250 * u, 54 * u)
    top, bot = hexc("#3a3f9a"), hexc("#161a45")
    cv.fill(tile, lambda x, y, d: mix(top, bot, clamp01(y / size)))
    # soft light from the top-left, as on every other picture
    cv.fill(ellipse(80 * u, 40 * u, 170 * u, 110 * u) & tile, (1, 1, 1, 0.08), soft=30 * u)
    cell, gap = 58 * u, 9 * u
    origin = (256 * u - (3 * cell + 2 * gap)) / 2
    for cx in range(3):
        for cy in range(3):
            x0, y0 = origin + cx * (cell + gap), origin + cy * (cell + gap)
            body = rrect(x0, y0, x0 + cell, y0 + cell, 11 * u)
            colour = ICON_CELLS.get((cx, cy))
            if colour is None:
                cv.fill(body, hexc("#c8ccff", 0.13))
                continue
            cv.fill(body.move(0, 3 * u), (0, 0, 0, 0.35), soft=max(1.0, 4 * u))
            glossy(cv, body, hexc(BRICK_COLOURS[colour]), bevel=max(1.0, 5 * u),
                   gloss_shape=ellipse(x0 + cell / 2, y0 + cell * 0.18, cell * 0.55, cell * 0.36))
    return cv


def png_bytes(cv):
    with tempfile.TemporaryDirectory() as d:
        path = os.path.join(d, "i.png")
        write_png(path, cv.w, cv.h, cv.rows_rgba8())
        with open(path, "rb") as fh:
            return fh.read()


def write_ico(path, images):
    """PNG-compressed entries, which every Windows since Vista reads."""
    entries = sorted((s, png_bytes(cv)) for s, cv in images.items() if s <= 256)
    out = struct.pack("<HHH", 0, 1, len(entries))
    offset = 6 + 16 * len(entries)
    for s, data in entries:
        out += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
    with open(path, "wb") as fh:
        fh.write(out + b"".join(d for _, d in entries))


def write_icns(path, images):
    kinds = {16: b"icp4", 32: b"icp5", 64: b"icp6", 128: b"ic07", 256: b"ic08", 512: b"ic09"}
    body = b""
    for s, kind in kinds.items():
        data = png_bytes(images[s])
        body += kind + struct.pack(">I", 8 + len(data)) + data
    with open(path, "wb") as fh:
        fh.write(b"icns" + struct.pack(">I", 8 + len(body)) + body)


def write_bmp(path, cv):
    """32-bit BMP with an alpha mask (BITMAPV4HEADER), the form SDL takes for a window icon."""
    rows = cv.rows_rgba8()
    pixels = b"".join(bytes(b for i in range(0, len(r), 4) for b in (r[i + 2], r[i + 1], r[i], r[i + 3]))
                      for r in reversed(rows))
    header = struct.pack("<IiiHHIIiiII", 108, cv.w, cv.h, 1, 32, 3, len(pixels), 2835, 2835, 0, 0)
    header += struct.pack("<IIII", 0x00FF0000, 0x0000FF00, 0x000000FF, 0xFF000000)
    header += b"BGRs" + b"\0" * 36 + struct.pack("<III", 0, 0, 0)
    offset = 14 + len(header)
    with open(path, "wb") as fh:
        fh.write(b"BM" + struct.pack("<IHHI", offset + len(pixels), 0, 0, offset) + header + pixels)


def build_icon():
    dst = os.path.join(OUT, "icon")
    os.makedirs(dst, exist_ok=True)
    images = {s: make_app_icon(s) for s in ICON_SIZES}
    for s, cv in images.items():
        write_png(os.path.join(dst, "tilvora-%d.png" % s), s, s, cv.rows_rgba8())
    write_ico(os.path.join(dst, "tilvora.ico"), images)
    write_icns(os.path.join(dst, "tilvora.icns"), images)
    write_bmp(os.path.join(dst, "Icon.bmp"), images[64])
