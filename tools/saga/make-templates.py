#!/usr/bin/env python3
"""Writes the saga event's screens: the built-in ones (content/templates/saga: the map scene, the result, the
reward popup, the revive popup, the goal popup) and the sources of its bundles (content/bundle_sources/eventsaga_*:
the map root with its node and gift, the character, the ticket popup, the message box, the promotion's popup, card
and chest, and the two hub buttons), which tools/make-themes.sh builds into content/bundles/main."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, centre, fill, on_click, on_clicks, canvas, texts, images, column, save

here = os.path.dirname(os.path.abspath(__file__))
content = os.path.join(here, "..", "..", "content")
templates = os.path.join(content, "templates", "saga")
sources = os.path.join(content, "bundle_sources")
SIGNATURE = "Written by tools/saga/make-templates.py. Canvas units: 1080 x 1920."

ART = "templates/saga/art/"
FX = "templates/gameplay/effects/art/"
NAVY, PANEL, DEEP, ACCENT, GOLD, LIGHT, DIM, GREEN, RED, TEAL, GREY = (
    "#141833", "#272C52", "#1B1F3B", "#F2A541", "#FFD866", "#F4F1E8", "#A9A7C4", "#3DDC97", "#E0457B", "#5EE1F5", "#5A5F86")
text = texts(LIGHT, "MiddleCenter")
image = images("", preserve_aspect=True)


def write_template(name, doc, comment):
    save(os.path.join(templates, name + ".template.json"), doc, "// " + comment + "\n// " + SIGNATURE + "\n")


def write_source(bundle, asset, doc, comment):
    """A template of a bundle: content/bundle_sources/<bundle with "_" for "/">/<asset>.template.json (plain JSON, as
    bundles carry it: what it is, is said here)."""
    _ = comment
    folder = os.path.join(sources, bundle.replace("/", "_"))
    save(os.path.join(folder, asset + ".template.json"), doc, "")


def art(sprite):
    """A saga picture by its name, or any content path as it is."""
    return ART + sprite + ".png" if sprite and "/" not in sprite else sprite


def img(name, r, colour, sprite=None, raycast=False, children=None, extra=None, active=True, sliced=False):
    return image(name, r, colour, sprite=art(sprite), raycast=raycast,
                 children=children, extra=extra, active=active, sliced=sliced)


def press(name, path, r, colour, target, method, label, size=44, key=None, upper=False, sprite=None, children=()):
    """A pressable block with a centred label; path is its place from the template's root."""
    o = {"name": name, "rect": r, "components": [{"$type": "Image", "Color": colour, "RaycastTarget": True}, on_click(path, target, method)],
         "children": [text("Label", fill(), label, size, bold=True, key=key, upper=upper)] + list(children)}
    if sprite:
        o["components"][0]["Sprite"] = art(sprite)
        o["components"][0]["PreserveAspect"] = True
    return o


def ref(path):
    return {"$ref": path}


def switch(states, default=None):
    """A visual-state switcher: states as (name, [paths shown], {path: colour}, {path: sprite})."""
    out = []
    for s in states:
        name, active = s[0], s[1]
        colours = s[2] if len(s) > 2 else {}
        sprites = s[3] if len(s) > 3 else {}
        st = {"Name": name, "Active": [ref(p) for p in active]}
        if colours: st["Colors"] = [{"Target": ref(p), "Color": c} for p, c in colours.items()]
        if sprites: st["Sprites"] = [{"Target": ref(p), "Sprite": sp} for p, sp in sprites.items()]
        out.append(st)
    sw = {"$type": "StateSwitcher", "States": out}
    if default is not None: sw["DefaultState"] = default
    return sw


def animator(default, clips):
    """An animator whose states are its clips, by name."""
    return {"$type": "Animator", "DefaultState": default, "RealTime": True,
            "States": [{"Name": c["Name"], "Clip": c["Name"]} for c in clips], "Clips": clips}


def clip(name, length, tracks, loop=False):
    return {"Name": name, "Length": length, "Loop": loop,
            "Tracks": [{"Path": p, "Property": prop, "Keys": [{"Time": t, "Value": v} for t, v in keys]} for p, prop, keys in tracks]}


def rgba(hex_colour, a=1.0):
    h = hex_colour.lstrip("#")
    return [int(h[i:i + 2], 16) / 255 for i in (0, 2, 4)] + [a]


def ticket_slot(name, path, r):
    """A ticket slot whose animator lights it, puts it out, or keeps it dark."""
    return {"name": name, "rect": r,
            "components": [animator("anim_ticket_deactive_normal", [
                clip("anim_ticket_active", 0.25, [("Icon", "color", [(0, rgba(GOLD)), (0.25, rgba(GOLD))]), ("Icon", "localScale", [(0, [1, 1, 1]), (0.25, [1, 1, 1])])]),
                clip("anim_ticket_deactive", 0.6, [("Icon", "color", [(0, rgba(GOLD)), (0.6, rgba(GREY, 0.6))]),
                                                   ("Icon", "localScale", [(0, [1, 1, 1]), (0.2, [1.25, 1.25, 1]), (0.6, [1, 1, 1])])]),
                clip("anim_ticket_deactive_normal", 0.1, [("Icon", "color", [(0, rgba(GREY, 0.6)), (0.1, rgba(GREY, 0.6))])]),
            ])],
            "children": [img("Icon", fill(), GOLD, "ticket")]}


