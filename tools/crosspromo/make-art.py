#!/usr/bin/env python3
"""Draws the pictures of the promoted apps (content/sprites/crosspromo/*.png): a banner for the more-games popup and
an icon for the list rows, per app, in plain Python (zlib PNG), so the art is made by the project."""
import math, os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from picturekit import png, mix, rounded

out = os.path.join(os.path.dirname(__file__), "..", "..", "content", "sprites", "crosspromo")
os.makedirs(out, exist_ok=True)

def cover(d):
    """Coverage of a shape whose signed distance (pixels, negative inside) is d."""
    return max(0.0, min(1.0, 0.5 - d))

# ---- the motifs, each a list of (signed distance function, colour) painted in order over a sky ----
def lantern(cx, cy, s):
    glow = lambda x, y: math.hypot(x - cx, y - cy) - s * 1.1
    body = lambda x, y: max(abs(x - cx) - s * 0.45, abs(y - cy) - s * 0.6)
    cap = lambda x, y: max(abs(x - cx) - s * 0.3, abs(y - (cy - s * 0.7)) - s * 0.1)
    flame = lambda x, y: math.hypot((x - cx) * 1.6, y - cy) - s * 0.28
    return [(glow, (255, 183, 77), 0.35), (body, (198, 40, 40), 1), (cap, (62, 39, 35), 1), (flame, (255, 236, 179), 1)]

def kite(cx, cy, s):
    body = lambda x, y: (abs(x - cx) / 0.8 + abs(y - cy)) / 1.2 - s * 0.75
    spar = lambda x, y: max(abs(x - cx) - s * 0.03, abs(y - cy) - s * 0.9)
    tail = lambda x, y: abs((y - cy - s * 0.9) - s * 0.2 * math.sin((x - cx) / (s * 0.25))) - s * 0.05 if cy + s * 0.7 < y < cy + s * 1.9 and abs(x - cx) < s * 0.6 else 99
    return [(tail, (255, 241, 118), 1), (body, (0, 172, 193), 1), (spar, (255, 255, 255), 1)]

def orbit(cx, cy, s):
    ring = lambda x, y: abs(math.hypot(x - cx, (y - cy) * 2.6) - s * 1.05) - s * 0.06
    planet = lambda x, y: math.hypot(x - cx, y - cy) - s * 0.55
    moon = lambda x, y: math.hypot(x - (cx + s * 1.0), y - (cy - s * 0.3)) - s * 0.16
    return [(planet, (124, 77, 255), 1), (ring, (255, 213, 79), 1), (moon, (224, 224, 224), 1)]

apps = {
    "lantern_lane": ((26, 35, 126), (74, 20, 140), lantern),
    "kite_harbour": ((2, 119, 189), (128, 222, 234), kite),
    "orbit_garden": ((13, 27, 42), (49, 27, 146), orbit),
}

def paint(w, h, top, bottom, shapes, radius):
    def px(x, y):
        c = mix(top, bottom, y / (h - 1))
        for dist, colour, strength in shapes:
            a = cover(dist(x, y)) * strength
            if a > 0: c = mix(c, colour, a)
        return (*c, int(255 * rounded(x, y, w, h, radius)))
    return px

for name, (top, bottom, motif) in apps.items():
    w, h = 840, 300
    shapes = motif(w * 0.5, h * 0.45, h * 0.32) + motif(w * 0.16, h * 0.6, h * 0.14) + motif(w * 0.84, h * 0.35, h * 0.12)
    png(os.path.join(out, name + "_banner.png"), w, h, paint(w, h, top, bottom, shapes, 28))
    s = 160
    png(os.path.join(out, name + "_icon.png"), s, s, paint(s, s, top, bottom, motif(s * 0.5, s * 0.45, s * 0.3), 30))
print("crosspromo art written to", os.path.normpath(out))
