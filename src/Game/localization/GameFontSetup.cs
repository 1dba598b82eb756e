/// <summary>The app font chosen for a language.</summary>
public sealed record FontChoice(string Language, bool IsDefaultFont, string FontFile, string BoldFontFile);

/// <summary>
/// Which font file each language uses: the default font for languages whose name contains "Vietnamese" or
/// "English", the alternative (wide-coverage) font for every other. The fonts come with the UI.
/// </summary>
public static class GameFontSetup
{
    public const string DefaultFontFile = "fonts/NotoSans-Regular.ttf";
    public const string DefaultBoldFontFile = "fonts/NotoSans-Bold.ttf";
    public const string AlternativeFontFile = "fonts/NotoSansCJK-Regular.otf";
    public const string AlternativeBoldFontFile = "fonts/NotoSansCJK-Bold.otf";
    /// <summary>Loaded when a font is not set.</summary>
    public const string FallbackFontResource = "Fonts/NOTOSANS";

    public static FontChoice ChooseFont(string? language)
    {
        var l = language ?? "";
        bool isDefault = l.Contains("Vietnamese", StringComparison.Ordinal) || l.Contains("English", StringComparison.Ordinal);
        return isDefault
            ? new FontChoice(l, true, DefaultFontFile, DefaultBoldFontFile)
            : new FontChoice(l, false, AlternativeFontFile, AlternativeBoldFontFile);
    }
}
