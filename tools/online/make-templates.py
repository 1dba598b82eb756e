#!/usr/bin/env python3
"""Writes the battle mode's templates: the room screen, its popups, the battle screen and its opponents strip
(content/templates/online) and the hub's online-mode menu (content/templates/hub/mode_online)."""
import json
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


def drop_box(path):
    """A custom room slot's drop-down: its opener, and the menu of info and (for the master) kick."""
    me = path + "#InfoDropBoxController"
    return {"name": "DropBox", "rect": fill(), "active": False, "components": [
        {"$type": "InfoDropBoxController", "menu": {"$ref": path + "/Menu"}, "tScale": {"$ref": path + "/Menu#ClipPlayer"},
         "btnKick": {"$ref": path + "/Menu/Kick"}, "itemView": {"$ref": path[:path.rindex("/")] + "#MutilItemView"}}],
        "children": [
            button("Open", path + "/Open", centre((90, 70), (180, -170)), "#30366A", me, "ShowInfoDropBox", "...", 36),
            {"name": "Menu", "rect": centre((300, 250), (60, -40)), "active": False, "components": [
                {"$type": "Image", "Color": DEEP, "RaycastTarget": True},
                {"$type": "ClipPlayer", "PlayAutomatically": False, "Clip": "open", "Clips": [{"Name": "open", "Tracks": [
                    {"Path": "", "Property": "localScale", "Keys": [{"Time": 0, "Value": [0.2, 0.2]}, {"Time": 0.15, "Value": [1, 1]}]}]}]}],
             "children": [
                 button("Info", path + "/Menu/Info", rect((0.5, 1), (0.5, 1), (260, 70), (0, -50)), BLUE, me, "Info", "Info", 34, key="MP_INFO"),
                 button("Kick", path + "/Menu/Kick", rect((0.5, 1), (0.5, 1), (260, 70), (0, -130)), RED, me, "Kick", "Kick", 34, key="MP_KICK"),
                 button("Close", path + "/Menu/Close", rect((0.5, 1), (0.5, 1), (260, 50), (0, -205)), "#30366A", me, "ButtonCallBack", "x", 30),
             ]},
        ]}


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
             "flagHolder": {"$ref": path + "/Player/Flag"}, "flagIcon": {"$ref": path + "/Player/Flag/Icon#Image"},
             "itemChat": {"$ref": path + "/Bubble#ChatInPlayerItem"}, "chatAnm": {"$ref": path + "/Bubble#ClipPlayer"}},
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
             "children": [text("Label", fill(), "HOST", 26, DARK, bold=True, key="MP_HOST", upper=True)]},
            # the older bubble object: hidden on every refresh
            {"name": "OlderBubble", "rect": centre((300, 80), (0, 250)), "active": False},
            drop_box(path + "/DropBox"),
            {"name": "Bubble", "rect": centre((10, 10), (0, 205)), "active": False, "components": [
                {"$type": "ChatInPlayerItem", "lbContent": {"$ref": path + "/Bubble/Back/Text#TextBri"}, "bg": {"$ref": path + "/Bubble/Back#Image"}},
                {"$type": "ClipPlayer", "PlayAutomatically": False, "Clip": "bubble", "Clips": [{"Name": "bubble", "Length": 4, "Tracks": [
                    {"Path": "", "Property": "localScale", "Keys": [{"Time": 0, "Value": [0.3, 0.3]}, {"Time": 0.15, "Value": [1.1, 1.1]}, {"Time": 0.25, "Value": [1, 1]}]},
                    {"Path": "", "Property": "active", "Keys": [{"Time": 0, "Value": [1]}, {"Time": 4, "Value": [0]}]}]}]}],
             "children": [image("Back", centre((120, 45)), "#FFFFFF", children=[
                 text("Text", centre((233, 40)), "", 30, DARK, wrap=True)])]},
        ],
    }


def room_list():
    """The custom rooms' list: header with sort and refresh, the status, the entries, create and join."""
    path = "Main/RoomList"
    me = path + "#RoomListController"
    item = path + "/List/Content/Item"
    return {"name": "RoomList", "rect": rect((0, 0), (1, 1), (0, -240), (0, -120)), "active": False, "components": [
        {"$type": "RoomListController", "itemTemplate": {"$ref": item + "#RoomListItem"},
         "scrollRoomList": {"$ref": path + "/List/Content#RectTransform"}, "lbLog": {"$ref": path + "/Log#TextBri"},
         "wattingObj": {"$ref": path + "/Waiting"}, "btnRefeshObj": {"$ref": path + "/Refresh"},
         "btnControllerObj": {"$ref": path + "/Buttons"}, "lbWaitObj": {"$ref": path + "/LoginHint"},
         "arrowAscending": {"$ref": path + "/Sort/Up"}, "arrowDescending": {"$ref": path + "/Sort/Down"},
         "mJoinHandle": {"$ref": "#MultiPlayerJoinRoomHandler"}}],
        "children": [
            image("Header", rect((0, 1), (1, 1), (-60, 110), (0, -60)), PANEL, children=[
                text("Title", rect((0, 0), (1, 1), (-400, 0), (-150, 0)), "Rooms", 48, GOLD, "MiddleLeft", bold=True, key="MP_ROOMS", upper=True),
            ]),
            {"name": "Sort", "rect": rect((1, 1), (1, 1), (150, 90), (-270, -60)), "components": [
                {"$type": "Image", "Color": "#30366A", "RaycastTarget": True}, on_click(path + "/Sort", me, "SortBtnTap")],
             "children": [text("Up", fill(), "▲ open", 28, LIGHT, bold=True, key="MP_SORT_OPEN_FIRST"),
                          text("Down", fill(), "▼ open", 28, LIGHT, bold=True, key="MP_SORT_OPEN_LAST", active=False)]},
            button("Refresh", path + "/Refresh", rect((1, 1), (1, 1), (150, 90), (-100, -60)), "#30366A", me, "RequestRoomList", "↻", 44, active=False),
            text("Log", rect((0, 1), (1, 1), (-60, 80), (0, -200)), "", 40, DIM_TEXT),
            {"name": "Waiting", "rect": rect((0.5, 1), (0.5, 1), (100, 100), (0, -300)), "components": [
                {"$type": "Image", "Color": ACCENT, "RaycastTarget": False},
                {"$type": "ClipPlayer", "Clip": "spin", "Clips": [{"Name": "spin", "Loop": True, "Tracks": [
                    {"Path": "", "Property": "localRotation", "Keys": [{"Time": 0, "Value": [0]}, {"Time": 1, "Value": [-360]}]}]}]}]},
            text("LoginHint", rect((0, 0), (1, 0), (-60, 80), (0, 260)), "Connecting to the battle server...", 34, DIM_TEXT, key="MP_CONNECTING"),
            {"name": "List", "rect": rect((0, 0), (1, 1), (-60, -520), (0, -40)), "components": [
                {"$type": "Image", "Color": "#1B1F3B", "RaycastTarget": True}, {"$type": "Mask"},
                {"$type": "ScrollView", "Content": {"$ref": path + "/List/Content"}, "Vertical": True, "MovementType": "Elastic"}],
             "children": [{"name": "Content", "rect": rect((0, 1), (1, 1), (0, 0), pivot=(0.5, 1)), "components": [
                 {"$type": "VerticalLayoutGroup", "Spacing": 14, "ChildAlignment": "UpperCenter", "ChildControlWidth": False,
                  "ChildControlHeight": False, "ChildForceExpandWidth": False, "ChildForceExpandHeight": False},
                 {"$type": "ContentSizeFitter", "VerticalFit": "PreferredSize"}],
                 "children": [{"name": "Item", "active": False, "rect": {"sizeDelta": [960, 130]}, "components": [
                     {"$type": "Image", "Color": PANEL, "RaycastTarget": True}, on_click(item, item + "#RoomListItem", "JoinRoom"),
                     {"$type": "RoomListItem", "roomID": {"$ref": item + "/Number#TextBri"}, "roomName": {"$ref": item + "/Name#TextBri"},
                      "status": {"$ref": item + "/Seats#TextBri"}, "redStatus": {"$ref": item + "/Closed"}}],
                     "children": [
                         text("Number", rect((0, 0.5), (0, 0.5), (170, 100), (100, 0)), "", 44, GOLD, bold=True),
                         text("Name", rect((0, 0.5), (1, 0.5), (-420, 100), (-10, 0)), "", 40, LIGHT, "MiddleLeft"),
                         text("Seats", rect((1, 0.5), (1, 0.5), (150, 100), (-90, 0)), "", 40, LIGHT),
                         {"name": "Closed", "rect": rect((1, 0.5), (1, 0.5), (24, 24), (-20, 0)), "active": False, "components": [
                             {"$type": "Image", "Color": RED, "RaycastTarget": False}]},
                     ]}]}]},
            {"name": "Buttons", "rect": rect((0, 0), (1, 0), (0, 160), (0, 330)), "active": False, "children": [
                button("Create", path + "/Buttons/Create", rect((0.5, 0.5), (0.5, 0.5), (440, 130), (-240, 0)), ACCENT, me, "CreatRoom", "Create", 46, key="414", upper=True),
                button("Join", path + "/Buttons/Join", rect((0.5, 0.5), (0.5, 0.5), (440, 130), (240, 0)), BLUE, me, "JoinRoom", "Join", 46, key="415", upper=True),
            ]},
        ]}


