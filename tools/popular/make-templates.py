#!/usr/bin/env python3
"""Writes the popular album's unlock popup (content/templates/popular) with the contents of albums 8 and 9."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, centre, fill, on_clicks, canvas, texts, image, save

root = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates", "popular")
text = texts(align="MiddleCenter")

PILL = "templates/songlist/rows/art/album_pill.png"

def button(name, path, r, colour, calls, label, key):
    return {"name": name, "rect": r, "components": [
        {"$type": "Image", "Color": colour, "Sprite": PILL, "Type": "Sliced"},
        on_clicks(path, calls)],
        "children": [text("Label", fill(), label, 48, bold=True, key=key, upper=True)]}

def content(album, title, cover, top, bottom, accent):
    """One album's content: its lead song's cover and title, the piece price, the locked and unlocked looks."""
    path = "Templates/Album" + str(album)
    me = path + "#UnlockPupolar"
    return {
        "name": "Album" + str(album), "rect": fill(),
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
            image("Frame", centre((400, 400), (0, 150)), accent, children=[
                image("Cover", centre((372, 372), (0, 0)), "#FFFFFF", sprite=cover),
            ]),
            text("Song", centre((800, 80), (0, -110)), "", 44, bold=True),
            {"name": "Price", "rect": centre((300, 90), (0, -210)), "components": [
                {"$type": "Image", "Color": bottom, "Sprite": PILL, "Type": "Sliced", "RaycastTarget": False}],
             "children": [
                 image("Piece", centre((52, 52), (-90, 0)), accent, sprite=PILL),
                 text("Value", centre((180, 80), (30, 0)), "", 52, colour="#FFE38A", bold=True),
             ]},
            {"name": "Locked", "rect": fill(), "children": [
                text("Hint", centre((800, 70), (0, -300)), "Unlock it with your popular pieces", 36, colour="#C9CCE8", key="POPULAR_UNLOCK_HINT"),
                button("Unlock", path + "/Locked/Unlock", centre((520, 120), (0, -395)), accent, [(me, "OnUnLock")], "Unlock", "POPULAR_UNLOCK_BUTTON"),
            ]},
            {"name": "Unlocked", "active": False, "rect": fill(), "children": [
                text("Done", centre((800, 70), (0, -300)), "Unlocked! Yours to play", 40, colour="#7CF29A", bold=True, key="POPULAR_UNLOCKED"),
                # the popup closes, the hub shows the album, then the lead song plays
                button("Play", path + "/Unlocked/Play", centre((520, 120), (0, -395)), "#2EAD5B", [(me, "OnPlay"), (me, "playClick")], "Play", "31"),
            ]},
            button("Close", path + "/Close", centre((360, 100), (0, -530)), "#30366A", [(me, "OnCancel")], "Close", "1446"),
        ],
    }

doc = {
    "name": "UnlockPopularPopup",
    "rect": fill(),
    "components": [
        *canvas(),
        {"$type": "UnlockPopularPopup", "contanRoot": {"$ref": "Panel/Content#RectTransform"},
         "contentAlbum8": {"$ref": "Templates/Album8#UnlockPupolar"}, "contentAlbum9": {"$ref": "Templates/Album9#UnlockPupolar"}},
    ],
    "children": [
        image("Dim", fill(), "#000000B3", raycast=True),
        image("Panel", centre((900, 1200), (0, 0)), "#1B1F3B", children=[
            {"name": "Content", "rect": fill()},
        ]),
        {"name": "Templates", "active": False, "rect": centre((900, 1200), (0, 0)), "children": [
            content(8, "Dawn and Dusk", "songs/morning_mood.png", "#F39C12", "#7A3410", "#FFB347"),
            content(9, "Opera Favourites", "songs/habanera.png", "#D63384", "#5B1A5E", "#FF8CC6"),
        ]},
    ],
}

save(os.path.join(root, "unlock_popular.template.json"), doc,
     "// The popular album's unlock popup: each showing copies the content of its album (8 or 9) into Panel/Content.\n"
     "// Written by tools/popular/make-templates.py. Canvas units: 1080 x 1920.\n")
