"""Bricks, the board, the background, the hand and the panels."""
import random

from .shapes import Shape, capsule, circle, ellipse, rrect
from .canvas import Canvas, clamp01, hexc, mix, smooth
from .looks import glossy, normal_of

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


def make_empty(fill=("#c8ccff", 0.15), edge=("#dde0ff", 0.12)):
    cv = Canvas(96, 96)
    cv.fill(rrect(1.5, 1.5, 94.5, 94.5, 14), hexc(*fill))
    s = rrect(1.5, 1.5, 94.5, 94.5, 14)
    cv.fill(Shape(lambda x, y: abs(s.f(x, y) + 1) - 1, s.box), hexc(*edge))
    return cv


def make_board(top="#252b63", bot="#1c2152", rim=("#4a5299", 0.55), slot="#151a42", shadow=0.5,
               lip_light=(0.6, 0.65, 1.0, 0.16)):
    cv = Canvas(512, 512)
    panel = rrect(1.5, 1.5, 510.5, 510.5, 22)
    top, bot = hexc(top), hexc(bot)
    cv.fill(panel, lambda x, y, d: mix(top, bot, y / 512))
    cv.fill(Shape(lambda x, y: abs(panel.f(x, y) + 1.2) - 1.2, panel.box), hexc(*rim))
    slot_fill = hexc(slot)
    for j in range(10):
        for i in range(10):
            x0, y0 = 16 + 48 * i + 2, 16 + 48 * j + 2
            slot = rrect(x0, y0, x0 + 44, y0 + 44, 8)
            cv.fill(slot, slot_fill)
            sf = slot.f

            # inner shadow: darkest just inside the top edge, as if recessed
            def inner(x, y, d, sf=sf):
                ds = sf(x, y - 3.5)
                return (0, 0, 0, shadow * smooth(-4.5, 0.5, ds))
            cv.fill(slot, inner)

            # faint light lip along the bottom edge completes the inset look
            def lip(x, y, d, sf=sf):
                if d < -1.6:
                    return (0, 0, 0, 0)
                ny = normal_of(sf, x, y)[1]
                return lip_light[:3] + (lip_light[3] * max(0.0, ny),)
            cv.fill(slot, lip)
    return cv


def make_bg(top="#2b2f72", bot="#0b0f2e", blobs=("#8f8cff", "#6fc6ff", "#c48bff", "#ffffff"), glow=(0.035, 0.07)):
    w, h = 180, 320
    cv = Canvas(w, h)
    top, bot = hexc(top), hexc(bot)
    cv.fill(rrect(0, 0, w, h, 0), lambda x, y, d: mix(top, bot, (y / h) ** 0.9))
    rnd = random.Random(7)
    for _ in range(9):
        r = rnd.uniform(14, 42)
        col = hexc(rnd.choice(list(blobs)), rnd.uniform(*glow))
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
