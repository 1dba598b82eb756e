using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Game.Session;
using Tessera;

namespace Game.Gameplay;

/// <summary>The checkpoint start tile: it offers to start from the section where the player last earned a
/// star, paid with diamonds or with a rewarded video. The kind of offer follows a daily queue; the price
/// follows the star.</summary>
public class TileStartCheckPoint : TileStart
{
    public const string STATE_REWARDED = AbTestCheckPointModel.Rewarded;
    public const string STATE_DIAMOND = AbTestCheckPointModel.Diamond;
    public const string KEY_CHECKPOINT_TIME = "CHECKPOINT_TIME";
    public const string KEY_CHECKPOINT_INDEX = "CHECKPOINT_INDEX";
    /// <summary>Price when the test's list has no entry for the star.</summary>
    public const int FallbackPrice = 5;

    /// <summary>Digit pictures, indexed by the digit.</summary>
    public Sprite[] numbersSource = Array.Empty<Sprite>();
    /// <summary>Digit slots of the price, left to right.</summary>
    public SpriteRenderer[] numberViews = Array.Empty<SpriteRenderer>();
    public StateSwitcher? visualState;
    /// <summary>Star badge; its states are named "1", "2", "3".</summary>
    public StateSwitcher? starState;
    public bool isShowRewarded;
    public int star = 3;
    public int point = 1000;
    public int RubyForStart = 100;
    public bool playerPrefsInited;

    /// <summary>Today's date on the device's clock.</summary>
    static DateTime Today() => GameClock.Current.DeviceLocalNow.Date;

    Subscription? _checkpoint;
    readonly List<Subscription> _video = new();
    bool _waitingVideo;
    bool _started;

    protected override void Awake()
    {
        base.Awake();
        visualState = GetComponent<StateSwitcher>() ?? visualState;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var song = GlobalService.CurrentSongPlay;
        var profile = PlayerDataService.Instance?.GetPlayerData();
        if (song == null || profile == null) { SceneObject.SetActive(false); return; }
        bool mayHaveCheckpoint = profile.song_data.TryGetValue(song.id, out var record) && record != null && record.star + record.crown > 0;
        if (!mayHaveCheckpoint) { SceneObject.SetActive(false); return; }
        var checkpoint = profile.GetSongCheckpoint(song.id);
        if (checkpoint != null)
        {
            InitData(checkpoint.star, checkpoint.score);
            return;
        }
        var core = Core;
        if (core == null) return;
        _checkpoint?.Dispose();
        _checkpoint = Subscribe(h => core.OnCalculateCheckpointComplete += h, h => core.OnCalculateCheckpointComplete -= h,
            (Action<CheckpointDataModel?>)OnCheckpointComplete);
    }

    protected override void OnDisable()
    {
        _checkpoint?.Dispose();
        _checkpoint = null;
        // A tile that goes away while a video shows leaves no handler on the bus.
        StopWaitingVideo();
    }

    public void OnCheckpointComplete(CheckpointDataModel? checkpoint)
    {
        if (IsDestroyed) return;
        if (checkpoint is { } c) InitData(c.star, c.score);
        else SceneObject.SetActive(false);
    }

    // ---- price and daily offer ----

    public void InitData(int star, int point)
    {
        this.star = star;
        this.point = point;
        var model = AbTestCheckPointModel.FromJson(AbTestServices.GetAbData(ABName.AB_TEST_CHECKPOINT));
        var prices = model.DiamondForStartCheckPoint;
        RubyForStart = star - 1 >= 0 && star - 1 < prices.Count ? prices[star - 1] : FallbackPrice;
        if (!playerPrefsInited)
        {
            var queue = model.CheckPointQueuePerDay;
            var today = TodayStamp();
            int index = Prefs.GetString(KEY_CHECKPOINT_TIME, "") == today ? Prefs.GetInt(KEY_CHECKPOINT_INDEX, 0) : 0;
            if (index >= queue.Count || index < 0) index = 0;
            isShowRewarded = (queue.Count == 0 ? STATE_REWARDED : queue[index]) == STATE_REWARDED;
            Prefs.SetInt(KEY_CHECKPOINT_INDEX, index + 1);
            Prefs.SetString(KEY_CHECKPOINT_TIME, today);
            Prefs.Save();
            playerPrefsInited = true;
        }
        setState(isShowRewarded);
    }

