#!/usr/bin/env python3
"""Writes the popular album's screens (content/templates/popular): the unlock popup with the contents of albums 8
and 9, the popular popup with the layouts of albums 8 and 9 (album card, piece counter, quest rows), the hub's
popular button and the album promotion."""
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

# ---- the popular popup: one layout per album, each with its card, piece counter and quest list ----
LIGHT, DIM, GOLD, DARK, PANEL, LIST = "#F4F1E8", "#D9D4EE", "#FFE38A", "#141833", "#1B1F3B", "#141833"
PIECE = "templates/popular/art/piece.png"
left = texts(LIGHT, "MiddleLeft")
mid = texts(LIGHT, "MiddleCenter")

def pill(name, path, r, colour, calls, children, extra=(), active=True):
    o = {"name": name, "rect": r, "components": [
        {"$type": "Image", "Color": colour, "Sprite": PILL, "Type": "Sliced"}, on_clicks(path, calls), *extra],
        "children": children}
    if not active: o["active"] = False
    return o

def piece_icon(name, r, active=True):
    o = image(name, r, "#FFFFFF", sprite=PIECE)
    o["components"][0]["PreserveAspect"] = True
    if not active: o["active"] = False
    return o

def quest_row(path, row, claim_colour, go_colour):
    """A quest: its piece and payment, its text, a bar and count of its progress, and go (or claim) with a badge."""
    me = path + "#MonoQuestPopularItem"
    return {
        "name": row, "active": False, "rect": rect((0, 1), (1, 1), (-24, 190), pivot=(0.5, 1)),
        "components": [
            {"$type": "MonoQuestPopularItem",
             "txtMessage": {"$ref": path + "/Message#TextBri"}, "txtPieceBonus": {"$ref": path + "/Bonus#TextBri"},
             "txtProgress": {"$ref": path + "/Progress#TextBri"}, "progressBar": {"$ref": path + "/Bar#UISlider"},
             "txtBtnGo": {"$ref": path + "/Button/Label#TextBri"}, "notifi": {"$ref": path + "/Button/Badge"},
             "ticket": {"$ref": path + "/Ticket#RectTransform"}, "state": {"$ref": path + "#StateSwitcher"}},
            {"$type": "Image", "Color": "#2A2F5A", "Sprite": PILL, "Type": "Sliced"},
            {"$type": "StateSwitcher", "States": [
                {"Name": "progress", "Colors": [{"Target": {"$ref": path + "/Button"}, "Color": go_colour}]},
                {"Name": "claimable", "Active": [{"$ref": path + "/Glow"}],
                 "Colors": [{"Target": {"$ref": path + "/Button"}, "Color": claim_colour}]}]},
        ],
        "children": [
            image("Glow", rect((0, 0), (1, 1), (8, 8)), claim_colour + "40", active=False),
            piece_icon("Ticket", centre((72, 72), (-378, 24))),
            mid("Bonus", centre((120, 44), (-378, -48)), "x 1", 32, GOLD, bold=True),
            left("Message", centre((520, 60), (-60, 46)), "", 34, bold=True, fit=True),
            {"name": "Bar", "rect": centre((520, 26), (-60, -16)),
             "components": [{"$type": "Image", "Color": DARK, "Sprite": PILL, "Type": "Sliced", "RaycastTarget": False},
                            {"$type": "UISlider", "foreground": {"$ref": path + "/Bar/Fill#Image"}}],
             "children": [{"name": "Fill", "rect": fill(), "components": [
                 {"$type": "Image", "Color": "#7CF29A", "Type": "Filled", "FillMethod": "Horizontal", "FillOrigin": 0,
                  "FillAmount": 0, "RaycastTarget": False}]}]},
            left("Progress", centre((520, 40), (-60, -58)), "0/1", 28, DIM),
            pill("Button", path + "/Button", centre((210, 100), (320, 0)), go_colour, [(me, "OnClickButton")], [
                mid("Label", fill(), "Go", 40, DARK, bold=True, fit=True),
                image("Badge", rect((1, 1), (1, 1), (36, 36), (-4, -4)), "#E53935", sprite=PILL, active=False),
            ]),
        ],
    }

