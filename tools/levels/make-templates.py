#!/usr/bin/env python3
"""Writes the templates of the level and reward screens (content/templates/levels): the level-up popup, the daily
login reward, the bonus box popup and the older event notice; and the song list's level-reward row content
(content/bundle_sources/mainmenu_prefabs_content_level_reward), which the content server ships as a bundle."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, centre, fill, on_click, on_clicks, canvas, texts, images, writer, save

root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")
write = writer(os.path.join(root, "templates", "levels"), "Written by tools/levels/make-templates.py. Canvas units: 1080 x 1920.")

ART = "templates/levels/art/levels_icons.json#"
LIGHT, DIM_TEXT, GOLD, PANEL, HEADER, ACCENT, DARK, GREEN = "#F4F1E8", "#C9CCE8", "#FFD866", "#1B1F3B", "#3949AB", "#F2A541", "#141833", "#2EAD5B"
text = texts(LIGHT)
image = images(ART, preserve_aspect=True)


def button(name, path, r, colour, target, method, label, size=48, key=None, colour_text=DARK, active=True):
    o = {"name": name, "rect": r, "components": [{"$type": "Image", "Color": colour, "RaycastTarget": True}, on_click(path, target, method)],
         "children": [text("Label", fill(), label, size, colour_text, "MiddleCenter", bold=True, key=key, upper=bool(key))]}
    if not active: o["active"] = False
    return o


def close_button(path, target, method="OnClose"):
    return button("Close", path, rect((1, 1), (1, 1), (110, 110), (-60, -75)), "#30366A", target, method, "X", 56, colour_text=LIGHT)


def popup(name, comment, component, panel_size, children, extra_root=()):
    write(name, {"name": component["$type"], "rect": fill(),
                 "components": [*canvas(), component, *extra_root],
                 "children": [image("Dim", fill(), "#000000B3", raycast=True),
                              {"name": "Panel", "rect": centre(panel_size), "components": [{"$type": "Image", "Color": PANEL, "RaycastTarget": True}],
                               "children": children}]}, comment)


def header(title, key, height=150):
    return [image("Header", rect((0, 1), (1, 1), (0, height), (0, -height / 2)), HEADER),
            text("Title", rect((0.5, 1), (0.5, 1), (760, 110), (0, -height / 2)), title, 60, GOLD, "MiddleCenter", bold=True, key=key, upper=True)]


# ---- the level-up popup: the level, its reward, the songs it unlocks; Collect (or any close) pays ----
me = "#PopUpLevelUpScene"
song_cell = {
    "name": "SongCell", "active": False, "rect": rect((0, 1), (0, 1), (820, 130), pivot=(0.5, 1)),
    "components": [
        {"$type": "Image", "Color": "#2A2F5A", "RaycastTarget": False},
        {"$type": "SongItemLevelUnlock", "lblIndex": {"$ref": "Templates/SongCell/Index#TextBri"},
         "lblSongName": {"$ref": "Templates/SongCell/Title#TextBri"}, "lblAuthor": {"$ref": "Templates/SongCell/Author#TextBri"},
         "CategorySprite": {"$ref": "Templates/SongCell/Icon#Image"}, "btnPlay": {"$ref": "Templates/SongCell/BtnPlay"}},
    ],
    "children": [
        text("Index", rect((0, 0.5), (0, 0.5), (80, 80), (50, 0)), "1", 44, GOLD, "MiddleCenter", bold=True),
        image("Icon", rect((0, 0.5), (0, 0.5), (80, 80), (140, 0)), LIGHT, sprite="song"),
        text("Title", rect((0, 0.5), (1, 0.5), (-440, 60), (-20, 22)), "", 40, LIGHT, bold=True),
        text("Author", rect((0, 0.5), (1, 0.5), (-440, 50), (-20, -30)), "", 30, DIM_TEXT),
        {"name": "BtnPlay", "rect": rect((1, 0.5), (1, 0.5), (170, 90), (-100, 0)),
         "components": [{"$type": "Image", "Color": GREEN, "RaycastTarget": True},
                        on_click("Templates/SongCell/BtnPlay", "Templates/SongCell#SongItemLevelUnlock", "OnClickPlay")],
         "children": [text("Label", fill(), "Play", 40, LIGHT, "MiddleCenter", bold=True, key="31")]},
    ],
}
write("level_up", {
    "name": "PopUpLevelUpScene", "rect": fill(),
    "components": [
        *canvas(),
        {"$type": "PopUpLevelUpScene", "lblCongfu": {"$ref": "Panel/Level/Value#TextBri"}, "lblRuby": {"$ref": "Panel/Rewards/Ruby/Value#TextBri"},
         "lblCoin": {"$ref": "Panel/Rewards/Coin/Value#TextBri"}, "lblLevelUnlock": {"$ref": "Panel/Songs/Heading#TextBri"},
         "songItemView": {"$ref": "Templates/SongCell#SongItemLevelUnlock"}, "grid": {"$ref": "Panel/Songs/Grid#RectTransform"},
         "popupVS": {"$ref": "#StateSwitcher"}},
        {"$type": "StateSwitcher", "States": [
            {"Name": "songs", "Active": [{"$ref": "Panel/Songs"}]},
            {"Name": "none", "Active": [{"$ref": "Panel/NoSongs"}]}]},
    ],
    "children": [
        image("Dim", fill(), "#000000B3", raycast=True),
        {"name": "Panel", "rect": centre((920, 1300)), "components": [{"$type": "Image", "Color": PANEL, "RaycastTarget": True}], "children": [
            *header("Level up!", "LEVEL_UP_TITLE"),
            {"name": "Level", "rect": centre((260, 260), (0, 370)), "components": [{"$type": "Image", "Color": ACCENT, "RaycastTarget": False}], "children": [
                text("Caption", rect((0, 1), (1, 1), (0, 60), (0, -44)), "Level", 34, DARK, "MiddleCenter", bold=True, key="LEVEL_UP_LEVEL"),
                text("Value", rect((0, 0), (1, 1), (0, -60), (0, -24)), "2", 120, DARK, "MiddleCenter", bold=True),
            ]},
            {"name": "Rewards", "rect": centre((760, 120), (0, 160)), "children": [
                {"name": "Ruby", "rect": rect((0, 0), (0.5, 1), (-20, 0)), "children": [
                    image("Icon", rect((0, 0.5), (0, 0.5), (96, 96), (70, 0)), LIGHT, sprite="diamond"),
                    text("Value", rect((0, 0), (1, 1), (-140, 0), (70, 0)), "+0", 56, "#9BE7FF", bold=True),
                ]},
                {"name": "Coin", "rect": rect((0.5, 0), (1, 1), (-20, 0)), "children": [
                    image("Icon", rect((0, 0.5), (0, 0.5), (96, 96), (70, 0)), LIGHT, sprite="coin"),
                    text("Value", rect((0, 0), (1, 1), (-140, 0), (70, 0)), "+0", 56, GOLD, bold=True),
                ]},
            ]},
            {"name": "Songs", "rect": centre((860, 560), (-0, -170)), "children": [
                text("Heading", rect((0, 1), (1, 1), (0, 70), (0, -35)), "New songs for you", 40, DIM_TEXT, "MiddleCenter", bold=True, key="LEVEL_UP_SONGS"),
                {"name": "Grid", "rect": rect((0.5, 1), (0.5, 1), (820, 470), (0, -80), pivot=(0.5, 1)),
                 "components": [{"$type": "VerticalLayoutGroup", "Spacing": 12, "ChildAlignment": "UpperCenter",
                                 "ChildControlWidth": False, "ChildControlHeight": False,
                                 "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}]},
            ]},
            {"name": "NoSongs", "active": False, "rect": centre((860, 200), (0, -120)), "children": [
                text("Message", fill(), "Keep playing to unlock more songs", 40, DIM_TEXT, "MiddleCenter", key="LEVEL_UP_NO_SONGS", wrap=True),
            ]},
            button("Collect", "Panel/Collect", centre((480, 130), (0, -540)), ACCENT, me, "OnClickCollect", "Collect", key="LEVEL_UP_COLLECT"),
        ]},
        {"name": "Templates", "children": [song_cell], "rect": fill()},
    ],
}, "The level-up popup: the level reached, its diamonds and coins (paid as it goes away) and the songs it unlocks.")

# ---- the daily login reward: 28 day cells, the claim, the countdown to the next day ----
me = "#DailyRewardPopUp"
CELL_W, CELL_H = 128, 168


def day_cell(day):
    p = "Panel/Days/Day%d" % day
    return {
        "name": "Day%d" % day, "rect": rect((0, 1), (0, 1), (CELL_W, CELL_H), pivot=(0, 1)),
        "components": [
            {"$type": "Image", "Color": "#FFFFFF", "Sprite": ART + "12", "Type": "Sliced", "RaycastTarget": False},
            {"$type": "DailyRewardItemView", "bg": {"$ref": p + "#Image"},
             "lbIndexItemWait": {"$ref": p + "/Wait/Day#TextBri"}, "lbIndexItemActive": {"$ref": p + "/Active/Day#TextBri"},
             "rewardValue": {"$ref": p + "/Value#TextBri"},
             "smallCoin": {"$ref": p + "/SmallCoin#Image"}, "bigCoin": {"$ref": p + "/BigCoin#Image"},
             "diamond": {"$ref": p + "/Diamond#Image"}, "song": {"$ref": p + "/Song#Image"},
             "dayActive": {"$ref": p + "/Active"}, "dayWait": {"$ref": p + "/Wait"}, "tick": {"$ref": p + "/Tick"}},
        ],
        "children": [
            {"name": "Wait", "rect": rect((0, 1), (1, 1), (0, 44), (0, -26)), "children": [
                text("Day", fill(), str(day), 32, DIM_TEXT, "MiddleCenter", bold=True)]},
            {"name": "Active", "active": False, "rect": rect((0, 1), (1, 1), (0, 44), (0, -26)), "children": [
                text("Day", fill(), str(day), 34, DARK, "MiddleCenter", bold=True)]},
            image("SmallCoin", centre((72, 72), (0, -4)), "#FFFFFF", sprite="4", active=False),
            image("BigCoin", centre((80, 80), (0, -4)), "#FFFFFF", sprite="8", active=False),
            image("Diamond", centre((72, 72), (0, -4)), "#FFFFFF", sprite="7", active=False),
            image("Song", centre((72, 72), (0, -4)), "#FFFFFF", sprite="15", active=False),
            text("Value", rect((0, 0), (1, 0), (0, 44), (0, 28)), "", 28, LIGHT, "MiddleCenter", bold=True, active=False),
            image("Tick", rect((1, 1), (1, 1), (56, 56), (-26, -26)), "#FFFFFF", sprite="tick", active=False),
        ],
    }


daily = {"$type": "DailyRewardPopUp", "tb": {"$ref": "Panel/Days#RectTransform"},
         "btnClaim": {"$ref": "Panel/Claim#Button"}, "btnClaimImg": {"$ref": "Panel/Claim#Image"},
         "active": ACCENT, "inActive": "#5A5E7A",
         "lbHours": {"$ref": "Panel/Countdown/Hours#TextBri"}, "lbMin": {"$ref": "Panel/Countdown/Minutes#TextBri"},
         "lbSec": {"$ref": "Panel/Countdown/Seconds#TextBri"},
         "listSprite": [ART + str(n) for n in range(4, 16)]}
popup("daily_reward", "The daily login reward: the cycle's 28 days, today's claim and the countdown to the next day.", daily, (1000, 1420), [
    *header("Daily reward", "DAILY_REWARD_TITLE"),
    close_button("Panel/Close", me),
    {"name": "Days", "rect": rect((0.5, 1), (0.5, 1), (7 * CELL_W + 6 * 8, 4 * CELL_H + 3 * 12), (0, -190), pivot=(0.5, 1)),
     "components": [{"$type": "GridLayoutGroup", "CellSize": [CELL_W, CELL_H], "Spacing": [8, 12],
                     "ConstraintMode": "FixedColumnCount", "ConstraintCount": 7}],
     "children": [day_cell(d) for d in range(1, 29)]},
    {"name": "Countdown", "rect": centre((760, 120), (0, -380)), "children": [
        text("Caption", rect((0, 0.5), (1, 1), (0, 0)), "Next reward in", 34, DIM_TEXT, "MiddleCenter", key="DAILY_REWARD_NEXT"),
        text("Hours", rect((0.5, 0), (0.5, 0.5), (110, 0), (-130, 0)), "- -", 44, GOLD, "MiddleCenter", bold=True),
        text("Colon1", rect((0.5, 0), (0.5, 0.5), (40, 0), (-65, 0)), ":", 44, GOLD, "MiddleCenter", bold=True),
        text("Minutes", rect((0.5, 0), (0.5, 0.5), (110, 0), (0, 0)), "- -", 44, GOLD, "MiddleCenter", bold=True),
        text("Colon2", rect((0.5, 0), (0.5, 0.5), (40, 0), (65, 0)), ":", 44, GOLD, "MiddleCenter", bold=True),
        text("Seconds", rect((0.5, 0), (0.5, 0.5), (110, 0), (130, 0)), "- -", 44, GOLD, "MiddleCenter", bold=True),
    ]},
    {"name": "Claim", "rect": centre((480, 130), (0, -580)),
     "components": [{"$type": "Image", "Color": ACCENT, "RaycastTarget": True},
                    {"$type": "Button", "TargetGraphic": {"$ref": "Panel/Claim#Image"}, "onClick": [{"target": {"$ref": me}, "method": "OnClaimDailyRewardItem"}]}],
     "children": [text("Label", fill(), "Claim", 48, DARK, "MiddleCenter", bold=True, key="474", upper=True)]},
])

# ---- the bonus box popup: the boxes drop, a tap opens them, OK grants; Play starts a won song ----
me = "#BoxCollectController"
box_anim = {"$type": "Animator", "DefaultState": "idle",
            "States": [{"Name": "idle", "Clip": "idle"}, {"Name": "drop", "Clip": "drop"}, {"Name": "wait", "Clip": "wait"}, {"Name": "open", "Clip": "open"}],
            "Transitions": [{"From": "Any", "To": "drop", "Trigger": "drop"}, {"From": "Any", "To": "wait", "Trigger": "wait"},
                            {"From": "Any", "To": "open", "Trigger": "open"}],
            "Clips": [
                {"Name": "idle", "Tracks": [{"Path": "", "Property": "localPosition", "Keys": [{"Time": 0, "Value": [0, 900]}]}]},
                {"Name": "drop", "Tracks": [{"Path": "", "Property": "localPosition", "Keys": [
                    {"Time": 0, "Value": [0, 900]}, {"Time": 0.5, "Value": [0, 200]}, {"Time": 0.6, "Value": [0, 240]}, {"Time": 0.7, "Value": [0, 200]}]}]},
                {"Name": "wait", "Loop": True, "Length": 1.2, "Tracks": [{"Path": "", "Property": "localScale", "Keys": [
                    {"Time": 0, "Value": [1, 1]}, {"Time": 0.6, "Value": [1.06, 1.06]}, {"Time": 1.2, "Value": [1, 1]}]},
                    {"Path": "", "Property": "localPosition", "Keys": [{"Time": 0, "Value": [0, 200]}]}]},
                {"Name": "open", "Tracks": [{"Path": "", "Property": "localPosition", "Keys": [{"Time": 0, "Value": [0, 200]}, {"Time": 0.6, "Value": [0, 330]}]},
                                            {"Path": "", "Property": "localScale", "Keys": [{"Time": 0, "Value": [1, 1]}, {"Time": 0.6, "Value": [0.7, 0.7]}]},
                                            {"Path": "Closed", "Property": "active", "Keys": [{"Time": 0, "Value": [1]}, {"Time": 0.3, "Value": [0]}]},
                                            {"Path": "Opened", "Property": "active", "Keys": [{"Time": 0, "Value": [0]}, {"Time": 0.3, "Value": [1]}]}]},
            ]}
box = {"$type": "BoxCollectController", "anim": {"$ref": "Panel/Box#Animator"},
       "lbBoxCount": {"$ref": "Panel/Box/Count/Value#TextBri"},
       "lbLife": {"$ref": "Panel/Reward/Life/Value#TextBri"}, "lbDiamond": {"$ref": "Panel/Reward/Diamond/Value#TextBri"},
       "lbLifeOnly": {"$ref": "Panel/Reward/LifeOnly/Value#TextBri"},
       "lbSongReward": {"$ref": "Panel/Reward/Song/Title#TextBri"}, "lbAuthor": {"$ref": "Panel/Reward/Song/Author#TextBri"},
       "songObj": {"$ref": "Panel/Reward/Song"}, "lifeObj": {"$ref": "Panel/Reward/Life"}, "diamondObj": {"$ref": "Panel/Reward/Diamond"},
       "lifeOnlyObj": {"$ref": "Panel/Reward/LifeOnly"}, "btnOk": {"$ref": "Panel/Ok"}, "okObj": {"$ref": "Panel/Ok"},
       "notifiObj": {"$ref": "Panel/Tap"}, "rewardtf": {"$ref": "Panel/Reward#RectTransform"}}


def reward_row(name, sprite, x, colour, active=False):
    return {"name": name, "active": active, "rect": centre((300, 110), (x, 60)), "children": [
        image("Icon", rect((0, 0.5), (0, 0.5), (96, 96), (56, 0)), "#FFFFFF", sprite=sprite),
        text("Value", rect((0, 0), (1, 1), (-120, 0), (60, 0)), "+1", 56, colour, bold=True)]}


popup("box_event", "The bonus box popup: the play's boxes drop, a tap opens them, OK grants what they held.", box, (960, 1400), [
    *header("Bonus boxes", "BOX_TITLE"),
    {"name": "Box", "rect": centre((320, 320), (0, 900)),
     "components": [{"$type": "Image", "Color": "#00000000", "RaycastTarget": True}, on_click("Panel/Box", me, "OnBoxTap"), box_anim],
     "children": [
         image("Closed", fill(), "#FFFFFF", sprite="box"),
         image("Opened", fill(), "#FFFFFF", sprite="gift_open", active=False),
         {"name": "Count", "rect": rect((1, 1), (1, 1), (110, 70), (-30, -10)),
          "components": [{"$type": "Image", "Color": "#E53935", "RaycastTarget": False}],
          "children": [text("Value", fill(), "1", 44, LIGHT, "MiddleCenter", bold=True)]},
     ]},
    text("Tap", centre((800, 80), (0, -260)), "Tap the box to open it", 40, DIM_TEXT, "MiddleCenter", key="BOX_TAP", active=False),
    {"name": "Reward", "rect": centre((860, 420), (0, -300)), "scale": [0.05, 0.05], "children": [
        reward_row("Life", "heart", -170, "#FF8A9A"),
        reward_row("Diamond", "diamond", 170, "#9BE7FF"),
        reward_row("LifeOnly", "heart", 0, "#FF8A9A"),
        {"name": "Song", "active": False, "rect": centre((820, 150), (0, -110)),
         "components": [{"$type": "Image", "Color": "#2A2F5A", "RaycastTarget": False}],
         "children": [
             image("Icon", rect((0, 0.5), (0, 0.5), (96, 96), (70, 0)), "#FFFFFF", sprite="song"),
             text("Title", rect((0, 0.5), (1, 0.5), (-420, 60), (-30, 24)), "", 40, LIGHT, bold=True),
             text("Author", rect((0, 0.5), (1, 0.5), (-420, 50), (-30, -30)), "", 30, DIM_TEXT),
             button("Play", "Panel/Reward/Song/Play", rect((1, 0.5), (1, 0.5), (170, 96), (-100, 0)), GREEN, me, "OnPlaySongEventTap", "Play", 40, key="31", colour_text=LIGHT),
         ]},
    ]},
    button("Ok", "Panel/Ok", centre((420, 130), (0, -560)), ACCENT, me, "OnClaimBoxTap", "OK", key="549", active=False),
])

# ---- the older event notice: the event's dates per kind, the VIP pass offer, and the way to the songs ----
me = "#EventNotificationsPopup"


def olabel(name, r, value, size, colour=LIGHT):
    """A text of the older toolkit: the label over its text."""
    o = text(name, r, value, size, colour, "MiddleCenter", bold=True)
    o["components"].append({"$type": "UILabel"})
    return o



def event_item(name, kind, y, title, key):
    p = "Panel/" + name
    return {"name": name, "rect": centre((840, 160), (0, y)),
            "components": [{"$type": "Image", "Color": "#2A2F5A", "RaycastTarget": False},
                           {"$type": "EventPopupItem", "itemType": kind, "notifiTimeObj": {"$ref": p + "/Soon"},
                            "timeCountdownObj": {"$ref": p + "/Left"}, "lbTimeLeft": {"$ref": p + "/Left/Value#UILabel"}}],
            "children": [
                text("Title", rect((0, 0.5), (0.5, 1), (0, 0), (20, 0)), title, 40, GOLD, bold=True, key=key),
                {"name": "Soon", "active": False, "rect": rect((0, 0), (1, 0.5), (0, 0)), "children": [
                    text("Value", fill(), "Coming soon", 34, DIM_TEXT, "MiddleCenter", key="EVENT_SOON")]},
                {"name": "Left", "active": False, "rect": rect((0, 0), (1, 0.5), (0, 0)), "children": [olabel("Value", fill(), "", 34, LIGHT)]},
            ]}


popup("event_notifications", "The older event notice: each event's dates, the VIP pass offer, the song list and a random song.",
      {"$type": "EventNotificationsPopup", "vipObj": {"$ref": "Panel/Vip"}}, (960, 1300), [
    *header("Events", "EVENT_TITLE"),
    close_button("Panel/Close", me),
    event_item("Box", "Box", 360, "Bonus boxes", "BOX_TITLE"),
    event_item("Safe", "Safe", 180, "Treasure safe", "EVENT_SAFE"),
    event_item("Vippas", "Vippas", 0, "VIP pass", "1444"),
    button("Vip", "Panel/Vip", centre((560, 120), (0, -170)), "#6A1B9A", me, "VippasPurchase", "VIP pass", 44, key="1444", colour_text=LIGHT),
    button("Songs", "Panel/Songs", centre((560, 120), (0, -320)), ACCENT, me, "GoSongLists", "Songs", 44, key="EVENT_SONGS"),
    button("Random", "Panel/Random", centre((560, 120), (0, -470)), GREEN, me, "PlayRandomSong", "Play a song", 44, key="EVENT_RANDOM", colour_text=LIGHT),
])

# ---- the song list's level-reward row content, shipped in the "mainmenu/prefabs/content_level_reward" bundle ----
ROW = 260
me = "#LevelRewardItemUGUI"
content = {
    "name": "ContentLevelReward", "rect": fill(),
    "components": [
        {"$type": "LevelRewardItemUGUI", "type": "GIFT", "_size": ROW,
         "lbDiamonds": {"$ref": "Rewards/Diamond/Value#TextBri"}, "lbCoins": {"$ref": "Rewards/Coin/Value#TextBri"},
         "lbLevelUnlock": {"$ref": "State#TextBri"}, "openObj": {"$ref": "Collect"}, "tipsLocksObj": {"$ref": "Level"},
         "txtOpen": {"$ref": "Collect/Label"}, "txtOpenWithAds": {"$ref": "Collect/LabelVideo"},
         "stateGift": [ART + "gift_closed", ART + "gift_open"],
         "opacity": [{"$ref": "Background#Image"}, {"$ref": "Gift#Image"}], "notifiObj": {"$ref": "Badge"}},
    ],
    "children": [
        # a drawn card that keeps its rounded ends at any width
        {"name": "Background", "rect": fill(), "components": [
            {"$type": "Image", "Color": "#FFFFFF", "Sprite": "templates/levels/art/gift_row.png", "Type": "Sliced", "RaycastTarget": False}]},
        image("Gift", rect((0, 0.5), (0, 0.5), (150, 150), (100, 0)), "#FFFFFF", sprite="gift_closed"),
        text("Level", rect((0, 1), (1, 1), (-440, 60), (-20, -46)), "Level reward", 40, GOLD, bold=True, key="550"),
        text("State", rect((0, 0.5), (1, 0.5), (-440, 50), (-20, 0)), "", 34, LIGHT),
        {"name": "Rewards", "rect": rect((0, 0), (1, 0), (-440, 70), (-20, 50)), "children": [
            {"name": "Diamond", "rect": rect((0, 0), (0.5, 1), (0, 0)), "children": [
                image("Icon", rect((0, 0.5), (0, 0.5), (56, 56), (30, 0)), "#FFFFFF", sprite="diamond"),
                text("Value", rect((0, 0), (1, 1), (-70, 0), (35, 0)), "+0", 36, "#9BE7FF", bold=True)]},
            {"name": "Coin", "rect": rect((0.5, 0), (1, 1), (0, 0)), "children": [
                image("Icon", rect((0, 0.5), (0, 0.5), (56, 56), (30, 0)), "#FFFFFF", sprite="coin"),
                text("Value", rect((0, 0), (1, 1), (-70, 0), (35, 0)), "+0", 36, GOLD, bold=True)]},
        ]},
        {"name": "Collect", "active": False, "rect": rect((1, 0.5), (1, 0.5), (230, 110), (-135, 0)),
         "components": [{"$type": "Image", "Color": ACCENT, "RaycastTarget": True}, on_click("Collect", me, "ClaimBtnTap")],
         "children": [text("Label", fill(), "Collect", 40, DARK, "MiddleCenter", bold=True, key="LEVEL_UP_COLLECT"),
                      text("LabelVideo", fill(), "Watch & collect", 30, DARK, "MiddleCenter", bold=True, key="LEVEL_REWARD_VIDEO", active=False)]},
        {"name": "Badge", "active": False, "rect": rect((1, 1), (1, 1), (44, 44), (-28, -28)), "components": [
            {"$type": "Image", "Color": "#FFFFFF", "Sprite": "templates/levels/art/badge.png", "RaycastTarget": False}]},
    ],
}
# a bundle's template is plain JSON: the bundle tool reads no comments
save(os.path.join(root, "bundle_sources", "mainmenu_prefabs_content_level_reward", "content_level_reward.template.json"), content, "")
