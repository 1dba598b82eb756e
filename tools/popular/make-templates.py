#!/usr/bin/env python3
"""Writes the popular album's unlock popup (content/templates/popular) with the contents of albums 8 and 9."""
import json, os

root = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates", "popular")
os.makedirs(root, exist_ok=True)

def rect(amin, amax, size, pos=(0, 0), pivot=None):
    r = {"anchorMin": list(amin), "anchorMax": list(amax), "sizeDelta": list(size), "anchoredPosition": list(pos)}
    if pivot: r["pivot"] = list(pivot)
    return r

def centred(size, pos):
    return rect((0.5, 0.5), (0.5, 0.5), size, pos)

def text(name, r, value, size, colour="#FFFFFF", bold=False, key=None, upper=False):
    comps = [{"$type": "TextBri", "Value": value, "FontSize": size, "Alignment": "MiddleCenter", "Color": colour, "RaycastTarget": False}]
    if bold: comps[0]["FontStyle"] = "Bold"
    if key:
        loc = {"$type": "NewUILocalize", "key": key}
        if upper: loc["toUpper"] = True
        comps.append(loc)
    return {"name": name, "rect": r, "components": comps}

def image(name, r, colour, sprite=None, sliced=False, raycast=False, children=None):
    img = {"$type": "Image", "Color": colour, "RaycastTarget": raycast}
    if sprite: img["Sprite"] = sprite
    if sliced: img["Type"] = "Sliced"
    o = {"name": name, "rect": r, "components": [img]}
    if children: o["children"] = children
    return o

PILL = "templates/songlist/rows/art/album_pill.png"

def button(name, path, r, colour, calls, label, key):
    return {"name": name, "rect": r, "components": [
        {"$type": "Image", "Color": colour, "Sprite": PILL, "Type": "Sliced"},
        {"$type": "Button", "TargetGraphic": {"$ref": path + "#Image"},
         "onClick": [{"target": {"$ref": target}, "method": method} for target, method in calls]}],
        "children": [text("Label", rect((0, 0), (1, 1), (0, 0)), label, 48, bold=True, key=key, upper=True)]}

def content(album, title, cover, top, bottom, accent):
    """One album's content: its lead song's cover and title, the piece price, the locked and unlocked looks."""
    path = "Templates/Album" + str(album)
    me = path + "#UnlockPupolar"
    return {
        "name": "Album" + str(album), "rect": rect((0, 0), (1, 1), (0, 0)),
        "components": [
            {"$type": "UnlockPupolar",
             "groupLock": {"$ref": path + "/Locked"}, "groupUnLock": {"$ref": path + "/Unlocked"},
             "anim": {"$ref": path + "#Animator"},
             "txtSongName": {"$ref": path + "/Song#TextBri"}, "txtValueTiket": {"$ref": path + "/Price/Value#TextBri"}},
            # the unlocked look comes in with a small pop of its group
            {"$type": "Animator", "enabled": False, "DefaultState": "unlocked",
             "States": [{"Name": "unlocked", "Clip": "unlocked"}],
             "Clips": [{"Name": "unlocked", "Tracks": [
                 {"Path": "Unlocked", "Property": "localScale", "Keys": [
                     {"Time": 0, "Value": [0.6, 0.6]}, {"Time": 0.18, "Value": [1.08, 1.08]}, {"Time": 0.3, "Value": [1, 1]}]}]}]},
        ],
        "children": [
            image("Header", rect((0, 1), (1, 1), (0, 200), (0, -100)), top, children=[
                text("Album", rect((0, 0), (1, 1), (-60, 0)), title, 68, bold=True),
            ]),
            image("Band", rect((0, 1), (1, 1), (0, 160), (0, -280)), bottom),
            image("Frame", centred((400, 400), (0, 150)), accent, children=[
                image("Cover", centred((372, 372), (0, 0)), "#FFFFFF", sprite=cover),
            ]),
            text("Song", centred((800, 80), (0, -110)), "", 44, bold=True),
            {"name": "Price", "rect": centred((300, 90), (0, -210)), "components": [
                {"$type": "Image", "Color": bottom, "Sprite": PILL, "Type": "Sliced", "RaycastTarget": False}],
             "children": [
                 image("Piece", centred((52, 52), (-90, 0)), accent, sprite=PILL),
                 text("Value", centred((180, 80), (30, 0)), "", 52, colour="#FFE38A", bold=True),
             ]},
            {"name": "Locked", "rect": rect((0, 0), (1, 1), (0, 0)), "children": [
                text("Hint", centred((800, 70), (0, -300)), "Unlock it with your popular pieces", 36, colour="#C9CCE8", key="POPULAR_UNLOCK_HINT"),
                button("Unlock", path + "/Locked/Unlock", centred((520, 120), (0, -395)), accent, [(me, "OnUnLock")], "Unlock", "POPULAR_UNLOCK_BUTTON"),
            ]},
            {"name": "Unlocked", "active": False, "rect": rect((0, 0), (1, 1), (0, 0)), "children": [
                text("Done", centred((800, 70), (0, -300)), "Unlocked! Yours to play", 40, colour="#7CF29A", bold=True, key="POPULAR_UNLOCKED"),
                # the popup closes, the hub shows the album, then the lead song plays
                button("Play", path + "/Unlocked/Play", centred((520, 120), (0, -395)), "#2EAD5B", [(me, "OnPlay"), (me, "playClick")], "Play", "31"),
            ]},
            button("Close", path + "/Close", centred((360, 100), (0, -530)), "#30366A", [(me, "OnCancel")], "Close", "1446"),
        ],
    }

doc = {
    "name": "UnlockPopularPopup",
    "rect": rect((0, 0), (1, 1), (0, 0)),
    "components": [
        {"$type": "Canvas", "RenderMode": "ScreenSpaceOverlay", "SortingOrder": 0},
        {"$type": "CanvasScaler", "ReferenceResolution": [1080, 1920], "MatchWidthOrHeight": 0.5},
        {"$type": "UnlockPopularPopup", "contanRoot": {"$ref": "Panel/Content#RectTransform"},
         "contentAlbum8": {"$ref": "Templates/Album8#UnlockPupolar"}, "contentAlbum9": {"$ref": "Templates/Album9#UnlockPupolar"}},
    ],
    "children": [
        image("Dim", rect((0, 0), (1, 1), (0, 0)), "#000000B3", raycast=True),
        image("Panel", centred((900, 1200), (0, 0)), "#1B1F3B", children=[
            {"name": "Content", "rect": rect((0, 0), (1, 1), (0, 0))},
        ]),
        {"name": "Templates", "active": False, "rect": centred((900, 1200), (0, 0)), "children": [
            content(8, "Dawn and Dusk", "songs/morning_mood.png", "#F39C12", "#7A3410", "#FFB347"),
            content(9, "Quiet Hours", "songs/gymnopedie_no1.png", "#5C6BC0", "#1A1F4D", "#8C9EFF"),
        ]},
    ],
}

path = os.path.join(root, "unlock_popular.template.json")
with open(path, "w", encoding="utf-8") as f:
    f.write("// The popular album's unlock popup: each showing copies the content of its album (8 or 9) into Panel/Content.\n"
            "// Written by tools/popular/make-templates.py. Canvas units: 1080 x 1920.\n")
    json.dump(doc, f, indent=1, ensure_ascii=False)
    f.write("\n")
