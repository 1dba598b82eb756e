/*
 * Adds text and image components to scene objects: Button makes its box, then nests a second box
 * of equal size and passes that to Label.
 */
using System;
using System.Numerics;
using Tessera;
using static Game.Widgets.TopLeftUi;

namespace Game.Gameplay;

/// <summary>The oldest screens' UI pieces, laid from the top-left of a 1080 x 1920 canvas.</summary>
public static class OldestUi
{
    public static Text Label(RectTransform rt, int size, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var t = rt.SceneObject.AddComponent<Text>();
        t.FontSize = size;
        t.Color = Color.White;
        t.Alignment = anchor;
        // Off, so that a caption lying over its button is not itself a target for the press.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A filled button with its caption.</summary>
    public static Button Button(RectTransform parent, string name, float x, float y, float w, float h, string caption, Color fill, Action onClick)
    {
        var rt = Box(parent, name, x, y, w, h);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = fill;
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = image;
        b.Clicked += onClick;
        // The font size is 38% of the height, cut to a whole number: h = 50 gives 19.
        Label(Box(rt, "Label", 0, 0, w, h), (int)(h * 0.38f)).Value = caption;
        return b;
    }
}
