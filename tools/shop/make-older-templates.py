#!/usr/bin/env python3
"""Writes the older shop's templates: the shop page (songs and items tabs), the out-of-lives screen and the key
popup. Canvas units: 1080 x 1920. Run from the repository root: tools/shop/make-older-templates.py"""
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import canvas, save

OUT = "content/templates/shop/older"
BG, ROW, BTN, GREEN, INK, GOLD = "#1B1F3B", "#262B55", "#343A78", "#3F8F4F", "#F4F1E8", "#F2C94C"


def rect(size, pos=(0, 0), amin=(0.5, 0.5), amax=None, pivot=None):
    r = {"anchorMin": list(amin), "anchorMax": list(amax or amin), "sizeDelta": list(size), "anchoredPosition": list(pos)}
    if pivot:
        r["pivot"] = list(pivot)
    return r


FILL = rect((0, 0), amin=(0, 0), amax=(1, 1))


def node(name, r, comps=(), kids=()):
    o = {"name": name, "rect": r, "components": list(comps)}
    if kids:
        o["children"] = list(kids)
    return o


def image(color, ray=False):
    return {"$type": "Image", "Color": color, "RaycastTarget": ray}


def text(value, size=40, color=INK, align="MiddleCenter"):
    return {"$type": "TextBri", "Value": value, "FontSize": size, "Alignment": align, "Color": color, "RaycastTarget": False}


def loc(key, upper=False):
    """The table key the label's text is read from."""
    return {"$type": "NewUILocalize", "key": key, **({"toUpper": True} if upper else {})}


def ref(path, comp=None):
    return {"$ref": path + ("#" + comp if comp else "")}


def click(target, comp, method):
    return {"$type": "Button", "onClick": [{"target": ref(target, comp), "method": method}]}


def label(name, value, size=40, r=FILL, color=INK, align="MiddleCenter", key=None, upper=False):
    return node(name, r, [text(value, size, color, align), *([loc(key, upper)] if key else [])])


def button(name, r, path, comp, method, caption, color=GREEN, extra=(), kids=(), key=None, upper=False):
    return node(name, r, [image(color, True), *extra, click(path, comp, method)], [label("Label", caption, key=key, upper=upper), *kids])


def root(name, controller, kids):
    return node(name, FILL, [*canvas(), controller], kids)


def write(file, comment, obj):
    save(os.path.join(OUT, file), obj, "// Written by tools/shop/make-older-templates.py. " + comment + "\n")


# ---- the shop page ----

ROW_H = 230
ROWS = 8


def song_row(i):
    p = f"Panel/Songs/View/Content/Row{i}"
    comp = {"$type": "SongItemShop",
            "lbName": ref(p + "/Name", "TextBri"), "lbAuthor": ref(p + "/Author", "TextBri"),
            "lbPrice": ref(p + "/Buy/Label", "TextBri"), "lbIndex": ref(p + "/Index", "TextBri"),
            "disCountObj": ref(p + "/Discount"), "bannerSongStatus": ref(p + "/Banner", "TextBri"),
            "newName": "#6FCF97", "hotName": "#EB5757", "leftBanner": ref(p + "/LeftBanner"),
            "uiSpritePreview": ref(p + "/Preview", "UISprite"), "uiSpriteProgress": ref(p + "/Preview/Progress", "Image"),
            "uiSpriteIconBtn": ref(p + "/Buy/Icon", "UISprite"), "uiSpriteCategory": ref(p + "/Category", "UISprite")}
    return node(f"Row{i}", rect((960, ROW_H - 30), (0, -ROW_H * i - ROW_H / 2), amin=(0.5, 1)), [image(ROW), comp], [
        node("LeftBanner", rect((16, ROW_H - 30), (8, 0), amin=(0, 0.5)), [image(GOLD)]),
        label("Index", "1", 44, rect((90, 100), (60, 0), amin=(0, 0.5))),
        node("Category", rect((70, 70), (150, 0), amin=(0, 0.5)), [image("#4A518F"), {"$type": "UISprite"}]),
        label("Name", "", 40, rect((360, 70), (380, 35), amin=(0, 0.5)), align="MiddleLeft"),
        label("Author", "", 30, rect((360, 60), (380, -35), amin=(0, 0.5)), "#B8B6C9", "MiddleLeft"),
        label("Banner", "", 26, rect((100, 40), (660, 55), amin=(0, 0.5))),
        node("Preview", rect((90, 90), (-330, 0), amin=(1, 0.5)),
             [image("#5B63B7", True), {"$type": "UISprite"}, click(p, "SongItemShop", "PlayPreview")],
             [label("Mark", ">", 44), node("Progress", FILL, [{"$type": "Image", "Color": "#FFFFFF66", "RaycastTarget": False, "Type": "Filled"}])]),
        node("Discount", rect((120, 44), (-150, -60), amin=(1, 0.5)), [image("#EB5757")], [label("Label", "SALE", 26, key="1442", upper=True)]),
        button("Buy", rect((220, 110), (-140, 10), amin=(1, 0.5)), p, "SongItemShop", "BuySongInShop", "",
               kids=[node("Icon", rect((40, 40), (30, 0), amin=(0, 0.5)), [image(GOLD), {"$type": "UISprite"}])]),
    ])


