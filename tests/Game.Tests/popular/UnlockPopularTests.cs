/*
 * Boots the shipped game to its hub, gives the player a set number of popular pieces and drives
 * the album unlock with scripted taps. The tests start with BootToHub and then GivePieces, because
 * the profile, the scenes and the message subscriptions exist once the boot has settled. From
 * there Open brings up the popup directly, while AlbumRowOnShow goes through the song list.
 * Results are read from several sides: the popup's look, the pieces left, the messages collected
 * in _heard and the recorded analytics events.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Tests.Hub;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Popular;

/// <summary>The popular album's unlock popup in the shipped game, headless, pressed through the scripted pointer:
/// what it shows for each album and player, what an unlock tap spends, and the play of the album's lead song,
/// from the popup and from the album row of the song list.</summary>
public sealed class UnlockPopularTests : ShippedGameTest
{
    /// <summary>
    /// Filled in order of arrival by the subscriptions made in BootToHub. The tests compare it
    /// joined with commas, so both the order and the number of messages are part of the
    /// expectation.
    /// </summary>
    readonly List<MessageBusType> _heard = new();

    static PlayerDataService Profile => PlayerDataService.Instance!;
    static string OnTop => SSSceneManager.Top?.Name ?? "(none)";
    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Packs are looked up by their id as text, so the number is formatted culture-free first. An
    /// id without a record would come out as null here and fail at its first use.
    /// </summary>
    static ConfigSongPackItem Album(int id) => ConfigManager.Instance.configSongPack!.GetPackById(Dec(id))!;
    /// <summary>
    /// Null while no such popup is open, so the same property serves the waits for opening and for
    /// closing.
    /// </summary>
    static UnlockPopularPopup? Popup => SSSceneManager.FindOpenPopup(nameof(Scenes.UnlockPopularPopup))?.Controller as UnlockPopularPopup;

    void BootToHub()
    {
        // Stored before BootShipped so that the start already finds the preference.
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        BootShipped();
        // An entry popup may lie over the hub, and then OnTop names that popup; the second
        // condition accepts the hub as the screen underneath. CloseEntryPopups clears the rest.
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1) || SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1), "the hub");
        CloseEntryPopups();
        // Taps go through real input, so a cover that still blocks it would swallow them.
        WaitFor(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the hub");
        // Subscribed last, so that messages sent while booting stay out of _heard.
        foreach (var t in new[] { MessageBusType.fullET, MessageBusType.BuySongPackByET })
            MessageBus.Subscribe(t, m => _heard.Add(m.messageType));
    }

    /// <summary>
    /// Brings the total to the given number whatever the profile holds, by adding the difference:
    /// with 3 held and 8 wanted it adds 5. A profile without quest data counts as holding 0.
    /// </summary>
    void GivePieces(int pieces)
    {
        var data = Profile.GetPlayerData();
        data.AddPiecePopular(pieces - (data.QuestPopularData?.totalPiece ?? 0));
    }

    int Pieces => Profile.GetPlayerData().QuestPopularData?.totalPiece ?? 0;

    /// <summary>
    /// Counts events by name, and with a from value also by that parameter. This tells a click in
    /// the popup ("popup") from one on the album row ("menu"), which share the event name
    /// popular_unlock_click.
    /// </summary>
    int Logged(string name, string? from = null) => Engine.Services.Get<AnalyticsRecorder>().Events.Count(e => e.Name == name
        && (from == null || e.Parameters.Any(p => p.Key == "from" && p.Value == from)));

    /// <summary>Opens the popup as the popular screens do, with the album record, and waits for it to show.</summary>
    UnlockPopularPopup Open(int albumId)
    {
        SceneManager.OpenPopup(Scenes.UnlockPopularPopup, Album(albumId));
        // A started popup alone is not enough: the shield has to be down too before the caller can
        // tap.
        WaitFor(() => Popup is { IsStarted: true } && !SSSceneManager.IsShieldOn, "the unlock popup");
        Host.Step(3);
        return Popup!;
    }

    /// <summary>What the content shows: "locked" or "unlocked", the song line and the price; "empty" without content.</summary>
    static string Look(UnlockPopularPopup popup)
    {
        if (popup.Content is not { } c) return "empty";
        // The locked group is asked first, so it wins if both are active. With neither active the
        // text becomes "no look", which matches no expectation and shows up in the failure
        // message.
        string state = c.groupLock!.ActiveInHierarchy ? "locked" : c.groupUnLock!.ActiveInHierarchy ? "unlocked" : "no look";
        return $"{state} | {c.txtSongName!.Value} | {c.txtValueTiket!.Value}";
    }

    /// <summary>
    /// Finds a part of the popup's content and insists that it is visible, so a tap is not aimed at
    /// a hidden button. The popup must have content, so this does not suit an album that opens
    /// empty.
    /// </summary>
    SceneObject Shown(UnlockPopularPopup popup, string path)
    {
        var o = popup.Content!.SceneObject.Find(path)!;
        Assert.True(o.ActiveInHierarchy, path + " is hidden");
        return o;
    }

    /// <summary>The ALBUM tab's row of the popular album on show (album 8, at the head of the list), in view.</summary>
    SceneObject AlbumRowOnShow()
    {
        var page = HubSongRows.Page;
        Tap(page.SceneObject.Find("Content/TabBar/Tab_ALBUM")!);
        WaitFor(() => page.currentTab == SLTabsBarUGUIType.ALBUM && page.mLoopListView_album is { IsInitialized: true }, "the ALBUM tab");
        // The row is addressed by its index in the album data, and the index must be 0 for the
        // list's head. BringRow then drags the list until the row's unlock button can be reached.
        int at = SongListDataMgr.Get()!.mItemDataAlbumList.FindIndex(a => a.id == 8);
        Assert.Equal(0, at);
        return HubSongRows.BringRow(page.mLoopListView_album!, at, "Price/Unlock", (from, to) => Fingers.Drag(Host, from, to, 12),
            (condition, what) => WaitFor(condition, what));
    }

    /// <summary>
    /// The last two texts have the format built by After. An unlock takes the price from the
    /// pieces: 12 - 8 leaves 4, 8 - 8 leaves 0, and 7 against a price of 8 buys nothing. In that
    /// refused case fullET is still heard once after two taps while the clicks rise to 2, so it
    /// does not come with the tap.
    /// </summary>
    public static TheoryData<string, int, int, string, string, string> States() => new()
    {
        // player, album, pieces -> shown | after an unlock tap | after a second unlock tap
        { "enough pieces", 8, 12, "locked | Morning Mood - Original by Grieg | x8",
            "unlocked pieces=4 bought fullET,BuySongPackByET clicks=1", "unlocked pieces=4 bought fullET,BuySongPackByET clicks=1" },
        { "exactly the price", 8, 8, "locked | Morning Mood - Original by Grieg | x8",
            "unlocked pieces=0 bought fullET,BuySongPackByET clicks=1", "unlocked pieces=0 bought fullET,BuySongPackByET clicks=1" },
        { "too few pieces", 8, 7, "locked | Morning Mood - Original by Grieg | x8",
            "locked pieces=7 not bought fullET clicks=1", "locked pieces=7 not bought fullET clicks=2" },
        { "the second popular album, at its price", 9, 10, "locked | Habanera - Original by Bizet | x10",
            "unlocked pieces=0 bought fullET,BuySongPackByET clicks=1", "unlocked pieces=0 bought fullET,BuySongPackByET clicks=1" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_locked_album_unlocks_for_its_pieces_once(string player, int album, int pieces, string shown, string afterTap, string afterSecondTap)
    {
        // The player text only labels the case.
        _ = player;
        BootToHub();
        GivePieces(pieces);
        var popup = Open(album);
        Assert.Equal(shown, Look(popup));
        Assert.Equal(1, Logged("popular_unlock_show"));

        // Reads the look from the content, the ownership from IsBought and the pieces from the
        // profile, so a popup that changes its look without a purchase, or the reverse, fails the
        // comparison.
        string After()
        {
            string state = popup.Content!.groupUnLock!.ActiveInHierarchy ? "unlocked" : "locked";
            string bought = UnlockPopularPopup.IsBought(Dec(album)) ? "bought" : "not bought";
            return $"{state} pieces={Pieces} {bought} {string.Join(",", _heard)} clicks={Logged("popular_unlock_click", "popup")}";
        }
        Tap(Shown(popup, "Locked/Unlock"));
        Host.Step(2);
        Assert.Equal(afterTap, After());
        // once unlocked the unlock button is gone; a locked album takes (and logs) the tap again
        var unlock = popup.Content!.SceneObject.Find("Locked/Unlock")!;
        if (unlock.ActiveInHierarchy) Tap(unlock);
        Host.Step(2);
        Assert.Equal(afterSecondTap, After());
        // Buying the album has to mark its songs as bought one by one; the profile keys them by
        // their id as text.
        if (afterTap.StartsWith("unlocked", StringComparison.Ordinal))
            Assert.All(Album(album).SongIDs, id => Assert.True(Profile.GetPlayerData().SongBuy.ContainsKey(Dec(id)), "song " + id + " bought"));
    }

    [Fact]
    public void An_owned_album_shows_unlocked_at_once_and_another_album_shows_an_empty_popup()
    {
        BootToHub();
        GivePieces(20);
        Assert.True(Profile.BuySongPackByET(Album(8)));
        // The direct purchase and the pieces may have sent messages; clearing them lets the empty
        // check below speak for the opening of the popup alone.
        _heard.Clear();
        var popup = Open(8);
        Assert.Equal("unlocked | Morning Mood - Original by Grieg | x8", Look(popup));
        Assert.False(popup.Content!.SceneObject.Find("Locked/Unlock")!.ActiveInHierarchy);
        Assert.True(popup.Content.anim!.Enabled);
        Assert.Empty(_heard);
        Assert.Equal(0, Logged("popular_unlock_click"));

        Tap(Shown(popup, "Close"));
        WaitFor(() => Popup == null, "the popup to close");
        popup = Open(10);
        Assert.Equal("empty", Look(popup));
        // The content root must hold nothing, which also rules out content left over from album 8.
        Assert.Equal(0, popup.contanRoot!.ChildCount);
    }

    [Fact]
    public void Unlocking_in_the_popup_then_play_plays_the_albums_lead_song()
    {
        BootToHub();
        GivePieces(8);
        var popup = Open(8);
        Tap(Shown(popup, "Locked/Unlock"));
        // Shown fails here if the tap has not switched the content to its unlocked group, so the
        // purchase is proven before play is pressed.
        var play = Shown(popup, "Unlocked/Play");
        Tap(play);
        WaitFor(() => OnTop == nameof(Scenes.GamePlay), "the play screen", 40);
        Assert.Equal(24, GlobalService.CurrentSongPlay?.id);
        Assert.Equal(GAME_PLAY_MODE.NORMAL, GlobalService.PlayMode);
        Assert.False(GlobalService.isInChartList);
        Assert.Equal(0, Pieces);
    }

    /// <summary>
    /// Unlike Open, the row's button makes the purchase itself: the 8 pieces are gone and the click
    /// is logged from "menu" before anything is pressed in the popup, which therefore appears
    /// unlocked.
    /// </summary>
    [Fact]
    public void The_album_rows_unlock_opens_the_popup_unlocked_and_its_play_plays_the_lead_song()
    {
        BootToHub();
        GivePieces(8);
        var row = AlbumRowOnShow();
        Tap(row.Find("Price/Unlock")!);
        WaitFor(() => Popup is { IsStarted: true } && !SSSceneManager.IsShieldOn, "the unlock popup");
        Host.Step(3);
        Assert.Equal("unlocked | Morning Mood - Original by Grieg | x8", Look(Popup!));
        Assert.Equal(1, Logged("popular_unlock_click", "menu"));
        Assert.Equal(0, Pieces);

        Tap(Shown(Popup!, "Unlocked/Play"));
        WaitFor(() => OnTop == nameof(Scenes.GamePlay), "the play screen", 40);
        Assert.Equal(24, GlobalService.CurrentSongPlay?.id);
    }

    [Fact]
    public void Without_lives_play_offers_lives_instead_of_playing()
    {
        BootToHub();
        GivePieces(20);
        Assert.True(Profile.BuySongPackByET(Album(8)));
        // Adding the negative of the current count brings the lives to exactly 0. The album was
        // bought first, so that the play button is there to press.
        Profile.AddLife(-Profile.GetLife());
        var popup = Open(8);
        Tap(Shown(popup, "Unlocked/Play"));
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop on its lives");
        // The checks below are about things that must not happen, so a wrongly started play gets
        // 30 steps to show itself.
        Host.Step(30);
        Assert.NotEqual(nameof(Scenes.GamePlay), SceneManager.CurrentScene.ToString());
        Assert.NotEqual(24, GlobalService.CurrentSongPlay?.id);
        Assert.False(IsOpen(Scenes.UnlockPopularPopup));
    }

    /// <summary>
    /// The two cases sit on either side of the album's price of 8.
    /// </summary>
    [Theory]
    [InlineData(7, "store price")]
    [InlineData(8, "unlock")]
    public void The_popular_album_row_offers_its_unlock_once_the_pieces_suffice(int pieces, string shown)
    {
        BootToHub();
        GivePieces(pieces);
        var page = HubSongRows.Page;
        Tap(page.SceneObject.Find("Content/TabBar/Tab_ALBUM")!);
        WaitFor(() => page.currentTab == SLTabsBarUGUIType.ALBUM && page.mLoopListView_album is { IsInitialized: true }, "the ALBUM tab");
        // An initialized list may not have laid out its rows yet, and until then index 0 gives
        // null.
        WaitFor(() => page.mLoopListView_album!.GetShownItemByItemIndex(0) != null, "the first album row");
        var row = page.mLoopListView_album!.GetShownItemByItemIndex(0)!.SceneObject;
        Host.Step(2);
        Assert.Equal(8, row.GetComponent<SongPackUGUI>()!.DataPack!.id);
        bool unlock = row.Find("Price/Unlock")!.ActiveInHierarchy, store = row.Find("Price/Buy/Store")!.ActiveInHierarchy;
        // Exactly one of the two buttons may be visible. Both or neither yields a text with the
        // two flags, which fails and tells which it was.
        Assert.Equal(shown, unlock && !store ? "unlock" : store && !unlock ? "store price" : $"unlock={unlock} store={store}");
    }

    /// <summary>Pictures of the popup, locked and then unlocked, drawn in a window (under xvfb-run).</summary>
    [Game.Tests.Framework.DisplayFact]
    public void Screenshots_of_the_unlock_popup_in_a_window()
    {
        BootToHub();
        GivePieces(8);
        var folder = Path.Combine(Path.GetTempPath(), "popular-shots");
        using var window = new WindowHost("popular unlock", 540, 960, audio: false);
        var row = AlbumRowOnShow();
        Assert.True(row.Find("Price/Unlock")!.ActiveInHierarchy);
        // Thirty frames of 1/60 second give the row half a second to settle before the picture is
        // taken.
        for (int i = 0; i < 30; i++) window.Frame(null, 1f / 60f);
        WindowShots.Save(window, folder, "album-row-unlock");
        // Opened directly, because the row's unlock button would buy the album and there would be
        // no locked look to picture.
        var popup = Open(8);
        for (int i = 0; i < 10; i++) window.Frame(null, 1f / 60f);
        WindowShots.Save(window, folder, "unlock-locked");
        Tap(Shown(popup, "Locked/Unlock"));
        for (int i = 0; i < 30; i++) window.Frame(null, 1f / 60f);
        WindowShots.Save(window, folder, "unlock-unlocked");
    }
}
