#!/usr/bin/env python3
"""Writes the battle mode's templates: the room screen, its popups and the placeholder battle screen
(content/templates/online) and the hub's online-mode menu (content/templates/hub/mode_online)."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, centre, fill, on_click, on_clicks, canvas, texts, images, save

content = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates")
SIGNATURE = "Written by tools/online/make-templates.py. Canvas units: 1080 x 1920."

LIGHT, DIM_TEXT, GOLD, PANEL, ACCENT, DARK, DEEP = "#F4F1E8", "#C9CCE8", "#FFD866", "#272C52", "#F2A541", "#141833", "#1B1F3B"
GREEN, RED, BLUE = "#2EAD5B", "#E0524D", "#3949AB"
AVATAR = "sprites/social/avatars/default_avatar.png"
text = texts(LIGHT, "MiddleCenter")
image = images()


def write(path, doc, comment):
    save(os.path.join(content, path + ".template.json"), doc, "// " + comment + "\n// " + SIGNATURE + "\n")


def button(name, path, r, colour, target, method, label, size=46, key=None, upper=False, active=True, extra=()):
    """A pressable block with a label; path is its place from the template's root."""
    o = {"name": name, "rect": r, "components": [
        {"$type": "Image", "Color": colour, "RaycastTarget": True}, on_click(path, target, method), *extra],
        "children": [text("Label", fill(), label, size, DARK if colour in (ACCENT, GOLD) else LIGHT, bold=True, key=key, upper=upper)]}
    if not active: o["active"] = False
    return o


def pulse(target, seconds, low, high):
    """A clip that pops the object at target up and back."""
    return {"Name": "pulse", "Tracks": [{"Path": target, "Property": "localScale", "Keys": [
        {"Time": 0, "Value": [low, low]}, {"Time": seconds * 0.5, "Value": [high, high]}, {"Time": seconds, "Value": [1, 1]}]}]}


# ---- the room screen ----

SLOT_W, SLOT_H = 470, 400


def slot(i, x, y):
    path = "Main/Slots/Slot" + str(i)
    return {
        "name": "Slot" + str(i), "rect": centre((SLOT_W, SLOT_H), (x, y)),
        "components": [
            {"$type": "Image", "Color": PANEL, "RaycastTarget": False},
            {"$type": "MutilItemView",
             "lbName": {"$ref": path + "/Name#TextBri"},
             "lbWin": {"$ref": path + "/Player/Win#TextBri"}, "lbLose": {"$ref": path + "/Player/Lose#TextBri"},
             "lbElo": {"$ref": path + "/Player/Elo#TextBri"},
             "avatarSprite": {"$ref": path + "/Avatar#Image"}, "defaultAvatarMe": AVATAR, "defaultAvatarOther": AVATAR,
             "loadingObj": {"$ref": path + "/Waiting"}, "groupPlayer": {"$ref": path + "/Player"},
             "dropBox": {"$ref": path + "/DropBox"}, "chatContent": {"$ref": path + "/OlderBubble"},
             "vipObj": {"$ref": path + "/Player/Vip"}, "hostObj": {"$ref": path + "/Host"},
             "flagHolder": {"$ref": path + "/Player/Flag"}, "flagIcon": {"$ref": path + "/Player/Flag/Icon#Image"}},
        ],
        "children": [
            image("Avatar", centre((170, 170), (0, 90)), "#FFFFFF", sprite=AVATAR),
            text("Name", rect((0, 0.5), (1, 0.5), (-30, 60), (0, -20)), "", 38, LIGHT, bold=True),
            {"name": "Player", "rect": fill(), "children": [
                text("Win", centre((210, 50), (-110, -80)), "", 30, "#7CF29A"),
                text("Lose", centre((210, 50), (110, -80)), "", 30, "#FF9A8A"),
                text("Elo", centre((420, 50), (0, -130)), "", 30, GOLD),
                {"name": "Vip", "rect": centre((96, 48), (-170, 170)), "active": False, "components": [
                    {"$type": "Image", "Color": "#6A1B9A", "RaycastTarget": False}],
                 "children": [text("Label", fill(), "VIP", 28, GOLD, bold=True)]},
                {"name": "Flag", "rect": centre((84, 56), (170, 170)), "active": False, "components": [
                    {"$type": "Image", "Color": "#00000066", "RaycastTarget": False}],
                 "children": [image("Icon", centre((78, 50)), "#FFFFFF", active=False)]},
            ]},
            {"name": "Waiting", "rect": centre((300, 60), (0, -110)), "active": False, "components": [
                {"$type": "ClipPlayer", "Clip": "wait", "Clips": [{"Name": "wait", "Loop": True, "Tracks": [
                    {"Path": "", "Property": "alpha", "Keys": [{"Time": 0, "Value": [1]}, {"Time": 0.6, "Value": [0.3]}, {"Time": 1.2, "Value": [1]}]}]}]}],
             "children": [text("Dots", fill(), "• • •", 44, DIM_TEXT, bold=True)]},
            {"name": "Host", "rect": centre((120, 46), (-160, 180)), "active": False, "components": [
                {"$type": "Image", "Color": ACCENT, "RaycastTarget": False}],
             "children": [text("Label", fill(), "HOST", 26, DARK, bold=True)]},
            # the older bubble object: hidden on every refresh
            {"name": "OlderBubble", "rect": centre((300, 80), (0, 250)), "active": False},
            {"name": "DropBox", "rect": fill(), "active": False},
        ],
    }


