/*
 * Boots the whole game for each test and plays it as a user would: BootToHub reaches the hub,
 * OpenByButton presses its popular button, and objects are then found by their path and tapped.
 * Loading and transitions take many frames, so WaitFor stands between a press and the next look,
 * and its conditions include that the scene manager is idle and, where needed, that nothing blocks
 * input. Starting states are written straight into the profile, the configuration or the
 * preferences. The album's time moves only when a test assigns _now, and the analytics events
 * confirm which path was taken.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Game.Tests.Framework;
using Game.Tests.Hub;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Popular;

/// <summary>The popular album in the shipped game, headless and pressed through the scripted pointer: the hub's
/// popular button, the popup with the album card and the quest rows, the claim of a reached step and the piece's
/// flight, the quests' go buttons and the way back, the unlock of the album and its coming phase.</summary>
[Trait("Uses", "servers")]
public sealed class PopularPopupTests : ShippedGameTest
{
    // the device's clock, moved by the tests that need the turn of the album to move
    DateTime _now = DateTime.SpecifyKind(DateTime.UtcNow.Date.AddHours(9), DateTimeKind.Utc);

    /// <summary>
    /// The clock is given a function and not a value, so a later assignment to _now is seen by the
    /// running game. With a zone of 0 the local date is the UTC date.
    /// </summary>
    public PopularPopupTests() => TestClocks.Use(World, new FollowingClockSource(() => _now, TestClocks.Zone(0)));

    /// <summary>
    /// The service here, with the data model under Data; the tests use both, the service for owned
    /// albums and the model for pieces and quests.
    /// </summary>
    static PlayerDataService Profile => PlayerDataService.Instance!;
    static PlayerDataModel Data => Profile.GetPlayerData();
    static string OnTop => SSSceneManager.Top?.Name ?? "(none)";
    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Looked up again on each use, because the popup is closed and opened anew within several
    /// tests. It is null while no such popup is open.
    /// </summary>
    static PopularPopup? Popup => SSSceneManager.FindOpenPopup(nameof(Scenes.PopularPopup))?.Controller as PopularPopup;
    /// <summary>
    /// No quest data yet counts as no pieces.
    /// </summary>
    static int Pieces => Data.QuestPopularData?.totalPiece ?? 0;

    /// <summary>A returning player's start on the local servers (the shipped remote configuration, the album art from
    /// the content server), on the hub with the entry's popups closed.</summary>
    void BootToHub(Action? before = null)
    {
        // The order matters: the world has to exist before preferences are set, and they must be
        // saved before the boot that reads them. The before hook runs in between, so a test can
        // add its own.
        NewWorld("popular", LocalServers.Ensure().Settings());
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        before?.Invoke();
        Prefs.Save();
        BootShipped();
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1), "the hub");
        CloseEntryPopups();
        // While the cover is fading it still blocks input, and a press on the hub would be lost.
        WaitFor(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the hub");
    }

    /// <summary>The hub's popular button on the song-list page.</summary>
    static SceneObject Button => HubSongRows.Page.SceneObject.Find("Content/HomeButtons/BtnMenuPopular")
        ?? throw new InvalidOperationException("the song-list page has no popular button");

    /// <summary>
    /// A missing object or text yields a message with its path instead of a null error, so the
    /// failed comparison names what was not found.
    /// </summary>
    static string TextOf(SceneObject root, string path) => root.Find(path)?.GetComponent<Text>()?.Value ?? "(no text at " + path + ")";

    /// <summary>
    /// Presses the hub's button and returns the popup once it can be used. Having started is not
    /// enough: the layout arrives separately, and a raised shield or a busy scene manager would
    /// swallow the next press.
    /// </summary>
    PopularPopup OpenByButton()
    {
        WaitFor(() => Button.ActiveInHierarchy, "the popular button");
        Tap(Button);
        WaitFor(() => Popup is { IsStarted: true } p && p.Layout != null && !SSSceneManager.IsShieldOn && !SSSceneManager.M_IsBusy, "the popular popup");
        Host.Step(3);
        return Popup!;
    }

    static SceneObject Layout(PopularPopup popup) => popup.Layout!.SceneObject;

    /// <summary>The rows of the quest list in view, each "kind: text | pieces | progress | button".</summary>
    static List<string> Rows(PopularPopup popup) => popup.Layout!.mLoopListView_Quest!.ShownItems
        .Select(i => i.SceneObject.GetComponent<MonoQuestPopularItem>()!)
        .Select(r => r.SceneObject.Name + ": " + r.txtMessage?.Value + " | " + r.txtPieceBonus?.Value + " | " + r.txtProgress?.Value + " | " + r.txtBtnGo?.Value)
        .ToList();

    /// <summary>
    /// Throws when no shown row has the type, so a test cannot go on with a missing quest.
    /// </summary>
    static SceneObject RowOf(PopularPopup popup, TypeQuestPopular type) => popup.Layout!.mLoopListView_Quest!.ShownItems
        .Select(i => i.SceneObject).First(o => o.GetComponent<MonoQuestPopularItem>()!.type == type);

    [Fact]
    public void The_hubs_popular_button_opens_the_popup_with_the_album_card_and_the_quest_rows()
    {
        BootToHub();
        WaitFor(() => Button.ActiveInHierarchy, "the popular button");
        var button = Button.GetComponent<BtnMenuPopular>()!;
        // A new profile starts its rotation at album 8, so the button shows that album's art and
        // hides the other.
        Assert.Equal(8, button.songPackItem!.id);
        Assert.True(button.objGGMY!.ActiveSelf && !button.objFaded!.ActiveSelf, "album 8's art");
        Assert.Equal("3 days left", TextOf(Button, "GGMY/Time"));
        Assert.True(button.lblHot!.ActiveSelf && !button.notifi!.ActiveSelf, "the hot label, no badge");

        var popup = OpenByButton();
        // Compared whole, so the event must carry no parameters.
        Assert.Contains(EventsNamed("popular_popup_open"), e => e == "popular_popup_open");
        var layout = Layout(popup);
        Assert.Equal("Layout8", layout.Name.Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.Equal("Dawn and Dusk", TextOf(layout, "Header/Album"));
        Assert.Equal("Morning Mood", TextOf(layout, "Card/Song"));
        Assert.Equal("Original by Grieg", TextOf(layout, "Card/Artist"));
        // The eight is the number of pieces the album costs, and the card and the counter must
        // agree on it.
        Assert.Equal("0/8", TextOf(layout, "Card/Pieces/Value"));
        Assert.Equal("0/8", TextOf(layout, "Counter/Value"));
        Assert.Equal("3 days left", TextOf(layout, "Card/TimeLeft"));
        // too few pieces: the store's price, not the unlock
        Assert.True(layout.Find("Card/Locked/Store")!.ActiveInHierarchy && !layout.Find("Card/Locked/Unlock")!.ActiveInHierarchy);
        Assert.Equal("$1.99 USD", TextOf(layout, "Card/Locked/Store/Label"));
        Assert.Equal(new[]
        {
            "itemQuest: Win 1 online battles | x 1 | 0/1 | Go",
            "itemQuest: Open 1 chests with keys | x 1 | 0/1 | Go",
            "itemQuest: Earn 3 crowns | x 1 | 0/3 | Go",
            "itemIapPiece: Get 35 pieces | x 35 |  | $1.99 USD",
        }, Rows(popup));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The counter at the flying piece's target, which can lag behind the pieces in the profile.
    /// </summary>
    static string Counter(PopularPopup popup) => TextOf(Layout(popup), "Counter/Value");
    static int MenuBadge => NotificationsManager.Instance!.CountNotifi(NotificationType.quest_popular);

    /// <summary>
    /// Two frames let a change made directly on the profile reach the hub's button and its badge
    /// count.
    /// </summary>
    void Deliver() => Host.Step(2);

    [Fact]
    public void A_quest_at_its_goal_is_claimed_by_its_press_and_the_counter_moves_when_the_piece_lands()
    {
        BootToHub();
        // the profile holds a chest opened toward the key quest's first step
        Data.SetProgressQuestPopularData(new ProgressQuestPopular(TypeQuestPopular.GACHA_KEY, 0, 1));
        Deliver();
        var button = Button.GetComponent<BtnMenuPopular>()!;
        Assert.True(button.notifi!.ActiveSelf && !button.lblHot!.ActiveSelf, "the button's badge");
        Assert.Equal(1, MenuBadge);

        var popup = OpenByButton();
        var row = RowOf(popup, TypeQuestPopular.GACHA_KEY);
        Assert.Equal("itemQuest: Open 1 chests with keys | x 1 | 1/1 | Claim", Rows(popup)[1]);
        Assert.True(row.Find("Button/Badge")!.ActiveSelf, "the row's badge");
        Tap(row.Find("Button")!);
        // The press pays the profile at once; only the display waits for the flight. A claim must
        // therefore not depend on the animation finishing.
        Assert.Equal(1, Pieces);
        // the piece is on its way: the counter shows the new total only when it lands
        Assert.True(popup.Layout!.objTicket!.ActiveSelf, "the flying piece");
        Assert.Equal("0/8", Counter(popup));
        WaitFor(() => Counter(popup) == "1/8", "the counter to move");
        Assert.False(popup.Layout.objTicket.ActiveSelf);
        // The same row has moved to its second step, with a goal of two and its progress back at
        // nothing.
        Assert.Equal("itemQuest: Open 2 chests with keys | x 1 | 0/2 | Go", Rows(popup)[1]);
        Assert.Equal("1/8", TextOf(Layout(popup), "Card/Pieces/Value"));
        Assert.Equal(new[] { "popular_quest_collect from=key level=1" }, EventsNamed("popular_quest_collect"));
        Assert.Equal(0, MenuBadge);
        Assert.True(!button.notifi.ActiveSelf && button.lblHot.ActiveSelf, "the hot label again");
        // a second press on the row now goes to the chests instead
        Tap(Layout(popup).Find("Counter")!.Transform.Parent!.SceneObject.Find("Quests")!.GetComponent<ListView>()!.ShownItems[1].SceneObject.Find("Button")!);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.GachaController), "the chests");
        // Still one piece: the second press led away and did not pay the step again.
        Assert.Equal(1, Pieces);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_single_step_quest_claimed_leaves_the_list()
    {
        BootToHub();
        var quests = ConfigManager.Instance.GameConfigsFrb.configQuestPopular;
        // Replaced before the popup opens, so its rows are built from the one-step quest.
        quests[0] = new QuestPopularItem { type_str = "WIN_ONLINE", challenge = new() { 1 }, bonus = new() { 2 }, message = "960" };
        Data.AddValueQuestPopular(TypeQuestPopular.WIN_ONLINE, 1);
        var popup = OpenByButton();
        Assert.Equal("itemQuest: Win 1 online battles | x 2 | 1/1 | Claim", Rows(popup)[0]);
        Tap(RowOf(popup, TypeQuestPopular.WIN_ONLINE).Find("Button")!);
        // The profile is paid on the press, but the row goes later, so the list is watched until
        // it has shrunk from four to three.
        WaitFor(() => Rows(popup).Count == 3, "the finished quest to leave the list");
        Assert.Equal(new[] { "itemQuest: Open 1 chests with keys | x 1 | 0/1 | Go", "itemQuest: Earn 3 crowns | x 1 | 0/3 | Go",
            "itemIapPiece: Get 35 pieces | x 35 |  | $1.99 USD" }, Rows(popup));
        Assert.Equal(2, Pieces);
        // a finished quest takes no more reports and pays nothing more
        Data.AddValueQuestPopular(TypeQuestPopular.WIN_ONLINE, 1);
        // Step 1 lies past the only step, which marks the quest as finished; the extra report must
        // leave the progress at 0.
        Assert.Equal((1, 0), (Data.FindProgressQuestPopular(TypeQuestPopular.WIN_ONLINE)!.indexCurr, Data.FindProgressQuestPopular(TypeQuestPopular.WIN_ONLINE)!.valueCurr));
        Assert.False(PopularQuests.Claim(Data, quests[0]));
        Assert.Equal(2, Pieces);
    }

    UnlockPopularPopup WaitForUnlockPopup()
    {
        // The popup counts as ready only with its content loaded, since the tests go on to press
        // buttons inside it.
        WaitFor(() => SSSceneManager.FindOpenPopup(nameof(Scenes.UnlockPopularPopup))?.Controller is UnlockPopularPopup { IsStarted: true, Content: not null }
            && !SSSceneManager.M_IsBusy && !SSSceneManager.IsShieldOn, "the unlock popup");
        Host.Step(3);
        return (UnlockPopularPopup)SSSceneManager.FindOpenPopup(nameof(Scenes.UnlockPopularPopup))!.Controller!;
    }

    void CloseUnlockPopup(UnlockPopularPopup unlock)
    {
        Tap(unlock.Content!.SceneObject.Find("Close")!);
        // Waits until the closing is over, because the tests then press the hub's button beneath.
        WaitFor(() => !IsOpen(Scenes.UnlockPopularPopup) && !SSSceneManager.M_IsBusy, "the unlock popup to close");
    }

    /// <summary>The card of an owned album whose open phase is over: the play button and the coming panel.</summary>
    void AssertComing(PopularPopup popup, string secondsLeft)
    {
        // The time is compared as text: right after an unlock on the unmoving clock it reads
        // 11:59:59, which is 43199 s.
        var card = Layout(popup).Find("Card")!;
        Assert.True(card.Find("Coming")!.ActiveInHierarchy && !card.Find("TimeLeft")!.ActiveInHierarchy, "the coming panel");
        Assert.Equal(secondsLeft, TextOf(card, "Coming/Time"));
        Assert.True(card.Find("Unlocked/Play")!.ActiveInHierarchy && !card.Find("Locked")!.ActiveInHierarchy, "the owned look");
    }

    [Fact]
    public void Claims_add_pieces_and_enough_pieces_bring_up_the_unlock_whose_album_then_shows_its_coming_panel()
    {
        BootToHub();
        // Seven pieces plus the one from the claim make exactly the album's price of eight.
        Data.AddPiecePopular(7);
        Data.SetProgressQuestPopularData(new ProgressQuestPopular(TypeQuestPopular.GACHA_KEY, 0, 1));
        var popup = OpenByButton();
        Assert.Equal("7/8", Counter(popup));
        Tap(RowOf(popup, TypeQuestPopular.GACHA_KEY).Find("Button")!);
        // the eighth piece: the album can be unlocked, and its unlock comes up by itself, once in its turn
        var unlock = WaitForUnlockPopup();
        Assert.False(IsOpen(Scenes.PopularPopup));
        // The mark left by the automatic unlock popup; it keeps the popup from coming up by itself
        // again in this turn.
        Assert.Equal(1, Prefs.GetInt(PopularAlbum.PrefHint, -1));
        Tap(unlock.Content!.SceneObject.Find("Locked/Unlock")!);
        Assert.True(Profile.SongPackBought(8));
        // The unlock spends the pieces, 8 - 8 = 0.
        Assert.Equal(0, Pieces);
        CloseUnlockPopup(unlock);

        popup = OpenByButton();
        AssertComing(popup, "11:59:59");
        // Opening the popup again must not bring the unlock back for an album already owned.
        Assert.False(IsOpen(Scenes.UnlockPopularPopup));
        // the hub's button counts down to the next album as well
        Assert.Equal("11:59:59", TextOf(Button, "GGMY/Time"));
    }

    [Fact]
    public void The_cards_unlock_shows_the_album_unlocked_and_the_card_then_shows_its_coming_panel()
    {
        BootToHub();
        // the unlock came up by itself once already in this album's turn
        Prefs.SetInt(PopularAlbum.PrefHint, 1);
        Data.AddPiecePopular(9);
        var popup = OpenByButton();
        var card = Layout(popup).Find("Card")!;
        Assert.True(card.Find("Locked/Unlock")!.ActiveInHierarchy && !card.Find("Locked/Store")!.ActiveInHierarchy, "the unlock, not the store");
        Assert.Equal("x8", TextOf(card, "Locked/Unlock/Price"));
        Tap(card.Find("Locked/Unlock")!);
        var unlock = WaitForUnlockPopup();
        Assert.True(unlock.Content!.groupUnLock!.ActiveInHierarchy, "the unlock popup shows the album unlocked");
        // Nine pieces less the price of eight leave one; the second value is 8 only if the album
        // is owned.
        Assert.Equal((1, 8), (Pieces, Profile.SongPackBought(8) ? 8 : 0));
        Assert.Equal(new[] { "popular_unlock_click from=menu" }, EventsNamed("popular_unlock_click"));
        CloseUnlockPopup(unlock);
        AssertComing(OpenByButton(), "11:59:59");
    }

    [Fact]
    public void The_end_of_the_coming_countdown_opens_the_popup_again_on_the_next_album()
    {
        BootToHub();
        // the first album's open phase is over, its coming phase has three seconds to go
        _now = _now.AddDays(3).AddHours(12).AddSeconds(-3);
        var popup = OpenByButton();
        var card = Layout(popup).Find("Card")!;
        Assert.Equal("00:00:03", TextOf(card, "Coming/Time"));
        // An album that was not bought shows the store's price beside its countdown, unlike the
        // owned card.
        Assert.True(card.Find("Locked/Store")!.ActiveInHierarchy, "the album stays for sale");
        // Four seconds pass the three that were left, so the countdown ends.
        _now = _now.AddSeconds(4);
        // Waiting for any popup would be met by the old one, so the condition asks for a layout
        // that holds album 9.
        WaitFor(() => Popup is { Layout: { } l } && l.configPack?.id == 9 && !SSSceneManager.M_IsBusy, "the popup on the next album", 15);
        // Taken again because the variable still refers to the popup of album 8.
        popup = Popup!;
        Host.Step(3);
        Assert.Equal("Layout9", Layout(popup).Name.Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.Equal("Opera Favourites", TextOf(Layout(popup), "Header/Album"));
        Assert.Equal("Habanera", TextOf(Layout(popup), "Card/Song"));
        Assert.Equal("3 days left", TextOf(Layout(popup), "Card/TimeLeft"));
        Assert.Equal("0/10", Counter(popup));
        // The default is -1, so this holds when the coming mark is gone or reset for the new
        // album.
        Assert.Equal(-1, Prefs.GetInt(PopularAlbum.PrefComing, -1));
        // the hub's button shows the next album's art
        Assert.True(Button.GetComponent<BtnMenuPopular>()!.objFaded!.ActiveSelf, "album 9's art on the button");
    }

    static GamePlaySceneController? PlayScreen => SceneObject.FindObjectOfType<GamePlaySceneController>();

    /// <summary>
    /// Returning from a play or another screen may load the hub again, hence the higher limit.
    /// </summary>
    void WaitForHubAgain() =>
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub", 30);

    [Fact]
    public void A_crown_quests_go_starts_a_play_whose_crowns_count_and_the_hub_opens_the_popup_again_after_its_result()
    {
        BootToHub();
        var popup = OpenByButton();
        Tap(RowOf(popup, TypeQuestPopular.CROWN).Find("Button")!);
        // The play starts behind a scene change, and the event checked below has been logged by
        // the time it is done.
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay && !SSSceneManager.M_IsBusy, "the play screen", 30);
        var song = GlobalService.CurrentSongPlay!;
        Assert.Contains(song, ConfigManager.Instance.configSongData!.GetAllSongCollected());
        Assert.Equal(GAME_PLAY_MODE.NORMAL, GlobalService.PlayMode);
        Assert.Equal(new[] { "popular_quest_go from=crown level=1" }, EventsNamed("popular_quest_go"));

        // the board plays by itself until the play has won its first crown, then lets a tile go by
        WaitFor(() => PlayScreen is { currentTheme: not null } p && p.startTile != null, "the play to be set up", 30);
        // The tile lies in the world, so its position is converted into the screen point a finger
        // would touch.
        var at = SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(PlayScreen!.startTile!.Transform.Position);
        Fingers.Press(at);
        // One frame between press and release lets the game see the finger down.
        Host.Step();
        Fingers.Release(Input.MouseFinger, at);
        var core = PlayScreen.coreGamePlay!;
        WaitFor(() => core.isPlaying, "the play to start");
        // Set only once the play is running; the start itself comes from the press on the tile.
        core.isAutoplay = true;
        WaitFor(() => Game.PlayerData.Counter.star >= 4, "the first crown", 240);
        // Turned off as soon as the crown is won, so the play ends with one crown, the count
        // asserted after the result screen.
        core.isAutoplay = false;
        WaitFor(() => SceneManager.CurrentScene == Scenes.ResultUI && !SSSceneManager.M_IsBusy && SSSceneManager.Top?.Name == nameof(Scenes.ResultUI), "the result screen", 90);
        Assert.Equal(1, Data.FindProgressQuestPopular(TypeQuestPopular.CROWN)!.valueCurr);

        // The Home button is searched from the root of the result screen, not from the
        // controller's own object.
        var result = SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject;
        var home = result.Find("Home")!;
        // The button may be visible before it takes input, and the cover may still lie over it.
        WaitFor(() => home.GetComponent<Button>()!.IsInteractable() && SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "HOME to take presses");
        Tap(home);
        WaitForHubAgain();
        WaitFor(() => Popup is { IsStarted: true, Layout: not null } && !SSSceneManager.M_IsBusy, "the popular popup again");
        // The flag brought the popup back and is down again once that has happened.
        Assert.False(SceneManager.fromPopular);
        Host.Step(3);
        // The one crown won in the play shows as 1/3 in the third row.
        Assert.Equal("itemQuest: Earn 3 crowns | x 1 | 1/3 | Go", Rows(Popup!)[2]);
    }

    [Theory]
    // the lobby shows one of its two back buttons, by whether a match is being looked for
    [InlineData(TypeQuestPopular.WIN_ONLINE, nameof(Scenes.RoomPlayer), "online", "Main/BackMaking|Main/Back")]
    [InlineData(TypeQuestPopular.GACHA_KEY, nameof(Scenes.GachaController), "key", "Exit")]
    public void A_quests_go_leaves_for_its_screen_and_the_way_back_opens_the_popup_again(TypeQuestPopular type, string screen, string from, string back)
    {
        BootToHub();
        var popup = OpenByButton();
        Tap(RowOf(popup, type).Find("Button")!);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == screen && !SSSceneManager.M_IsBusy && SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, screen, 30);
        Assert.False(IsOpen(Scenes.PopularPopup));
        // Still set on the target screen, since the way back to the hub relies on it.
        Assert.True(SceneManager.fromPopular);
        Assert.Equal(new[] { $"popular_quest_go from={from} level=1" }, EventsNamed("popular_quest_go"));
        var root = SSSceneManager.CurrentScreen!.Controller!.SceneObject;
        var ways = back.Split('|').Select(p => root.Find(p)!).ToArray();
        // the lobby's panels settle in over its first frames: pressed once nothing lies over it
        static bool Pressable(SceneObject w) => w.ActiveInHierarchy
            && Input.Raycast(global::Tests.Shared.UiPress.CentreOf(w), out var hit)
            && (hit.Object == w || hit.Object.Transform.IsChildOf(w.Transform));
        WaitFor(() => ways.Any(Pressable), "the way back");
        Tap(ways.First(Pressable));
        WaitForHubAgain();
        WaitFor(() => Popup is { IsStarted: true, Layout: not null } && !SSSceneManager.M_IsBusy, "the popular popup again");
        Assert.False(SceneManager.fromPopular);
    }

    [Fact]
    public void The_piece_packs_row_sells_through_the_store_and_a_purchase_that_does_not_go_through_grants_nothing()
    {
        BootToHub();
        // the album's unlock came up by itself already: the popup stays when the pieces suffice
        Prefs.SetInt(PopularAlbum.PrefHint, 1);
        var popup = OpenByButton();
        // The billing service is cast to its scripted type, whose open panel lets the test choose
        // how a purchase ends.
        var store = (Platform.StoreBilling.StoreBillingStandIn)Engine.Services.Get<Platform.StoreBilling.IStoreBilling>();
        // The row is found anew for each press, so a refreshed list cannot leave the test with an
        // old button.
        SceneObject Pack() => RowOf(popup, TypeQuestPopular.IAP_PACK2).Find("Button")!;
        // The buyer cancelling and the store failing are different outcomes, and both must leave
        // the pieces at 0.
        foreach (var refuse in new[] { "Panel/Cancel", "Panel/Fail" })
        {
            Tap(Pack());
            WaitFor(() => store.OpenPanel != null, "the store's purchase panel");
            Tap(store.OpenPanel!.SceneObject.Find(refuse)!);
            WaitFor(() => store.OpenPanel == null && !SceneManager.GetIsLoadingShield(), "the panel to go");
            // Five more frames give a wrongly granted pack time to show up before the check.
            Host.Step(5);
            Assert.Equal(0, Pieces);
            Assert.False(popup.Layout!.objTicket!.ActiveSelf, "no piece flies");
        }
        Tap(Pack());
        WaitFor(() => store.OpenPanel != null, "the store's purchase panel");
        Tap(store.OpenPanel!.SceneObject.Find("Panel/Buy")!);
        WaitFor(() => Pieces == 35, "the pack's pieces");
        // The total is not capped at the album's price: 35 pieces read as 35/8.
        WaitFor(() => Counter(popup) == "35/8", "the counter to take them");
        // Three clicks, two refused and one bought, against a single purchase: the purchase event
        // must follow a completed sale only.
        Assert.Equal(new[] { "popular_ticketiap_click for=large", "popular_ticketiap_click for=large", "popular_ticketiap_click for=large",
            "popular_ticketiap_purchase for=large" }, EventsNamed("popular_ticketiap_click", "popular_ticketiap_purchase"));
    }

    /// <summary>Leaves the hub for the chests and comes back to a hub built anew; waits for its entry to settle.</summary>
    void EnterHubAgain()
    {
        SceneManager.CloseAllPopup();
        SceneManager.OpenScene(Scenes.GachaController, null, false, true);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.GachaController), "the chests");
        // The hub stays behind as an inactive scene; destroying it makes the next opening build a
        // new one and run its entry again.
        SSSceneManager.DestroyInactiveScenes(nameof(Scenes.GachaController));
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST, false, true);
        // Waits for the entry to settle, so that a missing promotion afterwards means it was not
        // offered and not merely late.
        WaitFor(() => SceneObject.FindObjectOfType<SongListSceneControllerUGUI>() is { IsSettled: true } && !SSSceneManager.M_IsBusy, "the song list's entry");
        Host.Step(5);
    }

    static PopularSongPopup? Promotion => SSSceneManager.FindOpenPopup(nameof(Scenes.PopularSongPopup))?.Controller as PopularSongPopup;

    [Fact]
    public void The_song_lists_entry_opens_the_album_promotion_on_the_days_its_rule_says()
    {
        BootToHub();
        // the composition wires the promotion's own rule; the hub's first entry only recorded the player
        Assert.IsType<SongListEntryWiring.PopularSongOffer>(Engine.Services.Get<IPopularSongOffer>());
        // The boot's own hub entry was the first check, so the next entry is the first that can
        // offer anything.
        Assert.Equal(1, Prefs.GetInt(PopularSongPopup.PrefSession, -1));
        Assert.Null(Promotion);
        // Switched on after the boot; the configuration had the promotion off during the first
        // entry.
        ConfigManager.Instance.GameConfigsFrb.promotePopularSong.isActive = true;

        EnterHubAgain();
        WaitFor(() => Promotion is { IsStarted: true } && !SSSceneManager.M_IsBusy, "the album promotion");
        var promo = Promotion!;
        // The picture is loaded separately, so it can arrive after the popup has started.
        WaitFor(() => promo.imgBackGround!.Sprite != null, "the promotion's picture from its bundle");
        Host.Step(3);
        var panel = promo.SceneObject.Find("Panel")!;
        // The promotion offers album 9 while album 8 is the current one.
        Assert.Equal(9, promo.songPack!.id);
        Assert.Equal("Original by Bizet", TextOf(panel, "Credit"));
        Assert.True(panel.Find("Store")!.ActiveInHierarchy && !panel.Find("Diamond")!.ActiveInHierarchy, "the store's price");
        Assert.Equal("$1.99 USD", TextOf(panel, "Store/Cost"));
        Assert.Contains("promote_album_show", EventsNamed("promote_album_show"));
        Tap(panel.Find("Close")!);
        WaitFor(() => Promotion == null && !SSSceneManager.M_IsBusy, "the promotion to close");

        // the same day: not again
        EnterHubAgain();
        Assert.Null(Promotion);

        // the next day: again, and its store button buys the album, which closes it
        _now = _now.AddDays(1);
        EnterHubAgain();
        WaitFor(() => Promotion is { IsStarted: true } && !SSSceneManager.M_IsBusy, "the album promotion the next day");
        Host.Step(3);
        Tap(Promotion!.SceneObject.Find("Panel/Store")!);
        var store = (Platform.StoreBilling.StoreBillingStandIn)Engine.Services.Get<Platform.StoreBilling.IStoreBilling>();
        WaitFor(() => store.OpenPanel != null, "the store's purchase panel");
        Tap(store.OpenPanel!.SceneObject.Find("Panel/Buy")!);
        // Closing and owning are awaited together, as the purchase finishes over several frames.
        WaitFor(() => Promotion == null && Profile.SongPackBought(9), "the album bought and the promotion closed");
        Assert.Contains("album_purchased from=promote_popup album=Opera Favourites", EventsNamed("album_purchased"));

        // an owned album is not promoted
        _now = _now.AddDays(1);
        EnterHubAgain();
        Assert.Null(Promotion);
    }

    /// <summary>Pictures drawn in a window (under xvfb-run): the hub with its popular button, the popup with the
    /// card in its open phase, a claim's flight, and the card in its coming phase after the unlock.</summary>
    [Game.Tests.Framework.DisplayFact]
    public void Screenshots_of_the_popup_and_of_the_card_in_both_phases()
    {
        BootToHub();
        var folder = Path.Combine(Path.GetTempPath(), "popular-shots-popup");
        using var window = new WindowHost("popular", 540, 960, audio: false);
        // Draws through the window at sixty frames a second, so a count of 30 is half a second of
        // animation.
        void Frames(int n) { for (int i = 0; i < n; i++) window.Frame(null, 1f / 60f); }
        Data.SetProgressQuestPopularData(new ProgressQuestPopular(TypeQuestPopular.GACHA_KEY, 0, 1));
        Frames(30);
        WindowShots.Save(window, folder, "hub-button");
        var popup = OpenByButton();
        Frames(30);
        WindowShots.Save(window, folder, "popup-open-phase");
        Tap(RowOf(popup, TypeQuestPopular.GACHA_KEY).Find("Button")!);
        // Twelve frames, 0.2 s, catch the piece still in flight; the sixty that follow give it a
        // second to land.
        Frames(12);
        WindowShots.Save(window, folder, "popup-piece-flight");
        Frames(60);
        WindowShots.Save(window, folder, "popup-claimed");
        // the pieces suffice: the unlock popup comes up by itself, and unlocks the album
        Data.AddPiecePopular(10);
        WaitFor(() => SSSceneManager.FindOpenPopup(nameof(Scenes.UnlockPopularPopup))?.Controller is UnlockPopularPopup { IsStarted: true, Content: not null }
            && !SSSceneManager.M_IsBusy, "the unlock popup");
        var unlock = (UnlockPopularPopup)SSSceneManager.FindOpenPopup(nameof(Scenes.UnlockPopularPopup))!.Controller!;
        Frames(30);
        Tap(unlock.Content!.SceneObject.Find("Locked/Unlock")!);
        Tap(unlock.Content.SceneObject.Find("Close")!);
        WaitFor(() => !IsOpen(Scenes.UnlockPopularPopup) && !SSSceneManager.M_IsBusy, "the unlock popup to close");
        // Opened anew after the unlock, so the card is drawn in its coming phase.
        popup = OpenByButton();
        Frames(30);
        WindowShots.Save(window, folder, "popup-coming-phase");
    }

    /// <summary>A picture of the album promotion as the song list's entry opens it, drawn in a window.</summary>
    [Game.Tests.Framework.DisplayFact]
    public void Screenshot_of_the_album_promotion()
    {
        BootToHub();
        ConfigManager.Instance.GameConfigsFrb.promotePopularSong.isActive = true;
        using var window = new WindowHost("popular promotion", 540, 960, audio: false);
        // The boot's entry only recorded the player, so a second entry is needed before the
        // promotion can open.
        EnterHubAgain();
        // The picture is part of the condition, or the shot could be taken with an empty
        // background.
        WaitFor(() => Promotion is { IsStarted: true, imgBackGround.Sprite: not null } && !SSSceneManager.M_IsBusy, "the album promotion");
        for (int i = 0; i < 30; i++) window.Frame(null, 1f / 60f);
        WindowShots.Save(window, Path.Combine(Path.GetTempPath(), "popular-shots-popup"), "album-promotion");
    }
}
