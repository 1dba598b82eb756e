/*
 * Drives the starter pack offer through the booted game: each test boots to the hub, marks songs
 * as played, moves the clock if it needs to, then presses buttons and reads back the popup, the
 * profile and the stored preferences. Time is the shared state of the first class, since its clock
 * source reads a field that tests assign before entering the song list again. Rebuilding the song
 * list makes its page button reflect the new time or profile, and opening the popup is what moves
 * an expired cycle on. The second class walks the same screens in a window and saves pictures.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Shops;

/// <summary>The starter pack in the shipped game, headless, on a scripted device clock: its cycles and milestones,
/// its popup's rows, prices and countdown, and its purchase through the store stand-in, reached by presses on the
/// song list's page button and on the shop's offer card.</summary>
public sealed class StarterPackTests : ShopTestBase
{
    static readonly DateTime Start = new(2026, 5, 4, 9, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Read through the lambda given to the clock source, so assigning it moves the game's time at
    /// once, with no waiting.
    /// </summary>
    DateTime _now = Start;

    public StarterPackTests() => TestClocks.Use(World, new FollowingClockSource(() => _now, TestClocks.Zone(0)));

    /// <summary>
    /// Looked up again on each access, because EnterSongList destroys the hub and builds another; a
    /// stored reference would point at the old one.
    /// </summary>
    static SongListSceneControllerUGUI? Entry => SceneObject.FindObjectOfType<SongListSceneControllerUGUI>();
    /// <summary>
    /// Null while the popup is closed, which is how the tests wait for it to go.
    /// </summary>
    static StarterPackPopUp? Popup => SSSceneManager.FindOpenPopup(nameof(Scenes.StarterPackPopUp))?.Controller as StarterPackPopUp;
    static SceneObject PageButton => Entry!.starter_packObj!;

    /// <summary>
    /// Gives a result to the first n records of the catalogue, so n must not exceed its length.
    /// Each call uses a different record, because playing one song again would not raise the number
    /// of songs played.
    /// </summary>
    void PlayedSongs(int n)
    {
        var catalogue = ConfigManager.Instance.configSongData!.records;
        var p = Profile.GetPlayerData();
        for (int i = 0; i < n; i++) p.UpdateSongDataScore(catalogue[i].id, 0, 1, 100 + i);
    }

    /// <summary>Leaves the hub for the chests and comes back to a hub built anew, as after a play.</summary>
    void EnterSongList()
    {
        SceneManager.CloseAllPopup();
        SceneManager.OpenScene(Scenes.GachaController, null, false, true);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.GachaController), "the chests");
        // Destroys the hub left behind the chests. Without this the next OpenScene could show the
        // old hub again, with its button as it was before the clock or profile changed.
        SSSceneManager.DestroyInactiveScenes(nameof(Scenes.GachaController));
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST, false, true);
        WaitFor(() => Entry is { IsSettled: true }, "the song list's entry");
        // Popups that the entry itself brought up would cover the page button. They are closed
        // first, then each flow is marked completed so that the queue does not hold one back for
        // later.
        SceneManager.CloseAllPopup();
        foreach (var f in Enum.GetValues<StackPopUpShowFlow>()) SceneManager.CompletedPopupFlow(f);
    }

    /// <summary>Presses the page button; true when the popup stayed open and counted one second down, false when it
    /// closed at once.</summary>
    bool OpenByPageButton()
    {
        Tap(PageButton);
        WaitFor(() => Popup is { IsStarted: true }, "the starter pack");
        var popup = Popup!;
        // Two outcomes end this wait: the popup closes because its cycle is over, or the label
        // stops showing its placeholder time. The null test comes first, so the label of a closed
        // popup is not read.
        WaitFor(() => Popup == null || popup.lbCountDown!.Value != Localization.Get("553")!.Replace("[time]", StarterPackPopUp.NoTime, StringComparison.Ordinal),
            "the starter pack's first second", 10);
        return Popup != null;
    }

    void ClosePopup()
    {
        Tap(Find(Scenes.StarterPackPopUp, "Panel/Close"));
        WaitFor(() => Popup == null, "the starter pack to close");
    }

    /// <summary>
    /// Builds the expected label from the same localized text as the popup, so only the clock part
    /// is fixed by the tests.
    /// </summary>
    static string Ends(string clock) => Localization.Get("553")!.Replace("[time]", clock, StringComparison.Ordinal);

    /// <summary>(time since the first start, the page button shows, the popup stays open, the cycle after, the
    /// countdown one second after opening).</summary>
    public static TheoryData<string, TimeSpan, bool, bool, int, string?> Cycles() => new()
    {
        { "an hour into cycle 1", TimeSpan.FromHours(1), true, true, 1, "01 : 59 : 59" },
        { "cycle 1 over: cycle 2 begins, the popup closes", TimeSpan.FromHours(5), true, false, 2, null },
        { "cycle 2 fresh", TimeSpan.FromHours(5), true, true, 2, "02 : 59 : 59" },
        { "cycle 2, 1 h 2 m 4 s left", TimeSpan.FromHours(8) - TimeSpan.FromSeconds(3725), true, true, 2, "01 : 02 : 04" },
        { "cycle 2 over: cycle 3 begins", TimeSpan.FromHours(9), true, false, 3, null },
        { "cycle 3 fresh", TimeSpan.FromHours(9), true, true, 3, "02 : 59 : 59" },
        { "cycle 3 over: the offer ends", TimeSpan.FromHours(20), true, false, 4, null },
        { "no longer offered", TimeSpan.FromHours(30), false, false, 4, null },
    };

    /// <summary>
    /// The rows run in one boot and in order, not as separate theory cases, because each builds on
    /// the cycle the row before left in the profile. A cycle lasts three hours: opening at 5 h
    /// finds cycle 1 over and starts cycle 2 there, so it ends at 8 h. Opening 3725 s before that
    /// leaves 01:02:05, which reads 01 : 02 : 04 a second later.
    /// </summary>
    [Fact]
    public void The_offer_runs_its_cycles_by_the_clock_and_ends_after_the_last()
    {
        BootToHub();
        var first = Profile.GetStarterPack();
        Assert.Equal((Start.Ticks, 1), (first.timeCache, first.loopCount));
        PlayedSongs(2);
        foreach (var row in Cycles())
        {
            var (name, since, button, stays, cycle, clock) = ((string)row[0], (TimeSpan)row[1], (bool)row[2], (bool)row[3], (int)row[4], (string?)row[5]);
            // Must be set before the song list is entered, since the button's state is checked on
            // the hub built at this time.
            _now = Start + since;
            EnterSongList();
            Assert.True(button == PageButton.ActiveInHierarchy, name + ": the page button");
            if (button)
            {
                bool open = OpenByPageButton();
                Assert.True(stays == open, name + ": the popup stays open");
                if (open)
                {
                    Assert.Equal(Ends(clock!), Popup!.lbCountDown!.Value);
                    ClosePopup();
                }
            }
            var state = Profile.GetStarterPack();
            Assert.True(cycle == state.loopCount, $"{name}: cycle {state.loopCount}");
            // a new cycle starts when the popup finds the last one over
            if (!stays && button) Assert.Equal(_now.Ticks, state.timeCache);
        }
        // A count of 4 means the three cycles are used up, and then even the first entry of a run,
        // the true argument, no longer offers the popup.
        Assert.False(Profile.CanShowBtnStarterPackInSongList());
        Assert.False(Profile.CanAutoShowStarterPack(true));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Fractions of a second are dropped, so 3724.5 s reads as 3724 s, or 1 h 2 min 4 s. Days are
    /// folded into the hours: 86400 + 7384 s is 24 h plus 2 h 3 min 4 s, giving 26.
    /// </summary>
    [Theory]
    [InlineData(3724.5, "01 : 02 : 04")]
    [InlineData(59, "00 : 00 : 59")]
    [InlineData(10799, "02 : 59 : 59")]
    // a cycle of a day or more counts its whole hours
    [InlineData(86400 + 7384, "26 : 03 : 04")]
    [InlineData(3 * 86400, "72 : 00 : 00")]
    public void The_countdown_reads_whole_hours_minutes_and_seconds(double seconds, string text) =>
        Assert.Equal(text, StarterPackPopUp.Clock(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void A_two_day_cycle_counts_its_hours_past_a_day()
    {
        // Sets the cycle to 48 hours. One hour in, 47 are left, and a second after opening the
        // label reads 46 : 59 : 59; an hours part that wrapped at a day would read 22.
        BootToHub(() => ConfigManager.Instance.GameConfigsFrb.starterPackConfig.timeCountDownSecondStarterpack = 2 * 86400);
        PlayedSongs(2);
        _now = Start + TimeSpan.FromHours(1);
        EnterSongList();
        Assert.True(OpenByPageButton());
        Assert.Equal(Ends("46 : 59 : 59"), Popup!.lbCountDown!.Value);
    }

    /// <summary>(played songs, the 6-song milestone already had, the answers of three checks in a row).</summary>
    public static TheoryData<int, bool, bool[]> Milestones => new()
    {
        { 5, false, [false, false, false] },
        { 6, false, [true, false, false] },
        { 12, false, [true, true, false] },
        { 15, true, [true, true, false] },
        { 15, false, [true, true, true] },
    };

    /// <summary>
    /// The milestones are 6, 10 and 14 songs, and each check uses up just one that is reached and
    /// not yet had. With 12 songs the first two checks answer true, for 6 and 10, and the third
    /// false. With 15 songs and the first already had, only 10 and 14 remain.
    /// </summary>
    [Theory]
    [MemberData(nameof(Milestones))]
    public void The_played_song_milestones_queue_the_popup_once_each(int played, bool had6, bool[] answers)
    {
        BootToHub();
        PlayedSongs(played);
        var s = Profile.GetStarterPack();
        s.song6 = had6;
        Profile.SaveNewStateStarterPack();
        Assert.Equal(answers, Enumerable.Range(0, answers.Length).Select(_ => Profile.CanAutoShowStarterPack(false)).ToArray());
        // the flags were written where the next run reads them
        var stored = Prefs.GetString(GameConsts.PREF_STARTER_PACK_STATE).Split('_');
        // The stored state is joined by underscores; the first two fields are skipped, and exactly
        // three flags must follow, in milestone order. After three checks each flag equals whether
        // its milestone was reached, including one set beforehand.
        Assert.Equal(new[] { played >= 6, played >= 10, played >= 14 }, stored[2..].Select(bool.Parse));
        // the first entry of a run always offers it while cycles are left
        Assert.True(Profile.CanAutoShowStarterPack(true));
    }

    [Fact]
    public void The_popup_lists_the_pack_and_prices_it_at_a_quarter_of_its_old_price()
    {
        BootToHub();
        PlayedSongs(2);
        EnterSongList();
        Assert.True(OpenByPageButton());
        var popup = Popup!;
        var album = ConfigManager.Instance.configSongPack!.GetPackById("9")!;
        Assert.Equal(new[] { "Diamond 600", "Remove_Ads " + Localization.Get("587", toUpper: true), "Coin 10000", $"Unlock_SongPack {album.albumName} {Localization.Get("566")}" }, Rows(popup));
        var store = IAPManager.Instance!;
        Assert.Equal(store.GetCurrentPriceItem("STARTER_PACK"), popup.lbOffer!.Value);
        decimal price = store.GetCurrentPriceItemFloat(StorePackage.STARTER_PACK);
        // The space after the number keeps a longer number that merely begins with the same digits
        // from passing. What follows it is left unchecked.
        Assert.StartsWith((price * 4).ToString(CultureInfo.InvariantCulture) + " ", popup.lbOldPrice!.Value, StringComparison.Ordinal);
        Assert.Contains("StarterPack_Popup_Show", Events);
        Assert.Contains("popup_starterpack_imp", Events);
        ClosePopup();
        // The local still holds the closed popup, so its cache can be inspected to see that
        // closing emptied it.
        Assert.Empty(popup.cachedAlbumViews);

        // what the player holds for good is left out: unlimited lives, no ads, an album whose songs are all owned
        ConfigManager.Instance.GameConfigsFrb.starterPackConfig.Data.Insert(0, new ItemBaseData { ItemType = "Life_Unlimit" });
        Assert.True(OpenByPageButton());
        Assert.Equal("Life_Unlimit " + Localization.Get("323", toUpper: true), Rows(Popup!)[0]);
        ClosePopup();
        Profile.GetPlayerData().unlimitedLife = 1;
        Profile.SetRemoveAds(1);
        // Marks each song of the album as bought one by one, without buying the album, so the row
        // must go because of the songs owned.
        foreach (var id in album.SongIDs) Profile.GetPlayerData().song_buy[id.ToString(CultureInfo.InvariantCulture)] = _now.Ticks;
        Assert.True(OpenByPageButton());
        Assert.Equal(new[] { "Diamond 600", "Coin 10000" }, Rows(Popup!));
        ClosePopup();

        // an opener's action runs when the popup goes
        bool ran = false;
        // The action travels as the popup's opening data; it must not have run while the popup is
        // open.
        SceneManager.OpenPopup(Scenes.StarterPackPopUp, (Action)(() => ran = true));
        WaitFor(() => Popup is { IsStarted: true }, "the starter pack with an action");
        Assert.False(ran);
        ClosePopup();
        Assert.True(ran);
    }

    /// <summary>The shown rows, top to bottom, as "kind text".</summary>
    static string[] Rows(StarterPackPopUp popup)
    {
        // Child order is the order on screen. Inactive children are skipped, and each active one
        // must carry an ItemView or the read throws.
        var content = popup.Content!;
        return Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).SceneObject).Where(o => o.ActiveSelf)
            .Select(o => o.GetComponent<ItemView>()!).Select(v => v.type + " " + v.txtDescription!.Value).ToArray();
    }

    [Fact]
    public void Bought_from_the_page_button_it_grants_its_items_and_is_offered_no_more()
    {
        BootToHub();
        PlayedSongs(2);
        EnterSongList();
        // Balances are read before buying, so the check is on the amounts added and not on the
        // starting profile.
        int ruby = Profile.GetRuby(), coin = Profile.GetCoin();
        Assert.True(OpenByPageButton());
        Tap(Find(Scenes.StarterPackPopUp, "Panel/Buy"));
        var (bought, charged) = BuyInPanel();
        Assert.Equal("STARTER_PACK", bought);
        SamePrice("STARTER_PACK", charged);
        WaitFor(() => Heard.Contains("ProductPurchased STARTER_PACK"), "the starter pack's purchase");
        WaitFor(() => Popup == null, "the popup to close on the purchase");
        Assert.Contains("StarterPack_Popup_Click", Events);
        Assert.Equal((ruby + 600, coin + 10000), (Profile.GetRuby(), Profile.GetCoin()));
        Assert.Equal(1, Profile.GetPlayerData().starter_pack);
        Assert.True(Profile.GetRemoveAds());
        Assert.True(Profile.SongPackBought(9));
        Assert.DoesNotContain(SceneManager.PopupFlowQueue, e => e.flow == StackPopUpShowFlow.StarterPackPopUp);
        // no longer offered: the page button goes at once and stays away, the shop's card is gone
        Assert.False(PageButton.ActiveSelf);
        EnterSongList();
        Assert.False(PageButton.ActiveInHierarchy);
        Assert.False(Profile.CanAutoShowStarterPack(true));
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.StarterPack);
        // The tab must have landed first, or the card could be absent merely because the shop had
        // not finished opening.
        WaitFor(() => ShopProbe.Landed(TabShopType.Offer), "the Offer tab");
        Assert.False(ShopProbe.Shown("Panel/Tabs/Offer/Content/StarterPack"));
    }

    [Fact]
    public void The_shops_offer_card_opens_the_popup_and_goes_once_bought()
    {
        BootToHub();
        PlayedSongs(2);
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.StarterPack);
        WaitFor(() => ShopProbe.Landed(TabShopType.Offer), "the Offer tab");
        const string card = "Panel/Tabs/Offer/Content/StarterPack";
        Assert.True(ShopProbe.Shown(card));
        // Holds because the profile of a fresh boot has not had its ads removed.
        Assert.True(ShopProbe.Shown(card + "/NoAds"), "ads still show, so the card says it takes them away");
        Assert.Equal(IAPManager.Instance!.GetCurrentPriceItem("STARTER_PACK"), ShopProbe.TextAt(card + "/Buy/Cost"));
        Press(card + "/Buy");
        WaitFor(() => Popup is { IsStarted: true }, "the starter pack from its card");
        Tap(Find(Scenes.StarterPackPopUp, "Panel/Buy"));
        var (bought, _) = BuyInPanel();
        Assert.Equal("STARTER_PACK", bought);
        WaitFor(() => Heard.Contains("ProductPurchased STARTER_PACK"), "the starter pack's purchase");
        // Waits on both together, since the popup and the card behind it need not go in the same
        // frame.
        WaitFor(() => Popup == null && !ShopProbe.Shown(card), "the popup and the card to go");
    }
}

/// <summary>The starter pack drawn in a window (under xvfb-run): the song list with its page button, the popup,
/// and the shop's offer card, in the temp folder's "starter-shots".</summary>
public sealed class StarterPackScreenshotTests : ShopTestBase
{
    [Game.Tests.Framework.DisplayFact]
    public void The_page_button_the_popup_and_the_offer_card()
    {
        var folder = Path.Combine(Path.GetTempPath(), "starter-shots");
        Directory.CreateDirectory(folder);
        BootToHub();
        var catalogue = ConfigManager.Instance.configSongData!.records;
        for (int i = 0; i < 2; i++) Profile.GetPlayerData().UpdateSongDataScore(catalogue[i].id, 0, 1, 100 + i);
        SceneManager.OpenScene(Scenes.GachaController, null, false, true);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.GachaController), "the chests");
        SSSceneManager.DestroyInactiveScenes(nameof(Scenes.GachaController));
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST, false, true);
        var entry = () => SceneObject.FindObjectOfType<SongListSceneControllerUGUI>();
        WaitFor(() => entry() is { IsSettled: true }, "the song list's entry");
        SceneManager.CloseAllPopup();
        // Opened only once the song list has settled, and closed by the using declaration when the
        // test ends, even if it fails.
        using var window = new WindowHost("starter", 540, 960, audio: false);
        void Shot(string name)
        {
            var file = Path.Combine(folder, name + ".png");
            window.Frame(file, 1f / 60f);
            // Only guards against a missing or nearly empty picture; what it shows is not compared
            // with anything. File names are fixed, so each run writes to the same paths.
            Assert.True(new FileInfo(file).Length > 1000, file);
        }
        Host.StepSeconds(1f);
        Shot("songlist");
        Tap(entry()!.starter_packObj!);
        WaitFor(() => SSSceneManager.FindOpenPopup(nameof(Scenes.StarterPackPopUp))?.Controller is StarterPackPopUp { IsStarted: true }, "the starter pack");
        // Longer than one second, so the countdown has replaced its placeholder before the picture
        // is taken.
        Host.StepSeconds(1.2f);
        Shot("popup");
        Tap(Find(Scenes.StarterPackPopUp, "Panel/Close"));
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.StarterPack);
        WaitFor(() => ShopProbe.Landed(TabShopType.Offer), "the Offer tab");
        Shot("offer-card");
    }
}
