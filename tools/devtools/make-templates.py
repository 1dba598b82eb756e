#!/usr/bin/env python3
"""Writes the developer tools' templates (content/templates/devtools): the developer panel with its log view and
tag editor, the panel's openers, and the developer-settings block of the lives popup. Canvas units: 640 x 1136,
the screen the panel was laid out for."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, fill, texts, images, writer

content = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates")
write = writer(os.path.join(content, "devtools"), "Written by tools/devtools/make-templates.py. Canvas units: 640 x 1136.")

LIGHT, DIM, PANEL, ROW, ACCENT, DARK, MARK = "#F4F1E8", "#AEB4D8", "#101325F2", "#272C52", "#F2A541", "#141833", "#5BD1A5"
text = texts(LIGHT)
image = images()


def canvas(order):
    return [{"$type": "Canvas", "RenderMode": "ScreenSpaceOverlay", "SortingOrder": order},
            {"$type": "CanvasScaler", "ReferenceResolution": [640, 1136], "MatchWidthOrHeight": 0.5}]


def top(x, y, w, h):
    """A rectangle w x h whose top-left corner is (x, y) from the parent's top-left, y down."""
    return rect((0, 1), (0, 1), (w, h), (x + w / 2, -y - h / 2))


def button(name, path, r, label, target, method, arg=None, colour=ROW, size=20, children=()):
    call = {"target": {"$ref": target}, "method": method}
    if arg is not None: call["arg"] = arg
    return {"name": name, "rect": r, "components": [
        {"$type": "Image", "Color": colour, "RaycastTarget": True},
        {"$type": "Button", "TargetGraphic": {"$ref": path + "#Image"}, "onClick": [call]}],
        "children": [text("Label", fill(), label, size, LIGHT, "MiddleCenter"), *children]}


def row(y, parent, names, width=118, gap=6):
    """A row of buttons under parent: (name, label, method, arg) each."""
    out = []
    for i, (name, label, method, arg) in enumerate(names):
        out.append(button(name, f"{parent}/{name}", top(10 + i * (width + gap), y, width, 46), label, "#GMTool", method, arg))
    return out


def scroll(name, r, content_name, children, extra=()):
    """A masked, vertically scrolling area whose content grows from the top."""
    return {"name": name, "rect": r, "components": [
        {"$type": "Image", "Color": DARK, "RaycastTarget": True},
        {"$type": "Mask", "ShowMaskGraphic": True},
        {"$type": "ScrollView", "Content": {"$ref": f"{PATH[name]}/{content_name}"}, "Vertical": True, "Horizontal": False,
         "MovementType": "Clamped", "DecelerationRate": 0.135}, *extra],
        "children": [{"name": content_name, "rect": rect((0, 1), (1, 1), (0, 10), pivot=(0.5, 1)), "children": children}]}


PATH = {"Log": "Panel/Log", "Tags": "TagEditor/Tags"}

