using System;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Hub;
using Game.Messaging;
using Game.PlayerData;
using Game.Shop;
using Game.Songs;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Vip;

/// <summary>The VIP pass row of the song list: the pass's label, its purchase button while the player is not VIP,
/// the discount's countdown, and one "menu_VIP_imp" per hub page the first time the row comes into view.</summary>
public sealed class VipPassItemControllerUGUI : ItemInSongList
{
    public SceneObject? btnPuschase;
    public SceneObject? eventDiscountObj;
    public Text? lbPrice;
    public Text? lbTimer;
    public BtnIapUGUI? iapForVip;
    /// <summary>The point whose visibility in the list decides the impression.</summary>
    public Transform? rdr;
    public bool inited;
    public bool viewInScene;
    /// <summary>The hub page this row belongs to.</summary>
    public MergeSceneType localImp = MergeSceneType.SONGLIST;
    public string from = "";

    RectTransform? rec;
    Transform? recTrans;
    Transform? rdrTrans;
    public float HALF_HEIGH = 1f;
    public float HALF_WIDTH = 1f;

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.ProductPurchased, OnProductPurchased);
        this.Listen(MessageBusType.TimeDiscountVippassCountDown, OnCountDown);
        this.Listen(MessageBusType.LogedintoServer, _ => RefeshUIWhenLogInFB());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (rdr != null)
        {
            rec = Transform.Parent?.Parent as RectTransform;
            if (rec != null)
            {
                HALF_HEIGH = rec.Height * 0.5f;
                HALF_WIDTH = rec.Width * 0.5f;
                recTrans = rec;
            }
            rdrTrans = rdr;
        }
        RefreshUI();
        viewInScene = false;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        viewInScene = false;
    }

    public void RefreshUI()
    {
        if (iapForVip != null) iapForVip.Enabled = false;
        bool vip = PlayerDataService.Instance?.GetVipPass() == true;
        if (lbPrice != null) lbPrice.Value = VipRows.Text("597", toUpper: true);
        if (iapForVip != null)
        {
            // a VIP player sees the label alone: the button goes with its component
            iapForVip.SceneObject.SetActive(!vip);
            iapForVip.Enabled = !vip;
            // the button prices the pass the shop sells now (its template keeps the button off that label), so the
            // row never shows another price than the one charged
            iapForVip.SetLockInitLblCost(true);
            if (!vip && iapForVip.getlblcost() is { } cost && IAPManager.Instance is { } store) cost.Value = ShopKit.Price(store.VipPassProduct());
        }
        // the countdown stays only while the discount runs; an ended one would read 00:00:01 for good
        if (lbTimer != null && lbTimer.SceneObject.ActiveSelf && (vip || !VipRows.DiscountRuns())) lbTimer.SceneObject.SetActive(false);
        inited = true;
    }

    public void RefeshUIWhenLogInFB() => RefreshUI();

    void OnProductPurchased(Message message)
    {
        if (message.data?.ToString()?.Contains("AB_VIP", StringComparison.Ordinal) == true) RefreshUI();
    }

    void OnCountDown(Message message) => VipRows.CountDown(message, lbTimer, RefreshUI);

    /// <summary>The row's button: the shop on its VIP pass.</summary>
    public void BuyItemVip_Pass() => SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.VipPass);

    protected override void Update()
    {
        bool visible = IsVisible();
        if (viewInScene && !visible) viewInScene = false;
        else if (!viewInScene && visible)
        {
            viewInScene = true;
            if (MergeSceneUGUI.Instance is { } hub && !hub.listShowImpEventIAP.Contains(localImp))
            {
                GameAnalytics.Hub.LogEvent("menu_VIP_imp");
                hub.listShowImpEventIAP.Add(localImp);
            }
        }
    }

    bool IsVisible()
    {
        if (rdrTrans == null || recTrans == null) return false;
        // the song-list page measures down from its viewport's top edge (its pivot, on a top-pivoted viewport)
        float topY = HALF_HEIGH;
        if (localImp == MergeSceneType.SONGLIST) topY = rec is { } r ? (1 - r.Pivot.Y) * 2 * HALF_HEIGH : 0;
        float bottom = recTrans.TransformPoint(new Vector3(0, topY - 2 * HALF_HEIGH, 0)).Y;
        float top = recTrans.TransformPoint(new Vector3(0, topY, 0)).Y;
        float right = recTrans.TransformPoint(new Vector3(HALF_WIDTH, 0, 0)).X;
        float left = recTrans.TransformPoint(new Vector3(-HALF_WIDTH, 0, 0)).X;
        var p = rdrTrans.Position;
        return p.Y > bottom && p.Y < top && p.X > left && p.X < right;
    }
}

/// <summary>What the VIP rows share: whether the pass's discount runs, its countdown text, the price they show.</summary>
public static class VipRows
{
    public static bool DiscountRuns() => DiscountSongsService.GetInstance(false)?.IsSafeVippass() == true;

    /// <summary>The text of <paramref name="key"/>, empty when the table has none.</summary>
    public static string Text(string key, bool toUpper = false)
    {
        var s = Localization.Get(out bool found, key, false, toUpper);
        return found ? s ?? "" : "";
    }

    /// <summary>"Ends in" and the time left on <paramref name="lbTimer"/>; at the end, <paramref name="ended"/>.</summary>
    public static void CountDown(Message message, Text? lbTimer, Action ended)
    {
        if (lbTimer == null || message.data is not int seconds) return;
        if (seconds <= 0) { ended(); return; }
        if (!lbTimer.SceneObject.ActiveSelf) lbTimer.SceneObject.SetActive(true);
        lbTimer.Value = Text("350") + ShopVipPass.CountDown(seconds);
    }

    /// <summary>The pass on sale now: the discount's, the discount event's, or the full price.</summary>
    public static StorePackage ShownPass(out bool discountEvent)
    {
        discountEvent = false;
        if (DiscountRuns()) return StorePackage.AB_VIP_7;
        if (ConfigManager.Instance.GameConfigsFrb.discountVippassEvent) { discountEvent = true; return StorePackage.AB_VIP_10; }
        return StorePackage.AB_VIP_15;
    }
}
