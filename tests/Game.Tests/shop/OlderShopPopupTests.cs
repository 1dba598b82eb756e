/*
 * Tests two older shop scenes, one for lives and one for keys, by loading them over a booted hub
 * and pressing their buttons as a player would. Settings for offers and videos go in before or
 * during the boot, and balances are written to the profile before the scene opens, so that its
 * first labels show them. Open returns the scene's root, and the helpers find texts and buttons by
 * path beneath it. Changes made while a screen is open are announced on the message bus, which
 * makes the screen refresh. Results are read from the profile, the labels, the animator's state
 * and the recorded analytics.
 */
using bri;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Shop;
using Game.Tests.Shops;
using Platform.Ads;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Shop;

/// <summary>The older lives screen and key popup, opened as their scenes over the shipped hub and driven by presses.</summary>
public sealed class OlderShopPopupTests : ShopTestBase
{
    const string Box = "Panel/Box";

    /// <summary>
    /// Loads additively so that the hub stays underneath, and insists on a single root because the
    /// paths start from it. The two frames let the screen start and fill its labels.
    /// </summary>
    SceneObject Open(string scene)
    {
        var loaded = Tessera.Scenes.Load(scene, LoadSceneMode.Additive);
        var root = Assert.Single(loaded.RootObjects);
        Host.Step(2);
        return root;
    }

    /// <summary>
    /// A missing path fails here with the path and the root's name, which is easier to trace than a
    /// null reference later on.
    /// </summary>
    static SceneObject Under(SceneObject root, string path) => root.Find(path) ?? throw new ArgumentException($"no {path} under {root.Name}");

    static string TextOf(SceneObject root, string path) => Under(root, path).GetComponent<Text>()!.Value;

    /// <summary>Presses the object once it is the topmost thing under its centre.</summary>
    void Press(SceneObject root, string path)
    {
        var o = Under(root, path);
        // Three things must hold before the tap: no transition blocks input, the scene manager is
        // idle, and a ray at the centre meets the object. A hit on a child counts too, since a
        // button's label usually lies on top of it.
        WaitFor(() => !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy && Input.Raycast(CentreOf(o), out var hit)
            && (hit.Object == o || hit.Object.Transform.IsChildOf(o.Transform)), path + " to take presses");
        Tap(o);
        Host.Step(2);
    }

    /// <summary>
    /// The shop covers the screen under test, so the wait keeps the next press from landing on it.
    /// </summary>
    void CloseShop()
    {
        SceneManager.CloseScene();
        WaitFor(() => !IsOpen(Scenes.ShopPopup), "the shop to close");
    }

    /// <summary>
    /// Lists where each video was asked for, in the order recorded, so Last gives the latest press.
    /// </summary>
    static List<string> VideoPlacements() =>
        Engine.Services.Get<AnalyticsRecorder>().Events.Where(e => e.Name == "VideoAds_Click").Select(e => e.Parameters.First(p => p.Key == "from").Value).ToList();

    /// <summary>Short rewarded videos that always load, set before the game boots.</summary>
    void UseQuickVideos() => World.Override(new AdsSettings
    {
        IronSource = new AdNetworkSettings { AppKey = "3b0e91fa", LatencySeconds = 0.3f, RewardedSeconds = 1, Seed = 5 },
        Ogury = new AdNetworkSettings { AppKey = "531804", FillRate = 0, LatencySeconds = 0.3f, Seed = 6 },
    });

    /// <summary>Presses the video button, watches the video to its end and closes it.</summary>
    void WatchVideo(SceneObject root, string path)
    {
        // Videos take a moment to load, so the button is pressed only once one is cached.
        WaitFor(() => AdsV2.Api!.GetAdsNetwork(AdsV2_IronSrc.ID)!.RewardAds_HasCached, "a rewarded video");
        Press(root, path);
        WaitFor(() => AdOverlay.IsShowing, "the video");
        var ad = AdOverlay.Current!.SceneObject;
        // The overlay's Close button becomes active when the video has run out; closing it then
        // counts as watching to the end.
        WaitFor(() => ad.Find("Close")!.ActiveInHierarchy, "the end of the video");
        Tap(ad.Find("Close")!);
        WaitFor(() => !AdOverlay.IsShowing, "the video to close");
    }

