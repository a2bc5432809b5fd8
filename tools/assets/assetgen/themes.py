"""The board themes: each redraws the bricks, the empty cell, the board and the background.

The classic look is the main atlas itself. Every other theme goes into assets/themes/atlas.png,
its sprites named "<theme>/<sprite>" after the sprite they stand in for, so the game swaps them
by name and nothing else about a scene changes.
"""
import json
import math
import os
import random

from .atlas import write_atlas
from .board import make_bg, make_board, make_empty
from .canvas import Canvas, clamp01, hexc, mix, shade, smooth, write_png
from .looks import glossy
from .paths import OUT
from .shapes import Shape, capsule, circle, ellipse, polygon, ring, rrect

BRICKS = ["brick%d" % i for i in range(1, 10)] + ["brick_0"]


# --- brick looks -----------------------------------------------------------
def soft_brick(hexcol, mark=None):
    """A calmer bevel than the classic candy, for a light board."""
    cv = Canvas(96, 96)
    body = rrect(1.5, 1.5, 94.5, 94.5, 16)
    glossy(cv, body, hexc(hexcol), bevel=5, gloss_shape=ellipse(48, 16, 50, 26), strength=0.75)
    return cv


def luminance(c):
    def lin(v):
        return v / 12.92 if v <= 0.04045 else ((v + 0.055) / 1.055) ** 2.4
    return 0.2126 * lin(c[0]) + 0.7152 * lin(c[1]) + 0.0722 * lin(c[2])


def contrast(a, b):
    la, lb = sorted((luminance(a), luminance(b)), reverse=True)
    return (la + 0.05) / (lb + 0.05)


# Marks drawn on the high-contrast bricks, one shape per colour, each readable at queue size.
def _mark(kind):
    c = 48
    if kind == "dot":
        return circle(c, c, 17)
    if kind == "bar":
        return rrect(18, 40, 78, 56, 4)
    if kind == "ring":
        return ring(c, c, 17, 9)
    if kind == "plus":
        return rrect(40, 18, 56, 78, 3) | rrect(18, 40, 78, 56, 3)
    if kind == "triangle":
        return polygon([(48, 18), (78, 72), (18, 72)]).grow(1)
    if kind == "diamond":
        return polygon([(48, 14), (80, 48), (48, 82), (16, 48)])
    if kind == "cross":
        return capsule(24, 24, 72, 72, 7.5) | capsule(24, 72, 72, 24, 7.5)
    if kind == "stripes":
        return rrect(22, 18, 36, 78, 3) | rrect(60, 18, 74, 78, 3)
    if kind == "square":
        outer = rrect(20, 20, 76, 76, 4)
        return outer - rrect(32, 32, 64, 64, 2)
    raise ValueError(kind)


def marked_brick(hexcol, mark=None):
    """Flat, bright, and carrying its own mark: told apart by shape as well as by colour."""
    cv = Canvas(96, 96)
    base = hexc(hexcol)
    body = rrect(1.5, 1.5, 94.5, 94.5, 12)
    glossy(cv, body, base, bevel=4, strength=0.35)
    if mark is not None:
        ink = (0.04, 0.04, 0.06, 1) if contrast(base, (0, 0, 0)) >= contrast(base, (1, 1, 1)) else (1, 1, 1, 1)
        cv.fill(_mark(mark), ink)
    return cv


def gem_brick(hexcol, mark=None):
    """A cut stone: a lit table in the middle and four facets around it."""
    cv = Canvas(96, 96)
    base = hexc(hexcol)
    body = rrect(1.5, 1.5, 94.5, 94.5, 10)
    glossy(cv, body, base, bevel=3, strength=0.6)
    a, b = 6, 90   # outer facet corners
    i0, i1 = 28, 68  # the table
    facets = [
        ([(a, a), (b, a), (i1, i0), (i0, i0)], 0.34),   # top, towards the light
        ([(a, a), (i0, i0), (i0, i1), (a, b)], 0.14),   # left
        ([(b, a), (b, b), (i1, i1), (i1, i0)], -0.16),  # right
        ([(a, b), (i0, i1), (i1, i1), (b, b)], -0.32),  # bottom, away from the light
    ]
    for pts, t in facets:
        cv.fill(polygon(pts), shade(base, t)[:3] + (0.85,))
    cv.fill(rrect(i0, i0, i1, i1, 2), shade(base, 0.12))
    cv.fill(Shape(lambda x, y: abs(rrect(i0, i0, i1, i1, 2).f(x, y)) - 0.7, (i0 - 1, i0 - 1, i1 + 1, i1 + 1)),
            (1, 1, 1, 0.35))
    # a four-pointed sparkle on the table
    sparkle = polygon([(40, 30), (43, 37), (50, 40), (43, 43), (40, 50), (37, 43), (30, 40), (37, 37)])
    cv.fill(sparkle, (1, 1, 1, 0.85))
    return cv


