using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Messaging;
using Keymoor;
using Tessera;

namespace Game.PlayerData;

// Level rewards, the daily login reward, the daily ad offer, the starter-pack offer and checkpoints.
public sealed partial class PlayerDataService
{
    // ---- level rewards ----

    public RewardLevelState GetStateLevelReward(int level)
    {
        var p = GetPlayerData();
        if (p.level_reward_claimed.Contains(level)) return RewardLevelState.Claimed;
        return p.level >= level ? RewardLevelState.Unlock : RewardLevelState.Lock;
    }

    /// <summary>Grants a level's reward once: diamonds, coins and its song; the level is then claimed.
    /// A level already claimed grants nothing again.</summary>
    public void AddLevelRewardForUser(ConfigLevelRewardModel? rewardModel)
    {
        if (rewardModel == null) return;
        var p = GetPlayerData();
        if (p.level_reward_claimed.Contains(rewardModel.level)) return;
        AddRuby(rewardModel.diamond, false);
        AddCoin(rewardModel.coin);
        if (rewardModel.song > 0)
        {
            p.song_buy[Text(rewardModel.song)] = TimeHelper.ServerTime().Ticks;
            Announce(MessageBusType.OnBuySong);
        }
        p.ClaimedLevelReward(rewardModel.level);
        p.NeedSave();
    }

    // ---- daily login reward ----

    /// <summary>The daily-reward record; an empty one is created when missing.</summary>
    public DailyRewardNormalUserClaimed GetUserDailyReward()
    {
        var p = GetPlayerData();
        if (p.dailyRewardNormal == null)
        {
            p.dailyRewardNormal = new DailyRewardNormalUserClaimed();
            p.NeedSave();
        }
        return p.dailyRewardNormal;
    }

    static DateTime LocalDate(long ticks) => TimeHelper.ParseLongToDateTime(ticks).Date;

    /// <summary>The automatic daily-reward popup is due: not for a profile new in this run, not once the cycle
    /// looped, else when the reward was never opened or was last opened on another local date.</summary>
    public bool CanShowDailyRewardNormalPopUp()
    {
        if (IsNewUser()) return false;
        var r = GetUserDailyReward();
        if (r.loop) return false;
        if (r.timeOpen <= 0) return true;
        return TimeHelper.DeviceTime().Date != LocalDate(r.timeOpen);
    }

    /// <summary>A new local date makes today's reward claimable again.</summary>
    public void ResetDailyRewardState()
    {
        var r = GetPlayerData().dailyRewardNormal;
        if (r == null || TimeHelper.DeviceTime().Date == LocalDate(r.timeOpen)) return;
        GetPlayerData().ActiveReward(false);
    }

    /// <summary>Claims day <paramref name="currClaimed"/> of the cycle: grants its one reward (coins, else
    /// diamonds, else the continue item's coins, else a song) as the popup shows it, then records the claim; the
    /// claim of day 28 completes the cycle and the next day offers day 1 again.</summary>
    /// <remarks>A claimed day, or a day without a row, grants nothing (logged once each). A continue item has no
    /// use in this game: its day pays the coins its cell shows, whatever the remote switch says.</remarks>
    public void UpdateDayClaimDailyReward(int currClaimed)
    {
        var p = GetPlayerData();
        var old = GetUserDailyReward();
        if (old.claimed) { Log.Warn("daily reward: today's reward is claimed already; day " + Text(currClaimed) + " grants nothing"); return; }
        // after the first cycle the song days pay what their cells show
        var row = ConfigManager.Instance.Config_daily_reward?.GetDailyRewardAsShown(currClaimed, old.loop);
        if (row == null) { Log.Warn("daily reward: no row for day " + Text(currClaimed) + "; nothing granted"); return; }

        var remote = ConfigManager.Instance.GameConfigsFrb;
        if (row.coin > 0) AddCoin(row.coin);
        else if (row.diamond > 0) AddRuby(row.diamond, false);
        else if (row.continue_item > 0) AddCoin(remote.coinRewardWhenOffContinueItemInDailyBonus);
        else if (row.song > 0) GrantDailyRewardSong(p);

        var fresh = new DailyRewardNormalUserClaimed
        {
            claimed = true,
            currentClaimed = currClaimed,
            timeOpen = TimeHelper.DeviceTime().Ticks,
            loop = old.loop,
        };
        if (currClaimed > 27)
        {
            fresh.loop = true;
            fresh.currentClaimed = 0;
        }
        p.dailyRewardNormal = fresh;
        p.NeedSave();
        Save();
        RaiseDailyRewardClaimed();
    }

    /// <summary>Raised after a daily reward day is claimed (the badges recount on it).</summary>
    public static event Action? DailyRewardClaimed;

