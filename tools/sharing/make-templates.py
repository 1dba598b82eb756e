#!/usr/bin/env python3
"""Writes the sharing popups' templates: the shared-image popup (the share server's card, post and close) and the
one-message popup that shares and other screens end in (content/templates/social)."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, centre, fill, button, canvas, texts, images, writer

content = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates")
write = writer(content, "Written by tools/sharing/make-templates.py. Canvas units: 1080 x 1920.")

LIGHT, GOLD, PANEL, CARD, ACCENT, DARK, BLUE = "#F4F1E8", "#FFD866", "#272C52", "#1B1F3B", "#F2A541", "#141833", "#3D7BD9"
text = texts(LIGHT)
image = images(preserve_aspect=True)


def ref(path, comp=None):
    return {"$ref": path + ("#" + comp if comp else "")}


# ---- the shared-image popup: the card at the server's 600 x 315 shape, scaled to the panel ----
me = "#SharePopUp"
write("social/share_popup", {
    "name": "ShowImageShare", "rect": fill(),
    "components": [*canvas(), {"$type": "SharePopUp", "texture": ref("Panel/Card/Picture", "Image")}],
    "children": [
        image("Dim", fill(), "#000000B3", raycast=True),
        image("Panel", centre((980, 860), (0, 40)), PANEL, children=[
            text("Title", rect((0.5, 1), (0.5, 1), (900, 90), (0, -70)), "Share", 60, GOLD, "MiddleCenter", bold=True, key="BOARD_SHARE", upper=True),
            image("Card", rect((0.5, 1), (0.5, 1), (920, 484), (0, -382)), CARD, children=[
                image("Picture", fill(), "#FFFFFF"),
            ]),
            button("Share", "Panel/Share", rect((0, 0), (0, 0), (380, 130), (240, 100)), BLUE, me, "ShareFB",
                   [text("Label", fill(), "Share", 46, LIGHT, "MiddleCenter", bold=True, key="BOARD_SHARE", upper=True)]),
            button("Close", "Panel/Close", rect((1, 0), (1, 0), (380, 130), (-240, 100)), ACCENT, me, "ClosePopUpShare",
                   [text("Label", fill(), "Close", 46, DARK, "MiddleCenter", bold=True, key="997", upper=True)]),
        ]),
    ],
}, "The shared-image popup (ShowImageShare): the card the share server drew, SHARE (the social network's share dialog) and CLOSE.")

# ---- the one-message popup ----
me = "#MessageInviteFriends"
write("social/message_invite_friends", {
    "name": "MessageInviteFriends", "rect": fill(),
    "components": [*canvas(), {"$type": "MessageInviteFriends", "lbtitle": ref("Panel/Message", "TextBri")}],
    "children": [
        image("Dim", fill(), "#00000099", raycast=True),
        image("Panel", centre((880, 560), (0, 60)), PANEL, children=[
            text("Message", rect((0, 0), (1, 1), (-90, -250), (0, 70)), "", 46, LIGHT, "MiddleCenter", wrap=True),
            button("Ok", "Panel/Ok", rect((0.5, 0), (0.5, 0), (360, 130), (0, 110)), ACCENT, me, "Close",
                   [text("Label", fill(), "OK", 48, DARK, "MiddleCenter", bold=True, key="254", upper=True)]),
        ]),
    ],
}, "The one-message popup (MessageInviteFriends): a text and OK, whose action closes it.")
