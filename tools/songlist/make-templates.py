#!/usr/bin/env python3
"""Writes the song list's page, tab and row templates (content/templates/songlist) from the layouts below."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, fill, text, image, on_click, writer

root = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates", "songlist")
write = writer(root, "Written by tools/songlist/make-templates.py. Canvas units: 1080 x 1920.")

def button(name, r, colour, target, method, label, size=44, key=None):
    return {"name": name, "rect": r, "components": [{"$type": "Image", "Color": colour}, on_click(name, target, method)],
            "children": [text("Label", fill(), label, size, align="MiddleCenter", bold=True, key=key)]}

def row_rect(h):
    return rect((0, 1), (1, 1), (-32, h), pivot=(0.5, 1))

# ---- the theme records of the song rows: pictures by asset name out of the "mainmenu/album" bundle ----
def theme(name, song_type, bg, colour):
    return {"name": name, "packId": 0, "songType": song_type, "bgABName": bg, "colBg": colour,
            "iconABName": "", "buttonPlayABName": "play_" + bg[4:], "colButton": "#FFFFFF", "colTextButton": "#FFFFFF"}

themes = [
    theme("coin", "COIN", "row_coin", "#FFFFFF"),
    theme("ruby", "RUBY", "row_ruby", "#FFFFFF"),
    theme("video", "UNLOCK_BY_VIDEO", "row_video", "#FFFFFF"),
    theme("vip", "VIP", "row_vip", "#FFFFFF"),
]
theme_default = theme("default", "NONE", "row_default", "#FFFFFF")

def song_row(name, h, title_size, play_colour, comment):
    doc = {
        "name": name, "rect": row_rect(h),
        "components": [
            {"$type": "MinimalSongRow", "type": "SONG", "_size": h,
             "lbSongTitle": {"$ref": "Title#TextBri"}, "lbAuthor": {"$ref": "Author#TextBri"}, "lbIndex": {"$ref": "Index#TextBri"},
             "bgPopular": {"$ref": "Background#Image"}, "btnPlaySong": {"$ref": "BtnPlay#Button"},
             "themesPopular": themes, "themesDefault": theme_default},
        ],
        "children": [
            image("Background", fill(), "#2E3564", raycast=True, extra=[{"$type": "Image", "Color": "#00000000", "RaycastTarget": False}][:0]),
            text("Index", rect((0, 0.5), (0, 0.5), (110, 90), (70, 0)), "1", 52, "#F4F1E8", "MiddleCenter", bold=True),
            text("Title", rect((0, 0.5), (1, 0.5), (-560, 80), (-140, h * 0.14)), "", title_size, "#FFFFFF", bold=True),
            text("Author", rect((0, 0.5), (1, 0.5), (-560, 60), (-140, -h * 0.18)), "", 34, "#C9CCE8"),
            button("BtnPreview", rect((1, 0.5), (1, 0.5), (100, 100), (-330, 0)), "#3949AB", "#MinimalSongRow", "OnClickPreview", "♪", 50),
            button("BtnPlay", rect((1, 0.5), (1, 0.5), (230, min(h - 60, 120)), (-145, 0)), play_colour, "#MinimalSongRow", "OnClickPlay", "Play", 46, key="31"),
        ],
    }
    write("rows/" + name, doc, comment)

# the song rows themselves (ItemSong, ItemSong2, ItemSongChart) are written by make-song-rows.py

# the album header row and the trial row: tools/songlist/make-album-templates.py

write("rows/ChartBanner", {
    "name": "ChartBanner", "rect": row_rect(150),
    "components": [
        {"$type": "UGUINEW.lblChartUGUI", "type": "CHARTLBL", "_size": 150,
         "top": {"$ref": "Top"}, "bottom": {"$ref": "Bottom"}, "lbltop": {"$ref": "Top/Date#TextBri"}},
    ],
    "children": [
        image("Top", fill(), "#B71C1C", children=[
            text("Title", rect((0, 0.5), (1, 1), (-40, 0)), "Weekly chart", 50, "#FFFFFF", "MiddleCenter", bold=True, key="OLDER_LIST_WEEKLY_CHART"),
            text("Date", rect((0, 0), (1, 0.5), (-40, 0)), "", 34, "#FFCDD2", "MiddleCenter"),
        ]),
        image("Bottom", fill(), "#3E2723", children=[
            text("Title", rect((0, 0), (1, 1), (-40, 0)), "A new chart every week", 38, "#FFE0B2", "MiddleCenter", key="CHART_EVERY_WEEK"),
        ]),
    ],
}, "The banner rows at both ends of the CHART tab; the top one says when the chart was made.")

def link_row(kind, title, colour, scene=""):
    write("rows/" + kind, {
        "name": kind, "rect": row_rect(170),
        "components": [
            {"$type": "SongListLinkRow", "type": kind, "_size": 170, "lblTitle": {"$ref": "Title#TextBri"}, "openScene": scene},
            {"$type": "Image", "Color": colour},
            {"$type": "Button", "TargetGraphic": {"$ref": "#Image"}, "onClick": [{"target": {"$ref": "#SongListLinkRow"}, "method": "OnClick"}]},
        ],
        "children": [text("Title", rect((0, 0), (1, 1), (-60, 0)), title, 46, "#FFFFFF", "MiddleCenter", bold=True)],
    }, "The " + kind + " row of the song lists.")

# the LEADERBOARD row carries the mini-board: tools/social/make-templates.py writes it

# the online cell slides the hub's online-mode menu in
write("rows/BTN_ONLINE", {
    "name": "BTN_ONLINE", "rect": row_rect(170),
    "components": [
        {"$type": "BtnOnlineItem", "type": "BTN_ONLINE", "_size": 170},
        {"$type": "Image", "Color": "#2E7D32"},
        {"$type": "Button", "TargetGraphic": {"$ref": "#Image"}, "onClick": [{"target": {"$ref": "#BtnOnlineItem"}, "method": "OnBtnOnlineClick"}]},
    ],
    "children": [text("Title", rect((0, 0), (1, 1), (-60, 0)), "Play online", 46, "#FFFFFF", "MiddleCenter", bold=True, key="MP_TITLE")],
}, "The BTN_ONLINE row of the song lists: a tap slides the hub's online-mode menu in.")

write("rows/GIFT", {
    "name": "GIFT", "rect": row_rect(260),
    "components": [
        {"$type": "ItemInSongList", "type": "GIFT", "_size": 260},
        {"$type": "LevelRewardInfo"},
        # clear: the content's own card draws the row
        {"$type": "Image", "Color": "#00000000"},
    ],
}, "A level-reward row: its content (loaded once) shows what reaching the level gives.")

# ---- the page and its lazily loaded tabs ----
# the list from under the level and quest band down to the chest countdown
LIST_RECT = rect((0, 0), (1, 1), (0, -706), (0, -43))

def list_components(tab, at=""):
    return [
        {"$type": "Image", "Color": "#1B1F3B"},
        {"$type": "Mask", "ShowMaskGraphic": True},
        {"$type": "ScrollView", "Content": {"$ref": at + "Content"}, "Vertical": True, "MovementType": "Elastic", "DecelerationRate": 0.135},
        {"$type": "ListView", "ItemSpacing": 12, "PaddingTop": 16, "PaddingBottom": 16},
        {"$type": "TabType", "Type": tab},
    ]

def anchor(name, x, y):
    return {"name": name, "rect": rect((0.5, 0.5), (0.5, 0.5), (0, 0), (x, y))}

# each lazy tab slides its own rows and the tab bar when the hub changes page (the page gives it the bar)
for tab, name in (("ALBUM", "tab_album"), ("CHART", "tab_chart"), ("FAVORITE", "tab_favorite")):
    write(name, {"name": "Tab" + tab.title(), "rect": fill(),
                 "components": list_components(tab) + [
                     {"$type": "AnimHorizontal", "tabType": "SONGLIST", "scrollView": {"$ref": "#ScrollView"}}],
                 "children": [{"name": "Content", "rect": rect((0, 1), (1, 1), (0, 0), pivot=(0.5, 1))},
                              anchor("CenterPos", 0, 0), anchor("LeftPos", -1080, 0), anchor("RightPos", 1080, 0), anchor("TopPos", 0, 4000)]},
          "The " + tab + " tab's content: its list of rows, which slide with the tab bar when the hub changes page.")

def tab_toggle(tab, i, label, key=None):
    at = "Content/TabBar/Tab_" + tab
    o = {"name": "Tab_" + tab, "rect": rect((i * 0.25, 0), ((i + 1) * 0.25, 1), (-8, 0)),
         "components": [
             {"$type": "Image", "Color": "#2A2F5A"},
             {"$type": "Toggle", "TargetGraphic": {"$ref": at + "#Image"}, "Graphic": {"$ref": at + "/On#Image"},
              "isOn": tab == "SONGS", "group": {"$ref": "Content/TabBar#ToggleGroup"},
              "onValueChanged": [{"target": {"$ref": at + "#TabItem"}, "method": "OnChange"}]},
             {"$type": "TabItem", "type": tab, "txtLable": {"$ref": at + "/Label#TextBri"}}],
         "children": [image("On", rect((0, 0), (1, 0), (0, 10), pivot=(0.5, 0)), "#F2A541"),
                      text("Label", fill(), label, 42, "#FFFFFF", "MiddleCenter", bold=True, key=key)]}
    if tab == "CHART":
        o["children"].append(image("RedDot", rect((1, 1), (1, 1), (30, 30), (-30, -25)), "#E53935"))
    return o

def anchor(name, x, y):
    return {"name": name, "rect": rect((0.5, 0.5), (0.5, 0.5), (0, 0), (x, y))}

tabs = [("SONGS", "Songs", "SONGLIST_TAB_SONGS"), ("ALBUM", "Albums", "SONGLIST_TAB_ALBUMS"), ("CHART", "Chart", "SONGLIST_TAB_CHART"),
        ("FAVORITE", "Favorites", "SONGLIST_TAB_FAVOURITES")]

# ---- the band under the tab bar: the player's level (a tap opens the leader board, the portrait the profile) and
# today's quest (a tap opens the quests) ----
LV_ICONS = "templates/levels/art/levels_icons.json#"
bar = "Content/Progress/LevelBar"
strip = "Content/Progress/Quests/Strip"
progress = {"name": "Progress", "rect": rect((0, 1), (1, 1), (-16, 120), (0, -265), pivot=(0.5, 1)), "children": [
    {"name": "LevelBar", "rect": rect((0, 0), (0.38, 1), (-8, 0), (-4, 0)),
     "components": [{"$type": "Image", "Color": "#2A2F5A", "RaycastTarget": True},
                    {"$type": "levelBarUGUI", "progressbar": {"$ref": bar + "/Bar/Fill#Image"}, "lblLevel": {"$ref": bar + "/Portrait/Badge/Level#TextBri"},
                     "ecffectLevelUp": {"$ref": bar + "/Effect"}},
                    on_click(bar, bar + "#levelBarUGUI", "OpenLeaderBoard")],
     "children": [
         {"name": "Portrait", "rect": rect((0, 0.5), (0, 0.5), (100, 100), (60, 0)),
          "components": [{"$type": "Image", "Color": "#FFFFFF", "Sprite": LV_ICONS + "portrait", "PreserveAspect": True, "RaycastTarget": True},
                         on_click(bar + "/Portrait", bar + "#levelBarUGUI", "OpenProfile")],
          "children": [{"name": "Badge", "rect": rect((1, 0), (1, 0), (64, 48), (-10, 10)),
                        "components": [{"$type": "Image", "Color": "#F2A541", "RaycastTarget": False}],
                        "children": [text("Level", fill(), "1", 32, "#141833", "MiddleCenter", bold=True)]}]},
         text("Caption", rect((0, 1), (1, 1), (-140, 50), (60, -32)), "Level", 30, "#C9CCE8", bold=True, key="LEVEL_UP_LEVEL"),
         {"name": "Bar", "rect": rect((0, 0), (1, 0), (-150, 30), (58, 32)),
          "components": [{"$type": "Image", "Color": "#141833", "RaycastTarget": False}],
          "children": [{"name": "Fill", "rect": fill(), "components": [
              {"$type": "Image", "Color": "#4FC3F7", "Type": "Filled", "FillMethod": "Horizontal", "FillOrigin": 0, "FillAmount": 0, "RaycastTarget": False}]}]},
         {"name": "Effect", "active": False, "rect": rect((0, 0.5), (0, 0.5), (140, 140), (60, 0)),
          "components": [{"$type": "Image", "Color": "#FFD86688", "Sprite": LV_ICONS + "exp", "PreserveAspect": True, "RaycastTarget": False}]},
     ]},
    {"name": "Quests", "rect": rect((0.38, 0), (1, 1), (-8, 0), (4, 0), pivot=(0.5, 1)),
     "components": [{"$type": "MyContent", "pading": 0}],
     "children": [
         {"name": "Strip", "rect": fill(),
          "components": [{"$type": "Image", "Color": "#2A2F5A", "RaycastTarget": True},
                         {"$type": "AchivementInHomeItemUGUI", "lbTitle": {"$ref": strip + "/Title#TextBri"}, "lbEXP": {"$ref": strip + "/Exp#TextBri"},
                          "lbRuby": {"$ref": strip + "/Ruby/Value#TextBri"}, "lbProgress": {"$ref": strip + "/Bar/Progress#TextBri"},
                          "fillImg": {"$ref": strip + "/Bar/Fill#Image"}, "notifi": {"$ref": strip + "/Badge"},
                          "numNotifiCanClaim": {"$ref": strip + "/Badge/Count#TextBri"}, "parentTable": {"$ref": "Content/Progress/Quests#MyContent"}},
                         on_click(strip, strip + "#AchivementInHomeItemUGUI", "ShowPopUpQuest")],
          "children": [
              text("Title", rect((0, 1), (1, 1), (-210, 50), (-95, -32)), "", 30, "#FFFFFF", bold=True, fit=True),
              {"name": "Bar", "rect": rect((0, 0), (1, 0), (-210, 40), (-95, 34)),
               "components": [{"$type": "Image", "Color": "#141833", "RaycastTarget": False}],
               "children": [{"name": "Fill", "rect": fill(), "components": [
                                {"$type": "Image", "Color": "#2EAD5B", "Type": "Filled", "FillMethod": "Horizontal", "FillOrigin": 0, "FillAmount": 0, "RaycastTarget": False}]},
                            text("Progress", fill(), "", 28, "#FFFFFF", "MiddleCenter", bold=True)]},
              text("Exp", rect((1, 1), (1, 1), (180, 44), (-100, -32)), "", 28, "#9BE7FF", "MiddleCenter", bold=True),
              {"name": "Ruby", "rect": rect((1, 0), (1, 0), (180, 44), (-100, 34)), "children": [
                  {"name": "Icon", "rect": rect((0, 0.5), (0, 0.5), (40, 40), (36, 0)),
                   "components": [{"$type": "Image", "Color": "#FFFFFF", "Sprite": LV_ICONS + "diamond", "PreserveAspect": True, "RaycastTarget": False}]},
                  text("Value", rect((0, 0), (1, 1), (-60, 0), (30, 0)), "", 30, "#9BE7FF", bold=True)]},
              {"name": "Badge", "active": False, "rect": rect((1, 1), (1, 1), (44, 44), (-14, -14)),
               "components": [{"$type": "Image", "Color": "#E53935", "RaycastTarget": False}],
               "children": [text("Count", fill(), "0", 28, "#FFFFFF", "MiddleCenter", bold=True)]},
          ]},
     ]},
]}
chest = {"name": "ChestCountDown", "rect": rect((0.5, 0), (0.5, 0), (600, 96), (0, 250)),
         "components": [
             {"$type": "Image", "Color": "#6A1B9A"},
             {"$type": "GachaItemCountDownUGUI", "lbCountDown": {"$ref": "Content/ChestCountDown/Label#TextBri"}},
             {"$type": "Button", "TargetGraphic": {"$ref": "Content/ChestCountDown#Image"},
              "onClick": [{"target": {"$ref": "Content/ChestCountDown#GachaItemCountDownUGUI"}, "method": "GoGachaScene"}]}],
         # the chest itself says what the bar is for, beside its countdown or its "Ready"
         "children": [image("Icon", rect((0, 0.5), (0, 0.5), (80, 80), (56, 0)), "#FFFFFF",
                            "templates/levels/art/levels_icons.json#box"),
                      text("Label", rect((0, 0), (1, 1), (-130, 0), (50, 0)), "", 36, "#FFFFFF", "MiddleCenter", bold=True)]}
page = {
    "name": "SongListGUI", "rect": fill(),
    "components": [
        {"$type": "SongListGUI",
         "mLoopListView_songs": {"$ref": "Content/Songs#ListView"},
         "loaderAlbum": {"$ref": "Content/Album#PrefabLoader"}, "loaderChart": {"$ref": "Content/Chart#PrefabLoader"},
         "loaderFavorite": {"$ref": "Content/Favorite#PrefabLoader"},
         "songsCanvas": {"$ref": "Content/Songs#CanvasGroup"}, "albumCanvas": {"$ref": "Content/Album#CanvasGroup"},
         "chartCanvas": {"$ref": "Content/Chart#CanvasGroup"}, "favoriteCanvas": {"$ref": "Content/Favorite#CanvasGroup"},
         "songlistBar": {"$ref": "Content/TabBar#SongListBarUGUI"}},
        {"$type": "AnimHorizontal", "tabType": "SONGLIST", "objActive": {"$ref": ""}, "baseUpdown": [{"$ref": "Content"}], "distanDown": 2000},
    ],
    "children": [
        anchor("CenterPos", 0, 0), anchor("LeftPos", -1080, 0), anchor("RightPos", 1080, 0), anchor("TopPos", 0, 2000),
        {"name": "Content", "rect": fill(), "children": [
            image("Background", fill(), "#151833"),
            {"name": "Songs", "rect": LIST_RECT, "components": [{"$type": "CanvasGroup"}] + list_components("SONGS", "Content/Songs/"),
             "children": [{"name": "Content", "rect": rect((0, 1), (1, 1), (0, 0), pivot=(0.5, 1))}]},
            {"name": "Album", "rect": LIST_RECT, "components": [{"$type": "CanvasGroup"}, {"$type": "PrefabLoader", "PrefabPathName": "SONGLIST_TAB_ALBUM"}, {"$type": "TabType", "Type": "ALBUM"}]},
            {"name": "Chart", "rect": LIST_RECT, "components": [{"$type": "CanvasGroup"}, {"$type": "PrefabLoader", "PrefabPathName": "SONGLIST_TAB_CHART"}, {"$type": "TabType", "Type": "CHART"}]},
            {"name": "Favorite", "rect": LIST_RECT, "components": [{"$type": "CanvasGroup"}, {"$type": "PrefabLoader", "PrefabPathName": "SONGLIST_TAB_FAVORITE"}, {"$type": "TabType", "Type": "FAVORITE"}]},
            {"name": "TabBar", "rect": rect((0, 1), (1, 1), (-16, 110), (0, -150), pivot=(0.5, 1)),
             "components": [
                 {"$type": "ToggleGroup"},
                 {"$type": "SongListBarUGUI", "allTabs": [{"$ref": "Content/TabBar/Tab_" + t + "#Toggle"} for t, _, _ in tabs],
                  "notifyObjChart": {"$ref": "Content/TabBar/Tab_CHART/RedDot"}}],
             "children": [tab_toggle(t, i, l, k) for i, (t, l, k) in enumerate(tabs)]},
            progress,
            chest,
            # the purchase effect: a song note rises over the list when a song bought in the shop is left for later
            {"name": "BuyEffect", "rect": rect((0.5, 0.5), (0.5, 0.5), (180, 180), (0, -400)),
             "components": [
                 {"$type": "AudioSource"},
                 {"$type": "Animator", "DefaultState": "idle",
                  "States": [{"Name": "idle", "Clip": "idle"}, {"Name": "run", "Clip": "run"}],
                  "Transitions": [{"From": "Any", "To": "run", "Trigger": "run"}, {"From": "run", "To": "idle", "ExitTime": True}],
                  "Clips": [
                      {"Name": "idle", "Tracks": [{"Path": "Note", "Property": "active", "Keys": [{"Time": 0, "Value": [0]}]}]},
                      {"Name": "run", "Tracks": [
                          {"Path": "Note", "Property": "active", "Keys": [{"Time": 0, "Value": [1]}]},
                          {"Path": "Note", "Property": "localPosition", "Keys": [{"Time": 0, "Value": [0, 0]}, {"Time": 0.8, "Value": [0, 700]}]},
                          {"Path": "Note", "Property": "alpha", "Keys": [{"Time": 0, "Value": [1]}, {"Time": 0.8, "Value": [0]}]}]}]},
                 {"$type": "EffectMoveInSonglist", "anim": {"$ref": "Content/BuyEffect#Animator"}, "au": {"$ref": "Content/BuyEffect#AudioSource"}}],
             "children": [{"name": "Note", "active": False, "rect": fill(),
                           "components": [{"$type": "Image", "Sprite": "templates/shop/art/shop_icons.json#song", "PreserveAspect": True, "RaycastTarget": False}]}]},
            # the hub's home buttons (the saga's, loaded by its asset id), side by side from the start mark; the row
            # takes no presses of its own, and a button is dragged within it
            {"name": "HomeButtons", "rect": fill(),
             "components": [{"$type": "BtnHomeControll", "startPosition": {"$ref": "Content/HomeButtons/Start#RectTransform"},
                             "eventSagaABName": "eventsaga/buttons/saga_button|saga_button",
                             "eventSagaABName2": "eventsaga/buttons/saga_button_newflow|saga_button_newflow"}],
             "children": [anchor("Start", -390, -500)]},
        ]},
    ],
}
write("songlist_page", page, "The hub's song-list page: the tab bar under the menu's top bar, the level and quest band, the SONGS list, the holders the other tabs load into, and the free-chest countdown; its slide animator moves Content.")

# the album rows, the trial row and the album tab's badge
exec(open(os.path.join(os.path.dirname(os.path.abspath(__file__)), "make-album-templates.py")).read())
