#!/usr/bin/env python3
"""Draws the saga's pictures (content/templates/saga/art/*.png): the map's node, ring, path dot, gift, the player's
character (facing right and left), the ticket, the diamond, key, heart and chest of the rewards, in white and grey so
the screens tint them, in plain Python (zlib PNG): the art is made by the project."""
import json, math, os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from picturekit import png

out = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates", "saga", "art")
os.makedirs(out, exist_ok=True)


def cover(d):
    """Coverage of a shape whose signed distance (pixels, negative inside) is d."""
    return max(0.0, min(1.0, 0.5 - d))


def picture(name, w, h, layers, border=None):
    """A picture of layers (signed distance function, grey level 0..255) painted in order; alpha from the shapes."""
    def px(x, y):
        grey, alpha = 255.0, 0.0
        for dist, level in layers:
            a = cover(dist(x + 0.5, y + 0.5))
            if a <= 0: continue
            grey = grey * (1 - a) + level * a if alpha > 0 else level
            alpha = alpha + (1 - alpha) * a
        g = int(grey)
        return (g, g, g, int(255 * alpha))
    png(os.path.join(out, name + ".png"), w, h, px)
    meta = {"pixelsPerUnit": 100}
    if border: meta["border"] = border
    with open(os.path.join(out, name + ".png.json"), "w") as f:
        json.dump(meta, f)


def disc(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def box(cx, cy, hw, hh, r=0):
    def d(x, y):
        qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return d


def ring(cx, cy, r, t):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - t


def minus(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def union(*fs):
    return lambda x, y: min(f(x, y) for f in fs)


# the node: a disc with a darker rim; the ring around the node to play; the dots of the path between nodes
picture("node", 160, 160, [(disc(80, 80, 78), 170), (disc(80, 80, 66), 255)])
picture("node_ring", 200, 200, [(ring(100, 100, 90, 8), 255)])
picture("path_dot", 32, 32, [(disc(16, 16, 14), 255)])

# a gift box with its ribbon
gift_box = box(50, 60, 38, 30, 6)
gift_lid = box(50, 30, 44, 10, 4)
ribbon = union(box(50, 60, 7, 30), box(50, 30, 8, 10))
bow = union(disc(38, 16, 9), disc(62, 16, 9))
picture("gift", 100, 100, [(gift_box, 235), (gift_lid, 255), (ribbon, 150), (bow, 150)])

# the player's character: a round head over a rounded body, the eye on the side it faces
def character(name, facing):
    eye_x = 60 + 14 * facing
    picture(name, 120, 160, [
        (box(60, 118, 40, 38, 22), 230),
        (disc(60, 52, 38), 255),
        (disc(eye_x, 46, 7), 60),
        (disc(eye_x - 18 * facing, 46, 6), 90),
    ])

character("character", 1)
character("character_left", -1)

# a ticket with a notch on each side and a dashed tear line
ticket = minus(minus(box(60, 40, 56, 36, 10), disc(4, 40, 12)), disc(116, 40, 12))
tear = lambda x, y: (abs(x - 84) - 2) if (int(y) // 8) % 2 == 0 and 10 < y < 70 else 99
picture("ticket", 120, 80, [(ticket, 255), (tear, 180)])

# the rewards: a diamond, a key, a heart, a chest
diamond = lambda x, y: (abs(x - 32) + abs(y - 34) * 1.2) / 1.3 - 24
facet = lambda x, y: (abs(x - 32) + abs(y - 26) * 2.5) / 2.2 - 8
picture("diamond", 64, 64, [(diamond, 230), (facet, 255)])
key = union(ring(20, 32, 12, 5), box(44, 32, 18, 4), box(54, 40, 3, 7), box(46, 40, 3, 5))
picture("key", 64, 64, [(key, 240)])
def heart(x, y):
    x, y = (x - 32) / 26, (34 - y) / 26
    return ((x * x + y * y - 1) ** 3 - x * x * y ** 3) * 20
picture("heart", 64, 64, [(heart, 245)])
picture("chest", 200, 160, [
    (box(100, 105, 84, 48, 10), 200), (box(100, 52, 90, 26, 18), 240), (box(100, 75, 14, 22, 4), 120), (box(100, 105, 84, 6), 150),
])
