using Brivelo.Keymoors;
using Game.Shop;
using Game.Tests.Hub;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Shop;

/// <summary>The older shop page made over the shipped hub and driven by presses: its tabs and its song offer.</summary>
public sealed class OlderShopTests : OlderScreenTestBase
{
    SceneObject ShowShop()
    {
        var root = Template.Load(OlderShopScenes.TemplatePath).Instantiate();
        // above the hub and its menu overlay, below the scene fade
        root.GetComponent<Canvas>()!.SortingOrder = 90_000;
        Host.Step(2);
        return root;
    }

    [Fact]
    public void The_tab_bar_shows_exactly_one_tab_starting_on_songs()
    {
        Boot("older-shop-tabs");
        var root = ShowShop();
        var page = root.GetComponent<ShopTabController>()!;
        Assert.Equal(0, page.currTab);
        foreach (var (button, tab) in new[] { ("Panel/TabBar/Items", 1), ("Panel/TabBar/Items", 1), ("Panel/TabBar/Songs", 0) })
        {
            Press(root, button);
            Host.Step(2);
            Assert.Equal(tab, page.currTab);
            Assert.Equal(tab == 0, Under(root, "Panel/Songs").ActiveSelf);
            Assert.Equal(tab == 1, Under(root, "Panel/Items").ActiveSelf);
            if (tab == 1) Assert.Matches(@"^-\d+%$", TextOf(root, "Panel/Items/WeeklySale"));
        }
    }

    [Fact]
    public void A_song_is_shown_checked_and_paid_at_one_price_in_its_own_currency()
    {
        Boot("older-shop-songs");
        var profile = PlayerDataService.Instance!;
        var offer = ConfigManager.Instance.configSongData!.GetSongListFilter(SongListTabType.SONGS, -2)
            .Where(s => SongControllerInShop.IsPremium(s) && !s.UnlockWithVideo && !profile.IsSongPurchased(s)).ToList();
        Assert.True(offer.Count >= 2, "the catalogue sells at least two songs");
        // the first offered song is sold for diamonds, the second for coins only
        if (offer[0].priceRuby <= 0) offer[0].priceRuby = 30;
        var coinSong = offer[1];
        coinSong.priceRuby = 0;
        coinSong.priceCoin = 70;
        var root = ShowShop();
        var shop = Under(root, "Panel/Songs").GetComponent<SongControllerInShop>()!;
        int count = shop.Count;
        var first = shop.listItemShop[0].model!;
        int diamondPrice = SongItemShop.Price(first);
        Assert.Equal("x" + diamondPrice, TextOf(root, "Panel/Songs/Row0/Buy/Label"));

        // too few diamonds: the shop on diamonds, nothing spent
        profile.GetPlayerData().ruby = diamondPrice - 1;
        Press(root, "Panel/Songs/Row0/Buy");
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop on short diamonds");
        Assert.Equal(Localization.Get("609") ?? "609", ShopPopup.Instance!.txtNotEnough!.Value);
        Assert.Equal(diamondPrice - 1, profile.GetRuby());
        Assert.False(profile.IsSongPurchased(first));
        SceneManager.CloseScene();
        WaitFor(() => !IsOpen(Scenes.ShopPopup), "the shop to close");

        // exactly enough: the balance lands on 0, never below, and the offer shrinks
        profile.GetPlayerData().ruby = diamondPrice;
        Press(root, "Panel/Songs/Row0/Buy");
        Host.Step(2);
        Assert.Equal(0, profile.GetRuby());
        Assert.True(profile.IsSongPurchased(first));
        Assert.Equal(count - 1, shop.Count);
        Assert.Same(coinSong, shop.listItemShop[0].model);

        // the coin song: shown in coins, the shop on coins when short, then paid in coins only
        Assert.Equal("x70", TextOf(root, "Panel/Songs/Row0/Buy/Label"));
        profile.GetPlayerData().coin = 69;
        Press(root, "Panel/Songs/Row0/Buy");
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop on short coins");
        Assert.Equal(Localization.Get("610") ?? "610", ShopPopup.Instance!.txtNotEnough!.Value);
        SceneManager.CloseScene();
        WaitFor(() => !IsOpen(Scenes.ShopPopup), "the shop to close");
        profile.GetPlayerData().coin = 100;
        Press(root, "Panel/Songs/Row0/Buy");
        Host.Step(2);
        Assert.Equal(30, profile.GetCoin());
        Assert.Equal(0, profile.GetRuby());
        Assert.True(profile.IsSongPurchased(coinSong));
    }

    [Fact]
    public void The_product_cards_show_their_store_prices_and_remove_ads_opens_the_shop()
    {
        Boot("older-shop-cards");
        var root = ShowShop();
        Press(root, "Panel/TabBar/Items");
        Host.Step(2);
        Assert.Equal(IAPManager.Instance!.GetCurrentPriceItem("tier1DiamondPackage"), TextOf(root, "Panel/Items/Diamonds/Buy/Label"));
        Assert.NotEqual("?", TextOf(root, "Panel/Items/NoAds/Buy/Label"));
        Assert.False(Under(root, "Panel/Items/NoAds/Owned").ActiveSelf);
        Press(root, "Panel/Items/NoAds/Buy");
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop on remove-ads");
        SceneManager.CloseScene();
        WaitFor(() => !IsOpen(Scenes.ShopPopup), "the shop to close");

        // the older button off sale: its label keeps the template's text, the sale labels hidden
        Assert.Equal("BUY", TextOf(root, "Panel/Items/Lives/Buy/Cost"));
        Assert.True(Under(root, "Panel/Items/Lives/Buy/Cost").ActiveSelf);
        Assert.False(Under(root, "Panel/Items/Lives/Buy/CostOld").ActiveSelf);
        Press(root, "Panel/Items/Lives/Buy");
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop on unlimited lives");
        SceneManager.CloseScene();
        WaitFor(() => !IsOpen(Scenes.ShopPopup), "the shop to close");

        // on sale: the normal price struck through with the older markup, beside the sale price
        var frb = ConfigManager.Instance.GameConfigsFrb;
        frb.testingWeeklySale_Christmas = true;
        frb.listIAPSale_Christmas = new() { "UNLIMITED_LIFE_sale" };
        Press(root, "Panel/TabBar/Songs");
        Press(root, "Panel/TabBar/Items");
        Host.Step(2);
        Assert.Equal("[s]" + ShopKit.Price(StorePackage.UNLIMITED_LIFE), TextOf(root, "Panel/Items/Lives/Buy/CostOld"));
        Assert.Equal(ShopKit.Price(StorePackage.UNLIMITED_LIFE_sale), TextOf(root, "Panel/Items/Lives/Buy/CostSale"));
        Assert.False(Under(root, "Panel/Items/Lives/Buy/Cost").ActiveSelf);
        Assert.True(Under(root, "Panel/Items/Lives/Buy/Sale").ActiveSelf);
    }

    [Fact]
    public void A_vip_pass_holder_sees_no_songs_on_offer()
    {
        Boot("older-shop-vip");
        var data = PlayerDataService.Instance!.GetPlayerData();
        data.isVip = 1;
        var root = ShowShop();
        Assert.Equal(0, Under(root, "Panel/Songs").GetComponent<SongControllerInShop>()!.Count);
        Assert.All(new[] { "Row0", "Row1", "Row2" }, r => Assert.False(Under(root, "Panel/Songs/" + r).ActiveSelf));
    }
}
