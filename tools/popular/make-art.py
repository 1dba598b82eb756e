#!/usr/bin/env python3
"""Paints the popular album's pictures: the piece the quests pay (content/templates/popular/art/piece.png) and the
album promotion's background (content/bundle_sources/popular_promote/promote_background.png, built into the
"popular/promote" bundle by tools/make-themes.sh)."""
import math
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from picturekit import png, mix

root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")
art = os.path.join(root, "templates", "popular", "art")
promote = os.path.join(root, "bundle_sources", "popular_promote")
os.makedirs(art, exist_ok=True)
os.makedirs(promote, exist_ok=True)


def piece_cover(x, y):
    """How much of pixel (x, y) of the 96 x 96 piece lies inside it: a rounded square with a knob on top and one
    on the right, as a jigsaw piece has."""
    def disc(cx, cy, r):
        return max(0.0, min(1.0, r - math.hypot(x + 0.5 - cx, y + 0.5 - cy) + 0.5))
    # the body: 16..76 square with rounded corners
    cx, cy = min(max(x + 0.5, 26), 66), min(max(y + 0.5, 30), 70)
    body = max(0.0, min(1.0, 10 - math.hypot(x + 0.5 - cx, y + 0.5 - cy) + 0.5))
    return max(body, disc(46, 18, 12), disc(80, 50, 12))


GOLD_TOP, GOLD_BOTTOM, EDGE = (255, 226, 120), (232, 140, 32), (150, 78, 10)


def piece(x, y):
    a = piece_cover(x, y)
    if a <= 0:
        return (0, 0, 0, 0)
    # a darker rim where the shape ends, a light gloss top left
    inner = min(piece_cover(x - 3, y - 3), piece_cover(x + 3, y + 3), piece_cover(x - 3, y + 3), piece_cover(x + 3, y - 3))
    c = mix(GOLD_TOP, GOLD_BOTTOM, (x + y) / 170)
    c = mix(EDGE, c, inner)
    gloss = max(0.0, 1 - math.hypot(x - 34, y - 38) / 22) * 0.5
    c = mix(c, (255, 255, 240), gloss)
    return (*c, int(255 * a))


png(os.path.join(art, "piece.png"), 96, 96, piece)

W, H = 450, 600
TOP, BOTTOM = (214, 51, 132), (38, 16, 72)
NOTES = [(90, 120, 34), (330, 90, 26), (380, 300, 40), (70, 420, 30), (250, 520, 22), (200, 230, 18)]


def background(x, y):
    c = mix(TOP, BOTTOM, (0.8 * y + 0.2 * x) / H)
    # soft lights, then notes: a round head and a stem
    for i, (nx, ny, r) in enumerate(NOTES):
        glow = max(0.0, 1 - math.hypot(x - nx, y - ny) / (r * 3)) * 0.18
        c = mix(c, (255, 200, 240), glow)
        head = max(0.0, min(1.0, r * 0.45 - math.hypot((x - nx) * 0.8, y - ny) + 0.5))
        stem = 1.0 if nx + r * 0.3 <= x <= nx + r * 0.3 + 3 and ny - r * 1.6 <= y <= ny else 0.0
        c = mix(c, (255, 236, 250), max(head, stem) * 0.55)
    return (*c, 255)


png(os.path.join(promote, "promote_background.png"), W, H, background)