def auto_mode():
    """The custom room's auto-start check box."""
    path = "Main/AutoMode"
    return {"name": "AutoMode", "rect": rect((0.5, 0), (0.5, 0), (460, 110), (-250, 490)), "active": False, "components": [
        {"$type": "AutoStartModeController", "checkboxObj": {"$ref": path + "/Box"}, "enableAutoModeObj": {"$ref": path + "/Box/Tick"},
         "loadingSwitchMode": {"$ref": path + "/Switching"}, "roomScreen": {"$ref": "#MultiPlayerJoinRoomHandler"}}],
        "children": [
            {"name": "Box", "rect": rect((0, 0.5), (0, 0.5), (90, 90), (55, 0)), "components": [
                {"$type": "Image", "Color": "#30366A", "RaycastTarget": True}, on_click(path + "/Box", path + "#AutoStartModeController", "OnCheckBox")],
             "children": [image("Tick", centre((56, 56)), GREEN)]},
            {"name": "Switching", "rect": rect((0, 0.5), (0, 0.5), (70, 70), (55, 0)), "active": False, "components": [
                {"$type": "Image", "Color": ACCENT, "RaycastTarget": False},
                {"$type": "ClipPlayer", "Clip": "spin", "Clips": [{"Name": "spin", "Loop": True, "Tracks": [
                    {"Path": "", "Property": "localRotation", "Keys": [{"Time": 0, "Value": [0]}, {"Time": 1, "Value": [-360]}]}]}]}]},
            text("Label", rect((0, 0), (1, 1), (-120, 0), (60, 0)), "Auto start", 38, LIGHT, "MiddleLeft", key="MP_AUTO_START"),
        ]}


def chat_line(path):
    """One line of the chat box: the player's own on the right, another's with avatar and name on the left."""
    return {"name": "Line", "active": False, "rect": {"sizeDelta": [1000, 80], "pivot": [0.5, 1]}, "components": [
        {"$type": "ChatContentItem",
         "whoObj": [{"$ref": path + "/Mine"}, {"$ref": path + "/Other"}],
         "avatar": {"$ref": path + "/Other/Avatar#Image"}, "userChatName": {"$ref": path + "/Other/Name#TextBri"},
         "contentChat": [{"$ref": path + "/Mine/Back/Text#TextBri"}, {"$ref": path + "/Other/Back/Text#TextBri"}],
         "contentChatBoder": [{"$ref": path + "/Mine/Back#Image"}, {"$ref": path + "/Other/Back#Image"}],
         "mineRect": {"$ref": path + "#RectTransform"}, "defaultAvatar": AVATAR}],
        "children": [
            {"name": "Mine", "rect": fill(), "children": [
                {"name": "Back", "rect": rect((1, 1), (1, 1), (100, 60), (-20, 0), pivot=(1, 1)), "components": [
                    {"$type": "Image", "Color": ACCENT, "RaycastTarget": False}],
                 "children": [{"name": "Text", "rect": rect((1, 0.5), (1, 0.5), (60, 40), (-17, 0), pivot=(1, 0.5)), "components": [
                     {"$type": "TextBri", "Value": "", "FontSize": 32, "Alignment": "MiddleLeft", "Color": DARK, "RaycastTarget": False, "HorizontalOverflow": "Wrap"}]}]},
            ]},
            {"name": "Other", "rect": fill(), "active": False, "children": [
                image("Avatar", rect((0, 1), (0, 1), (64, 64), (52, -32)), "#FFFFFF", sprite=AVATAR),
                text("Name", rect((0, 1), (0, 1), (400, 30), (310, 12)), "", 24, DIM_TEXT, "MiddleLeft"),
                {"name": "Back", "rect": rect((0, 1), (0, 1), (100, 60), (100, 0), pivot=(0, 1)), "components": [
                    {"$type": "Image", "Color": "#3B2C7A", "RaycastTarget": False}],
                 "children": [{"name": "Text", "rect": rect((0, 0.5), (0, 0.5), (60, 40), (17, 0), pivot=(0, 0.5)), "components": [
                     {"$type": "TextBri", "Value": "", "FontSize": 32, "Alignment": "MiddleLeft", "Color": LIGHT, "RaycastTarget": False, "HorizontalOverflow": "Wrap"}]}]},
            ]},
        ]}


