#!/usr/bin/env python3
"""Draws the pictures the social screens ship (content/sprites/social/): a small flag per country of the fixture
players (flags/<CC>.png, in plain shapes), the medals of places 1 to 3 (medals/medal_<n>.png) and the default
avatar of a player without a picture (avatars/default_avatar.png). Plain Python (zlib PNG): the art is the
project's own."""
import json, math, os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from picturekit import png, mix, rounded

root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
out = os.path.join(root, "content", "sprites", "social")
fixtures = json.load(open(os.path.join(root, "servers", "social", "fixtures.json")))

def cover(d):
    """Coverage of a shape whose signed distance (pixels, negative inside) is d."""
    return max(0.0, min(1.0, 0.5 - d))

RED, WHITE, BLUE, YELLOW = (206, 17, 38), (255, 255, 255), (0, 56, 168), (255, 205, 0)

def star(cx, cy, r):
    """Signed distance (roughly) to a five-pointed star."""
    def d(x, y):
        a = math.atan2(y - cy, x - cx) + math.pi / 2
        k = (a % (2 * math.pi / 5)) / (2 * math.pi / 5)
        edge = r * (0.45 + 0.55 * abs(1 - 2 * k))
        return math.hypot(x - cx, y - cy) - edge
    return d

def disc(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r

def box(x0, y0, x1, y1):
    return lambda x, y: max(x0 - x, x - x1, y0 - y, y - y1)

W, H = 48, 32

# each flag: a background per pixel, then shapes painted over it
def stripes(colours, vertical=False):
    n = len(colours)
    return lambda x, y: colours[min(n - 1, int((x / W if vertical else y / H) * n))]

FLAGS = {
    "VN": (lambda x, y: (218, 37, 29), [(star(W / 2, H / 2, 10), YELLOW)]),
    "DE": (stripes([(0, 0, 0), (221, 0, 0), (255, 206, 0)]), []),
    "JP": (lambda x, y: WHITE, [(disc(W / 2, H / 2, 9), (188, 0, 45))]),
    "FR": (stripes([BLUE, WHITE, RED], vertical=True), []),
    "MX": (stripes([(0, 104, 71), WHITE, RED], vertical=True), [(disc(W / 2, H / 2, 4), (124, 85, 40))]),
    "IN": (stripes([(255, 153, 51), WHITE, (19, 136, 8)]), [(lambda x, y: abs(math.hypot(x - W / 2, y - H / 2) - 4) - 0.8, (0, 0, 128))]),
    "BR": (lambda x, y: (0, 151, 57), [(lambda x, y: (abs(x - W / 2) / (W * 0.42) + abs(y - H / 2) / (H * 0.40)) * 12 - 12, (254, 221, 0)),
                                        (disc(W / 2, H / 2, 7), (1, 33, 105))]),
    "KR": (lambda x, y: WHITE, [(lambda x, y: math.hypot(x - W / 2, y - H / 2) - 7 if y < H / 2 else 99, (205, 46, 58)),
                                (lambda x, y: math.hypot(x - W / 2, y - H / 2) - 7 if y >= H / 2 else 99, (0, 71, 160))]
           + [(box(cx - 3, cy - 2, cx + 3, cy + 2), (0, 0, 0)) for cx, cy in ((8, 6), (W - 8, 6), (8, H - 6), (W - 8, H - 6))]),
    "US": (lambda x, y: RED if int(y / (H / 13)) % 2 == 0 else WHITE,
           [(box(0, 0, W * 0.42, H * 7 / 13), (60, 59, 110))]
           + [(disc(2.5 + i * 3.7, 2.5 + j * 3.6, 0.8), WHITE) for i in range(5) for j in range(5)]),
    "GB": (lambda x, y: (1, 33, 105), [(lambda x, y: abs((x - W / 2) * H / W - (y - H / 2)) - 2.2, WHITE),
                                       (lambda x, y: abs((x - W / 2) * H / W + (y - H / 2)) - 2.2, WHITE),
                                       (lambda x, y: min(abs(x - W / 2), abs(y - H / 2)) - 4, WHITE),
                                       (lambda x, y: min(abs(x - W / 2), abs(y - H / 2)) - 2.2, (200, 16, 46))]),
}

def paint(background, shapes, w, h, radius):
    def px(x, y):
        c = background(x + 0.5, y + 0.5)
        for dist, colour in shapes:
            a = cover(dist(x + 0.5, y + 0.5))
            if a > 0: c = mix(c, colour, a)
        return (*c, int(255 * rounded(x, y, w, h, radius)))
    return px

missing = [c for c in fixtures["countries"] if c not in FLAGS]
if missing: sys.exit("no flag drawn for " + ", ".join(missing))
os.makedirs(os.path.join(out, "flags"), exist_ok=True)
for code in fixtures["countries"]:
    bg, shapes = FLAGS[code]
    png(os.path.join(out, "flags", code + ".png"), W, H, paint(bg, shapes, W, H, 3))

def layered(shapes):
    """Shapes painted in order over nothing: the colour blends shape over shape, the alpha is their union."""
    def px(x, y):
        c, a = (0, 0, 0), 0.0
        for dist, colour in shapes:
            k = cover(dist(x + 0.5, y + 0.5))
            if k > 0:
                c = colour if a == 0 else mix(c, colour, k)
                a = max(a, k)
        return (*c, int(255 * a))
    return px

# medals of places 1 to 3: a disc of the metal with a lighter ring and star, hung on a ribbon
os.makedirs(os.path.join(out, "medals"), exist_ok=True)
METALS = {1: ((255, 193, 7), (255, 236, 150)), 2: ((176, 190, 197), (236, 239, 241)), 3: ((191, 120, 60), (235, 180, 130))}
for place, (metal, light) in METALS.items():
    ring = lambda x, y: abs(math.hypot(x - 32, y - 40) - 15) - 1.5
    png(os.path.join(out, "medals", "medal_%d.png" % place), 64, 64, layered([
        (box(14, 0, 26, 30), (25, 118, 210)), (box(38, 0, 50, 30), (229, 57, 53)),
        (disc(32, 40, 21), metal), (ring, light), (star(32, 40, 8), light)]))

# the default avatar: a grey head and shoulders on a lighter disc
os.makedirs(os.path.join(out, "avatars"), exist_ok=True)
shoulders = lambda x, y: max(math.hypot((x - 50) / 1.25, y - 92) - 30, y - 100)
png(os.path.join(out, "avatars", "default_avatar.png"), 100, 100, layered([
    (disc(50, 50, 49), (207, 216, 220)), (lambda x, y: max(shoulders(x, y), math.hypot(x - 50, y - 50) - 49), (144, 164, 174)),
    (disc(50, 40, 17), (144, 164, 174))]))

# the player's own best score on a tile during a play: a gold star on a deep blue disc with a gold ring
ring = lambda x, y: abs(math.hypot(x - 50, y - 50) - 44) - 3
png(os.path.join(out, "avatars", "best_score.png"), 100, 100, layered([
    (disc(50, 50, 48), (26, 35, 126)), (ring, (255, 193, 7)), (star(50, 52, 28), (255, 213, 79))]))

with open(os.path.join(out, "LICENSE.txt"), "w") as f:
    f.write("The pictures here are drawn by the project's own script tools/social/make-art.py (plain shapes); free to ship with the game.\n")
print("social art written to", os.path.normpath(out))
