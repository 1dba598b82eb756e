#!/usr/bin/env python3
"""Writes the older play's action-phase themes (content/templates/ThemesActionPhase/<ID>.template.json) from the
art of the current themes (content/themes/<id>): each template is the older theme's behaviour on its root, the
current theme's scenery under "Art" (its tiles left out), a blurred background, the touch effects of the older
widgets where the class shows them, and the decor the class needs that the scenery lacks.

The older board measures in pixels of a 1080 x 1920 screen; the play scene shrinks a theme to a tenth unless its
name holds DEFAULT or INDEPENDENCEDAY, so the scenery (a unit of it is 100 pixels) is scaled up to match."""
import copy
import json
import os
import re
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import older_notes

root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")
out = os.path.join(root, "templates", "ThemesActionPhase")
os.makedirs(out, exist_ok=True)


def read(path):
    with open(path) as f:
        text = f.read()
    return json.loads(re.sub(r"^\s*//.*$", "", text, flags=re.M))


def prefix(node, at):
    """Every reference inside node, made relative to the root of a template that holds node under `at`."""
    if isinstance(node, dict):
        for k, v in list(node.items()):
            if k == "$ref" and isinstance(v, str):
                node[k] = at + ("" if v.startswith("#") or v == "" else "/") + v if v else at
            else:
                prefix(v, at)
    elif isinstance(node, list):
        for v in node:
            prefix(v, at)


def ref(path):
    return {"$ref": path}


def scenery(source):
    """The current theme's scenery: its children without the tile templates, and its root's own components other
    than the theme behaviour (the normal theme's animator)."""
    t = read(os.path.join(root, "themes", source, "theme.template.json"))
    behaviour = t["components"][0]
    others = t["components"][1:]
    children = [c for c in t.get("children", []) if c["name"] != "Templates"]
    return behaviour, others, children


def find(children, name):
    for c in children:
        if c["name"] == name:
            return c
    raise KeyError(name)


def sky_of(children):
    bg = find(children, "Background")
    for c in bg.get("children", []):
        for comp in c.get("components", []):
            if comp["$type"] == "SpriteRenderer":
                return bg, comp
    raise KeyError("sky")


def touch_effects(scale):
    t = read(os.path.join(root, "templates", "gameplay", "older", "touch_effects.template.json"))
    t["name"] = "EffectTouch"
    t["scale"] = [scale, scale, 1]
    prefix(t, "EffectTouch")
    return t


def sprite(name, path, pos, size, order, colour=None, active=True, extra=None):
    r = {"$type": "SpriteRenderer", "Sprite": path, "DrawMode": "Sliced", "Size": list(size), "SortingOrder": order}
    if colour:
        r["Color"] = colour
    o = {"name": name, "position": list(pos), "components": [r] + (extra or [])}
    if not active:
        o["active"] = False
    return o


def clip(name, length, tracks, loop=False):
    return {"Name": name, "Length": length, "Loop": loop, "Tracks": tracks}


def track(prop, keys, path=""):
    return {"Path": path, "Property": prop, "Keys": [{"Time": t, "Value": v if isinstance(v, list) else [v]} for t, v in keys]}


# ---- decor the current scenery does not have (in scenery units: 100 pixels each) ----

def football(art):
    """Two clouds, two smoke puffs and the goal for the football themes."""
    clouds = [sprite("Cloud%d" % i, art + "cloud%d.png" % (i + 1), (-2.6 + 5.2 * i, 7.4 - 0.8 * i, 0), (3.6, 1.8), -60, active=False)
              for i in range(2)]
    smoke = [sprite("Smoke%d" % i, art + "cloud1.png", (-3.8 + 7.6 * i, -8.2, 0), (3.0, 2.0), -58, colour="#C8C8D0C0", active=False)
             for i in range(2)]
    goal = sprite("Goal", art + "ball.png", (0, 3.2, 0), (1.6, 1.6), -50, colour="#FFFFFF1A", extra=[{
        "$type": "ClipPlayer", "Clip": "goal", "PlayAutomatically": False, "RealTime": True,
        "Clips": [clip("goal", 1.0, [
            track("alpha", [(0, 1.0), (1.0, 1.0)]),
            track("localScale", [(0, [1, 1]), (0.25, [1.8, 1.8]), (0.5, [1.2, 1.2]), (0.75, [1.6, 1.6]), (1.0, [1, 1])]),
        ], loop=True)]}])
    return clouds + smoke + [goal]