# ---- the developer panel ----
P = "Panel"
panel = {"name": "Panel", "active": False, "rect": fill(), "components": [{"$type": "Image", "Color": PANEL, "RaycastTarget": True}],
         "children": [
             text("Title", top(14, 8, 400, 48), "Developer panel", 30, ACCENT, bold=True),
             button("Close", P + "/Close", top(530, 8, 100, 48), "Close", "#GMTool", "Back", colour="#5B63B7"),
             {"name": "Command", "rect": top(10, 66, 490, 54), "components": [
                 {"$type": "Image", "Color": LIGHT, "RaycastTarget": True},
                 {"$type": "InputField", "CharacterLimit": 4096, "TextComponent": {"$ref": P + "/Command/Text#TextBri"},
                  "Placeholder": {"$ref": P + "/Command/Placeholder"},
                  "onEndEdit": [{"target": {"$ref": "#GMTool"}, "method": "OnCommandEndEdit"}]}],
              "children": [text("Text", rect((0, 0), (1, 1), (-20, 0)), "", 22, DARK),
                           text("Placeholder", rect((0, 0), (1, 1), (-20, 0)), "a command, then Return or Run", 22, "#8A8FB0")]},
             button("Run", P + "/Run", top(510, 66, 120, 54), "Run", "#GMTool", "Command", colour=ACCENT, size=24),
             *row(130, P, [("Coin", "Coins", "GM_Coin", None), ("Diamond", "Diamonds", "GM_Diamond", None), ("Exp", "Exp", "GM_Exp", None),
                           ("MaxLevel", "Max level", "GM_MaxLevel", None), ("Auto", "Auto", "GM_Auto", None)]),
             *row(182, P, [("AB", "A/B tests", "OnGM_AB_Click", None), ("URL", "Config URLs", "OnGM_URL_Click", None),
                           ("Sheets", "Sheets", "OnPOToolClicked", None), ("Tags", "Log tags", "OnShowConfigTagHashButtonClick", None),
                           ("SaveLog", "Save log", "SaveLog", None)]),
             *row(244, P, [("All", "All", "OnLogFilterChange", 0), ("Info", "Info", "OnLogFilterChange", 1), ("Warning", "Warning", "OnLogFilterChange", 2),
                           ("Error", "Error", "OnLogFilterChange", 3), ("Exception", "Exception", "OnLogFilterChange", 4)]),
             *row(296, P, [("Short", "Short", "ShowNormal", None), ("Full", "Full", "ShowFull", None), ("Clear", "Clear", "Clear", None),
                           ("Refresh", "Refresh", "UpdateLog", None), ("Console", "Console", "OnShowLogViewer", None)]),
             scroll("Log", top(0, 352, 640, 774), "Content", [
                 {"name": "Entry", "active": False, "rect": rect((0, 1), (0, 1), (620, 30), (320, 0), pivot=(0.5, 1)),
                  "components": [{"$type": "TextBri", "Value": "", "FontSize": 18, "Alignment": "UpperLeft", "Color": LIGHT,
                                  "RaycastTarget": False, "HorizontalOverflow": "Wrap"}]}]),
         ]}
# the marks under Short and Full say which layout is on
for name, on in (("Short", True), ("Full", False)):
    b = next(c for c in panel["children"] if c["name"] == name)
    b["children"].append(image("On", rect((0, 0), (1, 0), (-16, 5), (0, 5)), MARK, active=on))

tag_editor = {"name": "TagEditor", "active": False, "rect": fill(), "components": [{"$type": "Image", "Color": "#101325", "RaycastTarget": True}],
              "children": [
                  text("Title", top(14, 8, 400, 48), "Log tags", 30, ACCENT, bold=True),
                  button("Save", "TagEditor/Save", top(530, 8, 100, 48), "Save", "#GMTool", "OnSaveConfigTagHashButtonClick", colour=ACCENT),
                  scroll("Tags", top(10, 70, 620, 1056), "Content", [
                      {"name": "TagRow", "active": False, "rect": rect((0, 1), (1, 1), (-20, 80), (0, 0), pivot=(0.5, 1)),
                       "components": [{"$type": "Image", "Color": ROW, "RaycastTarget": True},
                                      {"$type": "Toggle", "TargetGraphic": {"$ref": "TagEditor/Tags/Content/TagRow#Image"},
                                       "Graphic": {"$ref": "TagEditor/Tags/Content/TagRow/Box/Check#Image"}}],
                       "children": [
                           image("Box", rect((0, 0.5), (0, 0.5), (44, 44), (40, 0)), LIGHT,
                                 children=[image("Check", rect((0.5, 0.5), (0.5, 0.5), (28, 28)), MARK)]),
                           text("Label", rect((0, 0), (1, 1), (-100, 0), (40, 0)), "tag", 24)]}]),
              ]}