def room_screen():
    me = "#MultiPlayerJoinRoomHandler"
    slots = [slot(0, -250, 220), slot(1, 250, 220), slot(2, -250, -220), slot(3, 250, -220)]
    doc = {
        "name": "RoomPlayer", "rect": fill(),
        "components": [
            *canvas(),
            {"$type": "MultiPlayerJoinRoomHandler",
             "playBtn": {"$ref": "Main/Play"}, "layOut": {"$ref": "Main/Slots"}, "loading": {"$ref": "Main/Connecting"},
             "lbMessage": {"$ref": "Main/Message#TextBri"}, "lbShowRubyForOnline": {"$ref": "Main/Reward#TextBri"},
             "lbRoomId": {"$ref": "Main/CustomBanner/RoomId#TextBri"},
             "customBaner": {"$ref": "Main/CustomBanner"}, "normalBaner": {"$ref": "Main/QuickBanner"},
             "backNoMaking": {"$ref": "Main/Back"}, "backMaking": {"$ref": "Main/BackMaking"},
             "animation_starting_making": {"$ref": "Main/Clock#ClipPlayer"},
             "lbCountDownTour": {"$ref": "Main/Clock#TextBri"},
             "chatCharacter": {"$ref": "Main/Chat"}, "roomlist": {"$ref": "Main/RoomList"},
             "autoModeController": {"$ref": "Main/AutoMode"},
             "listItemView": [{"$ref": "Main/Slots/Slot%d#MutilItemView" % i} for i in range(4)]},
        ],
        "children": [
            image("Background", fill(), DARK, raycast=True),
            {"name": "Main", "rect": fill(), "children": [
                {"name": "QuickBanner", "rect": rect((0, 1), (1, 1), (0, 150), (0, -120)), "components": [
                    {"$type": "Image", "Color": "#3B2C7A", "RaycastTarget": False}],
                 "children": [text("Title", fill(), "Quick match", 60, GOLD, bold=True, key="MP_QUICK_MATCH", upper=True)]},
                {"name": "CustomBanner", "rect": rect((0, 1), (1, 1), (0, 150), (0, -120)), "active": False, "components": [
                    {"$type": "Image", "Color": "#1F5E4A", "RaycastTarget": False}],
                 "children": [
                     text("Title", rect((0, 0), (1, 1), (-300, 0), (-60, 0)), "Custom room", 56, GOLD, bold=True, key="MP_CUSTOM_MATCH", upper=True),
                     text("RoomId", rect((1, 0.5), (1, 0.5), (240, 90), (-150, 0)), "", 52, LIGHT, bold=True),
                 ]},
                text("Reward", rect((0, 1), (1, 1), (-80, 60), (0, -230)), "", 36, GOLD),
                {"name": "Clock", "rect": rect((0.5, 1), (0.5, 1), (800, 110), (0, -315)), "components": [
                    {"$type": "TextBri", "Value": "", "FontSize": 84, "Alignment": "MiddleCenter", "Color": LIGHT, "FontStyle": "Bold", "RaycastTarget": False},
                    {"$type": "ClipPlayer", "PlayAutomatically": False, "Clip": "pulse", "Clips": [pulse("", 0.6, 0.6, 1.25)]}]},
                text("Message", rect((0, 1), (1, 1), (-100, 70), (0, -415)), "", 38, DIM_TEXT, wrap=True),
                {"name": "Slots", "rect": centre((1000, 860), (0, 50)), "active": False, "children": slots},
                {"name": "Connecting", "rect": centre((600, 200), (0, 60)), "components": [
                    {"$type": "ClipPlayer", "Clip": "spin", "Clips": [{"Name": "spin", "Loop": True, "Tracks": [
                        {"Path": "Ring", "Property": "localRotation", "Keys": [{"Time": 0, "Value": [0]}, {"Time": 1, "Value": [-360]}]}]}]}],
                 "children": [
                     image("Ring", centre((110, 110), (0, 40)), ACCENT),
                     text("Label", centre((600, 60), (0, -60)), "Connecting...", 36, DIM_TEXT, key="MP_CONNECTING"),
                 ]},
                {"name": "RoomList", "rect": fill(), "active": False},
                {"name": "AutoMode", "rect": rect((0.5, 0), (0.5, 0), (420, 110), (-250, 490)), "active": False},
                {"name": "Chat", "rect": rect((0, 0), (1, 0), (0, 420), (0, 210)), "active": False},
                button("Play", "Main/Play", rect((0.5, 0), (0.5, 0), (440, 130), (250, 490)), GREEN, me, "GoPlayBtnTap", "Play", 56, key="31", upper=True, active=False),
                button("Back", "Main/Back", rect((0, 1), (0, 1), (150, 110), (95, -120)), "#30366A", me, "GoExitBtnTap", "<", 60),
                button("BackMaking", "Main/BackMaking", rect((0, 1), (0, 1), (150, 110), (95, -120)), "#30366A", me, "GoExitBtnTap", "<", 60, active=False),
            ]},
        ],
    }
    write("online/room_player", doc, "The battle lobby (RoomPlayer): banners, the reward line, the matchmaking clock, the waiting "
          "text, four player slots, the connecting indicator, Play for the room master and the back buttons.")


