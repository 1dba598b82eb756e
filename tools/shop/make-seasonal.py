#!/usr/bin/env python3
"""Writes the seasonal pack's popup (content/templates/shop/christmas_pack.template.json) and the seasonal sale
popup (content/templates/shop/christmas_sale.template.json)."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, centre, fill, button, column, canvas, texts, images, writer

HERE = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates", "shop")
ICONS = "templates/shop/art/shop_icons.json#"
text = texts("#F4F1E8", "MiddleCenter")
image = images(preserve_aspect=True)
write = writer(HERE, "Written by tools/shop/make-seasonal.py. Canvas units: 1080 x 1920.")

# ---- the seasonal pack ----

PACK = "#Christmas2018Popup"
ITEMS = "Panel/Items"
ROWS = [
    ("Diamond", ICONS + "diamond_big", "600"),
    ("Coin", "templates/gameplay/effects/art/coin.png", "20000"),
    ("Gacha_Key", ICONS + "key", "15"),
    ("Life", ICONS + "life", "5"),
    ("Remove_Ads", ICONS + "noads", "NO ADS"),
    ("Unlock_SongPack", ICONS + "song", "Opera Favourites"),
]

def pack_row(kind, icon, sample):
    path = ITEMS + "/" + kind
    return {"name": kind, "active": False, "rect": {"sizeDelta": [820, 132]},
            "components": [
                {"$type": "Image", "Color": "#2B1F3F", "RaycastTarget": False},
                {"$type": "ItemView", "type": kind,
                 "view": {"$ref": path + "/Icon#Image"},
                 "txtDescription": {"$ref": path + "/Text#TextBri"}}],
            "children": [
                image("Icon", rect((0, 0.5), (0, 0.5), (100, 100), (80, 0)), "#FFFFFF", sprite=icon),
                text("Text", rect((0, 0.5), (0, 0.5), (600, 90), (470, 0)), sample, 52, align="MiddleLeft", bold=True, fit=True)]}

write("christmas_pack", {
    "name": "Christmas2018Popup",
    "rect": fill(),
    "components": canvas() + [
        {"$type": "Christmas2018Popup",
         "content": {"$ref": ITEMS + "#RectTransform"},
         "items": [{"$ref": ITEMS + "/" + k + "#ItemView"} for (k, _, _) in ROWS],
         "defaultIcon": ICONS + "song",
         "txtOldPrice": {"$ref": "Panel/OldPrice#TextBri"},
         "txtPrice": {"$ref": "Panel/Buy/Price#TextBri"},
         "txtSale": {"$ref": "Panel/Badge/Label#TextBri"}},
    ],
    "children": [
        image("Dim", fill(), "#000000B3", raycast=True),
        image("Panel", centre((940, 1480)), "#1A2B22", children=[
            image("Ribbon", rect((0, 1), (1, 1), (0, 200), (0, -100)), "#B3261E"),
            text("Title", rect((0.5, 1), (0.5, 1), (760, 110), (0, -80)), "Holiday pack", 76, "#FFE8A3", bold=True, key="SEASONAL_PACK", upper=True),
            text("Subtitle", rect((0.5, 1), (0.5, 1), (760, 60), (0, -160)), "One time only: everything at 75% off", 38, "#F4F1E8", key="SEASONAL_PACK_LINE"),
            image("Badge", rect((1, 1), (1, 1), (200, 90), (-150, -250)), "#2E7D32", children=[
                text("Label", fill(), "-75%", 52, bold=True)]),
            {"name": "Items", "rect": rect((0.5, 1), (0.5, 1), (840, 800), (0, -310), pivot=(0.5, 1)),
             "components": [column(14)],
             "children": [pack_row(*r) for r in ROWS]},
            text("OldPrice", rect((0.5, 0), (0.5, 0), (420, 70), (0, 330)), "", 46, "#9FB8A8", bold=True),
            image("Strike", rect((0.5, 0), (0.5, 0), (300, 5), (0, 330)), "#FF7EB6"),
            button("Buy", "Panel/Buy", rect((0.5, 0), (0.5, 0), (560, 150), (0, 180)), "#F2A541", PACK, "BuyItem", [
                text("Price", fill(), "", 60, "#141833", bold=True)]),
            button("Close", "Panel/Close", rect((1, 1), (1, 1), (110, 110), (-60, -60)), "#5C1A16", PACK, "OnClose", [
                text("Label", fill(), "X", 56, bold=True)]),
        ]),
    ],
}, "The seasonal pack's popup: one row per item of the pack, the struck-through and the offered price.")

# ---- the seasonal sale ----

SALE = "#ChristmasSalePopup"
ROW = "Templates/Row"
SPRITES = [("tier1DiamondPackage", "tier1DiamondPackage_sale"), ("tier2DiamondPackage", "tier2DiamondPackage_sale"),
           ("removeAds", "removeAds_sale"), ("UNLIMITED_LIFE", "UNLIMITED_LIFE_sale"),
           ("GACHA_KEY_SMALL", "GACHA_KEY_SMALL_sale"), ("GACHA_KEY_MEDIUM", "GACHA_KEY_MEDIUM_sale"),
           ("GACHA_KEY_BIG", "GACHA_KEY_BIG_sale"), ("AB_VIP_15", "AB_VIP_15_sale")] + \
          [("songpack%d_purchased" % n, "songpack%d_purchased_sale" % n) for n in range(1, 6)]

write("christmas_sale", {
    "name": "ChristmasSalePopup",
    "rect": fill(),
    "components": canvas() + [
        {"$type": "ChristmasSalePopup",
         "container": {"$ref": "Panel/List/Content#RectTransform"},
         "prefabs": {"$ref": ROW + "#ItemView"},
         "sprites": [{"name": n, "sprite": ICONS + s} for (n, s) in SPRITES]},
    ],
    "children": [
        image("Dim", fill(), "#000000B3", raycast=True),
        image("Panel", centre((980, 1500)), "#1A2B22", children=[
            image("Ribbon", rect((0, 1), (1, 1), (0, 180), (0, -90)), "#B3261E"),
            text("Title", rect((0.5, 1), (0.5, 1), (900, 110), (0, -90)), "Holiday sale", 68, "#FFE8A3", bold=True, key="SEASONAL_SALE", upper=True),
            {"name": "List", "rect": rect((0.5, 1), (0.5, 1), (900, 1120), (0, -220), pivot=(0.5, 1)),
             "children": [{"name": "Content", "rect": rect((0, 1), (1, 1), (0, 1120), pivot=(0.5, 1)),
                           "components": [column(20)]}]},
            button("Close", "Panel/Close", rect((1, 1), (1, 1), (110, 110), (-60, -60)), "#5C1A16", SALE, "OnClose", [
                text("Label", fill(), "X", 56, bold=True)]),
        ]),
        {"name": "Templates", "active": False, "rect": fill(), "children": [
            {"name": "Row", "rect": {"sizeDelta": [880, 190]},
             "components": [
                 {"$type": "Image", "Color": "#2B3F33", "RaycastTarget": False},
                 {"$type": "ItemView", "type": "sale",
                  "view": {"$ref": ROW + "/Icon#Image"},
                  "txtDescription": {"$ref": ROW + "/Title#TextBri"},
                  "txtDescription2": {"$ref": ROW + "/Percent/Label#TextBri"}}],
             "children": [
                 image("Icon", rect((0, 0.5), (0, 0.5), (120, 120), (90, 0)), "#FFFFFF", sprite=ICONS + "song"),
                 text("Title", rect((0, 0.5), (0, 0.5), (310, 130), (345, 0)), "", 36, align="MiddleLeft", bold=True, fit=True),
                 image("Percent", rect((1, 0.5), (1, 0.5), (120, 64), (-325, 0)), "#2E7D32", children=[
                     text("Label", fill(), "", 36, bold=True)]),
                 button("Buy", ROW + "/Buy", rect((1, 0.5), (1, 0.5), (220, 110), (-130, 0)), "#F2A541", ROW + "#ItemView", "Click", [
                     text("Label", fill(), "BUY", 44, "#141833", bold=True, key="1443", upper=True)]),
             ]},
        ]},
    ],
}, "The seasonal sale: one row per product of the seasonal sale list, made from the inactive row template.")
