#!/usr/bin/env python3
"""Draws the pictures the battle mode ships: the room chat's faces (content/sprites/online/emoji/e01.png ...
e08.png), round faces in plain shapes, each of its own colour and mouth; and the battle strip's digits
(content/sprites/online/digits/0.png ... 9.png), seven bars each."""
import math, os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from picturekit import png

out = os.path.join(os.path.dirname(__file__), "..", "..", "content", "sprites", "online", "emoji")
S = 96

FACES = [
    ((255, 206, 84), "smile"), ((255, 160, 90), "grin"), ((130, 200, 255), "sad"), ((255, 120, 120), "angry"),
    ((180, 230, 140), "flat"), ((220, 170, 255), "wow"), ((255, 225, 120), "wink"), ((255, 190, 200), "love"),
]


def face(colour, mouth):
    c = S / 2
    r = S * 0.45

    def pixel(x, y):
        dx, dy = x + 0.5 - c, y + 0.5 - c
        d = math.hypot(dx, dy)
        if d > r + 0.5: return (0, 0, 0, 0)
        a = int(255 * max(0.0, min(1.0, r + 0.5 - d)))
        ink = (40, 30, 50, a)
        # eyes
        for ex in (-0.35, 0.35):
            if mouth == "wink" and ex > 0:
                if abs(dy + r * 0.2) < 2.5 and abs(dx - ex * r) < r * 0.14: return ink
                continue
            if math.hypot(dx - ex * r, dy + r * 0.2) < r * 0.1: return ink
        # mouths
        my = dy - r * 0.3
        if mouth in ("smile", "wink", "love"):
            if abs(math.hypot(dx, dy - r * 0.05) - r * 0.45) < 2.5 and dy > r * 0.2: return ink
        elif mouth == "grin":
            if abs(dx) < r * 0.45 and 0 < my < r * 0.22 and my < r * 0.22 - (dx / r) ** 2 * r * 0.5: return ink
        elif mouth == "sad":
            if abs(math.hypot(dx, dy - r * 0.75) - r * 0.35) < 2.5 and dy < r * 0.55: return ink
        elif mouth == "angry":
            if abs(my) < 2.5 and abs(dx) < r * 0.35: return ink
            if abs((dy + r * 0.38) + (abs(dx) - r * 0.35) * 0.5) < 2 and r * 0.2 < abs(dx) < r * 0.55: return ink
        elif mouth == "flat":
            if abs(my) < 2.5 and abs(dx) < r * 0.3: return ink
        elif mouth == "wow":
            if abs(math.hypot(dx, my) - r * 0.14) < 2.5: return ink
        if mouth == "love":
            for ex in (-0.55, 0.55):
                if math.hypot(dx - ex * r, dy - r * 0.15) < r * 0.1: return (255, 110, 140, a)
        return (*colour, a)
    return pixel


os.makedirs(out, exist_ok=True)
for n, (colour, mouth) in enumerate(FACES, start=1):
    png(os.path.join(out, "e%02d.png" % n), S, S, face(colour, mouth))
with open(os.path.join(out, "LICENSE.md"), "w", encoding="utf-8") as f:
    f.write("The pictures here are drawn by the project's own script tools/online/make-art.py (plain shapes); free to\n"
            "ship with the game.\n")


# ---- the battle strip's digits: seven bars, lit by digit ----

DW, DH, BAR = 40, 64, 7
# bars: top, upper left, upper right, middle, lower left, lower right, bottom
LIT = ["1110111", "0010010", "1011101", "1011011", "0111010", "1101011", "1101111", "1010010", "1111111", "1111011"]


def digit(d):
    on = LIT[d]
    m = DH // 2

    def pixel(x, y):
        bars = [
            (on[0] == "1", BAR <= x < DW - BAR and 0 <= y < BAR),
            (on[1] == "1", 0 <= x < BAR and BAR <= y < m),
            (on[2] == "1", DW - BAR <= x < DW and BAR <= y < m),
            (on[3] == "1", BAR <= x < DW - BAR and m - BAR // 2 <= y < m + BAR - BAR // 2),
            (on[4] == "1", 0 <= x < BAR and m <= y < DH - BAR),
            (on[5] == "1", DW - BAR <= x < DW and m <= y < DH - BAR),
            (on[6] == "1", BAR <= x < DW - BAR and DH - BAR <= y < DH),
        ]
        return (255, 255, 255, 255) if any(lit and inside for lit, inside in bars) else (0, 0, 0, 0)
    return pixel


digits = os.path.join(out, "..", "digits")
os.makedirs(digits, exist_ok=True)
for d in range(10):
    png(os.path.join(digits, "%d.png" % d), DW, DH, digit(d))
    with open(os.path.join(digits, "%d.png.json" % d), "w", encoding="utf-8") as f:
        f.write('{"pixelsPerUnit":100}\n')
with open(os.path.join(digits, "LICENSE.md"), "w", encoding="utf-8") as f:
    f.write("The pictures here are drawn by the project's own script tools/online/make-art.py (plain bars); free to\n"
            "ship with the game.\n")