def piece_row(path, colour):
    """A store row: the large piece pack, its pieces and its price."""
    me = path + "#MonoQuestPopularItem"
    return {
        "name": "itemIapPiece", "active": False, "rect": rect((0, 1), (1, 1), (-24, 190), pivot=(0.5, 1)),
        "components": [
            {"$type": "MonoQuestPopularItem", "type": "IAP_PACK2",
             "txtMessage": {"$ref": path + "/Message#TextBri"}, "txtPieceBonus": {"$ref": path + "/Bonus#TextBri"},
             "txtBtnGo": {"$ref": path + "/Button/Label#TextBri"}, "ticket": {"$ref": path + "/Ticket#RectTransform"}},
            {"$type": "Image", "Color": "#3A2F5A", "Sprite": PILL, "Type": "Sliced"},
        ],
        "children": [
            piece_icon("Ticket", centre((72, 72), (-378, 24))),
            mid("Bonus", centre((120, 44), (-378, -48)), "x 35", 32, GOLD, bold=True),
            left("Message", centre((520, 60), (-60, 20)), "", 36, bold=True, fit=True),
            pill("Button", path + "/Button", centre((210, 100), (320, 0)), colour, [(me, "buyPackage")], [
                mid("Label", fill(), "", 36, DARK, bold=True, fit=True)]),
        ],
    }

def apple_row(path):
    me = path + "#MonoQuestPopularItem"
    return {
        "name": "itemAppleLink", "active": False, "rect": rect((0, 1), (1, 1), (-24, 140), pivot=(0.5, 1)),
        "components": [
            {"$type": "MonoQuestPopularItem", "type": "APPLE_LINK"},
            {"$type": "Image", "Color": "#2A2F5A", "Sprite": PILL, "Type": "Sliced"},
        ],
        "children": [
            left("Message", centre((560, 60), (-120, 0)), "Listen on the music store", 34, key="POPULAR_MUSIC_LINK"),
            pill("Button", path + "/Button", centre((210, 90), (320, 0)), "#7E57C2", [(me, "OpenAppleLinkMusic")], [
                mid("Label", fill(), "Open", 36, LIGHT, bold=True, key="POPULAR_OPEN")]),
        ],
    }

