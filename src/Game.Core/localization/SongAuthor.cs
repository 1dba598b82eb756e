using System;

namespace Game.Texts;

/// <summary>The author line under a song's title, the same in every song list.</summary>
public static class SongAuthor
{
    /// <summary>"Original by X" becomes the localised "639" with X as its author; any other line stays as it is.</summary>
    public static string Line(string? singer)
    {
        var s = singer ?? "";
        if (!s.Contains(OriginalBy, StringComparison.Ordinal)) return s;
        return Localization.Get(out _, "639", false, false, "[author]", Name(s)) ?? s;
    }

    /// <summary>The author alone, for texts that put their own words around it.</summary>
    public static string Name(string? singer) =>
        (singer ?? "").Replace(OriginalBy + " ", "", StringComparison.Ordinal).Replace(OriginalBy, "", StringComparison.Ordinal).Trim();

    const string OriginalBy = "Original by";
}