def chat_box():
    """The room's chat: a toggle, and the box of lines with the input, the send button and the emoji grid."""
    path = "Main/Chat"
    me = path + "#ChatCharController"
    lines = path + "/Box/Lines"
    emoji = [{"name": "Emoji", "rect": {"sizeDelta": [90, 90]}, "components": [
        {"$type": "Image", "Color": "#FFFFFF", "RaycastTarget": True},
        {"$type": "Button", "TargetGraphic": {"$ref": path + "/Box/Emoji/Emoji%d#Image" % i},
         "onClick": [{"target": {"$ref": path + "/Box/Emoji/Emoji%d#EmojiItemGrid" % i}, "method": "SubmitEmoji"}]},
        {"$type": "EmojiItemGrid", "sp": {"$ref": path + "/Box/Emoji/Emoji%d#Image" % i}, "btn": {"$ref": path + "/Box/Emoji/Emoji%d#Button" % i},
         "chat": {"$ref": me}}]} for i in range(8)]
    for i, e in enumerate(emoji): e["name"] = "Emoji%d" % i
    return {"name": "Chat", "rect": rect((0, 0), (1, 0), (0, 420), (0, 210)), "active": False, "components": [
        {"$type": "ChatCharController", "parent": {"$ref": lines + "/Content#RectTransform"}, "inputText": {"$ref": path + "/Box/Input#InputField"},
         "lineTemplate": {"$ref": lines + "/Content/Line#ChatContentItem"}, "tweenBoderChat": {"$ref": path + "#ClipPlayer"},
         "blogForChatShow": {"$ref": path + "/Box"}, "gridEmoji": {"$ref": path + "/Box/Emoji#InitEmojiToGrid"},
         "scroll": {"$ref": lines + "#ScrollView"}},
        {"$type": "ClipPlayer", "PlayAutomatically": False, "Clip": "open", "Clips": [
            {"Name": "open", "Tracks": [{"Path": "Box", "Property": "localScale", "Keys": [{"Time": 0, "Value": [1, 0.1]}, {"Time": 0.2, "Value": [1, 1]}]}]},
            {"Name": "close", "Tracks": [{"Path": "Box", "Property": "localScale", "Keys": [{"Time": 0, "Value": [1, 1]}, {"Time": 0.2, "Value": [1, 0.1]}]}]}]}],
        "children": [
            {"name": "Box", "rect": rect((0, 0), (1, 0), (-40, 330), (0, 185), pivot=(0.5, 0.5)), "active": False, "components": [
                {"$type": "Image", "Color": "#0F1230E6", "RaycastTarget": True}],
             "children": [
                 {"name": "Lines", "rect": rect((0, 0), (1, 1), (-20, -110), (0, 45)), "components": [
                     {"$type": "Image", "Color": "#00000000", "RaycastTarget": True}, {"$type": "Mask"},
                     {"$type": "ScrollView", "Content": {"$ref": lines + "/Content"}, "Vertical": True, "MovementType": "Elastic"}],
                  "children": [{"name": "Content", "rect": rect((0, 1), (1, 1), (0, 0), pivot=(0.5, 1)), "components": [
                      {"$type": "VerticalLayoutGroup", "Spacing": 34, "ChildAlignment": "UpperCenter", "ChildControlWidth": False,
                       "ChildControlHeight": False, "ChildForceExpandWidth": False, "ChildForceExpandHeight": False},
                      {"$type": "ContentSizeFitter", "VerticalFit": "PreferredSize"}],
                      "children": [chat_line(lines + "/Content/Line")]}]},
                 {"name": "Input", "rect": rect((0, 0), (1, 0), (-260, 80), (-110, 50)), "components": [
                     {"$type": "Image", "Color": "#FFFFFF", "RaycastTarget": True},
                     {"$type": "InputField", "CharacterLimit": 200, "TextComponent": {"$ref": path + "/Box/Input/Text#TextBri"},
                      "Placeholder": {"$ref": path + "/Box/Input/Placeholder"}}],
                  "children": [
                      text("Text", rect((0, 0), (1, 1), (-30, 0)), "", 34, DARK, "MiddleLeft"),
                      text("Placeholder", rect((0, 0), (1, 1), (-30, 0)), "Say something", 34, "#8088AA", "MiddleLeft", key="MP_CHAT_HINT"),
                  ]},
                 button("Send", path + "/Box/Send", rect((1, 0), (1, 0), (200, 80), (-120, 50)), ACCENT, me, "SubmitChat", "Send", 36, key="MP_SEND", upper=True),
                 {"name": "Emoji", "rect": rect((0, 1), (1, 1), (0, 100), (0, -60)), "active": False, "components": [
                     {"$type": "InitEmojiToGrid"},
                     {"$type": "HorizontalLayoutGroup", "Spacing": 12, "ChildAlignment": "MiddleCenter", "ChildControlWidth": False,
                      "ChildControlHeight": False, "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}],
                  "children": emoji},
             ]},
            button("Toggle", path + "/Toggle", rect((0, 1), (0, 1), (200, 80), (120, -40)), "#30366A", me, "OnShowChat", "Chat", 36, key="MP_CHAT"),
        ]}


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
             "chatCharacter": {"$ref": "Main/Chat#ChatCharController"}, "roomlist": {"$ref": "Main/RoomList#RoomListController"},
             "autoModeController": {"$ref": "Main/AutoMode#AutoStartModeController"},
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
                     text("Title", rect((0, 0), (1, 1), (-420, 0), (-30, 0)), "Custom room", 52, GOLD, bold=True, key="MP_CUSTOM_MATCH", upper=True),
                     text("RoomId", rect((1, 0.5), (1, 0.5), (200, 90), (-300, 0)), "", 52, LIGHT, bold=True),
                     button("BackToList", "Main/CustomBanner/BackToList", rect((1, 0.5), (1, 0.5), (170, 100), (-100, 0)), "#30366A", me, "GoBackRoomList", "Rooms", 34, key="MP_ROOMS"),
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
                room_list(),
                auto_mode(),
                chat_box(),
                button("Play", "Main/Play", rect((0.5, 0), (0.5, 0), (440, 130), (250, 490)), GREEN, me, "GoPlayBtnTap", "Play", 56, key="31", upper=True, active=False),
                button("Back", "Main/Back", rect((0, 1), (0, 1), (150, 110), (95, -120)), "#30366A", me, "GoExitBtnTap", "<", 60),
                button("BackMaking", "Main/BackMaking", rect((0, 1), (0, 1), (150, 110), (95, -120)), "#30366A", me, "GoExitBtnTap", "<", 60, active=False),
            ]},
        ],
    }
    write("online/room_player", doc, "The battle lobby (RoomPlayer): banners, the reward line, the matchmaking clock, the waiting "
          "text, four player slots, the connecting indicator, Play for the room master and the back buttons.")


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

