#!/usr/bin/env python3
"""Writes the VIP templates: the song list's VIP pass row (content/templates/songlist/rows/VIPASS), the daily
diamonds popup and the older VIP pass rows (content/templates/vip)."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, centre, fill, on_click, button, canvas, texts, images, writer

content = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates")

ICONS = "templates/shop/art/shop_icons.json#"
LIGHT, DIM_TEXT, GOLD, PANEL, ACCENT, DARK = "#F4F1E8", "#D9C8F0", "#FFD866", "#272C52", "#F2A541", "#141833"
text = texts(LIGHT)
image = images(ICONS, preserve_aspect=True)
write = writer(content, "Written by tools/vip/make-templates.py. Canvas units: 1080 x 1920.")

def buy_button(path, r, button_type, cost=None):
    """The pass's purchase button: its normal price, or the weekend sale's struck price and sale price."""
    iap = {"$type": button_type,
           "lblcost": {"$ref": path + "/Cost#TextBri"}, "lblcostOld": {"$ref": path + "/CostOld#TextBri"},
           "lblcostSale": {"$ref": path + "/CostSale#TextBri"}, "tagSale": {"$ref": path + "/SaleTag"},
           "typePackage": "AB_VIP_15", "typePackageSale": "AB_VIP_15_sale"}
    if button_type == "BtnIapUGUI": iap["lockInitLblCost"] = True
    return button(path.split("/")[-1], path, r, ACCENT, path + "#" + button_type, "buyPackage", extra=[iap], children=[
        # the older button keeps its template's text here; the current one writes the price into it
        text("Cost", fill(), cost or "", 40, DARK, "MiddleCenter", bold=True, key="1443" if cost else None, upper=bool(cost)),
        text("CostOld", rect((0, 0.5), (1, 1), (0, 0)), "", 30, "#5A4A2A", "MiddleCenter", active=False),
        text("CostSale", rect((0, 0), (1, 0.55), (0, 0)), "", 40, DARK, "MiddleCenter", bold=True, active=False),
        image("SaleTag", rect((1, 1), (1, 1), (110, 48), (-8, -4), pivot=(1, 0)), "#FF5A6E", active=False,
              children=[text("Label", fill(), "SALE", 28, LIGHT, "MiddleCenter", bold=True, key="1442", upper=True)]),
    ])

# ---- the song list's VIP pass row: the whole row opens the shop on the pass; its button is the pass's price ----
ROW_H = 220
write("songlist/rows/VIPASS", {
    "name": "VIPASS", "rect": rect((0, 1), (1, 1), (-32, ROW_H), pivot=(0.5, 1)),
    "components": [
        {"$type": "VipPassItemControllerUGUI", "type": "VIPASS", "_size": ROW_H,
         "lbPrice": {"$ref": "Status#TextBri"}, "lbTimer": {"$ref": "Timer#TextBri"},
         "iapForVip": {"$ref": "Buy#BtnIapUGUI"}, "btnPuschase": {"$ref": "Buy"}, "eventDiscountObj": {"$ref": "DiscountBadge"},
         "rdr": {"$ref": "Icon#RectTransform"}, "localImp": "SONGLIST"},
        {"$type": "Image", "Color": "#6A1B9A", "RaycastTarget": True},
        on_click("", "#VipPassItemControllerUGUI", "BuyItemVip_Pass"),
    ],
    "children": [
        image("Icon", rect((0, 0.5), (0, 0.5), (140, 140), (100, 0)), LIGHT, sprite="vip"),
        text("Title", rect((0, 1), (0, 1), (520, 70), (460, -52)), "VIP pass", 48, LIGHT, bold=True, key="1444", upper=True),
        text("Description", rect((0, 1), (0, 1), (520, 60), (460, -118)), "Every song, no ads, unlimited lives", 30, DIM_TEXT, key="1447"),
        text("Timer", rect((0, 0), (0, 0), (520, 46), (460, 36)), "", 30, GOLD, active=False),
        image("DiscountBadge", rect((0, 1), (0, 1), (120, 48), (96, -30)), "#FF5A6E", active=False,
              children=[text("Label", fill(), "SALE", 28, LIGHT, "MiddleCenter", bold=True, key="1442", upper=True)]),
        # the label under the button: a VIP player, whose button is gone, reads it
        text("Status", rect((1, 0.5), (1, 0.5), (280, 100), (-170, 0)), "", 40, GOLD, "MiddleCenter", bold=True),
        buy_button("Buy", rect((1, 0.5), (1, 0.5), (280, 110), (-170, 0)), "BtnIapUGUI"),
    ],
}, "The VIP pass row of the song lists.")

# ---- the daily diamonds popup of VIP players ----
write("vip/vip_daily_diamonds", {
    "name": "VipDailyFreeDiamondPopup", "rect": fill(),
    "components": [
        *canvas(),
        {"$type": "VipDailyFreeDiamondPopup", "diamondText": {"$ref": "Panel/Amount/Value#TextBri"}},
    ],
    "children": [
        image("Dim", fill(), "#000000B3", raycast=True),
        image("Panel", centre((900, 980)), "#1B1F3B", children=[
            image("Header", rect((0, 1), (1, 1), (0, 150), (0, -75)), "#6A1B9A"),
            text("Title", rect((0.5, 1), (0.5, 1), (760, 110), (0, -75)), "VIP daily diamonds", 58, GOLD, "MiddleCenter", bold=True, key="VIP_DAILY_TITLE", upper=True),
            image("Icon", centre((220, 220), (0, 170)), LIGHT, sprite="diamond_big"),
            {"name": "Amount", "rect": centre((600, 120), (0, -10)), "children": [
                text("Prefix", rect((0, 0), (0.5, 1), (-10, 0), (-5, 0)), "x", 70, LIGHT, "MiddleRight", bold=True),
                text("Value", rect((0.5, 0), (1, 1), (0, 0)), "150", 80, GOLD, "MiddleLeft", bold=True),
            ]},
            text("Message", centre((800, 90), (-0, -130)), "Your VIP gift for today", 40, DIM_TEXT, "MiddleCenter", key="VIP_DAILY_MESSAGE"),
            button("Claim", "Panel/Claim", rect((0.5, 0), (0.5, 0), (420, 130), (0, 130)), ACCENT, "#VipDailyFreeDiamondPopup", "OnClaim",
                   [text("Label", fill(), "CLAIM", 48, DARK, "MiddleCenter", bold=True, key="474", upper=True)]),
            button("Close", "Panel/Close", rect((1, 1), (1, 1), (110, 110), (-60, -75)), "#4A1470", "#VipDailyFreeDiamondPopup", "OnClose",
                   [text("Label", fill(), "X", 56, LIGHT, "MiddleCenter", bold=True)]),
        ]),
    ],
}, "The VIP player's daily diamonds: the amount, CLAIM and a close button; every way out claims.")

# ---- the older VIP pass rows: one on the older widget toolkit, one on the current widgets ----
def older_row(name, row_type, y, older_toolkit):
    base = "Panel/" + name
    buy_path = base + "/Buy"
    buy = buy_button(buy_path, rect((1, 0.5), (1, 0.5), (280, 110), (-170, -20)), "BtnIap", cost="BUY")
    if older_toolkit: buy["components"].append({"$type": "UIButton"})
    return {"name": name, "rect": rect((0.5, 1), (0.5, 1), (1000, 300), (0, y), pivot=(0.5, 1)),
            "components": [
                {"$type": "Image", "Color": "#6A3C8C", "RaycastTarget": False},
                {"$type": row_type, "type": "VIPASS", "_size": 325,
                 "puschasedObj": {"$ref": base + "/Owned"}, "btnPuschase": {"$ref": buy_path},
                 "eventDiscountObj": {"$ref": base + "/DiscountBadge"},
                 "lbPrice": {"$ref": base + "/Price#TextBri"}, "lbTimer": {"$ref": base + "/Timer#TextBri"}}],
            "children": [
                image("Icon", rect((0, 0.5), (0, 0.5), (150, 150), (110, 0)), LIGHT, sprite="vip"),
                text("Title", rect((0, 1), (0, 1), (520, 70), (480, -60)), "VIP pass", 50, LIGHT, bold=True, key="1444", upper=True),
                text("Price", rect((0, 0), (0, 0), (520, 60), (480, 120)), "", 40, GOLD, bold=True),
                text("Timer", rect((0, 0), (0, 0), (520, 50), (480, 56)), "", 30, GOLD, active=False),
                image("DiscountBadge", rect((0, 1), (0, 1), (120, 48), (100, -30)), "#FF5A6E", active=False,
                      children=[text("Label", fill(), "SALE", 28, LIGHT, "MiddleCenter", bold=True, key="1442", upper=True)]),
                image("Owned", rect((1, 0.5), (1, 0.5), (280, 110), (-170, -20)), "#3DDC97", active=False,
                      children=[text("Label", fill(), "ACTIVE", 40, DARK, "MiddleCenter", bold=True, key="597", upper=True)]),
                buy,
            ]}

write("vip/older_vip_rows", {
    "name": "OlderVipPassRows", "rect": fill(),
    "components": [
        *canvas(),
    ],
    "children": [
        image("Background", fill(), "#141833", raycast=True),
        {"name": "Panel", "rect": fill(), "children": [
            text("Heading", rect((0.5, 1), (0.5, 1), (1000, 120), (0, -120)), "Older VIP pass rows", 50, LIGHT, "MiddleCenter", bold=True, key="VIP_OLDER_ROWS"),
            older_row("OlderToolkitRow", "VipPassItemController", -220, True),
            older_row("CurrentWidgetsRow", "VipPassItemController_UI", -580, False),
        ]},
    ],
}, "The older generation's VIP pass rows, for --scene OlderVipPassRows.")
