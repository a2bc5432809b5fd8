#!/usr/bin/env python3
"""Packs the game's flag pictures into assets/Flags/atlas.png + atlas.json.

The flags come from the npm package svg-country-flags (public domain renders of
the flags on Wikipedia); a flag the package has wrong is drawn here (DRAWN), and
the packing stops when two codes that fly different flags share a picture. Each flag is scaled, keeping its shape, into a 60 x 40
box, framed by a thin grey line, and centred in a 64 x 44 cell with a clear
margin, so linear sampling never picks up a neighbour. Regions are named by the
upper-case code ("VN"); only codes of the game's country table are packed.

Standard library only. Run from the repository root:
    python3 tools/flags/make_flags.py            # fetches the package with npm pack
    python3 tools/flags/make_flags.py DIR        # DIR: an unpacked package
"""
import json
import os
import re
import struct
import subprocess
import sys
import tempfile
import zlib

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "Flags")
TABLE = os.path.join(ROOT, "src", "Tilvora.Game", "leaderboard", "CountryItem.cs")
PACKAGE = "svg-country-flags@1.2.10"
CELL_W, CELL_H = 64, 44
BOX_W, BOX_H = 60, 40
COLUMNS = 16
FRAME = (0, 0, 0, 0.22)


def read_png(path):
    """RGBA rows (lists of float tuples 0..1) of a non-interlaced PNG."""
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(path + ": not a PNG")
    i, idat, palette, trns = 8, b"", None, None
    while i < len(data):
        n, kind = struct.unpack(">I4s", data[i:i + 8])
        body = data[i + 8:i + 8 + n]
        if kind == b"IHDR":
            w, h, depth, ctype, _, _, interlace = struct.unpack(">IIBBBBB", body)
        elif kind == b"PLTE":
            palette = [tuple(body[j:j + 3]) for j in range(0, len(body), 3)]
        elif kind == b"tRNS":
            trns = body
        elif kind == b"IDAT":
            idat += body
        i += 12 + n
    if interlace or depth == 16:
        raise ValueError(path + ": interlaced or 16-bit PNGs are not read")
    channels = {0: 1, 2: 3, 3: 1, 4: 2, 6: 4}[ctype]
    bpp = max(1, channels * depth // 8)
    stride = (w * channels * depth + 7) // 8
    raw = zlib.decompress(idat)
    rows, prev, pos = [], bytearray(stride), 0
    for _ in range(h):
        f = raw[pos]
        line = bytearray(raw[pos + 1:pos + 1 + stride])
        pos += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if f == 1:
                line[x] = (line[x] + a) & 255
            elif f == 2:
                line[x] = (line[x] + b) & 255
            elif f == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        prev = line
        rows.append(_unpack_row(line, w, depth, ctype, palette, trns))
    return w, h, rows


def _unpack_row(line, w, depth, ctype, palette, trns):
    if depth < 8:
        per = 8 // depth
        mask = (1 << depth) - 1
        vals = [(line[x // per] >> (8 - depth * (x % per + 1))) & mask for x in range(w)]
    else:
        vals = None
    out = []
    for x in range(w):
        if ctype == 3:
            k = vals[x] if vals is not None else line[x]
            r, g, b = palette[k]
            a = trns[k] if trns is not None and k < len(trns) else 255
        elif ctype == 0:
            v = vals[x] * 255 // ((1 << depth) - 1) if vals is not None else line[x]
            r = g = b = v
            a = 255
        elif ctype == 2:
            r, g, b = line[3 * x:3 * x + 3]
            a = 255
        elif ctype == 4:
            r = g = b = line[2 * x]
            a = line[2 * x + 1]
        else:
            r, g, b, a = line[4 * x:4 * x + 4]
        out.append((r / 255, g / 255, b / 255, a / 255))
    return out


def resample(w, h, rows, tw, th):
    """Area-average downscale with premultiplied alpha."""
    out = []
    sx, sy = w / tw, h / th
    for ty in range(th):
        y0, y1 = ty * sy, (ty + 1) * sy
        line = []
        for tx in range(tw):
            x0, x1 = tx * sx, (tx + 1) * sx
            acc = [0.0, 0.0, 0.0, 0.0]
            area = 0.0
            for y in range(int(y0), min(h, int(y1 + 0.999999))):
                wy = min(y + 1, y1) - max(y, y0)
                if wy <= 0:
                    continue
                row = rows[y]
                for x in range(int(x0), min(w, int(x1 + 0.999999))):
                    wx = min(x + 1, x1) - max(x, x0)
                    if wx <= 0:
                        continue
                    r, g, b, a = row[x]
                    k = wx * wy
                    acc[0] += r * a * k
                    acc[1] += g * a * k
                    acc[2] += b * a * k
                    acc[3] += a * k
                    area += k
            a = acc[3] / area if area else 0
            line.append((acc[0] / acc[3], acc[1] / acc[3], acc[2] / acc[3], a) if acc[3] > 0 else (0, 0, 0, 0))
        out.append(line)
    return out


def over(top, bottom):
    ta, ba = top[3], bottom[3]
    a = ta + ba * (1 - ta)
    if a <= 0:
        return (0, 0, 0, 0)
    return tuple((top[i] * ta + bottom[i] * ba * (1 - ta)) / a for i in range(3)) + (a,)


def write_png(path, w, h, pixels):
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        for x in range(w):
            r, g, b, a = pixels[y][x]
            raw += bytes(int(round(max(0, min(1, v)) * 255)) for v in (r, g, b, a))

    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(bytes(raw), 9)))
        f.write(chunk(b"IEND", b""))


# Places that fly another's flag as their own: the same picture is right for them. Any other two
# codes whose pictures match mean a wrong picture in the package, and the packing stops.
SAME_FLAG = {
    "GF": "FR", "GP": "FR", "MF": "FR", "MQ": "FR", "PM": "FR", "RE": "FR", "YT": "FR",
    "HM": "AU", "BV": "NO", "SJ": "NO", "UM": "US", "BQ": "NL",
}


def saint_helena(png_dir):
    """Saint Helena's own flag, which the package gives as the United Kingdom's: the blue ensign
    (the union flag in the canton of a dark blue field) with the island's shield in the fly: a gold
    chief with the wirebird, and a sailing ship off the island's cliffs."""
    w, h = 250, 125
    gw, gh, grows = read_png(os.path.join(png_dir, "gb.png"))
    union = resample(gw, gh, grows, w // 2, h // 2)
    blue = (1 / 255, 33 / 255, 105 / 255, 1.0)
    rows = [[blue] * w for _ in range(h)]
    for y in range(h // 2):
        rows[y][:w // 2] = union[y]
    cx, x0, x1, top, mid, bottom = 187, 163, 211, 22, 74, 104

    def inside(x, y):
        if y < top or y > bottom:
            return False
        if y <= mid:
            return x0 <= x <= x1
        t = (y - mid) / (bottom - mid)
        return abs(x - cx) <= (cx - x0) * (1 - t * t) ** 0.5

    gold, sky, sea = (1.0, 0.82, 0.0, 1.0), (0.55, 0.78, 0.94, 1.0), (0.10, 0.36, 0.66, 1.0)
    white, dark, rock = (1.0, 1.0, 1.0, 1.0), (0.12, 0.10, 0.08, 1.0), (0.45, 0.36, 0.26, 1.0)
    for y in range(top, bottom + 1):
        for x in range(x0, x1 + 1):
            if not inside(x, y):
                continue
            if not all(inside(x + dx, y + dy) for dx, dy in ((-3, 0), (3, 0), (0, -3), (0, 3))):
                px = white
            elif y < top + 20:
                # The wirebird: a brown body and head on the gold chief.
                bird = ((x - cx) / 9) ** 2 + ((y - top - 11) / 4) ** 2 <= 1 or ((x - cx - 8) / 3) ** 2 + ((y - top - 7) / 3) ** 2 <= 1
                px = rock if bird else gold
            elif y > 88 or (y > 84 and (x // 4) % 2 == 0):
                px = sea
            elif x < x0 + 12 - (y - top - 20) // 8:
                px = rock
            elif 78 <= y <= 85 and abs(x - cx - 3) <= 14 - (y - 78):
                px = dark
            elif 50 <= y < 78 and any(abs(x - m) <= 4 - (78 - y) // 10 for m in (cx - 6, cx + 3, cx + 12)):
                px = white
            else:
                px = sky
            rows[y][x] = px
    return w, h, rows


# Flags the package has wrong, drawn here instead.
DRAWN = {"SH": saint_helena}


def check_pictures(pictures):
    """Stops when two codes that fly different flags got the same picture."""
    def signature(w, h, rows):
        return [c for y in range(10) for x in range(15) for c in rows[y * h // 10][x * w // 15][:3]]

    sigs = {code: signature(*p) for code, p in pictures.items()}
    codes = sorted(sigs)
    same = []
    for i, a in enumerate(codes):
        for b in codes[i + 1:]:
            if SAME_FLAG.get(a, a) == SAME_FLAG.get(b, b):
                continue
            # A coarse look first; then every pixel, for pictures of one shape.
            sa, sb = sigs[a], sigs[b]
            if pictures[a][:2] != pictures[b][:2] or sum(abs(p - q) for p, q in zip(sa, sb)) / len(sa) >= 0.02:
                continue
            pa = [c for row in pictures[a][2] for px in row for c in px[:3]]
            pb = [c for row in pictures[b][2] for px in row for c in px[:3]]
            if sum(abs(p - q) for p, q in zip(pa, pb)) / len(pa) < 0.01:
                same.append(a + "=" + b)
    if same:
        sys.exit("the same picture for different flags: " + " ".join(same))


def table_codes():
    return sorted(set(re.findall(r'\["([A-Z]{2})"\]', open(TABLE, encoding="utf-8").read())))


def fetch_package():
    tmp = tempfile.mkdtemp(prefix="flags-")
    name = subprocess.check_output(["npm", "pack", PACKAGE, "--silent"], cwd=tmp, text=True).strip().splitlines()[-1]
    subprocess.check_call(["tar", "xzf", name], cwd=tmp)
    return os.path.join(tmp, "package")


def main():
    src = sys.argv[1] if len(sys.argv) > 1 else fetch_package()
    png_dir = os.path.join(src, "png250px")
    codes = [c for c in table_codes() if c in DRAWN or os.path.exists(os.path.join(png_dir, c.lower() + ".png"))]
    missing = [c for c in table_codes() if c not in codes]
    rows_n = (len(codes) + COLUMNS - 1) // COLUMNS
    aw, ah = COLUMNS * CELL_W, rows_n * CELL_H
    atlas = [[(0, 0, 0, 0)] * aw for _ in range(ah)]
    regions = {}
    pictures = {}
    for n, code in enumerate(codes):
        w, h, rows = DRAWN[code](png_dir) if code in DRAWN else read_png(os.path.join(png_dir, code.lower() + ".png"))
        scale = min(BOX_W / w, BOX_H / h)
        tw, th = max(1, round(w * scale)), max(1, round(h * scale))
        small = resample(w, h, rows, tw, th)
        pictures[code] = (tw, th, small)
        cx, cy = (n % COLUMNS) * CELL_W, (n // COLUMNS) * CELL_H
        ox, oy = cx + (CELL_W - tw) // 2, cy + (CELL_H - th) // 2
        for y in range(th):
            for x in range(tw):
                px = small[y][x]
                if x in (0, tw - 1) or y in (0, th - 1):
                    px = over(FRAME, px)
                atlas[oy + y][ox + x] = px
        regions[code] = {"x": cx, "y": cy, "w": CELL_W, "h": CELL_H}
    check_pictures(pictures)
    os.makedirs(OUT, exist_ok=True)
    write_png(os.path.join(OUT, "atlas.png"), aw, ah, atlas)
    with open(os.path.join(OUT, "atlas.json"), "w", encoding="utf-8") as f:
        json.dump({"size": [aw, ah], "sprites": regions}, f, indent=1, sort_keys=True)
        f.write("\n")
    print(f"{len(codes)} flags packed into {aw}x{ah}; no picture for: {' '.join(missing) or 'none'}")


if __name__ == "__main__":
    main()
