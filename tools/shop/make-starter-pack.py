#!/usr/bin/env python3
"""Writes the starter pack's popup template (content/templates/shop/starter_pack.template.json)."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, centre, fill, button, column, canvas, texts, images, save

out = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates", "shop", "starter_pack.template.json")
ICONS = "templates/shop/art/shop_icons.json#"
ME = "#StarterPackPopUp"
text = texts("#F4F1E8", "MiddleCenter")
image = images(preserve_aspect=True)

CONTENT = "Panel/Items"

# one row template per item kind: (kind, icon, tint of the icon, sample text)
ROWS = [
    ("Diamond", ICONS + "diamond_big", "#FFFFFF", "600"),
    ("Coin", "templates/gameplay/effects/art/coin.png", "#FFFFFF", "10000"),
    ("Gacha_Key", ICONS + "key", "#FFFFFF", "5"),
    ("Life", ICONS + "life", "#FFFFFF", "5"),
    ("Life_Unlimit", ICONS + "unlimited_life", "#FFFFFF", ""),
    ("Remove_Ads", ICONS + "noads", "#FFFFFF", "NO ADS"),
    ("Unlock_SongPack", ICONS + "song", "#FFFFFF", ""),
]

def row(kind, icon, tint, sample):
    path = CONTENT + "/" + kind
    return {"name": kind, "active": False, "rect": {"sizeDelta": [820, 132]},
            "components": [
                {"$type": "Image", "Color": "#272C52", "RaycastTarget": False},
                {"$type": "ItemView", "type": kind,
                 "view": {"$ref": path + "/Icon#Image"},
                 "txtDescription": {"$ref": path + "/Text#TextBri"}}],
            "children": [
                image("Icon", rect((0, 0.5), (0, 0.5), (100, 100), (80, 0)), tint, sprite=icon),
                text("Text", rect((0, 0.5), (0, 0.5), (600, 90), (470, 0)), sample, 52, align="MiddleLeft", bold=True, fit=True)]}

doc = {
    "name": "StarterPackPopUp",
    "rect": fill(),
    "components": [
        *canvas(),
        {"$type": "StarterPackPopUp",
         "lbCountDown": {"$ref": "Panel/CountDown#TextBri"},
         "lbOldPrice": {"$ref": "Panel/OldPrice#TextBri"},
         "lbOffer": {"$ref": "Panel/Buy/Price#TextBri"},
         "noAdsObj": {"$ref": "Panel/NoAds"},
         "Items": [{"$ref": CONTENT + "/" + k + "#ItemView"} for (k, _, _, _) in ROWS],
         "AlbumSprites": [{"sprite": ICONS + "songpack" + str(n) + "_purchased_sale", "name": str(n)} for n in range(1, 6)],
         "Content": {"$ref": CONTENT + "#RectTransform"}},
    ],
    "children": [
        image("Dim", fill(), "#000000B3", raycast=True),
        image("Panel", centre((940, 1480)), "#1B1F3B", children=[
            image("Ribbon", rect((0, 1), (1, 1), (0, 200), (0, -100)), "#C2185B"),
            text("Title", rect((0.5, 1), (0.5, 1), (760, 110), (0, -80)), "Starter pack", 76, "#FFD866", bold=True, key="1440", upper=True),
            text("Subtitle", rect((0.5, 1), (0.5, 1), (760, 60), (0, -160)), "Diamonds, no ads and more", 38, "#F4F1E8", key="1445"),
            text("CountDown", rect((0.5, 1), (0.5, 1), (820, 70), (0, -250)), "-- : -- :-- ", 44, "#FF7EB6", bold=True),
            {"name": "Items", "rect": rect((0.5, 1), (0.5, 1), (840, 760), (0, -300), pivot=(0.5, 1)),
             "components": [column(14)],
             "children": [row(*r) for r in ROWS]},
            text("OldPrice", rect((0.5, 0), (0.5, 0), (420, 70), (0, 330)), "", 46, "#9AA0C8", bold=True),
            image("Strike", rect((0.5, 0), (0.5, 0), (300, 5), (0, 330)), "#FF7EB6"),
            button("Buy", "Panel/Buy", rect((0.5, 0), (0.5, 0), (560, 150), (0, 180)), "#F2A541", ME, "BuyStarterPack", [
                text("Price", fill(), "", 60, "#141833", bold=True)]),
            # the no-ads sticker on the buy button's corner
            image("NoAds", rect((0.5, 0), (0.5, 0), (190, 64), (-250, 262)), "#3949AB", children=[
                text("Label", fill(), "NO ADS", 30, bold=True, key="587", upper=True)]),
            button("Close", "Panel/Close", rect((1, 1), (1, 1), (110, 110), (-60, -60)), "#30366A", ME, "OnClose", [
                text("Label", fill(), "X", 56, bold=True)]),
        ]),
    ],
}

save(out, doc, "// The starter pack's popup: its countdown, one row per item of the pack, the old and the offered price.\n"
               "// Written by tools/shop/make-starter-pack.py. Canvas units: 1080 x 1920.\n")