# ---- the one-button message popup ----

def message_popup():
    me = "#OneMessagePopup"
    write("online/message_popup", {
        "name": "MessageInviteFriends", "rect": fill(),
        "components": [*canvas(), {"$type": "OneMessagePopup", "lbtitle": {"$ref": "Panel/Message#TextBri"}}],
        "children": [
            image("Dim", fill(), "#000000B3", raycast=True),
            image("Panel", centre((880, 620)), DEEP, children=[
                text("Message", rect((0, 0.3), (1, 1), (-80, -40), (0, -20)), "", 44, LIGHT, wrap=True),
                button("Ok", "Panel/Ok", rect((0.5, 0), (0.5, 0), (360, 120), (0, 110)), ACCENT, me, "Close", "OK", 48, key="254", upper=True),
            ]),
        ],
    }, "The one-button message popup: a text and OK, whose action closes it.")


# ---- the invitation to the battle mode ----

def invitation():
    me = "#OnboardingOnlineController"
    write("online/onboarding_online", {
        "name": "OnboardingOnline", "rect": fill(),
        "components": [*canvas(), {"$type": "OnboardingOnlineController"}],
        "children": [
            image("Dim", fill(), "#000000B3", raycast=True),
            image("Panel", centre((900, 820)), DEEP, children=[
                image("Header", rect((0, 1), (1, 1), (0, 150), (0, -75)), "#3B2C7A"),
                text("Title", rect((0.5, 1), (0.5, 1), (800, 110), (0, -75)), "Online battles", 58, GOLD, bold=True, key="MP_ONBOARDING_TITLE", upper=True),
                text("Message", centre((780, 240), (0, 60)), "Play the same song against other players and win diamonds!", 42, LIGHT, wrap=True, key="MP_ONBOARDING_MESSAGE"),
                button("Yes", "Panel/Yes", rect((0.5, 0), (0.5, 0), (360, 130), (200, 120)), ACCENT, me, "OnYesBtn", "Let's go", 46, key="MP_ONBOARDING_YES", upper=True),
                button("No", "Panel/No", rect((0.5, 0), (0.5, 0), (360, 130), (-200, 120)), "#30366A", me, "OnNoBtn", "Later", 46, key="MP_ONBOARDING_NO", upper=True),
            ]),
        ],
    }, "The one-time invitation to the battle mode: yes runs the tour to the online button, no (or back) closes it.")


