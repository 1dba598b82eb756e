"""The older board's tiles: their pictures (content/sprites/older/notes, each in a plain look and in the look of
each theme that has its own) and their template objects, which the board template (make-older-notes.py) and the
theme templates (make-older-themes.py) both carry.

The board measures in pixels of a 1080 x 1920 screen, y up, a lane 272 wide, a tap tile 480 high. A tile's
pictures are 4.8 units high and its sprite is scaled by 100 (a long tile's by its height / 4.8), so the numbers
the tile behaviours apply are the ones they are written with."""
import json
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from picturekit import png, mix, rounded

root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")
art = os.path.join(root, "sprites", "older", "notes")
SPRITES = "sprites/older/notes/"

# body, rim and pressed colour of each look
LOOKS = {
    "plain": ((30, 34, 64), (150, 170, 255), (120, 124, 150)),
    "bluesky": ((60, 150, 230), (220, 245, 255), (150, 190, 220)),
    "rockconcert": ((140, 20, 40), (255, 120, 60), (120, 80, 90)),
    "summer": ((240, 130, 40), (255, 230, 140), (210, 170, 130)),
    "valley": ((40, 130, 70), (200, 255, 170), (130, 170, 140)),
    "popular": ((110, 40, 170), (255, 140, 230), (150, 120, 170)),
}


def _meta(name, ppu, pivot=None, border=None):
    m = {"pixelsPerUnit": ppu}
    if pivot: m["pivot"] = pivot
    if border: m["border"] = border
    with open(os.path.join(art, name + ".png.json"), "w") as f:
        f.write(json.dumps(m) + "\n")


def _tile(w, h, body, rim, r):
    def pixel(x, y):
        a = rounded(x, y, w, h, r)
        if a <= 0: return (0, 0, 0, 0)
        edge = min(x, y, w - 1 - x, h - 1 - y)
        c = rim if edge < 2 else mix(body, rim, 0.25 * (1 - y / h))
        return c + (int(255 * a),)
    return pixel


def _dot(w, colour):
    def pixel(x, y):
        d = ((x - w / 2 + 0.5) ** 2 + (y - w / 2 + 0.5) ** 2) ** 0.5
        a = max(0.0, min(1.0, w / 2 - d))
        return colour + (int(255 * a),)
    return pixel


def _flat(colour, alpha=255):
    return lambda x, y: colour + (alpha,)


def pictures():
    """Every tile picture, plain and themed."""
    os.makedirs(art, exist_ok=True)
    for look, (body, rim, pressed) in LOOKS.items():
        p = look + "_"
        # tap tile and its pressed look: 68 x 120 at 25 a unit (2.72 x 4.8), drawn from its bottom centre
        png(os.path.join(art, p + "simple.png"), 68, 120, _tile(68, 120, body, rim, 6))
        _meta(p + "simple", 25, [0.5, 0])
        png(os.path.join(art, p + "pressed.png"), 68, 120, _tile(68, 120, pressed, pressed, 6))
        _meta(p + "pressed", 25, [0.5, 0])
        # long tile body, hold bar and head
        png(os.path.join(art, p + "multi.png"), 68, 120, _tile(68, 120, mix(body, (0, 0, 0), 0.2), rim, 2))
        _meta(p + "multi", 25, [0.5, 0])
        png(os.path.join(art, p + "bar.png"), 68, 120, _tile(68, 120, rim, (255, 255, 255), 2))
        _meta(p + "bar", 25, [0.5, 0])
        png(os.path.join(art, p + "head.png"), 68, 16, _tile(68, 16, (255, 255, 255), rim, 6))
        _meta(p + "head", 25, [0.5, 0.5])
        # three-piece look (bottom, stretched middle, top) of the themed long tiles and wrong-tap markers
        png(os.path.join(art, p + "bot.png"), 68, 23, _tile(68, 23, body, rim, 4))
        _meta(p + "bot", 25, [0.5, 0])
        png(os.path.join(art, p + "mid.png"), 68, 3, _flat(body))
        _meta(p + "mid", 100, [0.5, 0])
        png(os.path.join(art, p + "top.png"), 68, 23, _tile(68, 23, body, rim, 4))
        _meta(p + "top", 25, [0.5, 0])
        # the sliced bar of the POPULAR-style long tiles, drawn to size
        png(os.path.join(art, p + "sliced.png"), 24, 24, _tile(24, 24, body, rim, 6))
        _meta(p + "sliced", 100, [0.5, 0], [8, 8, 8, 8])
    png(os.path.join(art, "perfect.png"), 16, 4, _flat((255, 255, 255), 160))
    _meta("perfect", 1)
    png(os.path.join(art, "point.png"), 24, 24, _dot(24, (255, 255, 255)))
    _meta("point", 1)
    png(os.path.join(art, "line.png"), 4, 310, _flat((255, 255, 255), 90))
    _meta("line", 1, [0.5, 0])
    png(os.path.join(art, "lane.png"), 2, 120, _flat((255, 255, 255), 50))
    _meta("lane", 25, [0.5, 0])
    png(os.path.join(art, "die.png"), 68, 120, _tile(68, 120, (200, 40, 50), (255, 160, 160), 6))
    _meta("die", 25, [0.5, 0])
    png(os.path.join(art, "bonus.png"), 40, 40, _tile(40, 40, (60, 200, 255), (255, 255, 255), 8))
    _meta("bonus", 25, [0.5, 0.5])
    png(os.path.join(art, "start.png"), 68, 120, _tile(68, 120, (40, 170, 120), (200, 255, 220), 6))
    _meta("start", 25, [0.5, 0])
    png(os.path.join(art, "glow.png"), 32, 32, _dot(32, (255, 255, 220)))
    _meta("glow", 25, [0.5, 0.5])
    png(os.path.join(art, "avatar.png"), 96, 96, _dot(96, (200, 200, 220)))
    _meta("avatar", 100, [0.5, 0.5])
    png(os.path.join(art, "best.png"), 96, 96, _dot(96, (255, 214, 102)))
    _meta("best", 100, [0.5, 0.5])