def layout(album, title, cover, top, bottom, accent):
    """One album's layout: its card (song, price, unlock or store, play, try, countdown, coming panel), the piece
    counter and the quest list."""
    path = "Templates/Layout" + str(album)
    card = path + "/Card"
    me = card + "#PopularItemSong"
    rows = path + "/Quests/Content/"
    return {
        "name": "Layout" + str(album), "rect": fill(),
        "components": [
            {"$type": "PopularControll", "mLoopListView_Quest": {"$ref": path + "/Quests#ListView"},
             "songPopular2": {"$ref": me}, "localTotalTicket": {"$ref": path + "/Counter"},
             "txtTotalTicket": {"$ref": path + "/Counter/Value#TextBri"}, "objTicket": {"$ref": path + "/FlyingPiece"}},
        ],
        "children": [
            image("Header", rect((0, 1), (1, 1), (0, 140), (0, -70)), top, children=[
                mid("Album", rect((0, 0), (1, 1), (-60, 0)), title, 64, bold=True),
            ]),
            {"name": "Card", "rect": centre((920, 520), (0, 450)),
             "components": [
                 {"$type": "PopularItemSong",
                  "txtSongName": {"$ref": card + "/Song#TextBri"}, "txtArtist": {"$ref": card + "/Artist#TextBri"},
                  "txtMessage": {"$ref": card + "/Message#TextBri"}, "txtPieceTotal": {"$ref": card + "/Pieces/Value#TextBri"},
                  "groupLock": {"$ref": card + "/Locked"}, "groupUnLock": {"$ref": card + "/Unlocked"},
                  "btnUnlock": {"$ref": card + "/Locked/Unlock"}, "btnIap": {"$ref": card + "/Locked/Store"},
                  "txtIapValue": {"$ref": card + "/Locked/Store/Label#TextBri"},
                  "txtUnlockET": {"$ref": card + "/Locked/Unlock/Price#TextBri"},
                  "txtTimeLeft": {"$ref": card + "/TimeLeft#TextBri"}, "popularComing": {"$ref": card + "/Coming#popularComing"},
                  "imgAlbum": {"$ref": card + "/Art/Cover#Image"}},
                 {"$type": "Image", "Color": bottom, "Sprite": PILL, "Type": "Sliced", "RaycastTarget": False},
             ],
             "children": [
                 image("Art", centre((290, 290), (-300, 80)), accent, children=[
                     image("Cover", centre((266, 266), (0, 0)), "#FFFFFF", sprite=cover),
                 ]),
                 left("Song", centre((560, 70), (150, 200)), "", 50, bold=True, fit=True),
                 left("Artist", centre((560, 50), (150, 140)), "", 34, DIM),
                 left("Message", centre((560, 90), (150, 62)), "", 32, GOLD, wrap=True),
                 {"name": "Pieces", "rect": centre((230, 70), (-300, -120)),
                  "components": [{"$type": "Image", "Color": DARK, "Sprite": PILL, "Type": "Sliced", "RaycastTarget": False}],
                  "children": [piece_icon("Piece", centre((52, 52), (-74, 0))),
                               mid("Value", centre((150, 60), (26, 0)), "0/0", 38, GOLD, bold=True)]},
                 mid("TimeLeft", centre((300, 50), (-300, -205)), "", 32, GOLD, bold=True),
                 {"name": "Locked", "rect": fill(), "children": [
                     pill("Unlock", card + "/Locked/Unlock", centre((320, 104), (150, -40)), accent, [(me, "UnLockClick")], [
                         mid("Label", centre((190, 80), (-50, 0)), "Unlock", 40, DARK, bold=True, key="POPULAR_UNLOCK_BUTTON", upper=True),
                         mid("Price", centre((110, 80), (100, 0)), "", 36, DARK, bold=True),
                     ], active=False),
                     pill("Store", card + "/Locked/Store", centre((320, 104), (150, -40)), "#F2A541", [(me, "BuyClick")], [
                         mid("Label", fill(), "", 40, DARK, bold=True, fit=True),
                     ]),
                     pill("Try", card + "/Locked/Try", centre((320, 80), (150, -140)), "#7CF29A", [(me, "TrialClick")], [
                         mid("Label", fill(), "Try a song", 34, DARK, bold=True, key="ALBUM_TRY"),
                     ]),
                 ]},
                 {"name": "Unlocked", "active": False, "rect": fill(), "children": [
                     pill("Play", card + "/Unlocked/Play", centre((320, 104), (150, -40)), "#2EAD5B", [(me, "playClick")], [
                         mid("Label", fill(), "Play", 40, LIGHT, bold=True, key="31", upper=True),
                     ]),
                     mid("Owned", centre((320, 60), (150, -140)), "Yours to play", 32, "#7CF29A", bold=True, key="ALBUM_OWNED"),
                 ]},
                 {"name": "Coming", "active": False, "rect": centre((880, 96), (0, -205)),
                  "components": [
                      {"$type": "popularComing", "timeCountDown": {"$ref": card + "/Coming/Time#TextBri"}},
                      {"$type": "Image", "Color": "#000000A0", "Sprite": PILL, "Type": "Sliced", "RaycastTarget": False}],
                  "children": [
                      left("Label", centre((480, 70), (-180, 0)), "Next album in", 34, DIM, key="POPULAR_NEXT_ALBUM"),
                      mid("Time", centre((300, 70), (260, 0)), "", 44, GOLD, bold=True),
                  ]},
             ]},
            {"name": "Counter", "rect": centre((380, 100), (0, 130)),
             "components": [{"$type": "Image", "Color": bottom, "Sprite": PILL, "Type": "Sliced", "RaycastTarget": False}],
             "children": [piece_icon("Piece", centre((76, 76), (-120, 0))),
                          mid("Value", centre((220, 80), (40, 0)), "0/0", 52, GOLD, bold=True)]},
            {"name": "Quests", "rect": centre((920, 820), (0, -340)),
             "components": [
                 {"$type": "Image", "Color": LIST},
                 {"$type": "Mask", "ShowMaskGraphic": True},
                 {"$type": "ScrollView", "Content": {"$ref": path + "/Quests/Content"}, "Vertical": True,
                  "MovementType": "Elastic", "DecelerationRate": 0.135},
                 {"$type": "ListView", "ItemTemplates": [{"$ref": rows + "itemQuest"}, {"$ref": rows + "itemIapPiece"},
                                                         {"$ref": rows + "itemAppleLink"}],
                  "ItemSpacing": 12, "PaddingTop": 12, "PaddingBottom": 12},
             ],
             "children": [{"name": "Content", "rect": rect((0, 1), (1, 1), (0, 0), pivot=(0.5, 1)), "children": [
                 quest_row(rows + "itemQuest", "itemQuest", "#FFD54F", "#8C9EFF"),
                 piece_row(rows + "itemIapPiece", "#7CF29A"),
                 apple_row(rows + "itemAppleLink"),
             ]}]},
            piece_icon("FlyingPiece", centre((84, 84), (0, 0)), active=False),
        ],
    }

