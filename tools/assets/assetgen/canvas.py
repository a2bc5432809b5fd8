"""The float RGBA canvas, colour helpers and the PNG writer."""
import math
import struct
import zlib

from .shapes import SS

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
