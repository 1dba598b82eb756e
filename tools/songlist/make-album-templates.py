#!/usr/bin/env python3
"""Writes the album header row and the trial-song row of the song list (content/templates/songlist/rows)."""
import json, os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, fill, text, images, on_click, save, writer

root = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates", "songlist")
art = "templates/songlist/rows/art/"
image = images(art)
write = writer(root, "Written by tools/songlist/make-album-templates.py. Canvas units: 1080 x 1920.")

def pill_button(path, r, colour, target, method, children, extra=None):
    """A pressable pill; path is its place from the template's root."""
    return {"name": path.split("/")[-1], "rect": r, "components": [
        {"$type": "Image", "Color": colour, "Sprite": art + "album_pill.png", "Type": "Sliced"},
        on_click(path, target, method)] + (extra or []),
        "children": children}

H = 300
row = "#SongPackUGUI"
write("rows/ItemSongPack", {
    "name": "ItemSongPack", "rect": rect((0, 1), (1, 1), (-32, H), pivot=(0.5, 1)),
    "components": [
        {"$type": "SongPackUGUI", "type": "SONGPACK", "_size": H,
         "bgImage": {"$ref": "#Image"}, "defaultSprite": art + "album_default.png",
         "lblTitle": {"$ref": "Title#TextBri"}, "lblDecription": {"$ref": "Description#TextBri"},
         "lblCountSong": {"$ref": "Count#TextBri"}, "araw": {"$ref": "Arrow#Image"},
         "lblPriceDiamond": {"$ref": "Price/Buy/Diamond/Label#TextBri"}, "lblPriceIAP": {"$ref": "Price/Buy/Store/Label#TextBri"},
         "btnIap": {"$ref": "Price/Buy/Store#AlbumStoreButton"}, "lblSaleScript": {"$ref": "Price/Buy/Store/Sale#AlbumSalePercent"},
         "objBtnBuy": {"$ref": "Price/Buy"}, "objBtnUnlock": {"$ref": "Price/Unlock"},
         "grouplock": {"$ref": "Lock"}, "groupUnlock": {"$ref": "Owned"},
         "btnTrial": {"$ref": "Trial"}, "btnTrialWithVideo": {"$ref": "TrialVideo"},
         "trialNormal": {"$ref": "Trial/Normal"}, "trialWithOnBoaring": {"$ref": "Trial/Onboarding"},
         "top": {"$ref": "Anchors/Top#RectTransform"}, "bot": {"$ref": "Anchors/Bottom#RectTransform"}, "hand": {"$ref": "Trial#RectTransform"}},
        {"$type": "Image", "Color": "#FFFFFF", "Sprite": art + "album_default.png", "RaycastTarget": True},
        {"$type": "Button", "TargetGraphic": {"$ref": "#Image"}, "onClick": [{"target": {"$ref": row}, "method": "OnButtonExpendClicked"}]},
    ],
    "children": [
        text("Title", rect((0, 1), (1, 1), (-420, 70), (-170, -52)), "", 54, "#FFFFFF", bold=True),
        text("Description", rect((0, 1), (1, 1), (-420, 110), (-170, -150)), "", 30, "#E4E0F5", align="UpperLeft", wrap=True),
        text("Count", rect((0, 0), (0, 0), (160, 50), (110, 40)), "", 34, "#F2A541", bold=True),
        image("Arrow", rect((0.5, 0), (0.5, 0), (56, 56), (0, 34)), "#FFFFFF", "album_arrow.png"),
        image("Lock", rect((1, 1), (1, 1), (64, 64), (-52, -46)), "#FFFFFF", "album_lock.png"),
        image("Owned", rect((1, 1), (1, 1), (260, 56), (-150, -46)), "#43A047", "album_pill.png", sliced=True, children=[
            text("Label", fill(), "Yours to play", 30, "#FFFFFF", "MiddleCenter", bold=True, key="ALBUM_OWNED")]),
        {"name": "Price", "rect": rect((1, 0.5), (1, 0.5), (260, 90), (-150, -10)), "components": [], "children": [
            {"name": "Buy", "rect": fill(), "components": [], "children": [
                pill_button("Price/Buy/Diamond", fill(), "#4FC3F7", row, "buyPack", [
                    image("Gem", rect((0, 0.5), (0, 0.5), (48, 48), (44, 0)), "#1B1F3B", "album_gem.png"),
                    text("Label", rect((0, 0), (1, 1), (-70, 0), (24, 0)), "", 40, "#1B1F3B", "MiddleCenter", bold=True)]),
                pill_button("Price/Buy/Store", fill(), "#F2A541", row, "buyPack", [
                    text("Label", rect((0, 0), (1, 1), (-24, 0)), "", 36, "#1B1F3B", "MiddleCenter", bold=True),
                    {"name": "Sale", "rect": rect((0.5, 1), (0.5, 1), (140, 40), (0, 18)),
                     "components": [{"$type": "Image", "Color": "#E53935", "Sprite": art + "album_pill.png", "Type": "Sliced"},
                                    {"$type": "AlbumSalePercent", "lblPercent": {"$ref": "Price/Buy/Store/Sale/Label#TextBri"}}],
                     "children": [text("Label", fill(), "", 26, "#FFFFFF", "MiddleCenter", bold=True)]}],
                    extra=[{"$type": "AlbumStoreButton", "lblCost": {"$ref": "Price/Buy/Store/Label#TextBri"}}]),
            ]},
            pill_button("Price/Unlock", fill(), "#D63384", row, "UnLockClick", [
                text("Label", fill(), "", 34, "#FFFFFF", "MiddleCenter", bold=True, key="POPULAR_UNLOCK_BUTTON")]),
        ]},
        pill_button("Trial", rect((1, 0), (1, 0), (260, 70), (-150, 60)), "#7ED957", row, "PlayTrial", [
            text("Normal", fill(), "Try a song", 32, "#1B1F3B", "MiddleCenter", bold=True, key="ALBUM_TRY"),
            text("Onboarding", fill(), "Try a song", 36, "#B71C1C", "MiddleCenter", bold=True, key="ALBUM_TRY")]),
        pill_button("TrialVideo", rect((1, 0), (1, 0), (260, 70), (-150, 60)), "#7ED957", row, "OnTrialWithAds_Click", [
            image("Play", rect((0, 0.5), (0, 0.5), (36, 36), (34, 0)), "#1B1F3B", "album_play.png"),
            text("Label", rect((0, 0), (1, 1), (-56, 0), (20, 0)), "Watch & try", 30, "#1B1F3B", "MiddleCenter", bold=True, key="ALBUM_TRY_VIDEO")]),
        {"name": "Anchors", "rect": fill(), "components": [], "children": [
            {"name": "Top", "rect": rect((0.5, 1), (0.5, 1), (10, 10)), "components": []},
            {"name": "Bottom", "rect": rect((0.5, 0), (0.5, 0), (10, 10)), "components": []}]},
    ],
}, "An album's header row of the ALBUM tab: picture, title, description, songs, lock, price and trial; a press opens or closes it.")