    /// <summary>
    /// The lists are paired by index. For coins the lives come from the local settings and the
    /// prices from the remote ones: 5 for 220, 10 for 430, 20 for 850. The diamond pairs are both
    /// local: 5 for 25 and 20 for 85. The video reward of 4 is what the screen shows as "x4".
    /// </summary>
    void UseLivesOffers()
    {
        var local = ConfigManager.Instance.GameConfigs;
        var remote = ConfigManager.Instance.GameConfigsFrb;
        local.lives_exchange_values_coin = new List<int> { 5, 10, 20 };
        remote.lives_exchange_prices_coin = new List<int> { 220, 430, 850 };
        local.lives_exchange_values = new List<int> { 5, 20 };
        local.lives_exchange_prices = new List<int> { 25, 85 };
        local.videoAdsRewardLife = 4;
    }

    /// <summary>
    /// Starts with 3 lives and 1000 coins. The first offer leaves 8 lives and 1000 - 220 = 780
    /// coins, the second 18 lives and 780 - 430 = 350. The third costs 850, more than is left, so
    /// nothing changes and the shop opens.
    /// </summary>
    [Fact]
    public void Lives_bought_for_coins_move_the_life_bar_and_short_coins_open_the_shop_on_coins()
    {
        BootToHub(UseLivesOffers);
        var data = Profile.GetPlayerData();
        data.life = 3;
        data.coin = 1000;
        var root = Open(OlderShopScenes.LivesName);
        var bar = Under(root, Box + "/Bar").GetComponent<Animator>()!;
        Assert.Equal("x4", TextOf(root, Box + "/Free/Amount"));
        Assert.Equal("3", TextOf(root, Box + "/Bar/Count"));
        Assert.Equal(50, Under(root, Box + "/Bar/Count").GetComponent<Text>()!.FontSize);
        Assert.False(Under(root, Box + "/NoLives").ActiveSelf);
        Assert.Equal(ShopKit.Price(StorePackage.UNLIMITED_LIFE), TextOf(root, Box + "/Unlimited/Label"));

        // offer, lives and price shown, lives after, coins after, the bar's state (10 lives are not a diamond offer)
        foreach (var (offer, shown, lives, coins, state) in new[]
        {
            (0, "x220", 8, 780, "life1"),
            (1, "x430", 18, 350, "life1"),
            (2, "x850", 18, 350, "life1"),
        })
        {
            Assert.Equal(shown, TextOf(root, $"{Box}/Grid/Offer{offer}/Buy/Label"));
            Press(root, $"{Box}/Grid/Offer{offer}/Buy");
            // The refused purchase opens the shop with the short-coins text. It is closed again
            // before the unchanged balances are checked, and so that the screen can be pressed
            // afterwards.
            if (offer == 2)
            {
                WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop on short coins");
                Assert.Equal(ShopKit.Text("610"), ShopProbe.OpenShop.txtNotEnough!.Value);
                CloseShop();
            }
            Assert.Equal(lives, Profile.GetLife());
            Assert.Equal(coins, Profile.GetCoin());
            Assert.Equal(lives.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(root, Box + "/Bar/Count"));
            // After the refusal the bar is still in the state the last successful purchase left it
            // in.
            Assert.Equal(state, bar.CurrentState);
        }
        // Exactly the price is enough: 18 + 20 = 38 lives and no coins left. The large offer puts
        // the bar into "life2", unlike the two smaller ones.
        data.coin = 850;
        Press(root, $"{Box}/Grid/Offer2/Buy");
        Assert.Equal(38, Profile.GetLife());
        Assert.Equal(0, Profile.GetCoin());
        Assert.Equal("life2", bar.CurrentState);
        Assert.Contains("Coin_exchange_Life Package=large", Events);

        // its close button takes the screen away and leaves the hub
        Press(root, Box + "/Close");
        // The lives scene is gone once its root is destroyed, and the hub below must still be the
        // current screen.
        WaitFor(() => root.IsDestroyed, "the lives screen to close");
        Assert.Equal(nameof(Scenes.MergeSceneUI_1), SSSceneManager.CurrentScreen?.Name);
    }

