#!/usr/bin/env python3
"""Writes the song rows of the song list (content/templates/songlist/rows: ItemSong, ItemSong2, ItemSongChart)."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import save

A = "templates/songlist/rows/art/row_icons.json#"
def rect(x, y, w, h, ax=0.5, ay=0.5):
    return {"anchorMin": [ax, ay], "anchorMax": [ax, ay], "sizeDelta": [w, h], "anchoredPosition": [x, y]}
def full(inset=0):
    return {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-inset, -inset]}
def text(value, size, color="#FFFFFF", align="MiddleLeft", bold=False, extra=None):
    t = {"$type": "TextBri", "Value": value, "FontSize": size, "Alignment": align, "Color": color, "RaycastTarget": False}
    if bold: t["FontStyle"] = "Bold"
    if extra: t.update(extra)
    return t
def loc(key, upper=False):
    """The text's words from the localisation table, in the player's language."""
    return {"$type": "NewUILocalize", "key": key, **({"toUpper": True} if upper else {})}
def img(color="#FFFFFF", sprite=None, ray=False, **kw):
    d = {"$type": "Image", "Color": color, "RaycastTarget": ray}
    if sprite: d["Sprite"] = A + sprite
    d.update(kw)
    return d
def obj(name, r, comps=None, children=None, active=True):
    o = {"name": name, "rect": r}
    if not active: o["active"] = False
    if comps: o["components"] = comps
    if children: o["children"] = children
    return o
ROW = "#SongItemUGUI"
def call(method):
    return [{"target": {"$ref": ROW}, "method": method}]
def mark(name, x, on_color, off_color, shape):
    return obj(name, rect(x, 0, 44, 44), [img(off_color, shape), {"$type": "Toggle", "Graphic": {"$ref": f"{{G}}/{name}/On#Image"}, "Interactable": False}],
               [obj("On", full(), [img(on_color, shape)])])

def marks(group, prefix, color, shape):
    out = []
    for k in range(3):
        m = mark(f"{prefix}{k}", -50 + 50 * k, color, "#FFFFFF40", shape)
        m["components"][1]["Graphic"]["$ref"] = f"{group}/{prefix}{k}/On#Image"
        out.append(m)
    return obj(group, rect(-150, -70, 160, 50), None, out)

normal = [
    obj("Index", rect(-470, 0, 70, 80), [text("1", 40, "#C9CCE0", "MiddleCenter", True)]),
    obj("Category", rect(-375, 0, 120, 120), [img("#FFFFFF", "cat1")]),
    obj("Cover", rect(-375, 0, 120, 120), [img("#FFFFFF", enabled=False)]),
    obj("Lock", rect(-330, -45, 48, 48), [img("#FFFFFF", "lock")]),
    obj("Premium", rect(-375, 0, 140, 140), [img("#F2A54150", "cat1")], active=False),
    obj("Flash", rect(-375, -62, 60, 6), [img("#FFFFFF90")], active=False),
    obj("Vip", rect(-110, 72, 110, 40), [img("#8E44C9", None, True), {"$type": "Button", "onClick": call("BuyItemVip_Pass")}], [obj("Text", full(), [text("VIP", 28, "#FFFFFF", "MiddleCenter", True)])], active=False),
    obj("Dot", rect(-305, 55, 20, 20), [img("#FF5A5A", "coin")]),
    obj("Banner", rect(-110, 72, 110, 40), None, [
        obj("Hot", full(), [img("#E8433A"), ], [obj("Text", full(), [text("HOT", 28, "#FFFFFF", "MiddleCenter", True), loc("POPULAR_HOT")])]),
        obj("New", full(), [img("#2E9E5B")], [obj("Text", full(), [text("NEW", 28, "#FFFFFF", "MiddleCenter", True), loc("ALBUM_NEW")])]),
    ]),
    obj("Title", rect(-40, 30, 520, 60), [text("", 40, "#FFFFFF", "MiddleLeft", True, {"ResizeTextForBestFit": True, "ResizeTextMinSize": 24})]),
    obj("Author", rect(-40, -20, 520, 44), [text("", 30, "#C9CCE0", "MiddleLeft", False, {"ResizeTextForBestFit": True, "ResizeTextMinSize": 20})]),
    obj("Requirement", rect(-40, -68, 520, 44), None, [obj("Text", full(), [text("", 28, "#F4D35E")])]),
    marks("Stars", "Star", "#F4D35E", "star"),
    marks("Crowns", "Crown", "#F2A541", "crown"),
    obj("ChartSale", rect(130, 70, 110, 40), [img("#E8433A")], [obj("Percent", full(), [text("", 26, "#FFFFFF", "MiddleCenter", True)])], active=False),
    obj("TopHit", rect(250, 70, 110, 40), [img("#6A4FC9")], [obj("Text", full(), [text("TOP", 26, "#FFFFFF", "MiddleCenter", True), loc("SONG_ROW_TOP")])], active=False),
    obj("RankBG", rect(140, -70, 120, 44), [img("#00000000")], [
        obj("Rank", full(), [img("#FFFFFF20", None, True), {"$type": "Button", "onClick": call("ShowLevelRanking")}],
            [obj("Text", full(), [text("-", 28, "#FFFFFF", "MiddleCenter", True)])]),
    ], active=False),
    obj("Favorite", rect(180, 0, 80, 80), [img("#FFFFFF40", "heart", True), {"$type": "Toggle", "Graphic": {"$ref": "Favorite/On#Image"},
        "onValueChanged": call("ToggleFavouriteChange")}], [obj("On", full(), [img("#FF6F91", "heart")])]),
    obj("BtnPreview", rect(290, 0, 90, 90), [img("#FFFFFF", "preview_idle", True), {"$type": "Button", "onClick": call("PlayPreview")},
        {"$type": "StateSwitcher", "States": [
            {"Name": "idle", "Colors": [{"Target": {"$ref": "BtnPreview"}, "Color": "#FFFFFF"}]},
            {"Name": "playing", "Colors": [{"Target": {"$ref": "BtnPreview"}, "Color": "#9FE3FF"}]}]}],
        [obj("Progress", full(-12), [img("#9FE3FF80", Type="Filled", FillMethod="Radial360", enabled=False)])]),
    obj("BtnPlay", rect(430, 0, 170, 90), [img("#2E9E5B", None, True), {"$type": "Button", "onClick": call("OnSongItemClicked")},
        {"$type": "StateSwitcher", "States": [
            {"Name": "Normal", "Colors": [{"Target": {"$ref": "BtnPlay"}, "Color": "#2E9E5B"}]},
            {"Name": "Premium", "Colors": [{"Target": {"$ref": "BtnPlay"}, "Color": "#C9892E"}]}]}],
        [obj("Label", full(), [text("Play", 34, "#FFFFFF", "MiddleCenter", True)] + [{"$type": "NewUILocalize", "key": "31"}])]),
    obj("BtnBuy", rect(430, 0, 170, 90), [img("#3A6FD8", None, True), {"$type": "Button", "onClick": call("OnSongBuyItemClicked")}], [
        obj("Icon", rect(-50, 0, 56, 56), [img("#FFFFFF", "buy_diamond")]),
        obj("Ruby", rect(-50, 0, 56, 56), [img("#00000000")], active=False),
        obj("Coin", rect(-50, 0, 56, 56), [img("#FFFFFF", "coin")], active=False),
        obj("Price", rect(25, 0, 110, 80), [text("", 30, "#FFFFFF", "MiddleCenter", True)]),
        obj("Discount", rect(60, 50, 80, 34), [img("#E8433A")], [obj("Text", full(), [text("SALE", 22, "#FFFFFF", "MiddleCenter", True), loc("1442", upper=True)])], active=False),
    ], active=False),
]

def theme(name, song_type, bg, colour):
    return {"name": name, "packId": 0, "songType": song_type, "bgABName": bg, "colBg": colour, "iconABName": "",
            "buttonPlayABName": "play_" + bg[4:], "colButton": "#FFFFFF", "colTextButton": "#FFFFFF"}

THEMES = [
    theme("coin", "COIN", "row_coin", "#4A3F22"),
    theme("ruby", "RUBY", "row_ruby", "#1F3F52"),
    theme("video", "UNLOCK_BY_VIDEO", "row_video", "#4A2234"),
    theme("vip", "VIP", "row_vip", "#3F2252"),
]
THEME_DEFAULT = theme("default", "NONE", "row_default", "#2E3564")

def song_row(name, h, chart=False):
    refs = {
        "type": "SONG", "_size": h,
        "themesPopular": THEMES, "themesDefault": THEME_DEFAULT,
        "bgPopular": {"$ref": "Background#Image"},
        "imgBG": {"$ref": "Strip#Image"},
        "bgGroup": {"$ref": "Group#Image"},
        "iconCategory": {"$ref": "Category#Image"},
        "coverIMG": {"$ref": "Cover#Image"},
        "spritelock": {"$ref": "Lock"},
        "effectPremium": {"$ref": "Premium"},
        "objFlash": {"$ref": "Flash"},
        "notification": {"$ref": "Dot"},
        "bannerSongStatus": {"$ref": "Banner"},
        "lbIndex": {"$ref": "Index#TextBri"},
        "lbSongTitle": {"$ref": "Title#TextBri"},
        "lbAuthor": {"$ref": "Author#TextBri"},
        "requiedObj": {"$ref": "Requirement"},
        "lblRequied": {"$ref": "Requirement/Text#TextBri"},
        "widgetShowStar": {"$ref": "Stars"},
        "widgetShowCrow": {"$ref": "Crowns"},
        "starImages": [{"$ref": f"Stars/Star{k}#Toggle"} for k in range(3)],
        "crownImages": [{"$ref": f"Crowns/Crown{k}#Toggle"} for k in range(3)],
        "eventSafeObj": {"$ref": "ChartSale"},
        "lbSafePercent": {"$ref": "ChartSale/Percent#TextBri"},
        "topHitObj": {"$ref": "TopHit"},
        "levelRankingBG": {"$ref": "RankBG"},
        "indexRanking": {"$ref": "RankBG/Rank/Text#TextBri"},
        "favorite": {"$ref": "Favorite#Toggle"},
        "uiSpritePreview": {"$ref": "BtnPreview#Image"},
        "uiSpriteProgress": {"$ref": "BtnPreview/Progress#Image"},
        "previewVS": {"$ref": "BtnPreview#StateSwitcher"},
        "previewIconName": [A + "preview_idle", A + "preview_playing"],
        "btnPlaySong": {"$ref": "BtnPlay#Button"},
        "btnPlayText": {"$ref": "BtnPlay/Label#TextBri"},
        "PlayBtnVisualState": {"$ref": "BtnPlay#StateSwitcher"},
        "btnBuySong": {"$ref": "BtnBuy#Button"},
        "iconBuySongs": {"$ref": "BtnBuy/Icon#Image"},
        "iconNameBuySong": [A + "buy_diamond", A + "buy_video"],
        "rubyIcon": {"$ref": "BtnBuy/Ruby"},
        "coinIcon": {"$ref": "BtnBuy/Coin"},
        "priceRuby": {"$ref": "BtnBuy/Price#TextBri"},
        "discountSongObj": {"$ref": "BtnBuy/Discount"},
        "typesSongs": [A + n for n in ["cat1", "cat1_level", "cat2", "cat2_level", "cat3_premium", "cat3_level"]],
        "category": 0,
        "VipVisualState": {"$ref": "#StateSwitcher"},
    }
    children = [
        obj("Background", full(), [img("#2E3564", None, True)]),
        obj("Strip", rect(-425, 0, 190, h - 24), [img("#1B1F3B")]),
        obj("Group", rect(-40, 0, 560, h - 24), [img("#4B5399")]),
    ] + normal
    if chart:
        # on a chart row the song's place stands where its number would
        refs["normalUI"] = {"$ref": "Index"}
        refs["ChartUI"] = {"$ref": "ChartUI"}
        children.append(obj("ChartUI", rect(-470, 0, 90, 170), [{"$type": "ItemChartControllUGUI",
            "imgRank": {"$ref": "ChartUI/Medal#Image"}, "lblRank": {"$ref": "ChartUI/Medal/Rank#TextBri"},
            "listImgRank": [A + f"rank{k}" for k in range(1, 5)],
            "lStatus": [{"$ref": f"ChartUI/{n}"} for n in ["New", "Up", "Down", "Same"]]}], [
            obj("Medal", rect(0, 20, 80, 80), [img("#FFFFFF", "rank4")],
                [obj("Rank", full(), [text("", 36, "#1B1F3B", "MiddleCenter", True)])]),
            obj("New", rect(0, -45, 80, 34), [img("#2E9E5B")], [obj("Text", full(), [text("NEW", 22, "#FFFFFF", "MiddleCenter", True), loc("ALBUM_NEW")])], active=False),
            obj("Up", rect(0, -45, 80, 34), None, [obj("Arrow", rect(-20, 0, 30, 30), [img("#FFFFFF", "arrow_up")]),
                obj("Text", rect(16, 0, 44, 34), [text("", 26, "#50C86E", "MiddleLeft", True)])], active=False),
            obj("Down", rect(0, -45, 80, 34), None, [obj("Arrow", rect(-20, 0, 30, 30), [img("#FFFFFF", "arrow_down")]),
                obj("Text", rect(16, 0, 44, 34), [text("", 26, "#E85046", "MiddleLeft", True)])], active=False),
            obj("Same", rect(0, -45, 80, 34), None, [obj("Text", full(), [text("-", 30, "#C9CCE0", "MiddleCenter", True)])], active=False),
        ], active=False))
    comps = [dict({"$type": "SongItemUGUI"}, **refs),
             {"$type": "StateSwitcher", "States": [{"Name": "NoVip"}, {"Name": "VipOpt0", "Active": [{"$ref": "Vip"}]}]}]
    return {"name": name, "rect": {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [-32, h], "anchoredPosition": [0, 0]},
            "components": comps, "children": children}

root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "templates", "songlist", "rows")
for name, h, chart, what in [
    ("ItemSong", 200, False, "A song of the SONGS, FAVORITE and ALBUM tabs"),
    ("ItemSong2", 230, False, "The larger song card of the song-card test"),
    ("ItemSongChart", 200, True, "A song of the CHART tab, its chart place in front"),
]:
    save(os.path.join(root, name + ".template.json"), song_row(name, h, chart),
         "// " + what + ": number, category icon or cover, title and author, stars or crowns, the HOT / NEW\n"
         "// banner, favourite, preview, and play or buy. Written by tools/songlist/make-song-rows.py.\n")