    /// <summary>A text naming today's date; it is only compared with the stored one.</summary>
    public static string TodayStamp()
    {
        var d = Today().Date;
        return d.ToString(CultureInfo.InvariantCulture) + "-" + d.Month.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The rewarded look, or the diamond look with the price in the digit slots.</summary>
    public void setState(bool reward)
    {
        if (visualState == null || starState == null || numberViews == null) return;
        isShowRewarded = reward;
        var digits = Math.Max(0, RubyForStart).ToString(CultureInfo.InvariantCulture);
        visualState.SetState(reward ? STATE_REWARDED : STATE_DIAMOND + digits.Length.ToString(CultureInfo.InvariantCulture));
        starState.SetState(star.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < numberViews.Length; i++)
        {
            var slot = numberViews[i];
            if (slot == null) continue;
            bool show = !reward && i < digits.Length;
            slot.SceneObject.SetActive(show);
            if (!show) continue;
            int d = digits[i] - '0';
            if (d < numbersSource.Length) slot.Sprite = numbersSource[d];
        }
    }

    // ---- the tap ----

    public override void OnPointerClick()
    {
        // One start per tile; a tap while a video shows asks for nothing more.
        if (_started || _waitingVideo) return;
        GameAnalytics.Hub.LogNormalAnalyticMultipleKeyValue("song_start_checkpoint",
            "for", isShowRewarded ? STATE_REWARDED : STATE_DIAMOND, "count", star.ToString(CultureInfo.InvariantCulture) + "star");
        if (isShowRewarded)
        {
            showRewardVideo();
            return;
        }
        var profile = PlayerDataService.Instance;
        if (profile != null && profile.GetRuby() >= RubyForStart)
        {
            profile.AddRuby(-RubyForStart);
            playSongCheckPoint(RubyForStart);
            return;
        }
        SessionServices.OpenDiamondShop(SessionServices.Text("609"));
    }

    void showRewardVideo()
    {
        StopWaitingVideo();
        _waitingVideo = true;
        _video.Add(this.Listen(MessageBusType.VideoAdsRewarded, videoAdsRewarded));
        _video.Add(this.Listen(MessageBusType.ShowRewardTimeOut, showRewardTimeOut));
        _video.Add(this.Listen(MessageBusType.ShowRewardFail, showRewardTimeOut));
        _video.Add(this.Listen(MessageBusType.RewardClose, videoClosed));
        Engine.Services.Get<IResultAds>().ShowRewardedVideoAds(TypeReward.SongPlayCheckPoint, "", "checkpoint");
    }

    void StopWaitingVideo()
    {
        _waitingVideo = false;
        foreach (var sub in _video) sub.Dispose();
        _video.Clear();
    }

    void videoAdsRewarded(Message message)
    {
        if (message.messageType != MessageBusType.VideoAdsRewarded || message.data is not TypeReward.SongPlayCheckPoint) return;
        StopWaitingVideo();
        playSongCheckPoint(0);
    }

    /// <summary>A video that timed out or failed: the next tap offers the diamond price.</summary>
    void showRewardTimeOut(Message message)
    {
        StopWaitingVideo();
        setState(false);
    }

    /// <summary>A video closed without reward: the offer stays as it was.</summary>
    void videoClosed(Message message) => StopWaitingVideo();

    /// <summary>Starts the play at the checkpoint after its delay; <paramref name="paid"/> diamonds taken for it go
    /// back to the player when the board refuses the start (or is gone by then).</summary>
    void playSongCheckPoint(int paid)
    {
        _started = true;
        LogEventSongPlayed(false);
        RaiseStartInCheckPoint(star, point);
        var core = Core;
        int s = star;
        gc.Async.Call(() =>
        {
            bool started = core != null && !core.IsDestroyed && core.StartGameFromCheckPoint(s);
            if (!started && paid > 0) PlayerDataService.Instance?.AddRuby(paid);
        }, s + 0.5f);
    }
}
