#!/usr/bin/env python3
"""Draws the pictures of the in-level effects, star bar, bonus boxes and title banner.

Run from this folder with Debian's python3-pil: /usr/bin/python3 make_art.py
Text is drawn with the project's shipped DejaVu Sans Bold (content/fonts).
"""
import json, math, os
from PIL import Image, ImageDraw, ImageFilter, ImageFont

HERE = os.path.dirname(os.path.abspath(__file__))
FONT = os.path.join(HERE, "..", "..", "..", "..", "fonts", "DejaVuSans-Bold.ttf")
S = 4  # drawn at 4x, then scaled down for smooth edges


def save(img, name, ppu=100, pivot=None, border=None):
    img.save(os.path.join(HERE, name))
    meta = {"pixelsPerUnit": ppu}
    if pivot: meta["pivot"] = pivot
    if border: meta["border"] = border
    with open(os.path.join(HERE, name + ".json"), "w") as f:
        json.dump(meta, f)


def canvas(w, h):
    return Image.new("RGBA", (w * S, h * S), (0, 0, 0, 0))


def down(img):
    return img.resize((img.width // S, img.height // S), Image.LANCZOS)


def star_points(cx, cy, r_out, r_in, n=5):
    pts = []
    for i in range(2 * n):
        r = r_out if i % 2 == 0 else r_in
        a = -math.pi / 2 + i * math.pi / n
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def star(fill, outline):
    img = canvas(96, 96); d = ImageDraw.Draw(img)
    d.polygon(star_points(48 * S, 50 * S, 46 * S, 19 * S), fill=outline)
    d.polygon(star_points(48 * S, 50 * S, 38 * S, 15 * S), fill=fill)
    return down(img)


def crown(fill, outline):
    img = canvas(96, 96); d = ImageDraw.Draw(img)
    def shape(inset):
        i = inset * S
        return [(8 * S + i, 80 * S - i), (4 * S + i, 26 * S + i), (28 * S, 50 * S), (48 * S, 14 * S + i),
                (68 * S, 50 * S), (92 * S - i, 26 * S + i), (88 * S - i, 80 * S - i)]
    d.polygon(shape(0), fill=outline)
    d.polygon(shape(6), fill=fill)
    for x in (4, 48, 92):
        d.ellipse([(x - 7) * S, (18 if x == 48 else 20) * S - 7 * S, (x + 7) * S, (18 if x == 48 else 20) * S + 7 * S], fill=outline)
    return down(img)


def rounded(w, h, r, fill):
    img = canvas(w, h); d = ImageDraw.Draw(img)
    d.rounded_rectangle([0, 0, w * S - 1, h * S - 1], radius=r * S, fill=fill)
    return down(img)


def glow(size, color=(255, 255, 255)):
    img = Image.new("RGBA", (size, size), color + (0,))
    px = img.load(); c = (size - 1) / 2
    for y in range(size):
        for x in range(size):
            t = max(0.0, 1 - math.hypot(x - c, y - c) / c)
            px[x, y] = color + (int(255 * t * t),)
    return img


def text_image(text, size, fill, outline, stroke, pad=8):
    font = ImageFont.truetype(FONT, size * S)
    probe = ImageDraw.Draw(Image.new("RGBA", (1, 1)))
    box = probe.textbbox((0, 0), text, font=font, stroke_width=stroke * S)
    w = (box[2] - box[0]) // S + 2 * pad; h = (box[3] - box[1]) // S + 2 * pad
    img = canvas(w, h); d = ImageDraw.Draw(img)
    d.text((pad * S - box[0], pad * S - box[1]), text, font=font, fill=fill, stroke_width=stroke * S, stroke_fill=outline)
    return down(img)


def atlas(name, sets, cell_w, cell_h, ppu):
    """Each set: (prefix, characters, fill, outline); one row per set, one cell per character."""
    rows = len(sets); cols = max(len(s[1]) for s in sets)
    sheet = Image.new("RGBA", (cols * cell_w, rows * cell_h), (0, 0, 0, 0))
    sprites = []
    font = ImageFont.truetype(FONT, int(cell_h * 0.78) * S)
    for r, (prefix, chars, fill, outline) in enumerate(sets):
        for c, ch in enumerate(chars):
            cell = canvas(cell_w, cell_h); d = ImageDraw.Draw(cell)
            d.text((cell_w * S / 2, cell_h * S / 2), ch, font=font, fill=fill, anchor="mm", stroke_width=3 * S, stroke_fill=outline)
            sheet.paste(down(cell), (c * cell_w, r * cell_h))
            label = {"+": "plus", "x": "x"}.get(ch, ch)
            sprites.append({"name": f"{prefix}_{label}", "x": c * cell_w, "y": r * cell_h, "w": cell_w, "h": cell_h})
    sheet.save(os.path.join(HERE, name + ".png"))
    with open(os.path.join(HERE, name + ".json"), "w") as f:
        json.dump({"texture": name + ".png", "pixelsPerUnit": ppu, "sprites": sprites}, f, indent=1)


GOLD = (255, 200, 40, 255); GOLD_DARK = (150, 90, 0, 255)
GREY = (150, 156, 172, 255); GREY_DARK = (70, 76, 96, 255)
INK = (20, 22, 31, 255)

save(star((255, 205, 50, 255), GOLD_DARK), "star_on.png", ppu=160)
save(star(GREY, GREY_DARK), "star_off.png", ppu=160)
save(crown((255, 215, 70, 255), GOLD_DARK), "crown_on.png", ppu=160)
save(crown(GREY, GREY_DARK), "crown_off.png", ppu=160)
save(rounded(64, 32, 16, (27, 31, 59, 220)), "bar_back.png", ppu=100, border=[15, 15, 15, 15])
fill = rounded(64, 24, 12, GOLD)
save(fill, "bar_fill.png", ppu=100, pivot=[0, 0.5], border=[11, 11, 11, 11])
save(glow(128), "glow.png", ppu=128)
save(text_image("PERFECT", 64, (255, 232, 90, 255), (200, 40, 90, 255), 5), "label_perfect.png", ppu=120)
save(text_image("GREAT", 64, (120, 230, 255, 255), (20, 70, 160, 255), 5), "label_great.png", ppu=120)
save(text_image("COOL", 64, (150, 240, 140, 255), (20, 110, 50, 255), 5), "label_cool.png", ppu=120)
save(Image.new("RGBA", (8, 8), (0, 0, 0, 0)), "label_plain.png", ppu=120)

# Line flash on the judgement line.
flash = Image.new("RGBA", (256, 32), (255, 255, 255, 0)); px = flash.load()
for y in range(32):
    for x in range(256):
        t = (1 - abs(y - 15.5) / 16) * (1 - abs(x - 127.5) / 128) ** 0.5
        px[x, y] = (255, 255, 255, int(255 * max(0, t) ** 2))
save(flash, "line_flash.png", ppu=100)

# Coin and gift box.
coin = canvas(96, 96); d = ImageDraw.Draw(coin)
d.ellipse([4 * S, 4 * S, 92 * S, 92 * S], fill=GOLD_DARK); d.ellipse([12 * S, 12 * S, 84 * S, 84 * S], fill=GOLD)
d.text((48 * S, 50 * S), "$", font=ImageFont.truetype(FONT, 52 * S), fill=GOLD_DARK, anchor="mm")
save(down(coin), "coin.png", ppu=160)


def gift(w, h):
    img = canvas(w, h); d = ImageDraw.Draw(img)
    bw = w * 0.8; bx = (w - bw) / 2; top = h * 0.38
    d.rounded_rectangle([bx * S, top * S, (bx + bw) * S, (h - 4) * S], radius=6 * S, fill=(232, 64, 90, 255))
    d.rounded_rectangle([(bx - 4) * S, (top - h * 0.14) * S, (bx + bw + 4) * S, (top + 4) * S], radius=6 * S, fill=(250, 90, 110, 255))
    rib = w * 0.14
    d.rectangle([(w / 2 - rib / 2) * S, (top - h * 0.14) * S, (w / 2 + rib / 2) * S, (h - 4) * S], fill=GOLD)
    d.ellipse([(w / 2 - w * 0.3) * S, (top - h * 0.36) * S, (w / 2) * S, (top - h * 0.12) * S], outline=GOLD, width=int(rib * S / 2))
    d.ellipse([(w / 2) * S, (top - h * 0.36) * S, (w / 2 + w * 0.3) * S, (top - h * 0.12) * S], outline=GOLD, width=int(rib * S / 2))
    return down(img)


save(gift(96, 96), "box_icon.png", ppu=128)
tile = Image.new("RGBA", (135, 240), (0, 0, 0, 0))
tile.paste(rounded(135, 240, 14, (255, 214, 90, 120)), (0, 0))
g = gift(100, 100); tile.alpha_composite(g, (18, 70))
save(tile, "box_tile.png", ppu=50, pivot=[0.5, 0])

# Three-star celebration: a golden burst.
burst = canvas(256, 256); d = ImageDraw.Draw(burst); c = 128 * S
for i in range(16):
    a = i * math.pi / 8
    d.polygon([(c, c), (c + 130 * S * math.cos(a - 0.09), c + 130 * S * math.sin(a - 0.09)),
               (c + 130 * S * math.cos(a + 0.09), c + 130 * S * math.sin(a + 0.09))], fill=(255, 220, 90, 110))
b = down(burst)
for k, x in enumerate((64, 128, 192)):
    s = star((255, 205, 50, 255), GOLD_DARK).resize((72, 72), Image.LANCZOS)
    b.alpha_composite(s, (x - 36, 92 if k != 1 else 80))
save(b, "endless.png", ppu=40)

# Banner: a rounded panel (tinted by the banner) and the video marker.
save(rounded(96, 96, 28, (255, 255, 255, 255)), "panel.png", ppu=100, border=[32, 32, 32, 32])
vid = canvas(64, 64); d = ImageDraw.Draw(vid)
d.ellipse([2 * S, 2 * S, 62 * S, 62 * S], fill=(232, 64, 90, 255))
d.polygon([(25 * S, 18 * S), (25 * S, 46 * S), (47 * S, 32 * S)], fill=(255, 255, 255, 255))
save(down(vid), "video_icon.png", ppu=100)

atlas("digits", [
    ("bonus", "0123456789+", (255, 255, 255, 255), INK),
    ("streak1", "0123456789x", (255, 255, 255, 255), (200, 40, 90, 255)),
    ("streak2", "0123456789x", (255, 220, 80, 255), (190, 60, 20, 255)),
    ("streak3", "0123456789x", (255, 120, 220, 255), (90, 20, 140, 255)),
    ("coin", "0123456789+", (255, 214, 60, 255), GOLD_DARK),
], 48, 64, 128)
