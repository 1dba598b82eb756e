using System;
using System.Globalization;
using Brivelo.Keymoors;
using Game.Config;
using Game.PlayerData;
using Game.Rankings;
using Game.Social;
using Game.Texts;
using Tessera;

namespace Game.Profile;

/// <summary>What the profile popup and the profile header both show: the global place, the level's experience
/// and the player's picture, by the same rules.</summary>
public static class ProfileLook
{
    /// <summary>The place shown before the global board has answered.</summary>
    public const string NoRank = "...";

    public static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The profile of this run, or null before it is loaded.</summary>
    public static PlayerDataService? Service => PlayerDataService.HasInstance ? PlayerDataService.Instance : null;

    /// <summary>Logged in to the social network with a social id in the profile.</summary>
    public static bool LoggedIn(PlayerDataService service) => service.IsLoginedFacebook();

    public static void Set(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }

    /// <summary>The held global board's place, or "..." without one; with a board held, it is fetched again and
    /// <paramref name="refreshed"/> hears the new place (while <paramref name="still"/> holds).</summary>
    public static string Rank(Action<string> refreshed, Func<bool> still)
    {
        var rankings = LevelRankingService.Instance;
        if (rankings.globalRankingData is not { } held) return NoRank;
        rankings.GetGlobalRankingData(true, 50, 0, board =>
        {
            if (board != null && still()) refreshed(Dec(board.index_me));
        });
        return Dec(held.index_me);
    }

    /// <summary>The experience of the player's level: the bar's share (0..1) and the label ("gained/needed"), or
    /// "207" and an empty bar at the table's highest level. A level-1 profile without a target gets level 1's.</summary>
    public static (float Share, string Label)? Experience(PlayerDataModel p)
    {
        var table = ConfigManager.Instance.configUserLevel;
        if (table == null) return null;
        if (p.Level >= table.GetMaxLevelInConfig()) return (0f, Localization.Get("207") ?? "207");
        if (table.GetConfigUserByLevel(p.Level) is not { } row) return null;
        if (p.Level == 1 && p.ExpNextLevel == 0) p.ExpNextLevel = row.expNextToLevelUp;
        float share = row.expNextToLevelUp > 0 ? 1f - (float)p.ExpNextLevel / row.expNextToLevelUp : 0f;
        int gained = Math.Max(0, row.expNextToLevelUp - p.ExpNextLevel);
        return (Math.Clamp(share, 0f, 1f), Dec(gained) + "/" + Dec(row.expNextToLevelUp));
    }

    /// <summary>The player's picture into <paramref name="image"/>; a failed download leaves it as it was.</summary>
    public static void Picture(string? socialId, Image? image, Func<bool> still)
    {
        if (image == null) return;
        var address = SocialPictures.AddressOf(socialId);
        if (address.Length == 0) return;
        Game.Assets.ResourceLoaderManager.DownloadSprite(address, sprite =>
        {
            if (sprite != null && still() && !image.IsDestroyed) image.Sprite = sprite;
        });
    }
}
