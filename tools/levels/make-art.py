#!/usr/bin/env python3
"""Draws the icon atlas of the level, daily-reward and bonus-box screens (plain shapes) into
content/templates/levels/art: the reward icons of the daily cells under their cell names ("4" to "15"), the cell
backgrounds ("10" to "13"), and the gift, box, heart, lock, tick and portrait of the other screens; beside them, the
song list's level-reward row card (gift_row.png, smoothed, stretching by its rounded ends) and its round badge."""
import json, math, os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from picturekit import write_png, smooth, mix, box_distance

S = 64
NAMES = ["4", "5", "6", "7", "8", "9", "10", "11", "12", "13", "14", "15",
         "gift_closed", "gift_open", "box", "heart", "lock", "tick", "portrait", "diamond", "coin", "song", "exp"]
# the cell backgrounds stretch to any cell by their corners
SLICED = ("10", "11", "12", "13")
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


def ring(cx, cy, r0, r1):
    return lambda x, y: r0 * r0 <= (x - cx) ** 2 + (y - cy) ** 2 <= r1 * r1


def rect(x0, y0, x1, y1):
    return lambda x, y: x0 <= x <= x1 and y0 <= y <= y1


def rounded(x0, y0, x1, y1, r):
    def t(x, y):
        if not (x0 <= x <= x1 and y0 <= y <= y1):
            return False
        cx = min(max(x, x0 + r), x1 - r)
        cy = min(max(y, y0 + r), y1 - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
    return t


def tri(a, b, c):
    def side(p, q, x, y):
        return (q[0] - p[0]) * (y - p[1]) - (q[1] - p[1]) * (x - p[0])

    def t(x, y):
        d1, d2, d3 = side(a, b, x, y), side(b, c, x, y), side(c, a, x, y)
        return not ((d1 < 0 or d2 < 0 or d3 < 0) and (d1 > 0 or d2 > 0 or d3 > 0))
    return t


def line(a, b, w):
    (ax, ay), (bx, by) = a, b
    def t(x, y):
        dx, dy = bx - ax, by - ay
        k = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy)))
        return math.hypot(x - (ax + k * dx), y - (ay + k * dy)) <= w / 2
    return t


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
            xi, yi = pts[i]
            xj, yj = pts[j]
            if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                inside = not inside
            j = i
        return inside
    return t


def grey(c):
    g = int(0.3 * c[0] + 0.59 * c[1] + 0.11 * c[2])
    return (g, g, g, c[3])


GOLD, GOLD_LIGHT, GOLD_DARK = (245, 195, 50, 255), (255, 224, 110, 255), (196, 140, 30, 255)
GEM, GEM_LIGHT = (80, 196, 250, 255), (170, 232, 255, 255)
NOTE = (186, 120, 255, 255)
WHITE = (255, 255, 255, 255)


def coin(ox, cx, cy, r, done):
    f = grey if done else (lambda c: c)
    fill(ox, disc(cx, cy, r), f(GOLD_DARK))
    fill(ox, disc(cx, cy, r - 3), f(GOLD))
    fill(ox, ring(cx, cy, r * 0.45, r * 0.6), f(GOLD_LIGHT))


def gem(ox, done):
    f = grey if done else (lambda c: c)
    fill(ox, tri((10, 24), (54, 24), (32, 58)), f(GEM))
    fill(ox, tri((10, 24), (21, 9), (43, 9)), f(GEM_LIGHT))
    fill(ox, tri((10, 24), (43, 9), (54, 24)), f(GEM_LIGHT))


def note(ox, colour):
    fill(ox, disc(22, 46, 10), colour)
    fill(ox, rect(28, 10, 33, 46), colour)
    fill(ox, tri((33, 10), (50, 18), (33, 26)), colour)


def gift(ox, lid_up):
    body, ribbon = (232, 84, 96, 255), (255, 214, 90, 255)
    fill(ox, rect(10, 30, 54, 58), body)
    fill(ox, rect(29, 30, 35, 58), ribbon)
    dy = -12 if lid_up else 0
    fill(ox, rect(6, 20 + dy, 58, 30 + dy), body)
    fill(ox, rect(29, 20 + dy, 35, 30 + dy), ribbon)
    fill(ox, disc(25, 15 + dy, 6), ribbon)
    fill(ox, disc(39, 15 + dy, 6), ribbon)
    if lid_up:
        fill(ox, star(32, 38, 9), WHITE)


