#!/usr/bin/env python3
"""Writes the daily quests popup (content/templates/quests/daily_quests): today's quests, one row each, with their
progress and the claim of a finished one. The hub's strip is part of the song-list page (tools/songlist)."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, centre, fill, on_click, canvas, texts, images, writer

root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "templates", "quests")
write = writer(root, "Written by tools/quests/make-templates.py. Canvas units: 1080 x 1920.")

ART = "templates/levels/art/levels_icons.json#"
LIGHT, DIM_TEXT, GOLD, PANEL, HEADER, ACCENT, DARK, GREEN = "#F4F1E8", "#C9CCE8", "#FFD866", "#1B1F3B", "#3949AB", "#F2A541", "#141833", "#2EAD5B"
text = texts(LIGHT)
image = images(ART, preserve_aspect=True)

ROW_W, ROW_H = 880, 210
row_path = "Templates/Quest"
row = {
    "name": "Quest", "active": False, "rect": rect((0.5, 1), (0.5, 1), (ROW_W, ROW_H), pivot=(0.5, 1)),
    "components": [
        {"$type": "Image", "Color": "#2A2F5A", "RaycastTarget": False},
        {"$type": "AchivementItem",
         "lbIndex": {"$ref": row_path + "/Index#TextBri"}, "lbTitle": {"$ref": row_path + "/Title#TextBri"},
         "lbEXPReward": {"$ref": row_path + "/Exp#TextBri"}, "lbRubyReward": {"$ref": row_path + "/Ruby/Value#TextBri"},
         "lbProgress": {"$ref": row_path + "/Bar/Progress#TextBri"}, "imgFillProgress": {"$ref": row_path + "/Bar/Fill#Image"},
         "lockState": {"$ref": row_path + "/Locked"}, "inRunningState": {"$ref": row_path + "/Running"},
         "finishState": {"$ref": row_path + "/Claim"}, "claimedState": {"$ref": row_path + "/Claimed"},
         "RubyObj": {"$ref": row_path + "/Ruby"}},
    ],
    "children": [
        text("Index", rect((0, 0.5), (0, 0.5), (80, 80), (50, 30)), "1", 48, GOLD, "MiddleCenter", bold=True),
        text("Title", rect((0, 1), (1, 1), (-380, 70), (-90, -45)), "", 38, LIGHT, bold=True, fit=True),
        {"name": "Bar", "rect": rect((0, 0), (1, 0), (-380, 50), (-90, 60)),
         "components": [{"$type": "Image", "Color": "#141833", "RaycastTarget": False}],
         "children": [
             {"name": "Fill", "rect": fill(), "components": [
                 {"$type": "Image", "Color": GREEN, "Type": "Filled", "FillMethod": "Horizontal", "FillOrigin": 0, "FillAmount": 0, "RaycastTarget": False}]},
             text("Progress", fill(), "0/1", 32, LIGHT, "MiddleCenter", bold=True),
         ]},
        text("Exp", rect((1, 1), (1, 1), (200, 50), (-110, -40)), "", 32, "#9BE7FF", "MiddleCenter", bold=True),
        {"name": "Ruby", "rect": rect((1, 1), (1, 1), (200, 56), (-110, -95)), "children": [
            image("Icon", rect((0, 0.5), (0, 0.5), (50, 50), (40, 0)), "#FFFFFF", sprite="diamond"),
            text("Value", rect((0, 0), (1, 1), (-70, 0), (30, 0)), "+0", 34, "#9BE7FF", bold=True)]},
        {"name": "Running", "active": False, "rect": rect((1, 0), (1, 0), (200, 70), (-110, 50)), "children": [
            text("Label", fill(), "In progress", 28, DIM_TEXT, "MiddleCenter", key="QUEST_RUNNING")]},
        {"name": "Claim", "active": False, "rect": rect((1, 0), (1, 0), (200, 80), (-110, 50)),
         "components": [{"$type": "Image", "Color": ACCENT, "RaycastTarget": True}, on_click(row_path + "/Claim", row_path + "#AchivementItem", "ClaimQuest")],
         "children": [text("Label", fill(), "Claim", 36, DARK, "MiddleCenter", bold=True, key="474", upper=True)]},
        {"name": "Claimed", "active": False, "rect": rect((1, 0), (1, 0), (200, 70), (-110, 50)), "children": [
            image("Tick", rect((0, 0.5), (0, 0.5), (50, 50), (30, 0)), "#FFFFFF", sprite="tick"),
            text("Label", rect((0, 0), (1, 1), (-60, 0), (30, 0)), "Done", 30, GREEN, "MiddleCenter", bold=True, key="QUEST_DONE")]},
        {"name": "Locked", "active": False, "rect": rect((1, 0), (1, 0), (200, 70), (-110, 50)), "children": [
            image("Lock", rect((0, 0.5), (0, 0.5), (50, 50), (30, 0)), "#FFFFFF", sprite="lock"),
            text("Label", rect((0, 0), (1, 1), (-60, 0), (30, 0)), "Locked", 30, DIM_TEXT, "MiddleCenter", key="QUEST_LOCKED")]},
    ],
}

me = "#AchivementController"
write("daily_quests", {
    "name": "AchivementController", "rect": fill(),
    "components": [
        *canvas(),
        {"$type": "AchivementController", "scroll": {"$ref": "Panel/List#ScrollView"},
         "questContent": {"$ref": "Panel/List/Content#RectTransform"}, "itemPref": {"$ref": row_path}},
    ],
    "children": [
        image("Dim", fill(), "#000000B3", raycast=True),
        {"name": "Panel", "rect": centre((960, 1300)), "components": [{"$type": "Image", "Color": PANEL, "RaycastTarget": True}], "children": [
            image("Header", rect((0, 1), (1, 1), (0, 150), (0, -75)), HEADER),
            text("Title", rect((0.5, 1), (0.5, 1), (700, 110), (0, -75)), "Daily quests", 60, GOLD, "MiddleCenter", bold=True, key="QUESTS_TITLE", upper=True),
            {"name": "Close", "rect": rect((1, 1), (1, 1), (110, 110), (-60, -75)),
             "components": [{"$type": "Image", "Color": "#30366A", "RaycastTarget": True}, on_click("Panel/Close", me, "ClosePopUp")],
             "children": [text("Label", fill(), "X", 56, LIGHT, "MiddleCenter", bold=True)]},
            {"name": "List", "rect": rect((0, 0), (1, 1), (-40, -220), (0, -55)),
             "components": [{"$type": "Image", "Color": "#151833", "RaycastTarget": True}, {"$type": "Mask", "ShowMaskGraphic": True},
                            {"$type": "ScrollView", "Content": {"$ref": "Panel/List/Content"}, "Vertical": True, "MovementType": "Elastic"}],
             "children": [{"name": "Content", "rect": rect((0, 1), (1, 1), (0, 0), pivot=(0.5, 1)),
                           "components": [{"$type": "VerticalLayoutGroup", "Spacing": 16, "ChildAlignment": "UpperCenter",
                                           "Padding": {"Left": 0, "Right": 0, "Top": 16, "Bottom": 16},
                                           "ChildControlWidth": False, "ChildControlHeight": False,
                                           "ChildForceExpandWidth": False, "ChildForceExpandHeight": False},
                                          {"$type": "ContentSizeFitter", "VerticalFit": "PreferredSize"}]}]},
        ]},
        {"name": "Templates", "rect": fill(), "children": [row]},
    ],
}, "The daily quests popup: today's quests with their progress and rewards; a finished one is claimed here.")
