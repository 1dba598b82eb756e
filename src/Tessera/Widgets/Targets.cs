namespace Tessera;

// What the widgets need of the drawing side; images, sprite renderers and texts implement these.

/// <summary>Something drawn in a colour.</summary>
public interface IColorTarget
{
    /// <summary>The colour it is drawn in (set by visual states and fades).</summary>
    Color Color { get; set; }
    /// <summary>A multiplier on top of <see cref="Color"/> (set by button states, so they never overwrite the colour).</summary>
    Color Tint { get; set; }
}

/// <summary>Something that shows a sprite.</summary>
public interface ISpriteTarget
{
    object? Sprite { get; set; }
}

/// <summary>Something that shows a string.</summary>
public interface ITextTarget
{
    string Text { get; set; }
}
