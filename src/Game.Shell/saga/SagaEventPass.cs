using System;
using System.Collections;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Saga;

/// <summary>
/// The ticket popup (<c>SagaEventPass</c>): with no ticket left, how long the free refill still takes, and an
/// immediate refill for diamonds. While it is open it does a refill that falls due itself (the controller's free
/// refill waits for it), one second after its count shows zero.
/// </summary>
/// <remarks>With no refill pending (the map opens it right after a free refill) the buy button takes nothing.</remarks>
public sealed class SagaEventPass : SSController
{
    public Text? txtTimeCountDown;
    public Text? txtDiamondPrice;
    public StateSwitcher? eventPass;

    Routine? _countdown;

    /// <summary>The popup is on screen.</summary>
    public static bool IsVisible => SSSceneManager.FindOpenPopup(nameof(Scenes.SagaEventPass))?.Controller is { IsActiveAndEnabled: true };

    static EventSagaCtrl Ctrl => EventSagaCtrl.Instance;

    static int Price => Ctrl.GetCurrentEvent(false).price2BuyTickets;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (txtDiamondPrice != null) txtDiamondPrice.Value = Price.ToString(CultureInfo.InvariantCulture);
        eventPass?.SetState(0);
        LogV2.Log(EventSagaCtrl.Tag, "SagaEventPass::OnEnable");
        StopRoutine(_countdown);
        _countdown = null;
        if (txtTimeCountDown != null) txtTimeCountDown.Value = "";
        if (Ctrl.IsWaitingRefill()) _countdown = StartRoutine(CountDown());
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopRoutine(_countdown);
        _countdown = null;
    }

    IEnumerator CountDown()
    {
        int t = Ctrl.TotalSecondUtilRefill();
        if (t < 0)
        {
            RefillTickets();
            yield break;
        }
        while (true)
        {
            if (t <= 0)
            {
                RefillTickets();
                SagaAnalytics.Log(SagaAnalytics.TICKETS_REFILL, ("by", "waiting"));
                yield break;
            }
            t = Math.Max(0, Ctrl.TotalSecondUtilRefill());
            if (txtTimeCountDown != null) txtTimeCountDown.Value = FormatTime(t);
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>The buy button: the price in diamonds for 3 tickets now, or the shop when the diamonds are short.</summary>
    public void BuyTrickets()
    {
        var profile = PlayerDataService.Instance;
        if (profile == null) return;
        int price = Price;
        if (profile.GetRuby() < price)
        {
            SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Diamond, EventSagaCtrl.Text("609")));
            return;
        }
        // nothing to buy while no refill is pending
        if (EventSagaCtrl.Record is not { time_reset_ticket: not 0 })
        {
            SSSceneManager.Close(this);
            return;
        }
        profile.AddRuby(-price);
        SagaAnalytics.Log(SagaAnalytics.TICKETS_REFILL, ("by", "diamond"));
        RefillTickets();
    }

    /// <summary>The record's refill, then the popup closes.</summary>
    public void RefillTickets()
    {
        EventSagaCtrl.Record?.RefillTickets();
        StopRoutine(_countdown);
        _countdown = null;
        SSSceneManager.Close(this);
    }

    public override void OnKeyBack()
    {
        if (!SSSceneManager.M_IsBusy && !SceneManager.GetIsLoadingShield()) SSSceneManager.Close(this);
    }

    /// <summary>"HH : MM : SS" of a count of seconds, hours not wrapped at a day.</summary>
    public static string FormatTime(int totalSecond) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00} : {1:00} : {2:00}", totalSecond / 3600, totalSecond % 3600 / 60, totalSecond % 60);
}
