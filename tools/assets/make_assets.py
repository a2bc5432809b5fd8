#!/usr/bin/env python3
"""Regenerates every picture and sound under assets/.

Standard library only. Pictures are drawn with a tiny signed-distance
rasteriser (edge pixels are supersampled 4x4 and box-filtered), packed into
one atlas. Sounds are synthesised; the praise voices come from espeak-ng.

Run from the repository root:  python3 tools/assets/make_assets.py
"""
import json
import math
import os
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave
import zlib

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets")
SS = 4  # supersampling factor for pixels that straddle an edge


# ---------------------------------------------------------------------------
# Shapes: a signed distance function (negative inside) plus a bounding box,
# so fills only visit the pixels that can be touched.
# ---------------------------------------------------------------------------
class Shape:
    def __init__(self, f, box):
        self.f = f
        self.box = box  # (x0, y0, x1, y1)

    def __or__(self, o):
        f, g = self.f, o.f
        return Shape(lambda x, y: min(f(x, y), g(x, y)), _box_union(self.box, o.box))

    def __and__(self, o):
        f, g = self.f, o.f
        return Shape(lambda x, y: max(f(x, y), g(x, y)), _box_inter(self.box, o.box))

    def __sub__(self, o):
        f, g = self.f, o.f
        return Shape(lambda x, y: max(f(x, y), -g(x, y)), self.box)

    def grow(self, r):
        f = self.f
        x0, y0, x1, y1 = self.box
        return Shape(lambda x, y: f(x, y) - r, (x0 - r, y0 - r, x1 + r, y1 + r))

    def move(self, dx, dy):
        f = self.f
        x0, y0, x1, y1 = self.box
        return Shape(lambda x, y: f(x - dx, y - dy), (x0 + dx, y0 + dy, x1 + dx, y1 + dy))

    def rotate(self, deg, cx, cy):
        f = self.f
        c, s = math.cos(math.radians(deg)), math.sin(math.radians(deg))

        def g(x, y):
            px, py = x - cx, y - cy
            return f(cx + c * px + s * py, cy - s * px + c * py)
        x0, y0, x1, y1 = self.box
        r = max(math.hypot(x - cx, y - cy) for x in (x0, x1) for y in (y0, y1))
        return Shape(g, (cx - r, cy - r, cx + r, cy + r))


def _box_union(a, b):
    return (min(a[0], b[0]), min(a[1], b[1]), max(a[2], b[2]), max(a[3], b[3]))


def _box_inter(a, b):
    return (max(a[0], b[0]), max(a[1], b[1]), min(a[2], b[2]), min(a[3], b[3]))