def waiting_item(i):
    path = "Canvas/Waiting/Players/Player" + str(i)
    return {"name": "Player" + str(i), "rect": centre((230, 330), (-375 + 250 * i, 0)), "active": False, "components": [
        {"$type": "Image", "Color": PANEL, "RaycastTarget": False},
        {"$type": "PlayerItemView", "playerName": {"$ref": path + "/Name#TextBri"}, "avatarSprite": {"$ref": path + "/Avatar#Image"},
         "other": AVATAR, "vipIcon": {"$ref": path + "/Vip"}, "flagIcon": {"$ref": path + "/Flag#Image"},
         "stateWait": [{"$ref": path + "/Wait"}], "stateReady": [{"$ref": path + "/Ready"}]}],
        "children": [
            image("Avatar", centre((150, 150), (0, 60)), "#FFFFFF", sprite=AVATAR),
            text("Name", rect((0, 0.5), (1, 0.5), (-20, 50), (0, -50)), "", 30, LIGHT, bold=True),
            text("Wait", rect((0, 0), (1, 0), (-20, 50), (0, 40)), "...", 32, DIM_TEXT, bold=True),
            text("Ready", rect((0, 0), (1, 0), (-20, 50), (0, 40)), "Ready", 30, "#7CF29A", bold=True, key="MP_READY", active=False),
            {"name": "Vip", "rect": centre((80, 40), (-70, 150)), "active": False, "components": [
                {"$type": "Image", "Color": "#6A1B9A", "RaycastTarget": False}],
             "children": [text("Label", fill(), "VIP", 24, GOLD, bold=True)]},
            image("Flag", centre((66, 44), (75, 150)), "#FFFFFF", active=False),
        ]}


RESULT = "Canvas/Result"
RESULT_ME = RESULT + "#ResultOnlineControllerSyncOp3"
DIAMOND, COIN = "#4FC3F7", GOLD


def badge(name, r, colour, label_name):
    """A reward badge: a coloured block with its "+n" label."""
    return {"name": name, "rect": r, "active": False, "components": [{"$type": "Image", "Color": colour, "RaycastTarget": False}],
            "children": [text(label_name, fill(), "", 34, DARK, bold=True)]}


def result_row(i):
    """One player of the result panel: rank, avatar, name, score, VIP, flag, the out and left marks, badges."""
    path = RESULT + "/Rows/Row" + str(i)
    return {"name": "Row" + str(i), "rect": rect((0, 1), (1, 1), (-60, 150), (0, -85 - 165 * i)), "active": False, "components": [
        {"$type": "Image", "Color": "#3B4170", "RaycastTarget": False},
        {"$type": "ResultOnlineItemView", "lbName": {"$ref": path + "/Name#TextBri"}, "lbScore": {"$ref": path + "/Score#TextBri"},
         "lbIndex": {"$ref": path + "/Rank#TextBri"}, "avatarSprite": {"$ref": path + "/Avatar#Image"},
         "defaultAvatar": AVATAR, "defaultAvatarOther": AVATAR,
         "lbRubyShow": {"$ref": path + "/Ruby/Label#TextBri"}, "lbCoinShow": {"$ref": path + "/Coin/Label#TextBri"},
         "dieObj": {"$ref": path + "/Out"}, "ruby": {"$ref": path + "/Ruby"}, "vipIcon": {"$ref": path + "/Vip"},
         "outLayOut": {"$ref": path + "/Left"}, "bgItem": {"$ref": path + "#Image"}, "flagIcon": {"$ref": path + "/Flag#Image"}}],
        "children": [
            text("Rank", rect((0, 0.5), (0, 0.5), (120, 100), (70, 0)), "", 46, GOLD, align="MiddleCenter", bold=True),
            image("Avatar", rect((0, 0.5), (0, 0.5), (110, 110), (200, 0)), "#FFFFFF", sprite=AVATAR),
            text("Name", rect((0, 0.5), (0, 0.5), (330, 60), (440, 22)), "", 40, LIGHT, bold=True),
            text("Score", rect((0, 0.5), (0, 0.5), (330, 50), (440, -30)), "", 36, DIM_TEXT),
            {"name": "Vip", "rect": rect((0, 0.5), (0, 0.5), (80, 40), (200, 62)), "active": False, "components": [
                {"$type": "Image", "Color": "#6A1B9A", "RaycastTarget": False}],
             "children": [text("Label", fill(), "VIP", 24, GOLD, align="MiddleCenter", bold=True)]},
            image("Flag", rect((0, 0.5), (0, 0.5), (60, 40), (265, -45)), "#FFFFFF", active=False),
            badge("Ruby", rect((1, 0.5), (1, 0.5), (120, 64), (-230, 0)), DIAMOND, "Label"),
            badge("Coin", rect((1, 0.5), (1, 0.5), (140, 64), (-90, 0)), COIN, "Label"),
            {"name": "Out", "rect": rect((0, 0.5), (0, 0.5), (110, 110), (200, 0)), "active": False, "components": [
                {"$type": "Image", "Color": "#E0524DB3", "RaycastTarget": False}],
             "children": [text("Label", fill(), "Out", 30, LIGHT, align="MiddleCenter", bold=True, key="MP_OUT", upper=True)]},
            {"name": "Left", "rect": rect((1, 0.5), (1, 0.5), (200, 56), (-120, 0)), "active": False, "components": [
                {"$type": "Image", "Color": "#141833", "RaycastTarget": False}],
             "children": [text("Label", fill(), "Left", 30, DIM_TEXT, align="MiddleCenter", bold=True, key="MP_LEFT", upper=True)]},
        ]}


def buy_button(path):
    """The song's price with the ruby or the coin icon; a press buys it."""
    o = button("Buy", path, rect((0.5, 0), (0.5, 0), (380, 100), (0, 70)), GREEN, RESULT_ME, "BuySong", "", 40, active=False)
    o["children"] = [
        image("Ruby", centre((56, 56), (-70, 0)), DIAMOND, active=False),
        image("Coin", centre((56, 56), (-70, 0)), COIN, active=False),
        text("Price", centre((200, 80), (40, 0)), "", 44, LIGHT, bold=True),
    ]
    return o


