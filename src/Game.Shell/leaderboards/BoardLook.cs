using System;
using System.Globalization;
using System.IO;
using System.Text.RegularExpressions;
using Brivelo.Keymoors;
using Game.Assets;
using Game.PlayerData;
using Game.Social;
using Game.Texts;
using Tessera;

namespace Game.Leaderboards;

/// <summary>What carries a board (the hub): it closes the board its own way.</summary>
public interface ILeaderboardHost
{
    /// <summary>Takes the global board away; false leaves it where it is.</summary>
    bool CloseGlobalBoard();

    /// <summary>Takes the per-song board away; false leaves it where it is.</summary>
    bool CloseSongBoard();
}

/// <summary>What every board's rows share: places, flags and pictures.</summary>
public static partial class BoardLook
{
    public const string FlagFolder = "sprites/social/flags";

    [GeneratedRegex("^[A-Za-z]{2,3}$", RegexOptions.CultureInvariant)]
    private static partial Regex CountryCode();

    static string Dec(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A global place: its digits up to six, else the millions followed by "M" (cut, not rounded); "..." for
    /// no place (0 or less).</summary>
    public static string ConvertNumToText(long place)
    {
        if (place <= 0) return "...";
        var text = Dec(place);
        return text.Length <= 6 ? text : text[..^6] + "M";
    }

    /// <summary>The flag of a country code, or null for a missing or unknown code (only letters name a file).</summary>
    public static Sprite? Flag(string? country)
    {
        if (string.IsNullOrEmpty(country) || !CountryCode().IsMatch(country)) return null;
        var path = FlagFolder + "/" + country.ToUpperInvariant() + ".png";
        if (!File.Exists(Path.Combine(Storage.ContentPath, path))) return null;
        try { return Sprites.Get(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException) { return null; }
    }

    /// <summary>Shows the country's flag in <paramref name="flag"/>, or hides <paramref name="holder"/>.</summary>
    public static void ShowFlag(SceneObject? holder, Image? flag, string? country)
    {
        var sprite = Flag(country);
        holder?.SetActive(sprite != null);
        if (sprite != null && flag != null) flag.Sprite = sprite;
    }

    /// <summary>The player's picture into <paramref name="image"/> once it arrives, while <paramref name="still"/>
    /// holds (the row shows the same player); a failed picture leaves the default.</summary>
    public static void Picture(string? socialId, Image? image, Func<bool> still)
    {
        var address = SocialPictures.AddressOf(socialId);
        if (address.Length == 0 || image == null) return;
        ResourceLoaderManager.DownloadSprite(address, sprite =>
        {
            if (sprite != null && !image.IsDestroyed && still()) image.Sprite = sprite;
        });
    }

    /// <summary>The localised text of <paramref name="key"/>; the key itself when the table has none.</summary>
    public static string Text(string key) => Localization.Get(key) ?? key;

    /// <summary>The player's own social id (empty without one).</summary>
    public static string MyId => PlayerDataService.HasInstance ? PlayerDataService.Instance?.GetPlayerData().FacebookId ?? "" : "";

    /// <summary>Whether a row's id is the player's: only a non-empty id that equals the player's.</summary>
    public static bool IsMe(string? id) => !string.IsNullOrEmpty(id) && id == MyId;

    public static void SetText(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}

/// <summary>The boards' templates.</summary>
public static class LeaderboardTemplates
{
    public const string GlobalBoard = "templates/hub/global_leaderboard";
    public const string SongBoard = "templates/hub/song_leaderboard";
}
