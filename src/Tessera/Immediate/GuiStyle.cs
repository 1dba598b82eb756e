namespace Tessera;

/// <summary>How an immediate-mode control looks: its background in each state, its text, its padding and whether
/// it takes the width or height a layout group offers.</summary>
public sealed class GuiStyle
{
    public Color Background = Color.Clear;
    public Color HoverBackground = Color.Clear;
    public Color ActiveBackground = Color.Clear;
    /// <summary>The background while the control has the keyboard or is switched on.</summary>
    public Color OnBackground = Color.Clear;
    public Color TextColor = Color.White;
    public Font? Font;
    public int FontSize = 16;
    public TextAnchor Alignment = TextAnchor.MiddleLeft;
    public float PaddingX = 6, PaddingY = 4;
    /// <summary>Space kept around the control in a layout group.</summary>
    public float Margin = 2;
    /// <summary>A size the control always has (0: from its content).</summary>
    public float FixedWidth, FixedHeight;
    public bool StretchWidth = true, StretchHeight;

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        OnBackground = other.OnBackground;
        TextColor = other.TextColor;
        Font = other.Font;
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        PaddingX = other.PaddingX;
        PaddingY = other.PaddingY;
        Margin = other.Margin;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        StretchWidth = other.StretchWidth;
        StretchHeight = other.StretchHeight;
    }
}

/// <summary>The styles of every kind of immediate-mode control.</summary>
public sealed class GuiSkin
{
    public Font? Font;
    public GuiStyle Label = new() { StretchWidth = false, PaddingX = 2, PaddingY = 2 };
    public GuiStyle Box = new() { Background = new Color(0.12f, 0.13f, 0.2f, 0.9f), Alignment = TextAnchor.UpperCenter };
    public GuiStyle Button = new()
    {
        Background = new Color(0.25f, 0.27f, 0.4f), HoverBackground = new Color(0.32f, 0.35f, 0.5f), ActiveBackground = new Color(0.45f, 0.48f, 0.65f),
        Alignment = TextAnchor.MiddleCenter, StretchWidth = false,
    };
    public GuiStyle Toggle = new()
    {
        Background = new Color(0.2f, 0.22f, 0.33f), HoverBackground = new Color(0.27f, 0.29f, 0.42f), ActiveBackground = new Color(0.35f, 0.38f, 0.55f),
        OnBackground = new Color(0.36f, 0.6f, 0.5f), Alignment = TextAnchor.MiddleCenter, StretchWidth = false,
    };
    public GuiStyle TextField = new()
    {
        Background = new Color(0.08f, 0.09f, 0.14f), HoverBackground = new Color(0.1f, 0.11f, 0.17f), ActiveBackground = new Color(0.1f, 0.11f, 0.17f),
        OnBackground = new Color(0.12f, 0.14f, 0.22f), Alignment = TextAnchor.MiddleLeft,
    };
    public GuiStyle TextArea = new()
    {
        Background = new Color(0.08f, 0.09f, 0.14f), OnBackground = new Color(0.12f, 0.14f, 0.22f), Alignment = TextAnchor.UpperLeft,
        StretchHeight = true,
    };
    public GuiStyle Window = new()
    {
        Background = new Color(0.1f, 0.11f, 0.17f, 0.96f), TextColor = new Color(0.95f, 0.65f, 0.25f), Alignment = TextAnchor.UpperCenter,
        FontSize = 16, PaddingX = 6, PaddingY = 24,
    };
    public GuiStyle SelectionGrid = new()
    {
        Background = new Color(0.2f, 0.22f, 0.33f), HoverBackground = new Color(0.27f, 0.29f, 0.42f), ActiveBackground = new Color(0.35f, 0.38f, 0.55f),
        OnBackground = new Color(0.36f, 0.6f, 0.5f), Alignment = TextAnchor.MiddleCenter,
    };
    public GuiStyle HorizontalSlider = new() { Background = new Color(0.2f, 0.22f, 0.33f), FixedHeight = 18, PaddingX = 0, PaddingY = 0 };
    public GuiStyle HorizontalSliderThumb = new() { Background = new Color(0.6f, 0.63f, 0.8f), ActiveBackground = new Color(0.8f, 0.82f, 0.95f), FixedWidth = 14 };
    public GuiStyle ScrollView = new() { StretchHeight = true, PaddingX = 0, PaddingY = 0, Margin = 0 };
    public GuiStyle VerticalScrollbar = new() { Background = new Color(0.08f, 0.09f, 0.14f), FixedWidth = 12 };
    public GuiStyle VerticalScrollbarThumb = new() { Background = new Color(0.4f, 0.43f, 0.6f), ActiveBackground = new Color(0.6f, 0.63f, 0.8f) };

    /// <summary>A new skin with the built-in looks.</summary>
    public static GuiSkin CreateDefault() => new();
}

/// <summary>What a layout control asks of its group beyond its style: a size, or to take or leave the room left.</summary>
public readonly record struct GuiLayoutOption(GuiLayoutOption.Kind What, float Value)
{
    public enum Kind { Width, Height, MinWidth, MinHeight, ExpandWidth, ExpandHeight }
}