def result_panel():
    """The battle's result panel: the rows, the battle's song to buy or play, close, replay and share."""
    song = RESULT + "/Song"
    return {"name": "Result", "rect": centre((1000, 1500), (0, 0)), "active": False, "components": [
        {"$type": "Image", "Color": "#141833F0", "RaycastTarget": True},
        {"$type": "ResultOnlineControllerSyncOp3", "olnController": {"$ref": "#OnlineHandleManager"},
         "lbStatusGame": {"$ref": RESULT + "/Status#TextBri"}, "btnClose": {"$ref": RESULT + "/Close"}, "btnShare": {"$ref": RESULT + "/Share"},
         "listItem": [{"$ref": RESULT + "/Rows/Row%d#ResultOnlineItemView" % i} for i in range(4)],
         "songLable": {"$ref": song + "/Name#TextBri"}, "lbTitle": {"$ref": song + "/Title#TextBri"},
         "lbprice": {"$ref": song + "/Buy/Price#TextBri"}, "songObj": {"$ref": song}, "buySongObj": {"$ref": song + "/Buy"},
         "playSongObj": {"$ref": song + "/Play"}, "ruby": {"$ref": song + "/Buy/Ruby"}, "coin": {"$ref": song + "/Buy/Coin"}}],
        "children": [
            text("Title", rect((0, 1), (1, 1), (0, 100), (0, -70)), "Online battle", 60, GOLD, align="MiddleCenter", bold=True, key="MP_BATTLE"),
            text("Status", rect((0, 1), (1, 1), (0, 70), (0, -150)), "", 40, DIM_TEXT, align="MiddleCenter"),
            {"name": "Rows", "rect": rect((0, 1), (1, 1), (0, 680), (0, -530)), "children": [result_row(i) for i in range(4)]},
            {"name": "Song", "rect": rect((0.5, 0), (0.5, 0), (900, 270), (0, 480)), "active": False, "components": [
                {"$type": "Image", "Color": PANEL, "RaycastTarget": False}],
             "children": [
                 text("Title", rect((0, 1), (1, 1), (0, 60), (0, -40)), "", 38, GOLD, align="MiddleCenter", bold=True),
                 text("Name", rect((0, 1), (1, 1), (-40, 60), (0, -105)), "", 40, LIGHT, align="MiddleCenter", fit=True),
                buy_button(song + "/Buy"),
                 button("Play", song + "/Play", rect((0.5, 0), (0.5, 0), (380, 100), (0, 70)), BLUE, RESULT_ME, "PlaySongWithNormal",
                        "Play", 44, key="MP_PLAY_ALONE", upper=True, active=False),
             ]},
            button("Replay", RESULT + "/Replay", rect((0.5, 0), (0.5, 0), (290, 120), (-310, 230)), GREEN, RESULT_ME, "OnReplay",
                   "REPLAY", 44, key="RESULT_REPLAY", upper=True),
            button("Share", RESULT + "/Share", rect((0.5, 0), (0.5, 0), (290, 120), (310, 230)), BLUE, RESULT_ME, "ShareScreenShot",
                   "SHARE", 44, key="RESULT_SHARE", upper=True, active=False),
            button("Close", RESULT + "/Close", rect((0.5, 0), (0.5, 0), (290, 120), (0, 230)), ACCENT, RESULT_ME, "CloseResult",
                   "CLOSE", 44, key="997", upper=True, active=False),
        ]}


def win_panel():
    """The winner's pulsing "YOU WIN!" over the battle screen."""
    return {"name": "Win", "rect": fill(), "active": False, "components": [
        {"$type": "ClipPlayer", "Clip": "win", "Clips": [{"Name": "win", "Loop": True, "Tracks": [
            {"Path": "Label", "Property": "localScale", "Keys": [{"Time": 0, "Value": [1, 1]}, {"Time": 0.5, "Value": [1.15, 1.15]}, {"Time": 1, "Value": [1, 1]}]}]}]}],
        "children": [
            image("Glow", centre((1080, 420), (0, 150)), "#FFD86640"),
            text("Label", centre((1000, 240), (0, 150)), "YOU WIN!", 140, GOLD, bold=True, key="MP_YOU_WIN", upper=True),
        ]}


