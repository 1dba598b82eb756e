#!/usr/bin/env python3
"""Writes the older play scenes' widgets: their pictures (content/sprites/older, one unit a pixel, as the older
board measures) and their templates (content/templates/gameplay/older): the continue countdown, the sprite-drawn
score, the event-box pop and the action themes' touch effects."""
import json
import math
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from picturekit import png, mix
from templatekit import rect, centre, fill, texts, canvas, writer

root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")
art = os.path.join(root, "sprites", "older")
templates = os.path.join(root, "templates")
os.makedirs(art, exist_ok=True)
SPRITES = "sprites/older/"

# 5 x 7 glyphs of the digits, a row a string
GLYPHS = {
    "0": ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
    "1": ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
    "2": ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
    "3": ["11110", "00001", "00001", "01110", "00001", "00001", "11110"],
    "4": ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
    "5": ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
    "6": ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
    "7": ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
    "8": ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
    "9": ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
    "x": ["00000", "00000", "10001", "01010", "00100", "01010", "10001"],
}
CELL = 6
LIGHT, GOLD, DARK, GLOW = (255, 250, 235), (255, 214, 102), (40, 32, 70), (150, 220, 255)


def picture(name, w, h, pixel):
    png(os.path.join(art, name + ".png"), w, h, pixel)
    with open(os.path.join(art, name + ".png.json"), "w") as f:
        f.write(json.dumps({"pixelsPerUnit": 1}) + "\n")


def glyph_pixel(rows, colour, w, h):
    """A glyph drawn in colour with a dark rim, centred in w x h."""
    gw, gh = len(rows[0]) * CELL, len(rows) * CELL
    ox, oy = (w - gw) // 2, (h - gh) // 2

    def on(x, y):
        gx, gy = (x - ox) // CELL, (y - oy) // CELL
        return 0 <= gx < len(rows[0]) and 0 <= gy < len(rows) and x >= ox and y >= oy and rows[gy][gx] == "1"

    def pixel(x, y):
        if on(x, y): return colour + (255,)
        if any(on(x + dx, y + dy) for dx in (-2, 0, 2) for dy in (-2, 0, 2)): return DARK + (255,)
        return (0, 0, 0, 0)
    return pixel


# ---- digits of the score, and the blank ----
for d in "0123456789":
    picture("digit_" + d, 40, 52, glyph_pixel(GLYPHS[d], LIGHT, 40, 52))
picture("digit_blank", 40, 52, lambda x, y: (0, 0, 0, 0))

# ---- the countdown ring and its track ----
def ring(colour, alpha):
    def pixel(x, y):
        r = math.hypot(x - 127.5, y - 127.5)
        a = max(0.0, min(1.0, min(r - 100, 124 - r) + 0.5))
        return colour + (int(alpha * a),)
    return pixel
picture("countdown_ring", 256, 256, ring(GOLD, 255))
picture("countdown_track", 256, 256, ring(LIGHT, 70))

# ---- the event box, its banner and the banner's counts ----
def box(x, y):
    if 8 <= x < 88 and 30 <= y < 88:
        ribbon = 42 <= x < 54 or 52 <= y < 62
        return (GOLD if ribbon else (214, 72, 96)) + (255,)
    if 4 <= x < 92 and 18 <= y < 32:
        return (GOLD if 42 <= x < 54 else (236, 98, 120)) + (255,)
    if 28 <= x < 68 and 6 <= y < 18 and abs(x - 48) > 6:
        return GOLD + (255,)
    return (0, 0, 0, 0)
picture("event_box", 96, 96, box)

def banner(x, y):
    inside = 10 <= x < 350 and 10 <= y < 90
    if not inside: return (0, 0, 0, 0)
    return mix((94, 40, 150), (60, 24, 110), (y - 10) / 80) + (230,)
picture("event_banner", 360, 100, banner)
for n in range(4):
    rows_x, rows_n = GLYPHS["x"], GLYPHS[str(n)]
    both = [a + "0" + b for a, b in zip(rows_x, rows_n)]
    picture("event_count_%d" % n, 80, 52, glyph_pixel(both, GOLD, 80, 52))

# ---- touch effects ----
def flash(x, y):
    r = math.hypot(x - 63.5, y - 63.5) / 64
    return GLOW + (int(255 * max(0.0, 1 - r) ** 2),)
picture("touch_flash", 128, 128, flash)

def column(x, y):
    across = 1 - abs(x - 47.5) / 48
    along = 1 - abs(y - 79.5) / 80
    return GLOW + (int(255 * max(0.0, across) ** 1.5 * max(0.0, along) ** 0.5),)
picture("touch_long", 96, 160, column)

with open(os.path.join(art, "LICENSE.md"), "w") as f:
    f.write("The pictures here are drawn by the project's own script tools/gameplay/make-older-widgets.py (plain\n"
            "shapes and a 5 x 7 digit font of its own); free to ship with the game.\n")

# ---- templates ----
write = writer(templates, "Written by tools/gameplay/make-older-widgets.py. Older board units: one a pixel of 1080 x 1920.")
text = texts("#FFF4D0", "MiddleCenter")


