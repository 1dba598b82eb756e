#!/usr/bin/env python3
"""Draws the pictures of the albums sold in the shop's Offer tab (plain shapes, smoothed edges) into
content/templates/shop/art/album_offers: per album a card in its two colours and a price button in a deep shade of
them (both stretch by their rounded ends), and the play sign the cards share."""
import json, os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from picturekit import write_png, smooth, mix, box_distance

# the albums with an offer look: id, top colour, bottom colour (the game picks each by its id and sets its price colour)
ALBUMS = [
    (1, (0x8E, 0x2D, 0xE2), (0x4A, 0x00, 0xE0)),
    (2, (0xC0, 0x39, 0x2B), (0x6D, 0x1A, 0x36)),
    (3, (0xF3, 0x9C, 0x12), (0x9A, 0x4B, 0x12)),
    (9, (0xD6, 0x33, 0x84), (0x5B, 0x1A, 0x5E)),
    (11, (0x2E, 0x8B, 0x57), (0x12, 0x40, 0x35)),
    (12, (0x2E, 0x6F, 0xD6), (0x1B, 0x2A, 0x6B)),
    (13, (0x16, 0xA3, 0xA3), (0x0B, 0x46, 0x50)),
]
WHITE, BLACK = (255, 255, 255), (0, 0, 0)
CARD_W, CARD_H, CARD_R, CARD_BORDER = 256, 128, 40, 48
BUTTON_W, BUTTON_H, BUTTON_BORDER = 160, 96, 46
PLAY = 128
G = 2


def card(top, bottom):
    def at(x, y):
        if box_distance(x, y, CARD_W / 2, CARD_H / 2, CARD_W / 2 - 1, CARD_H / 2 - 1, CARD_R) > 0: return None
        t = y / CARD_H
        c = mix(top, bottom, t)
        # a soft light over the upper part and a thin bright edge along the top, as the album cards have
        if t < 0.45: c = mix(c, WHITE, 0.14 * (1 - t / 0.45))
        if box_distance(x, y, CARD_W / 2, CARD_H / 2, CARD_W / 2 - 4, CARD_H / 2 - 4, CARD_R - 3) > 0 and t < 0.5:
            c = mix(c, WHITE, 0.35)
        return c + (255,)
    return at


def button(top, bottom):
    deep = mix(bottom, BLACK, 0.45)
    rim = mix(top, WHITE, 0.45)
    def at(x, y):
        d = box_distance(x, y, BUTTON_W / 2, BUTTON_H / 2, BUTTON_W / 2 - 1, BUTTON_H / 2 - 1, BUTTON_H / 2 - 1)
        if d > 0: return None
        if d > -4: return rim + (255,)
        c = mix(mix(deep, WHITE, 0.1), deep, y / BUTTON_H)
        return c + (255,)
    return at


TRIANGLE = [(0.39, 0.28), (0.39, 0.72), (0.74, 0.5)]


def in_triangle(u, v):
    signs = []
    for (ax, ay), (bx, by) in zip(TRIANGLE, TRIANGLE[1:] + TRIANGLE[:1]):
        signs.append((bx - ax) * (v - ay) - (by - ay) * (u - ax) >= 0)
    return all(signs) or not any(signs)


def play(x, y):
    u, v = x / PLAY, y / PLAY
    r = ((u - 0.5) ** 2 + (v - 0.5) ** 2) ** 0.5
    if 0.40 <= r <= 0.47 or in_triangle(u, v): return WHITE + (255,)
    return None


pictures = []
for album, top, bottom in ALBUMS:
    pictures.append(("card_%d" % album, CARD_W, CARD_H, card(top, bottom), CARD_BORDER))
    pictures.append(("button_%d" % album, BUTTON_W, BUTTON_H, button(top, bottom), BUTTON_BORDER))
pictures.append(("play", PLAY, PLAY, play, 0))

# one row of pictures, each in a clear gutter so smoothing never picks up its neighbour
W = sum(w + 2 * G for _, w, _, _, _ in pictures)
H = max(h for _, _, h, _, _ in pictures) + 2 * G
px = bytearray(W * H * 4)
sprites = []
x0 = 0
for name, w, h, draw, border in pictures:
    one = smooth(w, h, draw, 3)
    for y in range(h):
        i = ((y + G) * W + x0 + G) * 4
        px[i:i + w * 4] = one[y * w * 4:(y + 1) * w * 4]
    sprite = {"name": name, "x": x0 + G, "y": G, "w": w, "h": h}
    if border: sprite["border"] = [border, border, border, border] if h > 2 * border else [border, h // 2 - 1, border, h // 2 - 1]
    sprites.append(sprite)
    x0 += w + 2 * G

out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "templates", "shop", "art")
os.makedirs(out, exist_ok=True)
write_png(os.path.join(out, "album_offers.png"), W, H, px)
with open(os.path.join(out, "album_offers.json"), "w") as f:
    json.dump({"texture": "album_offers.png", "pixelsPerUnit": 100, "sprites": sprites}, f, indent=1)
    f.write("\n")
with open(os.path.join(out, "LICENSE.txt"), "w") as f:
    f.write("shop_icons.png is the chest art's rewards sheet with a key added, drawn by the project's own script (plain shapes); "
            "album_offers.png is drawn by tools/shop/make-offer-art.py (plain shapes); free to ship with the game.\n")