def battle():
    me = "#GamePlayOnlineCtrl"
    digits = ["sprites/online/digits/%d.png" % d for d in range(10)]
    countdown = [{"Time": t, "Value": v} for t, v in ((0, [1]), (1, [0]))]
    global battle_doc
    battle_doc = {
        "name": "GamePlayOnline", "active": False,
        "components": [
            {"$type": "GamePlayOnlineCtrl", "textLoading": {"$ref": "Canvas/Loading/Status#TextBri"},
             "textPercent": {"$ref": "Canvas/Loading/Percent#TextBri"}, "canvasGroup": {"$ref": "Canvas/Loading#CanvasGroup"},
             "panelButtons": {"$ref": "Canvas/Loading/Buttons"}, "levelLoader": {"$ref": "Canvas/Loading#LevelLoader2"},
             "olnManager": {"$ref": "#OnlineHandleManager"}},
            {"$type": "OnlineHandleManager", "waittingPlayerCtrl": {"$ref": "Canvas/Waiting#WaittingPanelControll"},
             "countdown": {"$ref": "Canvas/Countdown#CountDownController"}, "result": {"$ref": "Canvas/Result#ResultOnlineControllerSyncOp3"},
             "winEffect": {"$ref": "Canvas/Win"}},
            {"$type": "FriendPoolInGame"},
        ],
        "children": [{"name": "Canvas", "rect": fill(), "components": [
            {"$type": "Canvas", "RenderMode": "ScreenSpaceOverlay", "SortingOrder": 50},
            {"$type": "CanvasScaler", "ReferenceResolution": [1080, 1920], "MatchWidthOrHeight": 0.5}],
            "children": [
                # under the rest: the countdown may come while the panel still fades
                {"name": "Loading", "rect": fill(), "components": [
                    {"$type": "Image", "Color": "#101426", "RaycastTarget": True}, {"$type": "CanvasGroup"}, {"$type": "LevelLoader2"}],
                 "children": [
                     text("Title", centre((1000, 120), (0, 320)), "ONLINE BATTLE", 72, ACCENT, bold=True, key="MP_BATTLE", upper=True),
                     text("Percent", centre((1000, 220), (0, 60)), "0%", 160, "#FFFFFF", bold=True),
                     text("Status", centre((960, 200), (0, -150)), "", 44, DIM_TEXT, wrap=True),
                     {"name": "Buttons", "rect": centre((1000, 140), (0, -400)), "active": False, "children": [
                         button("Retry", "Canvas/Loading/Buttons/Retry", centre((400, 130), (-230, 0)), ACCENT, me, "OnClick_Retry", "RETRY", 48, key="970", upper=True),
                         button("Home", "Canvas/Loading/Buttons/Home", centre((400, 130), (230, 0)), BLUE, me, "OnClick_Home", "HOME", 48, key="MP_HOME", upper=True),
                     ]},
                 ]},
                {"name": "Waiting", "rect": centre((1040, 520), (0, 200)), "active": False, "components": [
                    {"$type": "Image", "Color": "#141833E6", "RaycastTarget": False},
                    {"$type": "WaittingPanelControll", "listPlayerOnline": [
                        {"$ref": "Canvas/Waiting/Players/Player%d#PlayerItemView" % i} for i in range(4)]}],
                 "children": [
                     text("Title", rect((0, 1), (1, 1), (0, 90), (0, -60)), "Waiting for the players", 44, GOLD, bold=True, key="MP_WAITING_PLAYERS"),
                     {"name": "Players", "rect": rect((0, 0), (1, 1), (0, -120), (0, -50)), "children": [waiting_item(i) for i in range(4)]},
                 ]},
                {"name": "Countdown", "rect": fill(), "active": False, "components": [
                    {"$type": "CountDownController", "animation": {"$ref": "Canvas/Countdown#ClipPlayer"},
                     "lbSong": {"$ref": "Canvas/Countdown/Song#TextBri"}, "lbAuthor": {"$ref": "Canvas/Countdown/Author#TextBri"}},
                    {"$type": "ClipPlayer", "PlayAutomatically": False, "Clip": "count", "Clips": [{"Name": "count", "Tracks": [
                        {"Path": "Three", "Property": "active", "Keys": [{"Time": 0, "Value": [1]}, {"Time": 1, "Value": [0]}]},
                        {"Path": "Two", "Property": "active", "Keys": [{"Time": 0, "Value": [0]}, {"Time": 1, "Value": [1]}, {"Time": 2, "Value": [0]}]},
                        {"Path": "One", "Property": "active", "Keys": [{"Time": 0, "Value": [0]}, {"Time": 2, "Value": [1]}, {"Time": 3, "Value": [0]}]}],
                        "Events": [{"Time": 3, "Function": "AnimationComplete"}]}]}],
                 "children": [
                     image("Dim", fill(), "#00000080"),
                     text("Song", centre((1000, 90), (0, 330)), "", 50, LIGHT, bold=True),
                     text("Author", centre((1000, 70), (0, 250)), "", 38, DIM_TEXT),
                     text("Three", centre((400, 300), (0, 0)), "3", 260, GOLD, bold=True),
                     text("Two", centre((400, 300), (0, 0)), "2", 260, GOLD, bold=True, active=False),
                     text("One", centre((400, 300), (0, 0)), "1", 260, GOLD, bold=True, active=False),
                 ]},
                result_panel(),
                # over the result panel, which the winner's own lose may have opened
                win_panel(),
            ]}],
    }
    write("online/battle", battle_doc, "The battle screen's own layer over the board (which the scene builder adds): the loading panel with Retry and "
          "Home, the waiting panel, the countdown, the win effect and the result panel.")

    def strip_item(i):
        path = "Player" + str(i)
        return {"name": "Player" + str(i), "position": [-5.4 + 2.7 * i + 1.35, 7.4, 10], "scale": [4, 4, 1], "active": False, "components": [
            {"$type": "PlayerItemViewInGame", "die": {"$ref": path + "/Out"}, "avatarSpriter": {"$ref": path + "/Avatar#SpriteRenderer"},
             "tfAvatar": {"$ref": path + "/Avatar"}, "scoreNum": {"$ref": path + "/Score#RenderSpriteNumber"},
             "defaultAvatarMe": AVATAR, "defaultAvatarOther": AVATAR}],
            "children": [
                {"name": "Avatar", "position": [-0.12, 0, 0], "scale": [0.333333, 0.333333, 1], "components": [
                    {"$type": "SpriteRenderer", "Sprite": AVATAR, "SortingOrder": 80}]},
                {"name": "Out", "position": [-0.12, 0, 0], "active": False, "components": [
                    {"$type": "SpriteRenderer", "Sprite": "templates/gameplay/board/art/white_centre.png", "DrawMode": "Sliced",
                     "Size": [0.36, 0.36], "Color": "#E0524DB3", "SortingOrder": 81}]},
                {"name": "Score", "position": [0.1, 0.02, 0], "scale": [0.28, 0.28, 1], "components": [
                    {"$type": "RenderSpriteNumber", "phase_1": digits,
                     "mainRendr": [{"$ref": path + "/Score/Digit%d#SpriteRenderer" % k} for k in range(4)]}],
                 "children": [{"name": "Digit%d" % k, "position": [0.45 * k, 0, 0], "components": [
                     {"$type": "SpriteRenderer", "SortingOrder": 82}]} for k in range(4)]},
            ]}

    write("online/battle_strip", {
        "name": "OpponentsStrip",
        "components": [{"$type": "PlayerInGameController", "pading": 1.35,
                        "listItem": [{"$ref": "Player%d#PlayerItemViewInGame" % i} for i in range(4)]}],
        "children": [strip_item(i) for i in range(4)],
    }, "The players of a battle over the board, one per lane: avatar, out mark and live score in digits. It sits under "
       "the board's camera (world units).")


# ---- the older battle screen ----

