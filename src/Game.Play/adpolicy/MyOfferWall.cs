using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.PlayerData;
using Platform.Ads;
using Tessera;

namespace Game.Ads;

/// <summary>
/// The main ad network's offer wall: opened from buttons and, for a player low on diamonds, after some premium
/// song purchases; the credits the network reports are paid out as diamonds. Credits are asked for at start-up,
/// after the wall closes, and whenever a song list or the diamond shop shows.
/// </summary>
public sealed class MyOfferWall : MonoSingleton<MyOfferWall>
{
    public const string COUNT_BUY_PREMIUMSONGS = "COUNT_BUY_PREMIUMSONGS";
    /// <summary>The source the automatic offer reports, whatever the threshold is set to.</summary>
    public const string LowDiamondsSource = "Less than 50 Diamonds";

    /// <summary>The network's SDK (its stand-in in this game); the composition root gives it.</summary>
    static IronSourceStandIn? Sdk => Engine.Services.Find<IronSourceStandIn>();


    bool _registered;

    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

    protected override void Start()
    {
        base.Start();
        Register();
    }

    /// <summary>Listens to the network's wall callbacks (once).</summary>
    void Register()
    {
        if (_registered || Sdk is not { } sdk) return;
        _registered = true;
        Subscribe(h => sdk.OfferwallClosed += h, h => sdk.OfferwallClosed -= h, (Action)OfferwallClosedEvent, SubscriptionLife.UntilDestroyed);
        Subscribe(h => sdk.OfferwallOpened += h, h => sdk.OfferwallOpened -= h, (Action)OfferwallOpenedEvent, SubscriptionLife.UntilDestroyed);
        Subscribe(h => sdk.OfferwallCredited += h, h => sdk.OfferwallCredited -= h,
            (Action<int, int>)((paid, total) => OfferwallAdCreditedEvent(new Dictionary<string, object?> { ["credits"] = paid, ["totalCredits"] = total })),
            SubscriptionLife.UntilDestroyed);
    }

    /// <summary>Asks the network for pending credits when the wall is on.</summary>
    public void CheckOfferWallCredit()
    {
        if (Remote.useOfferWall) RequestCredits();
    }

    /// <summary>After a premium song bought with diamonds: counts the purchase, and on the 2nd, 5th, 8th ... one
    /// offers the wall to a player with fewer diamonds than the threshold.</summary>
    public void CheckShowOfferWall()
    {
        int count = Prefs.GetInt(COUNT_BUY_PREMIUMSONGS, 0);
        int diamonds = PlayerDataService.Instance?.GetRuby() ?? 0;
        if ((count - 1) % 3 == 0 && diamonds < ConfigManager.Instance.GameConfigs.rubyLessThanToshowOffser)
            ShowOfferwallButtonClicked(LowDiamondsSource);
        Prefs.SetInt(COUNT_BUY_PREMIUMSONGS, count + 1);
        Prefs.Save();
    }

    /// <summary>Opens the wall; a diamond video instead while the wall is off; a message when it is not there.</summary>
    public void ShowOfferwallButtonClicked(string nameEventFrom)
    {
        if (!Remote.useOfferWall)
        {
            AdHelper.Instance?.ShowRewardedVideoAds(TypeReward.Ruby, nameEventFrom, "diamond_songlist");
            return;
        }
        Register();
        if (Sdk is { } sdk && sdk.IsOfferwallAvailable())
        {
            sdk.ShowOfferwall(Remote.offerWallPlacement ?? "");
            AdHelper.Log_("OW_launch", ("From", nameEventFrom ?? ""));
            return;
        }
        SceneManager.SetLoadingVisible(false);
        AdHelper.ShowMessage("253", suffix: ".");
        SceneManager.SetLoadingVisible(false);
    }

    /// <summary>Credits granted: the amount under "credits" becomes diamonds; anything unreadable or not above
    /// 0 is dropped.</summary>
    public void OfferwallAdCreditedEvent(IReadOnlyDictionary<string, object?>? map)
    {
        int amount = Credits(map);
        if (amount <= 0) return;
        PlayerDataService.Instance?.AddRuby(amount);
        AdHelper.Log_("OW_ClaimReward", ("", ""));
    }

    /// <summary>The integer under "credits", or 0.</summary>
    public static int Credits(IReadOnlyDictionary<string, object?>? map)
    {
        if (map == null || !map.TryGetValue("credits", out var v) || v == null) return 0;
        return v switch
        {
            int i => i,
            long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
            string s when int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
            _ => 0,
        };
    }

    void OfferwallOpenedEvent()
    {
        SceneManager.SetLoadingVisible(false);
        AdHelper.Instance?.ResetOfferWall(false);
    }

    void OfferwallClosedEvent()
    {
        SceneManager.SetLoadingVisible(false);
        CheckOfferWallCredit();
    }

    /// <summary>Asks the network once for credits; they come back through the credit callback.</summary>
    internal static void RequestCredits()
    {
        _ = Instance; // its callbacks must be listened to before the answer comes
        Instance?.Register();
        Sdk?.GetOfferwallCredits();
    }

    /// <summary>Opens the wall at a placement (the network's default when null).</summary>
    internal static void ShowWall(string? placement)
    {
        _ = Instance;
        Instance?.Register();
        Sdk?.ShowOfferwall(placement ?? "DefaultOfferWall");
    }
}