def dropdown(name, path, r):
    """A drop-down list: its caption opens the list of entries below it."""
    return {"name": name, "rect": r, "components": [
        {"$type": "Image", "Color": ROW, "RaycastTarget": True},
        {"$type": "Button", "TargetGraphic": {"$ref": path + "#Image"}, "onClick": [{"target": {"$ref": path + "#GMDropdown"}, "method": "Toggle"}]},
        {"$type": "GMDropdown", "captionText": {"$ref": path + "/Caption#TextBri"}, "button": {"$ref": path + "#Button"},
         "list": {"$ref": path + "/List"}, "itemsRoot": {"$ref": path + "/List/Content#RectTransform"},
         "itemTemplate": {"$ref": path + "/List/Content/Item#Button"}, "itemHeight": 52}],
        "children": [
            text("Caption", rect((0, 0), (1, 1), (-24, 0)), "", 22),
            text("Arrow", rect((1, 0.5), (1, 0.5), (30, 30), (-22, 0)), "v", 22, DIM, "MiddleCenter"),
            {"name": "List", "active": False, "rect": rect((0, 0), (1, 0), (0, 420), (0, -212), pivot=(0.5, 1)),
             "components": [{"$type": "Image", "Color": "#0B0E1E", "RaycastTarget": True}, {"$type": "Mask", "ShowMaskGraphic": True},
                            {"$type": "ScrollView", "Content": {"$ref": path + "/List/Content"}, "Vertical": True, "Horizontal": False,
                             "MovementType": "Clamped"}],
             "children": [{"name": "Content", "rect": rect((0, 1), (1, 1), (0, 10), pivot=(0.5, 1)), "children": [
                 {"name": "Item", "active": False, "rect": rect((0, 1), (1, 1), (-8, 48), pivot=(0.5, 1)),
                  "components": [{"$type": "Image", "Color": ROW, "RaycastTarget": True},
                                 {"$type": "Button", "TargetGraphic": {"$ref": path + "/List/Content/Item#Image"}}],
                  "children": [text("Label", rect((0, 0), (1, 1), (-20, 0)), "", 20)]}]}]},
        ]}


def field(name, path, r, size=20, extra=()):
    """A one-line text field."""
    return {"name": name, "rect": r, "components": [
        {"$type": "Image", "Color": LIGHT, "RaycastTarget": True},
        {"$type": "InputField", "CharacterLimit": 4096, "TextComponent": {"$ref": path + "/Text#TextBri"}}, *extra],
        "children": [text("Text", rect((0, 0), (1, 1), (-16, 0)), "", size, DARK)]}


def view_button(name, path, r, label, target, method, colour=ROW, arg=None):
    return button(name, path, r, label, target, method, arg=arg, colour=colour)


# ---- the A/B list editor ----
A = "ABTest"
ab_rows = []
for i in range(6):
    rp = f"{A}/Rows/Row{i}"
    ab_rows.append({"name": f"Row{i}", "rect": top(0, i * 64, 620, 56), "components": [
        {"$type": "GM_InputData", "field": {"$ref": rp + "/Field#InputField"}, "btnPaste": {"$ref": rp + "/Paste"}}],
        "children": [field("Field", rp + "/Field", top(0, 0, 520, 56)),
                     button("Paste", rp + "/Paste", top(530, 0, 90, 56), "Paste", rp + "#GM_InputData", "Init", colour=ROW)]})
