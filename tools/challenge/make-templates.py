#!/usr/bin/env python3
"""Writes the challenge mode's templates: the hub's challenge list with its three cards, the daily challenge board
and the weekly reward popup (content/templates/challenge)."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, centre, fill, on_click, button, canvas, texts, images, writer

content = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates")

SOCIAL = "sprites/social/"
MEDALS = [SOCIAL + "medals/medal_%d.png" % i for i in (1, 2, 3)]
AVATAR = SOCIAL + "avatars/default_avatar.png"
LIGHT, DIM_TEXT, GOLD, PANEL, ACCENT, DARK, CARD = "#F4F1E8", "#C9CBE8", "#FFD866", "#272C52", "#F2A541", "#141833", "#343A6B"
text = texts(LIGHT)
image = images()
write = writer(content, "Written by tools/challenge/make-templates.py. Canvas units: 1080 x 1920.")

# ---- the challenge list: three cards, each with its song's catalogue type and its play mode ----
CARDS = [("beginner", "CHALLENGE_BEGINNER", "CHALLENGE_BEGINNER", "Beginner", "222", "#3DDC97"),
         ("skilled", "CHALLENGE_SKILLED", "CHALLENGE_SKILLED", "Skilled", "223", "#4FC3F7"),
         ("master", "CHALLENGE_MASTER", "CHALLENGE_MASTER", "Master", "CHALLENGE_MASTER", "#FF5A6E")]
CARD_H = 330


def card(name, mode, type_song, title, key, colour, y):
    base = "Panel/Cards/" + name
    return {"name": name, "rect": rect((0.5, 1), (0.5, 1), (960, CARD_H), (0, y), pivot=(0.5, 1)),
            "components": [
                {"$type": "Image", "Color": CARD, "RaycastTarget": False},
                {"$type": "ChallengeItemView_UI", "itemMode": mode, "typeSong": type_song,
                 "lbWordBestValue": {"$ref": base + "/WorldBest#TextBri"}, "lbYourBest": {"$ref": base + "/YourBest#TextBri"},
                 "btnPlay": {"$ref": base + "/BtnPlay#Button"}, "objUnavailable": {"$ref": base + "/Unavailable"},
                 "popupScene": "DailyLeaderBoard"}],
            "children": [
                image("Stripe", rect((0, 0), (0, 1), (18, 0), (9, 0)), colour),
                text("Title", rect((0, 1), (0, 1), (560, 80), (320, -60)), title, 56, colour, bold=True, key=key, upper=True),
                text("WorldBest", rect((0, 1), (0, 1), (560, 60), (320, -150)), "", 38, LIGHT),
                text("YourBest", rect((0, 1), (0, 1), (560, 60), (320, -220)), "", 38, GOLD),
                button("BtnPlay", base + "/BtnPlay", rect((1, 1), (1, 1), (280, 120), (-180, -90)), ACCENT, base + "#ChallengeItemView_UI",
                       "OnChallengeButtonClicked", [text("Label", fill(), "PLAY", 48, DARK, "MiddleCenter", bold=True, key="31", upper=True)]),
                text("Unavailable", rect((1, 1), (1, 1), (280, 120), (-180, -90)), "Not available", 32, DIM_TEXT, "MiddleCenter",
                     key="CHALLENGE_UNAVAILABLE", active=False),
                button("BtnBoard", base + "/BtnBoard", rect((1, 0), (1, 0), (280, 100), (-180, 80)), "#5B4BB7", base + "#ChallengeItemView_UI",
                       "OpenDailyLeaderBoard", [text("Label", fill(), "BOARD", 40, LIGHT, "MiddleCenter", bold=True, key="CHALLENGE_BOARD", upper=True)]),
            ]}


write("challenge/challenge_list", {
    "name": "UGUI_Challenge", "rect": fill(),
    "components": [
        {"$type": "ChallengeListSceneController",
         "listItemData": [{"$ref": "Panel/Cards/%s#ChallengeItemView_UI" % c[0]} for c in CARDS],
         "ojbOnline": {"$ref": "Panel/BtnOnline"}},
        {"$type": "AnimHorizontal", "tabType": "CHALLENGE", "baseUpdown": [{"$ref": "Dim"}, {"$ref": "Panel"}], "distanDown": 2000},
    ],
    "children": [
        image("Dim", fill(), "#000000A6", raycast=True),
        image("Panel", centre((1020, 1640)), PANEL, children=[
            text("Title", rect((0.5, 1), (0.5, 1), (700, 120), (0, -80)), "Challenges", 68, LIGHT, "MiddleCenter", bold=True,
                 key="CHALLENGE_TITLE", upper=True),
            button("Close", "Panel/Close", rect((0, 1), (0, 1), (130, 110), (85, -80)), ACCENT, "#ChallengeListSceneController",
                   "BackToMergeScene", [text("Label", fill(), "<", 56, DARK, "MiddleCenter", bold=True)]),
            {"name": "Cards", "rect": rect((0, 1), (1, 1), (0, 1080), (0, -170), pivot=(0.5, 1)),
             "children": [card(*c, y=-i * (CARD_H + 25)) for i, c in enumerate(CARDS)]},
            button("BtnVideo", "Panel/BtnVideo", rect((0.5, 0), (0.5, 0), (460, 130), (-250, 120)), "#8E44AD", "#ChallengeListSceneController",
                   "ShowDiamondVideo", [text("Label", fill(), "Free diamonds", 40, LIGHT, "MiddleCenter", bold=True, key="CHALLENGE_FREE_DIAMONDS")]),
            button("BtnOnline", "Panel/BtnOnline", rect((0.5, 0), (0.5, 0), (460, 130), (250, 120)), "#3D7BD9", "#ChallengeListSceneController",
                   "OnlineTap", [text("Label", fill(), "Online battle", 40, LIGHT, "MiddleCenter", bold=True, key="CHALLENGE_ONLINE")]),
        ]),
    ],
}, "The hub's challenge list: the three challenges' cards, the free-diamond video, the online battle and the way back.")

# ---- the daily board: the period's best players of one challenge ----
ROWS, ROW_H = 10, 112


def row(i):
    base = "Panel/Rows/Row%d" % i
    return {"name": "Row%d" % i, "active": False,
            "rect": rect((0.5, 1), (0.5, 1), (940, ROW_H - 10), (0, -i * ROW_H), pivot=(0.5, 1)),
            "components": [
                {"$type": "Image", "Color": CARD, "RaycastTarget": False},
                {"$type": "DailyLeaderBoardItem_UI", "avatar": {"$ref": base + "/Avatar#Image"},
                 "lblUserName": {"$ref": base + "/Name#TextBri"}, "lblScore": {"$ref": base + "/Score#TextBri"},
                 "lblIndexNormal": {"$ref": base + "/Place#TextBri"}, "topLogo": {"$ref": base + "/Medal#Image"},
                 "imgBGIndex": MEDALS, "colorsIndex": ["#3A2A00", "#2A2A2A", "#3A1A00", LIGHT], "colorBG": ["#FFFFFF", "#FFFFFF00"],
                 "defaultAvatar": AVATAR, "flagParent": {"$ref": base + "/Flag"}, "flagIcon": {"$ref": base + "/Flag#Image"}}],
            "children": [
                image("Medal", rect((0, 0.5), (0, 0.5), (84, 84), (60, 0)), "#FFFFFF00"),
                text("Place", rect((0, 0.5), (0, 0.5), (84, 84), (60, 0)), "", 40, LIGHT, "MiddleCenter", bold=True),
                image("Avatar", rect((0, 0.5), (0, 0.5), (84, 84), (160, 0)), "#FFFFFF", sprite=AVATAR),
                text("Name", rect((0, 0.5), (0, 0.5), (480, 80), (460, 0)), "", 38, LIGHT),
                image("Flag", rect((1, 0.5), (1, 0.5), (60, 40), (-240, 0)), "#FFFFFF", active=False),
                text("Score", rect((1, 0.5), (1, 0.5), (190, 80), (-110, 0)), "", 40, GOLD, "MiddleRight", bold=True),
            ]}


write("challenge/daily_leader_board", {
    "name": "DailyLeaderBoard", "rect": fill(),
    "components": [
        *canvas(),
        {"$type": "DailyLeaderBoardPopup", "listTopRank": [{"$ref": "Panel/Rows/Row%d#DailyLeaderBoardItem_UI" % i} for i in range(ROWS)],
         "messWaiting": {"$ref": "Panel/Waiting"}, "loadingAnm": {"$ref": "Panel/Loading"}, "lblTitle": {"$ref": "Panel/Title#TextBri"},
         "default_avatar": AVATAR},
    ],
    "children": [
        image("Background", fill(), DARK, raycast=True),
        image("Panel", centre((1020, 1640)), PANEL, children=[
            text("Title", rect((0.5, 1), (0.5, 1), (760, 120), (0, -80)), "Daily challenge", 46, LIGHT, "MiddleCenter", bold=True, fit=True,
                 key="DAILY_BOARD_TITLE"),
            button("Close", "Panel/Close", rect((0, 1), (0, 1), (130, 110), (85, -80)), ACCENT, "#DailyLeaderBoardPopup",
                   "CloseThisPopUp", [text("Label", fill(), "<", 56, DARK, "MiddleCenter", bold=True)]),
            {"name": "Rows", "rect": rect((0, 1), (1, 1), (0, ROWS * ROW_H), (0, -170), pivot=(0.5, 1)),
             "children": [row(i) for i in range(ROWS)]},
            text("Loading", centre((800, 90), (0, 300)), "Loading...", 44, DIM_TEXT, "MiddleCenter", key="971"),
            text("Waiting", centre((860, 90), (0, 300)), "No scores yet in this period", 44, DIM_TEXT, "MiddleCenter",
                 key="CHALLENGE_WAITING", active=False),
            button("BtnLogin", "Panel/BtnLogin", rect((0.5, 0), (0.5, 0), (560, 130), (0, 110)), "#3D5A98", "#DailyLeaderBoardPopup",
                   "LoginFacebook", [text("Label", fill(), "Log in", 44, LIGHT, "MiddleCenter", bold=True, key="347")]),
        ]),
    ],
}, "The daily challenge board: the period's time left, its best players with medals for the first three, a login.")

# ---- the weekly reward: one board place's diamonds ----
write("challenge/weekly_reward", {
    "name": "WeeklyReward", "rect": fill(),
    "components": [
        *canvas(),
        {"$type": "WeeklyReward", "skilledSprite": {"$ref": "Panel/Skilled"}, "beginnerSprite": {"$ref": "Panel/Beginner"},
         "lblRubyReward": {"$ref": "Panel/Amount#TextBri"}},
    ],
    "children": [
        image("Dim", fill(), "#000000B3", raycast=True),
        image("Panel", centre((900, 900)), "#1B1F3B", children=[
            text("Title", rect((0.5, 1), (0.5, 1), (800, 120), (0, -80)), "Weekly challenge reward", 50, GOLD, "MiddleCenter", bold=True,
                 key="CHALLENGE_WEEKLY_TITLE"),
            image("Beginner", centre((200, 200), (0, 150)), "#FFFFFF", sprite=MEDALS[0],
                  children=[text("Label", rect((0.5, 0), (0.5, 0), (400, 60), (0, -40)), "Beginner", 36, "#3DDC97", "MiddleCenter", bold=True, key="222")]),
            image("Skilled", centre((200, 200), (0, 150)), "#FFFFFF", sprite=MEDALS[1], active=False,
                  children=[text("Label", rect((0.5, 0), (0.5, 0), (400, 60), (0, -40)), "Skilled", 36, "#4FC3F7", "MiddleCenter", bold=True, key="223")]),
            text("Amount", centre((600, 120), (0, -60)), "+50", 80, GOLD, "MiddleCenter", bold=True),
            button("Collect", "Panel/Collect", rect((0.5, 0), (0.5, 0), (420, 130), (0, 120)), ACCENT, "#WeeklyReward", "OnClickCollect",
                   [text("Label", fill(), "Collect", 48, DARK, "MiddleCenter", bold=True, key="LEVEL_UP_COLLECT", upper=True)]),
            button("Close", "Panel/Close", rect((1, 1), (1, 1), (110, 110), (-60, -60)), "#4A1470", "#WeeklyReward", "ClosePopUp",
                   [text("Label", fill(), "X", 56, LIGHT, "MiddleCenter", bold=True)]),
        ]),
    ],
}, "A weekly challenge reward: the board's badge, its diamonds, Collect and a close.")

# ---- the older hub's challenge list: its slide, three older cards, the online entry and the close ----
OLDER_CARD_H = 300


def older_card(name, mode, type_song, title, key, colour, y):
    base = "Panel/Cards/" + name
    return {"name": name, "rect": rect((0.5, 1), (0.5, 1), (940, OLDER_CARD_H), (0, y), pivot=(0.5, 1)),
            "components": [
                {"$type": "Image", "Color": CARD, "RaycastTarget": False},
                {"$type": "ChallengeItemView", "itemMode": mode, "typeSong": type_song,
                 "lbWordBestValue": {"$ref": base + "/WorldBest/Value#TextBri"}, "lbYourBest": {"$ref": base + "/YourBest/Value#TextBri"},
                 "imgBackground": {"$ref": base + "/Stripe"}, "popupScene": "DailyLeaderBoard"}],
            "children": [
                image("Stripe", rect((0, 0), (0, 1), (18, 0), (9, 0)), colour),
                text("Title", rect((0, 1), (0, 1), (560, 80), (320, -55)), title, 52, colour, bold=True, key=key, upper=True),
                {"name": "WorldBest", "rect": rect((0, 1), (0, 1), (560, 56), (320, -135)), "children": [
                    text("Label", rect((0, 0), (0.5, 1), (0, 0)), "World", 34, DIM_TEXT, key="CHALLENGE_WORLD"),
                    text("Value", rect((0.5, 0), (1, 1), (0, 0)), "---", 34, LIGHT)]},
                {"name": "YourBest", "rect": rect((0, 1), (0, 1), (560, 56), (320, -200)), "children": [
                    text("Label", rect((0, 0), (0.5, 1), (0, 0)), "You", 34, DIM_TEXT, key="569"),
                    text("Value", rect((0.5, 0), (1, 1), (0, 0)), "---", 34, GOLD)]},
                button("BtnPlay", base + "/BtnPlay", rect((1, 1), (1, 1), (260, 110), (-170, -80)), ACCENT, base + "#ChallengeItemView",
                       "OnChallengeButtonClicked", [text("Label", fill(), "PLAY", 44, DARK, "MiddleCenter", bold=True, key="31", upper=True)]),
                button("BtnBoard", base + "/BtnBoard", rect((1, 0), (1, 0), (260, 90), (-170, 70)), "#5B4BB7", base + "#ChallengeItemView",
                       "OpenDailyLeaderBoard", [text("Label", fill(), "BOARD", 36, LIGHT, "MiddleCenter", bold=True, key="CHALLENGE_BOARD", upper=True)]),
            ]}


older = writer(os.path.join(content, "hub", "older"), "Written by tools/challenge/make-templates.py. Canvas units: 1080 x 1920.")
older("ChallengeListUI", {
    "name": "ChallengeListUI", "rect": fill(),
    "components": [
        {"$type": "AnimSwichChallenge", "tabtype": "CHALLENGE", "activeInScene": False, "lObjAnimBase": [{"$ref": "Panel"}],
         "objBot": {"$ref": "Bottom"}},
        {"$type": "ChallengeListSceneController", "ojbOnline": {"$ref": "Panel/BtnOnline"}},
    ],
    "children": [
        {"name": "Bottom", "rect": rect((0.5, 0), (0.5, 0), (10, 10))},
        {"name": "Panel", "rect": rect((0, 0), (1, 1), (0, 0), (0, -2300)), "children": [
            image("Background", fill(), PANEL),
            text("Title", centre((900, 90), (0, 760)), "Challenges", 72, LIGHT, "MiddleCenter", bold=True, key="CHALLENGE_TITLE"),
            button("BtnClose", "Panel/BtnClose", centre((150, 150), (-440, 820)), ACCENT, "#ChallengeListSceneController", "BackToMergeScene",
                   [text("Label", fill(), "<", 44, PANEL, "MiddleCenter", bold=True)]),
            {"name": "Cards", "rect": rect((0, 1), (1, 1), (0, 1000), (0, -300), pivot=(0.5, 1)),
             "children": [older_card(*c, y=-i * (OLDER_CARD_H + 20)) for i, c in enumerate(CARDS)]},
            button("BtnOnline", "Panel/BtnOnline", centre((600, 140), (0, -700)), "#8E44AD", "#ChallengeListSceneController", "OnlineTap",
                   [text("Label", fill(), "Online", 50, LIGHT, "MiddleCenter", bold=True, key="CHALLENGE_ONLINE")]),
        ]},
    ],
}, "The older hub's challenge list sub-screen: three older challenge cards; its online entry swaps it for the online modes.")

# ---- the older daily board row, top layout for the first three and the normal one for the rest ----
older("DailyLeaderBoardItem", {
    "name": "DailyLeaderBoardItem", "rect": rect((0.5, 1), (0.5, 1), (940, 110), pivot=(0.5, 1)),
    "components": [
        {"$type": "Image", "Color": CARD, "RaycastTarget": False},
        {"$type": "DailyLeaderBoardItem", "topObj": {"$ref": "Top"}, "normalObj": {"$ref": "Normal"},
         "lblIndexTop": {"$ref": "Top/Place#TextBri"}, "lblIndexNormal": {"$ref": "Normal/Place#TextBri"},
         "lblUserName": {"$ref": "Name#TextBri"}, "lblScore": {"$ref": "Score#TextBri"}, "avatar": {"$ref": "Avatar#Image"},
         "imgLogo": {"$ref": "Top/Medal#Image"}, "flag": {"$ref": "Flag#Image"}, "namelogo": MEDALS,
         "colorsTop": ["#3A2A00", "#2A2A2A", "#3A1A00"], "defaultAvatar": AVATAR},
    ],
    "children": [
        {"name": "Top", "rect": rect((0, 0.5), (0, 0.5), (90, 90), (60, 0)), "active": False, "children": [
            image("Medal", fill(), "#FFFFFF", sprite=MEDALS[0]),
            text("Place", fill(), "1", 36, DARK, "MiddleCenter", bold=True)]},
        {"name": "Normal", "rect": rect((0, 0.5), (0, 0.5), (90, 90), (60, 0)), "children": [
            text("Place", fill(), "", 40, LIGHT, "MiddleCenter", bold=True)]},
        image("Avatar", rect((0, 0.5), (0, 0.5), (84, 84), (160, 0)), "#FFFFFF", sprite=AVATAR),
        text("Name", rect((0, 0.5), (0, 0.5), (480, 80), (460, 0)), "", 38, LIGHT),
        image("Flag", rect((1, 0.5), (1, 0.5), (60, 40), (-240, 0)), "#FFFFFF", active=False),
        text("Score", rect((1, 0.5), (1, 0.5), (190, 80), (-110, 0)), "", 40, GOLD, "MiddleRight", bold=True),
    ],
}, "The older daily board row (no older screen fills it).")