def fireworks(art):
    """Three firework areas and the planes for the independence-day theme."""
    shows = []
    for i, (x, y) in enumerate([(-3.0, 5.5), (0.5, 7.0), (3.2, 4.6)]):
        shows.append({
            "name": "Firework%d" % i, "position": [x, y, 0],
            "components": [{"$type": "FireworkShow", "topRight": ref("Art/Firework%d/TopRight#Transform" % i),
                            "bottomLeft": ref("Art/Firework%d/BottomLeft#Transform" % i),
                            "tfMain": ref("Art/Firework%d/Burst#Transform" % i),
                            "pars": ref("Art/Firework%d/Burst#ClipPlayer" % i), "minScale": 0.6, "maxScale": 1.3}],
            "children": [
                {"name": "TopRight", "position": [1.2, 1.0, 0]},
                {"name": "BottomLeft", "position": [-1.2, -1.0, 0]},
                sprite("Burst", art + "icon_star.png", (0, 0, 0), (2.4, 2.4), -40, colour="#FFD8A000", extra=[{
                    "$type": "ClipPlayer", "Clip": "burst", "PlayAutomatically": False, "RealTime": True,
                    "Clips": [clip("burst", 1.2, [
                        track("alpha", [(0, 0.0), (0.15, 1.0), (1.2, 0.0)]),
                        track("localRotation", [(0, 0.0), (1.2, 90.0)]),
                    ])]}]),
            ]})
    planes = sprite("Planes", art.replace("default", "bluesky") + "gull.png", (-8, 8.2, 0), (1.6, 0.8), -45, extra=[{
        "$type": "ClipPlayer", "Clip": "fly", "PlayAutomatically": False, "RealTime": True,
        "Clips": [clip("fly", 6.0, [track("localPosition", [(0, [-8, 8.2]), (6.0, [8, 7.4])])])]}])
    return shows + [planes]


# ---- the themes: id, class, the current theme whose scenery it takes, and how its fields are filled ----

def build(theme_id, cls, source, fill, touches=False, notes=None):
    behaviour, others, children = scenery(source)
    unscaled = "DEFAULT" in theme_id or "INDEPENDENCEDAY" in theme_id
    k = 100 if unscaled else 1000
    art = "themes/%s/art/" % source
    extra = fill.get("decor", lambda a: [])(art)
    children = children + extra
    bg, sky = sky_of(children)
    blur = sprite("Blur", sky["Sprite"], bg.get("position", [0, 0, 0]), sky.get("Size", [10.8, 19.2]), 40,
                  colour="#6E6E8C00")
    blur["components"][0]["Enabled"] = False
    children = children + [blur]
    for name in fill.get("hide", []):
        obj = children
        node = None
        for part in name.split("/"):
            node = find(obj, part)
            obj = node.get("children", [])
        node["active"] = False
    art_node = {"name": "Art", "scale": [k, k, 1], "components": others, "children": children}
    # the scenery's own references (animator tracks, switchers, decor) now start at Art
    prefix(art_node, "Art")
    # the decor written here names its paths from the root already
    for d in extra:
        unprefix(d)
    comp = {"$type": cls,
            "perfectImg": ref("Art/Lanes/PerfectLine"),
            "notes": [],
            "noteStart": art + "tile_start.png",
            "bgMain": ref("Art/Background"),
            "bgBlur": ref("Art/Blur#SpriteRenderer")}
    for field, value in fill.get("fields", {}).items():
        comp[field] = value(behaviour) if callable(value) else value
    kids = [art_node]
    if notes:
        holder, comp["notes"] = older_notes.themed(*notes)
        kids.append(holder)
    if touches:
        kids.append(touch_effects(1 if unscaled else 10))
        comp["effectTouch"] = ref("EffectTouch#EffectTouchPopularController")
    t = {"name": theme_id, "components": [comp], "children": kids}
    path = os.path.join(out, theme_id + ".template.json")
    with open(path, "w") as f:
        f.write("// The older play's %s theme (%s) over the scenery of content/themes/%s.\n" % (theme_id, cls, source))
        f.write("// Written by tools/gameplay/make-older-themes.py.\n")
        f.write(json.dumps(t, indent=1) + "\n")


def unprefix(node):
    """Undoes the Art prefix on references that already start at the root."""
    if isinstance(node, dict):
        for k, v in list(node.items()):
            if k == "$ref" and isinstance(v, str) and v.startswith("Art/Art/"):
                node[k] = v[4:]
            else:
                unprefix(v)
    elif isinstance(node, list):
        for v in node:
            unprefix(v)