def ref(path):
    return {"$ref": path}


def at(node, path):
    """node with its references made relative to the template's root, node lying at path; returns node."""
    if isinstance(node, dict):
        for k, v in list(node.items()):
            if k == "$ref" and isinstance(v, str):
                node[k] = path + ("" if v.startswith("#") or v == "" else "/") + v if v else path
            else:
                at(v, path)
    elif isinstance(node, list):
        for v in node:
            at(v, path)
    return node


def sr(path, order, colour=None, enabled=True, mode=None, size=None):
    c = {"$type": "SpriteRenderer", "Sprite": path if path.startswith("sprites/") else SPRITES + path, "SortingOrder": order}
    if colour: c["Color"] = colour
    if not enabled: c["Enabled"] = False
    if mode: c["DrawMode"] = mode
    if size: c["Size"] = size
    return c


def obj(name, comps=(), pos=None, scale=None, children=None, active=True):
    o = {"name": name, "components": list(comps)}
    if pos is not None: o["position"] = list(pos)
    if scale is not None: o["scale"] = list(scale)
    if children: o["children"] = children
    if not active: o["active"] = False
    return o


def box(h, w=272):
    return {"$type": "BoxCollider2D", "Size": [w, h], "Offset": [w / 2, h / 2], "FollowRenderer": False}


def _base_fields(look, order_base=10):
    return {"sprite": ref("Sprite#SpriteRenderer"), "spriteTranform": ref("Sprite#Transform"),
            "spriteObject": ref("Sprite"), "box": ref("#BoxCollider2D")}


def simple(look="plain", cls="NoteSimpleSyncOp3", name="NoteSimple"):
    """A tap tile: its sprite, lane line, dot and friend marker."""
    p = look + "_"
    comp = dict({"$type": cls}, **_base_fields(look))
    comp.update({"pressNoteSimple": SPRITES + p + "pressed.png", "onNoteSimple": SPRITES + p + "simple.png",
                 "sptLine": ref("Lane#SpriteRenderer"), "addAvatar": ref("Avatar#SpriteRenderer"),
                 "hideLineNoteWhenBestScore": True, "notePoint": ref("Point"), "midlePoint": ref("Middle#Transform")})
    if cls == "POPULAR_simple_note": comp["useNotePos"] = True
    o = obj(name, [comp, box(680)], children=[
        obj("Sprite", [sr(p + "simple.png", 10)], pos=(136, 0), scale=(100, 100)),
        obj("Lane", [sr("lane.png", 9)], pos=(0, 0), scale=(100, 100)),
        obj("Point", [sr("point.png", 11)], pos=(136, 120)),
        obj("Middle", pos=(136, 240)),
        obj("Avatar", [sr("avatar.png", 12)], pos=(136, 300), scale=(100, 100), active=False)])
    o["layer"] = 11
    return o


def digits():
    return [SPRITES.replace("notes/", "") + "digit_%d.png" % i for i in range(10)]