songs = node("Songs", rect((0, -320), (0, 60), amin=(0, 0), amax=(1, 1)),
             [{"$type": "SongControllerInShop", "wrap": ref("Panel/Songs/View/Content", "UIWrapContent"),
               "listItemShop": [ref(f"Panel/Songs/View/Content/Row{i}", "SongItemShop") for i in range(ROWS)]}],
             [node("View", FILL, [{"$type": "Mask"}, image(BG, True),
                                  {"$type": "ScrollView", "Content": ref("Panel/Songs/View/Content"), "Vertical": True, "MovementType": "Elastic"}],
                   [node("Content", rect((0, 0), amin=(0, 1), amax=(1, 1), pivot=(0.5, 1)),
                         [{"$type": "UIWrapContent", "itemSize": ROW_H, "scrollView": ref("Panel/Songs/View", "ScrollView")}],
                         [song_row(i) for i in range(ROWS)])])])


def pack_card(name, y, pack, title, key=None):
    p = "Panel/Items/" + name
    return node(name, rect((960, 200), (0, y), amin=(0.5, 1)),
                [image(ROW), {"$type": "PackItemShop", "typePack": pack, "btnBuyObj": ref(p + "/Buy"), "purchasedObj": ref(p + "/Owned"),
                              "lbDecription": ref(p + "/Description", "TextBri"), "lbPriceItem": ref(p + "/Buy/Label", "TextBri")}],
                [label("Description", title, 40, rect((560, 80), (330, 0), amin=(0, 0.5)), key=key, upper=True),
                 button("Buy", rect((260, 110), (-160, 0), amin=(1, 0.5)), p, "PackItemShop", "BuyBtnTap", "?"),
                 # shown by the card once what it sells is held (a diamond pack never is)
                 {**label("Owned", "OWNED", 40, rect((260, 110), (-160, 0), amin=(1, 0.5)), GOLD, key="SHOP_OWNED", upper=True), "active": False}])


lp = "Panel/Items/Lives/Buy"
items = node("Items", rect((0, -400), (0, -100), amin=(0, 0), amax=(1, 1)), [], [
    node("WeeklySale", rect((400, 100), (0, -140), amin=(0.5, 1)),
         [text("", 48, GOLD), {"$type": "WeeklySalePercentPrice", "lbPercent": ref("Panel/Items/WeeklySale", "TextBri"),
                                "packOld": "tier2DiamondPackage", "packNew": "tier2DiamondPackage_sale"}]),
    # the diamond card writes its own description (the pack's amount)
    pack_card("Diamonds", -330, "tier1DiamondPackage", ""),
    pack_card("NoAds", -560, "removeAds", "REMOVE ADS", key="986"),
    node("Lives", rect((960, 200), (0, -790), amin=(0.5, 1)), [image(ROW)], [
        label("Description", "UNLIMITED LIVES", 40, rect((560, 80), (330, 0), amin=(0, 0.5)), key="323", upper=True),
        node("Buy", rect((260, 130), (-160, 0), amin=(1, 0.5)),
             [image(GREEN, True), {"$type": "BtnIap", "typePackage": "UNLIMITED_LIFE", "typePackageSale": "UNLIMITED_LIFE_sale",
                                   "tagSale": ref(lp + "/Sale"), "lblcost": ref(lp + "/Cost", "TextBri"),
                                   "lblcostOld": ref(lp + "/CostOld", "TextBri"), "lblcostSale": ref(lp + "/CostSale", "TextBri")},
              click(lp, "BtnIap", "buyPackage")],
             [label("Cost", "BUY", 40, key="1443", upper=True), label("CostOld", "", 28, rect((0, 0), amin=(0, 0.5), amax=(1, 1))),
              label("CostSale", "", 36, rect((0, 0), amin=(0, 0), amax=(1, 0.5))),
              node("Sale", rect((60, 40), (0, 0), amin=(1, 1)), [image("#EB5757")])]),
    ]),
])

