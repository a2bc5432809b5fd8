"""The smaller sprites: sign, crown, star, coin, medal, pill, avatar, spinner, tile."""
import math

from .shapes import Shape, circle, ellipse, polygon, ring, rrect, star_pts
from .canvas import Canvas, clamp01, hexc, mix, shade
from .looks import glossy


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


def make_medal():
    """A pale disc with a rim and a star, tinted gold, silver or bronze by the game."""
    cv = Canvas(64, 64)
    rim, face_top, face_bot = hexc("#a8a8a8"), hexc("#ffffff"), hexc("#dedede")
    cv.fill(circle(33, 35, 28), (0, 0, 0, 0.28), soft=2)
    cv.fill(circle(32, 32, 29), rim)
    cv.fill(circle(32, 32, 25), lambda x, y, d: mix(face_top, face_bot, clamp01((y - 7) / 50)))
    cv.fill(ring(32, 32, 21, 1.4), (0.62, 0.62, 0.62, 0.55))
    cv.fill(ellipse(22, 18, 9, 4).rotate(-35, 22, 18), (1, 1, 1, 0.7), soft=1.5)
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
