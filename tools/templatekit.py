"""The pieces the template writers build their screens from: rects, texts, images, presses, the canvas and the
written file. A tool whose texts or images look different by default makes its own with texts() and images()."""
import json
import os


def rect(amin, amax, size, pos=(0, 0), pivot=None):
    r = {"anchorMin": list(amin), "anchorMax": list(amax), "sizeDelta": list(size), "anchoredPosition": list(pos)}
    if pivot: r["pivot"] = list(pivot)
    return r


def centre(size, pos=(0, 0)):
    return rect((0.5, 0.5), (0.5, 0.5), size, pos)


def fill():
    return rect((0, 0), (1, 1), (0, 0))


def texts(colour="#FFFFFF", align="MiddleLeft"):
    """text(name, rect, value, size, ...) whose colour and alignment default to these."""
    def text(name, r, value, size, colour=colour, align=align, bold=False, key=None, upper=False, fit=False, wrap=False,
             active=True):
        t = {"$type": "TextBri", "Value": value, "FontSize": size, "Alignment": align, "Color": colour, "RaycastTarget": False}
        if bold: t["FontStyle"] = "Bold"
        if fit: t["ResizeTextForBestFit"] = True
        if wrap: t["HorizontalOverflow"] = "Wrap"
        comps = [t]
        if key:
            loc = {"$type": "NewUILocalize", "key": key}
            if upper: loc["toUpper"] = True
            comps.append(loc)
        o = {"name": name, "rect": r, "components": comps}
        if not active: o["active"] = False
        return o
    return text


def images(sprites="", preserve_aspect=False):
    """image(name, rect, colour, sprite, ...) whose sprite names are under sprites; preserve_aspect keeps the
    sprite's shape."""
    def image(name, r, colour, sprite=None, raycast=False, children=None, extra=None, sliced=False, active=True):
        img = {"$type": "Image", "Color": colour, "RaycastTarget": raycast}
        if sprite:
            img["Sprite"] = sprites + sprite
            if preserve_aspect: img["PreserveAspect"] = True
        if sliced: img["Type"] = "Sliced"
        o = {"name": name, "rect": r, "components": [img] + (extra or [])}
        if children: o["children"] = children
        if not active: o["active"] = False
        return o
    return image


text = texts()
image = images()


def on_clicks(graphic, calls):
    """A Button drawn by the Image at graphic that calls each (target, method) in turn."""
    return {"$type": "Button", "TargetGraphic": {"$ref": graphic + "#Image"},
            "onClick": [{"target": {"$ref": target}, "method": method} for target, method in calls]}


def on_click(graphic, target, method):
    return on_clicks(graphic, [(target, method)])


def button(name, path, r, colour, target, method, children, extra=()):
    """A pressable block of colour; path is its place from the template's root."""
    return {"name": name, "rect": r, "components": [
        {"$type": "Image", "Color": colour, "RaycastTarget": True}, on_click(path, target, method), *extra],
        "children": children}


def column(spacing):
    """A vertical layout that stacks its children from the top, centred, each at its own size."""
    return {"$type": "VerticalLayoutGroup", "Spacing": spacing, "ChildAlignment": "UpperCenter",
            "ChildControlWidth": False, "ChildControlHeight": False,
            "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}


def canvas():
    """The root's canvas, scaled from 1080 x 1920."""
    return [{"$type": "Canvas", "RenderMode": "ScreenSpaceOverlay", "SortingOrder": 0},
            {"$type": "CanvasScaler", "ReferenceResolution": [1080, 1920], "MatchWidthOrHeight": 0.5}]


def save(path, doc, header):
    """The template file: its comment lines (header), then the document."""
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        f.write(header)
        json.dump(doc, f, indent=1, ensure_ascii=False)
        f.write("\n")


def writer(folder, signature):
    """write(name, doc, comment) into folder/name.template.json, the comment over the tool's signature line."""
    def write(name, doc, comment):
        save(os.path.join(folder, name + ".template.json"), doc, "// " + comment + "\n// " + signature + "\n")
    return write
