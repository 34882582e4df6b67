"""A small anti-aliased painter on signed distances: shapes are filled with coverage from their distance field.
Deterministic: the same code always writes the same bytes."""
import math

from pngwrite import write_png


def hex_color(text, alpha=255):
    text = text.lstrip("#")
    return (int(text[0:2], 16), int(text[2:4], 16), int(text[4:6], 16), alpha)


class Canvas:
    def __init__(self, width, height):
        self.w, self.h = width, height
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(width * height)]  # premultiplied floats 0..1

    def _blend(self, i, color, cover):
        if cover <= 0:
            return
        a = color[3] / 255.0 * min(cover, 1.0)
        p = self.px[i]
        p[0] = color[0] / 255.0 * a + p[0] * (1 - a)
        p[1] = color[1] / 255.0 * a + p[1] * (1 - a)
        p[2] = color[2] / 255.0 * a + p[2] * (1 - a)
        p[3] = a + p[3] * (1 - a)

    def fill(self, sdf, color, bounds=None, soft=1.0):
        """Fills where sdf(x, y) < 0; edges fade over `soft` pixels."""
        x0, y0, x1, y1 = bounds or (0, 0, self.w, self.h)
        x0, y0 = max(0, int(x0) - 2), max(0, int(y0) - 2)
        x1, y1 = min(self.w, int(x1) + 3), min(self.h, int(y1) + 3)
        for y in range(y0, y1):
            for x in range(x0, x1):
                d = sdf(x + 0.5, y + 0.5)
                cover = 0.5 - d / soft
                if cover > 0:
                    self._blend(y * self.w + x, color, cover)

    def ellipse(self, cx, cy, rx, ry, color, angle=0.0, soft=1.0):
        ca, sa = math.cos(angle), math.sin(angle)

        def sdf(x, y):
            dx, dy = x - cx, y - cy
            u, v = dx * ca + dy * sa, -dx * sa + dy * ca
            k = math.hypot(u / rx, v / ry)
            return (k - 1.0) * min(rx, ry)

        r = max(rx, ry)
        self.fill(sdf, color, (cx - r, cy - r, cx + r, cy + r), soft)

    def polygon(self, points, color, soft=1.0):
        xs = [p[0] for p in points]
        ys = [p[1] for p in points]

        def sdf(x, y):
            d = float("inf")
            inside = False
            n = len(points)
            for i in range(n):
                ax, ay = points[i]
                bx, by = points[(i + 1) % n]
                ex, ey = bx - ax, by - ay
                wx, wy = x - ax, y - ay
                t = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
                d = min(d, math.hypot(wx - ex * t, wy - ey * t))
                if (ay > y) != (by > y) and x < ax + (y - ay) * ex / ey:
                    inside = not inside
            return -d if inside else d

        self.fill(sdf, color, (min(xs), min(ys), max(xs), max(ys)), soft)

    def line(self, ax, ay, bx, by, width, color):
        def sdf(x, y):
            ex, ey = bx - ax, by - ay
            wx, wy = x - ax, y - ay
            t = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
            return math.hypot(wx - ex * t, wy - ey * t) - width / 2

        self.fill(sdf, color, (min(ax, bx) - width, min(ay, by) - width, max(ax, bx) + width, max(ay, by) + width))

    def save(self, path):
        out = bytearray(self.w * self.h * 4)
        for i, p in enumerate(self.px):
            a = p[3]
            if a > 0:
                out[i * 4] = min(255, round(p[0] / a * 255))
                out[i * 4 + 1] = min(255, round(p[1] / a * 255))
                out[i * 4 + 2] = min(255, round(p[2] / a * 255))
            out[i * 4 + 3] = min(255, round(a * 255))
        write_png(path, self.w, self.h, out)
