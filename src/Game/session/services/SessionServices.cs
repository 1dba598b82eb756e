using Brivelo.Keymoors;
using Brivelo.Utils;
using Tessera;

namespace Game.Session;

// What the play session needs of services other subsystems own and that have not landed yet. Each default is the
// least that keeps the session honest; the owning subsystem points it at the real service when it lands. A reset
// of the engine puts the defaults back.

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

/// <summary>The saga event as the play session sees it.</summary>
public interface ISagaLinks
{
    /// <summary>The goal of the saga node being played, or null when none is.</summary>
    int? CurrentNodeGoal() => null;
    /// <summary>The player's saga record (created when missing), or null when the event is not there.</summary>
    object? GetEventUserModel() => null;
    /// <summary>The index of the node being played (<c>GlobalService.currentSagaNote</c>), or null when there is none.</summary>
    string? CurrentSagaNodeIndex() => null;
}

public static class SessionServices
{
    sealed class NoAnalytics : ISessionAnalytics
    {
        const string Name = "analytics";
        void ISessionAnalytics.LogNormalAnalytic(string name, string key, string value) => NotBuilt.Say(Name);
        void ISessionAnalytics.LogNormalAnalyticMultipleKeyValue(string name, params string[] pairs) => NotBuilt.Say(Name);
        void ISessionAnalytics.LogSongStart(ConfigSongDataItem song) => NotBuilt.Say(Name);
        void ISessionAnalytics.LogClickItem(string item) => NotBuilt.Say(Name);
        void ISessionAnalytics.AddFirebaseSegmentTimeEnd() => NotBuilt.Say(Name);
        void ISessionAnalytics.CallEventSaga(string name, params string[] pairs) => NotBuilt.Say(Name);
    }

    sealed class NoSaga : ISagaLinks
    {
        const string Name = "saga event";
        int? ISagaLinks.CurrentNodeGoal() { NotBuilt.Say(Name); return null; }
        object? ISagaLinks.GetEventUserModel() { NotBuilt.Say(Name); return null; }
        string? ISagaLinks.CurrentSagaNodeIndex() { NotBuilt.Say(Name); return null; }
    }

    public static ISessionAnalytics Analytics { get; set; } = new NoAnalytics();
    public static ISagaLinks Saga { get; set; } = new NoSaga();

    /// <summary>The ad layer's rewarded video; its outcome comes on the message bus (2012 and 2024 when it pays,
    /// 2025 time-out, 2026 failure, 2027 closed without reward). The composition root wires the game's; without it none starts.</summary>
    public static IResultAds Ads { get; set; } = NewAds();

    /// <summary>Opens the shop on its diamond section with a notice text.</summary>
    public static Action<string> OpenDiamondShop { get; set; } = DefaultShop;

    /// <summary>The VIP configuration's "continue_by_diamond" switch.</summary>
    public static Func<bool> CanShowContinueByDiamond { get; set; } = NotBuilt.Func("VIP configuration", true);

    /// <summary>Prepares the friends' avatars on the tiles of a new play.</summary>
    public static Action OnInitFriendCtrl { get; set; } = NotBuilt.Action("friends on the tiles");

    /// <summary>A localised text; a missing key comes back as itself.</summary>
    public static string Text(string key) => Localization.Get(key) ?? key;

    static IResultAds NewAds() => new NoAds();

    /// <summary>Until the ad layer is wired a rewarded video never starts, and says so once.</summary>
    sealed class NoAds : IResultAds
    {
        public void ShowRewardedVideoAds(TypeReward type, string from, string placement) => NotBuilt.Say("ad layer");
    }

    static void DefaultShop(string notice) =>
        SceneManager.OpenPopup(ProjectConstants.Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Diamond, notice));

    static SessionServices() => Engine.Resetting += Reset;

    static void Reset()
    {
        Analytics = new NoAnalytics();
        Saga = new NoSaga();
        Ads = NewAds();
        OpenDiamondShop = DefaultShop;
        CanShowContinueByDiamond = NotBuilt.Func("VIP configuration", true);
        OnInitFriendCtrl = NotBuilt.Action("friends on the tiles");
    }
}
