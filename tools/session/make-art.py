#!/usr/bin/env python3
"""Draws the result screen's pictures (plain shapes, smoothed edges) into content/templates/session/art: the star
and the crown of the star bar, and the white rounded box its panels and buttons stretch by their corners."""
import json, math, os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from picturekit import write_png

N = 128
# each pixel is the share of 4 x 4 samples inside the shape
SUB = 4
NAMES = ["star", "crown", "round"]
# a clear gutter round each picture, so smoothing at its edge never picks up its neighbour
G = 2
C = N + 2 * G
W, H = C * len(NAMES), C
px = bytearray(W * H * 4)


def polygon(pts):
    def inside(u, v):
        hit = False
        j = len(pts) - 1
        for i in range(len(pts)):
            (xi, yi), (xj, yj) = pts[i], pts[j]
            if (yi > v) != (yj > v) and u < (xj - xi) * (v - yi) / (yj - yi) + xi:
                hit = not hit
            j = i
        return hit
    return inside


def star():
    pts = []
    for i in range(10):
        r = 0.48 if i % 2 == 0 else 0.2
        a = math.pi / 2 + i * math.pi / 5
        pts.append((0.5 + r * math.cos(a), 0.52 + r * math.sin(a)))
    return polygon(pts)


def crown():
    return polygon([(0.08, 0.18), (0.92, 0.18), (0.94, 0.78), (0.72, 0.5), (0.5, 0.86), (0.28, 0.5), (0.06, 0.78)])


def round_box():
    r = 0.25
    def inside(u, v):
        cx, cy = min(max(u, r), 1 - r), min(max(v, r), 1 - r)
        return (u - cx) ** 2 + (v - cy) ** 2 <= r * r
    return inside


def paint(slot, inside, colour):
    for y in range(N):
        for x in range(N):
            hits = 0
            for sy in range(SUB):
                for sx in range(SUB):
                    u = (x + (sx + 0.5) / SUB) / N
                    # v runs up the picture, as the shapes are written
                    v = 1 - (y + (sy + 0.5) / SUB) / N
                    hits += inside(u, v)
            if hits:
                i = ((y + G) * W + slot * C + G + x) * 4
                px[i:i + 4] = bytes(colour + (round(255 * hits / (SUB * SUB)),))


paint(0, star(), (0xFF, 0xC8, 0x3D))
paint(1, crown(), (0xFF, 0x8A, 0x3D))
paint(2, round_box(), (0xFF, 0xFF, 0xFF))

out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "templates", "session", "art")
os.makedirs(out, exist_ok=True)
write_png(os.path.join(out, "result.png"), W, H, px)
sprites = [{"name": n, "x": i * C + G, "y": G, "w": N, "h": N} for i, n in enumerate(NAMES)]
# the rounded box keeps its corners when it stretches
sprites[2]["border"] = [40, 40, 40, 40]
with open(os.path.join(out, "result.json"), "w") as f:
    json.dump({"texture": "result.png", "pixelsPerUnit": 100, "sprites": sprites}, f, indent=1)
    f.write("\n")
with open(os.path.join(out, "LICENSE.txt"), "w") as f:
    f.write("result.png is drawn by the project's own script, tools/session/make-art.py (plain shapes); free to ship with the game.\n")
