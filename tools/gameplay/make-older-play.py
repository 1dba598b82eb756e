#!/usr/bin/env python3
"""Writes the older play scene's own layer (the loading panel over the board, with its message, download bar,
retry and home) and the older continue popup (countdown, the next-star or best-score message, the continue
choices in their two sets, and the reminder page) into content/templates/gameplay/older."""
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, centre, fill, texts, canvas, writer, on_click

root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")
write = writer(os.path.join(root, "templates"), "Written by tools/gameplay/make-older-play.py. Canvas units: 1080 x 1920.")
text = texts("#FFF4D0", "MiddleCenter")
INK, PANEL, GOLD, SKY, GREY = "#10122A", "#1E2447", "#F2A541", "#37B6E9", "#5A5F80"


def label(name, r, value, size, key=None, bold=False, active=True, colour="#FFF4D0"):
    """A text the older toolkit drives (a UILabel over it)."""
    o = text(name, r, value, size, colour=colour, bold=bold, key=key, active=active, wrap=True)
    o["components"].append({"$type": "UILabel"})
    return o


def press(name, path, r, colour, target, method, caption, key, size=54, children=(), active=True, room=0):
    """A pressable block of colour with its caption; room keeps that much of its right side for a price."""
    o = {"name": name, "rect": r, "components": [
        {"$type": "Image", "Color": colour, "RaycastTarget": True}, on_click(path, target, method)],
        "children": [text("Caption", rect((0, 0), (1, 1), (-room, 0), (-room / 2, 0)), caption, size, bold=True, key=key,
                          fit=True)] + list(children)}
    if not active: o["active"] = False
    return o


# ---- the play scene's layer: the loading panel ----
SCENE = "#MainGameSceneControllerSyncOp3"
write("gameplay/older/main_game", {
    # the scene builder wires the board in, then activates it
    "name": "MainGameSyncOp3", "rect": fill(), "active": False,
    "components": [*canvas(), {"$type": "MainGameSceneControllerSyncOp3",
                               "levelLoader": {"$ref": "Loader#LevelLoader"},
                               "progressbar": {"$ref": "Loader/Progress#UISlider"},
                               "lbMessage": {"$ref": "Loader/Message#UILabel"},
                               "backButton": {"$ref": "Loader/Home"},
                               "retryButton": {"$ref": "Loader/Retry"},
                               "infoParent": {"$ref": "Info#Transform"}}],
    "children": [
        {"name": "Info", "rect": fill()},
        {"name": "Loader", "rect": fill(),
         "components": [{"$type": "CanvasGroup"},
                        {"$type": "LevelLoader", "lblMessage": {"$ref": "Loader/Status#UILabel"},
                         "BG": {"$ref": "Loader"}, "progressbar": {"$ref": "Loader/Progress"}}],
         "children": [
             {"name": "Back", "rect": fill(), "components": [{"$type": "Image", "Color": INK + "F2", "RaycastTarget": True}]},
             label("Message", centre((900, 140), (0, 160)), "", 60, bold=True),
             label("Status", centre((900, 90), (0, 40)), "", 36, colour="#B8BCE0"),
             {"name": "Progress", "rect": centre((700, 36), (0, -60)),
              "components": [{"$type": "Image", "Color": "#0B0E22", "RaycastTarget": False},
                             {"$type": "UISlider", "foreground": {"$ref": "Loader/Progress/Fill#Image"}}],
              "children": [{"name": "Fill", "rect": rect((0, 0), (1, 1), (-8, -8)), "components": [
                  {"$type": "Image", "Color": GOLD, "Type": "Filled", "FillMethod": "Horizontal", "FillOrigin": 0,
                   "FillAmount": 0, "RaycastTarget": False}]}]},
             press("Retry", "Loader/Retry", centre((420, 130), (-230, -260)), GOLD, SCENE, "OnRetryButtonClicked",
                   "Retry", "PLAY_RETRY", active=False),
             press("Home", "Loader/Home", centre((420, 130), (230, -260)), GREY, SCENE, "OnHomeButtonClicked",
                   "Home", "PLAY_HOME", active=False),
         ]},
    ],
}, "The older play scene's layer over the board: the song panel's place and the loading panel.")

# ---- the continue popup ----
POP = "#ContinuePopUpControllerSyncOp3"
show = {"$type": "Animator", "Clips": [{"Name": "Show", "Length": 0.25, "Loop": False, "Tracks": [
    {"Path": "", "Property": "localScale", "Keys": [{"Time": 0, "Value": [0.8, 0.8]}, {"Time": 0.15, "Value": [1.05, 1.05]},
                                                     {"Time": 0.25, "Value": [1, 1]}]}]}],
        "States": [{"Name": "Idle"}, {"Name": "Show", "Clip": "Show"}], "DefaultState": "Show", "RealTime": True}


