using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Assets;
using Game.Config;
using Game.Navigation;
using Game.PlayerData;
using Game.Songs;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Saga;

/// <summary>The promotion's rules over the counters in the preference store: the first check of a new day, the
/// n-th session of a day, or a number of finished songs (a few shows a day by songs).</summary>
public static class SagaPromoteRules
{
    public const string YESTERDAY = "EVENT_SAGA_YESTERDAY";
    public const string COUNT_SESSION = "EVENT_SAGA_COUNT_SESSION";
    public const string COUNT_SONG = "EVENT_SAGA_COUNT_SONG";
    public const string COUNT_SHOW_SONG = "EVENT_SAGA_COUNT_SHOW_SONG";

    static DateTime Now => GameClock.Current.DeviceLocalNow;

    /// <summary>A new day, else the day's session, else the songs: the first that holds ends the check.</summary>
    public static bool CheckShowPopup(this SagaPromotePopupConfig c)
    {
        bool show = c.CheckDay() || c.CheckSession() || c.CheckSong();
        Prefs.Save();
        return show;
    }

    /// <summary>Whether this check is the first of a new day (the very first check of an install counts as one);
    /// a new day after an earlier check starts the day's counts again.</summary>
    public static bool CheckDay(this SagaPromotePopupConfig c)
    {
        var s = Prefs.GetString(YESTERDAY, "");
        if (!long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)) ticks = 0;
        var previous = s.Length == 0 ? GlobalService.GetYesterdayTimeLocal() : new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));
        var now = Now;
        c.ResetDay(now);
        bool newDay = TimeHelper.IsNextDay(previous, now);
        if (newDay && s.Length > 0)
        {
            c.ResetSong();
            c.ResetSession();
            c.ResetTotalShowSong();
        }
        return newDay;
    }

    /// <summary>The day's session of the rule: once, since the count moves on past it.</summary>
    public static bool CheckSession(this SagaPromotePopupConfig c)
    {
        if (Prefs.GetInt(COUNT_SESSION, 0) != c.condition_count_session) return false;
        c.CountSession();
        return true;
    }

    /// <summary>Enough songs since the last show by songs, while the day's shows by songs allow.</summary>
    public static bool CheckSong(this SagaPromotePopupConfig c)
    {
        if (Prefs.GetInt(COUNT_SONG, 0) < c.condition_count_song || Prefs.GetInt(COUNT_SHOW_SONG, 0) >= c.maximum_show_popup_case_count_song) return false;
        c.ResetSong();
        c.CountTotalShowSong();
        return true;
    }

    public static void CountSong(this SagaPromotePopupConfig c) => Prefs.SetInt(COUNT_SONG, Prefs.GetInt(COUNT_SONG, 0) + 1);
    public static void CountSession(this SagaPromotePopupConfig c) => Prefs.SetInt(COUNT_SESSION, Prefs.GetInt(COUNT_SESSION, 0) + 1);
    public static void ResetDay(this SagaPromotePopupConfig c, DateTime now) => Prefs.SetString(YESTERDAY, now.Ticks.ToString(CultureInfo.InvariantCulture));
    public static void ResetSong(this SagaPromotePopupConfig c) => Prefs.SetInt(COUNT_SONG, 0);
    public static void ResetSession(this SagaPromotePopupConfig c) => Prefs.SetInt(COUNT_SESSION, 1);
    public static void ResetTotalShowSong(this SagaPromotePopupConfig c) => Prefs.SetInt(COUNT_SHOW_SONG, 0);
    public static void CountTotalShowSong(this SagaPromotePopupConfig c) => Prefs.SetInt(COUNT_SHOW_SONG, Prefs.GetInt(COUNT_SHOW_SONG, 0) + 1);
}

/// <summary>
/// The saga's promotion of this run: the rules in force (the list test's A/B data, else the defaults), one
/// session counted when the run first uses it, and the popup started from the song list's check. The counters
/// move for every player; the popup shows only to players of the list test, while the saga is on.
/// </summary>
public sealed class SagaPromotion
{
    public static SagaPromotion Current => Engine.Services.Get<SagaPromotion>();

    public SagaPromotePopupConfig Config { get; }

    /// <summary>What starts the promotion.</summary>
    public Action OnInitPopup { get; }

    public SagaPromotion()
    {
        Config = ReadConfig(AbTestServices.GetAbData(ABName.AB_EVENT_NEWFLOW));
        Config.CountSession();
        Prefs.Save();
        OnInitPopup = Init;
    }