for r in ab_rows: r["children"][1]["components"][1]["onClick"] = []
ab_view = {"name": "ABTest", "active": False, "rect": fill(),
           "components": [{"$type": "Image", "Color": "#101325", "RaycastTarget": True},
                          {"$type": "GM_ABTest", "txtPercentUser": {"$ref": A + "/Percent#TextBri"},
                           "abName": {"$ref": A + "/Test#GMDropdown"}, "state": {"$ref": A + "/State#GMDropdown"},
                           "btnOps": [{"$ref": f"{A}/Options/Op{i}#Button"} for i in range(8)],
                           "fields": [{"$ref": f"{A}/Rows/Row{i}#GM_InputData"} for i in range(6)],
                           "focusOn": ACCENT, "focusOff": ROW,
                           "askClear": {"$ref": A + "/Ask"}, "lblNotice": {"$ref": A + "/Notice#TextBri"}}],
           "children": [
               text("Title", top(14, 8, 400, 48), "A/B tests", 30, ACCENT, bold=True),
               button("Back", A + "/Back", top(530, 8, 100, 48), "Back", "#GMTool", "AB_back", colour="#5B63B7"),
               text("StateLabel", top(10, 130, 80, 52), "State", 20, DIM),
               text("Percent", top(400, 130, 230, 52), "", 22, LIGHT, "MiddleRight"),
               text("OptionsLabel", top(10, 192, 300, 30), "Option (the player's highlighted)", 18, DIM),
               {"name": "Options", "rect": top(10, 222, 620, 52), "children": [
                   button(f"Op{i}", f"{A}/Options/Op{i}", top(i * 78, 0, 70, 52), "", "#GMTool", "UpdateLog") for i in range(8)]},
               {"name": "Lists", "rect": top(10, 286, 620, 46), "children": [
                   button(n, f"{A}/Lists/{n}", top(i * 156, 0, 150, 46), l, A + "#GM_ABTest", m)
                   for i, (n, l, m) in enumerate([("Data", "Data", "OnListData_Click"), ("Events", "Events", "OnListEvent_Click"),
                                                  ("Weights", "Weights", "OnListPercent_Click"), ("Json", "JSON", "OnDataJson_Click")])]},
               {"name": "Rows", "rect": top(10, 344, 620, 380), "children": ab_rows},
               button("Apply", A + "/Apply", top(10, 740, 196, 60), "Apply", A + "#GM_ABTest", "OnApply_Click", colour=ACCENT),
               button("ApplyClear", A + "/ApplyClear", top(222, 740, 196, 60), "Apply and clear", A + "#GM_ABTest", "OnApplyAndClear_Click", colour="#C0504D"),
               button("Reload", A + "/Reload", top(434, 740, 196, 60), "Reload", A + "#GM_ABTest", "OnReloadFireBase", colour="#5B63B7"),
               text("Notice", top(10, 812, 620, 120), "", 18, "#FF8A80", wrap=True),
               text("Hint", top(10, 940, 620, 120), "Apply keeps this list for the next start (no fetch), Reload fetches it again; both close the game.", 18, DIM, wrap=True),
               # the drop-down lists come last, so that an open list lies over the rest
               dropdown("State", A + "/State", top(90, 130, 300, 52)),
               dropdown("Test", A + "/Test", top(10, 66, 620, 52)),
               {"name": "Ask", "active": False, "rect": fill(), "components": [{"$type": "Image", "Color": "#000000B3", "RaycastTarget": True}],
                "children": [{"name": "Box", "rect": rect((0.5, 0.5), (0.5, 0.5), (580, 330)), "components": [{"$type": "Image", "Color": ROW, "RaycastTarget": True}],
                              "children": [
                                  text("Title", top(20, 14, 540, 44), "Apply and clear", 28, ACCENT, bold=True),
                                  text("Message", top(20, 66, 540, 160), "This deletes the preferences, everything in the game's data folder and the game's cache folder, keeps this A/B list for the next start and closes the game. The next start is a first start.", 20, LIGHT, wrap=True),
                                  button("Yes", A + "/Ask/Box/Yes", top(20, 250, 260, 60), "Yes", A + "#GM_ABTest", "OnApplyAndClearYes", colour="#C0504D"),
                                  button("No", A + "/Ask/Box/No", top(300, 250, 260, 60), "No", A + "#GM_ABTest", "OnApplyAndClearNo", colour="#5B63B7"),
                              ]}]},
           ]}
# the option buttons get their labels and presses from the editor
for b in next(c for c in ab_view["children"] if c["name"] == "Options")["children"]:
    b["components"][1]["onClick"] = []