def same(field):
    """The current theme's reference of a field, under Art."""
    def take(b):
        v = copy.deepcopy(b[field])
        prefix(v, "Art")
        return v
    return take


def art_ref(path):
    return lambda b: ref("Art/" + path)


birds_waves = {"chim": same("chim"), "song": same("song"), "botbien": same("botbien")}
leaves_birds = {"effectLacay": same("effectLacay"), "effectChim": same("effectChim")}
sky_leaves = {"effectLacay": art_ref("Waves"), "effectChim": art_ref("Gulls")}
rock = {"fireUp": same("fireUp"), "musicNote1": same("musicNote1"), "musicNote2": same("musicNote2"),
        "spectrum": same("spectrum"), "effects": same("effects")}
summer = {"chim": same("chim"), "clouds": same("clouds"), "ballAnm": same("ballAnm"),
          "speed_1_star_clouds": same("speed_1_star_clouds"), "colorClouds": same("colorClouds")}
normal = {"bgAnimator": art_ref("#Animator"), "particleBubble": same("particleBubble"),
          "particleStarDust": art_ref("StarDust#ParticleSystem"), "particleSnow": same("particleSnow"),
          "particleStarFly": same("particleStarFly"), "particleWinter": same("particleWinter")}
popular = {"bgVS": same("bgVS"), "blurEffect": same("blurEffect"), "effectsPhase": same("effectsPhase")}
football_fields = {"cloud1": art_ref("Cloud0"), "cloud2": art_ref("Cloud1"), "smoke1": art_ref("Smoke0"),
                   "smoke2": art_ref("Smoke1"), "goal": art_ref("Goal#ClipPlayer"), "goalRend": art_ref("Goal#SpriteRenderer")}
firework_fields = {"fireworks": lambda b: [ref("Art/Firework%d#FireworkShow" % i) for i in range(3)],
                   "planes": art_ref("Planes#ClipPlayer"), "minRandomFirework": 1, "maxRandomFirework": 3}


def star_dust(art):
    """The normal theme's star dust: a copy of its bubbles."""
    _, _, children = scenery("normal")
    dust = copy.deepcopy(find(find(children, "Effects")["children"], "Bubbles"))
    dust["name"] = "StarDust"
    dust["active"] = False
    return [dust]


# the themes the catalogue names
build("DEFAULT", "ActionPhaseBGMainGameController", "default", {})
build("NORMAL", "NormalActionPhaseThemes", "normal", {"fields": normal, "decor": star_dust})
build("BLUESKY", "BlueSkyActionPhaseThemes", "bluesky", {"fields": sky_leaves},
      notes=("bluesky", "BLUESKY_simple_note", "BLUESKY_multi_note"))
build("ROCKCONCERT", "RockThemesActionThemes", "rockconcert", {"fields": rock},
      notes=("rockconcert", "NoteSimpleSyncOp3", "NoteMulti_SliceSprite"))
build("SUMMER", "SummerActionPhaseThemes", "summer", {"fields": summer}, notes=("summer", "NoteSimpleSyncOp3", "NoteMultiSyncOp3"))
build("VALLEY", "ValleyReskinThemesActionThemes", "valley", {"fields": leaves_birds}, touches=True,
      notes=("valley", "NoteSimpleSyncOp3", "NoteMultiSyncOp3"))
# every other class, under the id it is named after
build("PIANO", "PianoActionPhaseThemes", "bluesky", {"fields": birds_waves})
build("POPULAR", "PopularActionPhaseThemes", "default", {"fields": popular}, touches=True,
      notes=("popular", "POPULAR_simple_note", "POPULAR_multi_note"))
build("POPULAR_FADED", "PopularFadedActionPhaseThemes", "default", {"fields": popular}, touches=True)
build("WORLDCUP", "WorldCupThemesActionThemes", "summer", {"fields": football_fields, "decor": football})
build("INDEPENDENCEDAY", "IndependenceDayAPThemes", "default", {"fields": firework_fields, "decor": fireworks})
build("INDIPENDENTEFFECT", "IndipendentEffectActionThemes", "valley", {}, touches=True)
build("BLUESKY_RESKIN", "BlueSkyReskinThemesActionThemes", "bluesky", {"fields": birds_waves}, touches=True)
build("SUMMER_RESKIN", "SummerReskinThemesActionThemes", "summer", {"fields": summer}, touches=True)
build("ROCK_RESKIN", "RockReskinThemesActionThemes", "rockconcert", {"fields": rock}, touches=True)
build("WORLDCUP_RESKIN", "WorldCupReskinThemesActionThemes", "summer", {"fields": football_fields, "decor": football}, touches=True)