# ---- the reward item views: one per item type, a picture and its amount ----
ITEM_KINDS = [("Diamond", "diamond", TEAL), ("Coin", FX + "coin.png", GOLD), ("Gacha_Key", "key", ACCENT), ("Life", "heart", RED),
              ("Life_Unlimit", "heart", GOLD), ("Exp", FX + "star_on.png", GOLD), ("Unlock_SongPack", "chest", ACCENT), ("Remove_Ads", "ticket", GREEN)]


def item_views(base, size=150, font=34):
    """The item views under base (a path from the root) and the ItemView references to them."""
    views, refs = [], []
    for kind, sprite, colour in ITEM_KINDS:
        path = base + "/" + kind
        views.append({"name": kind, "rect": rect((0, 0.5), (0, 0.5), (size, size + 50)), "active": False,
                      "components": [{"$type": "ItemView", "type": kind, "view": ref(path + "/Icon#Image"), "txtDescription": ref(path + "/Value#TextBri")}],
                      "children": [img("Icon", rect((0.5, 1), (0.5, 1), (size - 30, size - 30), (0, -(size - 30) / 2)), colour, sprite),
                                   text("Value", rect((0, 0), (1, 0), (60, 56), (0, 28)), "", font, LIGHT, bold=True, fit=True)]})
        refs.append(ref(path + "#ItemView"))
    return views, refs


