#!/usr/bin/env python3
"""Writes the oldest board (content/templates/gameplay/oldest/board.template.json): its camera, judgement line,
start tile, pool, the oldest tiles (NoteSimple, NoteMulti, NoteStart) in the plain look of the older tiles, the
wrong-tap marker, one perfect particle effect a lane, and the state machine (TileChallengeGamePlay) with its
background effects. The pictures are the older board's (make-older-notes.py)."""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
import older_notes as n
from templatekit import writer

templates = os.path.join(n.root, "templates", "gameplay", "oldest")
write = writer(templates, "Written by tools/gameplay/make-oldest-board.py. Board units: one a pixel of 1080 x 1920.")
ref = n.ref

SIMPLE_FIELDS = {"$type", "sprite", "spriteTranform", "spriteObject", "box", "pressNoteSimple", "onNoteSimple", "notePoint"}
MULTI_FIELDS = SIMPLE_FIELDS | {"spriteLongNote", "tailSprite", "tailSpriteTranform", "posHeadTransform", "headSprite",
                                "headSpriteTranform", "objActive", "bgSpriteObject", "blinkEffectObject", "lbScoreLabel",
                                "lbScoreLabelTranform", "LspriteNum", "LUISriteNum", "spriteNumParentTranform"}


def oldest(node, cls, fields):
    """An older tile object as an oldest one: its behaviour renamed and cut to the oldest tile's fields."""
    comp = node["components"][0]
    comp["$type"] = cls
    for k in list(comp):
        if k not in fields: del comp[k]
    node["layer"] = 11
    node["children"] = [c for c in node["children"] if c["name"] not in ("Lane", "Avatar")]
    return node


def start_tile():
    o = n.obj("NoteStart", [{"$type": "NoteStart", "sprite": ref("Plain#SpriteRenderer"), "box": ref("#BoxCollider2D"),
                             "onNoteSimple": n.SPRITES + "start.png"}, n.box(480)],
              children=[n.obj("Plain", [n.sr("start.png", 10)], pos=(136, 0), scale=(100, 100))])
    o["layer"] = 11
    return o


def burst(lane):
    return n.obj("Perfect%d" % lane, [{"$type": "ParticleSystem", "PlayOnAwake": False, "Looping": False, "Duration": 0.4,
                                       "StartLifetime": {"Min": 0.3, "Max": 0.5}, "StartSpeed": {"Min": 200, "Max": 500},
                                       "StartSize": {"Min": 10, "Max": 24}, "StartColor": "#FFE9A0FF", "MaxParticles": 40,
                                       "Bursts": [{"Time": 0, "Count": 24}]}],
                 pos=(lane * 270 - 405, -600, 5))


def ambient(name, colour, rate):
    return n.obj(name, [{"$type": "ParticleSystem", "PlayOnAwake": False, "Looping": True, "Duration": 5,
                         "StartLifetime": {"Min": 3, "Max": 5}, "StartSpeed": {"Min": 40, "Max": 120},
                         "StartSize": {"Min": 6, "Max": 18}, "StartColor": colour, "MaxParticles": 100,
                         "RateOverTime": rate}], pos=(0, -900, 20), active=False)


board = {
    "$type": "InGameUIController",
    "noteCamera": ref("Camera#Camera"),
    "perfectRoot": ref("Camera/Perfect#Transform"),
    "perfectImage": ref("Camera/Perfect/Line"),
    "perfectControl": ref("Camera/Grades#PerfectControl"),
    "bottomRightLocation": ref("Camera/BottomRight#Transform"),
    "cameraTouchPos": ref("Camera#Transform"),
    "startObj": ref("Board/NoteStart#NoteStart"),
    "lineRoot": ref("Board#Transform"),
    "poolRoot": ref("Pool#Transform"),
    "noteSimpleTemplate": ref("Templates/NoteSimple#NoteSimple"),
    "noteMultiTemplate": ref("Templates/NoteMulti#NoteMulti"),
    "noteBonusTemplate": ref("Templates/NoteBonus#NoteBonus"),
    "noteDieTemplate": ref("Templates/NoteDie#NoteDie"),
    "touchEffectTemplate": ref("Board/TouchEffect#NoteTouchEffect"),
    "effectPerfect": [ref("Camera/Effects/Perfect%d#ParticleSystem" % i) for i in range(4)],
}
machine = {
    "$type": "TileChallengeGamePlay",
    "ui": ref("#InGameUIController"),
    # the first loop starts just above the start tile (its top at 240, the tiles' start height 1140)
    "dafaultspawnPos": [0, -900, 0],
    "particleBubble": ref("Camera/Background/Bubble#ParticleSystem"),
    "particleStarDust": ref("Camera/Background/StarDust#ParticleSystem"),
    "particleSnow": ref("Camera/Background/Snow#ParticleSystem"),
    "particleStarFly": ref("Camera/Background/StarFly#ParticleSystem"),
}
lanes = [n.obj("Divider%d" % i, [n.sr("lane.png", 1)], pos=(-544 + 272 * i, -960), scale=(100, 400)) for i in range(1, 4)]
doc = n.obj("OldestBoard", [board, machine], children=[
    n.obj("Camera", [{"$type": "Camera", "OrthographicSize": 960, "BackgroundColor": "#0E1A2E"}], pos=(0, 0, -10),
          children=[n.obj("Lanes", children=lanes),
                    n.obj("Background", children=[ambient("Bubble", "#9FD8FF66", 6), ambient("StarDust", "#FFFFFF55", 4),
                                                  ambient("Snow", "#FFFFFF88", 10), ambient("StarFly", "#FFE08A88", 8)]),
                    n.obj("Perfect", pos=(0, -600, 10), children=[n.obj("Line", [n.sr("perfect.png", 5)], scale=(68, 2))]),
                    n.obj("Effects", children=[burst(i) for i in range(4)]),
                    n.obj("Grades", [{"$type": "PerfectControl"}], pos=(0, -480, 10)),
                    n.obj("BottomRight", pos=(544, -960, 0))]),
    n.obj("Board", pos=(-544, 0), children=[
        n.at(start_tile(), "Board/NoteStart"),
        n.at(n.touch_effect(), "Board/TouchEffect")]),
    n.obj("Pool", pos=(-5000, 0)),
    n.obj("Templates", active=False, children=[
        n.at(oldest(n.simple(), "NoteSimple", SIMPLE_FIELDS), "Templates/NoteSimple"),
        n.at(oldest(n.multi(), "NoteMulti", MULTI_FIELDS), "Templates/NoteMulti"),
        n.at(n.bonus(), "Templates/NoteBonus"), n.at(n.die(), "Templates/NoteDie")])])
write("board", doc, "The oldest board (InGameUIController with TileChallengeGamePlay): camera, line, start tile, pool, tiles.")
