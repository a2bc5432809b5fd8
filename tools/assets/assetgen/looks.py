"""The shared glossy look: light direction and bevelled fills."""
import math

from .shapes import Shape
from .canvas import clamp01, mix, shade, smooth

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
