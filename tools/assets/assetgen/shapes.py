"""Signed-distance shapes, the rasteriser's building blocks."""
import math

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