# ---- the configuration-URL view ----
U = "Urls"
URL_ROWS = [("Game", "gameConfig"), ("Song", "songConfig"), ("SongPack", "songpackConfig"), ("Level", "levelConfig"),
            ("Gacha", "gachaConfig"), ("Quest", "questConfig"), ("Iap", "iapConfig")]
url_view = {"name": "Urls", "active": False, "rect": fill(),
            "components": [{"$type": "Image", "Color": "#101325", "RaycastTarget": True},
                           {"$type": "GM_UrlConfig", **{f: {"$ref": f"{U}/{n}#GM_UrlItemView"} for n, f in URL_ROWS}}],
            "children": [
                text("Title", top(14, 8, 400, 48), "Config URLs", 30, ACCENT, bold=True),
                button("Back", U + "/Back", top(530, 8, 100, 48), "Back", "#GMTool", "AB_back", colour="#5B63B7"),
                *[{"name": n, "rect": top(10, 70 + i * 120, 620, 110), "components": [
                    {"$type": "GM_UrlItemView", "txtTitle": {"$ref": f"{U}/{n}/Title#TextBri"}, "ipUrl": {"$ref": f"{U}/{n}/Url#InputField"}}],
                   "children": [text("Title", top(0, 0, 620, 40), n, 20, DIM),
                                field("Url", f"{U}/{n}/Url", top(0, 44, 500, 56), 16),
                                button("Open", f"{U}/{n}/Open", top(510, 44, 110, 56), "Open", f"{U}/{n}#GM_UrlItemView", "Open", colour=ACCENT)]}
                  for i, (n, _) in enumerate(URL_ROWS)],
            ]}

# ---- the content sheet puller ----
S2 = "Sheets"
def switch(name, label, x):
    p = f"{S2}/Switches/{name}"
    return {"name": name, "rect": top(x, 0, 200, 52), "components": [
        {"$type": "Image", "Color": ROW, "RaycastTarget": True},
        {"$type": "Toggle", "TargetGraphic": {"$ref": p + "#Image"}, "Graphic": {"$ref": p + "/Box/Check#Image"},
         "Group": {"$ref": S2 + "/Switches#ToggleGroup"}}],
        "children": [image("Box", rect((0, 0.5), (0, 0.5), (34, 34), (26, 0)), LIGHT,
                           children=[image("Check", rect((0.5, 0.5), (0.5, 0.5), (22, 22)), MARK)]),
                     text("Label", rect((0, 0), (1, 1), (-56, 0), (24, 0)), label, 20)]}
sheets_view = {"name": "Sheets", "active": False, "rect": fill(),
               "components": [{"$type": "Image", "Color": "#101325", "RaycastTarget": True},
                              {"$type": "GMProduct", "itemSongGM": {"$ref": S2 + "/Status/Text#TextBri"}, "uiDrop": {"$ref": S2 + "/Sheet#GMDropdown"},
                               "btnText": {"$ref": S2 + "/Main/Label#TextBri"},
                               "toggle_pack": {"$ref": S2 + "/Switches/Pack#Toggle"}, "toggle_song": {"$ref": S2 + "/Switches/Song#Toggle"},
                               "toggle_localize": {"$ref": S2 + "/Switches/Localize#Toggle"}}],
               "children": [
                   text("Title", top(14, 8, 400, 48), "Content sheets", 30, ACCENT, bold=True),
                   button("Back", S2 + "/Back", top(530, 8, 100, 48), "Back", "#GMTool", "OnPOToolClose", colour="#5B63B7"),
                   {"name": "Switches", "rect": top(10, 70, 620, 52), "components": [{"$type": "ToggleGroup", "AllowSwitchOff": True}],
                    "children": [switch("Pack", "Songs + pack", 0), switch("Song", "Songs", 210), switch("Localize", "Localize", 420)]},
                   button("Reset", S2 + "/Reset", top(10, 136, 200, 56), "Reset", S2 + "#GMProduct", "Check", colour=ACCENT),
                   button("Main", S2 + "/Main", top(220, 136, 410, 56), "close", S2 + "#GMProduct", "AppendToSongList", colour="#5B63B7"),
                   {"name": "Status", "rect": top(10, 270, 620, 856), "components": [{"$type": "Image", "Color": DARK, "RaycastTarget": False}],
                    "children": [{"name": "Text", "rect": rect((0, 0), (1, 1), (-20, -20)),
                                  "components": [{"$type": "TextBri", "Value": "", "FontSize": 18, "Alignment": "UpperLeft", "Color": LIGHT,
                                                  "RaycastTarget": False, "HorizontalOverflow": "Wrap"}]}]},
                   dropdown("Sheet", S2 + "/Sheet", top(10, 206, 620, 52)),
               ]}

