using System;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Messaging;
using Game.PlayerData;
using Game.Shop;
using Game.Songs;
using Tessera;

namespace Game.Vip;

/// <summary>The older generation's VIP pass row: owned marker or purchase button, and the price on sale now with
/// the discount's countdown or the discount event's badge. The purchase runs through the button on
/// <see cref="btnPuschase"/>.</summary>
public abstract class OlderVipPassRow : ItemInSongList
{
    public SceneObject? puschasedObj;
    public SceneObject? btnPuschase;
    public SceneObject? eventDiscountObj;
    public Text? lbPrice;
    public Text? lbTimer;

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.ProductPurchased, m =>
        {
            if (m.data?.ToString()?.Contains("AB_VIP", StringComparison.Ordinal) == true) RefreshUI();
        });
        this.Listen(MessageBusType.TimeDiscountVippassCountDown, m => VipRows.CountDown(m, lbTimer, RefreshUI));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshUI();
    }

    public void RefreshUI()
    {
        eventDiscountObj?.SetActive(false);
        bool vip = PlayerDataService.Instance?.GetVipPass() == true;
        puschasedObj?.SetActive(vip);
        btnPuschase?.SetActive(!vip);
        var pass = VipRows.ShownPass(out bool discountEvent);
        lbTimer.SetActive(pass == StorePackage.AB_VIP_7);
        if (discountEvent) eventDiscountObj?.SetActive(true);
        if (lbPrice != null) lbPrice.Value = IAPManager.Instance?.GetCurrentPriceItem(pass.ToString()) ?? "";
    }

    public void BuyItemVip_Pass() { }
}

/// <summary>The older VIP pass row on the older widget toolkit; a login refreshes it too.</summary>
public sealed class VipPassItemController : OlderVipPassRow
{
    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.LogedintoServer, _ => RefreshUI());
    }
}

/// <summary>The older VIP pass row on the current widgets.</summary>
public sealed class VipPassItemController_UI : OlderVipPassRow
{
}