save(os.path.join(root, "popular_popup.template.json"), {
    "name": "PopularPopup",
    "rect": fill(),
    "components": [
        *canvas(),
        {"$type": "PopularPopup", "contanRoot": {"$ref": "Panel/Content#RectTransform"},
         "gojGGMY": {"$ref": "Templates/Layout8#PopularControll"}, "gojFaded": {"$ref": "Templates/Layout9#PopularControll"}},
    ],
    "children": [
        image("Dim", fill(), "#000000B3", raycast=True),
        image("Panel", centre((960, 1720), (0, 0)), PANEL, children=[
            {"name": "Content", "rect": fill()},
            button("Close", "Panel/Close", centre((360, 90), (0, -805)), "#30366A", [("#PopularPopup", "OnClickClose")], "Close", "1446"),
        ]),
        {"name": "Templates", "active": False, "rect": centre((960, 1720), (0, 0)), "children": [
            layout(8, "Dawn and Dusk", "songs/morning_mood.png", "#F39C12", "#7A3410", "#FFB347"),
            layout(9, "Opera Favourites", "songs/habanera.png", "#D63384", "#5B1A5E", "#FF8CC6"),
        ]},
    ],
}, "// The popular popup: each opening copies the layout of the album on show (8 or 9) into Panel/Content: its\n"
   "// card, the piece counter and the quest list with its three row templates.\n"
   "// Written by tools/popular/make-templates.py. Canvas units: 1080 x 1920.\n")

# ---- the hub's popular button: the art of each album with its countdown, the claim badge, the hot label ----
def album_art(name, cover, active):
    o = {"name": name, "rect": fill(), "children": [
        image("Cover", centre((176, 176), (0, 22)), "#FFFFFF", sprite=cover),
        image("Band", rect((0, 0), (1, 0), (0, 50), (0, 25), pivot=(0.5, 0.5)), "#000000B0"),
        mid("Time", rect((0, 0), (1, 0), (-8, 46), (0, 25), pivot=(0.5, 0.5)), "", 28, GOLD, bold=True, fit=True),
    ]}
    if not active: o["active"] = False
    return o

save(os.path.join(root, "btn_menu_popular.template.json"), {
    "name": "BtnMenuPopular", "rect": centre((210, 236), (0, 0)),
    "components": [
        {"$type": "Image", "Color": "#2A2F5A", "Sprite": PILL, "Type": "Sliced", "RaycastTarget": True},
        {"$type": "Button", "TargetGraphic": {"$ref": "#Image"}},
        {"$type": "BtnMenuPopular",
         "txtTimeFaded": {"$ref": "Faded/Time#TextBri"}, "txtTimeGGMY": {"$ref": "GGMY/Time#TextBri"},
         "objFaded": {"$ref": "Faded"}, "objGGMY": {"$ref": "GGMY"}, "notifi": {"$ref": "Badge"}, "lblHot": {"$ref": "Hot"},
         "txtTimeLeft": {"$ref": "GGMY/Time#TextBri"}},
    ],
    "children": [
        album_art("GGMY", "songs/morning_mood.png", True),
        album_art("Faded", "songs/habanera.png", False),
        image("Hot", rect((0, 1), (0, 1), (86, 40), (40, -4), pivot=(0.5, 0.5)), "#E53935", sprite=PILL, children=[
            mid("Label", fill(), "HOT", 26, LIGHT, bold=True, key="POPULAR_HOT")]),
        image("Badge", rect((1, 1), (1, 1), (40, 40), (-6, -6)), "#E53935", sprite=PILL, active=False),
    ],
}, "// The hub's popular button, laid in the song-list page's row of home buttons: album 8's art (GGMY) or album\n"
   "// 9's (Faded) with the countdown of its turn, the claim badge and the hot label.\n"
   "// Written by tools/popular/make-templates.py. Canvas units: 1080 x 1920.\n")

