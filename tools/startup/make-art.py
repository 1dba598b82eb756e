#!/usr/bin/env python3
"""Draws the splash's emblem (plain shapes, smoothed edges) into content/templates/startup/art: four lanes of a
board on a rounded panel, a dark tile falling in each, the third one struck on the perfect line."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from picturekit import write_png, rounded

W, H = 420, 280
SUB = 3
PANEL, LANE, TILE, HIT, LINE = (0x27, 0x2C, 0x52), (0x33, 0x39, 0x6B), (0x14, 0x17, 0x30), (0xF2, 0xA5, 0x41), (0xFF, 0xE3, 0xA3)
LANE_W, GAP, PAD = 90, 10, 20
LINE_Y = 200
# each lane's tile: its top and bottom
TILES = [(46, 156), (-40, 70), (150, 260), (80, 190)]


def colour_at(x, y):
    """The colour and cover (0..1) of a point of the picture."""
    a = rounded(x, y, W, H, 36)
    if a <= 0: return None, 0
    c = PANEL
    for lane in range(4):
        x0 = PAD + lane * (LANE_W + GAP)
        if x0 <= x < x0 + LANE_W and PAD <= y < H - PAD:
            c = LANE
            top, bottom = TILES[lane]
            if top <= y < bottom and rounded(x - x0, y - top, LANE_W, bottom - top, 12) > 0:
                c = HIT if lane == 2 else TILE
    if LINE_Y - 3 <= y < LINE_Y + 3 and PAD <= x < W - PAD and c != HIT: c = LINE
    return c, a


px = bytearray(W * H * 4)
for y in range(H):
    for x in range(W):
        acc = [0.0, 0.0, 0.0]
        cover = 0.0
        for sy in range(SUB):
            for sx in range(SUB):
                c, a = colour_at(x + (sx + 0.5) / SUB - 0.5, y + (sy + 0.5) / SUB - 0.5)
                if c is None: continue
                for k in range(3): acc[k] += c[k] * a
                cover += a
        if cover:
            i = (y * W + x) * 4
            px[i:i + 4] = bytes([int(acc[0] / cover), int(acc[1] / cover), int(acc[2] / cover), round(255 * cover / (SUB * SUB))])

out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "templates", "startup", "art")
os.makedirs(out, exist_ok=True)
write_png(os.path.join(out, "emblem.png"), W, H, px)
with open(os.path.join(out, "LICENSE.txt"), "w") as f:
    f.write("emblem.png is drawn by the project's own script, tools/startup/make-art.py (plain shapes); free to ship with the game.\n")
