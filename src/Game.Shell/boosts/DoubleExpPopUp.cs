using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Framework;
using Game.Navigation;
using Game.Texts;
using Tessera;

namespace Game.Boosts;

/// <summary>The double-experience popup: the first reward (a video for hours of double experience, queued by the
/// result screen) or the daily ads offer (a video for diamonds, coins and minutes of it, queued by the song
/// list's entry). Watching closes it first; the grant comes with the finished video.</summary>
public sealed class DoubleExpPopUp : SSController
{
    public const string Source = "DoubleExpPopUp";
    public const string DailyPlacement = "Daily Ads pop up";
    public const string FirstPlacement = "First reward ads pop up";

    public bool isDailyReward;
    public SceneObject[] ctOff = [];
    public Text? lbTitle;
    public Text? lbTime1;
    public Text? lbRuby;
    public Text? lbCoin;
    public Text? lbContent;

    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        if (data is bool daily)
        {
            isDailyReward = daily;
            if (daily) LogEvent("DailyAdsPopUp_Show");
        }
        else LogEvent("1st_VideoAdspopup_ShowPopUp");
        Init();
    }

    // a popup run as a scene of its own shows the first reward
    public override void OnStartWithoutSceneManager() => Init();

    public void Init()
    {
        foreach (var o in ctOff) o?.SetActive(isDailyReward);
        if (isDailyReward)
        {
            var r = Remote.DailyAdOfferReward;
            if (lbTitle != null) lbTitle.FontSize = 40;
            SetText(lbTime1, Entry(r, 2, 30) + "m");
            SetText(lbCoin, Entry(r, 1, 500));
            SetText(lbRuby, Entry(r, 0, 5));
            SetText(lbTitle, Localization.Get("536"));
            SetText(lbContent, Localization.Get("537"));
        }
        else
        {
            if (lbTitle != null) lbTitle.FontSize = 25;
            SetText(lbTime1, Remote.timeForDoubleEXPMar1.ToString(CultureInfo.InvariantCulture) + "h");
            SetText(lbTitle, Localization.Get("527"));
            // the first reward describes itself too, in the player's language
            SetText(lbContent, Localization.Get("DOUBLE_EXP_CONTENT"));
        }
    }

    /// <summary>The watch button.</summary>
    public void WatchAds()
    {
        SSSceneManager.Close(this);
        if (isDailyReward)
        {
            LogEvent("DailyAdsPopUp_Click");
            AdHelper.Instance?.ShowRewardedVideoAds(TypeReward.DailyReward, Source, DailyPlacement);
        }
        else
        {
            ResultSceneController.CheckAndSentEvent("first_ads");
            LogEvent("1st_VideoAdspopup_click");
            AdHelper.Instance?.ShowRewardedVideoAds(TypeReward.DoubleExp, Source, FirstPlacement);
        }
    }

    /// <summary>The close button: nothing is granted.</summary>
    public override void OnClose() => SSSceneManager.Close(this);

    // the remote list's entry, or the default the list ships with when it is shorter
    static string Entry(List<int>? list, int index, int fallback) =>
        (list != null && index < list.Count ? list[index] : fallback).ToString(CultureInfo.InvariantCulture);

    static void LogEvent(string name)
    {
        try { GameAnalytics.Hub.LogEvent(name); }
        catch (Exception e) { Log.Exception(e, "analytics " + name); }
    }

    static void SetText(Text? label, string? text)
    {
        if (label != null) label.Value = text ?? "";
    }
}
