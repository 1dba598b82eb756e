#!/usr/bin/env python3
"""Draws the song row's icon atlas (plain shapes) into content/templates/songlist/rows/art."""
import json, math, os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from picturekit import write_png

S = 64
NAMES = ["cat1", "cat1_level", "cat2", "cat2_level", "cat3_premium", "cat3_level",
         "buy_diamond", "buy_video", "preview_idle", "preview_playing", "lock", "coin", "diamond", "heart", "star", "crown",
         "rank1", "rank2", "rank3", "rank4", "arrow_up", "arrow_down"]
W, H = S * len(NAMES), S
px = bytearray(W * H * 4)

def put(x, y, c):
    if 0 <= x < W and 0 <= y < H:
        i = (y * W + x) * 4
        px[i:i + 4] = bytes(c)

def fill(ox, test, c):
    for y in range(S):
        for x in range(S):
            if test(x + 0.5, y + 0.5):
                put(ox + x, y, c)

def disc(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r

def tri(a, b, c):
    def side(p, q, x, y):
        return (q[0] - p[0]) * (y - p[1]) - (q[1] - p[1]) * (x - p[0])
    def t(x, y):
        d1, d2, d3 = side(a, b, x, y), side(b, c, x, y), side(c, a, x, y)
        return not ((d1 < 0 or d2 < 0 or d3 < 0) and (d1 > 0 or d2 > 0 or d3 > 0))
    return t

def rect(x0, y0, x1, y1):
    return lambda x, y: x0 <= x <= x1 and y0 <= y <= y1

def star(cx, cy, r):
    pts = []
    for k in range(10):
        a = -math.pi / 2 + k * math.pi / 5
        rr = r if k % 2 == 0 else r * 0.45
        pts.append((cx + rr * math.cos(a), cy + rr * math.sin(a)))
    def t(x, y):
        inside = False
        j = len(pts) - 1
        for i in range(len(pts)):
            xi, yi = pts[i]; xj, yj = pts[j]
            if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                inside = not inside
            j = i
        return inside
    return t

WHITE = (255, 255, 255, 255)
cols = [(86, 156, 214, 255), (106, 190, 120, 255), (226, 160, 60, 255)]
for n, name in enumerate(NAMES):
    ox = n * S
    if name.startswith("cat"):
        c = cols[int(name[3]) - 1]
        fill(ox, disc(32, 32, 28), c)
        if name.endswith("_level"):
            fill(ox, star(32, 33, 18), WHITE)
        else:
            fill(ox, disc(24, 40, 8), WHITE)
            fill(ox, rect(29, 14, 33, 40), WHITE)
            fill(ox, rect(29, 14, 44, 19), WHITE)
    elif name in ("buy_diamond", "diamond"):
        c = (90, 200, 250, 255)
        fill(ox, tri((12, 24), (52, 24), (32, 56)), c)
        fill(ox, tri((12, 24), (22, 10), (42, 10)), c)
        fill(ox, tri((12, 24), (42, 10), (52, 24)), c)
    elif name == "buy_video":
        fill(ox, rect(6, 16, 44, 48), (240, 90, 90, 255))
        fill(ox, tri((44, 32), (60, 18), (60, 46)), (240, 90, 90, 255))
        fill(ox, tri((18, 22), (18, 42), (34, 32)), WHITE)
    elif name == "preview_idle":
        fill(ox, disc(32, 32, 28), (70, 70, 90, 255))
        fill(ox, tri((24, 18), (24, 46), (46, 32)), WHITE)
    elif name == "preview_playing":
        fill(ox, disc(32, 32, 28), (70, 70, 90, 255))
        fill(ox, rect(22, 18, 29, 46), WHITE)
        fill(ox, rect(36, 18, 43, 46), WHITE)
    elif name == "lock":
        fill(ox, rect(14, 28, 50, 56), (230, 200, 90, 255))
        ring = lambda x, y: 12 * 12 <= (x - 32) ** 2 + (y - 28) ** 2 <= 18 * 18 and y <= 28
        fill(ox, ring, (230, 200, 90, 255))
    elif name == "heart":
        fill(ox, disc(22, 24, 13), WHITE)
        fill(ox, disc(42, 24, 13), WHITE)
        fill(ox, tri((10, 30), (54, 30), (32, 54)), WHITE)
    elif name == "star":
        fill(ox, star(32, 34, 28), WHITE)
    elif name == "crown":
        fill(ox, rect(10, 40, 54, 52), WHITE)
        fill(ox, tri((10, 42), (10, 14), (24, 42)), WHITE)
        fill(ox, tri((22, 42), (32, 10), (42, 42)), WHITE)
        fill(ox, tri((40, 42), (54, 14), (54, 42)), WHITE)
    elif name.startswith("rank"):
        # gold, silver and bronze for the top three, one plain medal for the rest
        c = [(240, 196, 60, 255), (200, 205, 215, 255), (205, 127, 50, 255), (90, 110, 180, 255)][int(name[4]) - 1]
        fill(ox, disc(32, 32, 30), c)
        fill(ox, disc(32, 32, 24), tuple(min(255, v + 30) for v in c[:3]) + (255,))
    elif name == "arrow_up":
        fill(ox, tri((32, 8), (8, 36), (56, 36)), (80, 200, 110, 255))
        fill(ox, rect(24, 36, 40, 56), (80, 200, 110, 255))
    elif name == "arrow_down":
        fill(ox, tri((32, 56), (8, 28), (56, 28)), (232, 80, 70, 255))
        fill(ox, rect(24, 8, 40, 28), (232, 80, 70, 255))
    elif name == "coin":
        fill(ox, disc(32, 32, 26), (245, 195, 50, 255))
        fill(ox, disc(32, 32, 18), (255, 220, 90, 255))

out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "templates", "songlist", "rows", "art")
os.makedirs(out, exist_ok=True)
write_png(os.path.join(out, "row_icons.png"), W, H, px)
with open(os.path.join(out, "row_icons.json"), "w") as f:
    json.dump({"texture": "row_icons.png", "pixelsPerUnit": 100,
               "sprites": [{"name": n, "x": i * S, "y": 0, "w": S, "h": S} for i, n in enumerate(NAMES)]}, f, indent=1)
