using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Tessera;

namespace Game.Shop;

/// <summary>The older key popup: the shop's key packs, the keys owned, and a key for a video while a video chest
/// opening waits.</summary>
public sealed class KeyGachaPoupController : SSController
{
    public List<GachaKeyItem> items = new();
    public SceneObject? adsItem;
    public Text? lbKeyForAds;
    public Text? lbCurrKey;

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.GachaKeyChange, _ => ResetUI());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ResetUI();
    }

    public void ResetUI()
    {
        KeyGachaShopController.ShowKeyForAds(adsItem, lbKeyForAds);
        foreach (var item in items) item.InitUI();
        if (lbCurrKey != null) lbCurrKey.Value = (PlayerDataService.Instance?.GetGachaKey() ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void WatchingAdsForGetKey()
    {
        AdHelper.Instance?.ShowRewardedVideoAds(TypeReward.GachaKey, "GachaPopUp", "key_treasurehunt");
        Engine.Services.Find<IChestBadge>()?.Recount();
    }
}

/// <summary>One key pack of the older popup: its store price and its keys.</summary>
public sealed class GachaKeyItem : Component
{
    public StorePackage storePack = StorePackage.GACHA_KEY_SMALL;
    public Text? lbPrice;
    public Text? lbQualityKey;

    public void InitUI() => GachaKeyItemUGUI.ShowPack(storePack, lbPrice, lbQualityKey);

    /// <summary>The purchase button beside it buys.</summary>
    public void PurchaseKey() { }
}

/// <summary>What the older shop screens reach above their folder, filled by the composition root.</summary>
public interface IDeveloperSettingsPanel
{
    /// <summary>Shows or hides the developer-settings panel.</summary>
    void ShowGMSetting(bool show);

    /// <summary>Taps on the lives popup's hidden target that show the panel.</summary>
    int TapsToShow => LivesPopUpController.GMSettingTaps;
}

