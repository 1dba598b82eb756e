using System;
using System.IO;
using Tessera;

namespace Game.Texts;

/// <summary>The app font chosen for a language.</summary>
public sealed record FontChoice(string Language, bool IsDefaultFont, string FontFile, string BoldFontFile);

/// <summary>
/// Which font file each language uses: the default font for languages whose name contains "Vietnamese" or
/// "English", the alternative (wide-coverage) font for every other. Every file named here ships in
/// content/fonts; each font falls back to the others for the characters it lacks.
/// </summary>
public static class GameFontSetup
{
    public const string DefaultFontFile = "fonts/DejaVuSans.ttf";
    public const string DefaultBoldFontFile = "fonts/DejaVuSans-Bold.ttf";
    public const string AlternativeFontFile = "fonts/DroidSansFallbackFull.ttf";
    /// <summary>The bold face of the alternative font's languages: a Japanese bold font, whose missing characters
    /// fall back as the regular font's do.</summary>
    public const string AlternativeBoldFontFile = "fonts/BIZUDPGothic-Bold.ttf";
    /// <summary>Loaded when a font is not set.</summary>
    public const string FallbackFontResource = DefaultFontFile;

    /// <summary>The fonts asked, in order, for characters a chosen font lacks.</summary>
    public static readonly string[] FallbackFontFiles = { DefaultFontFile, AlternativeFontFile, "fonts/NanumGothic.ttf" };

    public static FontChoice ChooseFont(string? language)
    {
        var l = language ?? "";
        bool isDefault = l.Contains("Vietnamese", StringComparison.Ordinal) || l.Contains("English", StringComparison.Ordinal);
        return isDefault
            ? new FontChoice(l, true, DefaultFontFile, DefaultBoldFontFile)
            : new FontChoice(l, false, AlternativeFontFile, AlternativeBoldFontFile);
    }

    /// <summary>Loads the chosen font with its bold face and fallbacks; null (logged) when a file cannot be read.</summary>
    public static Font? Load(FontChoice choice)
    {
        try
        {
            var font = LoadOrFallback(choice.FontFile);
            if (choice.BoldFontFile != choice.FontFile) font.Bold ??= LoadOrFallback(choice.BoldFontFile);
            AddFallbacks(font);
            if (font.Bold != null) AddFallbacks(font.Bold);
            return font;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            Log.Warn($"font for '{choice.Language}' not loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Gives a face the shipped fonts as fallbacks, so every language's characters draw with it.</summary>
    public static void AddFallbacks(Font face)
    {
        foreach (var file in FallbackFontFiles)
        {
            var fallback = Font.Load(file);
            if (fallback != face && !face.Fallbacks.Contains(fallback)) face.Fallbacks.Add(fallback);
        }
    }

    static Font LoadOrFallback(string file) => Font.Load(string.IsNullOrEmpty(file) ? FallbackFontResource : file);
}
