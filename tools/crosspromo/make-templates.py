#!/usr/bin/env python3
"""Writes the cross-promotion templates: the more-games popup (content/templates/crosspromo) and the song list's
CROSS row (content/templates/songlist/rows/CROSS), which the settings screen carries too."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, fill, text, canvas, writer

content = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates")
FULL = fill()
write = writer(content, "Written by tools/crosspromo/make-templates.py. Canvas units: 1080 x 1920.")

# ---- the more-games popup: a dimmed screen, a panel with the title, the banners' scrolling grid, a close button
LIST = "Panel/List"
ITEM = LIST + "/Content/Item"
write("crosspromo/cross_promotion_popup", {
    "name": "CrossPromotionPopup", "rect": FULL,
    "components": [
        *canvas(),
        {"$type": "CrossPromotionPopup", "itemCross": {"$ref": ITEM + "#ItemCrossPromotion"}, "content": {"$ref": LIST + "/Content"}},
    ],
    "children": [
        {"name": "Dim", "rect": FULL, "components": [{"$type": "Image", "Color": "#000000B0"}]},
        {"name": "Panel", "rect": rect((0.5, 0.5), (0.5, 0.5), (960, 1500)),
         "components": [{"$type": "Image", "Color": "#2E3359"}],
         "children": [
             text("Title", rect((0, 1), (1, 1), (-60, 130), (0, -30), pivot=(0.5, 1)), "More games", 64, "#F2A541", "MiddleCenter", True, key="994"),
             {"name": "List", "rect": rect((0, 0), (1, 1), (-60, -400), (0, 15)),
              "components": [
                  {"$type": "Image", "Color": "#22264A"},
                  {"$type": "Mask"},
                  {"$type": "ScrollView", "Content": {"$ref": LIST + "/Content"}, "Vertical": True, "MovementType": "Elastic"},
              ],
              "children": [
                  {"name": "Content", "rect": rect((0, 1), (1, 1), (0, 0), pivot=(0.5, 1)),
                   "components": [
                       {"$type": "GridLayoutGroup", "CellSize": [840, 300], "Spacing": [0, 30], "StartAxis": "Horizontal",
                        "ChildAlignment": "UpperCenter", "ConstraintMode": "FixedColumnCount", "ConstraintCount": 1,
                        "Padding": {"Top": 30, "Bottom": 30}},
                       {"$type": "ContentSizeFitter", "VerticalFit": "PreferredSize"},
                   ],
                   "children": [
                       {"name": "Item", "active": False, "rect": rect((0.5, 1), (0.5, 1), (840, 300)),
                        "components": [
                            {"$type": "Image", "Color": "#3949AB"},
                            {"$type": "Button", "onClick": [{"target": {"$ref": ITEM + "#ItemCrossPromotion"}, "method": "OnClickPlay"}]},
                            {"$type": "ItemCrossPromotion", "type": "CROSS", "_size": 300, "img": {"$ref": ITEM + "#Image"}, "rdr": {"$ref": ITEM + "#Image"}},
                        ]},
                   ]},
              ]},
             {"name": "Close", "rect": rect((0.5, 0), (0.5, 0), (360, 120), (0, 50), pivot=(0.5, 0)),
              "components": [
                  {"$type": "Image", "Color": "#F2A541"},
                  {"$type": "Button", "onClick": [{"target": {"$ref": "#CrossPromotionPopup"}, "method": "OnClickClose"}]},
              ],
              "children": [text("Label", FULL, "Close", 48, "#272C52", "MiddleCenter", True, key="997")]},
         ]},
    ],
}, "The more-games popup (CrossPromotionPopup): a banner per promoted app, copied from the hidden \"Item\".")

# ---- the CROSS row: the app's icon, its title and a button; the whole row opens the app
def cross_row(name, r, at=""):
    me = at + "#ItemCrossPromotionSongList_UI"
    return {
        "name": name, "rect": r,
        "components": [
            {"$type": "Image", "Color": "#00695C"},
            {"$type": "Button", "TargetGraphic": {"$ref": at + "#Image"}, "onClick": [{"target": {"$ref": me}, "method": "OnClickPlay"}]},
            {"$type": "ItemCrossPromotionSongList_UI", "type": "CROSS", "_size": 260,
             "img": {"$ref": at + "/Icon#Image"}, "rdr": {"$ref": at + "#Image"}, "lblTitle": {"$ref": at + "/Title#TextBri"}},
        ],
        "children": [
            {"name": "Icon", "rect": rect((0, 0.5), (0, 0.5), (180, 180), (120, 0)),
             "components": [{"$type": "Image", "Color": "#FFFFFF", "RaycastTarget": False}]},
            text("Tag", rect((0, 1), (1, 1), (-460, 56), (10, -40), pivot=(0.5, 1)), "More games", 32, "#B2DFDB", key="994"),
            text("Title", rect((0, 0.5), (1, 0.5), (-460, 110), (10, -20)), "", 42, "#FFFFFF", bold=True),
            {"name": "Get", "rect": rect((1, 0.5), (1, 0.5), (170, 110), (-115, 0)),
             "components": [{"$type": "Image", "Color": "#F2A541", "RaycastTarget": False}],
             "children": [text("Label", FULL, "▶", 52, "#272C52", "MiddleCenter", True)]},
        ],
    }

write("songlist/rows/CROSS", cross_row("CROSS", rect((0, 1), (1, 1), (-32, 260), pivot=(0.5, 1))),
      "The CROSS row of the song lists: one of the maker's other apps.")