tabbar = node("TabBar", rect((0, 200), (0, 100), amin=(0, 0), amax=(1, 0)), [], [
    node("Songs", rect((460, 160), (270, 0), amin=(0, 0.5)),
         [image(BTN, True), {"$type": "UIToggle"}, click("", "ShopTabController", "TabSong")], [label("Label", "SONGS", key="OLDER_LIST_SONGS", upper=True)]),
    node("Items", rect((460, 160), (-270, 0), amin=(1, 0.5)),
         [image(BTN, True), click("", "ShopTabController", "TabItems")], [label("Label", "ITEMS", key="1431", upper=True)]),
])

write("shop_tab.template.json",
      "The older shop page: a songs tab of the premium offer over eight recycled rows, an items tab with the weekly-sale"
      " label, the product cards and the unlimited-lives button, and the tab bar.",
      root("ShopTabController", {"$type": "ShopTabController", "tabSongsObj": ref("Panel/Songs"), "tabItemsObj": ref("Panel/Items"),
                                 "songsTab": ref("Panel/TabBar/Songs", "UIToggle")},
           [node("Panel", FILL, [image(BG, True)], [songs, items, tabbar])]))

# ---- the out-of-lives screen ----

C = "Panel/Box"


def lives_row(i):
    p = f"{C}/Grid/Offer{i}"
    return node(f"Offer{i}", rect((820, 170), (0, 0), amin=(0.5, 1)),
                [image(ROW), {"$type": "LivesExchangeItem", "lblEnergySupply": ref(p + "/Lives", "TextBri"),
                              "lblRubyPrice": ref(p + "/Buy/Label", "TextBri")}],
                [node("Heart", rect((80, 80), (80, 0), amin=(0, 0.5)), [image("#EB5757")]),
                 label("Lives", "x0", 44, rect((220, 90), (260, 0), amin=(0, 0.5)), align="MiddleLeft"),
                 button("Buy", rect((260, 110), (-170, 0), amin=(1, 0.5)), p, "LivesExchangeItem", "BuyEnergySupply", "x0",
                        kids=[node("Coin", rect((40, 40), (30, 0), amin=(0, 0.5)), [image(GOLD)])])])


life_states = [{"Name": "idle"}] + [{"Name": f"life{k}"} for k in (1, 2)]
life_ways = [{"From": "Any", "To": f"life{k}", "Trigger": f"life{k}"} for k in (1, 2)]
write("lives_popup.template.json",
      "The older out-of-lives screen: the lives held, three coin offers, the free-lives video, the unlimited-lives"
      " price, the close button and the hidden tap target on the title.",
      root("LivesPopUpController",
           {"$type": "LivesPopUpController", "grid": ref(C + "/Grid", "UITable"), "lblCurrentLives": ref(C + "/Bar/Count", "TextBri"),
            "lblNoLives": ref(C + "/NoLives"),
            "listLivesExchangeItemAB": [ref(f"{C}/Grid/Offer{i}", "LivesExchangeItem") for i in range(3)],
            "lifeBarAnim": ref(C + "/Bar", "Animator"), "lblFreeLives": ref(C + "/Free/Amount", "TextBri"),
            "objBuyUnlimited": ref(C + "/Unlimited"), "lblUnlimitedPrice": ref(C + "/Unlimited/Label", "TextBri")},
           [node("Panel", FILL, [image("#000000B0", True)], [
               node("Box", rect((920, 1500), (0, 0)), [image(BG, True)], [
                   node("Title", rect((600, 100), (0, -80), amin=(0.5, 1)),
                        [text("LIVES", 56, GOLD), loc("LIVES_TITLE"), {"$type": "Button", "onClick": [{"target": ref("", "LivesPopUpController"), "method": "OnOffGMSetting"}]},
                         image("#00000000", True)]),
                   button("Close", rect((100, 100), (-70, -70), amin=(1, 1)), "", "LivesPopUpController", "CloseThisPopUp", "X", "#5B63B7"),
                   node("Bar", rect((360, 160), (0, -230), amin=(0.5, 1)),
                        [image(ROW), {"$type": "Animator", "States": life_states, "Transitions": life_ways, "DefaultState": "idle"}],
                        [node("Heart", rect((110, 110), (80, 0), amin=(0, 0.5)), [image("#EB5757")]),
                         label("Count", "0", 50, rect((180, 140), (-100, 0), amin=(1, 0.5)))]),
                   label("NoLives", "NO LIVES LEFT", 36, rect((700, 60), (0, -350), amin=(0.5, 1)), "#EB5757", key="LIVES_NONE_LEFT"),
                   node("Grid", rect((820, 560), (0, -420), amin=(0.5, 1), pivot=(0.5, 1)),
                        [{"$type": "UITable", "cellHeight": 170, "padding": 20, "repositionNow": True}],
                        [lives_row(i) for i in range(3)]),
                   node("Free", rect((820, 170), (0, -1090), amin=(0.5, 1)),
                        [image("#5B63B7", True), click("", "LivesPopUpController", "GetFreeLife")],
                        [label("Label", "FREE LIVES", 40, rect((400, 90), (230, 0), amin=(0, 0.5)), key="LIVES_FREE"),
                         label("Amount", "x5", 44, rect((200, 90), (-140, 0), amin=(1, 0.5)))]),
                   button("Unlimited", rect((820, 140), (0, -1280), amin=(0.5, 1)), "", "LivesPopUpController", "BuyUnlimitedLife", "?",
                          kids=[label("Title", "UNLIMITED", 30, rect((300, 50), (170, 0), amin=(0, 0.5)), key="LIVES_UNLIMITED")]),
               ])])]))

