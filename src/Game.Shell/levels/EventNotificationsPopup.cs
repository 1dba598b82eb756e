using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Store;
using Game.Widgets;
using Tessera;

namespace Game.Levels;

/// <summary>The older event notice: the event's dates per kind, an offer of the VIP pass, and ways to the songs.
/// No screen id names it; <c>--scene EventNotificationsPopup</c> opens its template.</summary>
public sealed class EventNotificationsPopup : SSController
{
    public const string Scene = "EventNotificationsPopup";
    public const string TemplatePath = "templates/levels/event_notifications";

    public SceneObject? vipObj;

    protected override void Awake()
    {
        base.Awake();
        Action<Message> done = Oncompleted;
        Subscribe(() => MessageBus.Subscribe(MessageBusType.ProductPurchased, done), () => MessageBus.Unsubscribe(MessageBusType.ProductPurchased, done));
    }

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        ResetUI();
    }

    public override void OnStartWithoutSceneManager() => ResetUI();

    void Oncompleted(Message _) => ResetUI();

    public void ResetUI() => vipObj?.SetActive(PlayerDataService.Instance?.GetVipPassNoLimmit() != true);

    public void VippasPurchase() => IAPManager.Instance?.BuyVipPass();

    public void GoSongLists()
    {
        if (SSSceneManager.Top?.Controller == this) SSSceneManager.Close(this);
        SceneManager.OpenScene(ProjectConstants.Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST);
    }

    /// <summary>A random song in the normal mode, at once: one the player owns, else a free one of the player's
    /// level, else the catalogue's first.</summary>
    public void PlayRandomSong()
    {
        var catalogue = ConfigManager.Instance.configSongData;
        if (catalogue == null || catalogue.count == 0) return;
        var random = Engine.Services.Get<GameRandom>().For(GameRandom.BonusBox);
        var profile = PlayerDataService.Instance;
        var owned = profile?.GetPlayerData().SongBuy.Keys.ToList() ?? new List<string>();
        ConfigSongDataItem? song = null;
        if (owned.Count > 0)
        {
            var key = owned[random.Next(owned.Count)];
            // an id that is no number, or no song of the catalogue, falls back to the free songs
            if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id > 0) song = catalogue.GetSongDataItemById(id);
        }
        if (song == null)
        {
            var free = catalogue.GetSongNormalWithLevel(profile?.GetPlayerData().Level ?? 1);
            song = free.Count > 0 ? free[random.Next(free.Count)] : catalogue.records[0];
        }
        GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
        SceneManager.OpenScene(ProjectConstants.Scenes.GamePlay);
    }
}

/// <summary>Kinds of the older event notice's entries; each indexes the remote lists of event dates.</summary>
public enum ItemNotifiChristmas
{
    Box = 0,
    Safe = 1,
    Vippas = 2,
}

/// <summary>One entry of the event notice: "soon" before its event starts, the time left while it runs.</summary>
public sealed class EventPopupItem : Component
{
    public ItemNotifiChristmas itemType;
    public SceneObject? notifiTimeObj, timeCountdownObj;
    public UILabel? lbTimeLeft;

    protected override void OnEnable() => Refresh(GlobalService.GetCurrentUSATime());

    public void Refresh(DateTime now)
    {
        notifiTimeObj?.SetActive(false);
        timeCountdownObj?.SetActive(false);
        var remote = ConfigManager.Instance.GameConfigsFrb;
        int i = (int)itemType;
        var start = TimeHelper.ConvertStringToDate(i < remote.timeStartEvent.Count ? remote.timeStartEvent[i] : null, '/');
        var end = TimeHelper.ConvertStringToDate(i < remote.timeEndEvent.Count ? remote.timeEndEvent[i] : null, '/');
        if (now <= start)
        {
            notifiTimeObj?.SetActive(true);
            return;
        }
        if (now >= end) return;
        timeCountdownObj?.SetActive(true);
        if (lbTimeLeft != null) lbTimeLeft.text = TimeLeft(end - now);
    }

    /// <summary>"2 d 5 h left" with a whole day or more, else "5 h 12 s left" (the minutes not shown).</summary>
    public static string TimeLeft(TimeSpan left)
    {
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        return left.TotalDays >= 1 ? N((int)left.TotalDays) + " d " + N(left.Hours) + " h left" : N(left.Hours) + " h " + N(left.Seconds) + " s left";
    }
}
