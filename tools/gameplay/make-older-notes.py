#!/usr/bin/env python3
"""Writes the older board: the tiles' pictures (content/sprites/older/notes) and the board template
(content/templates/gameplay/older/board.template.json) with its camera, perfect line, start tile, pool, hold glow
and the plain tile templates. The themes' own tiles are written into their templates by make-older-themes.py."""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
import older_notes as n
from templatekit import writer

templates = os.path.join(n.root, "templates", "gameplay", "older")
write = writer(templates, "Written by tools/gameplay/make-older-notes.py. Older board units: one a pixel of 1080 x 1920.")

n.pictures()
ref = n.ref
board = {
    "$type": "InGameUIControllerSyncOp3",
    "noteCamera": ref("Camera#Camera"),
    "perfectRoot": ref("Camera/Perfect#Transform"),
    "startLine": ref("Camera/StartLine"),
    "startObj": ref("Board/NoteStart#NoteStartSyncOp3"),
    "lineRoot": ref("Board#Transform"),
    "poolRoot": ref("Pool#Transform"),
    "noteSimpleTemplate": ref("Templates/NoteSimple#NoteSimpleSyncOp3"),
    "noteMultiTemplate": ref("Templates/NoteMulti#NoteMultiSyncOp3"),
    "noteBonusTemplate": ref("Templates/NoteBonus#NoteBonus"),
    "noteDieTemplate": ref("Templates/NoteDie#NoteDie"),
    "touchEffectTemplate": ref("Board/TouchEffect#NoteTouchEffect"),
    "friendPoint": ref("#ProgessFriendPoint"),
}
friends = {"$type": "ProgessFriendPoint", "avatarDefault": n.SPRITES + "avatar.png", "meScore": n.SPRITES + "best.png"}
lanes = [n.obj("Divider%d" % i, [n.sr("lane.png", 1)], pos=(-544 + 272 * i, -960), scale=(100, 400)) for i in range(1, 4)]
doc = n.obj("OlderBoard", [board, friends], children=[
    n.obj("Camera", [{"$type": "Camera", "OrthographicSize": 960, "BackgroundColor": "#10122A"}], pos=(0, 0, -10),
          children=[n.obj("Lanes", children=lanes),
                    dict(n.obj("Background", [{"$type": "BoxCollider2D", "Size": [1088, 1920], "FollowRenderer": False}],
                               pos=(0, 0, 30)), layer=12),
                    n.obj("Perfect", pos=(0, -600, 10), children=[n.obj("Line", [n.sr("perfect.png", 5)], scale=(68, 2))]),
                    n.obj("StartLine", [n.sr("perfect.png", 5, colour="#FFD666AA")], pos=(0, -240, 10), scale=(68, 2))]),
    n.obj("Board", pos=(-544, 0), children=[
        n.at(n.start(), "Board/NoteStart"),
        n.at(n.touch_effect(), "Board/TouchEffect")]),
    n.obj("Pool", pos=(-5000, 0)),
    n.obj("Templates", active=False, children=[
        n.at(n.simple(), "Templates/NoteSimple"), n.at(n.multi(), "Templates/NoteMulti"),
        n.at(n.bonus(), "Templates/NoteBonus"), n.at(n.die(), "Templates/NoteDie"),
        n.at(dict(n.die(op4=True), name="NoteDieOp4"), "Templates/NoteDieOp4")])])
write("board", doc, "The older board (InGameUIControllerSyncOp3): camera, perfect line, start tile, pool and plain tiles.")
