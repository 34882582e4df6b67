"""Draws the start-up screen's tortoise (top view) into assets/Res/Sprites/Boot/tortoise.png.
Run from the repository root: python3 tools/art/boot_sprites.py"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
from canvas import Canvas, hex_color  # noqa: E402
import palette as P  # noqa: E402


def tortoise(size=256):
    c = Canvas(size, size)
    s = size / 256.0
    cx, cy = 128 * s, 136 * s
    outline, skin = hex_color(P.OUTLINE), hex_color(P.SKIN)
    # legs, head and tail under the shell
    for dx, dy, ang in ((-62, -52, -0.7), (62, -52, 0.7), (-64, 54, 0.8), (64, 54, -0.8)):
        c.ellipse(cx + dx * s, cy + dy * s, 26 * s, 18 * s, outline, ang)
        c.ellipse(cx + dx * s, cy + dy * s, 22 * s, 14 * s, skin, ang)
    c.polygon([(cx - 8 * s, cy + 78 * s), (cx + 8 * s, cy + 78 * s), (cx, cy + 104 * s)], outline)
    c.ellipse(cx, cy - 92 * s, 26 * s, 30 * s, outline)
    c.ellipse(cx, cy - 92 * s, 22 * s, 26 * s, skin)
    c.ellipse(cx - 9 * s, cy - 102 * s, 4 * s, 5 * s, hex_color(P.INK))
    c.ellipse(cx + 9 * s, cy - 102 * s, 4 * s, 5 * s, hex_color(P.INK))
    # shell: rim, body, plates, highlight
    c.ellipse(cx, cy, 82 * s, 90 * s, outline)
    c.ellipse(cx, cy, 77 * s, 85 * s, hex_color(P.SHELL_DARK))
    c.ellipse(cx, cy, 68 * s, 76 * s, hex_color(P.SHELL))
    hexes = [(0, 0)] + [(math.cos(a) * 44, math.sin(a) * 48) for a in [i * math.pi / 3 + math.pi / 6 for i in range(6)]]
    for hx, hy in hexes:
        r = 22 * s
        pts = [(cx + hx * s + r * math.cos(a), cy + hy * s + r * math.sin(a)) for a in [i * math.pi / 3 for i in range(6)]]
        c.polygon(pts, hex_color(P.SHELL_DARK))
        r2 = 17 * s
        pts2 = [(cx + hx * s + r2 * math.cos(a), cy + hy * s + r2 * math.sin(a)) for a in [i * math.pi / 3 for i in range(6)]]
        c.polygon(pts2, hex_color(P.SHELL_LIGHT))
    c.ellipse(cx - 24 * s, cy - 36 * s, 20 * s, 9 * s, hex_color("#ffffff", 90), -0.6)
    return c


def main():
    root = os.path.join(os.path.dirname(__file__), "..", "..")
    out = os.path.join(root, "assets", "Res", "Sprites", "Boot")
    os.makedirs(out, exist_ok=True)
    tortoise().save(os.path.join(out, "tortoise.png"))
    print("wrote", os.path.join(out, "tortoise.png"))


if __name__ == "__main__":
    main()