def multi(look="plain", cls="NoteMultiSyncOp3", name="NoteMulti"):
    """A long tile: body, centre line, hold bar with its head, glow and the "+N" digits."""
    p = look + "_"
    comp = dict({"$type": cls}, **_base_fields(look))
    comp.update({"onNoteSimple": SPRITES + p + "multi.png", "spriteLongNote": SPRITES + p + "multi.png",
                 "addAvatar": ref("Avatar#SpriteRenderer"),
                 "lineSprite": ref("Line#SpriteRenderer"), "lineSpriteTranform": ref("Line#Transform"),
                 "bgSprite": ref("Line#SpriteRenderer"), "bgSpriteObject": ref("Line"),
                 "tailSprite": ref("Active/Bar#SpriteRenderer"), "tailSpriteTranform": ref("Active/Bar#Transform"),
                 "posHeadTransform": ref("Active/Bar/HeadAt#Transform"),
                 "headSprite": ref("Active/Head#SpriteRenderer"), "headSpriteTranform": ref("Active/Head#Transform"),
                 "spriteHead": [SPRITES + p + "head.png"], "objActive": ref("Active"),
                 "blinkEffectObject": ref("Glow"),
                 "lbScoreLabel": ref("Score"), "lbScoreLabelTranform": ref("Score#Transform"),
                 "LspriteNum": digits(), "LUISriteNum": [ref("Score/Digits/Tens#SpriteRenderer"), ref("Score/Digits/Units#SpriteRenderer")],
                 "spriteNumParentTranform": ref("Score/Digits#Transform")})
    children = [
        obj("Sprite", [sr(p + "multi.png", 10)], pos=(136, 0), scale=(100, 100)),
        obj("Line", [sr("line.png", 11)], pos=(136, 240), scale=(2, 1)),
        obj("Active", children=[
            obj("Bar", [sr(p + "bar.png", 12, colour="#FFFFFFCC")], pos=(136, 0), scale=(100, 1), children=[
                obj("HeadAt", pos=(0, 4.8))]),
            obj("Head", [sr(p + "head.png", 13)], pos=(136, 0), scale=(100, 100))], active=False),
        obj("Glow", [sr("glow.png", 14, colour="#FFFFFF99")], pos=(136, 120), scale=(400, 400), active=False),
        obj("Score", pos=(40, 480), active=False, children=[
            obj("Digits", pos=(45, 0), children=[
                obj("Tens", [sr("sprites/older/digit_0.png", 15)], pos=(0, 0)),
                obj("Units", [sr("sprites/older/digit_0.png", 15)], pos=(70, 0))])]),
        obj("Avatar", [sr("avatar.png", 12)], pos=(136, 300), scale=(100, 100), active=False)]
    if cls == "POPULAR_multi_note":
        comp.update({"sprite": ref("Art/Sprite#SpriteRenderer"), "spriteTranform": ref("Art/Sprite#Transform"),
                     "spriteObject": ref("Art/Sprite"), "lineSprite": ref("Art/Line#SpriteRenderer"),
                     "lineSpriteTranform": ref("Art/Line#Transform"), "bgSprite": ref("Art/Line#SpriteRenderer"),
                     "bgSpriteObject": ref("Art/Line"), "tailSprite": ref("Art/Active/Bar#SpriteRenderer"),
                     "tailSpriteTranform": ref("Art/Active/Bar#Transform"), "objActive": ref("Art/Active"),
                     "topTails": ref("Art/Active/TopTails#Transform"), "posHeadTransform": ref("Art/Active/TopTails#Transform"),
                     "headSprite": ref("Art/Active/TopTails/Head#SpriteRenderer"),
                     "headSpriteTranform": ref("Art/Active/TopTails/Head#Transform")})
        children = [obj("Art", scale=(100, 100), children=[
            obj("Sprite", [sr(p + "sliced.png", 10, mode="Sliced", size=[2.45, 4.8])], pos=(1.36, 0)),
            obj("Line", [sr(p + "sliced.png", 11, colour="#FFFFFF88", mode="Sliced", size=[0.21, 2.3])], pos=(1.36, 1.2)),
            obj("Active", active=False, children=[
                obj("Bar", [sr(p + "sliced.png", 12, colour="#FFFFFFCC", mode="Sliced", size=[2.48, 1])], pos=(1.36, 0)),
                obj("TopTails", pos=(1.24, 1), children=[obj("Head", [sr(p + "head.png", 13)])])])])] + children[3:]
    if cls == "BLUESKY_multi_note":
        comp.update({"topNew": ref("Three/Top#Transform"), "middleNew": ref("Three/Middle#Transform"),
                     "botNew": ref("Three/Bot#Transform"), "pointTop": ref("Three/PointTop#Transform"),
                     "touchKeepNew": [ref("Keep/Hold/Bot#Transform"), ref("Keep/Hold/Middle#Transform"), ref("Keep/Hold/Top#Transform")]})
        children = [children[0], children[1], obj("Three", children=[
            obj("Bot", [sr(p + "bot.png", 10)], pos=(136, 0), scale=(100, 100)),
            obj("Middle", [sr(p + "mid.png", 10)], pos=(136, 90), scale=(100, 100)),
            obj("Top", [sr(p + "top.png", 10)], pos=(136, 390), scale=(100, 100)),
            obj("PointTop", [sr("point.png", 11)], pos=(136, 320))]),
            obj("Keep", children=[obj("Hold", active=False, children=[
                obj("Bot", [sr(p + "bot.png", 12, colour="#FFFFFFCC")], pos=(136, 0), scale=(100, 100)),
                obj("Middle", [sr(p + "mid.png", 12, colour="#FFFFFFCC")], pos=(136, 90), scale=(100, 100)),
                obj("Top", [sr(p + "top.png", 12, colour="#FFFFFFCC")], pos=(136, 390), scale=(100, 100))])])] + children[2:]
        children[0]["active"] = False
    o = obj(name, [comp, box(800)], children=children)
    o["layer"] = 11
    return o


