#!/usr/bin/env python3
"""Writes the social screens' templates: the per-song board (the hub's sub-screen and the result screen's popup),
the global leader board, the defeated-friend popup and the song list's LEADERBOARD row with its mini-board."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, centre, fill, on_click, button, canvas, texts, images, writer

content = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates")
write = writer(content, "Written by tools/social/make-templates.py. Canvas units: 1080 x 1920.")

LIGHT, DIM_TEXT, GOLD, PANEL, ROW, ACCENT, DARK, BLUE = "#F4F1E8", "#B9BEDF", "#FFD866", "#272C52", "#323868", "#F2A541", "#141833", "#3D7BD9"
text = texts(LIGHT)
image = images(preserve_aspect=True)
SOCIAL = "sprites/social/"
AVATAR = SOCIAL + "avatars/default_avatar.png"
STAR, CROWN = "templates/gameplay/effects/art/star_on.png", "templates/gameplay/effects/art/crown_on.png"
MEDALS = [SOCIAL + "medals/medal_%d.png" % i for i in (1, 2, 3)]
PLACE_COLOURS = ["#3A2A00", "#2A2A33", "#3A1E0A", "#F4F1E8"]


def ref(path, comp=None):
    return {"$ref": path + ("#" + comp if comp else "")}


def avatar_image(name, r, path):
    return image(name, r, "#FFFFFF", sprite=AVATAR)


def flag(path, r):
    """The flag holder and its image (hidden until a country with a flag is shown)."""
    return image("Flag", r, "#FFFFFF", active=False)


def list_area(name, at, r, content_name="Content", extra=(), children=()):
    """A masked, vertically scrolled area at path `at`; its content hangs from the top."""
    return {"name": name, "rect": r, "components": [
        {"$type": "Image", "Color": "#1B1F3B"}, {"$type": "Mask", "ShowMaskGraphic": True},
        {"$type": "ScrollView", "Content": ref(at + "/" + content_name), "Vertical": True, "MovementType": "Elastic", "DecelerationRate": 0.135},
        *extra],
        "children": [{"name": content_name, "rect": rect((0, 1), (1, 1), (0, 0), pivot=(0.5, 1)), "children": list(children)}]}


# ---- the per-song board ----

def song_row(at):
    """One row of the per-song board (the pool's template), 135 high."""
    p = lambda child: at + "/" + child
    return {"name": "Row", "active": False, "rect": rect((0, 1), (1, 1), (-20, 125), pivot=(0.5, 1)),
            "components": [
                {"$type": "Image", "Color": ROW},
                {"$type": "LevelRankingSongItemView_UI",
                 "lbIndex": ref(p("Place"), "TextBri"), "lbUserName": ref(p("Name"), "TextBri"), "lbScore": ref(p("Score"), "TextBri"),
                 "avatar": ref(p("Avatar"), "Image"), "defaultAvatar": AVATAR,
                 "starBar": [ref(p("Stars/S%d" % i), "Image") for i in range(3)], "starAndCrown": [STAR, CROWN],
                 "starAndCrownHideColor": "#FFFFFF4D",
                 "lvObj": ref(p("Level")), "lbLv": ref(p("Level/Label"), "TextBri"),
                 "iconTop": ref(p("Medal"), "Image"), "imgBGIndex": MEDALS,
                 "colorsIndex": PLACE_COLOURS, "colorBG": ["#FFFFFF", "#00000000"],
                 "vipIcon": ref(p("Vip")), "flagIcon": ref(p("Flag"), "Image"), "flagParent": ref(p("Flag"))}],
            "children": [
                image("Medal", rect((0, 0.5), (0, 0.5), (96, 96), (66, 0)), "#FFFFFF"),
                text("Place", rect((0, 0.5), (0, 0.5), (110, 80), (66, 0)), "-", 44, LIGHT, "MiddleCenter", bold=True),
                avatar_image("Avatar", rect((0, 0.5), (0, 0.5), (96, 96), (186, 0)), p("Avatar")),
                flag(p("Flag"), rect((0, 0.5), (0, 0.5), (48, 32), (226, -36))),
                text("Name", rect((0, 0.5), (0, 0.5), (380, 60), (450, 22)), "", 40, LIGHT, bold=True),
                {"name": "Stars", "rect": rect((0, 0.5), (0, 0.5), (180, 50), (350, -30)), "children": [
                    image("S%d" % i, rect((0, 0.5), (0, 0.5), (46, 46), (25 + 56 * i, 0)), "#FFFFFF", sprite=STAR, active=False) for i in range(3)]},
                {"name": "Level", "active": False, "rect": rect((0, 0.5), (0, 0.5), (180, 50), (350, -30)),
                 "children": [text("Label", fill(), "", 32, DIM_TEXT)]},
                text("Score", rect((1, 0.5), (1, 0.5), (220, 70), (-130, -14)), "-", 42, GOLD, "MiddleRight", bold=True),
                image("Vip", rect((1, 0.5), (1, 0.5), (56, 36), (-50, 38)), "#B071E0", active=False,
                      children=[text("Label", fill(), "VIP", 22, LIGHT, "MiddleCenter", bold=True)]),
            ]}


def tab_button(name, at, x, label_key, label, method, target):
    return {"name": name, "rect": rect((0.5, 1), (0.5, 1), (420, 100), (x, -230)),
            "components": [{"$type": "Image", "Color": ROW, "RaycastTarget": True}, on_click(at, target, method)],
            "children": [image("On", rect((0, 0), (1, 0), (0, 10), pivot=(0.5, 0)), ACCENT),
                         text("Label", fill(), label, 42, LIGHT, "MiddleCenter", bold=True, key=label_key, upper=True)]}


def song_board(at, close_target):
    """The board's panel, under the object at path `at` (its root is where SongLevelRanking sits)."""
    base = at + "/" if at else ""
    me = "#SongLevelRanking" if not at else at + "#SongLevelRanking"
    panel = base + "Panel"
    component = {"$type": "SongLevelRanking",
                 "lbNameSong": ref(panel + "/SongName", "TextBri"),
                 "levelItem": ref(panel + "/List/Content/Row", "LevelRankingSongItemView_UI"),
                 "parentSpawn": ref(panel + "/List/Content", "RectTransform"),
                 "btnShare": ref(panel + "/Share"),
                 "tabFriend": ref(panel + "/TabFriends/On", "Image"), "tabGlobal": ref(panel + "/TabGlobal/On", "Image"),
                 "loginObj": ref(panel + "/Login"), "loadingObj": ref(panel + "/Loading"), "lbMess": ref(panel + "/Message", "TextBri")}
    children = [
        image("Dim", fill(), "#000000B3", raycast=True),
        image("Panel", centre((1000, 1640), (0, -20)), PANEL, children=[
            text("Title", rect((0.5, 1), (0.5, 1), (900, 90), (0, -70)), "Leaderboard", 60, GOLD, "MiddleCenter", bold=True, key="OLDER_LIST_LEADERBOARD", upper=True),
            text("SongName", rect((0.5, 1), (0.5, 1), (900, 60), (0, -140)), "", 40, LIGHT, "MiddleCenter"),
            tab_button("TabFriends", panel + "/TabFriends", -215, "BOARD_FRIENDS", "Friends", "TabFriend", me),
            tab_button("TabGlobal", panel + "/TabGlobal", 215, "BOARD_GLOBAL", "Global", "TabGlobal", me),
            list_area("List", panel + "/List", rect((0, 0), (1, 1), (-40, -520), (0, -30)), children=[song_row(panel + "/List/Content/Row")]),
            text("Message", centre((900, 80), (0, 80)), "", 38, DIM_TEXT, "MiddleCenter"),
            image("Loading", centre((400, 80), (0, 180)), "#00000000", active=False,
                  children=[text("Label", fill(), "Loading...", 40, LIGHT, "MiddleCenter", key="BOARD_LOADING")]),
            image("Login", centre((900, 520), (0, 40)), ROW, active=False, children=[
                text("Message", rect((0.5, 1), (0.5, 1), (820, 200), (0, -130)), "Log in to see where you stand among your friends", 42, LIGHT, "MiddleCenter", key="BOARD_LOGIN_PROMPT", wrap=True),
                button("Button", panel + "/Login/Button", rect((0.5, 0), (0.5, 0), (480, 130), (0, 130)), BLUE, me, "LoginFacebook",
                       [text("Label", fill(), "Log in", 46, LIGHT, "MiddleCenter", bold=True, key="347", upper=True)]),
            ]),
            button("Share", panel + "/Share", rect((0, 0), (0, 0), (340, 120), (220, 100)), BLUE, me, "ShareScreenshot",
                   [text("Label", fill(), "Share", 44, LIGHT, "MiddleCenter", bold=True, key="BOARD_SHARE", upper=True)]),
            button("Close", panel + "/Close", rect((1, 0), (1, 0), (340, 120), (-220, 100)), ACCENT, close_target, "CloseScene",
                   [text("Label", fill(), "Close", 44, DARK, "MiddleCenter", bold=True, key="997", upper=True)]),
        ]),
    ]
    return component, children


component, children = song_board("", "#SongLevelRanking")
component["animswich"] = ref("", "AnimHorizontal")
write("hub/song_leaderboard", {
    "name": "UGUI_SongLeaderBoard", "rect": fill(),
    "components": [component, {"$type": "AnimHorizontal", "tabType": "LVRANKING", "baseUpdown": [ref("Dim"), ref("Panel")], "distanDown": 2000}],
    "children": children,
}, "The hub's per-song board (UGUI_SongLeaderBoard): the song's friends and its global board, a share and a close that slides it away.")

component, children = song_board("Board", "Board#SongLevelRanking")
write("social/level_ranking_popup", {
    "name": "LevelRanking", "rect": fill(),
    "components": [*canvas(), {"$type": "LevelRankingPopUp", "controller": ref("Board", "SongLevelRanking")}],
    "children": [{"name": "Board", "rect": fill(), "components": [component], "children": children}],
}, "The per-song board as a popup over the result screen (LevelRanking): the same board; its close closes the popup.")


# ---- the global leader board ----

def global_row(at):
    p = lambda child: at + "/" + child
    return {"name": "itemGlobalRankingRanking", "rect": rect((0, 1), (1, 1), (-20, 130), pivot=(0.5, 1)),
            "components": [
                {"$type": "Image", "Color": ROW}, {"$type": "ListViewItem"},
                {"$type": "GlobalLeaderBoardItem_UI",
                 "lbIndex": ref(p("Place"), "TextBri"), "lblUserName": ref(p("Name"), "TextBri"),
                 "lblTotalGrown": ref(p("Crowns/Label"), "TextBri"), "lblLevel": ref(p("Level"), "TextBri"),
                 "avatar": ref(p("Avatar"), "Image"), "iconTop": ref(p("Medal"), "Image"), "vipUser": ref(p("Vip")),
                 "imgBGIndex": MEDALS, "colorsIndex": ["#FFFFFF", "#00000000"], "colorBG": ["#3A2A00", "#F4F1E8", "#3A1E0A"],
                 "defaultAvatar": AVATAR, "flagParent": ref(p("Flag")), "flagIcon": ref(p("Flag"), "Image")}],
            "children": [
                image("Medal", rect((0, 0.5), (0, 0.5), (96, 96), (66, 0)), "#FFFFFF"),
                text("Place", rect((0, 0.5), (0, 0.5), (120, 80), (66, 0)), "", 42, LIGHT, "MiddleCenter", bold=True),
                avatar_image("Avatar", rect((0, 0.5), (0, 0.5), (100, 100), (190, 0)), p("Avatar")),
                flag(p("Flag"), rect((0, 0.5), (0, 0.5), (48, 32), (232, -38))),
                text("Name", rect((0, 0.5), (0, 0.5), (420, 60), (480, 20)), "", 40, LIGHT, bold=True),
                text("Level", rect((0, 0.5), (0, 0.5), (420, 50), (480, -30)), "", 32, DIM_TEXT),
                {"name": "Crowns", "rect": rect((1, 0.5), (1, 0.5), (200, 70), (-130, -14)), "children": [
                    image("Icon", rect((0, 0.5), (0, 0.5), (56, 56), (30, 0)), "#FFFFFF", sprite=CROWN),
                    text("Label", rect((0, 0), (1, 1), (-70, 0), (35, 0)), "0", 44, GOLD, "MiddleRight", bold=True)]},
                image("Vip", rect((1, 0.5), (1, 0.5), (56, 36), (-50, 40)), "#B071E0", active=False,
                      children=[text("Label", fill(), "VIP", 22, LIGHT, "MiddleCenter", bold=True)]),
            ]}


def row_list(name, at, tab):
    area = list_area(name, at, fill(), extra=[
        {"$type": "ListView", "ItemSpacing": 10, "PaddingTop": 10, "PaddingBottom": 10,
         "ItemTemplates": [ref(at + "/Content/itemGlobalRankingRanking")]},
        {"$type": "ListViewItemControll", "mLoopListView": ref(at, "ListView"), "typeTab": tab}],
        children=[global_row(at + "/Content/itemGlobalRankingRanking")])
    return area


BOARD = "Panel"
write("hub/global_leaderboard", {
    "name": "UGUI_GlobalLeaderBoard", "rect": fill(),
    "components": [
        {"$type": "GlobalLeaderBoard_UI", "animswich": ref("", "AnimHorizontal"), "tabIndex": 0,
         "me": ref(BOARD + "/Me"), "lbIndex": ref(BOARD + "/Me/Place", "TextBri"), "lbCrow": ref(BOARD + "/Me/Crowns/Label", "TextBri"),
         "lbLv": ref(BOARD + "/Me/Level", "TextBri"), "fbMess": ref(BOARD + "/Login"), "scollView": ref(BOARD + "/Lists"),
         "goFanPageObj": ref(BOARD + "/FanPage"), "lblMess": ref(BOARD + "/Message", "TextBri"),
         "toggFriends": ref(BOARD + "/TabFriends/On"), "toggGlobal": ref(BOARD + "/TabGlobal/On"),
         "listViewFriends": ref(BOARD + "/Lists/Friends", "ListViewItemControll"), "listViewGlobal": ref(BOARD + "/Lists/Global", "ListViewItemControll"),
         "btnShare": ref(BOARD + "/Share"), "parentContent": ref(BOARD + "/Lists/Friends/Content")},
        {"$type": "AnimHorizontal", "tabType": "LEADERBOARD", "baseUpdown": [ref("Dim"), ref("Panel")], "distanDown": 2000},
    ],
    "children": [
        image("Dim", fill(), "#000000B3", raycast=True),
        image("Panel", centre((1000, 1700), (0, -20)), PANEL, children=[
            text("Title", rect((0.5, 1), (0.5, 1), (900, 90), (0, -70)), "Leaderboard", 60, GOLD, "MiddleCenter", bold=True, key="OLDER_LIST_LEADERBOARD", upper=True),
            image("Me", rect((0.5, 1), (0.5, 1), (940, 130), (0, -190)), "#4A3C8C", active=False, children=[
                text("Caption", rect((0, 1), (0, 1), (240, 40), (140, -24)), "Your place", 28, DIM_TEXT, "MiddleCenter", key="139"),
                text("Place", rect((0, 0.5), (0, 0.5), (240, 70), (140, -14)), "...", 48, GOLD, "MiddleCenter", bold=True),
                {"name": "Avatar", "rect": rect((0, 0.5), (0, 0.5), (100, 100), (330, 0)),
                 "components": [{"$type": "Image", "Color": "#FFFFFF", "Sprite": AVATAR, "PreserveAspect": True},
                                {"$type": "AvatarDowloader", "avatar": ref(BOARD + "/Me/Avatar", "Image")}]},
                text("Level", rect((0, 0.5), (0, 0.5), (260, 60), (530, 0)), "", 40, LIGHT, bold=True),
                {"name": "Crowns", "rect": rect((1, 0.5), (1, 0.5), (200, 70), (-130, 0)), "children": [
                    image("Icon", rect((0, 0.5), (0, 0.5), (56, 56), (30, 0)), "#FFFFFF", sprite=CROWN),
                    text("Label", rect((0, 0), (1, 1), (-70, 0), (35, 0)), "0", 44, GOLD, "MiddleRight", bold=True)]},
            ]),
            {"name": "TabFriends", "rect": rect((0.5, 1), (0.5, 1), (440, 100), (-225, -320)),
             "components": [{"$type": "Image", "Color": ROW, "RaycastTarget": True}, on_click(BOARD + "/TabFriends", "#GlobalLeaderBoard_UI", "FriendBtnClick")],
             "children": [image("On", rect((0, 0), (1, 0), (0, 10), pivot=(0.5, 0)), ACCENT),
                          text("Label", fill(), "Friends", 42, LIGHT, "MiddleCenter", bold=True, key="BOARD_FRIENDS", upper=True)]},
            {"name": "TabGlobal", "rect": rect((0.5, 1), (0.5, 1), (440, 100), (225, -320)),
             "components": [{"$type": "Image", "Color": ROW, "RaycastTarget": True}, on_click(BOARD + "/TabGlobal", "#GlobalLeaderBoard_UI", "GlobalBtnClick")],
             "children": [image("On", rect((0, 0), (1, 0), (0, 10), pivot=(0.5, 0)), ACCENT, active=False),
                          text("Label", fill(), "Global", 42, LIGHT, "MiddleCenter", bold=True, key="BOARD_GLOBAL", upper=True)]},
            {"name": "Lists", "rect": rect((0, 0), (1, 1), (-40, -620), (0, -70)), "children": [
                row_list("Friends", BOARD + "/Lists/Friends", "FRIENDS"),
                dict(row_list("Global", BOARD + "/Lists/Global", "GLOBAL"), active=False),
            ]},
            text("Message", centre((900, 80), (0, 100)), "", 38, DIM_TEXT, "MiddleCenter", active=False),
            image("Login", centre((900, 520), (0, 40)), ROW, active=False, children=[
                text("Message", rect((0.5, 1), (0.5, 1), (820, 200), (0, -130)), "Log in to see where you stand among your friends", 42, LIGHT, "MiddleCenter", key="BOARD_LOGIN_PROMPT", wrap=True),
                button("Button", BOARD + "/Login/Button", rect((0.5, 0), (0.5, 0), (480, 130), (0, 130)), BLUE, "#GlobalLeaderBoard_UI", "LoginFacebook",
                       [text("Label", fill(), "Log in", 46, LIGHT, "MiddleCenter", bold=True, key="347", upper=True)]),
            ]),
            button("Share", BOARD + "/Share", rect((0, 0), (0, 0), (300, 120), (180, 100)), BLUE, "#GlobalLeaderBoard_UI", "MoveScrollToMeAndShare",
                   [text("Label", fill(), "Share", 44, LIGHT, "MiddleCenter", bold=True, key="BOARD_SHARE", upper=True)]),
            button("FanPage", BOARD + "/FanPage", rect((0.5, 0), (0.5, 0), (300, 120), (0, 100)), "#5B4BC4", "#GlobalLeaderBoard_UI", "GoToFanPage",
                   [text("Label", fill(), "Fan page", 40, LIGHT, "MiddleCenter", bold=True, key="BOARD_FAN_PAGE", upper=True)]),
            button("Close", BOARD + "/Close", rect((1, 0), (1, 0), (300, 120), (-180, 100)), ACCENT, "#GlobalLeaderBoard_UI", "CloseThisPopUp",
                   [text("Label", fill(), "Close", 44, DARK, "MiddleCenter", bold=True, key="997", upper=True)]),
        ]),
    ],
}, "The hub's global leader board (UGUI_GlobalLeaderBoard): the player's place, the friends and the top 100 on two lists, login, fan page, share and a close that slides it away.")


# ---- the defeated-friend popup ----

def player_column(name, x, who):
    at = "Panel/" + name
    return {"name": name, "rect": centre((420, 620), (x, -30)), "components": [{"$type": "Image", "Color": ROW}], "children": [
        image("Avatar", rect((0.5, 1), (0.5, 1), (200, 200), (0, -130)), "#FFFFFF", sprite=AVATAR),
        text("Name", rect((0.5, 1), (0.5, 1), (400, 70), (0, -280)), who, 40, LIGHT, "MiddleCenter", bold=True),
        text("Rank", rect((0.5, 1), (0.5, 1), (400, 90), (0, -370)), "", 70, GOLD, "MiddleCenter", bold=True),
        {"name": "Crowns", "rect": rect((0.5, 0), (0.5, 0), (300, 70), (0, 130)), "children": [
            image("Icon", rect((0, 0.5), (0, 0.5), (56, 56), (40, 0)), "#FFFFFF", sprite=CROWN),
            text("Label", rect((0, 0), (1, 1), (-90, 0), (45, 0)), "0", 44, GOLD, bold=True)]},
        {"name": "Lv", "rect": rect((0.5, 0), (0.5, 0), (300, 60), (0, 60)), "children": [
            text("Caption", rect((0, 0), (0.5, 1), (-8, 0), (-4, 0)), "Lv", 36, DIM_TEXT, "MiddleRight", key="DEFEAT_FRIEND_LV"),
            text("Level", rect((0.5, 0), (1, 1), (-8, 0), (4, 0)), "", 36, LIGHT, "MiddleLeft", bold=True)]},
    ]}


write("social/defeat_friend", {
    "name": "DefeatFriendPopup", "rect": fill(),
    "components": [
        *canvas(),
        {"$type": "DefeatFriendPopupController",
         "myCrown": ref("Panel/Me/Crowns/Label", "TextBri"), "myLv": ref("Panel/Me/Lv/Level", "TextBri"),
         "friendCrown": ref("Panel/Friend/Crowns/Label", "TextBri"), "friendLv": ref("Panel/Friend/Lv/Level", "TextBri"),
         "myName": ref("Panel/Me/Name", "TextBri"), "friendName": ref("Panel/Friend/Name", "TextBri"),
         "myRank": ref("Panel/Me/Rank", "TextBri"), "friendRank": ref("Panel/Friend/Rank", "TextBri"),
         "myAvatar": ref("Panel/Me/Avatar", "Image"), "friendAvatar": ref("Panel/Friend/Avatar", "Image")},
    ],
    "children": [
        image("Dim", fill(), "#000000B3", raycast=True),
        image("Panel", centre((1000, 1100)), PANEL, children=[
            text("Title", rect((0.5, 1), (0.5, 1), (900, 100), (0, -80)), "You passed a friend!", 58, GOLD, "MiddleCenter", bold=True, key="DEFEAT_FRIEND_TITLE"),
            text("Line", rect((0.5, 1), (0.5, 1), (900, 60), (0, -160)), "You are now ahead on the friends' board", 36, DIM_TEXT, "MiddleCenter", key="DEFEAT_FRIEND_LINE"),
            player_column("Me", -230, ""),
            player_column("Friend", 230, ""),
            button("Share", "Panel/Share", rect((0.5, 0), (0.5, 0), (420, 130), (-230, 110)), BLUE, "#DefeatFriendPopupController", "OnShareClick",
                   [text("Label", fill(), "Share", 46, LIGHT, "MiddleCenter", bold=True, key="BOARD_SHARE", upper=True)]),
            button("Close", "Panel/Close", rect((0.5, 0), (0.5, 0), (420, 130), (230, 110)), ACCENT, "#DefeatFriendPopupController", "OnClose",
                   [text("Label", fill(), "Close", 46, DARK, "MiddleCenter", bold=True, key="997", upper=True)]),
        ]),
    ],
}, "After a play that passed a friend on the friends' board: the player and that friend side by side, a share and a close.")


# ---- the song list's LEADERBOARD row and its mini-board ----

def home_row(i):
    at = "Board/Data/Row%d" % i
    return {"name": "Row%d" % i, "active": False, "rect": rect((i / 3.0, 0), ((i + 1) / 3.0, 1), (-16, 0)),
            "components": [{"$type": "Image", "Color": ROW},
                           {"$type": "LeaderBoardHomeItemUGUI", "avatar": ref(at + "/Avatar", "Image"), "defaultAvatar": AVATAR,
                            "lblTotalCrown": ref(at + "/Crowns/Label", "TextBri"), "lblTotalStars": ref(at + "/Stars/Label", "TextBri"),
                            "lblIndex": ref(at + "/Place", "TextBri"), "clDefault": "#E58A1F"}],
            "children": [
                text("Place", rect((0, 0.5), (0, 0.5), (70, 60), (40, 0)), "", 40, LIGHT, "MiddleCenter", bold=True),
                image("Avatar", rect((0, 0.5), (0, 0.5), (86, 86), (125, 0)), "#FFFFFF", sprite=AVATAR),
                {"name": "Crowns", "rect": rect((1, 1), (1, 1), (120, 50), (-70, -40)), "children": [
                    image("Icon", rect((0, 0.5), (0, 0.5), (40, 40), (20, 0)), "#FFFFFF", sprite=CROWN),
                    text("Label", rect((0, 0), (1, 1), (-44, 0), (22, 0)), "0", 34, GOLD, bold=True)]},
                {"name": "Stars", "rect": rect((1, 0), (1, 0), (120, 50), (-70, 40)), "children": [
                    image("Icon", rect((0, 0.5), (0, 0.5), (40, 40), (20, 0)), "#FFFFFF", sprite=STAR),
                    text("Label", rect((0, 0), (1, 1), (-44, 0), (22, 0)), "0", 34, LIGHT, bold=True)]},
            ]}


ROW_H = 260
write("songlist/rows/LEADERBOARD", {
    "name": "LEADERBOARD", "rect": rect((0, 1), (1, 1), (-32, ROW_H), pivot=(0.5, 1)),
    "components": [
        {"$type": "ItemLeaderBoard", "type": "LEADERBOARD", "_size": ROW_H, "ldBoardHome": ref("Board", "LeaderBoardHomeUGUI")},
        {"$type": "Image", "Color": "#EF6C00", "RaycastTarget": True},
        on_click("", "Board#LeaderBoardHomeUGUI", "OnClickItem"),
    ],
    "children": [
        text("Title", rect((0, 1), (1, 1), (-40, 60), (0, -36)), "Leaderboard", 40, LIGHT, "MiddleCenter", bold=True, key="OLDER_LIST_LEADERBOARD", upper=True),
        {"name": "Board", "rect": rect((0, 0), (1, 1), (-24, -80), (0, -34)),
         "components": [{"$type": "LeaderBoardHomeUGUI", "login": ref("Board/Login"), "data": ref("Board/Data"), "watingAnim": ref("Board/Waiting"),
                         "listItem": [ref("Board/Data/Row%d" % i, "LeaderBoardHomeItemUGUI") for i in range(3)]}],
         "children": [
             {"name": "Login", "rect": fill(), "children": [
                 text("Label", fill(), "Log in to see your friends", 40, LIGHT, "MiddleCenter", key="165")]},
             {"name": "Data", "rect": fill(), "active": False, "children": [home_row(i) for i in range(3)]},
             text("Waiting", fill(), "Loading...", 40, LIGHT, "MiddleCenter", key="BOARD_LOADING", active=False),
         ]},
    ],
}, "The LEADERBOARD row of the song lists: three rows of the friends' board around the player, or a login; a press opens the global board.")