def diamond(name, path, price_name, active=True):
    return press(name, path, centre((640, 150), (0, 0)), SKY, POP, "ContinueGame", "CONTINUE", "PLAY_CONTINUE_DIAMONDS",
                 children=[text(price_name, rect((1, 0), (1, 1), (180, 0), (-100, 0)), "x 5", 48, bold=True)], active=active,
                 room=180)


def video(path):
    return press("Video", path, centre((640, 150), (0, 0)), GOLD, POP, "ShowVideoReward", "FREE CONTINUE (video)",
                 "PLAY_CONTINUE_VIDEO", size=46)


def no_thanks(path, pos):
    return press("NoThanks", path, centre((420, 100), pos), PANEL, POP, "FinishGame", "No thanks", "PLAY_NO_THANKS", size=42)


column = {"$type": "VerticalLayoutGroup", "Spacing": 30, "ChildAlignment": "UpperCenter", "ChildControlWidth": False,
          "ChildControlHeight": False, "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}
write("gameplay/older/continue_popup", {
    # the scene builder puts the countdown and the record rows in, then activates it
    "name": "ContinuePopupSyncOp3", "rect": fill(), "active": False,
    "components": [*canvas(), {"$type": "ContinuePopUpControllerSyncOp3",
                               "countdownParent": {"$ref": "Panel/Page1/Countdown#Transform"},
                               "recordParent": {"$ref": "Panel/Page1/Records#Transform"},
                               "option1": {"$ref": "Panel/Page1/Option1"}, "option2": {"$ref": "Panel/Page1/Option2"},
                               "lbSupportiveMessage": {"$ref": "Panel/Page1/Supportive#UILabel"},
                               "lbEncourageMessage": {"$ref": "Panel/Page1/Encourage#UILabel"},
                               "lbPriceToContinue": {"$ref": "Panel/Page1/Option1/Diamond/Price#Text"},
                               "lbPriceToContinueOp2": {"$ref": "Panel/Page1/Option2/Diamond/Price#Text"},
                               "lbPriceRemind": {"$ref": "Panel/Page2/Choices/Diamond/Price#Text"},
                               "objPup1": {"$ref": "Panel/Page1"}, "objPup2": {"$ref": "Panel/Page2"},
                               "animationController": {"$ref": "Panel#Animator"}, "animationShow": "Show"}],
    "children": [
        {"name": "Background", "rect": fill(), "components": [{"$type": "Image", "Color": "#000000B3", "RaycastTarget": True}]},
        {"name": "Panel", "rect": centre((880, 1300), (0, 0)),
         "components": [{"$type": "Image", "Color": PANEL, "RaycastTarget": True}, show],
         "children": [
             {"name": "Page1", "rect": fill(), "children": [
                 text("Title", rect((0, 1), (1, 1), (0, 130), (0, -40), pivot=(0.5, 1)), "CONTINUE?", 80, bold=True,
                      key="PLAY_CONTINUE_TITLE"),
                 {"name": "Countdown", "rect": centre((300, 300), (0, 310))},
                 {"name": "Records", "rect": centre((360, 240), (0, 60))},
                 label("Encourage", centre((800, 120), (0, 40)), "", 46, active=False),
                 label("Supportive", centre((800, 120), (0, -80)), "", 46, active=False),
                 {"name": "Option1", "rect": centre((640, 330), (0, -300)), "components": [column],
                  "children": [video("Panel/Page1/Option1/Video"), diamond("Diamond", "Panel/Page1/Option1/Diamond", "Price")]},
                 {"name": "Option2", "rect": centre((640, 150), (0, -300)), "active": False,
                  "children": [diamond("Diamond", "Panel/Page1/Option2/Diamond", "Price")]},
                 no_thanks("Panel/Page1/NoThanks", (0, -560)),
             ]},
             {"name": "Page2", "rect": fill(), "active": False, "children": [
                 text("Question", centre((800, 300), (0, 250)), "Your play ends here. Continue?", 60, bold=True,
                      key="OLDER_CONTINUE_REMIND", wrap=True),
                 {"name": "Choices", "rect": centre((640, 330), (0, -120)), "components": [column],
                  "children": [video("Panel/Page2/Choices/Video"), diamond("Diamond", "Panel/Page2/Choices/Diamond", "Price")]},
                 no_thanks("Panel/Page2/NoThanks", (0, -440)),
             ]},
         ]},
    ],
}, "The older continue popup: countdown, message, the two sets of choices, and the reminder page.")