def start():
    comp = {"$type": "NoteStartSyncOp3", "sprite": ref("Plain#SpriteRenderer"), "box": ref("#BoxCollider2D"),
            "tileStyles": ref("Themed#SpriteRenderer"), "UIcurrent": ref("Plain"), "UIThemes": ref("Themed")}
    o = obj("NoteStart", [comp, box(480)], children=[
        obj("Plain", [sr("start.png", 10)], pos=(136, 0), scale=(100, 100)),
        obj("Themed", [sr("start.png", 10)], pos=(136, 240), scale=(100, 100), active=False)])
    o["layer"] = 11
    return o


def bonus():
    comp = {"$type": "NoteBonus", "sprite": ref("Box#SpriteRenderer"), "body": ref("Box/Body#SpriteRenderer"),
            "box": ref("#BoxCollider2D"), "isBonus": True}
    o = obj("NoteBonus", [comp, box(480)], children=[
        obj("Box", [sr("bonus.png", 16)], pos=(136, 240), scale=(100, 100), children=[
            obj("Body", [sr("glow.png", 15, colour="#FFFFFF66")], scale=(1.5, 1.5))])])
    o["layer"] = 11
    return o


def die(look="plain", op4=False):
    p = look + "_"
    comp = {"$type": "NoteDieOp4" if op4 else "NoteDie", "sprite": ref("Plain/Sprite#SpriteRenderer"),
            "UIcurrent": ref("Plain"), "UIthemes": ref("Themed"),
            "layoutTiles": [ref("Themed/Bot#Transform"), ref("Themed/Middle#Transform"), ref("Themed/Top#Transform")]}
    children = [obj("Plain", children=[obj("Sprite", [sr("die.png", 20)], pos=(136, 0), scale=(100, 99))]),
                obj("Themed", active=False, children=[
                    obj("Bot", [sr(p + "bot.png", 20, colour="#FF5060")], pos=(136, 0), scale=(100, 100)),
                    obj("Middle", [sr(p + "mid.png", 20, colour="#FF5060")], pos=(136, 91), scale=(100, 100)),
                    obj("Top", [sr(p + "top.png", 20, colour="#FF5060")], pos=(136, 389), scale=(100, 100))])]
    if op4:
        comp.update({"top": ref("Tall/Top"), "bot": ref("Tall/Bot"), "posTop": ref("Tall/TopAt#Transform"),
                     "noteSimple": ref("Short"), "sprite": ref("Tall/Middle#SpriteRenderer"),
                     "UIcurrent": ref("Short"), "UIthemes": ref("Tall"),
                     "layoutTiles": [ref("Tall/Bot#Transform"), ref("Tall/Middle#Transform"), ref("Tall/Top#Transform")]})
        children = [obj("Short", [sr("die.png", 20)], pos=(136, 0), scale=(100, 100)),
                    obj("Tall", children=[
                        obj("Bot", [sr(p + "bot.png", 20, colour="#FF5060")], pos=(136, 0), scale=(100, 100)),
                        obj("Middle", [sr("die.png", 20)], pos=(136, 75), scale=(100, 100)),
                        obj("Top", [sr(p + "top.png", 20, colour="#FF5060")], pos=(136, 400), scale=(100, 100)),
                        obj("TopAt", pos=(136, 400))])]
    return obj("NoteDie", [comp], children=children)


def touch_effect():
    return obj("TouchEffect", [{"$type": "NoteTouchEffect", "spriteRenderer": ref("#SpriteRenderer")},
                               sr("glow.png", 30, colour="#FFFFFFAA", enabled=False)], pos=(-2000, 0), scale=(300, 300))


def themed(look, simple_cls, multi_cls):
    """The themed tiles a theme template carries under "Notes" (hidden), and the references of its `notes` list."""
    notes = obj("Notes", active=False, children=[at(simple(look, simple_cls, "Simple"), "Notes/Simple"),
                                                 at(multi(look, multi_cls, "Multi"), "Notes/Multi")])
    return notes, [ref("Notes/Simple#" + simple_cls), ref("Notes/Multi#" + multi_cls)]
