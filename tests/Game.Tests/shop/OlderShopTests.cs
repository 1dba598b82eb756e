/*
 * Runs the older shop page by simulated presses, finger drags and bus messages, and checks what
 * its tabs, song rows and product cards show and what a purchase changes. Tests usually boot the
 * hub, prepare the catalogue and the profile, and only then call ShowShop, because the page builds
 * its song offer from that state as it appears. Two tests start the game directly on the page and
 * wait for the start-up to finish. Profile, catalogue and discount data are reached through shared
 * service instances, so a value set in a test is the one the page reads. Offer, RowsFollowTheOffer
 * and DragList serve the tests of the recycled song rows.
 */
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Shop;
using Game.Tests.Hub;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Shop;

/// <summary>The older shop page made over the shipped hub and driven by presses: its tabs and its song offer.</summary>
public sealed class OlderShopTests : OlderScreenTestBase
{
    /// <summary>
    /// Makes the page from its template on top of a hub that is already running, so Boot has to be
    /// called first. Whatever the page should find when it builds its offer, such as prices,
    /// balances or owned songs, must be in place before this call.
    /// </summary>
    SceneObject ShowShop()
    {
        var root = Template.Load(OlderShopScenes.TemplatePath).Instantiate();
        // above the hub and its menu overlay, below the scene fade
        root.GetComponent<Canvas>()!.SortingOrder = 90_000;
        // The frames let the page's components start; callers read the current tab and the rows as
        // soon as this returns.
        Host.Step(2);
        return root;
    }

