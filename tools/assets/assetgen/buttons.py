"""Buttons and the symbols drawn on the round icon buttons."""
from .shapes import capsule, circle, ellipse, polygon, ring, rrect, star_pts, wedge
from .canvas import Canvas, hexc, shade
from .looks import glossy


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


def sym_palette():
    # a painter's palette: paint wells cut out, and the thumb hole near the lower right
    board = ellipse(0, 1, 28, 23).rotate(-12, 0, 1)
    wells = circle(-13, -8, 5) | circle(1, -13, 5) | circle(14, -6, 5) | circle(-14, 7, 5)
    thumb = circle(11, 11, 6.5)
    notch = ellipse(25, 16, 10, 7)
    return board - wells - thumb - notch


def sym_chart():
    # three rising bars standing on a base line
    bars = rrect(-23, 2, -11, 19, 2.5) | rrect(-6, -9, 6, 19, 2.5) | rrect(11, -21, 23, 19, 2.5)
    base = rrect(-28, 21, 28, 26, 2.5)
    return bars | base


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
    "icon_theme": ("#17b39c", sym_palette),
    "icon_stats": ("#ff8a2a", sym_chart),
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
