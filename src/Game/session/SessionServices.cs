using Brivelo.Utils.MessageBus;
using Keymoor;
using Tessera;

// What the play session needs of services other subsystems own. Each default is the least that keeps the
// session honest; the owning subsystem points it at the real service when it lands. A reset of the engine puts
// the defaults back.

/// <summary>The current play as the global service keeps it: the song, its theme and the play mode.</summary>
public interface IPlayState
{
    ConfigSongDataItem? CurrentSongPlay { get; }
    GAME_PLAY_MODE playmode { get; }
    /// <summary>The theme id, trimmed and upper case.</summary>
    string actionPhaseThemes { get; }
    bool isInChartList { get; }
    /// <summary>True while the play screen is active.</summary>
    bool isGamePlay { get; set; }
    bool IsNewUser();
    /// <summary>Makes the song current with the theme and mode, then clears the data of the last play.</summary>
    void SetSongToPlay(ConfigSongDataItem? song, string? theme, GAME_PLAY_MODE mode);
}

/// <summary>The analytics hub's calls the session makes.</summary>
public interface ISessionAnalytics
{
    /// <summary>An event with one parameter; an empty key and value log it without parameters.</summary>
    void LogNormalAnalytic(string name, string key, string value) { }
    /// <summary>An event with alternating keys and values.</summary>
    void LogNormalAnalyticMultipleKeyValue(string name, params string[] pairs) { }
    void LogSongStart(ConfigSongDataItem song) { }
    void LogClickItem(string item) { }
    void AddFirebaseSegmentTimeEnd() { }
    /// <summary>A saga analytics event with key/value pairs.</summary>
    void CallEventSaga(string name, params string[] pairs) { }
}

/// <summary>The ad layer's rewarded video: the outcome comes on the message bus (2012 and 2024 when it pays,
/// 2025 time-out, 2026 failure, 2027 closed without reward).</summary>
public interface IRewardedAds
{
    void ShowRewardedVideoAds(TypeReward type, string from, string placement);
}

/// <summary>The in-level pieces of other subsystems that the play scene drives: stars and crowns, bonus
/// boxes, the friends' avatars and the song title banner.</summary>
public interface IInLevelPieces
{
    void OnGameSetUp(List<NoteData> notes) { }
    void OnSetupBonusTile() { }
    void OnInitFriendCtrl() { }
    void SetSongTitleTheme(IPlayTheme theme) { }
    void ApplySongTitle() { }
    void HideSongTitle() { }
}

/// <summary>The saga event as the play session sees it.</summary>
public interface ISagaLinks
{
    /// <summary>The goal of the saga node being played, or null when none is.</summary>
    int? CurrentNodeGoal() => null;
    /// <summary>The player's saga record (created when missing), or null when the event is not there.</summary>
    object? GetEventUserModel() => null;
    /// <summary>The index of the node <c>currentSagaNote</c> names, or null when there is none.</summary>
    string? CurrentSagaNodeIndex() => null;
}

public static class SessionServices
{
    sealed class Nothing : ISessionAnalytics, IInLevelPieces, ISagaLinks { }
    static readonly Nothing None = new();

    public static IPlayState Play { get; set; } = new StandInPlayState();
    public static ISessionAnalytics Analytics { get; set; } = None;
    public static IInLevelPieces Pieces { get; set; } = None;
    public static ISagaLinks Saga { get; set; } = None;
    public static IRewardedAds Ads { get; set; } = new RewardedVideoStandIn();

    /// <summary>The player's option in an A/B test, -1 outside it.</summary>
    public static Func<ABName, int> GetOptionAb { get; set; } = static _ => -1;

    /// <summary>The JSON data of an A/B test, or null.</summary>
    public static Func<ABName, string?> GetAbData { get; set; } = static _ => null;

    /// <summary>Opens the shop on its diamond section with a notice text.</summary>
    public static Action<string> OpenDiamondShop { get; set; } = static notice =>
        Brivelo.Keymoors.SceneManager.OpenPopup(ProjectConstants.Scenes.ShopPopup, notice);

