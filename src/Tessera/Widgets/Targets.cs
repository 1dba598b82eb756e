using System;
using System.Collections.Generic;

namespace Tessera;

// What the widgets change on what they point at. Graphics (images, texts), sprite renderers and the tweens'
// colour targets are known; anything else can take part by implementing these.

/// <summary>A colour multiplier on top of a graphic's own colour, for button states.</summary>
public interface ITintTarget
{
    Color Tint { get; set; }
}

/// <summary>Something that shows a sprite.</summary>
public interface ISpriteTarget
{
    Sprite? Sprite { get; set; }
}

/// <summary>Something that shows a string.</summary>
public interface ITextTarget
{
    string Text { get; set; }
}

/// <summary>Reads and sets colours, sprites and texts on the components widgets point at.</summary>
internal static class Looks
{
    public static bool TryGetColor(Component? c, out Color color)
    {
        switch (c)
        {
            case IColorTarget t: color = t.Color; return true;
        }
        color = Color.White;
        return false;
    }

    public static bool SetColor(Component? c, Color color)
    {
        switch (c)
        {
            case IColorTarget t: t.Color = color; return true;
        }
        return false;
    }

    public static bool SetSprite(Component? c, Sprite? sprite)
    {
        switch (c)
        {
            case ISpriteTarget t: t.Sprite = sprite; return true;
            case Image i: i.Sprite = sprite; return true;
            case SpriteRenderer r: r.Sprite = sprite; return true;
        }
        return false;
    }

    public static bool SetText(Component? c, string text)
    {
        switch (c)
        {
            case ITextTarget t: t.Text = text; return true;
            case Text t: t.Value = text; return true;
        }
        return false;
    }

    /// <summary>The first component on <paramref name="o"/> that takes a colour (or a sprite).</summary>
    public static Component? ColorTarget(SceneObject? o) => First(o, static c => c is IColorTarget or Graphic or SpriteRenderer);
    public static Component? SpriteTarget(SceneObject? o) => First(o, static c => c is ISpriteTarget or Image or SpriteRenderer);

    static Component? First(SceneObject? o, Func<Component, bool> fits)
    {
        if (o == null) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].IsDestroyed && fits(comps[i])) return comps[i];
        return null;
    }
}

/// <summary>A widget's tint on a graphic without a tint of its own: the tint multiplies the graphic's colour
/// (red, green, blue; alpha is left to fades). A colour set from outside becomes the new untinted colour.</summary>
internal struct TintWriter
{
    Color _base, _written;
    bool _hasBase;

    public void Write(Component? target, Color tint)
    {
        if (target is ITintTarget t) { t.Tint = tint; return; }
        if (!Looks.TryGetColor(target, out var now)) return;
        if (!_hasBase || now.R != _written.R || now.G != _written.G || now.B != _written.B) { _base = now; _hasBase = true; }
        _written = new Color(_base.R * tint.R, _base.G * tint.G, _base.B * tint.B, now.A);
        Looks.SetColor(target, _written);
    }

    /// <summary>Puts back the untinted colour.</summary>
    public void Clear(Component? target)
    {
        if (target is ITintTarget t) { t.Tint = Color.White; return; }
        if (!_hasBase || !Looks.TryGetColor(target, out var now)) return;
        if (now.R == _written.R && now.G == _written.G && now.B == _written.B) Looks.SetColor(target, _base.WithAlpha(now.A));
        _hasBase = false;
    }
}