# the trial row: a song row of an album song, whose button plays it at once or after a video
TH = 200
trial = "#SongItemTrial"
def theme(name, song_type, bg):
    return {"name": name, "packId": 0, "songType": song_type, "bgABName": bg, "colBg": "#FFFFFF",
            "iconABName": "", "buttonPlayABName": "", "colButton": "#8E24AA", "colTextButton": "#FFFFFF"}
write("rows/ItemSongTrial", {
    "name": "ItemSongTrial", "rect": rect((0, 1), (1, 1), (-32, TH), pivot=(0.5, 1)),
    "components": [
        {"$type": "SongItemTrial", "type": "SONG_TRIAL", "_size": TH,
         "background": {"$ref": "Background#Image"}, "btnPlay": {"$ref": "BtnPlay#Image"}, "imgAds": {"$ref": "BtnPlay/Ads/Play#Image"},
         "txtButton": [{"$ref": "BtnPlay/Ads/Label#TextBri"}, {"$ref": "BtnPlay/NoAds/Label#TextBri"}],
         "txtSongName": {"$ref": "Title#TextBri"}, "txtDescription": {"$ref": "Author#TextBri"},
         "objTrialHasAds": {"$ref": "BtnPlay/Ads"}, "objTrialNoAds": {"$ref": "BtnPlay/NoAds"},
         "themes": [], "themeDefault": theme("default", "NONE", "row_default")},
    ],
    "children": [
        image("Background", fill(), "#3A2E64", raycast=True),
        image("Tag", rect((0, 0.5), (0, 0.5), (110, 90), (70, 0)), "#8E24AA", "album_pill.png", sliced=True, children=[
            text("Label", fill(), "album", 26, "#FFFFFF", "MiddleCenter", bold=True, key="566")]),
        text("Title", rect((0, 0.5), (1, 0.5), (-460, 80), (-90, 28)), "", 48, "#FFFFFF", bold=True),
        text("Author", rect((0, 0.5), (1, 0.5), (-460, 60), (-90, -36)), "", 34, "#C9CCE8"),
        pill_button("BtnPlay", rect((1, 0.5), (1, 0.5), (250, 120), (-150, 0)), "#8E24AA", trial, "OnTrial_Click", [
            {"name": "Ads", "rect": fill(), "components": [], "children": [
                image("Play", rect((0, 0.5), (0, 0.5), (40, 40), (36, 0)), "#FFFFFF", "album_play.png"),
                text("Label", rect((0, 0), (1, 1), (-60, 0), (22, 0)), "Watch & try", 30, "#FFFFFF", "MiddleCenter", bold=True, key="ALBUM_TRY_VIDEO")]},
            {"name": "NoAds", "rect": fill(), "components": [], "children": [
                text("Label", fill(), "Try a song", 32, "#FFFFFF", "MiddleCenter", bold=True, key="ALBUM_TRY")]},
        ]),
    ],
}, "A trial-song row of the SONGS tab: an album's song to try, at once or after a rewarded video.")