def older_battle():
    """The older engine's battle layer over the older board: the older loader's panel with Home and Retry, the
    waiting panel, the countdown, the winner's panel and the current result panel."""
    global older_doc
    me = "#OnlMainGameControllerSyncOp3"
    countdown = next(c for c in battle_doc["children"][0]["children"] if c["name"] == "Countdown")
    waiting = next(c for c in battle_doc["children"][0]["children"] if c["name"] == "Waiting")
    older_doc = {
        "name": "GamePlayOnline", "active": False,
        "components": [
            {"$type": "OnlMainGameControllerSyncOp3", "waitForPlayer": {"$ref": "Canvas/Waiting#WaittingPanelControll"},
             "countdown": {"$ref": "Canvas/Countdown#CountDownController"}, "result": {"$ref": RESULT_ME},
             "winnerPanel": {"$ref": "Canvas/Win"}, "levelLoader": {"$ref": "Canvas/Loading#LevelLoader"},
             "progressbar": {"$ref": "Canvas/Loading/Bar#UISlider"}, "lbMessage": {"$ref": "Canvas/Loading/Status#UILabel"},
             "backButton": {"$ref": "Canvas/Loading/Home"}, "retryButton": {"$ref": "Canvas/Loading/Retry"},
             "olnManager": {"$ref": "#OnlineHandleManager"}},
            # the result panel's way out of the room; the screen itself follows the room's events
            {"$type": "OnlineHandleManager", "Enabled": False},
        ],
        "children": [{"name": "Canvas", "rect": fill(), "components": [
            {"$type": "Canvas", "RenderMode": "ScreenSpaceOverlay", "SortingOrder": 50},
            {"$type": "CanvasScaler", "ReferenceResolution": [1080, 1920], "MatchWidthOrHeight": 0.5}],
            "children": [
                {"name": "Loading", "rect": fill(), "components": [
                    {"$type": "Image", "Color": "#101426", "RaycastTarget": True},
                    {"$type": "LevelLoader", "lblMessage": {"$ref": "Canvas/Loading/Detail#UILabel"},
                     "BG": {"$ref": "Canvas/Loading"}, "progressbar": {"$ref": "Canvas/Loading/Bar"}}],
                 "children": [
                     text("Title", centre((1000, 120), (0, 320)), "ONLINE BATTLE", 72, ACCENT, bold=True, key="MP_BATTLE", upper=True),
                     {"name": "Bar", "rect": centre((800, 40), (0, 60)), "components": [
                         {"$type": "Image", "Color": PANEL, "RaycastTarget": False},
                         {"$type": "UISlider", "foreground": {"$ref": "Canvas/Loading/Bar/Fill#Image"}}],
                      "children": [{"name": "Fill", "rect": fill(), "components": [
                          {"$type": "Image", "Color": ACCENT, "RaycastTarget": False, "Type": "Filled", "FillMethod": "Horizontal", "FillAmount": 0}]}]},
                     dict(text("Status", centre((960, 200), (0, -100)), "", 44, DIM_TEXT, wrap=True),
                          components=text("Status", centre((960, 200), (0, -100)), "", 44, DIM_TEXT, wrap=True)["components"] + [{"$type": "UILabel"}]),
                     # the loader's own step under the screen's state
                     dict(text("Detail", centre((960, 80), (0, -220)), "", 34, DIM_TEXT),
                          components=text("Detail", centre((960, 80), (0, -220)), "", 34, DIM_TEXT)["components"] + [{"$type": "UILabel"}]),
                     button("Retry", "Canvas/Loading/Retry", centre((400, 130), (-230, -400)), ACCENT, me, "OnRetryButtonClicked", "RETRY", 48, key="970", upper=True, active=False),
                     button("Home", "Canvas/Loading/Home", centre((400, 130), (230, -400)), BLUE, me, "OnHomeButtonClicked", "HOME", 48, key="MP_HOME", upper=True, active=False),
                 ]},
                waiting,
                countdown,
                result_panel(),
                win_panel(),
            ]}],
    }
    write("online/older_battle", older_doc, "The older engine's battle layer over the older board (which the scene builder adds): the "
          "older loader's panel with Retry and Home, the waiting panel, the countdown, the winner's panel and the result panel.")


def oldest_result_panel():
    """The oldest battle screen's result panel: the ranked rows (their ranks set here), close and replay."""
    me = RESULT + "#ResultOnlineController"
    rows = []
    for i in range(4):
        row = result_row(i)
        view = next(c for c in row["components"] if c["$type"] == "ResultOnlineItemView")
        view["index"] = i + 1
        rows.append(row)
    return {"name": "Result", "rect": centre((1000, 1500), (0, 0)), "active": False, "components": [
        {"$type": "Image", "Color": "#141833F0", "RaycastTarget": True},
        {"$type": "ResultOnlineController", "olnController": {"$ref": "#OnlMainGameController"},
         "lbStatusGame": {"$ref": RESULT + "/Status#TextBri"}, "btnClose": {"$ref": RESULT + "/Close"},
         "listItem": [{"$ref": RESULT + "/Rows/Row%d#ResultOnlineItemView" % i} for i in range(4)]}],
        "children": [
            text("Title", rect((0, 1), (1, 1), (0, 100), (0, -70)), "Online battle", 60, GOLD, align="MiddleCenter", bold=True, key="MP_BATTLE"),
            text("Status", rect((0, 1), (1, 1), (0, 70), (0, -150)), "", 40, DIM_TEXT, align="MiddleCenter"),
            {"name": "Rows", "rect": rect((0, 1), (1, 1), (0, 680), (0, -530)), "children": rows},
            button("Replay", RESULT + "/Replay", rect((0.5, 0), (0.5, 0), (380, 120), (-210, 230)), GREEN, me, "OnReplay",
                   "REPLAY", 44, key="RESULT_REPLAY", upper=True),
            button("Close", RESULT + "/Close", rect((0.5, 0), (0.5, 0), (380, 120), (210, 230)), ACCENT, me, "CloseResult",
                   "CLOSE", 44, key="997", upper=True, active=False),
        ]}


def oldest_battle():
    """The oldest engine's battle layer: as the older one's, with the oldest result panel and no theme."""
    doc = json.loads(json.dumps(older_doc))
    own = doc["components"][0]
    own["$type"] = "OnlMainGameController"
    own["result"] = {"$ref": RESULT + "#ResultOnlineController"}
    del own["olnManager"]
    doc["components"] = [own]
    for c in doc["children"][0]["children"]:
        for b in c.get("children", []):
            for comp in b.get("components", []):
                for call in comp.get("onClick", []):
                    if call["target"]["$ref"] == "#OnlMainGameControllerSyncOp3":
                        call["target"]["$ref"] = "#OnlMainGameController"
    doc["children"][0]["children"] = [oldest_result_panel() if c["name"] == "Result" else c for c in doc["children"][0]["children"]]
    write("online/oldest_battle", doc, "The oldest engine's battle layer over the oldest board (which the scene builder adds): the older "
          "loader's panel with Retry and Home, the waiting panel, the countdown, the winner's panel and the oldest result panel.")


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


# ---- the custom rooms' popups ----

