#!/usr/bin/env python3
"""Draws the song rows' theme pictures (content/bundle_sources/mainmenu_album/*.png): a background and a play
button per theme, in plain Python (zlib PNG), so the bundle's art is made by the project."""
import os, struct, zlib

out = os.path.join(os.path.dirname(__file__), "..", "..", "content", "bundle_sources", "mainmenu_album")
os.makedirs(out, exist_ok=True)

def png(path, w, h, pixel):
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        for x in range(w):
            raw.extend(pixel(x, y))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)

def mix(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))

def rounded(x, y, w, h, r):
    cx = min(max(x, r), w - 1 - r)
    cy = min(max(y, r), h - 1 - r)
    d = ((x - cx) ** 2 + (y - cy) ** 2) ** 0.5
    return max(0.0, min(1.0, r - d + 0.5))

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
    f.write("The song-list bundles: pictures drawn by tools/songlist/make-row-art.py and templates written for this game; free to ship with it.\n")
