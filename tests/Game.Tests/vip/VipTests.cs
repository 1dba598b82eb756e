using System.Globalization;
using System.Text.RegularExpressions;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Tests.Shops;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Vip;

/// <summary>The VIP pass in the shipped game, headless: the song list's VIP pass row in each of its states, buying
/// the pass from it through the store stand-in, and the daily VIP diamonds on a scripted clock, all by presses.</summary>
public sealed partial class VipTests : ShopTestBase
{
    static readonly DateTime Start = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Utc);
    DateTime _now = Start;
    double _realSeconds;

    public VipTests() => TestClocks.Use(World, new FollowingClockSource(() => _now, TestClocks.Zone(0), () => _realSeconds));

    static string OnTop => SSSceneManager.Top?.Name ?? "(none)";
    static SongListGUI Page => MergeSceneUGUI.Instance!.songlistGui!;

    /// <summary>The hub, its entry settled, on the song list's favourites (no favourite songs: the VIP row is near
    /// the top); the row it shows.</summary>
    VipPassItemControllerUGUI ToVipRow()
    {
        WaitFor(() => MergeSceneUGUI.Instance?.songlistGui is { InitedData: true, LoadingCachedTab: false } && SmoothSwichScene.Alpha == 0f, "the song list");
        CloseEntryPopups();
        WaitFor(() => !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy, "the page to take presses");
        Tap(Page.SceneObject.Find("Content/TabBar/Tab_" + SLTabsBarUGUIType.FAVORITE)!);
        VipPassItemControllerUGUI? row = null;
        WaitFor(() => (row = Page.mLoopListView_favorite?.ShownItems.Select(i => i.SceneObject.GetComponent<VipPassItemControllerUGUI>())
            .FirstOrDefault(r => r != null)) is { inited: true }, "the VIP pass row on the favourites");
        return row!;
    }

    static string TextOf(Component row, string path) => row.SceneObject.Find(path)!.GetComponent<Text>()!.Value;
    static bool ShownAt(Component row, string path) => row.SceneObject.Find(path)!.ActiveInHierarchy;

    /// <summary>The VIP-pass discount's state file, running for another hour from now.</summary>
    void DiscountRunning()
    {
        var model = new VippassDiscountModel { actived = true, rollingOpenGame = 3, lastTimeOpenGame = _now.Ticks, longTimeLimmitDiscount = _now.AddHours(1).Ticks };
        Assert.NotNull(FileUtilities.SerializeObjectToFile(model, VippassDiscount.FileName, VippassDiscountSettings.Current.Password));
    }

    public static TheoryData<string> RowStates => new() { "not VIP", "VIP", "discount countdown" };

    [Theory]
    [MemberData(nameof(RowStates))]
    public void The_VIP_pass_row_shows_the_pass_by_the_players_state(string state)
    {
        if (state == "discount countdown") DiscountRunning();
        BootToHub();
        if (state == "VIP") Profile.SetVipPass(1);
        var row = ToVipRow();
        // the price the shop charges now: the discount's pass while it runs
        string price = IAPManager.Instance!.GetCurrentPriceItem(IAPManager.Instance.VipPassProduct().ToString());
        if (state == "discount countdown") Assert.Equal(StorePackage.AB_VIP_7, IAPManager.Instance.VipPassProduct());

        // the label is the pass's "Active"; a VIP player reads it with no button over it
        Assert.Equal(Localization.Get("597", toUpper: true), TextOf(row, "Status"));
        Assert.Equal(state != "VIP", ShownAt(row, "Buy"));
        if (state != "VIP") Assert.Equal(price, TextOf(row, "Buy/Cost"));
        if (state == "discount countdown")
        {
            // the discount counts down by real seconds
            _realSeconds += 2;
            WaitFor(() => ShownAt(row, "Timer"), "the discount's countdown");
            var shown = TextOf(row, "Timer");
            Assert.StartsWith(Localization.Get("350")!, shown, StringComparison.Ordinal);
            Assert.Matches(Clock(), shown);
            // at its end the countdown goes with the discount
            _now = _now.AddHours(1);
            _realSeconds += 2;
            WaitFor(() => !ShownAt(row, "Timer"), "the countdown to go at the end");
            Assert.True(ShownAt(row, "Buy"));
            Assert.NotEqual(StorePackage.AB_VIP_7, IAPManager.Instance.VipPassProduct());
            Assert.Equal(IAPManager.Instance.GetCurrentPriceItem(IAPManager.Instance.VipPassProduct().ToString()), TextOf(row, "Buy/Cost"));
        }
        else
        {
            Host.Step(3);
            Assert.False(ShownAt(row, "Timer"));
        }
        Assert.Empty(Errors);
    }

    [GeneratedRegex(@"\d\d:\d\d:\d\d$")]
    private static partial Regex Clock();

    [Fact]
    public void The_VIP_pass_is_bought_from_its_row_through_the_store_and_the_row_turns_to_owned()
    {
        BootToHub();
        var row = ToVipRow();
        // seen on the song-list page: one impression for the page
        WaitFor(() => row.viewInScene, "the row to be seen");
        Assert.Single(Engine.Services.Get<AnalyticsRecorder>().Events, e => e.Name == "menu_VIP_imp");

        // the row itself opens the shop on the VIP pass
        Fingers.Click(CentreOf(row.SceneObject.Find("Title")!));
        WaitFor(() => ShopProbe.Landed(TabShopType.Packages), "the shop on the VIP pass");
        Tap(ShopProbe.OpenShop.SceneObject.Find("Panel/Close")!);
        WaitFor(() => !IsOpen(Scenes.ShopPopup), "the shop to close");

        // so does its purchase button; the pass is bought there through the store's panel
        string onRow = TextOf(row, "Buy/Cost");
        Tap(row.SceneObject.Find("Buy")!);
        WaitFor(() => ShopProbe.Landed(TabShopType.Packages), "the shop from the row's button");
        Press("Panel/Tabs/Packages/Content/VipPass/Buy");
        var (product, charged) = BuyInPanel();
        Assert.Contains("AB_VIP", product, StringComparison.Ordinal);
        SamePrice(product, charged);
        Assert.Equal(IAPManager.Instance!.GetCurrentPriceItem(product), onRow);
        WaitFor(() => Heard.Contains("ProductPurchased " + product), "the purchase");
        Assert.True(Profile.GetVipPass());
        WaitFor(() => !ShownAt(row, "Buy"), "the row's button to go");
        Assert.Equal(Localization.Get("597", toUpper: true), TextOf(row, "Status"));
        Assert.Single(Engine.Services.Get<AnalyticsRecorder>().Events, e => e.Name == "menu_VIP_imp");
        Assert.Empty(Errors);
    }

    [Game.Tests.Framework.DisplayFact]
    public void Pictures_of_the_VIP_row_the_shop_it_opens_and_the_daily_diamonds()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vip-shots");
        BootToHub();
        using var window = new WindowHost("vip", 540, 960, audio: false);
        var row = ToVipRow();
        Host.Step(3);
        WindowShots.Save(window, folder, "vip-row");
        Tap(row.SceneObject.Find("Buy")!);
        WaitFor(() => ShopProbe.Landed(TabShopType.Packages), "the shop on the VIP pass");
        Host.Step(3);
        WindowShots.Save(window, folder, "vip-shop");
        SceneManager.CloseAllPopup();
        VipPlayer(_now.AddDays(-1));
        Enter();
        WaitFor(() => Daily is { IsStarted: true } && SmoothSwichScene.Alpha == 0f, "the daily diamonds");
        Host.Step(3);
        WindowShots.Save(window, folder, "vip-daily");
        Tap(Daily!.SceneObject.Find("Panel/Claim")!);
        WaitFor(() => Daily == null, "the popup to close");
        Host.Step(3);
        WindowShots.Save(window, folder, "vip-row-owned");
    }

    // ---- the daily diamonds ----

    /// <summary>A VIP player in the VIP test who last claimed at <paramref name="lastClaim"/>.</summary>
    static void VipPlayer(DateTime lastClaim)
    {
        VipSubcriptionCtrl.Instance.isInit = true;
        VipSubcriptionCtrl.Instance.optionAB = 1;
        Profile.SetVipPass(1);
        Profile.GetPlayerData().LastTimeVipClaimDiamond = lastClaim.Ticks;
    }

    /// <summary>Leaves the hub for the chests and comes back to a hub built anew, the server's time now
    /// <see cref="_now"/>; waits for the entry to settle.</summary>
    void Enter()
    {
        GameClock.Current.SetServerTime(_now);
        SceneManager.CloseAllPopup();
        SceneManager.OpenScene(Scenes.GachaController, null, false, true);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.GachaController), "the chests");
        SSSceneManager.DestroyInactiveScenes(nameof(Scenes.GachaController));
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST, false, true);
        WaitFor(() => SceneObject.FindObjectOfType<SongListSceneControllerUGUI>() is { IsSettled: true }, "the song list's entry");
        WaitFor(() => !SSSceneManager.M_IsBusy, "the navigator");
    }

    static VipDailyFreeDiamondPopup? Daily => SSSceneManager.FindOpenPopup(nameof(Scenes.VipDailyFreeDiamondPopup))?.Controller as VipDailyFreeDiamondPopup;

    int Claims => Engine.Services.Get<AnalyticsRecorder>().Events.Count(e => e.Name == "VIPsub_dailyreward_claim");

    [Fact]
    public void The_daily_VIP_diamonds_come_once_per_server_day_whichever_way_the_popup_is_left()
    {
        BootToHub();
        CloseEntryPopups();
        VipPlayer(_now.AddDays(-1));
        var ways = new (string Way, Action<VipDailyFreeDiamondPopup> Leave)[]
        {
            ("CLAIM", p => Tap(p.SceneObject.Find("Panel/Claim")!)),
            ("close", p => Tap(p.SceneObject.Find("Panel/Close")!)),
            ("back key", _ => { Fingers.KeyDown(Key.Escape); Host.Step(); Fingers.KeyUp(Key.Escape); }),
        };
        foreach (var (way, leave) in ways)
        {
            int diamonds = Profile.GetRuby(), claims = Claims;
            Enter();
            WaitFor(() => OnTop == nameof(Scenes.VipDailyFreeDiamondPopup) && Daily is { IsStarted: true }, "the daily diamonds, " + way);
            var popup = Daily!;
            Assert.Equal("150", popup.diamondText!.Value);
            Assert.Contains(Engine.Services.Get<AnalyticsRecorder>().Events, e => e.Name == "VIPsub_dailyreward_show");
            leave(popup);
            WaitFor(() => Daily == null, "the popup to close by " + way);
            Assert.Equal(diamonds + 150, Profile.GetRuby());
            Assert.Equal(claims + 1, Claims);
            Assert.Equal(_now.Ticks, Profile.GetPlayerData().LastTimeVipClaimDiamond);

            // later the same server day: nothing
            _now = _now.AddHours(6);
            Enter();
            Host.Step(5);
            Assert.Null(Daily);
            Assert.Equal(diamonds + 150, Profile.GetRuby());

            // the next server day: again
            _now = _now.AddHours(18);
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_daily_popup_opened_without_a_claim_time_shows_the_amount_and_pays_nothing()
    {
        BootToHub();
        CloseEntryPopups();
        VipPlayer(_now.AddDays(-3));
        int diamonds = Profile.GetRuby();
        SceneManager.OpenPopup(Scenes.VipDailyFreeDiamondPopup, null);
        WaitFor(() => Daily is { IsStarted: true }, "the popup");
        Assert.Equal(DateTime.MaxValue, Daily!.lastTimeClaim);
        Assert.Equal("150", Daily.diamondText!.Value);
        Tap(Daily.SceneObject.Find("Panel/Claim")!);
        WaitFor(() => Daily == null, "the popup to close");
        Assert.Equal(diamonds, Profile.GetRuby());
        Assert.Equal(0, Claims);
    }

    /// <summary>During the weekend sale the shop's VIP pass row would offer the pass's sale price beside the
    /// countdown of the player's own discount; while that discount runs the row shows and charges the discount's
    /// lower price point instead.</summary>
    [Fact]
    public void During_the_weekend_sale_the_vip_discount_shows_and_charges_its_own_price()
    {
        DiscountRunning();
        BootToHub(() =>
        {
            var remote = ConfigManager.Instance.GameConfigsFrb;
            remote.testingWeeklySale_Christmas = true;
            remote.listIAPSale_Christmas = new List<string> { "AB_VIP_15_sale,654" };
            remote.listIAPSale = new List<string> { "AB_VIP_15_sale" };
        });
        CloseEntryPopups();
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.VipPass);
        WaitFor(() => ShopProbe.Landed(TabShopType.Packages), "the Packages tab");
        const string Row = "Panel/Tabs/Packages/Content/VipPass";
        var store = IAPManager.Instance!;
        string discount = store.GetCurrentPriceItem(nameof(StorePackage.AB_VIP_7));
        Assert.NotEqual(store.GetCurrentPriceItem(nameof(StorePackage.AB_VIP_15_sale)), discount);
        Assert.True(ShopProbe.Shown(Row + "/Buy/SaleTag"));
        Assert.Equal(store.GetCurrentPriceItem(nameof(StorePackage.AB_VIP_15)), ShopProbe.TextAt(Row + "/Buy/CostOld"));
        Assert.Equal(discount, ShopProbe.TextAt(Row + "/Buy/CostSale"));
        Assert.Equal(discount, ShopProbe.TextAt(Row + "/Price"));
        _realSeconds += 2;
        WaitFor(() => ShopProbe.Shown(Row + "/Timer"), "the discount's countdown");

        Tap(ShopProbe.OpenShop.SceneObject.Find(Row + "/Buy")!);
        var (bought, charged) = BuyInPanel();
        Assert.Equal(nameof(StorePackage.AB_VIP_7), bought);
        SamePrice(nameof(StorePackage.AB_VIP_7), charged);
        WaitFor(() => Profile.GetVipPass(), "the pass bought");
        WaitFor(() => ShopProbe.Shown(Row + "/Owned"), "the row to show owned");
    }
}