# ---- the album promotion: its picture, the first song's credit line, the price and a try ----
promo = "#PopularSongPopup"
save(os.path.join(root, "popular_song_popup.template.json"), {
    "name": "PopularSongPopup",
    "rect": fill(),
    "components": [
        *canvas(),
        {"$type": "PopularSongPopup", "imgBackGround": {"$ref": "Panel/Background#Image"},
         "txtOrigiralBy": {"$ref": "Panel/Credit#TextBri"}, "vsUnlockAlbum": {"$ref": "Panel#StateSwitcher"},
         "btnIap": {"$ref": "Panel/Store#BtnIapUGUI"}, "txtDiamond": {"$ref": "Panel/Diamond/Value#TextBri"}},
    ],
    "children": [
        image("Dim", fill(), "#000000B3", raycast=True),
        {"name": "Panel", "rect": centre((900, 1300), (0, 0)),
         "components": [
             {"$type": "Image", "Color": PANEL, "RaycastTarget": True},
             {"$type": "StateSwitcher", "States": [
                 {"Name": "store", "Active": [{"$ref": "Panel/Store"}]},
                 {"Name": "diamond", "Active": [{"$ref": "Panel/Diamond"}]}]},
         ],
         "children": [
             image("Background", fill(), "#FFFFFF"),
             mid("Title", rect((0, 1), (1, 1), (-60, 120), (0, -110)), "Album of the day", 64, bold=True, key="POPULAR_PROMOTE_TITLE"),
             mid("Credit", rect((0, 1), (1, 1), (-60, 70), (0, -200)), "", 40, "#39FF92", bold=True),
             pill("Store", "Panel/Store", centre((460, 120), (0, -300)), "#F2A541", [(promo, "OnPLayClicked")], [
                 mid("Cost", fill(), "", 44, DARK, bold=True),
                 mid("CostOld", rect((0, 0.5), (1, 1), (0, 0)), "", 30, "#5A4A2A", active=False),
                 mid("CostSale", rect((0, 0), (1, 0.55), (0, 0)), "", 40, DARK, bold=True, active=False),
                 image("SaleTag", rect((1, 1), (1, 1), (110, 48), (-8, -4), pivot=(1, 0)), "#FF5A6E", active=False,
                       children=[mid("Label", fill(), "SALE", 28, LIGHT, bold=True)]),
             ], extra=[{"$type": "BtnIapUGUI", "lblcost": {"$ref": "Panel/Store/Cost#TextBri"},
                        "lblcostOld": {"$ref": "Panel/Store/CostOld#TextBri"}, "lblcostSale": {"$ref": "Panel/Store/CostSale#TextBri"},
                        "tagSale": {"$ref": "Panel/Store/SaleTag"}}], active=False),
             pill("Diamond", "Panel/Diamond", centre((460, 120), (0, -300)), "#4FC3F7", [(promo, "OnPLayClicked")], [
                 image("Gem", centre((56, 56), (-90, 0)), DARK, sprite="templates/songlist/rows/art/album_gem.png"),
                 mid("Value", centre((220, 90), (40, 0)), "", 44, DARK, bold=True),
             ], active=False),
             pill("Try", "Panel/Try", centre((460, 100), (0, -440)), "#7CF29A", [(promo, "OnTrialClicked")], [
                 mid("Label", fill(), "Try a song", 40, DARK, bold=True, key="ALBUM_TRY")]),
             button("Close", "Panel/Close", centre((360, 96), (0, -570)), "#30366A", [(promo, "OnClose")], "Close", "1446"),
         ]},
    ],
}, "// The album promotion: its picture from the bundle, the first song's credit line, the store's or the diamond\n"
   "// price, a try of the first song, and CLOSE.\n"
   "// Written by tools/popular/make-templates.py. Canvas units: 1080 x 1920.\n")