    /// <summary>
    /// Presses Items, Items again, then Songs. The repeated press checks that pressing the tab
    /// already shown keeps it shown instead of toggling it off.
    /// </summary>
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
            // This check and the next together prove that one panel alone is visible: for tab 0
            // they expect true and false, for tab 1 false and true.
            Assert.Equal(tab == 0, Under(root, "Panel/Songs").ActiveSelf);
            Assert.Equal(tab == 1, Under(root, "Panel/Items").ActiveSelf);
            // The sale label is read only while Items is shown. It must be a minus sign, digits
            // and a percent sign, so "-40%" passes and "40%" does not.
            if (tab == 1) Assert.Matches(@"^-\d+%$", TextOf(root, "Panel/Items/WeeklySale"));
        }
    }

    /// <summary>
    /// Follows two songs through a shortfall and an exact or sufficient payment each, first in
    /// diamonds, then in coins. Label, check and charge must agree on one price, and the other
    /// currency must stay untouched.
    /// </summary>
    [Fact]
    public void A_song_is_shown_checked_and_paid_at_one_price_in_its_own_currency()
    {
        Boot("older-shop-songs");
        var profile = PlayerDataService.Instance!;
        // Video songs are left out because their button asks for an ad instead of a payment.
        // ToList fixes the selection now; a lazy query would be evaluated again after the first
        // purchase and drop the bought song, moving the indexes.
        var offer = ConfigManager.Instance.configSongData!.GetSongListFilter(SongListTabType.SONGS, -2)
            .Where(s => SongControllerInShop.IsPremium(s) && !s.UnlockWithVideo && !profile.IsSongPurchased(s)).ToList();
        Assert.True(offer.Count >= 2, "the catalogue sells at least two songs");
        // the first offered song is sold for diamonds, the second for coins only
        if (offer[0].priceRuby <= 0) offer[0].priceRuby = 30;
        // The catalogue item itself is changed, before the page is made. A diamond price of 0 is
        // what turns it into a coin song, here for 70 coins.
        var coinSong = offer[1];
        coinSong.priceRuby = 0;
        coinSong.priceCoin = 70;
        var root = ShowShop();
        var shop = Under(root, "Panel/Songs").GetComponent<SongControllerInShop>()!;
        // Taken before any purchase, so that the offer can later be compared with exactly one song
        // less.
        int count = shop.Count;
        var first = shop.listItemShop[0].model!;
        // The expected price comes from the row's own price rule, so the label and both balances
        // below are measured against a single number.
        int diamondPrice = SongItemShop.Price(first);
        Assert.Equal("x" + diamondPrice, TextOf(root, "Panel/Songs/View/Content/Row0/Buy/Label"));

        // too few diamonds: the shop on diamonds, nothing spent
        profile.GetPlayerData().ruby = diamondPrice - 1;
        Press(root, "Panel/Songs/View/Content/Row0/Buy");
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop on short diamonds");
        // When the localization has no text for the key, the popup is expected to show the key
        // itself, hence the same fallback here.
        Assert.Equal(Localization.Get("609") ?? "609", ShopPopup.Instance!.txtNotEnough!.Value);
        Assert.Equal(diamondPrice - 1, profile.GetRuby());
        Assert.False(profile.IsSongPurchased(first));
        // The popup has to be gone before the next press, as it lies over the row's Buy button.
        SceneManager.CloseScene();
        WaitFor(() => !IsOpen(Scenes.ShopPopup), "the shop to close");

        // exactly enough: the balance lands on 0, never below, and the offer shrinks
        profile.GetPlayerData().ruby = diamondPrice;
        Press(root, "Panel/Songs/View/Content/Row0/Buy");
        // Gives the purchase and the rebuilding of the rows time to finish before balances and
        // rows are read.
        Host.Step(2);
        Assert.Equal(0, profile.GetRuby());
        Assert.True(profile.IsSongPurchased(first));
        Assert.Equal(count - 1, shop.Count);
        // The bought song has left the list and the next one has moved up, so from here Row0/Buy
        // belongs to the coin song.
        Assert.Same(coinSong, shop.listItemShop[0].model);

        // the coin song: shown in coins, the shop on coins when short, then paid in coins only
        Assert.Equal("x70", TextOf(root, "Panel/Songs/View/Content/Row0/Buy/Label"));
        // One coin short of the price of 70, the closest balance that must still be refused.
        profile.GetPlayerData().coin = 69;
        Press(root, "Panel/Songs/View/Content/Row0/Buy");
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop on short coins");
        Assert.Equal(Localization.Get("610") ?? "610", ShopPopup.Instance!.txtNotEnough!.Value);
        SceneManager.CloseScene();
        WaitFor(() => !IsOpen(Scenes.ShopPopup), "the shop to close");
        profile.GetPlayerData().coin = 100;
        Press(root, "Panel/Songs/View/Content/Row0/Buy");
        Host.Step(2);
        // 100 coins less the price of 70 leaves 30. The diamonds stay at the 0 left by the first
        // purchase, which shows that only coins were charged.
        Assert.Equal(30, profile.GetCoin());
        Assert.Equal(0, profile.GetRuby());
        Assert.True(profile.IsSongPurchased(coinSong));
    }

    /// <summary>
    /// The first value also chooses how the test prices its song, so a new kind of payment needs
    /// its own branch there.
    /// </summary>
    public static TheoryData<string, string> PurchaseKinds => new()
    {
        // how the song is paid, the source the purchase event names
        { "diamonds", "fullprice" },
        { "coins", "Coin" },
    };

    /// <summary>Every song bought in the older shop, whatever it is paid with, leaves the daily discount's
    /// candidates, and the purchase is told as the current rows tell theirs.</summary>
    [Theory, MemberData(nameof(PurchaseKinds))]
    public void Every_purchase_kind_leaves_the_discount_candidates(string paid, string source)
    {
        Boot("older-shop-discount-" + paid);
        var profile = PlayerDataService.Instance!;
        // The first premium song that is neither owned nor unlocked by video is the one the page
        // should put in Row0, which is asserted once the page is up.
        var shop0 = ConfigManager.Instance.configSongData!.GetSongListFilter(SongListTabType.SONGS, -2)
            .First(s => SongControllerInShop.IsPremium(s) && !s.UnlockWithVideo && !profile.IsSongPurchased(s));
        // The price decides the currency: no diamond price means coins, a positive one means
        // diamonds. A song that already has a diamond price keeps it.
        if (paid == "coins") { shop0.priceRuby = 0; shop0.priceCoin = 70; }
        else if (shop0.priceRuby <= 0) shop0.priceRuby = 30;
        var discounts = DiscountSongsService.Instance!;
        // The candidate list may be null, and the song must be in it beforehand, or its absence
        // after the purchase would prove nothing.
        discounts.ListSongPremium ??= new List<ConfigSongDataItem>();
        if (!discounts.ListSongPremium.Contains(shop0)) discounts.ListSongPremium.Add(shop0);
        // a second candidate keeps the service on after the purchase
        var other = ConfigManager.Instance.configSongData!.GetSongListFilter(SongListTabType.SONGS, -2).First(s => s != shop0 && SongControllerInShop.IsPremium(s));
        if (!discounts.ListSongPremium.Contains(other)) discounts.ListSongPremium.Add(other);
        // Both balances are ample, so the song's price alone decides which currency is used, and
        // no shortfall popup interrupts the purchase.
        profile.GetPlayerData().ruby = 1000;
        profile.GetPlayerData().coin = 1000;
        var root = ShowShop();
        var shop = Under(root, "Panel/Songs").GetComponent<SongControllerInShop>()!;
        // Guards the press below: if another song stood in the first row, the test would buy and
        // check the wrong one.
        Assert.Same(shop0, shop.listItemShop[0].model);

        Press(root, "Panel/Songs/View/Content/Row0/Buy");
        Host.Step(2);
        Assert.True(profile.IsSongPurchased(shop0));
        // A list that has become null counts as no longer holding the song.
        Assert.DoesNotContain(shop0, discounts.ListSongPremium ?? new List<ConfigSongDataItem>());
        // Single fails on a missing event as well as on a second one, so the purchase must be
        // reported exactly once. The similar name without spaces must not be logged at all.
        var told = Assert.Single(Events("Normal song purchase"));
        Assert.Contains(("source", source), told.Parameters.Select(p => (p.Key, p.Value)));
        Assert.Empty(Events("NormalSongPurchase"));
    }

    /// <summary>
    /// Compares the cards with the prices the store manager gives, first off sale and then with a
    /// sale switched on while the page is open.
    /// </summary>
    [Fact]
    public void The_product_cards_show_their_store_prices_and_remove_ads_opens_the_shop()
    {
        Boot("older-shop-cards");
        var root = ShowShop();
        Press(root, "Panel/TabBar/Items");
        Host.Step(2);
        Assert.Equal(IAPManager.Instance!.GetCurrentPriceItem("tier1DiamondPackage"), TextOf(root, "Panel/Items/Diamonds/Buy/Label"));
        // a diamond pack is bought again and again: its card never says it is owned over its price
        Assert.False(Under(root, "Panel/Items/Diamonds/Owned").ActiveInHierarchy);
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
        // The page is already up with the sale off. The two tab presses below leave Items and come
        // back, so the card is read after it has been shown again with the new configuration.
        frb.testingWeeklySale_Christmas = true;
        frb.listIAPSale_Christmas = new() { "UNLIMITED_LIFE_sale" };
        Press(root, "Panel/TabBar/Songs");
        Press(root, "Panel/TabBar/Items");
        Host.Step(2);
        // The old-price label carries the "[s]" prefix followed by the normal product's price,
        // while the sale label holds the sale product's price alone.
        Assert.Equal("[s]" + ShopKit.Price(StorePackage.UNLIMITED_LIFE), TextOf(root, "Panel/Items/Lives/Buy/CostOld"));
        Assert.Equal(ShopKit.Price(StorePackage.UNLIMITED_LIFE_sale), TextOf(root, "Panel/Items/Lives/Buy/CostSale"));
        Assert.False(Under(root, "Panel/Items/Lives/Buy/Cost").ActiveSelf);
        Assert.True(Under(root, "Panel/Items/Lives/Buy/Sale").ActiveSelf);
    }

    /// <summary>
    /// Checks the offer in both directions: with the pass no song and no row, and after the pass is
    /// taken away a filled list, without making the page anew.
    /// </summary>
    [Fact]
    public void A_vip_pass_holder_sees_no_songs_on_offer()
    {
        Boot("older-shop-vip");
        var data = PlayerDataService.Instance!.GetPlayerData();
        data.isVip = 1;
        var root = ShowShop();
        Assert.Equal(0, Under(root, "Panel/Songs").GetComponent<SongControllerInShop>()!.Count);
        // Looks at Row0 to Row7 by path instead of trusting the count, since a row could stay
        // visible with an empty offer.
        Assert.All(Enumerable.Range(0, 8), r => Assert.False(Under(root, $"{Rows}/Row{r}").ActiveSelf));

        // without the pass the offer is built again when the songs tab comes back
        data.isVip = 0;
        // Changing the profile alone redraws nothing that the test relies on; leaving the songs
        // tab and returning to it is what brings the offer back.
        Press(root, "Panel/TabBar/Items");
        Press(root, "Panel/TabBar/Songs");
        Host.Step(2);
        Assert.True(Offer(root).Count > 0, "songs on offer again");
        Assert.True(Under(root, $"{Rows}/Row0").ActiveSelf);
    }

    /// <summary>
    /// Takes the offer from one song to none, the edge where the list has no valid index left for
    /// any row.
    /// </summary>
    [Fact]
    public void Buying_the_last_offered_song_hides_every_row()
    {
        Boot("older-shop-last");
        var profile = PlayerDataService.Instance!;
        // Video songs are kept in this selection, unlike in the other tests, because they are on
        // offer too and have to be marked as bought for one song to remain.
        var offer = ConfigManager.Instance.configSongData!.GetSongListFilter(SongListTabType.SONGS, -2)
            .Where(s => SongControllerInShop.IsPremium(s) && !profile.IsSongPurchased(s)).ToList();
        var last = offer.First(s => !s.UnlockWithVideo);
        // Marks the other songs as owned by writing the profile's purchase table directly, keyed
        // by the id in invariant digits. This must happen before the page builds its list.
        foreach (var s in offer.Where(s => s != last)) profile.GetPlayerData().song_buy[s.id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = 1;
        profile.GetPlayerData().ruby = profile.GetPlayerData().coin = 10_000;
        var root = ShowShop();
        var shop = Offer(root);
        Assert.Equal(1, shop.Count);
        // With one song left only the first row may be active; the spare rows must be hidden and
        // not show old content.
        Assert.Equal(new[] { true, false, false }, Enumerable.Range(0, 3).Select(r => Under(root, $"{Rows}/Row{r}").ActiveSelf));
        Press(root, $"{Rows}/Row0/Buy");
        Host.Step(2);
        Assert.True(profile.IsSongPurchased(last));
        Assert.Equal(0, shop.Count);
        // The list's lowest index is 1 minus the number of songs, so an empty offer gives 1 - 0 =
        // 1, which lies above the highest index of 0.
        Assert.Equal(1, shop.wrap!.minIndex);
        Assert.All(Enumerable.Range(0, 8), r => Assert.False(Under(root, $"{Rows}/Row{r}").ActiveSelf));
    }

    const string Rows = "Panel/Songs/View/Content";

    static SongControllerInShop Offer(SceneObject root) => Under(root, "Panel/Songs").GetComponent<SongControllerInShop>()!;

    /// <summary>Every shown row shows the offered song of its number, the numbers run down the list without gaps,
    /// and no shown row lies outside the offer.</summary>
    static void RowsFollowTheOffer(SongControllerInShop shop)
    {
        // Y grows upwards, so descending order lists the rows from top to bottom. Recycling moves
        // rows about, so their order in listItemShop says nothing about their place on screen.
        var shown = shop.listItemShop.Where(r => r.SceneObject.ActiveSelf).OrderByDescending(r => r.RectTransform!.AnchoredPosition.Y).ToList();
        Assert.NotEmpty(shown);
        foreach (var row in shown)
        {
            // Row numbers start at 1 and the song list at 0, which is why the row numbered 5 must
            // hold datasong[4].
            Assert.InRange(row.Index, 1, shop.Count);
            Assert.Same(shop.datasong![row.Index - 1], row.model);
            Assert.Equal(row.Index.ToString(System.Globalization.CultureInfo.InvariantCulture), row.lbIndex!.Value);
        }
        // Rules out gaps, repeats and rows in the wrong order: if the top row is 4 and three rows
        // are shown, they must read 4, 5, 6.
        Assert.Equal(Enumerable.Range(shown[0].Index, shown.Count), shown.Select(r => r.Index));
    }

    /// <summary>A drag on the list: 1 pushes it up towards its last songs, -1 pulls it back.</summary>
    void DragList(SceneObject root, float dir)
    {
        var view = Under(root, "Panel/Songs/View");
        var at = CentreOf(view);
        Fingers.Press(at);
        Host.Step();
        // Moves in six steps of 60, one frame each, so the list sees a real drag. The release at
        // 360 is the point of the last move and adds no jump.
        for (int k = 1; k <= 6; k++)
        {
            Fingers.Move(at + new System.Numerics.Vector2(0, dir * 60 * k));
            Host.Step();
        }
        Fingers.Release(Input.MouseFinger, at + new System.Numerics.Vector2(0, dir * 360));
        Host.Step();
        // Stops the list from gliding on after the release, so the rows are at rest when the
        // caller checks them.
        view.GetComponent<ScrollView>()!.StopMovement();
        Host.Step(2);
    }

    /// <summary>
    /// Scrolls to the end, buys a song there, and scrolls back, checking the rows after every drag.
    /// A fault in recycling would show as a gap, a wrong song or a row outside the offer.
    /// </summary>
    [Fact]
    public void Scrolling_the_offer_recycles_its_rows_in_order_down_to_the_last_song_and_back()
    {
        Boot("older-shop-scroll");
        var root = ShowShop();
        var shop = Offer(root);
        // Without more songs than rows nothing would be recycled and the scrolling would prove
        // nothing.
        Assert.True(shop.Count > shop.listItemShop.Count, "more songs on offer than rows");
        RowsFollowTheOffer(shop);
        // Indexes run downwards from 0 for the first song: 20 songs would give a range from -19 to
        // 0.
        Assert.Equal(1 - shop.Count, shop.wrap!.minIndex);
        Assert.Equal(0, shop.wrap.maxIndex);
        // pushed up until the last song shows, then pulled back to the first
        for (int i = 0; i < 30 && shop.listItemShop.All(r => r.Index != shop.Count); i++)
        {
            DragList(root, 1);
            RowsFollowTheOffer(shop);
        }
        // The loop gives up after 30 drags, so this check is what tells reaching the last song
        // from running out of tries.
        Assert.Contains(shop.listItemShop, r => r.SceneObject.ActiveSelf && r.Index == shop.Count);

        // buying a song far down the list shrinks the offer; no row keeps showing it
        var low = shop.listItemShop.Where(r => r.SceneObject.ActiveSelf && r.model is { UnlockWithVideo: false } m && SongItemShop.PaidInCoins(m))
            .OrderBy(r => r.RectTransform!.AnchoredPosition.Y).First();
        // Keeps the song and not the row, because the purchase rebuilds the list and the same row
        // may then show another song.
        var bought = low.model!;
        int count = shop.Count;
        PlayerDataService.Instance!.GetPlayerData().coin = 100_000;
        Press(low.SceneObject.Find("Buy")!);
        Host.Step(2);
        Assert.True(PlayerDataService.Instance!.IsSongPurchased(bought));
        Assert.Equal(count - 1, shop.Count);
        Assert.DoesNotContain(shop.listItemShop, r => r.SceneObject.ActiveSelf && ReferenceEquals(r.model, bought));

        for (int i = 0; i < 30 && shop.listItemShop.All(r => r.Index != 1); i++)
        {
            // Pulling back also checks the shortened list, since the offer lost a song between the
            // two scrolls.
            DragList(root, -1);
            RowsFollowTheOffer(shop);
        }
        Assert.Contains(shop.listItemShop, r => r.SceneObject.ActiveSelf && r.Index == 1);
    }

    [Fact]
    public void A_video_song_asks_for_its_video_and_rows_show_banners_previews_and_category_pictures()
    {
        Boot("older-shop-video");
        var root = ShowShop();
        var shop = Offer(root);
        // Each visible row is compared with its own song, so the test holds for whatever mix of
        // songs the catalogue puts on the first screen.
        foreach (var row in shop.listItemShop.Where(r => r.SceneObject.ActiveSelf))
        {
            var song = row.model!;
            bool banner = song.typeSong is "NEW" or "HOT";
            Assert.Equal(banner, row.bannerSongStatus!.SceneObject.ActiveSelf);
            Assert.Equal(banner, row.leftBanner!.ActiveSelf);
            if (banner)
            {
                Assert.Equal(song.typeSong, row.bannerSongStatus.Value);
                Assert.Equal(song.typeSong == "NEW" ? row.newName : row.hotName, row.bannerSongStatus.Color);
            }
            Assert.Equal(SongItemShop.CategorySprite(song), row.uiSpriteCategory!.spriteName);
            // The order of the cases matters: a video song shows the ad icon whatever its price,
            // and only then does the currency decide.
            Assert.Equal(song.UnlockWithVideo ? "watch ad" : SongItemShop.PaidInCoins(song) ? "coin" : "diamond", row.uiSpriteIconBtn!.spriteName);
            Assert.Equal("preview_idle", row.uiSpritePreview!.spriteName);
        }

        // the preview button plays the row's preview; the row follows the preview's messages
        var first = shop.listItemShop[0];
        var id = first.model!.id;
        Press(first.SceneObject.Find("Preview")!);
        Assert.Equal(id, PlaySongPreviewManager.Instance!.idSongPlay);
        // The messages are sent in this order to one row, each building on the state before it.
        // Progress of 0.25 shows the bar and 0.95 hides it while the preview still plays; a
        // failure, a stop or the start of a song with another id returns the row to idle.
        foreach (var (type, data, sprite, progress) in new (MessageBusType, object?, string, bool)[]
        {
            (MessageBusType.OnPlayPreview, id, "preview_playing", false),
            (MessageBusType.OnProgressPreview, new PreviewTypeCallBack(id, 0.25f), "preview_playing", true),
            (MessageBusType.OnProgressPreview, new PreviewTypeCallBack(id, 0.95f), "preview_playing", false),
            (MessageBusType.FailToLoadPreview, id, "preview_idle", false),
            (MessageBusType.OnPlayPreview, id + 1000, "preview_idle", false),
            (MessageBusType.OnPlayPreview, id, "preview_playing", false),
            (MessageBusType.OnStopPreview, null, "preview_idle", false),
        })
        {
            Say(type, data);
            Assert.Equal(sprite, first.uiSpritePreview!.spriteName);
            Assert.Equal(progress, first.uiSpriteProgress!.SceneObject.ActiveSelf);
        }

        // a video song: "PLAY", and its button asks for the unlocking video
        var video = shop.listItemShop.First(r => r.SceneObject.ActiveSelf && r.model!.UnlockWithVideo);
        Assert.Equal("PLAY", video.lbPrice!.Value);
        // Remembered to show that the press only requests the video: the diamonds stay the same
        // and the song is not yet owned.
        int diamonds = PlayerDataService.Instance!.GetRuby();
        Press(video.SceneObject.Find("Buy")!);
        Host.Step(2);
        Assert.Equal(video.model!.id, AdHelper.Instance!.idSongForUnlock);
        Assert.Equal(TypeReward.UnlockSong, AdHelper.Instance.typeReward);
        Assert.Equal(diamonds, PlayerDataService.Instance.GetRuby());
        Assert.False(PlayerDataService.Instance.IsSongPurchased(video.model));
    }

    /// <summary>
    /// The category picks the instrument, and any positive diamond price picks the premium picture:
    /// category 2 gives the normal band picture at 0 and the premium one at 5.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "piano-normal-locked")]
    [InlineData(1, 30, "piano-premium-locked")]
    [InlineData(2, 0, "band-normal-locked")]
    [InlineData(2, 5, "band-premium-locked")]
    [InlineData(3, 0, "guitar-normal-locked")]
    [InlineData(3, 80, "guitar-premium-locked")]
    [InlineData(4, 30, "")]
    public void The_category_picture_follows_the_instrument_and_the_diamond_price(int category, int priceRuby, string sprite) =>
        Assert.Equal(sprite, SongItemShop.CategorySprite(new ConfigSongDataItem { Category = category, priceRuby = priceRuby }));

    /// <summary>
    /// With no lives the play must end in the shop and leave the current song alone; with lives the
    /// same call selects the song and leads to the play screen.
    /// </summary>
    [Fact]
    public void Playing_a_shop_song_asks_the_lives_first()
    {
        Boot("older-shop-play");
        var root = ShowShop();
        var row = Offer(root).listItemShop[0];
        var song = row.model!;
        var data = PlayerDataService.Instance!.GetPlayerData();
        data.life = 0;
        // no button of the shop plays: the row's play hand-off is driven as a rule
        row.PlaySong(song);
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop on lives");
        Assert.NotSame(song, GlobalService.CurrentSongPlay);
        SceneManager.CloseScene();
        WaitFor(() => !IsOpen(Scenes.ShopPopup), "the shop to close");
        data.life = 5;
        row.PlaySong(song);
        Assert.Same(song, GlobalService.CurrentSongPlay);
        Assert.Equal(GAME_PLAY_MODE.NORMAL, GlobalService.playmode);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.GamePlay), "the play screen");
    }

    /// <summary>
    /// Starts the game on this page instead of the hub, so the page comes up while the services may
    /// still be starting and has to wait for them.
    /// </summary>
    [Fact]
    public void Opened_first_from_the_command_line_the_page_waits_for_the_start_up_and_offers_songs()
    {
        NewWorld("older-shop-direct");
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        // Cleared before subscribing, so that the wait below can only be ended by this start-up.
        Entered = null;
        GameInitializerUGUI.MenuEntered += s => Entered = s;
        GameComposition.Wire();
        App.Boot.Start(OlderShopScenes.Name);
        WaitFor(() => Entered != null, "the start-up");
        // The pattern also covers the frames in which no page exists yet, as null does not match
        // it.
        WaitFor(() => SceneObject.FindObjectOfType<ShopTabController>() is { IsStarted: true }, "the older shop page");
        var root = SceneObject.FindObjectOfType<ShopTabController>()!.SceneObject;
        var shop = Offer(root);
        Assert.True(shop.Count > 0, "songs on offer");
        RowsFollowTheOffer(shop);
        var first = shop.listItemShop[0];
        Assert.Equal(first.model!.songName, TextOf(root, $"{Rows}/Row0/Name"));
        Press(root, "Panel/TabBar/Items");
        Assert.Equal(1, root.GetComponent<ShopTabController>()!.currTab);
    }

    /// <summary>
    /// Both cases share the purchase and part at the popup: playing now starts the bought song
    /// without the list effect, while choosing later closes the popup and runs the effect once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_song_bought_in_the_older_shop_is_offered_now_or_later_and_later_plays_the_song_lists_effect(bool now)
    {
        NewWorld("older-shop-bought-" + now);
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Entered = null;
        GameInitializerUGUI.MenuEntered += s => Entered = s;
        GameComposition.Wire();
        App.Boot.Start(OlderShopScenes.Name);
        WaitFor(() => Entered != null, "the start-up");
        WaitFor(() => SceneObject.FindObjectOfType<ShopTabController>() is { IsStarted: true }, "the older shop page");
        // Clears any popup the start-up has opened, which could otherwise lie over the row to be
        // pressed.
        SceneManager.CloseAllPopup();
        var root = SceneObject.FindObjectOfType<ShopTabController>()!.SceneObject;
        var shop = Offer(root);
        // Read before the purchase, since the first row shows the next song afterwards.
        var song = shop.listItemShop[0].model!;
        var profile = PlayerDataService.Instance!;
        profile.GetPlayerData().ruby = 1000;
        profile.GetPlayerData().coin = 1000;
        var effect = SceneObject.FindObjectOfType<Game.Songs.EffectMoveInSonglist>()!;
        Assert.True(effect.SceneObject.ActiveInHierarchy, "the hub's song list under the shop");

        Press(root, $"{Rows}/Row0/Buy");
        WaitFor(() => (SSSceneManager.FindOpenPopup(Game.Purchases.BuySongPopUpInShop.Scene) != null), "the bought-song popup");
        Assert.True(profile.IsSongPurchased(song));
        var popup = SSSceneManager.FindOpenPopup(Game.Purchases.BuySongPopUpInShop.Scene)!.Controller!.SceneObject;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("373")!, song.songName), TextOf(popup, "Panel/SongName"));
        if (now)
        {
            Press(popup, "Panel/PlayNow");
            WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay, "the play of the bought song");
            Assert.Same(song, GlobalService.CurrentSongPlay);
            // Going to the play screen may destroy the hub and its effect; a destroyed effect is
            // counted as not having run.
            Assert.Equal(0, effect.IsDestroyed ? 0 : effect.Runs);
            return;
        }
        Press(popup, "Panel/Later");
        // Waits for both results together, because the effect belongs to the list under the popup
        // and need not start in the frame in which the popup closes.
        WaitFor(() => !(SSSceneManager.FindOpenPopup(Game.Purchases.BuySongPopUpInShop.Scene) != null) && effect.Runs == 1, "the popup to close and the effect to run");
        Host.Step(2);
        Assert.Equal("run", effect.anim!.CurrentState);
        Assert.True(effect.SceneObject.Find("Note")!.ActiveSelf);
        // The effect must end by itself: after 1.2 seconds the animation has to be back in its
        // idle state.
        StepSecondsOf(1.2f);
        Assert.Equal("idle", effect.anim.CurrentState);
    }

    void StepSecondsOf(float seconds) => Host.StepSeconds(seconds);
}