def sprite(name, order, colour=None, active=True, extra=(), pos=None, children=None):
    r = {"$type": "SpriteRenderer", "Sprite": SPRITES + name + ".png", "SortingOrder": order}
    if colour: r["Color"] = colour
    o = {"name": name, "components": [r] + list(extra)}
    if pos: o["position"] = list(pos)
    if not active: o["active"] = False
    if children: o["children"] = children
    return o


# the continue popup's countdown: a ring filling over the time and the seconds left in it
write("gameplay/older/countdown", {
    "name": "CountdownView", "rect": fill(),
    "components": [*canvas(), {"$type": "CountdownView",
                               "lbCountdown": {"$ref": "Ring/Seconds#UILabel"}, "spriteCountdown": {"$ref": "Ring/Fill#UIFilledSprite"}}],
    "children": [{"name": "Ring", "rect": centre((300, 300)), "children": [
        {"name": "Track", "rect": fill(), "components": [{"$type": "Image", "Sprite": SPRITES + "countdown_track.png", "RaycastTarget": False}]},
        {"name": "Fill", "rect": fill(), "components": [
            {"$type": "Image", "Sprite": SPRITES + "countdown_ring.png", "Type": "Filled", "FillMethod": "Radial360",
             "FillOrigin": 2, "FillClockwise": True, "FillAmount": 0, "RaycastTarget": False},
            {"$type": "UIFilledSprite"}]},
        dict(text("Seconds", fill(), "8", 120, bold=True), components=text("Seconds", fill(), "8", 120, bold=True)["components"] + [{"$type": "UILabel"}]),
    ]}],
}, "The older continue popups' countdown.")

# the sprite-drawn score: nine digit places made from the template digit
digit_numbers = [SPRITES + "digit_%d.png" % d for d in range(10)] + [SPRITES + "digit_blank.png"]
write("gameplay/older/sprite_number", {
    "name": "SpriteNumber", "position": [0, 760],
    "components": [{"$type": "SpriteNumberGeneric", "genaricNumber": {"$ref": "Digit"}, "limitNumberColumn": 9,
                    "defaultNumber": 0, "spaceAmongNumber": 40}],
    "children": [dict(sprite("digit_blank", 80, active=False, extra=[{"$type": "SpriteNumberItem", "numbers": digit_numbers,
                                                                   "render": {"$ref": "Digit#SpriteRenderer"}}]), name="Digit")],
}, "The older board's sprite-drawn score.")

# the event box's pop: three boxes, and the banner with the game's box count
boxes = [dict(sprite("event_box", 90, active=False, extra=[{"$type": "BoxAnimation", "rise": 160}]), name="Box%d" % i) for i in range(1, 4)]
show = {"$type": "Animator", "Clips": [{"Name": "Show", "Length": 1.6, "Loop": False, "Tracks": [
    {"Path": "", "Property": "localScale", "Keys": [{"Time": 0, "Value": [0.6, 0.6]}, {"Time": 0.15, "Value": [1.1, 1.1]}, {"Time": 0.25, "Value": [1, 1]}]},
    {"Path": "", "Property": "active", "Keys": [{"Time": 0, "Value": [1]}, {"Time": 1.6, "Value": [0]}]}]}],
    "States": [{"Name": "Idle"}, {"Name": "Show", "Clip": "Show"}], "DefaultState": "Idle", "RealTime": False}
write("gameplay/older/event_box", {
    "name": "EventBoxInGame",
    "components": [{"$type": "EventBoxInGameController",
                    "listAnm": [{"$ref": "Boxes/Box%d#BoxAnimation" % i} for i in range(1, 4)],
                    "showBoxCollected": {"$ref": "Banner#Animator"}, "showState": "Show",
                    "text": {"$ref": "Banner/Count#SpriteRenderer"},
                    "sps": [SPRITES + "event_count_%d.png" % n for n in range(4)]}],
    "children": [
        {"name": "Boxes", "children": boxes},
        dict(sprite("event_banner", 95, active=False, pos=(0, 620), extra=[show], children=[
            sprite("event_box", 96, pos=(-110, 0)),
            dict(sprite("event_count_0", 96, pos=(40, 0)), name="Count")]), name="Banner"),
    ],
}, "The older board's event-box pop and its banner.")

# the action themes' touch effects: four flashes for taps, three for held long tiles
simple = [dict(sprite("touch_flash", 85, active=False), name="Simple%d" % i) for i in range(1, 5)]
longs = [dict(sprite("touch_long", 85, active=False), name="Long%d" % i) for i in range(1, 4)]
write("gameplay/older/touch_effects", {
    "name": "EffectTouchPopular",
    "components": [{"$type": "EffectTouchPopularController",
                    "effectSimpleNotes": [{"$ref": "Simple%d" % i} for i in range(1, 5)],
                    "effectMultiNotes": [{"$ref": "Long%d" % i} for i in range(1, 4)],
                    "AddYNoMulti": 0}],
    "children": simple + longs,
}, "The action themes' touch effects.")
