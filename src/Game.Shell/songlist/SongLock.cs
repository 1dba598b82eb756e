using System.Globalization;
using Game.Config;
using Game.Economy;
using Game.PlayerData;

namespace Game.Songs;

/// <summary>
/// The one rule that says whether a catalogue song is locked for the player: the entry model's lists and every
/// song row ask it, so a row never shows a lock that the list would not.
/// </summary>
public static class SongLock
{
    static ConfigManager Config => ConfigManager.Instance;
    static PlayerDataService? Service => PlayerDataService.Instance;
    static PlayerDataModel? Profile => Service?.GetPlayerData();
    static int PlayerLevel => Profile?.Level ?? 1;
    static bool HoldsVipPass => Service?.GetVipPass() ?? false;
    static string Text(int id) => id.ToString(CultureInfo.InvariantCulture);

    public static bool IsBought(string idText) => Service?.IsSongPurchased(idText) ?? false;
    public static bool SongPackBought(string albumIdText) => Profile?.songpack_buy?.ContainsKey(albumIdText) ?? false;
    public static bool CheckLockSongsBox(ConfigSongDataItem song) => song.eventSong == 0 && !IsBought(Text(song.id));

    /// <summary>The player's level opens the song (by the VIP unlock list for an old Facebook user when that
    /// perk is on).</summary>
    public static bool CheckLevelUnlock(ConfigSongDataItem song)
    {
        if (VipSubcriptionCtrl.Instance.CanUseConfigSong() && GlobalService.IsOldUserLogin()) return VipSubcriptionCtrl.Instance.CanUnlockSong(song.id);
        return PlayerLevel >= song.levelUnlock;
    }

    static bool IsAlbumType(SongTypes t) => t is SongTypes.PACK or SongTypes.PACK_POPULAR or SongTypes.PACK_POPULAR_NOR;

    /// <summary>Whether the song is locked for this player.</summary>
    public static bool IsLocked(ConfigSongDataItem song)
    {
        var type = song.Types_S;
        bool bought = IsBought(Text(song.id));
        if (IsAlbumType(type) && Config.configSongPack?.GetPackContanSongId(song.id) is { } album)
        {
            if ((VipSubcriptionCtrl.Instance.CanUnlockPack() && HoldsVipPass) || SongPackBought(Text(album.id))) return false;
        }

        if (!HoldsVipPass)
        {
            if (!CheckLevelUnlock(song) && !bought) return true;
            if (CheckLockSongsBox(song)) return true;
            if (song.levelUnlock >= 0) return false;
            return !bought;
        }

        if (IsAlbumType(type) && !bought) return true;
        if (type == SongTypes.LEVEL_REWARD && !bought) return true;
        if (song.levelUnlock == -3) return false;
        bool boxLocked = CheckLockSongsBox(song);
        if ((song.priceRuby > 0 || song.UnlockWithVideo) && boxLocked) return false;
        // the level step locks only what the player has not bought
        if (song.levelUnlock >= 1 && !CheckLevelUnlock(song) && !bought) return true;
        return boxLocked;
    }
}
