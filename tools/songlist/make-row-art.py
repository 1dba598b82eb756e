#!/usr/bin/env python3
"""Draws the song rows' theme pictures (content/bundle_sources/mainmenu_album/*.png): a background and a play
button per theme, in plain Python (zlib PNG), so the bundle's art is made by the project."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from picturekit import png, mix, rounded

out = os.path.join(os.path.dirname(__file__), "..", "..", "content", "bundle_sources", "mainmenu_album")
os.makedirs(out, exist_ok=True)

def background(name, left, right, stripe):
    w, h = 360, 80
    def px(x, y):
        c = mix(left, right, x / (w - 1))
        # a light band near the top and a thin stripe down the left edge
        if y < h * 0.18: c = mix(c, (255, 255, 255), 0.12)
        if 6 <= x < 14: c = stripe
        return (*c, int(255 * rounded(x, y, w, h, 14)))
    png(os.path.join(out, name + ".png"), w, h, px)

def play(name, colour):
    w, h = 120, 60
    def px(x, y):
        a = rounded(x, y, w, h, 28)
        c = mix(colour, (255, 255, 255), 0.25) if y < h / 2 else colour
        return (*c, int(255 * a))
    png(os.path.join(out, name + ".png"), w, h, px)

themes = {
    "default": ((46, 53, 100), (34, 38, 74), (242, 165, 65), (67, 160, 71)),
    "coin": ((120, 86, 20), (70, 50, 14), (255, 213, 79), (249, 168, 37)),
    "ruby": ((120, 24, 60), (66, 14, 36), (255, 82, 122), (216, 27, 96)),
    "video": ((20, 80, 110), (12, 44, 64), (79, 195, 247), (3, 155, 229)),
    "vip": ((74, 32, 120), (40, 16, 70), (206, 147, 216), (142, 36, 170)),
}
for name, (left, right, stripe, button) in themes.items():
    background("row_" + name, left, right, stripe)
    play("play_" + name, button)
with open(os.path.join(out, "..", "LICENSE.txt"), "w") as f:
    f.write("Drawn by tools/songlist/make-row-art.py for this game; free to ship with it.\n")