    [Fact]
    public void Without_lives_the_screen_says_so_offers_a_video_and_unlimited_lives_stop_the_offers()
    {
        UseQuickVideos();
        BootToHub(UseLivesOffers);
        var data = Profile.GetPlayerData();
        data.life = 0;
        data.coin = 5000;
        var root = Open(OlderShopScenes.LivesName);
        Assert.True(Under(root, Box + "/NoLives").ActiveSelf);
        WatchVideo(root, Box + "/Free");
        Assert.Equal("life_shop", VideoPlacements().Last());
        Assert.Equal(TypeReward.Life, AdHelper.Instance!.typeReward);

        // unlimited lives, from a purchase: the infinity sign, the price label's text, and offers that do nothing
        data.unlimitedLife = 1;
        // The profile is changed first, because the screen reads it again when these messages
        // arrive.
        MessageBus.Annouce(new Message(MessageBusType.ProductPurchased, StorePackage.UNLIMITED_LIFE));
        MessageBus.Annouce(new Message(MessageBusType.LifeChanged));
        Host.Step(3);
        Assert.Equal("∞", TextOf(root, Box + "/Bar/Count"));
        // The infinity sign is set larger than the digits, which the coin test expects at size 50.
        Assert.Equal(95, Under(root, Box + "/Bar/Count").GetComponent<Text>()!.FontSize);
        Assert.Equal(ShopKit.Text("324"), TextOf(root, Box + "/Unlimited/Label"));
        Assert.False(Under(root, Box + "/NoLives").ActiveSelf);
        Press(root, $"{Box}/Grid/Offer0/Buy");
        // 5000 coins would easily pay the 220 of this offer, so an unchanged balance shows that
        // the press was ignored and not refused for lack of coins.
        Assert.Equal(5000, Profile.GetCoin());
        Assert.False(IsOpen(Scenes.ShopPopup));
        Press(root, Box + "/Unlimited");
        Assert.False(IsOpen(Scenes.ShopPopup));
    }

    /// <summary>
    /// Follows the tap counter through the flag being off, then on, then one press further.
    /// </summary>
    [Fact]
    public void The_hidden_title_shows_the_developer_settings_after_its_taps_only_when_the_remote_flag_allows()
    {
        BootToHub();
        var shown = new List<bool>();
        // Put in place before the scene opens, so the screen's calls reach the recorder.
        World.Override<IDeveloperSettingsPanel>(new PanelRecorder(shown));
        {
            var root = Open(OlderShopScenes.LivesName);
            for (int i = 0; i < LivesPopUpController.GMSettingTaps; i++) Press(root, Box + "/Title");
            Assert.Empty(shown);
            ConfigManager.Instance.GameConfigsFrb.isShowGMSetting = true;
            // Taps made while the flag was off do not count: one press short of the full number
            // still shows nothing.
            for (int i = 0; i < LivesPopUpController.GMSettingTaps - 1; i++) Press(root, Box + "/Title");
            Assert.Empty(shown);
            Press(root, Box + "/Title");
            Assert.Equal(new[] { true }, shown);
            // Once the count has been reached, a single further press is enough to hide the panel
            // again.
            Press(root, Box + "/Title");
            Assert.Equal(new[] { true, false }, shown);
        }

    }

