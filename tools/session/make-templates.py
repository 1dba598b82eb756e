#!/usr/bin/env python3
"""Writes the result screen's template (content/templates/session/result) from the layout below: the song's name,
the star bar, the score and the best, the rewards, the friend-ranking panel, the shortcuts and the recommendation
buttons that take their place, the forward line, HOME, REPLAY and SHARE, the promotions' offers and the album
card's places."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, fill, canvas, writer

content = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates")
write = writer(content, "Written by tools/session/make-templates.py. Canvas units: 1080 x 1920.")

BACKGROUND, PANEL, ACCENT, LIGHT, MUTED, HEART = "#1B1F3B", "#272C52", "#F2A541", "#F4F1E8", "#A9A7C4", "#E0457B"
ART = "templates/session/art/result.json#"
CONTROLLER = "Controller#ResultSceneController"
GROUP = "Recommendations#GroupBtnEmloControll"


def top(size, pos):
    """A rect on the top centre line."""
    return rect((0.5, 1), (0.5, 1), size, pos)


def mid(size, pos=(0, 0)):
    return rect((0.5, 0.5), (0.5, 0.5), size, pos)


def text(name, r, value, size, colour, bold=False, key=None, active=True):
    t = {"$type": "TextBri", "Value": value, "FontSize": size, "Alignment": "MiddleCenter", "HorizontalOverflow": "Overflow",
         "Color": colour, "RaycastTarget": False}
    if bold: t["FontStyle"] = "Bold"
    comps = [t]
    if key: comps.append({"$type": "NewUILocalize", "key": key})
    o = {"name": name, "rect": r, "components": comps}
    if not active: o["active"] = False
    return o


def box(name, r, colour, sprite="round", raycast=False, children=None, extra=(), active=True, aspect=False):
    img = {"$type": "Image", "Color": colour, "RaycastTarget": raycast}
    if sprite:
        img["Sprite"] = ART + sprite
        if sprite == "round": img["Type"] = "Sliced"
    if aspect: img["PreserveAspect"] = True
    o = {"name": name, "rect": r, "components": [img, *extra]}
    if children: o["children"] = children
    if not active: o["active"] = False
    return o


def press(path, target, method):
    b = {"$type": "Button", "TargetGraphic": {"$ref": path + "#Image"}}
    if method: b["onClick"] = [{"target": {"$ref": target}, "method": method}]
    return b


def button(name, path, r, fill_colour, text_colour, target, method, caption="", key=None, children=(), active=True):
    """A rounded, pressable box with its caption filling it."""
    h = r["sizeDelta"][1]
    kids = [text("Caption", fill(), caption, int(min(h * 0.42, 48)), text_colour, bold=True, key=key)] if caption or key else []
    return box(name, r, fill_colour, raycast=True, extra=[press(path, target, method)], children=kids + list(children), active=active)


def item(name, caption="", key=None, method=None, children=()):
    """One of the recommendation buttons, hidden until the recommendations choose it."""
    path = "Recommendations/Items/" + name
    return button(name, path, mid((330, 100)), PANEL, LIGHT, GROUP, method, caption, key, children, active=False)


stars = [box("Star%d" % i, top((170, 170), ((i - 1) * 190, -370)), "#FFFFFF", sprite="star", aspect=True) for i in range(3)]

ranking = box("LevelRanking", top((880, 150), (0, -1260)), PANEL, raycast=True,
              extra=[press("LevelRanking", CONTROLLER, "ShowLeaderBoard")], children=[
    box("IconFacebook", mid((100, 100), (-370, 0)), "#3B5998", children=[text("Caption", fill(), "f", 64, LIGHT, bold=True)]),
    box("IconRank", mid((100, 100), (-370, 0)), "#FFFFFF", sprite="crown", aspect=True, active=False),
    {"name": "Position", "rect": fill(), "children": [text("Message", mid((560, 120), (-30, 0)), "", 38, LIGHT)]},
    text("Place", mid((160, 120), (350, 0)), "", 72, ACCENT, bold=True),
    {"name": "Beaten", "rect": fill(), "active": False, "children": [
        box("Avatar", mid((110, 110), (-250, 0)), MUTED, aspect=True),
        text("Name", mid((420, 120), (20, 0)), "", 36, LIGHT),
        button("SendNotify", "LevelRanking/Beaten/SendNotify", top((200, 90), (330, -75)), ACCENT, BACKGROUND, CONTROLLER,
               "SendNotificationForFriend", "CHALLENGE"),
    ]},
])

recommendations = {"name": "Recommendations", "rect": top((1020, 110), (0, -1420)), "active": False,
    "components": [{"$type": "GroupBtnEmloControll", "groupOld": {"$ref": "Shortcuts"},
                    "lstPos": [{"$ref": "Recommendations/Slot%d#RectTransform" % i} for i in range(3)],
                    "lstItemBtn": [{"$ref": "Recommendations/Items/" + n} for n in ("LevelRank", "NoAds", "Video", "Battle", "Leaderboard", "VipPass")],
                    "levelRankBtn": {"$ref": "Recommendations/Items/LevelRank#Button"},
                    "iconFacebook": {"$ref": "Recommendations/Items/LevelRank/IconFacebook"},
                    "iconRank": {"$ref": "Recommendations/Items/LevelRank/IconRank"},
                    "lbLevelRanking": {"$ref": "Recommendations/Items/LevelRank/Label#TextBri"},
                    "lbRanking": {"$ref": "Recommendations/Items/LevelRank/Rank#TextBri"}}],
    "children": [{"name": "Slot%d" % i, "rect": mid((330, 110), ((i - 1) * 345, 0))} for i in range(3)] + [
        {"name": "Items", "rect": mid((0, 0)), "children": [
            # item 0: log in, or the song leaderboard with the player's place among friends
            item("LevelRank", method="ShowLeaderBoard", children=[
                text("IconFacebook", mid((60, 60), (-130, 0)), "f", 48, ACCENT, bold=True),
                text("IconRank", mid((60, 60), (-130, 0)), "#", 48, ACCENT, bold=True, active=False),
                dict(text("Label", mid((240, 76), (25, 10)), "", 24, LIGHT, bold=True)),
                text("Rank", mid((240, 34), (25, -32)), "", 28, ACCENT, bold=True),
            ]),
            item("NoAds", key="RESULT_NO_ADS", method="OnNoAdsClicked"),
            item("Video", key="RESULT_FREE_DIAMONDS", method="ShowVideoReward"),
            item("Battle", key="RESULT_BATTLE", method="OpenOnlineMode"),
            item("Leaderboard", key="RESULT_LEADERBOARD", method="ShowLeaderBoard"),
            item("VipPass", key="RESULT_VIP_PASS", method="BuyItemVip_Pass"),
        ]}]}
# the ranking item's label wraps onto two lines
recommendations["children"][-1]["children"][0]["children"][-2]["components"][0]["HorizontalOverflow"] = "Wrap"

controller = {"name": "Controller", "rect": fill(), "components": [{
    "$type": "ResultSceneController",
    "lbNameSong": {"$ref": "Title#TextBri"},
    "likeBtn": {"$ref": "Like"}, "favorite": {"$ref": "Like/Favorite"},
    "starAndCrown": [ART + "star", ART + "crown"],
    "starBar": [{"$ref": "Star%d#Image" % i} for i in range(3)],
    "lbScore": {"$ref": "Score#TextBri"}, "imgNewBest": {"$ref": "NewBest"},
    "lbHighScore": {"$ref": "HighScore#TextBri"}, "lbPlayersGlobally": {"$ref": "PlayersGlobally#TextBri"},
    "lblCoin": {"$ref": "Rewards/Coin#TextBri"}, "lblExp": {"$ref": "Rewards/Exp#TextBri"},
    "doubleCoinObj": [{"$ref": "DoubleCoin"}],
    "doubleExp": {"$ref": "Rewards/DoubleExp#CountDownDoubleExp"},
    "levelRanking": {"$ref": "LevelRanking"}, "levelRankBtn": {"$ref": "LevelRanking#Button"},
    "iconFacebook": {"$ref": "LevelRanking/IconFacebook"}, "iconRank": {"$ref": "LevelRanking/IconRank"},
    "lbLevelRanking": {"$ref": "LevelRanking/Position/Message#TextBri"}, "lbRanking": {"$ref": "LevelRanking/Place#TextBri"},
    "youBeatPlayerAvatar": {"$ref": "LevelRanking/Beaten/Avatar#Image"}, "youBeatPlayerName": {"$ref": "LevelRanking/Beaten/Name#TextBri"},
    "btnSendNotify": {"$ref": "LevelRanking/Beaten/SendNotify"},
    "getDiamondObj": {"$ref": "Shortcuts/GetDiamond"}, "getEventSagaBtn": {"$ref": "Shortcuts/EventSaga"},
    "appleLink": {"$ref": "AppleLink"},
    "lbSongForward": {"$ref": "Forward/SongForward#TextBri"}, "posMove": {"$ref": "Forward/PosMove#RectTransform"},
    "groupForward": [{"$ref": "Forward"}], "groupNonforward": [{"$ref": "Share"}],
    "homeBtn": {"$ref": "Home"}, "retryBtn": {"$ref": "Retry"},
    "noAdsObj": {"$ref": "NoAds"}, "starterPackObj": {"$ref": "StarterPack"}, "adsInStarterPack": {"$ref": "StarterPack/AdsInStarterPack"},
    "toastShow": {"$ref": "Toast"},
    "promoteAlbumSlots": [{"$ref": "AlbumSlot%d" % i} for i in (1, 2, 3)],
    "groupEmloControll": {"$ref": GROUP},
}]}

doc = {
    "name": "ResultUI", "rect": fill(),
    "components": canvas(),
    "children": [
        box("Background", fill(), BACKGROUND, sprite=None),
        text("Title", top((900, 100), (0, -200)), "", 64, LIGHT, bold=True),
        button("Like", "Like", top((120, 120), (430, -90)), PANEL, MUTED, CONTROLLER, "ToggleFavouriteChange", "\u2665", children=[
            box("Favorite", mid((120, 120)), HEART, active=False, children=[text("Caption", fill(), "\u2665", 60, LIGHT)])]),
        *stars,
        text("Score", top((900, 190), (0, -560)), "0", 160, LIGHT, bold=True),
        box("NewBest", top((420, 80), (0, -715)), ACCENT, children=[text("Caption", fill(), "NEW BEST!", 46, BACKGROUND, bold=True, key="RESULT_NEW_BEST")]),
        text("HighScore", top((900, 80), (0, -715)), "", 48, MUTED),
        text("PlayersGlobally", top((1000, 70), (0, -810)), "", 42, MUTED),
        box("Rewards", top((880, 170), (0, -950)), PANEL, children=[
            text("Coin", mid((400, 120), (-220, 0)), "", 64, ACCENT, bold=True),
            text("Exp", mid((400, 120), (220, 0)), "", 56, LIGHT),
            # the double-experience time left, shown only while a boost runs
            {"name": "DoubleExp", "rect": mid((320, 48), (220, -58)),
             "components": [{"$type": "CountDownDoubleExp", "lbCountDown": {"$ref": "Rewards/DoubleExp/CountDown#TextBri"}}],
             "active": False, "children": [text("CountDown", fill(), "", 32, ACCENT, bold=True)]},
        ]),
        button("DoubleCoin", "DoubleCoin", top((520, 100), (0, -1110)), ACCENT, BACKGROUND, CONTROLLER, "GetDoubleCoin", "x2 COINS", "RESULT_DOUBLE_COINS"),
        # the friend-ranking panel: the whole panel is its button; the login icon or the rank icon on the left,
        # then either the message and the place, or the beaten friend with the challenge button
        ranking,
        # shortcuts: the older fixed layout, which the recommendation buttons take the place of
        {"name": "Shortcuts", "rect": fill(), "children": [
            button("GetDiamond", "Shortcuts/GetDiamond", top((420, 90), (-225, -1420)), PANEL, LIGHT, CONTROLLER, "ShowVideoReward", "FREE DIAMONDS", "RESULT_FREE_DIAMONDS"),
            button("EventSaga", "Shortcuts/EventSaga", top((420, 90), (-225, -1420)), PANEL, LIGHT, CONTROLLER, "OnGogoEventSagaBtn", "SAGA EVENT", "RESULT_SAGA_EVENT", active=False),
            button("Gacha", "Shortcuts/Gacha", top((420, 90), (225, -1420)), PANEL, LIGHT, CONTROLLER, "OpenGachaScene", "CHESTS", "RESULT_CHESTS"),
        ]},
        button("AppleLink", "AppleLink", top((220, 80), (-380, -90)), PANEL, LIGHT, CONTROLLER, None, "LISTEN", "RESULT_LISTEN", active=False),
        # suggested next song, else the usual buttons
        button("Forward", "Forward", top((880, 90), (0, -1560)), PANEL, LIGHT, CONTROLLER, "Replay", active=False, children=[
            text("SongForward", mid((860, 80)), "", 40, LIGHT), {"name": "PosMove", "rect": mid((100, 100))}]),
        button("Share", "Share", top((300, 130), (330, -1720)), PANEL, LIGHT, CONTROLLER, "Share", "SHARE", "RESULT_SHARE"),
        button("Home", "Home", top((300, 130), (-330, -1720)), PANEL, LIGHT, CONTROLLER, "Menu", "HOME", "RESULT_HOME", active=False),
        button("Retry", "Retry", top((340, 160), (0, -1710)), ACCENT, BACKGROUND, CONTROLLER, "Replay", "REPLAY", "RESULT_REPLAY", active=False),
        # offers placed by the promotions
        # the offers, on the bottom line under the menu buttons (one of the two at a time); the pack removes ads too,
        # and its badge says so while the player still sees them
        button("NoAds", "NoAds", top((300, 80), (0, -1855)), PANEL, LIGHT, CONTROLLER, "OnNoAdsClicked", "NO ADS", "RESULT_NO_ADS", active=False),
        button("StarterPack", "StarterPack", top((460, 80), (0, -1855)), ACCENT, BACKGROUND, CONTROLLER, "OpenStarterPack", "STARTER PACK",
               "RESULT_STARTER_PACK", active=False, children=[
            box("AdsInStarterPack", rect((1, 1), (1, 1), (120, 44), (-20, 4)), HEART, active=False,
                children=[text("Caption", fill(), "NO ADS", 26, LIGHT, bold=True, key="RESULT_NO_ADS")])]),
        box("Toast", rect((0.5, 0), (0.5, 0), (640, 90), (0, 420)), LIGHT, active=False, children=[
            text("Caption", fill(), "Added to favourites", 40, BACKGROUND, key="RESULT_FAVOURITE_ADDED")]),
        # the album offer card's places: under the score, on the forward line, in the ranking panel's place
        {"name": "AlbumSlot1", "rect": top((880, 100), (0, -820))},
        {"name": "AlbumSlot2", "rect": top((880, 100), (0, -1560))},
        {"name": "AlbumSlot3", "rect": top((880, 150), (0, -1260))},
        recommendations,
        # the controller sits on the last child, so every other object of the screen is live by the time it
        # evaluates the play
        controller,
    ],
}
write("session/result", doc, "The result screen of a play: built from this template each time a play ends.")
