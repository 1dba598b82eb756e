using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.PlayerData;
using Game.Texts;
using Tessera;

namespace Game.Popular;

/// <summary>
/// The popular album's turn as its screens read it: the albums on show (the current one first), the pieces held,
/// the seconds left of the open and the coming phase from the stored start of the turn, and the texts of those
/// countdowns. Every time is whole UTC seconds of the game's clock.
/// </summary>
public static class PopularAlbum
{
    public const string Group = "POPULAR";
    public const string PrefStart = "TIME_LEFT_FOR_QUEST";
    public const string PrefComing = "SONGIN_BUY_COMMING";
    public const string PrefHint = "HINT_UNLOCK_POPULAR";

    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

    /// <summary>The popular albums on show, the current one first; empty when none is. Asking may start the next
    /// album's turn.</summary>
    public static List<ConfigSongPackItem> OnShow() => ConfigManager.Instance.configSongPack?.GetPacksByGroupActive(Group) ?? new();

    /// <summary>Whole UTC seconds since 1970.</summary>
    public static long Now => CatalogueLinks.UtcNowSeconds();

    /// <summary>The start of the current album's turn; now when none is stored.</summary>
    public static long Start => Prefs.GetInt(PrefStart, (int)Now);

    /// <summary>Seconds left of the open phase of an album of <paramref name="days"/> days (the fraction of the
    /// day count dropped).</summary>
    public static long OpenSecondsLeft(float days) => Start + (long)(int)days * 86400 - Now;

    /// <summary>Seconds until the next album's turn: the album's days and the configured coming hours.</summary>
    public static long ComingSecondsLeft(float days) => (int)((days + Remote.timeNextSongPopular / 24f) * 86400f) + Start - Now;

    public static int Pieces(PlayerDataModel? profile) => profile?.QuestPopularData?.totalPiece ?? 0;

    /// <summary>The pieces held against the album's price in pieces, "12/40".</summary>
    public static string PieceTotal(PlayerDataModel? profile, ConfigSongPackItem? pack) =>
        Dec(Pieces(profile)) + "/" + Dec(pack?.priceET ?? 0);

    public static bool Owned(ConfigSongPackItem pack) => PlayerDataService.Instance?.SongPackBought(pack.id) ?? false;

    /// <summary>The album's lead song, or none.</summary>
    public static ConfigSongDataItem? LeadSong(ConfigSongPackItem pack) =>
        pack.SongIDs.Count > 0 ? ConfigManager.Instance.configSongData?.GetSongDataItemById(pack.SongIDs[0]) : null;

    /// <summary>A store package by member name; <c>none</c> for a name of no package.</summary>
    public static StorePackage PackageNamed(string? name) =>
        Enum.TryParse<StorePackage>((name ?? "").Trim(), false, out var p) && Enum.IsDefined(p) && p.ToString() == (name ?? "").Trim() ? p : StorePackage.none;

    // ---- countdown texts ----

    static string Two(long v) => v.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>HH:MM:SS, each part with at least two digits (hours may have more).</summary>
    public static string Hms(long seconds) => Two(seconds / 3600) + ":" + Two(seconds % 3600 / 60) + ":" + Two(seconds % 60);

    /// <summary>HH:MM, the whole minutes within the hour.</summary>
    public static string Hm(long seconds) => Two(seconds / 3600) + ":" + Two(seconds % 3600 / 60);

    /// <summary>The time put into the text at "[time]", or in front of it.</summary>
    public static string getTimeText(string time, string text) =>
        text.Contains("[time]", StringComparison.Ordinal) ? text.Replace("[time]", time, StringComparison.Ordinal) : time + " " + text;

    /// <summary>"n days left".</summary>
    public static string DaysText(int days) => (Localization.Get("633") ?? "").Replace("-", Dec(days), StringComparison.Ordinal);

    /// <summary>The last day's first text: HH:MM in the offer line.</summary>
    public static string LastDayText(long seconds) => getTimeText(Hm(seconds), Localization.Get("553") ?? "");

    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
}