    /// <summary>The rules from the A/B data (a JSON object of the record), the defaults when there is none.</summary>
    public static SagaPromotePopupConfig ReadConfig(string? data)
    {
        if (string.IsNullOrWhiteSpace(data)) return new SagaPromotePopupConfig();
        var problems = new List<string>();
        if (!JsonRecordReader.TryRead<SagaPromotePopupConfig>(data, out var c, problems)) c = new SagaPromotePopupConfig();
        foreach (var p in problems) Log.Warn("saga promotion rules: " + p);
        return c;
    }

    /// <summary>The song list's page loaded: the rules are checked every time; the popup starts when they say so,
    /// for a player of the list test while the saga is on. True when it started.</summary>
    public bool OfferOnSongList()
    {
        bool show = Config.CheckShowPopup();
        if (!show || !EventSagaCtrl.Instance.IsEnableABEachUser() || !EventSagaCtrl.Instance.IsEnableEvent()) return false;
        OnInitPopup();
        return true;
    }

    /// <summary>A finished song counts towards the rules.</summary>
    public void CountSong()
    {
        Config.CountSong();
        Prefs.Save();
    }

    /// <summary>The popup's bundles, card and chest kept for it, then the popup itself, which opens only while the hub
    /// still shows its song list.</summary>
    static void Init()
    {
        var bundles = SagaBundles.Current;
        bundles.Load(SagaScenes.PromoteSongCardBundle, (_, _) => { });
        bundles.Load(SagaScenes.ChestBoxBundle, (_, _) => { });
        bundles.Load(SagaScenes.PromotePopupBundle, (t, why) =>
        {
            if (t == null)
            {
                Log.Warn("saga promotion: the popup does not load: " + why);
                return;
            }
            if (SceneManager.CurrentScene != Scenes.MergeSceneUI_1 || Engine.Services.Get<ISongListHost>().CurrentHubPage != MergeSceneType.SONGLIST) return;
            if (SSSceneManager.FindOpenPopup(nameof(Scenes.SagaPromotePopup)) != null) return;
            SceneManager.OpenPopup(Scenes.SagaPromotePopup);
        });
    }
}

/// <summary>The promotion popup (<c>SagaPromotePopup</c>): its song card and chest, and the way to the saga map.</summary>
public sealed class SagaPromotePopup : SSController
{
    public const string PROMOTE_POPUP = SagaScenes.PromotePopupBundle;
    public const string PROMOTE_SONG_CARD = SagaScenes.PromoteSongCardBundle;
    public const string CHEST_BOX = SagaScenes.ChestBoxBundle;

    /// <summary>The play button.</summary>
    public void OnPlayClick()
    {
        OnClose();
        SagaAnalytics.Log(SagaAnalytics.CLICK, (SagaAnalytics.PLACEMENT, "promotepopup"));
        SmoothSwichScene.ShowFunc(static () => SceneManager.OpenScene(Scenes.EventSagaMap));
    }

    public override void OnClose()
    {
        SagaAnalytics.Log(SagaAnalytics.PROMOTEPOPUP_CLOSE);
        SSSceneManager.Close(this);
    }

    public override void OnKeyBack()
    {
        if (!SSSceneManager.M_IsBusy && !SceneManager.GetIsLoadingShield()) OnClose();
    }
}

/// <summary>Places a copy of an object loaded by asset id under itself (the promotion's chest and card).</summary>
public sealed class LoadChestBoxEventSaga : Component
{
    public string link = "";
    public bool cacheInMemory = true;
    public bool useEffectChest;

    protected override void Start()
    {
        if (link.Length == 0) return;
        var r = Resources2.Load_AssetBundle(link).Set_GlobalId(cacheInMemory ? link : null);
        r.Set_OnError(why => Log.Warn($"saga: '{link}' does not load: {why}"));
        r.Set_OnComplete(o =>
        {
            if (IsDestroyed) return;
            var t = o as Template;
            if (t == null && o is AssetBundle b)
                foreach (var name in b.AssetNames)
                    if (b.Find(name) is { Kind: BundleAssetKind.Template } a) { t = Template.FromBytes(a.Bytes, a.Path); break; }
            if (t == null) { Log.Warn($"saga: '{link}' holds no template"); return; }
            var copy = t.Instantiate(Transform);
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.GetComponent<ChestBox>()?.SetUseEffectChest(useEffectChest);
        });
    }
}

/// <summary>The promotion's chest, with an effect that may be on or off.</summary>
public sealed class ChestBox : Component
{
    public SceneObject? effectChest;

    public void SetUseEffectChest(bool on) => effectChest?.SetActive(on);
}