    static void RaiseDailyRewardClaimed()
    {
        try { DailyRewardClaimed?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "daily reward claimed"); }
    }

    void GrantDailyRewardSong(PlayerDataModel p)
    {
        var catalogue = ConfigManager.Instance.configSongData;
        if (catalogue == null) return;
        var left = catalogue.GetAllSongDailyReward().Where(s => !IsSongPurchased(s)).ToList();
        if (left.Count == 0) return;
        var song = left[Random.Next(left.Count)];
        p.song_buy[Text(song.id)] = TimeHelper.DeviceTime().Ticks;
        p.NeedSave();
        Announce(MessageBusType.OnBuySong);
        Engine.Services.Get<IProfileScreens>().ShowDailyRewardSong(song);
    }

    // ---- the daily ad offer ----

    public DailyRewardWithAds? GetDailyRewardAdsData() => GetPlayerData().dailyRewardAds;

    /// <summary>The offer's double experience runs: active and no more minutes than the remote length have
    /// passed since it was taken (a stamp in the future counts as run out). Run out, it is switched off.</summary>
    public bool IsActveDailyRewardWithAds()
    {
        var p = GetPlayerData();
        var r = p.dailyRewardAds;
        if (r == null || !r.isActive) return false;
        var lengths = ConfigManager.Instance.GameConfigsFrb.DailyAdOfferReward;
        double minutes = lengths != null && lengths.Count > 2 ? lengths[2] : 30;
        var since = TimeHelper.DeviceTime() - TimeHelper.ParseLongToDateTime(r.timeCache);
        if (since >= TimeSpan.Zero && since.TotalMinutes <= minutes) return true;
        r.isActive = false;
        p.NeedSave();
        return false;
    }

    public bool IsActveDailyRewardWithAdsForDoubleExp() => GetPlayerData().dailyRewardAds is { isActive: true };

    /// <summary>Stamps the offer with now and sets its state (the record is created when missing).</summary>
    public void UpdateStateDailyRewardAds(bool isActive)
    {
        var p = GetPlayerData();
        var r = p.dailyRewardAds ??= new DailyRewardWithAds();
        r.timeCache = TimeHelper.DeviceTime().Ticks;
        r.isActive = isActive;
        p.NeedSave();
        Save();
    }

    /// <summary>Latches the offer's running state for the play that starts.</summary>
    public void UpdateRealRewardAdsWhenPlaySong()
    {
        var p = GetPlayerData();
        if (p.dailyRewardAds == null) return;
        bool active = IsActveDailyRewardWithAds();
        if (p.dailyRewardAds.realActive == active) return;
        p.dailyRewardAds.realActive = active;
        p.NeedSave();
    }

    // ---- the starter-pack offer (kept in the preference store) ----

    StarterPackModelUser? _starterPack;

    static StarterPackConfig StarterConfig => ConfigManager.Instance.GameConfigsFrb.starterPackConfig ?? new StarterPackConfig();

    /// <summary>The offer state: the stored text parsed (a text of fewer than five parts starts a fresh cycle 1
    /// and is written back); with no stored text the state held, or a fresh one that is written.</summary>
    public StarterPackModelUser GetStarterPack()
    {
        if (Prefs.HasKey(GameConsts.PREF_STARTER_PACK_STATE))
        {
            var parts = Prefs.GetString(GameConsts.PREF_STARTER_PACK_STATE).Split('_');
            if (parts.Length < 5)
            {
                _starterPack = new StarterPackModelUser();
                WriteStarterPack(_starterPack);
                return _starterPack;
            }
            _starterPack = new StarterPackModelUser
            {
                timeCache = long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0,
                loopCount = int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0,
                song6 = bool.TryParse(parts[2], out var a) && a,
                song10 = bool.TryParse(parts[3], out var b) && b,
                song14 = bool.TryParse(parts[4], out var c) && c,
            };
            return _starterPack;
        }
        if (_starterPack != null) return _starterPack;
        _starterPack = new StarterPackModelUser();
        WriteStarterPack(_starterPack);
        return _starterPack;
    }

    static void WriteStarterPack(StarterPackModelUser s)
    {
        var text = string.Join("_", s.timeCache.ToString(CultureInfo.InvariantCulture), s.loopCount.ToString(CultureInfo.InvariantCulture),
            s.song6 ? "True" : "False", s.song10 ? "True" : "False", s.song14 ? "True" : "False");
        Prefs.SetString(GameConsts.PREF_STARTER_PACK_STATE, text);
        Prefs.Save();
    }

    /// <summary>Writes the held state with now (device clock) as the cycle start.</summary>
    public void SaveNewSessoinStarterPack()
    {
        var s = _starterPack ?? GetStarterPack();
        s.timeCache = TimeHelper.DeviceTime().Ticks;
        WriteStarterPack(s);
    }

    /// <summary>Writes the held state unchanged.</summary>
    public void SaveNewStateStarterPack() => WriteStarterPack(_starterPack ?? GetStarterPack());

    /// <summary>Starts the next cycle once the current one has run out, while cycles are left.</summary>
    /// <remarks>A cycle start later than now (a clock set back, a damaged value) starts the cycle again from now;
    /// a state that cannot be read at all is dropped and begun afresh, so a bad stored value never stops start-up.</remarks>
    public void InitStarterPack()
    {
        try { AdvanceStarterPack(); }
        catch (Exception e) when (e is ArgumentException or OverflowException or FormatException or InvalidOperationException)
        {
            Log.Warn("starter pack: stored state unusable (" + e.Message + "); begun afresh");
            Prefs.DeleteKey(GameConsts.PREF_STARTER_PACK_STATE);
            _starterPack = null;
            GetStarterPack();
        }
    }

    void AdvanceStarterPack()
    {
        var s = GetStarterPack();
        var config = StarterConfig;
        var now = TimeHelper.DeviceTime();
        if (TimeHelper.IsLaterThan(s.timeCache, now))
        {
            Log.Warn("starter pack: cycle start lies in the future; restarted from now");
            SaveNewSessoinStarterPack();
            return;
        }
        if (config.loopStarterPack < s.loopCount) return;
        var due = TimeHelper.AddClamped(TimeHelper.ParseLongToDateTime(s.timeCache), TimeHelper.SpanOfSeconds(config.timeCountDownSecondStarterpack));
        if (now < due) return;
        s.loopCount++;
        SaveNewSessoinStarterPack();
    }

    public bool CanShowBtnStarterPackInSongList()
        => GetPlayerData().starter_pack != 1 && GetStarterPack().loopCount <= StarterConfig.loopStarterPack;

    /// <summary>Whether the song list queues the offer: on its first entry of the run, and once at each of
    /// the 6, 10 and 14 played-song milestones (one per call), while cycles are left and it is not bought.</summary>
    public bool CanAutoShowStarterPack(bool isFirst)
    {
        if (!CanShowBtnStarterPackInSongList()) return false;
        if (isFirst) return true;
        var s = GetStarterPack();
        int n = GetPlayerData().song_data.Count;
        if (n >= 6 && !s.song6) s.song6 = true;
        else if (n >= 10 && !s.song10) s.song10 = true;
        else if (n >= 14 && !s.song14) s.song14 = true;
        else return false;
        SaveNewStateStarterPack();
        return true;
    }

    // ---- checkpoints ----

    /// <summary>Board tile height in world units.</summary>
    const float TileSizeY = 4.8f;

    /// <summary>
    /// Gives a player who has stars on a song but no checkpoint yet the checkpoint of those stars (at most 3):
    /// the score a play of only PERFECT hits has at the end of that star's section, long tiles counted by
    /// their length at the camera speed of their section.
    /// </summary>
    public void GenerateCheckpointForOldUser(List<NoteData>? notesData, PlayerSongModel? userSongData, ConfigSongDataItem? songConfig, float scale, float beginSpeed)
    {
        if (notesData == null || notesData.Count == 0 || userSongData == null || songConfig == null || userSongData.star < 1) return;
        var p = GetPlayerData();
        if (p.GetSongCheckpoint(songConfig.id) != null) return;
        if (ConfigManager.Instance.configSongData?.GetSongDataItemById(songConfig.id) == null) return;
        int star = Math.Min(userSongData.star, 3);
        int end = CheckpointStart(notesData, star);
        if (scale <= 0) scale = 1;

        int perfect = ConfigManager.Instance.GameConfigs.SCORE_PERFECT;
        var speeds = songConfig.SongTrackSpeed;
        long score = 0;
        for (int i = 0; i < notesData.Count && i < end; i++)
        {
            var note = notesData[i];
            if (note == null) continue;
            int tiles = note.type is NoteDataType.Dual_Single or NoteDataType.Dual_Multi ? 2 : 1;
            score += tiles * perfect;
            if (note.type is NoteDataType.Multi or NoteDataType.Dual_Multi)
            {
                int k = note.indexTrack - 1;
                float section = k >= 0 && k < speeds.Count ? speeds[k] : 1f;
                float camera = section * beginSpeed * scale;
                float length = note.durationScaleApplied * camera / scale;
                int bonus = (int)Math.Ceiling(length / TileSizeY);
                if (bonus > 0) score += tiles * bonus;
            }
        }
        p.SaveSongCheckpoint(songConfig.id, (int)Math.Min(score, int.MaxValue), star);
    }

    // The start note of a checkpoint of that star: the note after the star-th section end, else star × n / 3.
    static int CheckpointStart(List<NoteData> notes, int star)
    {
        int seen = 0;
        foreach (var n in notes)
            if (n != null && n.noteEvent > 0 && n.noteEvent % 2 == 0 && ++seen == star) return n.noteOrder + 1;
        return star * (notes.Count / 3);
    }
}
