using System;

namespace Game.Texts;

/// <summary>The author line under a song's title, the same in every song list.</summary>
public static class SongAuthor
{
    /// <summary>"Original by X" becomes the localised "639" with X as its author; any other line stays as it is.</summary>
    public static string Line(string? singer)
    {
        var s = singer ?? "";
        if (!s.Contains("Original by", StringComparison.Ordinal)) return s;
        var author = s.Replace("Original by", "", StringComparison.Ordinal).Trim();
        return Localization.Get(out _, "639", false, false, "[author]", author) ?? s;
    }
}
