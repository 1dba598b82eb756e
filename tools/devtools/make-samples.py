#!/usr/bin/env python3
"""Writes the developer samples' templates (content/templates/devtools/samples), one a sample component, each opened as
the scene of its class's name while the developer switch is on. Canvas units: 640 x 1136."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, fill, centre, texts, writer

content = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates")
write = writer(os.path.join(content, "devtools", "samples"), "Written by tools/devtools/make-samples.py. Canvas units: 640 x 1136.")
text = texts("#F4F1E8", "MiddleCenter")


def canvas():
    return [{"$type": "Canvas", "RenderMode": "ScreenSpaceOverlay", "SortingOrder": 100},
            {"$type": "CanvasScaler", "ReferenceResolution": [640, 1136], "MatchWidthOrHeight": 0.5}]


def label(name, r, value, size=28):
    o = text(name, r, value, size, wrap=True)
    o["components"].append({"$type": "UILabel"})
    return o


def button(name, r, caption, method):
    return {"name": name, "rect": r, "components": [
        {"$type": "Image", "Color": "#272C52", "RaycastTarget": True},
        {"$type": "Button", "TargetGraphic": {"$ref": name + "#Image"}, "onClick": [{"target": {"$ref": "#DemoInputText"}, "method": method}]}],
        "children": [text("Label", fill(), caption, 24)]}


def screen(name, comps, children=()):
    return {"name": name, "rect": fill(), "components": canvas() + comps, "children": list(children)}


def plain(name, comps):
    return {"name": name, "components": comps}


write("test_drag", screen("TestDrag", [{"$type": "Image", "Color": "#101325", "RaycastTarget": True}, {"$type": "TestDrag"}],
                          [text("Hint", centre((600, 60)), "drag anywhere: the sample takes and ignores it", 24)]),
      "A full-screen surface whose drag, press and move events the sample takes and ignores.")
write("test_nui", screen("TestNUI", [{"$type": "TestNUI", "label": {"$ref": "Label#UILabel"}, "maxCharacter": 10}],
                         [label("Label", centre((560, 28)), "")]),
      "An older-toolkit label filled with a sample sentence, as tall as its wrapped lines.")
write("test_performance", plain("TestPerformance", [{"$type": "TestPerformance", "count": 10000}]),
      "Reads the screen's size ten thousand times a frame.")
write("demo_input_text", screen("DemoInputText", [{"$type": "DemoInputText", "label": {"$ref": "Name#UILabel"}}],
                                [label("Name", centre((560, 60), (0, 120)), "", 32),
                                 button("Validation", centre((280, 70), (0, 0)), "validation", "ChangeValidation"),
                                 button("Keyboard", centre((280, 70), (0, -100)), "keyboard", "ChangeKeyBoard")]),
      "Two presses that cycle an input field's validation mode and keyboard kind, and the name of each.")
write("example_class", plain("ExampleClass", [{"$type": "AudioSource"}, {"$type": "ExampleClass", "bpm": 140, "gain": 0.5}]),
      "A metronome at 140 beats a minute in 4/4 on the sound source beside it.")
write("set_alpha_in_editor", screen("SetAlphaInEditor", [{"$type": "SetAlphaInEditor"}],
                                    [{"name": "Card", "rect": centre((400, 200)), "components": [{"$type": "Image", "Color": "#5BD1A5"}],
                                      "children": [text("Caption", fill(), "shown by its alpha", 28)]}]),
      "A card whose image and text the sample shows and hides by their alpha.")
write("start_banner", plain("StartBanner", [{"$type": "StartBanner"}]), "The first scene's banner place; it does nothing.")
write("new_behaviour_script", plain("NewBehaviourScript", [{"$type": "NewBehaviourScript"}]),
      "Calls the native helper's start and play hooks.")
write("bri_sp_ios_native", plain("BriSPiOSNative", [{"$type": "BriSPiOSNative"}]), "The place of the iOS bridge; empty on the desktop.")