write("gm_tool", {
    "name": "GMTool", "rect": fill(),
    "components": [*canvas(130000),
                   {"$type": "GMTool", "inputField": {"$ref": P + "/Command#InputField"}, "objShowGM": {"$ref": P},
                    "objShowLogNormal": {"$ref": P + "/Short/On"}, "objShowLogFull": {"$ref": P + "/Full/On"},
                    "textGeneration": {"$ref": P + "/Log/Content/Entry#TextBri"}, "contentRoot": {"$ref": P + "/Log/Content#RectTransform"},
                    "ConfigTagHashPanel": {"$ref": "TagEditor"}, "TagHashContent": {"$ref": "TagEditor/Tags/Content#RectTransform"},
                    "tagRowTemplate": {"$ref": "TagEditor/Tags/Content/TagRow#Toggle"}, "logViewerButton": {"$ref": P + "/Console"},
                    "abTestGM": {"$ref": "ABTest"}, "urlGM": {"$ref": "Urls"}, "poGM": {"$ref": "Sheets"}}],
    "children": [panel, tag_editor, ab_view, url_view, sheets_view],
}, "The developer panel: its command line, quick buttons, the ways to its views, the log view with its filter and"
   " layouts, the tag editor of the tagged logger, the A/B list editor, the configuration-URL view and the content"
   " sheet puller.")

# ---- the panel's openers: the gesture runs on the root, the hidden control sits in the top-left corner ----
write("gm_openers", {
    "name": "GMOpeners", "rect": fill(),
    "components": [*canvas(125000), {"$type": "GMOpeners", "objHideGM": {"$ref": "Hide"}}],
    "children": [{"name": "Hide", "rect": top(0, 0, 44, 44), "components": [
        {"$type": "Image", "Color": "#00000000", "RaycastTarget": True},
        {"$type": "Button", "TargetGraphic": {"$ref": "Hide#Image"}, "onClick": [{"target": {"$ref": "#GMOpeners"}, "method": "OnHiddenPress"}]}]}],
}, "What opens the developer panel while it is hidden: circles drawn on the screen, and quick presses on the hidden"
   " control in the top-left corner.")

# ---- the developer-settings block ----
S = "Content"
write("gm_setting", {
    "name": "ContentGMShow", "rect": fill(),
    "components": [*canvas(126000), {"$type": "ContentGMShow", "content": {"$ref": S}, "lblSwitches": {"$ref": S + "/Switches#TextBri"}}],
    "children": [{"name": "Content", "active": False, "rect": rect((0.5, 0), (0.5, 0), (600, 230), (0, 150)),
                  "components": [{"$type": "Image", "Color": PANEL, "RaycastTarget": True}],
                  "children": [
                      text("Title", top(16, 10, 560, 44), "Developer settings", 28, ACCENT, bold=True),
                      text("Switches", top(16, 60, 568, 70), "", 18, DIM, wrap=True),
                      button("Open", S + "/Open", top(16, 150, 300, 60), "Developer panel", "#ContentGMShow", "OpenPanel", colour=ACCENT, size=24),
                      button("Close", S + "/Close", top(330, 150, 254, 60), "Close", "#ContentGMShow", "Close", colour="#5B63B7", size=24),
                  ]}],
}, "The developer-settings block of the lives popup's hidden tap run: the developer flags of the run and the way"
   " into the developer panel.")
