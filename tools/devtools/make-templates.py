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

write("gm_tool", {
    "name": "GMTool", "rect": fill(),
    "components": [*canvas(130000),
                   {"$type": "GMTool", "inputField": {"$ref": P + "/Command#InputField"}, "objShowGM": {"$ref": P},
                    "objShowLogNormal": {"$ref": P + "/Short/On"}, "objShowLogFull": {"$ref": P + "/Full/On"},
                    "textGeneration": {"$ref": P + "/Log/Content/Entry#TextBri"}, "contentRoot": {"$ref": P + "/Log/Content#RectTransform"},
                    "ConfigTagHashPanel": {"$ref": "TagEditor"}, "TagHashContent": {"$ref": "TagEditor/Tags/Content#RectTransform"},
                    "tagRowTemplate": {"$ref": "TagEditor/Tags/Content/TagRow#Toggle"}, "logViewerButton": {"$ref": P + "/Console"}}],
    "children": [panel, tag_editor],
}, "The developer panel: its command line, quick buttons, the ways to its views, the log view with its filter and"
   " layouts, and the tag editor of the tagged logger.")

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