# the album tab's badge: the count of album songs to play and the new tag, on the page's album tab
page = os.path.join(root, "songlist_page.template.json")
with open(page, encoding="utf-8") as f:
    lines = f.read().split("\n")
header = [l for l in lines if l.startswith("//")]
doc = json.loads("\n".join(l for l in lines if not l.startswith("//")))

def find(o, name, path=""):
    """The object of that name and its path from the template's root."""
    if o["name"] == name: return o, path
    for c in o.get("children", []):
        r = find(c, name, (path + "/" if path else "") + c["name"])
        if r: return r

tab, at = find(doc, "Tab_ALBUM")
tab["children"] = [c for c in tab.get("children", []) if c["name"] != "Badge"] + [{
    "name": "Badge", "rect": rect((1, 1), (1, 1), (0, 0), (-10, -10)),
    "components": [
        {"$type": "PromoteNotify"},
        {"$type": "SongPackPromoted", "promoteNotify": {"$ref": at + "/Badge#PromoteNotify"},
         "lbCount": {"$ref": at + "/Badge/Count/Label#TextBri"}, "newTagObj": {"$ref": at + "/Badge/New"},
         "notiObj": {"$ref": at + "/Badge/Count"}, "entryPoint": {"$ref": at + "#Toggle"}},
    ],
    "children": [
        image("New", rect((1, 1), (1, 1), (96, 44), (-40, -14)), "#E53935", "album_pill.png", sliced=True, children=[
            text("Label", fill(), "NEW", 26, "#FFFFFF", "MiddleCenter", bold=True, key="ALBUM_NEW")]),
        image("Count", rect((1, 1), (1, 1), (56, 56), (-20, -20)), "#E53935", "album_pill.png", sliced=True, children=[
            text("Label", fill(), "", 30, "#FFFFFF", "MiddleCenter", bold=True)]),
    ],
}]
save(page, doc, "\n".join(header) + "\n")