    /// <summary>The VIP configuration's "continue_by_diamond" switch.</summary>
    public static Func<bool> CanShowContinueByDiamond { get; set; } = static () => true;

    /// <summary>A localised text; a missing key comes back as itself.</summary>
    public static string Text(string key) => Localization.Get(key) ?? key;

    /// <summary>A new star or crown (1 to 6) of the play; the stars and crowns raise it.</summary>
    public static event Action<int>? onStarChange;

    public static void RaiseStarChanged(int star) => onStarChange?.Invoke(star);

    static SessionServices() => Engine.Resetting += Reset;

    static void Reset()
    {
        Play = new StandInPlayState();
        Analytics = None;
        Pieces = None;
        Saga = None;
        Ads = new RewardedVideoStandIn();
        GetOptionAb = static _ => -1;
        GetAbData = static _ => null;
        OpenDiamondShop = static notice => Brivelo.Keymoors.SceneManager.OpenPopup(ProjectConstants.Scenes.ShopPopup, notice);
        CanShowContinueByDiamond = static () => true;
        onStarChange = null;
    }
}

/// <summary>The current play kept here until the global service lands: the song (the catalogue's first
/// record until one is set), the theme and the mode.</summary>
public sealed class StandInPlayState : IPlayState
{
    ConfigSongDataItem? _song;

    public ConfigSongDataItem? CurrentSongPlay
    {
        get
        {
            if (_song != null) return _song;
            var records = ConfigManager.Instance.configSongData?.records;
            return records is { Count: > 0 } ? records[0] : null;
        }
    }

    public GAME_PLAY_MODE playmode { get; set; }
    public string actionPhaseThemes { get; set; } = "NORMAL";
    public bool isInChartList { get; set; }
    public bool isGamePlay { get; set; }

    public bool IsNewUser() => PlayerDataService.Instance?.IsNewUser() ?? true;

    public void SetSongToPlay(ConfigSongDataItem? song, string? theme, GAME_PLAY_MODE mode)
    {
        _song = song;
        actionPhaseThemes = (theme ?? "").Trim().ToUpperInvariant();
        playmode = mode;
        Counter.Clear();
    }
}

/// <summary>A rewarded video that shows nothing: it answers after <see cref="Delay"/> real seconds with the
/// outcome it was told to give, announced as the ad layer announces it.</summary>
public sealed class RewardedVideoStandIn : IRewardedAds
{
    public enum Result { Reward, TimeOut, Fail, Close }

    const string CallId = "__session.rewarded";

    public Result Outcome = Result.Reward;
    public float Delay = 0.5f;

    /// <summary>A video is showing (asked for and not answered yet).</summary>
    public bool IsShowing { get; private set; }
    /// <summary>What was asked for, newest last.</summary>
    public readonly List<(TypeReward Type, string From, string Placement)> Requests = new();

    public void ShowRewardedVideoAds(TypeReward type, string from, string placement)
    {
        SessionServices.Analytics.LogNormalAnalytic("VideoAds_Click", "placement", placement);
        Requests.Add((type, from, placement));
        IsShowing = true;
        var outcome = Outcome;
        gc.Async.Call(() => Answer(type, outcome), Delay, CallId);
    }

    void Answer(TypeReward type, Result outcome)
    {
        IsShowing = false;
        switch (outcome)
        {
            case Result.Reward:
                if (type == TypeReward.ContinueGame) MessageBus.Annouce(new Message(MessageBusType.RewardForContinueGame));
                MessageBus.Annouce(new Message(MessageBusType.VideoAdsRewarded, type));
                break;
            case Result.TimeOut: MessageBus.Annouce(new Message(MessageBusType.ShowRewardTimeOut)); break;
            case Result.Fail: MessageBus.Annouce(new Message(MessageBusType.ShowRewardFail)); break;
            case Result.Close: MessageBus.Annouce(new Message(MessageBusType.RewardClose)); break;
        }
    }
}