for n, name in enumerate(NAMES):
    ox = n * S
    if name in ("4", "5"):          # small coin: offered or later / collected
        coin(ox, 32, 32, 24, name == "5")
    elif name in ("8", "9"):        # big coin: a stack
        for i, (cx, cy) in enumerate(((22, 40), (42, 40), (32, 24))):
            coin(ox, cx, cy, 16, name == "9")
    elif name in ("7", "6"):        # diamond: offered / collected
        gem(ox, name == "6")
    elif name in ("15", "14"):      # song: offered / collected
        note(ox, NOTE if name == "15" else grey(NOTE))
    elif name in ("10", "11", "12", "13"):
        colour = {"10": (58, 96, 86, 255), "11": (242, 165, 65, 255), "12": (44, 50, 92, 255), "13": (120, 72, 170, 255)}[name]
        fill(ox, rounded(1, 1, 63, 63, 10), colour)
    elif name in ("gift_closed", "gift_open"):
        gift(ox, name == "gift_open")
    elif name == "box":
        fill(ox, rect(8, 24, 56, 58), (150, 92, 46, 255))
        fill(ox, rect(8, 18, 56, 28), (196, 128, 64, 255))
        fill(ox, rect(28, 18, 36, 58), GOLD)
        fill(ox, rect(24, 30, 40, 40), GOLD_LIGHT)
    elif name == "heart":
        red = (240, 70, 90, 255)
        fill(ox, disc(22, 24, 13), red)
        fill(ox, disc(42, 24, 13), red)
        fill(ox, tri((10, 30), (54, 30), (32, 56)), red)
    elif name == "lock":
        fill(ox, rect(14, 28, 50, 56), (230, 200, 90, 255))
        fill(ox, lambda x, y: 12 * 12 <= (x - 32) ** 2 + (y - 28) ** 2 <= 18 * 18 and y <= 28, (230, 200, 90, 255))
    elif name == "tick":
        green = (70, 214, 130, 255)
        fill(ox, line((12, 34), (27, 49), 9), green)
        fill(ox, line((27, 49), (53, 16), 9), green)
    elif name == "portrait":
        fill(ox, disc(32, 32, 30), (70, 80, 140, 255))
        fill(ox, disc(32, 24, 11), WHITE)
        fill(ox, lambda x, y: (x - 32) ** 2 / 400 + (y - 52) ** 2 / 196 <= 1 and y <= 60 and (x - 32) ** 2 + (y - 32) ** 2 <= 900, WHITE)
    elif name == "diamond":
        gem(ox, False)
    elif name == "coin":
        coin(ox, 32, 32, 26, False)
    elif name == "song":
        note(ox, NOTE)
    elif name == "exp":
        fill(ox, star(32, 34, 28), (120, 220, 255, 255))

out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "templates", "levels", "art")
os.makedirs(out, exist_ok=True)
write_png(os.path.join(out, "levels_icons.png"), W, H, px)
with open(os.path.join(out, "levels_icons.json"), "w") as f:
    json.dump({"texture": "levels_icons.png", "pixelsPerUnit": 100,
               "sprites": [dict({"name": n, "x": i * S, "y": 0, "w": S, "h": S}, **({"border": [14, 14, 14, 14]} if n in SLICED else {}))
                           for i, n in enumerate(NAMES)]}, f, indent=1)
    f.write("\n")


# ---- the level-reward row: a warm card lit from above, with a gold edge, and its round red badge ----
ROW_W, ROW_H, ROW_R, ROW_BORDER = 256, 160, 44, 60
ROW_TOP, ROW_BOTTOM, ROW_EDGE = (0x8A, 0x5A, 0x3C), (0x4A, 0x2C, 0x22), (0xF2, 0xC1, 0x6B)


def row_card(x, y):
    d = box_distance(x, y, ROW_W / 2, ROW_H / 2, ROW_W / 2 - 1, ROW_H / 2 - 1, ROW_R)
    if d > 0: return None
    if d > -3: return ROW_EDGE + (255,)
    t = y / ROW_H
    c = mix(ROW_TOP, ROW_BOTTOM, t)
    if t < 0.4: c = mix(c, (255, 255, 255), 0.1 * (1 - t / 0.4))
    return c + (255,)


BADGE = 64


def badge(x, y):
    r = ((x - BADGE / 2) ** 2 + (y - BADGE / 2) ** 2) ** 0.5
    if r > BADGE / 2 - 1: return None
    if r > BADGE / 2 - 5: return (255, 255, 255, 255)
    return mix((0xFF, 0x6B, 0x5E), (0xC6, 0x28, 0x28), y / BADGE) + (255,)


write_png(os.path.join(out, "gift_row.png"), ROW_W, ROW_H, smooth(ROW_W, ROW_H, row_card, 3))
with open(os.path.join(out, "gift_row.png.json"), "w") as f:
    f.write('{"border": [%d, %d, %d, %d]}\n' % (ROW_BORDER, ROW_BORDER, ROW_BORDER, ROW_BORDER))
write_png(os.path.join(out, "badge.png"), BADGE, BADGE, smooth(BADGE, BADGE, badge, 3))
with open(os.path.join(out, "LICENSE.txt"), "w") as f:
    f.write("levels_icons.png, gift_row.png and badge.png are drawn by the project's own script tools/levels/make-art.py (plain shapes); "
            "free to ship with the game.\n")