def join_and_create():
    me = "#JoinAndCreateController"
    write("online/join_and_create", {
        "name": "JoinAndCreateRoomPopUp", "rect": fill(),
        "components": [*canvas(), {"$type": "JoinAndCreateController", "input": {"$ref": "Panel/Input#InputField"},
                                   "lbAction": {"$ref": "Panel/Action/Label#TextBri"}, "lbTitle": {"$ref": "Panel/Title#TextBri"},
                                   "lbTips": {"$ref": "Panel/Input/Tips#TextBri"}}],
        "children": [
            image("Dim", fill(), "#000000B3", raycast=True),
            image("Panel", centre((900, 640)), DEEP, children=[
                text("Title", rect((0.5, 1), (0.5, 1), (800, 110), (0, -80)), "", 54, GOLD, bold=True),
                {"name": "Input", "rect": centre((760, 120), (0, 40)), "components": [
                    {"$type": "Image", "Color": "#FFFFFF", "RaycastTarget": True},
                    {"$type": "InputField", "TextComponent": {"$ref": "Panel/Input/Text#TextBri"}, "Placeholder": {"$ref": "Panel/Input/Tips"}}],
                 "children": [
                     text("Text", rect((0, 0), (1, 1), (-40, 0)), "", 48, DARK, "MiddleLeft"),
                     text("Tips", rect((0, 0), (1, 1), (-40, 0)), "", 44, "#8088AA", "MiddleLeft"),
                 ]},
                button("Action", "Panel/Action", rect((0.5, 0), (0.5, 0), (360, 130), (200, 110)), ACCENT, me, "RequestServer", "", 48, upper=True),
                button("Close", "Panel/Close", rect((0.5, 0), (0.5, 0), (360, 130), (-200, 110)), "#30366A", me, "OnCloseBtn", "Close", 46, key="1446", upper=True),
            ]),
        ],
    }, "The custom rooms' popup: a room name to create, or a room number to join.")


def message_online():
    me = "#MessageOnline"
    write("online/message_online", {
        "name": "MessageOnlinePopup", "rect": fill(),
        "components": [*canvas(), {"$type": "MessageOnline", "lbCommand": {"$ref": "Panel/Text#TextBri"}}],
        "children": [
            image("Dim", fill(), "#00000080", raycast=True),
            image("Panel", centre((820, 420)), DEEP, children=[
                text("Text", rect((0, 0.35), (1, 1), (-80, -30), (0, -10)), "", 42, LIGHT, wrap=True),
                button("Ok", "Panel/Ok", rect((0.5, 0), (0.5, 0), (320, 110), (0, 90)), ACCENT, me, "OnCloseBtn", "OK", 46, key="254", upper=True),
            ]),
        ],
    }, "A short notice of the online screens: its text and OK.")


def profile_online():
    me = "#InfoPopUp"
    def row(name, key, label, y):
        return {"name": name, "rect": rect((0, 1), (1, 1), (-100, 70), (0, y)), "children": [
            text("Label", rect((0, 0), (0.5, 1), (0, 0)), label, 38, DIM_TEXT, "MiddleLeft", key=key),
            text("Value", rect((0.5, 0), (1, 1), (0, 0)), "", 40, LIGHT, "MiddleRight", bold=True)]}
    write("online/profile_online", {
        "name": "ProfileOnlinePopup", "rect": fill(),
        "components": [*canvas(), {"$type": "InfoPopUp", "lbName": {"$ref": "Panel/Name#TextBri"},
                                   "lbLevel": {"$ref": "Panel/Level/Value#TextBri"}, "lbWin": {"$ref": "Panel/Wins/Value#TextBri"},
                                   "lbLose": {"$ref": "Panel/Losses/Value#TextBri"}, "lbCrow": {"$ref": "Panel/Crowns/Value#TextBri"},
                                   "avatarSprite": {"$ref": "Panel/Avatar#Image"}, "defaultAvatar": AVATAR}],
        "children": [
            image("Dim", fill(), "#000000B3", raycast=True),
            image("Panel", centre((860, 1000)), DEEP, children=[
                image("Avatar", rect((0.5, 1), (0.5, 1), (220, 220), (0, -160)), "#FFFFFF", sprite=AVATAR),
                text("Name", rect((0, 1), (1, 1), (-80, 80), (0, -320)), "", 50, GOLD, bold=True),
                row("Level", "MP_LEVEL", "Level", -420),
                row("Wins", "428", "Wins", -500),
                row("Losses", "429", "Losses", -580),
                row("Crowns", "MP_CROWNS", "Crowns", -660),
                button("Close", "Panel/Close", rect((0.5, 0), (0.5, 0), (360, 120), (0, 100)), ACCENT, me, "OnCloseBtn", "Close", 46, key="1446", upper=True),
            ]),
        ],
    }, "A room player's info: avatar, name, level, wins, losses and crowns.")


def older_emotion_chat():
    me = "#ChatControllerBri"
    icon = "Panel/Table/Icon"
    write("online/older_emotion_chat", {
        "name": "OlderEmotionChat", "rect": fill(),
        "components": [*canvas(), {"$type": "ChatControllerBri", "table": {"$ref": "Panel/Table#RectTransform"},
                                   "tray": {"$ref": "Panel/Tray#RectTransform"}, "iconTemplate": {"$ref": icon + "#ChatItem"},
                                   "panel": {"$ref": "Panel"}}],
        "children": [
            image("Panel", centre((900, 900)), DEEP, children=[
                text("Title", rect((0.5, 1), (0.5, 1), (800, 90), (0, -60)), "Emotions", 48, GOLD, bold=True, key="MP_EMOTIONS"),
                {"name": "Table", "rect": centre((760, 420), (0, 80)), "components": [
                    {"$type": "GridLayoutGroup", "CellSize": [160, 160], "Spacing": [30, 30], "ChildAlignment": "UpperCenter"}],
                 "children": [{"name": "Icon", "active": False, "rect": {"sizeDelta": [160, 160]}, "components": [
                     {"$type": "Image", "Color": "#FFFFFF", "RaycastTarget": True}, on_click(icon, icon + "#ChatItem", "PressThisIcon"),
                     {"$type": "ChatItem", "icon": {"$ref": icon + "#Image"}}]}]},
                {"name": "Tray", "rect": rect((0.5, 0), (0.5, 0), (700, 140), (-80, 250)), "components": [
                    {"$type": "Image", "Color": "#0F1230", "RaycastTarget": False},
                    {"$type": "HorizontalLayoutGroup", "Spacing": 14, "ChildAlignment": "MiddleLeft", "ChildControlWidth": False,
                     "ChildControlHeight": False, "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}]},
                button("Send", "Panel/Send", rect((1, 0), (1, 0), (150, 140), (-90, 250)), ACCENT, me, "Send", "Send", 36, key="MP_SEND", upper=True),
                button("Close", "Panel/Close", rect((0.5, 0), (0.5, 0), (300, 100), (0, 90)), "#30366A", me, "OutChat", "Close", 40, key="1446", upper=True),
            ]),
        ],
    }, "The older emotion-only chat panel, which no live screen opens: icons, a tray of four and send.")


room_screen()
join_and_create()
message_online()
profile_online()
older_emotion_chat()
invitation()
battle()
older_battle()
oldest_battle()
mode_menu()