    /// <summary>
    /// The price is 25. With 24 diamonds nothing changes and the bar stays idle; with 25 the lives
    /// go from 3 to 3 + 5 = 8 and the diamonds to 0.
    /// </summary>
    [Theory]
    [InlineData(24, 3, 24, "idle")]
    [InlineData(25, 8, 0, "life1")]
    public void Lives_for_diamonds_never_spend_below_zero(int diamonds, int livesAfter, int diamondsAfter, string state)
    {
        BootToHub(UseLivesOffers);
        var data = Profile.GetPlayerData();
        data.life = 3;
        data.ruby = diamonds;
        var root = Open(OlderShopScenes.LivesName);
        var screen = root.GetComponent<LivesPopUpController>()!;
        // no row of the screen is bound to the diamond exchange: the rule is driven with an offer of its own
        var offer = Under(root, Box + "/Grid/Offer0").GetComponent<LivesExchangeItem>()!;
        // Borrows a coin row and gives it the first diamond pair from UseLivesOffers, then calls
        // the click handler directly, without a press.
        offer.livesValue = 5;
        offer.price = 25;
        screen.OnLifeItemClicked(offer);
        Host.Step(2);
        Assert.Equal(livesAfter, Profile.GetLife());
        Assert.Equal(diamondsAfter, Profile.GetRuby());
        Assert.Equal(state, Under(root, Box + "/Bar").GetComponent<Animator>()!.CurrentState);
        // Unchanged diamonds mark the refused case, which must also lead to the shop with the
        // short-diamonds text.
        if (diamondsAfter == diamonds)
        {
            WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop on short diamonds");
            Assert.Equal(ShopKit.Text("609"), ShopProbe.OpenShop.txtNotEnough!.Value);
        }
    }

    [Fact]
    public void The_key_popup_shows_the_keys_held_and_the_packs_and_a_bought_pack_adds_its_keys()
    {
        UseQuickVideos();
        BootToHub();
        // Key amounts by index: 0 is the reward for a video, 1 the small pack, 2 the medium and 3
        // the big one.
        var quality = ConfigManager.Instance.GameConfigs.gachaKeyQuality;
        Profile.GetPlayerData().gacha_key = 2;
        var root = Open(OlderShopScenes.KeysName);
        Assert.Equal("2", TextOf(root, Box + "/Held/Count"));
        foreach (var (row, pack, keys) in new[] { ("Small", StorePackage.GACHA_KEY_SMALL, 1), ("Medium", StorePackage.GACHA_KEY_MEDIUM, 2), ("Big", StorePackage.GACHA_KEY_BIG, 3) })
        {
            Assert.Equal(ShopKit.Price(pack), TextOf(root, $"{Box}/{row}/Buy/Label"));
            Assert.Equal("x" + quality[keys], TextOf(root, $"{Box}/{row}/Keys"));
        }
        Assert.False(Under(root, Box + "/Ads").ActiveSelf);

        // a video chest opening waits and the free chest is not ready: a key for a video
        Prefs.SetInt(GachaService.CAN_OPEN_WITH_ADS, 1);
        // The free chest's last opening is put at the largest possible time, so no clock can make
        // the chest ready. Both values are stored before the message that makes the popup look at
        // them.
        Prefs.SetString(GachaService.LAST_OPEN_FREE_CHEST, long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        MessageBus.Annouce(new Message(MessageBusType.GachaKeyChange));
        Host.Step(3);
        Assert.True(Under(root, Box + "/Ads").ActiveSelf);
        Assert.Equal("x" + quality[0], TextOf(root, Box + "/Ads/Amount"));
        WatchVideo(root, Box + "/Ads");
        Assert.Equal("key_treasurehunt", VideoPlacements().Last());
        Assert.Equal(TypeReward.GachaKey, AdHelper.Instance!.typeReward);

        // Read after the video, so that the difference below comes from the medium pack alone.
        int held = Profile.GetGachaKey();
        Press(root, Box + "/Medium/Buy");
        var (product, _) = BuyInPanel();
        Assert.Equal("GACHA_KEY_MEDIUM", product);
        // The announcement is awaited before the balance is read, and the two frames after it give
        // the popup time to update its count.
        WaitFor(() => Heard.Contains("ProductPurchased GACHA_KEY_MEDIUM"), "the key pack");
        Host.Step(2);
        Assert.Equal(held + quality[2], Profile.GetGachaKey());
        Assert.Equal((held + quality[2]).ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(root, Box + "/Held/Count"));
    }

    /// <summary>
    /// Notes each call in the test's own list, so both the number and the order of show and hide
    /// can be compared.
    /// </summary>
    sealed class PanelRecorder(List<bool> shown) : IDeveloperSettingsPanel
    {
        public void ShowGMSetting(bool show) => shown.Add(show);
    }
}