# ---- the song panel with the tile-set chooser ----

def panel():
    import sys
    sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
    from templatekit import centre, texts, images
    text = texts("#FFFFFF", "MiddleCenter")
    image = images()
    label = lambda name, r, value, size, colour="#FFFFFF", active=True, children=None: dict(
        text(name, r, value, size, colour=colour, active=active), **({"children": children} if children else {}),
        components=text(name, r, value, size, colour=colour)["components"] + [{"$type": "UILabel"}])
    icons = ["bluesky", "rockconcert", "valley", "summer", "summer", "default", "default"]

    def toggle(name, y, caption, key, method):
        return {"name": name, "rect": centre((360, 90), (-190, y)), "components": [
            {"$type": "Image", "Color": "#2E3A6E", "RaycastTarget": True},
            {"$type": "Toggle", "Graphic": ref("ChooseTiles/%s/Check#Image" % name), "Group": ref("ChooseTiles#ToggleGroup"),
             "onValueChanged": [{"target": ref("ChooseTiles#ChooseTiles"), "method": method}]}],
            "children": [image("Check", centre((60, 60), (-140, 0)), "#FFD666"),
                         text("Caption", centre((260, 80), (40, 0)), caption, 34, key=key)]}

    chooser = {"name": "ChooseTiles", "rect": centre((820, 240), (0, -130)), "active": False, "components": [
        {"$type": "ToggleGroup"},
        {"$type": "ChooseTiles", "toogleCurrent": ref("ChooseTiles/Plain#Toggle"), "toogleThems": ref("ChooseTiles/Themed#Toggle"),
         "listImgThemes": ["themes/%s/art/icon.png" % i for i in icons], "themeImg": ref("ChooseTiles/Picture#Image")}],
        "children": [toggle("Plain", 55, "Plain tiles", "OLDER_INFO_PLAIN_TILES", "OnChooseTileCurrent"),
                     toggle("Themed", -55, "Theme tiles", "OLDER_INFO_THEME_TILES", "OnChooseTileThems"),
                     image("Picture", centre((200, 200), (240, 0)), "#FFFFFF", preserve_aspect_sprite(icons[0]))]}
    root = {"name": "InfoTile", "rect": centre((860, 560), (0, 330)), "components": [
        {"$type": "Image", "Color": "#10122A99", "RaycastTarget": False},
        {"$type": "InfoTile", "lbSongTitle": ref("TitleGroup/Title#UILabel"), "lbHighScore": ref("HighScoreGroup/HighScore#UILabel"),
         "lbWorldScore": ref("WorldScore#UILabel"), "lbYourScore": ref("YourScore#UILabel"),
         "unlockWithVideo": ref("VideoBadge"), "chooseTiles": ref("ChooseTiles")}],
        "children": [
            {"name": "TitleGroup", "rect": centre((860, 110), (0, 200)), "children": [label("Title", centre((860, 110)), "", 54)]},
            {"name": "HighScoreGroup", "rect": centre((860, 100), (0, 95)), "children": [
                text("Caption", centre((300, 90), (-200, 0)), "Best", 40, colour="#B8C0E0", key="676"),
                label("HighScore", centre((400, 90), (150, 0)), "0", 56, colour="#FFD666")]},
            label("YourScore", centre((860, 90), (150, 200)), "0", 56, colour="#FFD666", active=False,
                  children=[text("Caption", centre((400, 90), (-330, 0)), "Your best", 38, colour="#B8C0E0", key="OLDER_INFO_YOUR_BEST")]),
            label("WorldScore", centre((860, 90), (150, 95)), "0", 56, colour="#9FE0FF", active=False,
                  children=[text("Caption", centre((400, 90), (-330, 0)), "World best", 38, colour="#B8C0E0", key="OLDER_INFO_WORLD_BEST")]),
            image("VideoBadge", centre((110, 110), (360, 200)), "#FFFFFF", "themes/default/art/icon_video.png", active=False),
            chooser]}
    path = os.path.join(root_folder, "templates", "gameplay", "older", "info_tile.template.json")
    with open(path, "w") as f:
        f.write("// The older play's song panel and its tile-set chooser (InfoTile, ChooseTiles).\n")
        f.write("// Written by tools/gameplay/make-older-themes.py.\n")
        f.write(json.dumps(root, indent=1) + "\n")


def preserve_aspect_sprite(icon):
    return "themes/%s/art/icon.png" % icon


root_folder = root
panel()