def rrect(x0, y0, x1, y1, r):
    cx, cy, hw, hh = (x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2, (y1 - y0) / 2
    r = min(r, hw, hh)

    def f(x, y):
        qx = abs(x - cx) - hw + r
        qy = abs(y - cy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return Shape(f, (x0, y0, x1, y1))


def circle(cx, cy, r):
    return Shape(lambda x, y: math.hypot(x - cx, y - cy) - r, (cx - r, cy - r, cx + r, cy + r))


def ellipse(cx, cy, rx, ry):
    # Cheap approximation; exact enough for soft highlights.
    m = min(rx, ry)
    return Shape(lambda x, y: (math.hypot((x - cx) / rx, (y - cy) / ry) - 1) * m,
                 (cx - rx, cy - ry, cx + rx, cy + ry))


def capsule(ax, ay, bx, by, r):
    dx, dy = bx - ax, by - ay
    ll = dx * dx + dy * dy or 1e-9

    def f(x, y):
        px, py = x - ax, y - ay
        h = max(0.0, min(1.0, (px * dx + py * dy) / ll))
        return math.hypot(px - dx * h, py - dy * h) - r
    return Shape(f, (min(ax, bx) - r, min(ay, by) - r, max(ax, bx) + r, max(ay, by) + r))


def polygon(pts):
    n = len(pts)

    def f(x, y):
        d = float("inf")
        s = 1.0
        j = n - 1
        for i in range(n):
            xi, yi = pts[i]
            xj, yj = pts[j]
            ex, ey = xj - xi, yj - yi
            wx, wy = x - xi, y - yi
            h = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
            bx, by = wx - ex * h, wy - ey * h
            d = min(d, bx * bx + by * by)
            c1, c2, c3 = y >= yi, y < yj, ex * wy > ey * wx
            if (c1 and c2 and c3) or (not c1 and not c2 and not c3):
                s = -s
            j = i
        return s * math.sqrt(d)
    xs, ys = [p[0] for p in pts], [p[1] for p in pts]
    return Shape(f, (min(xs), min(ys), max(xs), max(ys)))


def ring(cx, cy, r, w):
    return Shape(lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - w / 2,
                 (cx - r - w, cy - r - w, cx + r + w, cy + r + w))


def wedge(cx, cy, a0, a1, reach=400):
    """Angular sector between a0 and a1 (degrees, 0 = +x, counter-clockwise on screen)."""
    mid = math.radians((a0 + a1) / 2)
    half = math.radians((a1 - a0) / 2)

    def f(x, y):
        px, py = x - cx, cy - y  # y up
        ang = math.atan2(py, px) - mid
        ang = (ang + math.pi) % (2 * math.pi) - math.pi
        dist = math.hypot(px, py)
        return (abs(ang) - half) * max(dist, 1.0)
    return Shape(f, (cx - reach, cy - reach, cx + reach, cy + reach))


def star_pts(cx, cy, ro, ri, n, rot=-90):
    pts = []
    for i in range(2 * n):
        a = math.radians(rot + i * 180 / n)
        r = ro if i % 2 == 0 else ri
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


# ---------------------------------------------------------------------------
# Canvas: premultiplied float RGBA, written out as straight-alpha PNG.
# ---------------------------------------------------------------------------
def hexc(h, a=1.0):
    h = h.lstrip("#")
    return (int(h[0:2], 16) / 255, int(h[2:4], 16) / 255, int(h[4:6], 16) / 255, a)


def mix(c1, c2, t):
    return tuple(a + (b - a) * t for a, b in zip(c1, c2))


def shade(c, t):
    """t > 0 lightens towards white, t < 0 darkens towards black."""
    tgt = (1, 1, 1) if t > 0 else (0, 0, 0)
    t = abs(t)
    return tuple(c[i] + (tgt[i] - c[i]) * t for i in range(3)) + tuple(c[3:])


def clamp01(v):
    return 0.0 if v < 0 else 1.0 if v > 1 else v


def smooth(e0, e1, v):
    t = clamp01((v - e0) / (e1 - e0))
    return t * t * (3 - 2 * t)


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [0.0] * (w * h * 4)

    def fill(self, shape, paint, soft=0.0, opacity=1.0):
        """Composite paint over the canvas inside shape.

        paint is an (r,g,b,a) tuple or a function (x, y, d) -> (r,g,b,a).
        soft > 0 blurs the edge over that many pixels (shadows, glows).
        """
        f = shape.f
        grow = soft + 1
        x0 = max(0, int(math.floor(shape.box[0] - grow)))
        y0 = max(0, int(math.floor(shape.box[1] - grow)))
        x1 = min(self.w, int(math.ceil(shape.box[2] + grow)))
        y1 = min(self.h, int(math.ceil(shape.box[3] + grow)))
        const = None if callable(paint) else paint
        offs = [(i + 0.5) / SS - 0.5 for i in range(SS)]
        px = self.px
        for y in range(y0, y1):
            cy = y + 0.5
            row = y * self.w
            for x in range(x0, x1):
                cx = x + 0.5
                d = f(cx, cy)
                if soft > 0:
                    cov = smooth(soft, -soft, d)
                elif d >= 0.75:
                    continue
                elif d <= -0.75:
                    cov = 1.0
                else:
                    hits = 0
                    for oy in offs:
                        for ox in offs:
                            if f(cx + ox, cy + oy) < 0:
                                hits += 1
                    cov = hits / (SS * SS)
                if cov <= 0:
                    continue
                r, g, b, a = const if const else paint(cx, cy, d)
                a *= cov * opacity
                if a <= 0:
                    continue
                i = (row + x) * 4
                k = 1 - a
                px[i] = r * a + px[i] * k
                px[i + 1] = g * a + px[i + 1] * k
                px[i + 2] = b * a + px[i + 2] * k
                px[i + 3] = a + px[i + 3] * k

    def mirror(self):
        w, px = self.w, self.px
        for y in range(self.h):
            for x in range(w // 2):
                i, j = (y * w + x) * 4, (y * w + w - 1 - x) * 4
                px[i:i + 4], px[j:j + 4] = px[j:j + 4], px[i:i + 4]

    def rows_rgba8(self):
        out = []
        px = self.px
        for y in range(self.h):
            row = bytearray()
            for x in range(self.w):
                i = (y * self.w + x) * 4
                a = px[i + 3]
                if a <= 1e-6:
                    row += b"\0\0\0\0"
                    continue
                row += bytes(int(clamp01(px[i + c] / a) * 255 + 0.5) for c in range(3))
                row.append(int(clamp01(a) * 255 + 0.5))
            out.append(bytes(row))
        return out


def write_png(path, w, h, rows):
    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    raw = b"".join(b"\0" + r for r in rows)
    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as fh:
        fh.write(png)


# ---------------------------------------------------------------------------
# Shared looks
# ---------------------------------------------------------------------------
LIGHT = (-0.6, -0.8)  # light comes from the top-left


def normal_of(f, x, y):
    e = 0.5
    nx = f(x + e, y) - f(x - e, y)
    ny = f(x, y + e) - f(x, y - e)
    n = math.hypot(nx, ny) or 1.0
    return nx / n, ny / n


def glossy(cv, shape, base, bevel=6.0, gloss_shape=None, strength=1.0):
    """Candy look shared by bricks and buttons: gradient body, lit bevel, gloss."""
    x0, y0, x1, y1 = shape.box
    top, bot = shade(base, 0.16), shade(base, -0.14)

    def body(x, y, d):
        return mix(top, bot, clamp01((y - y0) / (y1 - y0)))
    cv.fill(shape, body)

    f = shape.f

    def bev(x, y, d):
        if d < -bevel - 1:
            return (0, 0, 0, 0)
        w = smooth(-bevel - 0.8, -bevel + 0.8, d)  # crisp inner edge of the chamfer
        nx, ny = normal_of(f, x, y)
        lit = nx * LIGHT[0] + ny * LIGHT[1]
        if lit > 0:
            return (1, 1, 1, w * lit * 0.45 * strength)
        return (0, 0, 0, w * -lit * 0.32 * strength)
    cv.fill(shape, bev)

    if gloss_shape is not None:
        gy0, gy1 = gloss_shape.box[1], gloss_shape.box[3]

        def gl(x, y, d):
            t = clamp01((y - gy0) / (gy1 - gy0))
            return (1, 1, 1, 0.5 * (1 - t) ** 1.3 + 0.07)
        cv.fill(gloss_shape & shape.grow(-bevel), gl, opacity=strength)

    # thin darker rim so neighbouring shapes never blur together
    cv.fill(Shape(lambda x, y: abs(f(x, y) + 0.6) - 0.6, shape.box), shade(base, -0.45)[:3] + (0.55,))


# ---------------------------------------------------------------------------
# Sprites
# ---------------------------------------------------------------------------
BRICK_COLOURS = {
    "brick1": "#ef3e46",  # red
    "brick2": "#ffcc1f",  # amber
    "brick3": "#5ccf35",  # green
    "brick4": "#33d3ff",  # sky cyan
    "brick5": "#3a63ee",  # blue
    "brick6": "#9b4cf0",  # purple
    "brick7": "#f24fb9",  # magenta
    "brick8": "#17b39c",  # teal
    "brick9": "#ff8a1c",  # orange
    "brick_0": "#8b8f9c",  # game-over grey
}


def make_brick(hexcol):
    cv = Canvas(96, 96)
    body = rrect(1.5, 1.5, 94.5, 94.5, 14)
    gloss = ellipse(48, 18, 52, 34)
    glossy(cv, body, hexc(hexcol), bevel=6.5, gloss_shape=gloss)
    cv.fill(circle(22, 19, 5), (1, 1, 1, 0.5), soft=3)  # small specular glint
    return cv


def make_empty():
    cv = Canvas(96, 96)
    cv.fill(rrect(1.5, 1.5, 94.5, 94.5, 14), hexc("#c8ccff", 0.15))
    s = rrect(1.5, 1.5, 94.5, 94.5, 14)
    cv.fill(Shape(lambda x, y: abs(s.f(x, y) + 1) - 1, s.box), hexc("#dde0ff", 0.12))
    return cv


def make_board():
    cv = Canvas(512, 512)
    panel = rrect(1.5, 1.5, 510.5, 510.5, 22)
    top, bot = hexc("#252b63"), hexc("#1c2152")
    cv.fill(panel, lambda x, y, d: mix(top, bot, y / 512))
    cv.fill(Shape(lambda x, y: abs(panel.f(x, y) + 1.2) - 1.2, panel.box), hexc("#4a5299", 0.55))
    slot_fill = hexc("#151a42")
    for j in range(10):
        for i in range(10):
            x0, y0 = 16 + 48 * i + 2, 16 + 48 * j + 2
            slot = rrect(x0, y0, x0 + 44, y0 + 44, 8)
            cv.fill(slot, slot_fill)
            sf = slot.f

            # inner shadow: darkest just inside the top edge, as if recessed
            def inner(x, y, d, sf=sf):
                ds = sf(x, y - 3.5)
                return (0, 0, 0, 0.5 * smooth(-4.5, 0.5, ds))
            cv.fill(slot, inner)

            # faint light lip along the bottom edge completes the inset look
            def lip(x, y, d, sf=sf):
                if d < -1.6:
                    return (0, 0, 0, 0)
                ny = normal_of(sf, x, y)[1]
                return (0.6, 0.65, 1.0, 0.16 * max(0.0, ny))
            cv.fill(slot, lip)
    return cv


def make_bg():
    w, h = 180, 320
    cv = Canvas(w, h)
    top, bot = hexc("#2b2f72"), hexc("#0b0f2e")
    cv.fill(rrect(0, 0, w, h, 0), lambda x, y, d: mix(top, bot, (y / h) ** 0.9))
    rnd = random.Random(7)
    for _ in range(9):
        r = rnd.uniform(14, 42)
        col = hexc(rnd.choice(["#8f8cff", "#6fc6ff", "#c48bff", "#ffffff"]), rnd.uniform(0.035, 0.07))
        cv.fill(circle(rnd.uniform(0, w), rnd.uniform(0, h), r), col, soft=r * 0.35)
    return cv


def make_hand():
    cv = Canvas(128, 128)
    c = 64
    # Built pointing straight up, then tilted so the finger points up-left.
    finger = capsule(54, 22, 54, 70, 9.5)
    palm = rrect(44, 58, 92, 104, 16)
    knuckles = [capsule(70, 64, 72, 78, 8.5), capsule(83, 66, 85, 80, 8),
                capsule(95, 70, 96, 84, 7.2)]
    thumb = capsule(46, 96, 33, 74, 8.5)
    cuff = rrect(52, 102, 90, 118, 5)
    tilt = 38
    parts = [cuff, palm | finger] + knuckles + [thumb]
    parts = [p.rotate(tilt, c, c).move(-2, -2) for p in parts]
    whole = parts[0]
    for p in parts[1:]:
        whole = whole | p
    cv.fill(whole.move(3, 5), (0, 0, 0, 0.35), soft=4)
    outline = hexc("#8e93ad")
    white, grey = hexc("#ffffff"), hexc("#dfe2ef")

    def skin(x, y, d):
        # shade the lower-right side a little for volume
        t = clamp01(((98 - x) + (y - 30)) / 110)
        return mix(white, grey, t * t)
    cuff_col = hexc("#6f7bd6")
    for k, p in enumerate(parts):
        cv.fill(p.grow(2.6), outline)
        cv.fill(p, cuff_col if k == 0 else skin)
    # re-stroke the finger nail area highlight
    cv.fill(capsule(54, 26, 54, 34, 3).rotate(tilt, c, c).move(-2, -2), (1, 1, 1, 0.8))
    cv.mirror()  # drawn pointing up-right; the tutorial wants up-left
    return cv


def make_white():
    cv = Canvas(8, 8)
    cv.fill(rrect(-1, -1, 9, 9, 0), (1, 1, 1, 1))
    return cv


def make_panel(w, h):
    cv = Canvas(w, h)
    m = 16
    card = rrect(m, m - 4, w - m, h - m - 6, 36)
    cv.fill(card.move(0, 7), (0.03, 0.03, 0.12, 0.45), soft=9)
    top, bot = hexc("#f8f6ff"), hexc("#e8e4f6")
    y0, y1 = card.box[1], card.box[3]
    cv.fill(card, lambda x, y, d: mix(top, bot, (y - y0) / (y1 - y0)))
    # soft white sheen along the top edge, then a subtle lavender border
    cv.fill(card & rrect(m, m - 4, w - m, m + 40, 36), lambda x, y, d: (1, 1, 1, 0.5 * smooth(-3, -0.5, d) * smooth(m + 40, m, y)))
    cv.fill(Shape(lambda x, y: abs(card.f(x, y) + 1.2) - 1.2, card.box), hexc("#bfb6e2", 0.9))
    return cv


BUTTON_COLOURS = {
    "button_green": "#45c463",
    "button_orange": "#ff9233",
    "button_blue": "#4a86f7",
    "button_grey": "#8b91a6",
}


def make_button(hexcol):
    w, h = 380, 110
    cv = Canvas(w, h)
    base = hexc(hexcol)
    body = rrect(6, 5, w - 6, 93, 44)
    lip = body.move(0, 9)
    cv.fill(lip.move(0, 2), (0, 0, 0.1, 0.35), soft=3)
    cv.fill(lip, shade(base, -0.38))
    gloss = rrect(22, 10, w - 22, 50, 20)
    glossy(cv, body, base, bevel=6, gloss_shape=gloss)
    return cv


# --- icon symbols, drawn around (0, 0) then moved to the button centre ---
def sym_pause():
    return rrect(-17, -20, -5, 20, 3.5) | rrect(5, -20, 17, 20, 3.5)


def sym_home():
    roof = polygon([(-27, 0), (0, -25), (27, 0)]).grow(2.5)
    house = rrect(-17, -6, 17, 23, 3)
    door = rrect(-6, 8, 6, 24, 2.5)
    chimney = rrect(11, -22, 18, -8, 1)
    return (roof | house | chimney) - door


def sym_replay():
    arc = ring(0, 2, 17, 7) - wedge(0, 2, 25, 92)
    head = polygon([(-5, -27), (-5, -4), (11, -15.5)]).grow(1.5)
    return arc | head


def sym_star(r=28):
    return polygon(star_pts(0, 2, r, r * 0.42, 5)).grow(2)


def sym_trophy():
    cup = rrect(-17, -24, 17, -6, 2) | circle(0, -6, 17)
    cup = cup & rrect(-30, -24, 30, 11, 0)
    handles = (ring(-17, -12, 8, 4.5) | ring(17, -12, 8, 4.5)) - rrect(-17, -30, 17, 10, 0)
    stem = rrect(-4, 8, 4, 17, 1)
    base = rrect(-14, 16, 14, 24, 3)
    return cup | handles | stem | base


def sym_reward():
    tv = rrect(-26, -16, 26, 22, 7)
    play = polygon([(-7, -6), (-7, 12), (9, 3)]).grow(1.5)
    ant = capsule(-9, -27, 0, -16, 2.4) | capsule(9, -27, 0, -16, 2.4)
    return (tv - play) | ant


def sym_close():
    return capsule(-15, -15, 15, 15, 5.5) | capsule(-15, 15, 15, -15, 5.5)


def sym_play():
    return polygon([(-10, -19), (-10, 19), (21, 0)]).grow(3.5)


def sym_speaker():
    box = rrect(-25, -8, -13, 8, 2)
    cone = polygon([(-15, -8), (-2, -19), (-2, 19), (-15, 8)]).grow(1.5)
    return box | cone


def sym_sound_on():
    waves = (ring(-2, 0, 10, 4.5) | ring(-2, 0, 20, 4.5)) & wedge(-2, 0, -48, 48)
    return (sym_speaker() | waves).move(3, 1)


def sym_sound_off():
    x = capsule(8, -8, 22, 8, 3.2) | capsule(8, 8, 22, -8, 3.2)
    return (sym_speaker() | x).move(1, 1)


def sym_note():
    heads = (ellipse(-11, 15, 8, 6).rotate(20, -11, 15)
             | ellipse(13, 10, 8, 6).rotate(20, 13, 10))
    stems = rrect(-5, -17, -1.5, 14, 1) | rrect(19, -22, 22.5, 9, 1)
    beam = polygon([(-5, -17), (22.5, -22), (22.5, -13), (-5, -8)])
    return (heads | stems | beam).move(-3, 2)


def sym_note_off():
    slash = capsule(-20, -20, 20, 20, 3.2)
    return (sym_note() - slash.grow(3.5)) | slash


def sym_share():
    dots = circle(-13, 0, 7.5) | circle(14, -16, 7.5) | circle(14, 16, 7.5)
    links = capsule(-13, 0, 14, -16, 2.6) | capsule(-13, 0, 14, 16, 2.6)
    return dots | links


def sym_exit():
    # a power symbol: an open ring with a bar through the gap
    arc = ring(0, 3, 18, 6.5) - wedge(0, 3, -122, -58)
    bar = capsule(0, -24, 0, -2, 3.6)
    return arc | bar


def sym_invite():
    # a person with a plus beside them
    head = circle(-7, -11, 9)
    body = (ellipse(-7, 19, 17, 14) & rrect(-30, 5, 16, 22, 0))
    plus = rrect(14, -6, 30, -1, 1.5) | rrect(19.5, -12, 24.5, 5, 1.5)
    return head | body | plus


def sym_gift():
    box = rrect(-20, -4, 20, 22, 3)
    lid = rrect(-24, -13, 24, -3, 3)
    ribbon = rrect(-3.5, -13, 3.5, 22, 0)
    bows = ellipse(-9, -19, 9, 6).rotate(-25, -9, -19) | ellipse(9, -19, 9, 6).rotate(25, 9, -19)
    return ((box | lid) - ribbon.grow(1.2)) | bows


ICONS = {
    "icon_pause": ("#4a86f7", sym_pause),
    "icon_home": ("#4a86f7", sym_home),
    "icon_replay": ("#45c463", sym_replay),
    "icon_rate": ("#ffbb22", sym_star),
    "icon_leader": ("#9b5cf0", sym_trophy),
    "icon_reward": ("#ff8a2a", sym_reward),
    "icon_close": ("#ee4a52", sym_close),
    "icon_play": ("#45c463", sym_play),
    "sound_on": ("#4a86f7", sym_sound_on),
    "sound_off": ("#8b91a6", sym_sound_off),
    "music_on": ("#4a86f7", sym_note),
    "music_off": ("#8b91a6", sym_note_off),
    "icon_share": ("#4a86f7", sym_share),
    "icon_exit": ("#ee4a52", sym_exit),
    "icon_invite": ("#3a63ee", sym_invite),
    "icon_gift": ("#f24fb9", sym_gift),
}


def make_icon(hexcol, sym):
    cv = Canvas(120, 120)
    base = hexc(hexcol)
    cx, cy, r = 60, 56, 51
    body = circle(cx, cy, r)
    cv.fill(circle(cx, cy + 8, r), (0, 0, 0.1, 0.35), soft=3)
    cv.fill(circle(cx, cy + 6, r), shade(base, -0.38))
    glossy(cv, body, base, bevel=5, gloss_shape=ellipse(cx, cy - 24, 38, 24))
    s = sym().move(cx, cy)
    cv.fill(s.move(0, 2.5), shade(base, -0.5)[:3] + (0.45,), soft=1.2)
    cv.fill(s, (1, 1, 1, 1))
    return cv


def make_sign():
    w, h = 600, 170
    cv = Canvas(w, h)
    base = hexc("#ff5d5d")
    back, fold = shade(base, -0.3), shade(base, -0.55)
    band = rrect(70, 22, 530, 114, 6)
    left_tail = polygon([(10, 52), (112, 52), (112, 144), (10, 144), (40, 98)])
    right_tail = polygon([(590, 52), (488, 52), (488, 144), (590, 144), (560, 98)])
    whole = band | left_tail | right_tail
    cv.fill(whole.move(0, 6), (0.02, 0.02, 0.1, 0.4), soft=6)
    for t in (left_tail, right_tail):
        cv.fill(t, lambda x, y, d: mix(back, shade(back, -0.15), (y - 52) / 92))
    cv.fill(polygon([(70, 113), (112, 113), (112, 144)]), fold)
    cv.fill(polygon([(530, 113), (488, 113), (488, 144)]), fold)
    glossy(cv, band, base, bevel=5, gloss_shape=rrect(76, 26, 524, 66, 6), strength=0.8)
    # stitched seams just inside the long edges
    for yy in (33, 103):
        def stitch(x, y, d):
            return (1, 1, 1, 0.35 if (x // 9) % 2 == 0 else 0.0)
        cv.fill(rrect(84, yy - 1, 516, yy + 1, 1), stitch)
    return cv


def make_crown():
    cv = Canvas(64, 64)
    gold_top, gold_bot = hexc("#fff1a0"), hexc("#efa416")
    edge = hexc("#a8650a")
    body = polygon([(12, 46), (9, 21), (22, 33), (32, 14), (42, 33), (55, 21), (52, 46)]).grow(1)
    band = rrect(9, 42, 55, 53, 3.5)
    tips = circle(9, 20, 4.2) | circle(32, 13, 4.5) | circle(55, 20, 4.2)
    whole = body | band | tips
    cv.fill(whole.move(1, 2.5), (0, 0, 0, 0.35), soft=2)
    cv.fill(whole.grow(1.4), edge)
    cv.fill(whole, lambda x, y, d: mix(gold_top, gold_bot, clamp01((y - 8) / 46)))
    cv.fill(band, lambda x, y, d: mix(hexc("#ffd64a"), hexc("#d98a0c"), clamp01((y - 42) / 11)))
    cv.fill(Shape(lambda x, y: abs(band.f(x, y)) - 0.6, band.box), edge[:3] + (0.7,))
    for gx, col in ((20, "#ff4d6d"), (32, "#3fb6ff"), (44, "#56d66b")):
        cv.fill(circle(gx, 47.5, 3.2), hexc(col))
        cv.fill(circle(gx - 1, 46.5, 1.1), (1, 1, 1, 0.8))
    cv.fill(ellipse(24, 28, 8, 5).rotate(-30, 24, 28), (1, 1, 1, 0.45), soft=1.5)
    return cv


def make_star():
    cv = Canvas(48, 48)
    cv.fill(circle(24, 24, 13), hexc("#fff3b0", 0.35), soft=9)
    sparkle = polygon(star_pts(24, 24, 22, 5.5, 4))
    cv.fill(sparkle, lambda x, y, d: mix(hexc("#ffffff"), hexc("#ffe27a"), clamp01(math.hypot(x - 24, y - 24) / 20)))
    cv.fill(circle(24, 24, 4), (1, 1, 1, 1), soft=2)
    return cv


def make_coin():
    cv = Canvas(64, 64)
    rim, face_top, face_bot = hexc("#b8740c"), hexc("#fff0a0"), hexc("#f0a818")
    cv.fill(circle(33, 35, 28), (0, 0, 0, 0.3), soft=2)
    cv.fill(circle(32, 32, 29), rim)
    cv.fill(circle(32, 32, 25.5), lambda x, y, d: mix(face_top, face_bot, clamp01((y - 7) / 50)))
    cv.fill(ring(32, 32, 19, 1.6), shade(face_bot, -0.25)[:3] + (0.6,))
    star = polygon(star_pts(32, 33, 11, 4.6, 5)).grow(0.6)
    cv.fill(star.move(0.8, 1.2), shade(face_bot, -0.4)[:3] + (0.5,), soft=0.8)
    cv.fill(star, hexc("#fff7cf"))
    cv.fill(ellipse(23, 19, 8, 4).rotate(-35, 23, 19), (1, 1, 1, 0.55), soft=1.5)
    return cv


def make_pill():
    w, h = 220, 72
    cv = Canvas(w, h)
    body = rrect(2, 2, w - 2, h - 2, (h - 4) / 2)
    cv.fill(body, hexc("#0b0f2e", 0.55))
    cv.fill(Shape(lambda x, y: abs(body.f(x, y) + 1) - 1, body.box), hexc("#8f8cff", 0.45))
    return cv


def make_avatar():
    cv = Canvas(96, 96)
    disc = circle(48, 48, 46)
    top, bot = hexc("#c9ccef"), hexc("#9ea3d6")
    cv.fill(disc, lambda x, y, d: mix(top, bot, y / 96))
    figure = (circle(48, 38, 16) | ellipse(48, 86, 30, 24)) & disc.grow(-3)
    cv.fill(figure, hexc("#f4f4ff", 0.95))
    cv.fill(Shape(lambda x, y: abs(disc.f(x, y) + 1.2) - 1.2, disc.box), hexc("#6a6f9c", 0.8))
    return cv


def make_spinner():
    # a ring whose arc fades out behind its head, so turning it reads as loading
    cv = Canvas(64, 64)
    arc = ring(32, 32, 24, 5.5)

    def tail(x, y, d):
        a = (math.degrees(math.atan2(y - 32, x - 32)) + 360) % 360
        return mix(hexc("#4a86f7"), hexc("#4a86f7"), 0)[:3] + (clamp01(a / 300) ** 1.4,)
    cv.fill(arc, tail)
    cv.fill(circle(32 + 24 * math.cos(math.radians(-1)), 32 + 24 * math.sin(math.radians(-1)), 3.6), hexc("#4a86f7"))
    return cv


def make_tile_blank():
    cv = Canvas(96, 96)
    tile = rrect(3, 3, 93, 93, 20)
    cv.fill(tile.move(0, 3), (0, 0, 0.1, 0.25), soft=3)
    cv.fill(tile, lambda x, y, d: mix(hexc("#e4e1f7"), hexc("#cfcaea"), y / 96))
    pad = rrect(26, 34, 70, 64, 13)
    cv.fill(pad, hexc("#9b95c8"))
    for cx, cy in ((38, 49), (58, 45), (58, 53)):
        cv.fill(circle(cx, cy, 3.6), hexc("#e4e1f7"))
    cv.fill(rrect(35, 43.5, 41, 54.5, 1) | rrect(32.5, 46, 43.5, 52, 1), hexc("#e4e1f7"))
    cv.fill(Shape(lambda x, y: abs(tile.f(x, y) + 1) - 1, tile.box), hexc("#b8b1dd"))
    return cv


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


def write_atlas(sprites):
    width, height, pos = pack(sprites)
    rows = [bytearray(width * 4) for _ in range(height)]
    meta = {}
    for name in sorted(sprites):
        cv = sprites[name]
        sx, sy = pos[name]
        for j, r in enumerate(cv.rows_rgba8()):
            rows[sy + j][sx * 4:(sx + cv.w) * 4] = r
        meta[name] = {"x": sx, "y": sy, "w": cv.w, "h": cv.h}
    write_png(os.path.join(OUT, "atlas.png"), width, height, [bytes(r) for r in rows])
    with open(os.path.join(OUT, "atlas.json"), "w") as fh:
        json.dump({"sprites": meta}, fh, indent=1, sort_keys=True)
        fh.write("\n")
    return width, height


# ---------------------------------------------------------------------------
# Sound
# ---------------------------------------------------------------------------
RATE = 22050
TAU = 2 * math.pi


def silence(sec):
    return [0.0] * int(sec * RATE)


def add(buf, snd, at=0.0, gain=1.0):
    o = int(at * RATE)
    need = o + len(snd)
    if need > len(buf):
        buf.extend([0.0] * (need - len(buf)))
    for i, v in enumerate(snd):
        buf[o + i] += v * gain
    return buf


def env_ad(n, attack, decay_rate):
    """Short linear attack, exponential decay; decay_rate in 1/s."""
    a = max(1, int(attack * RATE))
    return [(i / a if i < a else 1.0) * math.exp(-decay_rate * i / RATE) for i in range(n)]


def tone(freq, sec, partials=((1, 1.0),), attack=0.004, decay=8.0, freq_end=None, phase=0.0):
    n = int(sec * RATE)
    env = env_ad(n, attack, decay)
    out = [0.0] * n
    ph = phase
    top = max(freq, freq_end or freq)
    partials = [p for p in partials if p[0] * top < 0.45 * RATE]  # no aliasing
    for i in range(n):
        f = freq if freq_end is None else freq * (freq_end / freq) ** (i / n)
        ph += TAU * f / RATE
        s = 0.0
        for mult, amp in partials:
            s += amp * math.sin(ph * mult)
        out[i] = s * env[i]
    return fade_out(out, 0.006)


def noise(sec, rnd, decay=30.0, lowpass=0.3):
    n = int(sec * RATE)
    env = env_ad(n, 0.001, decay)
    out, y = [0.0] * n, 0.0
    for i in range(n):
        y += lowpass * (rnd.uniform(-1, 1) - y)
        out[i] = y * env[i]
    return fade_out(out, 0.004)


def fade_out(buf, sec):
    n = min(len(buf), int(sec * RATE))
    for i in range(n):
        buf[len(buf) - n + i] *= 1 - (i + 1) / n
    return buf


def fade_in(buf, sec):
    n = min(len(buf), int(sec * RATE))
    for i in range(n):
        buf[i] *= i / n
    return buf


def midi(n):
    return 440.0 * 2 ** ((n - 69) / 12)


BELL = ((1, 1.0), (2.0, 0.35), (3.01, 0.12), (4.2, 0.06))


def sparkle(rnd, start_note=88, count=4, step=0.045, level=0.35):
    buf = []
    scale = [0, 4, 7, 12, 16, 19]
    for k in range(count):
        f = midi(start_note + scale[k % len(scale)]) * (1 + rnd.uniform(-0.002, 0.002))
        add(buf, tone(f, 0.35, BELL, attack=0.002, decay=12), k * step, level * (0.8 ** k))
    return buf


def normalise(buf, rms_db=-17.0, peak_db=-1.0):
    """Match loudness by RMS over the audible part, then keep peaks in bounds."""
    loud = [v for v in buf if abs(v) > 1e-3] or [0.0]
    rms = math.sqrt(sum(v * v for v in loud) / len(loud)) or 1.0
    g = 10 ** (rms_db / 20) / rms
    peak = max(abs(v) for v in buf) * g or 1.0
    g *= min(1.0, 10 ** (peak_db / 20) / peak)
    return [v * g for v in buf]


def write_wav(name, buf):
    path = os.path.join(OUT, "sounds", name + ".wav")
    data = b"".join(struct.pack("<h", int(max(-1.0, min(1.0, v)) * 32767)) for v in buf)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(data)


def sfx_click(rnd):
    b = tone(2200, 0.06, ((1, 1.0), (2.7, 0.2)), attack=0.001, decay=70, freq_end=1500)
    return add(b, noise(0.02, rnd, decay=200, lowpass=0.6), 0, 0.15)


def sfx_tap(rnd):
    b = tone(420, 0.08, ((1, 1.0), (2, 0.25)), attack=0.002, decay=40, freq_end=880)
    return add(b, noise(0.015, rnd, decay=250, lowpass=0.5), 0, 0.1)


def sfx_lay(rnd):
    b = tone(190, 0.12, ((1, 1.0), (2, 0.3)), attack=0.002, decay=35, freq_end=95)
    add(b, tone(1250, 0.05, ((1, 1.0), (2.4, 0.3)), attack=0.001, decay=90), 0, 0.35)
    return add(b, noise(0.04, rnd, decay=90, lowpass=0.25), 0, 0.5)


def sfx_clear(rnd):
    b = silence(0.42)
    for k, n in enumerate((72, 76, 79, 84, 88)):
        add(b, tone(midi(n), 0.3, BELL, attack=0.003, decay=9), k * 0.05, 0.55)
    # airy rising whoosh underneath
    n = int(0.35 * RATE)
    y, lp = 0.0, 0.05
    for i in range(n):
        lp = 0.05 + 0.5 * i / n
        y += lp * (rnd.uniform(-1, 1) - y)
        b[i] += y * 0.25 * math.sin(math.pi * i / n)
    return fade_out(b[:int(0.42 * RATE)], 0.05)


def sfx_game_over(rnd):
    b = silence(1.5)
    tri = ((1, 1.0), (3, 0.11), (5, 0.04))
    for k, (n, dur) in enumerate(((67, 0.35), (63, 0.35), (60, 0.35), (55, 1.0))):
        at = k * 0.22
        add(b, tone(midi(n), min(dur, 1.5 - at), tri, attack=0.01, decay=3.0 if k == 3 else 5.0), at, 0.5)
        add(b, tone(midi(n - 12), min(dur, 1.5 - at), ((1, 1.0),), attack=0.02, decay=3.0), at, 0.25)
    return fade_out(b[:int(1.5 * RATE)], 0.25)


def resample(buf, src, dst):
    if src == dst:
        return buf
    n = int(len(buf) * dst / src)
    out = []
    for i in range(n):
        p = i * src / dst
        j = int(p)
        t = p - j
        a = buf[j]
        b = buf[j + 1] if j + 1 < len(buf) else a
        out.append(a + (b - a) * t)
    return out


def speak(text):
    with tempfile.TemporaryDirectory() as d:
        path = os.path.join(d, "v.wav")
        subprocess.run(["espeak-ng", "-v", "en-us+f3", "-p", "68", "-s", "150", "-a", "150",
                        "-w", path, text], check=True)
        with wave.open(path, "rb") as w:
            sr, nch, sw = w.getframerate(), w.getnchannels(), w.getsampwidth()
            raw = w.readframes(w.getnframes())
    assert sw == 2
    vals = struct.unpack("<%dh" % (len(raw) // 2), raw)[::nch]
    buf = [v / 32768 for v in vals]
    # espeak pads with silence; trim it so the sparkle lands right before the word
    idx = [i for i, v in enumerate(buf) if abs(v) > 0.01]
    buf = buf[max(0, idx[0] - 200):idx[-1] + 400] if idx else buf
    return resample(buf, sr, RATE)


PRAISE = {
    "Super": "Super!",
    "Nice": "Nice!",
    "Great": "Great!",
    "Good": "Good!",
    "Fantastic": "Fantastic!",
    "You_have_got_it": "You have got it!",
}


def praise(text, rnd):
    voice = normalise(speak(text), rms_db=-15)
    b = sparkle(rnd)
    add(b, voice, 0.09, 1.0)
    add(b, sparkle(rnd, start_note=91, count=3, level=0.2), 0.09 + len(voice) / RATE - 0.1)
    return fade_out(fade_in(b, 0.002), 0.03)


# --- background loop ---------------------------------------------------------
def music_loop(rnd):
    bpm = 72
    beat = 60 / bpm
    bar = 4 * beat
    # Cmaj7 Am7 Fmaj7 G6 | Cmaj7 Em7 Fmaj7 Gsus4 -- ends unresolved so the loop rolls on
    chords = [[48, 55, 64, 71], [45, 52, 60, 67], [41, 53, 57, 64], [43, 50, 59, 64],
              [48, 55, 64, 71], [40, 52, 59, 67], [41, 53, 57, 64], [43, 50, 60, 62]]
    total = bar * len(chords)
    n = int(total * RATE)
    buf = [0.0] * n

    # soft pad: two slightly detuned sines per note, slow swell, gone before the bar line
    for k, ch in enumerate(chords):
        start = k * bar
        # each chord rings into the next one's swell; the last must end by the loop point
        hold = bar if k == len(chords) - 1 else bar + 0.8
        for note in ch:
            f = midi(note + 12 if note < 46 else note)
            length = int(hold * RATE)
            o = int(start * RATE)
            for i in range(length):
                t = i / RATE
                e = smooth(0, 0.9, t) * (1 - smooth(hold - 1.2, hold - 0.05, t))
                v = math.sin(TAU * f * t) + 0.6 * math.sin(TAU * f * 1.004 * t + 1.3)
                v += 0.15 * math.sin(TAU * f * 2 * t)
                buf[o + i] += v * e * 0.045
        # quiet bass root under the pad
        add(buf, tone(midi(ch[0] - 12), bar * 0.95, ((1, 1.0), (2, 0.2)), attack=0.05, decay=0.9), start, 0.16)

    # gentle plucked arpeggio, with a little melody on top drawn from the chord
    pluck = ((1, 1.0), (2, 0.45), (3, 0.18), (4, 0.06))
    pattern = [0, 1, 2, 3, 2, 1, 2, 3]
    for k, ch in enumerate(chords):
        tones = [note + 12 for note in ch]
        for s, p in enumerate(pattern):
            at = k * bar + s * beat / 2
            if at + 0.9 > total - 0.05:
                continue
            add(buf, tone(midi(tones[p]), 0.9, pluck, attack=0.003, decay=5.0), at, 0.07)
        for s in (0, 3, 5):
            if rnd.random() < 0.7:
                at = k * bar + s * beat
                if at + 1.3 > total - 0.05:
                    continue
                note = rnd.choice(ch[1:]) + 24
                add(buf, tone(midi(note), 1.3, BELL, attack=0.004, decay=3.2), at, 0.06)

    # one-pole low-pass softens the whole mix
    y = 0.0
    for i in range(n):
        y += 0.35 * (buf[i] - y)
        buf[i] = y
    buf = fade_out(fade_in(buf, 0.02), 0.05)
    peak = max(abs(v) for v in buf)
    g = 10 ** (-10 / 20) / peak
    return [v * g for v in buf]


def build_sounds():
    rnd = random.Random(11)
    os.makedirs(os.path.join(OUT, "sounds"), exist_ok=True)
    for name, fn in (("click", sfx_click), ("tap_object", sfx_tap), ("lay_object", sfx_lay),
                     ("clear_1_row", sfx_clear), ("game_over", sfx_game_over)):
        # the click is heard constantly, so it sits a little lower than the rest
        write_wav(name, normalise(fade_out(fn(rnd), 0.004), rms_db=-20 if name == "click" else -17))
    if shutil.which("espeak-ng"):
        for name, text in PRAISE.items():
            write_wav(name, normalise(praise(text, rnd), rms_db=-16))
    else:
        print("espeak-ng not found: praise voices left as they are", file=sys.stderr)
    write_wav("background", music_loop(rnd))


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


def main():
    os.makedirs(OUT, exist_ok=True)
    what = set(sys.argv[1:]) or {"atlas", "sounds", "fonts", "icon"}
    if "atlas" in what:
        w, h = write_atlas(build_sprites())
        print("atlas %dx%d" % (w, h))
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