# --- backgrounds with a character of their own ------------------------------
def sunset_bg():
    w, h = 180, 320
    cv = make_bg("#2a1446", "#ff9a5c", ("#ffd0a0", "#ff8fb0", "#ffffff"), (0.04, 0.08))
    # the sun sinking behind two rows of hills
    cv.fill(circle(112, 236, 46), hexc("#ffe3a1", 0.55), soft=10)
    cv.fill(circle(112, 236, 34), hexc("#fff0c8", 0.9))
    far = Shape(lambda x, y: (250 + 10 * math.sin(x / 23) + 6 * math.sin(x / 9 + 1)) - y, (0, 230, w, h))
    near = Shape(lambda x, y: (278 + 12 * math.sin(x / 31 + 2) + 5 * math.sin(x / 11)) - y, (0, 256, w, h))
    cv.fill(far, hexc("#7a2f5c"))
    cv.fill(near, hexc("#41173f"))
    rnd = random.Random(11)
    for _ in range(24):  # the first stars in the dark top
        x, y = rnd.uniform(0, w), rnd.uniform(0, 120)
        cv.fill(circle(x, y, rnd.uniform(0.5, 1.2)), (1, 1, 1, rnd.uniform(0.4, 0.9)))
    return cv


# --- the themes --------------------------------------------------------------
# The catalogue (assets/themes/themes.json) is the one list of themes the game also reads. Each
# theme with pictures names its brick look, its ten brick colours (brick1..brick9, then the
# game-over grey), the marks (high contrast only) and its board, empty-cell and background paints.
BRICK_LOOKS = {"soft": soft_brick, "marked": marked_brick, "gem": gem_brick}
BACKGROUNDS = {
    "gradient": lambda p: make_bg(p["top"], p["bottom"], tuple(p["sparkles"]), tuple(p["glow"])),
    "sunset": lambda p: sunset_bg(),
}


def _tuples(paint):
    return {k: tuple(v) if isinstance(v, list) else v for k, v in paint.items()}


def catalogue():
    """The themes that draw pictures of their own, by id, in the catalogue's order."""
    with open(os.path.join(OUT, "themes", "themes.json"), encoding="utf-8") as f:
        themes = json.load(f)["themes"]
    looks = {}
    for theme in themes:
        pictures = theme.get("pictures")
        if pictures is None:
            continue  # drawn from the main atlas
        if len(pictures["colours"]) != len(BRICKS):
            raise ValueError("%s: %d brick colours, %d wanted" % (theme["id"], len(pictures["colours"]), len(BRICKS)))
        looks[theme["id"]] = pictures
    return looks


def build_theme_sprites():
    sprites = {}
    for theme, look in catalogue().items():
        brick = BRICK_LOOKS[look["brick"]]
        marks = look.get("marks") or [None] * len(BRICKS)
        for name, col, mark in zip(BRICKS, look["colours"], marks):
            sprites[theme + "/" + name] = brick(col, mark)
        sprites[theme + "/Empty"] = make_empty(**_tuples(look["empty"]))
        sprites[theme + "/board"] = make_board(**_tuples(look["board"]))
        sprites[theme + "/bg"] = BACKGROUNDS[look["background"]["paint"]](look["background"])
    return sprites


def write_theme_atlas(sprites):
    return write_atlas(sprites, os.path.join(OUT, "themes"))