def row(spacing):
    return {"$type": "HorizontalLayoutGroup", "Spacing": spacing, "ChildAlignment": "MiddleCenter", "ChildControlWidth": False,
            "ChildControlHeight": False, "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}


def layout_switch(parent, widths, pos=(0, 0), h=230):
    """The reward layout by item count: a backing plate under parent as wide as the row needs (state i for i + 1
    items), and the plates themselves."""
    return switch([(str(i), [parent + "/Plate" + str(i)]) for i in range(len(widths))]), \
        [img("Plate" + str(i), centre((w, h), pos), "#00000055", active=False) for i, w in enumerate(widths)]


# ================================================================ built-in screens

# ---- the goal of the node being played, over the board while the play is set up; it takes no presses ----
write_template("info_event_saga", {
    "name": "InfoEventSagaPopup", "rect": fill(),
    "components": [*canvas(), {"$type": "InfoEventSagaPopup", "txtTitle": ref("Panel/Title#TextBri"), "txtNoti": ref("Panel/Goal#TextBri"),
                               "imgStar": ref("Panel/Star"), "effectObj": ref("Panel/Glow")}],
    "children": [
        img("Panel", rect((0.5, 0.7), (0.5, 0.7), (900, 320)), "#1B1F3BE6", children=[
            img("Glow", rect((0, 0.5), (0, 0.5), (200, 200), (120, 0)), GOLD, "node_ring"),
            img("Star", rect((0, 0.5), (0, 0.5), (130, 130), (120, 0)), "#FFFFFF", FX + "star_on.png", active=False),
            img("Mark", rect((0, 0.5), (0, 0.5), (120, 120), (120, 0)), ACCENT, "node"),
            text("Title", rect((0, 1), (1, 1), (-260, 110), (110, -80)), "", 62, GOLD, bold=True),
            text("Goal", rect((0, 0), (1, 0), (-260, 130), (110, 100)), "", 46, LIGHT, wrap=True, fit=True),
        ]),
    ],
}, "The node's goal over the board while the play is set up: the stage and what to reach. No press is taken.")

# ---- the result of a saga play ----
R = "SagaResultUI"
strip_nodes = "Strip/Nodes"
result_views = {
    "$type": "SagaResultUI",
    "txtProgress": ref("Progress#TextBri"), "txtLevel": ref("Level#TextBri"), "txtSongName": ref("Song#TextBri"),
    "txtResultState": ref("Result/Text#TextBri"), "vsResultState": ref("Result#StateSwitcher"),
    "vsBtnResultState": ref("Buttons#StateSwitcher"), "imgProgress": ref("Strip/Bar/Fill#Image"), "mascot": ref("Mascot#Animator"),
    "nodesProgressView": [ref("Strip/Templates/NodeMarker#StateSwitcher")], "nodesGiftView": [ref("Strip/Templates/Gift#Gift")],
    "progressContainner": ref("Strip/Nodes#RectTransform"), "progressGift": ref("Strip/Gifts#RectTransform"),
    "tickets": [ref("Tickets/Ticket" + str(i) + "#Animator") for i in (1, 2, 3)],
}
gift_states = [(str(i), [], {"Strip/Templates/Gift/Box": c}) for i, c in enumerate([ACCENT, TEAL, RED, GREEN, GOLD])]
write_template("saga_result", {
    "name": R, "rect": fill(),
    "components": [*canvas(), result_views],
    "children": [
        img("Background", fill(), NAVY, raycast=True),
        text("Level", rect((0, 1), (1, 1), (-80, 120), (0, -150)), "", 76, GOLD, bold=True),
        text("Song", rect((0, 1), (1, 1), (-80, 80), (0, -250)), "", 46, DIM),
        {"name": "Mascot", "rect": centre((260, 340), (0, 470)),
         "components": [animator("happy", [
             clip("happy", 0.8, [("Body", "localScale", [(0, [1, 1, 1]), (0.4, [1.08, 1.12, 1]), (0.8, [1, 1, 1])]), ("Body", "color", [(0, rgba(GREEN)), (0.8, rgba(GREEN))])], loop=True),
             clip("sad", 0.8, [("Body", "localScale", [(0, [1, 1, 1]), (0.8, [1, 0.92, 1])]), ("Body", "color", [(0, rgba("#8C93C8")), (0.8, rgba("#8C93C8"))])]),
         ])],
         "children": [img("Body", fill(), GREEN, "character")]},
        {"name": "Result", "rect": centre((900, 140), (0, 220)),
         "components": [switch([("0", ["Result/Lost"]), ("1", ["Result/Won"])])],
         "children": [img("Lost", fill(), RED, active=False), img("Won", fill(), GREEN, active=False),
                      text("Text", fill(), "", 68, "#141833", bold=True)]},
        text("Progress", centre((900, 80), (0, 100)), "", 42, LIGHT),
        {"name": "Tickets", "rect": centre((520, 110), (0, -20)), "components": [row(40)],
         "children": [ticket_slot("Ticket" + str(i), "Tickets/Ticket" + str(i), rect((0.5, 0.5), (0.5, 0.5), (140, 94))) for i in (1, 2, 3)]},
        {"name": "Strip", "rect": centre((920, 200), (0, -260)),
         "children": [
             {"name": "Bar", "rect": rect((0, 0.5), (1, 0.5), (0, 26)), "children": [
                 img("Back", fill(), PANEL),
                 img("Fill", rect((0, 0), (0, 1), (0, 0), pivot=(0, 0.5)), ACCENT)]},
             {"name": "Nodes", "rect": rect((0, 0.5), (1, 0.5), (0, 90)), "components": [{**row(0), "ChildForceExpandWidth": True}]},
             {"name": "Gifts", "rect": rect((0, 0.5), (1, 0.5), (0, 70), (0, 90))},
             {"name": "Templates", "rect": fill(), "children": [
                 {"name": "NodeMarker", "rect": rect((0.5, 0.5), (0.5, 0.5), (76, 76)), "active": False,
                  "components": [switch([("0", [], {"Strip/Templates/NodeMarker/Disc": GREY}), ("1", [], {"Strip/Templates/NodeMarker/Disc": ACCENT})])],
                  "children": [img("Disc", fill(), GREY, "node"), text("Number", fill(), "", 34, "#141833", bold=True)]},
                 {"name": "Gift", "rect": rect((0.5, 0.5), (0.5, 0.5), (64, 64)), "active": False,
                  "components": [{"$type": "Gift", "GiftVS": ref("Strip/Templates/Gift#StateSwitcher")}, switch(gift_states)],
                  "children": [img("Box", fill(), ACCENT, "gift")]},
             ]},
         ]},
        {"name": "Buttons", "rect": rect((0, 0), (1, 0), (0, 520), (0, 260)),
         "components": [switch([("0", ["Buttons/Retry"]), ("1", ["Buttons/Next"]), ("2", [])])],
         "children": [
             press("Retry", "Buttons/Retry", centre((620, 150), (0, 110)), ACCENT, "#" + R, "OnRetry_Click", "Retry", 56, key="970", upper=True),
             press("Next", "Buttons/Next", centre((620, 150), (0, 110)), GREEN, "#" + R, "OnNextNode_Click", "Next stage", 56, key="SAGA_NEXT", upper=True),
             press("Map", "Buttons/Map", centre((460, 120), (0, -80)), PANEL, "#" + R, "OnBackToMap_Click", "Map", 48, key="SAGA_MAP", upper=True),
         ]},
        press("FreeDiamonds", "FreeDiamonds", rect((1, 1), (1, 1), (300, 100), (-170, -340)), "#2F6FD6", "#" + R, "GetFreeDiamond", "Free diamonds", 34, key="SAGA_FREE_DIAMONDS"),
    ],
}, "The result of a saga play: the stage, its song, won or lost with the point reached, the tickets, the strip of stages with the gifts left, and next / retry / map.")

# ---- the reward of a node won for the first time ----
P = "EvenSagaRewardPopup"
views, view_refs = item_views("Panel/Items")
vs, plates = layout_switch("Panel", [360, 540, 720, 900], (0, -60))
write_template("saga_reward_popup", {
    "name": P, "rect": fill(),
    "components": [*canvas(), {"$type": P, "Items": view_refs, "Content": ref("Panel/Items#RectTransform"), "visualState": ref("Panel/Items#StateSwitcher")}],
    "children": [
        img("Dim", fill(), "#000000B3", raycast=True),
        img("Panel", centre((940, 820)), DEEP, children=[
            img("Header", rect((0, 1), (1, 1), (0, 150), (0, -75)), ACCENT),
            text("Title", rect((0, 1), (1, 1), (-40, 150), (0, -75)), "Stage reward", 60, "#141833", bold=True, key="SAGA_REWARD_TITLE", upper=True),
            img("Gift", centre((200, 200), (0, 180)), GOLD, "gift"),
            *plates,
            {"name": "Items", "rect": centre((900, 240), (0, -60)), "components": [row(40), vs], "children": views},
            press("Claim", "Panel/Claim", rect((0.5, 0), (0.5, 0), (460, 130), (0, 120)), GREEN, "#" + P, "ClaimRewardSaga", "Claim", 52, key="474", upper=True),
        ]),
    ],
}, "The reward of a stage won for the first time: its items, granted as the popup opens; CLAIM closes it.")

# ---- the revive popup of a saga play ----
V = "SagaRevivePopup"
write_template("saga_revive", {
    "name": V, "rect": fill(),
    "components": [*canvas(), {
        "$type": V, "mascot": ref("Panel/Mascot#Animator"), "AB_fillAmount": ref("Panel/Circle/Ring#Image"), "AB_flare": ref("Panel/Circle/Ring/FlarePivot"),
        "txtReasonLose": ref("Panel/Reason#TextBri"), "diamondText": ref("Panel/Buttons/Diamond/Price#TextBri"),
        "continueVState": ref("Panel/Buttons#StateSwitcher"), "rewardedState": "rewarded", "diamondState": "diamond",
        "reviveVState": ref("Panel/Tickets#StateSwitcher"),
        "tickets": [ref("Panel/Tickets/Row/Ticket" + str(i) + "#Animator") for i in (1, 2, 3)]}],
    "children": [
        {"name": "Background", "rect": fill(), "components": [{"$type": "Image", "Color": "#000000B3", "RaycastTarget": True}, on_click("Background", "#" + V, "BackgroundTap")]},
        img("Panel", centre((900, 1280), (0, 30)), DEEP, raycast=True, children=[
            text("Title", rect((0, 1), (1, 1), (-40, 130), (0, -90)), "Keep going?", 72, GOLD, bold=True, key="SAGA_REVIVE_TITLE"),
            {"name": "Mascot", "rect": rect((0, 1), (0, 1), (170, 220), (140, -270)),
             "components": [animator("sad", [clip("sad", 1.2, [("Body", "localScale", [(0, [1, 1, 1]), (0.6, [1, 0.94, 1]), (1.2, [1, 1, 1])])], loop=True)])],
             "children": [img("Body", fill(), "#8C93C8", "character")]},
            text("Reason", rect((0, 1), (1, 1), (-300, 140), (110, -270)), "", 44, LIGHT, wrap=True, fit=True),
            {"name": "Circle", "rect": centre((340, 340), (0, 120)), "children": [
                img("Back", fill(), "#0B0E22", "node"),
                {"name": "Ring", "rect": rect((0, 0), (1, 1), (-24, -24)),
                 "components": [{"$type": "Image", "Color": ACCENT, "Sprite": ART + "node.png", "Type": "Filled", "FillMethod": "Radial360", "FillOrigin": 2, "FillClockwise": True, "RaycastTarget": False}],
                 "children": [{"name": "FlarePivot", "rect": centre((0, 0)), "children": [img("Flare", centre((46, 46), (0, 140)), "#FFFFFF", "path_dot")]}]},
                img("Hole", rect((0, 0), (1, 1), (-96, -96)), DEEP, "node"),
                img("Icon", centre((150, 100)), GOLD, "ticket"),
            ]},
            {"name": "Tickets", "rect": centre((700, 150), (0, -140)),
             "components": [switch([("0", ["Panel/Tickets/First"]), ("1", ["Panel/Tickets/Second"]), ("2", ["Panel/Tickets/Last"])])],
             "children": [
                 {"name": "Row", "rect": rect((0, 1), (1, 1), (0, 100), (0, -50)), "components": [row(40)],
                  "children": [ticket_slot("Ticket" + str(i), "", rect((0.5, 0.5), (0.5, 0.5), (120, 80))) for i in (1, 2, 3)]},
                 img("First", rect((0, 0), (1, 0), (-200, 8), (0, 10)), ACCENT, active=False),
                 img("Second", rect((0, 0), (1, 0), (-200, 8), (0, 10)), GOLD, active=False),
                 img("Last", rect((0, 0), (1, 0), (-200, 8), (0, 10)), RED, active=False),
             ]},
            {"name": "Buttons", "rect": rect((0.5, 0), (0.5, 0), (760, 380), (0, 230)),
             "components": [switch([("rewarded", ["Panel/Buttons/Video/Glow"]), ("diamond", ["Panel/Buttons/Diamond/Glow"])])],
             "children": [
                 press("Video", "Panel/Buttons/Video", rect((0, 0.5), (1, 1), (0, -20), (0, -10)), "#2E9E5B", "#" + V, "ShowVideoReward", "Watch a video", 50, key="SAGA_VIDEO",
                       children=[img("Glow", rect((0, 0), (0, 1), (16, 0), pivot=(0, 0.5)), GOLD, active=False)]),
                 {"name": "Diamond", "rect": rect((0, 0), (1, 0.5), (0, -20), (0, 10)),
                  "components": [{"$type": "Image", "Color": "#2F6FD6", "RaycastTarget": True}, on_click("Panel/Buttons/Diamond", "#" + V, "ContinueGame")],
                  "children": [img("Glow", rect((0, 0), (0, 1), (16, 0), pivot=(0, 0.5)), GOLD, active=False),
                               img("Icon", rect((0, 0.5), (0, 0.5), (70, 70), (110, 0)), TEAL, "diamond"),
                               text("Label", rect((0, 0), (1, 1), (-40, 0), (-40, 0)), "Continue", 50, LIGHT, bold=True, key="SAGA_CONTINUE"),
                               text("Price", rect((1, 0), (1, 1), (200, 0), (-120, 0)), "x10", 54, TEAL, "MiddleRight", bold=True)]},
             ]},
        ]),
    ],
}, "The revive popup of a saga play: why it was lost, the countdown ring, the tickets about to go, and continue by video or diamonds; a tap beside the panel takes time off.")

# ---- the map scene: the header and the loading overlay; the map and its parts come in bundles ----
M = "EventSagaMap"
write_template("event_map", {
    "name": M, "rect": fill(),
    "components": [*canvas(), {
        "$type": "EventMapController", "MapParent": ref("MapHolder#RectTransform"), "LoadingCanvas": ref("Loading#CanvasGroup"),
        "LoadingVS": ref("Loading#StateSwitcher"), "ProgressText": ref("Loading/Progress/Percent#TextBri"), "ErrorText": ref("Loading/Error/Text#TextBri"),
        "RootObjectABName": "eventsaga/map|event_map", "CharacterABName": "eventsaga/character|character",
        "listPopupAB": ["eventsaga/scenes/saga_messagebox", "eventsaga/scenes/saga_event_pass"]}],
    "children": [
        img("Background", fill(), NAVY, raycast=True),
        {"name": "MapHolder", "rect": fill()},
        img("Header", rect((0, 1), (1, 1), (0, 210), (0, -105)), "#141833E6", raycast=True,
            extra=[{"$type": "EventMapUI", "DiamondText": ref("Header/Diamond/Value#TextBri"),
                    "TicketsVS": [ref("Header/Tickets/Slot" + str(i) + "#StateSwitcher") for i in (1, 2, 3)]}],
            children=[
                text("Title", rect((0, 1), (1, 1), (0, 60), (0, -40)), "Music journey", 40, GOLD, bold=True, key="741", upper=True),
                {"name": "Diamond", "rect": rect((0, 0), (0, 0), (300, 100), (180, 70)),
                 "components": [{"$type": "Image", "Color": PANEL, "RaycastTarget": True}, on_click("Header/Diamond", "Header#EventMapUI", "OnDiamondClicked")],
                 "children": [img("Icon", rect((0, 0.5), (0, 0.5), (64, 64), (50, 0)), TEAL, "diamond"),
                              text("Value", rect((0, 0), (1, 1), (-100, 0), (30, 0)), "0", 44, LIGHT, bold=True)]},
                {"name": "Tickets", "rect": rect((0.5, 0), (0.5, 0), (330, 100), (-20, 70)),
                 "components": [{"$type": "Image", "Color": PANEL, "RaycastTarget": True}, on_click("Header/Tickets", "Header#EventMapUI", "OnTicketClicked"), row(12)],
                 "children": [{"name": "Slot" + str(i), "rect": rect((0.5, 0.5), (0.5, 0.5), (96, 64)),
                               "components": [switch([("0", [], {"Header/Tickets/Slot%d/Icon" % i: "#5A5F8699"}), ("1", [], {"Header/Tickets/Slot%d/Icon" % i: GOLD})])],
                               "children": [img("Icon", fill(), GOLD, "ticket")]} for i in (1, 2, 3)]},
                press("Rule", "Header/Rule", rect((1, 0), (1, 0), (100, 100), (-70, 70)), PANEL, "Header#EventMapUI", "OnRuleClicked", "?", 60),
                {"name": "Timer", "rect": rect((1, 0), (1, 0), (200, 80), (-250, 70)),
                 "components": [{"$type": "EventSagaTimer", "TimeText": ref("Header/Timer/Time#TextBri")}],
                 "children": [text("Label", rect((0, 0.5), (1, 1), (0, 0)), "Ends in", 24, DIM, key="SAGA_TIME_LEFT"),
                              text("Time", rect((0, 0), (1, 0.5), (0, 0)), "", 30, LIGHT, bold=True)]},
            ]),
        {"name": "Loading", "rect": fill(),
         "components": [{"$type": "CanvasGroup"}, {"$type": "Image", "Color": NAVY, "RaycastTarget": True},
                        switch([("0", ["Loading/Progress"]), ("1", ["Loading/Error"])])],
         "children": [
             {"name": "Progress", "rect": fill(), "children": [
                 img("Mark", centre((220, 220), (0, 160)), ACCENT, "node_ring"),
                 text("Percent", centre((600, 140), (0, 160)), "0%", 72, GOLD, bold=True),
                 text("Label", centre((800, 80), (0, -20)), "Loading the journey", 40, DIM, key="SAGA_LOADING")]},
             {"name": "Error", "rect": fill(), "active": False, "children": [
                 text("Text", centre((880, 200), (0, 200)), "", 48, LIGHT, wrap=True),
                 press("Retry", "Loading/Error/Retry", centre((520, 140), (0, -20)), ACCENT, "#EventMapController", "RetryBtnClicked", "Retry", 52, key="970", upper=True),
                 press("Menu", "Loading/Error/Menu", centre((520, 120), (0, -200)), PANEL, "#EventMapController", "MenuBtnClicked", "Menu", 46, key="SAGA_MENU", upper=True)]},
         ]},
    ],
}, "The saga map's own scene: the header (diamonds, tickets, rules, time left) over the place of the map, and the loading overlay with its percentage, or \"140\" with Retry and Menu.")

# ================================================================ bundles

# ---- the map root: a tall picture scrolled upward, eight node places along a winding path, a reward bubble per node ----
MAP_H = 3400
NODE_XY = [(-230, -1380), (210, -1060), (-190, -720), (240, -380), (-220, -30), (200, 320), (-160, 690), (60, 1160)]
PREVIOUS_LAST = (-60, 930)
BANDS = ["#17314A", "#1C3D57", "#234B63", "#2C5A6E", "#3A6877", "#4D747C", "#667F7E", "#80897D"]
content_path = "Scroll/Viewport/Content"


def bubble(i):
    """The reward preview of node i + 1, beside its node."""
    x, y = NODE_XY[i]
    path = content_path + "/Bubble" + str(i + 1)
    bx = -x * 0.4
    views, refs = item_views(path + "/Items", 110, 28)
    vs, plates = layout_switch(path, [260, 390, 520, 640], (0, -30), 190)
    return {"name": "Bubble" + str(i + 1), "rect": rect((0.5, 0.5), (0.5, 0.5), (640, 300), (x + bx, y + 270)), "active": False,
            "components": [{"$type": "Image", "Color": "#141833F0", "RaycastTarget": True},
                           {"$type": "EvenSagaInfoRewardPopup", "Items": refs, "Content": ref(path + "/Items#RectTransform"), "visualState": ref(path + "/Items#StateSwitcher")},
                           on_click(path, path + "#EvenSagaInfoRewardPopup", "ClaimRewardSaga")],
            "children": [text("Title", rect((0, 1), (1, 1), (0, 60), (0, -36)), "Stage reward", 32, GOLD, bold=True, key="SAGA_REWARD_TITLE"),
                         *plates,
                         {"name": "Items", "rect": rect((0.5, 0), (0.5, 0), (600, 200), (0, 120)), "components": [row(20), vs], "children": views}]}


def path_dots():
    dots = []
    for i in range(len(NODE_XY) - 1):
        (x0, y0), (x1, y1) = NODE_XY[i], NODE_XY[i + 1]
        for k in range(1, 5):
            t = k / 5
            dots.append(img("Dot%d_%d" % (i + 1, k), rect((0.5, 0.5), (0.5, 0.5), (26, 26), (x0 + (x1 - x0) * t, y0 + (y1 - y0) * t)), "#FFFFFF66", "path_dot"))
    return dots


band_h = MAP_H / len(BANDS)
write_source("eventsaga/map", "event_map", {
    "name": "EventMap", "rect": fill(),
    "components": [{"$type": "EventMap", "MapScrollRect": ref("Scroll#ScrollView"), "PreviousLastNode": ref(content_path + "/PreviousLast"),
                    "NodePositions": [ref(content_path + "/Node" + str(i + 1)) for i in range(len(NODE_XY))],
                    "evenSagaInfoRewardPopups": [ref(content_path + "/Bubble" + str(i + 1) + "#EvenSagaInfoRewardPopup") for i in range(len(NODE_XY))],
                    "nodeTemplateAB": "eventsaga/map|level_node", "giftTemplateAB": "eventsaga/map|gift", "offset": 0.5}],
    "children": [
        {"name": "Scroll", "rect": rect((0, 0), (1, 1), (0, -210), (0, -105)),
         "components": [{"$type": "ScrollView", "Content": ref(content_path + "#RectTransform"), "Viewport": ref("Scroll/Viewport#RectTransform"),
                         "Vertical": True, "Horizontal": False, "MovementType": "Clamped", "DecelerationRate": 0.135}],
         "children": [{"name": "Viewport", "rect": fill(), "components": [{"$type": "Image", "Color": "#0E1A2B", "RaycastTarget": True}, {"$type": "Mask", "ShowMaskGraphic": True}],
                       "children": [{"name": "Content", "rect": rect((0, 1), (1, 1), (0, MAP_H), pivot=(0.5, 1)),
                                     "children": [img("Band" + str(i), rect((0, 0), (1, 0), (0, band_h), (0, band_h * (i + 0.5))), c) for i, c in enumerate(BANDS)]
                                     + path_dots()
                                     + [{"name": "Node" + str(i + 1), "rect": rect((0.5, 0.5), (0.5, 0.5), (0, 0), xy)} for i, xy in enumerate(NODE_XY)]
                                     + [{"name": "PreviousLast", "rect": rect((0.5, 0.5), (0.5, 0.5), (0, 0), PREVIOUS_LAST)}]
                                     + [bubble(i) for i in range(len(NODE_XY))]}]}]},
        press("Menu", "Menu", rect((0, 0), (0, 0), (220, 110), (140, 90)), PANEL, "#EventMap", "ChangeToMainMenu", "Menu", 44, key="SAGA_MENU", upper=True),
    ],
}, "The saga map: a tall scrolled picture with eight stage places along a winding path, a reward bubble per stage, and the map's Menu.")

N = "LevelNode"
node_looks = [
    ("Unavailable", ["Lock"], {"Disc": "#5A5F86", "Number": "#A9A7C4"}),
    ("Available", ["Ring"], {"Disc": ACCENT, "Number": "#141833"}),
    ("Completed", ["Check"], {"Disc": GREEN, "Number": "#141833"}),
    ("Big", ["Crown", "Ring"], {"Disc": GOLD, "Number": "#141833"}),
]
write_source("eventsaga/map", "level_node", {
    "name": N, "rect": rect((0.5, 0.5), (0.5, 0.5), (190, 190)),
    "components": [{"$type": "Image", "Color": "#00000000", "RaycastTarget": True}, on_click("", "#" + N, "OnSelect"),
                   {"$type": N, "NodeVS": ref("#StateSwitcher"), "txtLevel": ref("Number#TextBri")}, switch(node_looks)],
    "children": [img("Ring", rect((0, 0), (1, 1), (40, 40)), GOLD, "node_ring", active=False),
                 img("Disc", fill(), "#5A5F86", "node"),
                 text("Number", fill(), "", 72, "#A9A7C4", bold=True),
                 img("Lock", rect((1, 0), (1, 0), (54, 54), (-30, 30)), "#141833CC", "node", active=False),
                 img("Check", rect((1, 0), (1, 0), (64, 64), (-28, 28)), "#FFFFFF", FX + "star_on.png", active=False),
                 img("Crown", rect((0.5, 1), (0.5, 1), (120, 90), (0, 30)), GOLD, FX + "crown_on.png", active=False)],
}, "One stage of the map: its number and its look (not reached, to play, won, the last one); a press is the stage's tap.")

map_gift_states = [(str(i), [], {"Spot0/Box": c, "Spot1/Box": c, "Spot2/Box": c}) for i, c in enumerate([ACCENT, TEAL, RED, GREEN, GOLD])]
write_source("eventsaga/map", "gift", {
    "name": "Gift", "rect": rect((0.5, 0.5), (0.5, 0.5), (110, 110)),
    "components": [{"$type": "Gift", "GiftVS": ref("#StateSwitcher[0]"), "PositionVS": ref("#StateSwitcher[1]")},
                   switch(map_gift_states), switch([("0", ["Spot0"]), ("1", ["Spot1"]), ("2", ["Spot2"])])],
    "children": [{"name": "Spot" + str(i), "rect": rect((0.5, 0.5), (0.5, 0.5), (96, 96), xy), "active": i == 0,
                  "children": [img("Box", fill(), ACCENT, "gift")]} for i, xy in enumerate([(110, 70), (150, 20), (-150, 20)])],
}, "A gift marker: its picture by the reward's id, placed beside the stage, and moved aside when the character stands there too.")

write_source("eventsaga/character", "character", {
    "name": "Character", "rect": rect((0.5, 0.5), (0.5, 0.5), (130, 170)),
    "components": [{"$type": "Character", "CharacterVS": ref("#StateSwitcher[0]"), "PositionVS": ref("#StateSwitcher[1]")},
                   switch([("0", [], {}, {"Centre/Body": ART + "character.png", "Aside/Body": ART + "character.png"}),
                           ("1", [], {}, {"Centre/Body": ART + "character_left.png", "Aside/Body": ART + "character_left.png"})]),
                   switch([("0", ["Centre"]), ("1", ["Aside"])])],
    "children": [{"name": "Centre", "rect": rect((0.5, 0.5), (0.5, 0.5), (130, 170), (0, 150)), "children": [img("Body", fill(), "#FFE7C2", "character")]},
                 {"name": "Aside", "rect": rect((0.5, 0.5), (0.5, 0.5), (130, 170), (-40, 150)), "active": False, "children": [img("Body", fill(), "#FFE7C2", "character")]}],
}, "The player's character on the map: facing by the stage's number, stepping aside when a gift stands on its stage.")

# ---- the saga's popup scenes ----
T = "SagaEventPass"
write_source("eventsaga/scenes/saga_event_pass", "saga_event_pass", {
    "name": T, "rect": fill(),
    "components": [*canvas(), {"$type": T, "txtTimeCountDown": ref("Panel/Countdown#TextBri"), "txtDiamondPrice": ref("Panel/Buy/Price#TextBri"),
                               "eventPass": ref("Panel#StateSwitcher")}],
    "children": [
        img("Dim", fill(), "#000000B3", raycast=True),
        img("Panel", centre((900, 900)), DEEP, raycast=True, extra=[switch([("0", ["Panel/Tickets"])])], children=[
            text("Title", rect((0, 1), (1, 1), (-40, 130), (0, -90)), "Out of tickets", 64, GOLD, bold=True, key="733"),
            text("Message", rect((0, 1), (1, 1), (-100, 110), (0, -200)), "", 40, LIGHT, wrap=True, key="734"),
            {"name": "Tickets", "rect": centre((420, 110), (0, 90)), "components": [row(20)],
             "children": [img("Ticket" + str(i), rect((0.5, 0.5), (0.5, 0.5), (120, 80)), "#5A5F8699", "ticket") for i in (1, 2, 3)]},
            text("Next", centre((800, 60), (0, -20)), "Free tickets in", 32, DIM, key="SAGA_FREE_TICKETS_IN"),
            text("Countdown", centre((800, 90), (0, -90)), "", 58, LIGHT, bold=True),
            {"name": "Buy", "rect": rect((0.5, 0), (0.5, 0), (560, 140), (0, 140)),
             "components": [{"$type": "Image", "Color": "#2F6FD6", "RaycastTarget": True}, on_click("Panel/Buy", "#" + T, "BuyTrickets")],
             "children": [text("Label", rect((0, 0), (1, 1), (-220, 0), (-80, 0)), "Refill now", 46, LIGHT, bold=True, key="SAGA_REFILL_NOW"),
                          img("Icon", rect((1, 0.5), (1, 0.5), (64, 64), (-150, 0)), TEAL, "diamond"),
                          text("Price", rect((1, 0), (1, 1), (100, 0), (-60, 0)), "", 50, TEAL, "MiddleLeft", bold=True)]},
            press("Close", "Panel/Close", rect((1, 1), (1, 1), (100, 100), (-60, -60)), PANEL, "#" + T, "OnKeyBack", "X", 52),
        ]),
    ],
}, "The ticket popup: the time to the free refill and a refill now for diamonds.")

B = "SagaMessageBox"
write_source("eventsaga/scenes/saga_messagebox", "saga_messagebox", {
    "name": B, "rect": fill(),
    "components": [*canvas(), {"$type": B, "lblTitle": ref("Panel/Title#TextBri"), "lbMessage": ref("Panel/Message#TextBri")}],
    "children": [
        img("Dim", fill(), "#000000B3", raycast=True),
        img("Panel", centre((880, 640)), DEEP, raycast=True, children=[
            img("Header", rect((0, 1), (1, 1), (0, 140), (0, -70)), ACCENT),
            text("Title", rect((0, 1), (1, 1), (-40, 140), (0, -70)), "", 56, "#141833", bold=True),
            text("Message", centre((760, 240), (0, 10)), "", 42, LIGHT, wrap=True),
            press("Ok", "Panel/Ok", rect((0.5, 0), (0.5, 0), (400, 120), (0, 110)), GREEN, "#" + B, "OnOkClicked", "OK", 52, key="254"),
        ]),
    ],
}, "The saga's message box: a title, a text and OK.")

S = "SagaPromotePopup"
write_source("eventsaga/scenes/saga_promote_popup", "saga_promote_popup", {
    "name": S, "rect": fill(),
    "components": [*canvas(), {"$type": S}],
    "children": [
        img("Dim", fill(), "#000000B3", raycast=True),
        img("Panel", centre((920, 1200)), DEEP, raycast=True, children=[
            text("Title", rect((0, 1), (1, 1), (-40, 130), (0, -90)), "Music journey", 68, GOLD, bold=True, key="741", upper=True),
            {"name": "Card", "rect": centre((760, 360), (0, 230)),
             "components": [{"$type": "LoadChestBoxEventSaga", "link": "eventsaga/scenes/saga_promote_song_card|saga_promote_song_card", "cacheInMemory": True}]},
            {"name": "Chest", "rect": centre((260, 210), (0, -100)),
             "components": [{"$type": "LoadChestBoxEventSaga", "link": "eventsaga/scenes/saga_chest_box|saga_chest_box", "cacheInMemory": True, "useEffectChest": True}]},
            text("Text", centre((800, 130), (0, -280)), "", 38, LIGHT, wrap=True, key="SAGA_PROMOTE_TEXT"),
            press("Play", "Panel/Play", rect((0.5, 0), (0.5, 0), (520, 140), (0, 130)), GREEN, "#" + S, "OnPlayClick", "Play", 56, key="31", upper=True),
            press("Close", "Panel/Close", rect((1, 1), (1, 1), (100, 100), (-60, -60)), PANEL, "#" + S, "OnClose", "X", 52),
        ]),
    ],
}, "The saga's promotion popup: its song card and chest come in their own bundles; PLAY leads to the map.")

write_source("eventsaga/scenes/saga_promote_song_card", "saga_promote_song_card", {
    "name": "SongCard", "rect": fill(),
    "children": [img("Back", fill(), PANEL),
                 img("Band", rect((0, 0), (0.36, 1), (0, 0)), ACCENT),
                 img("Node", rect((0.18, 0.5), (0.18, 0.5), (180, 180)), GOLD, "node"),
                 text("Eight", rect((0.18, 0.5), (0.18, 0.5), (180, 180)), "8", 96, "#141833", bold=True),
                 text("Title", rect((0.36, 0.5), (1, 1), (-40, 0)), "Music journey", 48, GOLD, bold=True, key="741"),
                 img("Gift1", rect((0.36, 0), (0.36, 0), (90, 90), (90, 80)), TEAL, "gift"),
                 img("Gift2", rect((0.36, 0), (0.36, 0), (90, 90), (200, 80)), RED, "gift"),
                 img("Gift3", rect((0.36, 0), (0.36, 0), (90, 90), (310, 80)), GREEN, "gift")],
}, "The promotion's song card: eight stages and their gifts.")

write_source("eventsaga/scenes/saga_chest_box", "saga_chest_box", {
    "name": "ChestBox", "rect": fill(),
    "components": [{"$type": "ChestBox", "effectChest": ref("Glow")}],
    "children": [img("Glow", rect((0, 0), (1, 1), (80, 80)), "#FFD86688", "node", active=False),
                 img("Chest", fill(), ACCENT, "chest")],
}, "The promotion's chest, with a glow that may be on.")

# ---- the hub's saga buttons: one for the dated event, one for the players of the rotating list ----
def hub_button(bundle, colour, comment):
    asset = bundle.split("/")[-1]
    write_source(bundle, asset, {
        "name": "EventSagaButton", "rect": rect((0.5, 0.5), (0.5, 0.5), (220, 230)),
        "components": [{"$type": "Image", "Color": colour, "RaycastTarget": True},
                       on_click("", "#EventSagaDragButton", "OnButtonClicked"),
                       {"$type": "DragMe"},
                       {"$type": "EventSagaDragButton", "TimeText": ref("Time#TextBri"), "EventName": ref("Name#TextBri")}],
        "children": [img("Node", rect((0.5, 1), (0.5, 1), (120, 120), (0, -72)), GOLD, "node"),
                     img("Gift", rect((0.5, 1), (0.5, 1), (70, 70), (0, -72)), "#FFFFFF", "gift"),
                     text("Name", rect((0, 0), (1, 0), (-12, 50), (0, 78)), "", 26, LIGHT, bold=True, fit=True),
                     text("Time", rect((0, 0), (1, 0), (-12, 46), (0, 30)), "", 28, GOLD, bold=True)],
    }, comment)


hub_button("eventsaga/buttons/saga_button", "#4A1470", "The hub's saga button of the dated event: its title and time left; a press opens the map, a drag moves it.")
hub_button("eventsaga/buttons/saga_button_newflow", "#0E6B5C", "The hub's saga button of the rotating events: its title and time left; a press opens the map, a drag moves it.")
