#!/usr/bin/env python3
"""Draws the play session's pictures (plain shapes, smoothed edges) into content/templates/session/art: the star
and the crown of the result's star bar, the white rounded box its panels and buttons stretch by their corners, and
the tutorial's guide (a finger tapping a tile on the line) in its four looks: waiting, then after a COOL, a GREAT
and a PERFECT tap, each ringed in its feedback's colour."""
import json, math, os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from picturekit import write_png, smooth, box_distance, capsule_distance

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

# ---- the tutorial's guide ----
GUIDE = 200
LOOKS = [("guide", (0xF2, 0xA5, 0x41)), ("guide_cool", (0x90, 0xCA, 0xF9)), ("guide_great", (0xA5, 0xD6, 0xA7)), ("guide_perfect", (0xFF, 0xE0, 0x82))]
SKIN, SKIN_SHADE, OUTLINE, SLEEVE = (0xFF, 0xDC, 0xBE), (0xF0, 0xBD, 0x98), (0x4A, 0x2E, 0x24), (0x39, 0x49, 0xAB)
LANE_TOP, LANE_BOTTOM, TILE, LINE = (0xF4, 0xF1, 0xE8), (0xC9, 0xCC, 0xE8), (0x14, 0x16, 0x1F), (0x4F, 0xC3, 0xF7)


def hand(u, v):
    """The distance to the hand (its finger down on the tile) and to its sleeve, in picture units (0..1)."""
    finger = capsule_distance(u, v, 0.47, 0.40, 0.47, 0.60, 0.055)
    fist = box_distance(u, v, 0.55, 0.36, 0.13, 0.11, 0.07)
    knuckles = min(capsule_distance(u, v, 0.55, 0.47, 0.66, 0.45, 0.045), capsule_distance(u, v, 0.58, 0.40, 0.69, 0.38, 0.045))
    thumb = capsule_distance(u, v, 0.40, 0.32, 0.46, 0.43, 0.045)
    sleeve = box_distance(u, v, 0.58, 0.15, 0.12, 0.09, 0.04)
    return min(finger, fist, knuckles, thumb), sleeve, finger


def guide_colour(ring):
    def at(x, y):
        u, v = x / GUIDE, y / GUIDE
        d = ((u - 0.5) ** 2 + (v - 0.5) ** 2) ** 0.5
        if d > 0.49: return None
        if d > 0.43: return ring + (255,)
        # the lane, lit from above, with the judgement line and a tile on it
        c = tuple(int(LANE_TOP[k] + (LANE_BOTTOM[k] - LANE_TOP[k]) * v) for k in range(3))
        if abs(v - 0.64) < 0.012: c = LINE
        if box_distance(u, v, 0.47, 0.78, 0.15, 0.16, 0.04) <= 0: c = TILE
        # the tap's ripple round the fingertip, in the look's colour
        r = ((u - 0.47) ** 2 + (v - 0.62) ** 2) ** 0.5
        if (0.15 < r < 0.175 or 0.21 < r < 0.23) and abs(u - 0.47) > 0.1 and v > 0.45: c = ring
        body, sleeve, finger = hand(u, v)
        if min(body, sleeve) <= 0.018: c = OUTLINE
        if sleeve <= 0: c = SLEEVE
        if body <= 0: c = SKIN_SHADE if finger > 0 and u > 0.6 else SKIN
        return c + (255,)
    return at


G2 = 2
GW = (GUIDE + 2 * G2) * len(LOOKS)
guides = bytearray(GW * (GUIDE + 2 * G2) * 4)
for i, (name, ring) in enumerate(LOOKS):
    one = smooth(GUIDE, GUIDE, guide_colour(ring), 3)
    for y in range(GUIDE):
        row = (y + G2) * GW + i * (GUIDE + 2 * G2) + G2
        guides[row * 4:(row + GUIDE) * 4] = one[y * GUIDE * 4:(y + 1) * GUIDE * 4]
write_png(os.path.join(out, "tutorial.png"), GW, GUIDE + 2 * G2, guides)
with open(os.path.join(out, "tutorial.json"), "w") as f:
    json.dump({"texture": "tutorial.png", "pixelsPerUnit": 100,
               "sprites": [{"name": n, "x": i * (GUIDE + 2 * G2) + G2, "y": G2, "w": GUIDE, "h": GUIDE} for i, (n, _) in enumerate(LOOKS)]}, f, indent=1)
    f.write("\n")
with open(os.path.join(out, "LICENSE.txt"), "w") as f:
    f.write("result.png and tutorial.png are drawn by the project's own script, tools/session/make-art.py (plain shapes); free to ship with the game.\n")
