using System;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Tessera;

namespace Game.Vip;

/// <summary>The VIP player's diamonds of the day: opened by the song list's entry with the last claim time, it
/// pays once on a later server day, whichever way the player closes it.</summary>
public sealed class VipDailyFreeDiamondPopup : SSController
{
    public const string TemplatePath = "templates/vip/vip_daily_diamonds";

    public Text? diamondText;
    /// <summary>The last claim; the largest date until an opening hands one over (then nothing is paid).</summary>
    public DateTime lastTimeClaim = DateTime.MaxValue;
    public bool hasClaimed;

    public override void OnSet(object? data)
    {
        if (data is DateTime last) lastTimeClaim = last;
        if (diamondText != null) diamondText.Value = FreeDiamonds.ToString(CultureInfo.InvariantCulture);
        hasClaimed = false;
    }

    public override void OnShow() => GameAnalytics.Hub.LogEvent("VIPsub_dailyreward_show");

    static int FreeDiamonds => ConfigManager.Instance.GameConfigsFrb.vipsubConfig?.freeDiamondByDay ?? new VipSubcriptionConfig().freeDiamondByDay;

    /// <summary>The claim button.</summary>
    public void OnClaim()
    {
        ClaimDiamond();
        SSSceneManager.Close(this);
    }

    public override void OnClose()
    {
        ClaimDiamond();
        SSSceneManager.Close(this);
    }

    public override void OnKeyBack()
    {
        ClaimDiamond();
        base.OnKeyBack();
    }

    public void ClaimDiamond()
    {
        if (hasClaimed || lastTimeClaim == DateTime.MaxValue) return;
        var now = GlobalService.GetCurrentServerTimeWithTimeZone();
        if (!TimeHelper.IsNextDay(lastTimeClaim, now)) return;
        var profile = PlayerDataService.Instance;
        if (profile == null) return;
        hasClaimed = true;
        profile.GetPlayerData().LastTimeVipClaimDiamond = now.Ticks;
        profile.AddRuby(FreeDiamonds, false);
        GameAnalytics.Hub.LogEvent("VIPsub_dailyreward_claim");
    }
}
