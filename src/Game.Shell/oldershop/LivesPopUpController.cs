using System.Collections.Generic;
using System.Globalization;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Shop;
using Game.Widgets;
using Tessera;

namespace Brivelo.Keymoors;

/// <summary>The older out-of-lives screen: lives for coins through the shop's lives offers, lives for diamonds,
/// the free-lives video, and the unlimited-lives price.</summary>
public sealed class LivesPopUpController : SSController
{
    /// <summary>Taps on the hidden target that show the developer settings (unless the developer settings say
    /// otherwise); the next tap hides them.</summary>
    public const int GMSettingTaps = 10;

    public UITable? grid;
    public Text? lblCurrentLives;
    public SceneObject? lblNoLives;
    public List<LivesExchangeItem> listLivesExchangeItemAB = new();
    public Animator? lifeBarAnim;
    public Text? lblFreeLives;
    public SceneObject? objBuyUnlimited;
    public Text? lblUnlimitedPrice;
    public int countTap;

    bool gmShown;

    static PlayerDataService? Profile => PlayerDataService.Instance;

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.LifeChanged, _ => RefreshLives());
        this.Listen(MessageBusType.ProductPurchased, _ => RefreshUnlimitedPrice());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (lblFreeLives != null) lblFreeLives.Value = LivesShopController.FreeLivesText();
        LivesShopController.FillDiamondExchange();
        if (grid != null) grid.Enabled = true;
        LivesShopController.BindCoinRows(listLivesExchangeItemAB, OnLifeItemClickedCoin);
        RefreshLives();
        RefreshUnlimitedPrice();
    }

    void RefreshLives()
    {
        var profile = Profile;
        bool unlimited = profile?.GetUnlimitlife() ?? false;
        int lives = profile?.GetLife() ?? 0;
        lblNoLives?.SetActive(lives <= 0 && !unlimited);
        if (lblCurrentLives == null) return;
        lblCurrentLives.Value = unlimited ? "∞" : lives.ToString(CultureInfo.InvariantCulture);
        lblCurrentLives.FontSize = unlimited ? 95 : 50;
    }

    void RefreshUnlimitedPrice()
    {
        if (lblUnlimitedPrice == null) return;
        lblUnlimitedPrice.Value = Profile?.GetUnlimitlife() == true ? ShopKit.Text("324") : ShopKit.Price(StorePackage.UNLIMITED_LIFE);
    }

    public void OnLifeItemClickedCoin(LivesExchangeItemUGUI row)
    {
        if (LivesShopController.ExchangeCoins(row)) PlayLifeBar(row.livesValue);
    }

    /// <summary>Lives for diamonds; short of diamonds the shop opens on diamonds and nothing is spent.</summary>
    public void OnLifeItemClicked(LivesExchangeItemUGUI row)
    {
        var profile = Profile;
        if (profile == null || profile.GetUnlimitlife()) return;
        if (profile.GetRuby() < row.price)
        {
            SceneManager.OpenPopup(Game.Framework.ProjectConstants.Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Diamond, ShopKit.Text("609")));
            return;
        }
        profile.AddLife(row.livesValue);
        profile.AddRuby(-row.price);
        PlayLifeBar(row.livesValue);
        Engine.Services.Get<IEconomyCounters>().logRubySpent(row.price, RubySpendType.To_Add_Life);
    }

    // the bar's clip is named by the amount's place among the diamond offers
    void PlayLifeBar(int lives)
    {
        int at = ConfigManager.Instance.GameConfigs.lives_exchange_values?.IndexOf(lives) ?? -1;
        if (at >= 0) lifeBarAnim?.SetTrigger("life" + (at + 1).ToString(CultureInfo.InvariantCulture));
    }

    public void GetFreeLife() => AdHelper.Instance?.ShowRewardedVideoAds(TypeReward.Life, "LifePopUp", "life_shop");

    /// <summary>Closes the top screen: this one, also when it was opened as a scene of its own, outside the navigator.</summary>
    public void CloseThisPopUp()
    {
        if (SSSceneManager.Top?.Controller == this || SceneObject.Scene is not { IsLoaded: true } own) SceneManager.CloseScene();
        else Tessera.Scenes.Unload(own);
    }

    public void BuyUnlimitedLife() { }

    public void GetSupplyX2() { }

    public void OnOffGMSetting()
    {
        if (!ConfigManager.Instance.GameConfigsFrb.isShowGMSetting) return;
        countTap++;
        if (gmShown)
        {
            gmShown = false;
            countTap = 0;
            Engine.Services.Get<IDeveloperSettingsPanel>().ShowGMSetting(false);
        }
        else if (countTap >= Engine.Services.Get<IDeveloperSettingsPanel>().TapsToShow)
        {
            gmShown = true;
            Engine.Services.Get<IDeveloperSettingsPanel>().ShowGMSetting(true);
        }
    }
}

/// <summary>One lives offer of the older screen.</summary>
public sealed class LivesExchangeItem : LivesExchangeItemUGUI
{
}
