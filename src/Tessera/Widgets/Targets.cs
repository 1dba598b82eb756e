namespace Tessera;

// What the widgets need of the drawing side; images, sprite renderers and texts implement these
// (colours come through the tweens' IColorTarget).

/// <summary>A colour multiplier on top of a graphic's own colour: button states tint through it, so they never
/// overwrite the colour that fades and visual states set.</summary>
public interface ITintTarget
{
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
