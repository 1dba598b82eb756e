using System.Collections.Generic;
using System.Linq;
using Game.Config;
using Game.PlayerData;
using Keymoor;

namespace Game.Economy;

/// <summary>The VIP perk switches: on only for players in option 1 or above of the VIP test, each by its key in
/// the remote VIP block; fixed for the run once <see cref="Initialize"/> has read the option.</summary>
public sealed class VipSubcriptionCtrl : Singleton<VipSubcriptionCtrl>
{
    public bool isInit;
    /// <summary>The player's option in the VIP test; -1 before <see cref="Initialize"/> and outside the test.</summary>
    public int optionAB = -1;

    /// <summary>Songs a logged-in older player unlocks by level: position p opens at level p.</summary>
    public readonly List<int> idSongUnlockByLevel = new List<int>
    {
        35, 1, 57, 53, 64, 81, 74, 55, 70, 3, 17, 80, 2, 32, 56, 31, 40, 8, 48, 15, 78, 65, 4, 25, 72, 21, 79, 66, 69, 43,
        50, 27, 77, 51, 44, 45, 38, 18, 162, 42, 68, 39, 5, 63, 34, 62, 67, 75, 60, 41, 7, 71, 20, 22, 59, 73, 33, 58, 116, 117,
        118, 122, 123, 124,
    }.Concat(Enumerable.Range(191, 16)).ToList();

    static VipSubcriptionConfig Config => ConfigManager.Instance.GameConfigsFrb.vipsubConfig ?? new VipSubcriptionConfig();

    /// <summary>Reads the player's option of the VIP test (start-up, after the A/B assignment).</summary>
    public void Initialize()
    {
        optionAB = AbTestServices.GetOptionAb(ABName.AB_VIPSUBCRIPTION_JAN3);
        isInit = true;
    }

    public bool CanUsingAB() => isInit && optionAB > 0;

    public bool GetFlagConfigVip(string key) => CanUsingAB() && Config.GetValueConfig(key);

    public bool CanShowFreeDiamondByDay() => GetFlagConfigVip("diamond_by_day");
    public bool CanShowContinueByDiamond() => GetFlagConfigVip("continue_by_diamond");
    public bool CanUseConfigSong() => GetFlagConfigVip("new_config_songdata");
    public bool CanUseConfigLevel() => GetFlagConfigVip("new_config_level");
    public bool CanUseAdsInterval() => GetFlagConfigVip("ads_interval");
    public bool CanUnlockPack() => GetFlagConfigVip("unlock_songpack");

    public bool CanAddAlbumToSong() => CanUsingAB() && Config.addAlbumToSong is { Count: > 0 };

    /// <summary>The song is in the unlock-by-level list and the player's level reaches its 1-based position.</summary>
    public bool CanUnlockSong(int songId)
    {
        int p = idSongUnlockByLevel.IndexOf(songId) + 1;
        return p > 0 && PlayerDataService.Instance is { } profile && profile.GetPlayerData().Level >= p;
    }

    public string GetConfigSongURL() => Config.songURL ?? "";
    public string GetConfigLevelURL() => Config.levelURL ?? "";
}