# ---- the battle screen while the game has none ----

def battle_placeholder():
    me = "#BattleScreenPlaceholder"
    write("online/battle_placeholder", {
        "name": "GamePlayOnline", "rect": fill(),
        "components": [*canvas(), {"$type": "BattleScreenPlaceholder",
                                   "lbSong": {"$ref": "Panel/Song#TextBri"}, "lbPlayers": {"$ref": "Panel/Players#TextBri"}}],
        "children": [
            image("Background", fill(), DARK, raycast=True),
            image("Panel", centre((900, 1100)), PANEL, children=[
                text("Title", rect((0.5, 1), (0.5, 1), (860, 110), (0, -90)), "Online battle", 62, LIGHT, bold=True),
                text("Song", rect((0.5, 1), (0.5, 1), (860, 80), (0, -200)), "", 46, GOLD, bold=True),
                text("Players", centre((800, 400), (0, 40)), "", 42, DIM_TEXT, wrap=True),
                text("Message", centre((860, 90), (0, -250)), "Coming in a later version of the game.", 40, LIGHT),
                button("Close", "Panel/Close", rect((0.5, 0), (0.5, 0), (360, 120), (0, 110)), ACCENT, me, "OnClose", "CLOSE", 48),
            ]),
        ],
    }, "The battle screen while the game has none: the song and the players, and CLOSE back to the hub.")


# ---- the hub's online-mode menu ----

def mode_menu():
    me = "#ModeMenuController"
    write("hub/mode_online", {
        "name": "UGUI_ModeOnline", "rect": fill(),
        "components": [
            {"$type": "ModeMenuController", "anmSwich": {"$ref": "#AnimHorizontal"},
             "customObj": {"$ref": "Panel/Custom"}, "btnFbLogin": {"$ref": "Panel/Login"}},
            {"$type": "AnimHorizontal", "tabType": "ONLINE", "baseUpdown": [{"$ref": "Dim"}, {"$ref": "Panel"}], "distanDown": 2000},
        ],
        "children": [
            image("Dim", fill(), "#000000A6", raycast=True),
            image("Panel", centre((900, 1100)), PANEL, children=[
                text("Title", rect((0.5, 1), (0.5, 1), (860, 120), (0, -90)), "Online battle", 64, GOLD, bold=True, key="MP_TITLE", upper=True),
                text("Hint", rect((0.5, 1), (0.5, 1), (800, 110), (0, -200)), "Play the same song live against other players", 36, DIM_TEXT, wrap=True, key="MP_HINT"),
                button("Quick", "Panel/Quick", centre((640, 150), (0, 170)), ACCENT, me, "QuickMatch", "Quick match", 52, key="MP_QUICK_MATCH", upper=True),
                button("Custom", "Panel/Custom", centre((640, 150), (0, -10)), BLUE, me, "CustomMatch", "Custom match", 52, key="MP_CUSTOM_MATCH", upper=True),
                button("Login", "Panel/Login", centre((640, 120), (0, -190)), "#3B5998", me, "loginFacebook", "Log in", 44, key="MP_LOGIN"),
                button("Back", "Panel/Back", rect((0.5, 0), (0.5, 0), (360, 120), (0, 100)), "#30366A", me, "BackToMergeScene", "Back", 46, key="MP_BACK", upper=True),
            ]),
        ],
    }, "The hub's online-mode menu (UGUI_ModeOnline): quick match, custom match, the login and a back that slides it away.")


room_screen()
message_popup()
invitation()
battle_placeholder()
mode_menu()