# ---- the key popup ----

K = "Panel/Box"
PACKS = [("Small", "GACHA_KEY_SMALL"), ("Medium", "GACHA_KEY_MEDIUM"), ("Big", "GACHA_KEY_BIG")]


def key_row(i, name, pack):
    p = f"{K}/{name}"
    return node(name, rect((820, 170), (0, -400 - 200 * i), amin=(0.5, 1)),
                [image(ROW), {"$type": "GachaKeyItem", "storePack": pack, "lbPrice": ref(p + "/Buy/Label", "TextBri"),
                              "lbQualityKey": ref(p + "/Keys", "TextBri")}],
                [node("Key", rect((80, 80), (80, 0), amin=(0, 0.5)), [image(GOLD)]),
                 label("Keys", "x0", 44, rect((220, 90), (260, 0), amin=(0, 0.5)), align="MiddleLeft"),
                 node("Buy", rect((260, 110), (-170, 0), amin=(1, 0.5)),
                      [image(GREEN, True), {"$type": "BtnIap", "typePackage": pack, "typePackageSale": pack + "_sale", "isAutoRefeshUI": False},
                       click(p + "/Buy", "BtnIap", "buyPackage")],
                      [label("Label", "?")])])


write("key_popup.template.json",
      "The older key popup: the keys held, the three key packs, and the free-key video row.",
      root("KeyGachaPoupController",
           {"$type": "KeyGachaPoupController", "items": [ref(f"{K}/{n}", "GachaKeyItem") for n, _ in PACKS],
            "adsItem": ref(K + "/Ads"), "lbKeyForAds": ref(K + "/Ads/Amount", "TextBri"), "lbCurrKey": ref(K + "/Held/Count", "TextBri")},
           [node("Panel", FILL, [image("#000000B0", True)], [
               node("Box", rect((920, 1300), (0, 0)), [image(BG, True)], [
                   label("Title", "KEYS", 56, rect((600, 100), (0, -80), amin=(0.5, 1)), GOLD, key="630", upper=True),
                   node("Held", rect((360, 140), (0, -220), amin=(0.5, 1)), [image(ROW)],
                        [node("Key", rect((90, 90), (80, 0), amin=(0, 0.5)), [image(GOLD)]),
                         label("Count", "0", 50, rect((180, 120), (-100, 0), amin=(1, 0.5)))]),
                   *[key_row(i, n, p) for i, (n, p) in enumerate(PACKS)],
                   node("Ads", rect((820, 170), (0, -1000), amin=(0.5, 1)),
                        [image("#5B63B7", True), click("", "KeyGachaPoupController", "WatchingAdsForGetKey")],
                        [label("Label", "FREE KEY", 40, rect((400, 90), (230, 0), amin=(0, 0.5)), key="SHOP_FREE_KEY", upper=True),
                         label("Amount", "x1", 44, rect((200, 90), (-140, 0), amin=(1, 0.5)))]),
               ])])]))
