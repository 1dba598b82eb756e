/*
 * Drives the older song-list screens with simulated presses and drags, on top of a booted copy of
 * the shipped game. Most tests go through OpenFilterPage, which boots the game, applies the test's
 * changes to configuration and profile, and only then builds the page with Page, since the lists
 * are filled from that state. Part, ScrollTo and TapButton find and press things under the shared
 * _root and Screen, so those fields must be set first. Results arrive over several frames, so the
 * tests poll with WaitFor and then check the rows, the profile, the open popups or the song handed
 * over for play.
 */
using System.Globalization;
using System.Numerics;
using bri;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Hub;
using Game.Tests.Startup;
using Platform.Ads;
using Platform.StoreBilling;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Songlist;

/// <summary>The older song-list screens over the shipped catalogue, in a scene of their own on top of the shipped
/// game, driven by presses and drags: the tabs and categories, the rows by song type, purchases, albums that open
/// in place, trial play and the play hand-off.</summary>
public sealed class OlderSongListTests : ShippedGameTest
{
    PlayerDataService? _profile;
    /// <summary>
    /// Looked up at first use, because the service is wanted only after the boot; a null result is
    /// not kept, as the next read tries again.
    /// </summary>
    PlayerDataService Profile => _profile ??= PlayerDataService.Instance!;
    SongListViewFillter? _screen;
    SongListViewFillter Screen => _screen!;
    /// <summary>
    /// The "Room" object that Page returns, not the canvas around it; paths given to Find start
    /// below it, and destroying it takes the page away but leaves the canvas.
    /// </summary>
    SceneObject? _root;

    static ConfigSongDataItem Song(int id) => ConfigManager.Instance.configSongData!.GetSongDataItemById(id)!;

    /// <summary>The shipped game, then the filter page in a canvas of its own above the hub.</summary>
    void OpenFilterPage(int level = 1, Action? before = null, Action? beforeBoot = null)
    {
        // The two hooks differ in time: beforeBoot runs before anything of the game exists, for
        // replacing services, while before runs after the boot and the level change but ahead of
        // the page, so that the lists are built from what it changes.
        beforeBoot?.Invoke();
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        BootShipped();
        Profile.GetPlayerData().level = level;
        before?.Invoke();
        SceneManager.CloseAllPopup();
        _root = Page("templates/songlist/older/song_list_filter");
        _screen = _root.GetComponentInChildren<SongListViewFillter>()!;
        Assert.True(_screen != null, $"no filter screen in the page: destroyed {_root.IsDestroyed} active {_root.ActiveInHierarchy} scene {_root.Scene?.Name} kids {_root.Transform.ChildCount}");
        // The page builds its list over several frames; dataItem and the row positions are ready
        // to read only once both flags are up.
        WaitFor(() => Screen.isInitialized && Screen.itemScrollList?.initData == true, "the older list to lay out: " + string.Join(" | ", Errors));
    }

    SceneObject Page(string template)
    {
        var canvas = SceneObject.CreateUI("OlderPage");
        SceneObject.DontDestroyOnLoad(canvas); // a scene of its own, beside the screens the navigator changes
        var c = canvas.AddComponent<Canvas>();
        // The overlay canvas with sorting order 900 puts the page above the hub, so presses reach
        // the page and not the hub's own list beneath it.
        c.RenderMode = RenderMode.ScreenSpaceOverlay;
        c.SortingOrder = 900;
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        var rt = (RectTransform)canvas.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        // the page gets the room the hub gives it, between the menu's bars
        var room = SceneObject.CreateUI("Room", canvas.Transform);
        var area = (RectTransform)room.Transform;
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        // The room stretches over the canvas but is 400 units shorter and sits 20 higher. At the
        // reference height of 1920 it is 1520 high, and with a centred pivot that leaves 220 free
        // below and 180 above.
        area.SizeDelta = new Vector2(0, -400);
        area.AnchoredPosition = new Vector2(0, 20);
        Template.Load(template).Instantiate(room.Transform);
        Host.Step();
        return room;
    }

    /// <summary>
    /// Paths are relative to the filter screen's own object; a missing part throws with its path
    /// instead of failing later on a null.
    /// </summary>
    SceneObject Part(string path) => _root!.Find("SongListViewFillter/" + path) ?? throw new ArgumentException(path);

    /// <summary>
    /// The pool also holds rows that are switched off, and these are left out. The query runs anew
    /// at each enumeration, so a WaitFor condition that uses it sees the current rows.
    /// </summary>
    IEnumerable<OlderListRow> Shown => Screen.itemScrollList!.mChildItem.Where(r => r.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// Rows are reused for other songs while the list scrolls, so a row is known by the song it
    /// shows now; null means that no active row shows it.
    /// </summary>
    SongItemView? RowOf(int id) => Shown.OfType<SongItemView>().FirstOrDefault(r => r.Model?.id == id);

    /// <summary>Drags the list by the finger until a row shows the song (or the end is reached).</summary>
    SongItemView ScrollTo(int id)
    {
        var viewport = Part("Viewport");
        var list = Screen.itemScrollList!;
        // The index in dataItem also serves for listPosItem, which holds one position for each
        // entry. A song that is not listed fails here at once, not after forty useless drags.
        int target = Screen.dataItem.FindIndex(e => e is ConfigSongDataItem s && s.id == id);
        Assert.True(target >= 0, $"song {id} is not listed");
        // A row may be bound to the song and still lie outside the window or under something else,
        // so finding it is not enough to stop dragging.
        for (int i = 0; i < 40 && (RowOf(id) is not { } r || !Visible(r)); i++)
        {
            var at = CentreOf(viewport);
            // above the window: pull the list down; below it: push it up
            float dir = -list.listPosItem[target] < ((RectTransform)list.Transform).AnchoredPosition.Y ? -1 : 1;
            DragList(at, dir);
        }
        // The row is looked up again because the last drag may have given the song to another row
        // object.
        var row = RowOf(id);
        Assert.True(row != null && Visible(row), $"no row shows song {id}");
        return row!;
    }

    /// <summary>One drag of the list by the finger from <paramref name="at"/>: up the screen for 1, down for -1.</summary>
    void DragList(Vector2 at, float dir)
    {
        // A frame is run after each change of the finger, so that the game sees a press, six moves
        // of 60 and a release as a real drag. The list is carried 360 per call at most.
        Fingers.Press(at);
        Host.Step();
        for (int k = 1; k <= 6; k++)
        {
            Fingers.Move(at + new Vector2(0, dir * 60 * k));
            Host.Step();
        }
        Fingers.Release(Input.MouseFinger, at + new Vector2(0, dir * 360));
        Host.Step();
        // Without this the list would coast on after the release, and the position that the caller
        // checks next would still be changing.
        Screen.itemScrollList!.mScroll!.StopMovement();
        Host.Step();
    }

    /// <summary>The row lies inside the list's window and nothing covers its middle.</summary>
    bool Visible(SongItemView row)
    {
        var view = (RectTransform)Part("Viewport").Transform;
        // GetWorldCorners fills four corners; numbers 0 and 2 are diagonally opposite, so these
        // two are enough for the top and bottom edges.
        Span<Vector3> c = stackalloc Vector3[4];
        view.GetWorldCorners(c);
        var a = UiSpace.WorldToScreen(view, c[0]);
        var b = UiSpace.WorldToScreen(view, c[2]);
        var p = CentreOf(row.SceneObject);
        // Min and Max make the order of the two corners irrelevant, and 20 is taken off at both
        // ends. A window from 200 to 1700 accepts centres between 220 and 1680. Only the middle is
        // tested, so a row may still be partly cut off.
        float lo = MathF.Min(a.Y, b.Y) + 20, hi = MathF.Max(a.Y, b.Y) - 20;
        // The ray must hit the row itself or something inside it; a popup or bar lying over the
        // row's centre makes it count as not visible.
        return p.Y > lo && p.Y < hi && Input.Raycast(p, out var hit) && hit.Object.Transform.IsChildOf(row.Transform);
    }

    /// <summary>
    /// Checks that the button is showing before the tap, so a wrong lock state fails with the
    /// button's name and song instead of as a tap without effect.
    /// </summary>
    void TapButton(SongItemView row, string child)
    {
        var o = row.SceneObject.Find(child)!;
        Assert.True(o.ActiveInHierarchy, $"{child} of song {row.Model?.id} is hidden");
        Tap(o);
    }

    [Fact]
    public void Tabs_and_categories_list_the_catalogue_with_the_special_rows_and_remember_their_offsets()
    {
        OpenFilterPage();
        var songs = ConfigManager.Instance.configSongData!.GetSongListFilter(SongListTabType.SONGS, -2);
        var entries = Screen.dataItem;
        // Filtering by type drops the special rows, which leaves the catalogue's songs, and these
        // must keep the catalogue's order.
        Assert.Equal(songs, entries.OfType<ConfigSongDataItem>());
        // The setting counts songs from 1, so for n = 3 the leaderboard entry comes straight after
        // songs[2].
        int n = ConfigManager.Instance.GameConfigsFrb.idxLeaderBoard;
        Assert.Equal(ItemSongType.LEADERBOARD, entries[entries.IndexOf(songs[n - 1]) + 1]);
        Assert.Equal(ItemSongType.VIPASS, entries[^1]);
        // the first opening jumps to the first song the level has not opened yet
        int firstAhead = songs.FindIndex(s => s.levelUnlock >= 1);
        // Adds up the sizes of the entries before that song, special rows included, since they
        // take up room as well. The cast to object makes it a comparison by reference.
        float jump = entries.TakeWhile(e => e != (object)songs[firstAhead]).Sum(WrapSongList.GetSizeByType);
        Assert.Equal(WrapSongList.PanelRest + jump, Screen.itemScrollList!.ScrollPosition, 1);
        Assert.True(GameConsts.SONGLIST_FORCELEVEL);
        Assert.NotNull(RowOf(songs[firstAhead].id));

        Tap(Part("Categories/Piano"));
        Assert.All(Screen.dataItem.OfType<ConfigSongDataItem>(), s => Assert.Equal(1, s.Category));
        Assert.NotEmpty(Screen.dataItem.OfType<ConfigSongDataItem>());
        Tap(Part("Categories/Guitar"));
        Assert.All(Screen.dataItem.OfType<ConfigSongDataItem>(), s => Assert.Equal(3, s.Category));
        Tap(Part("Categories/All"));
        Assert.Equal(songs, Screen.dataItem.OfType<ConfigSongDataItem>());

        // Kept before the tab changes, since the same value is checked twice: as the stored offset
        // now, and as the list's position on the way back.
        float songsAt = Screen.itemScrollList.ScrollPosition;
        Tap(Part("Tabs/Albums"));
        Assert.Equal(SongListTabType.ALBUM, Screen.GetSongListTabType());
        Assert.Equal(songsAt, GameConsts.SONGLIST_SONGS_POS_Y, 1);
        // albums go in at their position, in table order, while that position is not past the list's end
        var listed = new List<int>();
        // The limit is tested against the list as it stands at that moment. With two albums
        // already in, position 3 goes to index 2, while position 5 is left out because 4 > 2. Of
        // two albums with the same position, the later one ends up in front.
        foreach (var p in ConfigManager.Instance.configSongPack!.GetAllPacks())
            if (p.position >= 1 && p.position - 1 <= listed.Count) listed.Insert(p.position - 1, p.id);
        Assert.Equal(listed, Screen.dataItem.OfType<ConfigSongPackItem>().Select(p => p.id));
        Assert.True(listed.Count >= 4, "the shipped albums fill the tab");
        WaitFor(() => Shown.OfType<SongPack>().Any(), "the album rows");
        // Rows go down into negative Y, so the greatest Y is the top row; the order in the pool
        // says nothing about the order on screen.
        var topRow = Shown.OfType<SongPack>().OrderByDescending(p => p.Rect.AnchoredPosition.Y).First();
        Assert.Equal(((ConfigSongPackItem)Screen.dataItem[0]!).albumName, topRow.lblTitle!.Value);

        Tap(Part("Tabs/Chart"));
        Assert.True(SongListViewFillter.IsShowingChart);
        // Two labels frame the chart's entries, and the flag top tells them apart: the closing one
        // has it false.
        Assert.IsType<lblChartData>(Screen.dataItem[0]);
        Assert.False(Assert.IsType<lblChartData>(Screen.dataItem[^1]).top);
        WaitFor(() => Shown.OfType<lblChart>().Count() == 2, "the chart labels");

        Tap(Part("Tabs/Favourites"));
        // no favourites: the maker's other apps, then the VIP pass
        Assert.Equal(new object?[] { ItemSongType.CROSS, ItemSongType.VIPASS }, Screen.dataItem);

        // back to the songs, where it was left
        Tap(Part("Tabs/Songs"));
        WaitFor(() => Math.Abs(Screen.itemScrollList.ScrollPosition - songsAt) < 1, "the songs tab's offset");
        Assert.False(Screen.SetDefaultTab());
    }

    /// <summary>
    /// The rows are read at level 1, the default of OpenFilterPage, which is why song 3 still asks
    /// for level 2.
    /// </summary>
    public static TheoryData<int, string, bool, bool> RowsByType => new()
    {
        // song id, what the row says, buy button shown, play button shown
        { 1, "", false, true },                          // open from the start
        { 3, "Reach level 2 to unlock", false, false },  // LEVEL
        { 4, "x300", true, false },                      // COIN
        { 5, "x30", true, false },                       // RUBY
        { 6, "Play", true, false },                      // UNLOCK_BY_VIDEO: the video price text
        { 7, "", false, false },                         // VIP: the VIP mark
        { 19, "Level reward", false, false },            // LEVEL_REWARD
        { 20, "Event song", false, false },              // EVENT
        { 21, "Event song", false, false },              // EVENT from a box
    };

    [Theory]
    [MemberData(nameof(RowsByType))]
    public void A_song_row_shows_its_lock_by_song_type(int id, string says, bool buy, bool play)
    {
        OpenFilterPage();
        var row = ScrollTo(id);
        Assert.Equal(Song(id).songName, row.lbSongTitle!.Value);
        Assert.Equal(buy, row.btnBuySong!.SceneObject.ActiveSelf);
        Assert.Equal(play, row.btnPlaySong!.SceneObject.ActiveSelf);
        // The expected text belongs to one of two labels: the price if there is a buy button (song
        // 4, "x300"), otherwise the lock text (song 3). Songs 1 and 7 have an empty text there,
        // and it is not compared.
        if (buy) Assert.Equal(says, row.priceRuby!.Value);
        else if (says.Length > 0) Assert.Equal(says, row.lblRequied!.Value);
        Assert.Equal(Song(id).Types_S == SongTypes.VIP, row.onlyVipSprite!.ActiveSelf);
        if (buy) Assert.Equal(Song(id).Types_S == SongTypes.COIN, row.coinIcon!.ActiveSelf);
    }

    [Fact]
    public void Coin_and_diamond_purchases_check_and_charge_the_shown_price()
    {
        OpenFilterPage(before: () =>
        {
            Song(4).offer = 0.5f; // a coin song on offer: the row shows half the price
            // Adding the difference sets the balance to exactly 149 whatever the new profile
            // holds. That is one coin short of the halved price, 300 * 0.5 = 150.
            Profile.AddCoin(149 - Profile.GetCoin());
            Profile.AddRuby(10 - Profile.GetRuby());
        });
        var coinRow = ScrollTo(4);
        Assert.Equal("x150", coinRow.priceRuby!.Value);
        TapButton(coinRow, "Buy");
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop on too few coins");
        Assert.False(Profile.IsSongPurchased("4"));
        // The shop has to be closed here, or the later wait for it on the diamond song would be
        // met by this one.
        SceneManager.CloseAllPopup();
        // Now the balance is 150, so the purchase goes through and leaves exactly 0; charging the
        // full 300 would show in the check below.
        Profile.AddCoin(1);
        TapButton(coinRow, "Buy");
        Assert.True(Profile.IsSongPurchased("4"));
        Assert.Equal(0, Profile.GetCoin());
        Assert.True(coinRow.btnPlaySong!.SceneObject.ActiveSelf);
        Assert.True(coinRow.PlayButtonAnimating);

        var rubyRow = ScrollTo(5);
        TapButton(rubyRow, "Buy");
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop on too few diamonds");
        Assert.Equal(10, Profile.GetRuby());
        SceneManager.CloseAllPopup();
        Profile.AddRuby(25);
        // The price is asked from the discount service before the purchase and not written as 30,
        // so the test holds if the song is on discount. At a price of 30 the balance goes from 10
        // + 25 = 35 to 5.
        int price = DiscountSongsService.Instance!.RequestPriceSong(Song(5));
        TapButton(rubyRow, "Buy");
        Assert.True(Profile.IsSongPurchased("5"));
        Assert.Equal(35 - price, Profile.GetRuby());
        Assert.False(rubyRow.btnBuySong!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_row_plays_its_song_once_per_rebuild_and_tells_whether_it_came_from_the_chart()
    {
        // Level 2 is what song 3 asks for, so its row offers Play here, while at level 1 it is
        // locked.
        OpenFilterPage(level: 2);
        var row = ScrollTo(3);
        TapButton(row, "Play");
        WaitFor(() => GlobalService.CurrentSongPlay?.id == 3, "song 3 to become the song to play");
        Assert.False(GlobalService.isInChartList);
        // The press has lowered this flag, so the page takes no second song press for the time
        // being.
        Assert.False(Screen.ShouldProcessSongItemClick);
    }

    [Fact]
    public void An_album_opens_in_place_sells_for_diamonds_and_plays_a_trial()
    {
        OpenFilterPage(before: () => Profile.AddRuby(50 - Profile.GetRuby()));
        Tap(Part("Tabs/Albums"));
        var first = ConfigManager.Instance.configSongPack!.GetAllPacks().OrderBy(p => p.position).First();
        WaitFor(() => Shown.OfType<SongPack>().Any(p => p.dataPack == first), "the first album row");
        var album = Shown.OfType<SongPack>().First(p => p.dataPack == first);
        // The positions of the rows below are noted while the album is still closed, as they are
        // the base for the shift checked after it opens.
        var below = Shown.Where(r => r.Rect.AnchoredPosition.Y < album.Rect.AnchoredPosition.Y).ToDictionary(r => r, r => r.Rect.AnchoredPosition.Y);
        Tap(album.SceneObject.Find("Head/Expand")!);
        WaitFor(() => !album.waitAnim, "the album to open");
        // The rows below glide to their new places in a tween of their own; it is finished by
        // force so that their positions are final when read.
        Screen.CompleteTweenMoveItem();
        int n = first.SongIDs.Count;
        // A closed album is 325 high; opening adds 260 for each song and 30 once. With three songs
        // that is 325 + 780 + 30 = 1135, and the rows below move down by 810.
        Assert.Equal(325 + 260 * n + 30, album.size);
        Assert.True(first.state);
        // The size worked out from the album's data must match the size of the row itself, because
        // offsets in the list are summed from these sizes.
        Assert.Equal(260 * n + 355, WrapSongList.GetSizeByType(first));
        Assert.Equal(first.SongIDs, album.listSOngItem.Select(r => r.Model!.id));
        Assert.All(below, kv => Assert.Equal(kv.Value - (260 * n + 30), kv.Key.Rect.AnchoredPosition.Y, 1));
        Tap(album.SceneObject.Find("Head/Expand")!);
        // Closing must also give back the song rows, so the wait covers the emptied list as well
        // as the end of the animation.
        WaitFor(() => !album.waitAnim && album.listSOngItem.Count == 0, "the album to close");
        Assert.Equal(325, album.size);

        // a diamond album: too few, then enough
        var diamond = Screen.dataItem.OfType<ConfigSongPackItem>().First(p => p.TypeP == TypesPack.DIAMOND);
        var dRow = Shown.OfType<SongPack>().First(p => p.dataPack == diamond);
        Tap(dRow.SceneObject.Find("Head/Buy")!);
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop on too few diamonds");
        SceneManager.CloseAllPopup();
        // The balance was set to 50, too little for this album. Adding its full price means that
        // exactly 50 must be left after the purchase, whatever the album costs.
        Profile.AddRuby(diamond.priceDiamond);
        Tap(dRow.SceneObject.Find("Head/Buy")!);
        Assert.True(Profile.GetPlayerData().songpack_buy!.ContainsKey(diamond.id.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(50, Profile.GetRuby());
        Assert.All(diamond.SongIDs, id => Assert.True(Profile.IsSongPurchased(id.ToString(CultureInfo.InvariantCulture))));

        // a locked album with a trial plays its first song at once
        var trial = Screen.dataItem.OfType<ConfigSongPackItem>().First(p => p.trialTime > 0);
        // The row is taken without scrolling, so the album must be near enough to the top of the
        // tab to have an active row.
        var tRow = Shown.OfType<SongPack>().First(p => p.dataPack == trial);
        Tap(tRow.SceneObject.Find("Head/Trial")!);
        WaitFor(() => GlobalService.CurrentSongPlay?.id == trial.SongIDs[0], "the trial song to become the song to play");
        Assert.Equal(1, Prefs.GetInt("ALBUM_PLAYED", -1));
        // A trial only plays: the album must not be entered among the bought ones.
        Assert.False(Profile.GetPlayerData().songpack_buy!.ContainsKey(trial.id.ToString(CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void The_screen_is_known_only_while_it_lives()
    {
        OpenFilterPage();
        Tap(Part("Tabs/Chart"));
        Assert.Same(Screen, SongListViewFillter.Instance);
        Assert.True(SongListViewFillter.IsShowingChart);
        // The chart tab is left open on purpose. IsShowingChart is read from the class, so it has
        // to turn false once the screen is gone and not keep its last answer.
        SceneObject.Destroy(_root);
        WaitFor(() => SongListViewFillter.Instance == null, "the screen to be gone");
        Assert.False(SongListViewFillter.IsShowingChart);
    }

    [Fact]
    public void The_chart_tab_shows_chart_rows_and_its_plays_count_as_from_the_chart()
    {
        // Set before the page is built. The three entries cover three kinds of movement: 3 to 1 is
        // up by two, 25 to 2 counts as new although a previous place is given, and 3 to 3 is
        // unchanged.
        OpenFilterPage(before: () => ChartRankingManager.Instance!.data = new List<ChartDataParseItem>
        {
            new() { id = 2, rank = 1, previous = 3 },
            new() { id = 1, rank = 2, previous = 25 },
            new() { id = 13, rank = 3, previous = 3 },
        });
        Tap(Part("Tabs/Chart"));
        Assert.Equal(new[] { 2, 1, 13 }, Screen.dataItem.OfType<ConfigSongDataItem>().Select(s => s.id));
        var row = ScrollTo(2);
        Assert.True(row.ChartUI!.SceneObject.ActiveSelf);
        Assert.False(row.normalUI!.ActiveSelf);
        Assert.Equal("1", row.ChartUI.lblRank!.Value);
        Assert.Equal("rank1", row.ChartUI.imgRank!.spriteName);
        Assert.True(row.ChartUI.lStatus[1].ActiveSelf); // up by two
        Assert.Equal("2", row.ChartUI.lStatus[1].GetComponentInChildren<Text>()!.Value);
        Assert.True(ScrollTo(1).ChartUI!.lStatus[0].ActiveSelf); // new in the chart
        Assert.True(ScrollTo(13).ChartUI!.lStatus[3].ActiveSelf); // same place

        // The row is looked up again because scrolling to the other two songs may have given the
        // earlier row object to another song.
        TapButton(ScrollTo(2), "Play");
        WaitFor(() => GlobalService.CurrentSongPlay?.id == 2, "the chart song to become the song to play");
        Assert.True(GlobalService.isInChartList);
    }

    [Fact]
    public void The_purchase_tutorial_points_at_the_cheapest_premium_song_and_buys_it()
    {
        OpenFilterPage(before: () =>
        {
            // The preference must be set before the page exists, for the screen to come up in
            // tutorial mode. The diamonds are emptied so that the later balance can only come from
            // the tutorial.
            Prefs.SetInt(SongListView.TUTORIAL_BUY_PREMIUM_SONG, 1);
            Profile.AddRuby(-Profile.GetRuby());
        });
        int cheapest = ConfigManager.Instance.configSongData!.GetMinimumPriceSong();
        var target = Screen.dataItem.OfType<ConfigSongDataItem>().First(s => s.priceRuby == cheapest);
        Assert.True(Screen.tutorialmode);
        Assert.Equal(SongListTabType.SONGS, Screen.GetSongListTabType());
        Assert.Equal(cheapest, Profile.GetRuby()); // raised to the price the tutorial asks for
        WaitFor(() => Screen.currentStep == 2, "the pointer on the buy button");
        var row = RowOf(target.id)!;
        // The pointer's target must lie exactly over the buy button, or the guided press would
        // point beside it.
        Assert.Equal(CentreOf(row.btnBuySong!.SceneObject), CentreOf(Screen.posSongList!.SceneObject));
        // the guided purchase's pointer popup follows the list to its second step
        var pointer = (ForceTutorialUI)SSSceneManager.FindOpenPopup(SongListView.TutorialPointerScene)!.Controller!;
        Assert.Equal(Screen.posPoint, new Vector2(pointer.pontForceClick!.LocalPosition.X, pointer.pontForceClick.LocalPosition.Y));
        Assert.Equal(Localization.Get("316"), pointer.lblMessage!.Value);
        TapButton(row, "Buy");
        Assert.True(Profile.IsSongPurchased(target.id.ToString(CultureInfo.InvariantCulture)));
        // The tutorial raised the balance to just the price of this song, so buying it leaves
        // nothing.
        Assert.Equal(0, Profile.GetRuby());
        Assert.False(Screen.tutorialmode);
        WaitFor(() => IsOpen(Scenes.SongPurchasedPopup), "the purchased-song popup");
        Assert.Null(SSSceneManager.FindOpenPopup(SongListView.TutorialPointerScene));
        // The default of -1 tells a preference that is missing from one that was set to 0.
        Assert.Equal(0, Prefs.GetInt(SongListView.TUTORIAL_BUY_PREMIUM_SONG, -1));

        // its PLAY starts the bought song as an ordinary play
        WaitFor(() => SSSceneManager.Top?.Controller is { IsStarted: true } && !SSSceneManager.M_IsBusy, "the popup to take presses");
        Tap(Find(Scenes.SongPurchasedPopup, "Panel/Play"));
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay && !SSSceneManager.M_IsBusy, "the play screen");
        Assert.Same(target, GlobalService.CurrentSongPlay);
        Assert.Equal(GAME_PLAY_MODE.NORMAL, GlobalService.PlayMode);
    }

    [Fact]
    public void A_login_rebuilds_the_page_and_jumps_to_the_players_level_again()
    {
        OpenFilterPage();
        var songs = Screen.dataItem;
        // Scrolling to the last song first makes the later jump visible; from the starting
        // position it might move the list hardly at all.
        ScrollTo(Screen.dataItem.OfType<ConfigSongDataItem>().Last().id);
        float away = Screen.itemScrollList!.ScrollPosition;
        int rebuilds = Screen.Rebuilds;
        Profile.GetPlayerData().level = 5;
        // Announcing the message stands for a login: the page listens for it and rebuilds, which
        // the counter noted above shows.
        Brivelo.Utils.MessageBus.MessageBus.Annouce(new Brivelo.Utils.MessageBus.Message(MessageBusType.LogedintoServer), true);
        WaitFor(() => Screen.Rebuilds > rebuilds && GameConsts.SONGLIST_FORCELEVEL, "the rebuild after the login");
        WaitFor(() => Screen.itemScrollList.ScrollPosition != away, "the jump");
        // The same rule as at the first opening, now with level 5: the target is the first listed
        // song with levelUnlock of 5 or more, and it must have an active row.
        var firstAhead = Screen.dataItem.OfType<ConfigSongDataItem>().First(s => s.levelUnlock >= 5);
        Assert.NotNull(RowOf(firstAhead.id));
        _ = songs;
    }

    [Fact]
    public void Scrolling_to_the_end_recycles_the_rows_down_to_the_last_entry()
    {
        OpenFilterPage();
        var list = Screen.itemScrollList!;
        var rows = list.mChildItem.ToHashSet();
        var last = Screen.dataItem.OfType<ConfigSongDataItem>().Last();
        ScrollTo(last.id);
        // past the last song: the cross-promotion row, then the VIP pass row at the end
        for (int i = 0; i < 10 && !Shown.Any(r => r.typeItem == ItemSongType.VIPASS); i++) DragList(CentreOf(Part("Viewport")), 1);
        WaitFor(() => Shown.Any(r => r.typeItem == ItemSongType.VIPASS), "the VIP pass row at the end");
        Assert.True(list.mChildItem.Count <= 9, "no more rows than the pool holds");
        var lowest = Shown.OrderBy(r => r.Rect.AnchoredPosition.Y).First();
        Assert.Equal(ItemSongType.VIPASS, lowest.typeItem);
        // The last row must sit at the position worked out for the last entry; a row reused with a
        // wrong index would be off by the size of an entry.
        Assert.Equal(list.listPosItem[^1], lowest.Rect.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_cross_promotion_row_shows_an_app_and_a_press_opens_its_link_and_offers_another()
    {
        OpenFilterPage();
        // Counted from 1 and over songs alone, so other special rows in between do not shift it;
        // the promotion entry is the one right after that song.
        int n = ConfigManager.Instance.GameConfigs.indexCrossPromotion;
        var before = Screen.dataItem.OfType<ConfigSongDataItem>().ElementAt(n - 1);
        Assert.Equal(ItemSongType.CROSS, Screen.dataItem[Screen.dataItem.IndexOf(before) + 1]);
        ScrollTo(before.id);
        // Looked up at each call, as a drag can hand the entry to another row object; null while
        // no such row is active.
        ItemCrossPromotionSongList? Cross() => Shown.FirstOrDefault(r => r.typeItem == ItemSongType.CROSS)?.GetComponent<ItemCrossPromotionSongList>();
        bool Ready() => Cross() is { inited: true } c && Game.Tests.Hub.HubSongRows.Pressable(c.SceneObject);
        for (int i = 0; i < 5 && !Ready(); i++) DragList(CentreOf(Part("Viewport")), 1);
        Assert.True(Ready(), "the cross-promotion row is in view with an app");
        var row = Cross()!;
        WaitFor(() => row.img!.Sprite != null, "the app's icon");
        Assert.Equal(Localization.Get(row.locallizeTitle), row.lblTitle!.Value);
        // The press replaces the app in the row, so its link is kept beforehand. Afterwards one
        // address must have been opened, the kept one, and the row must show another.
        var tapped = row.link;
        Tap(row.SceneObject);
        Assert.Equal([tapped], Engine.Services.Get<Platform.Device.DeviceStandIn>().OpenedUrls.Select(u => u.OriginalString));
        Assert.NotEqual(tapped, row.link);
    }

    [Fact]
    public void An_owned_album_records_its_songs_and_a_name_is_measured_once()
    {
        int measured = SongItemViewFillter.WidthsMeasured;
        OpenFilterPage(before: () =>
        {
            // Album 1 is marked as bought while songs 26 and 10 have no purchase record of their
            // own, so the check below needs the songs of an owned album to be recorded too.
            Profile.GetPlayerData().songpack_buy!["1"] = 1;
            Profile.GetPlayerData().song_buy.Remove("26");
            Profile.GetPlayerData().song_buy.Remove("10");
        });
        Tap(Part("Tabs/Albums"));
        var cash = ConfigManager.Instance.configSongPack!.GetAllPacks().First(p => p.id == 1);
        WaitFor(() => Shown.OfType<SongPack>().Any(p => p.dataPack == cash), "the owned album's row");
        Assert.All(cash.SongIDs, id => Assert.True(Profile.IsSongPurchased(id.ToString(CultureInfo.InvariantCulture))));
        Assert.False(Shown.OfType<SongPack>().First(p => p.dataPack == cash).priceGroup!.ActiveSelf);

        // the banner's place follows the title's width, measured once a name for the run
        Tap(Part("Tabs/Songs"));
        // The counter is static and runs on over the whole test run, so only differences mean
        // something: the first visit must add to it, and the second visit to the same songs must
        // add nothing.
        int afterFirst = SongItemViewFillter.WidthsMeasured;
        Assert.True(afterFirst > measured);
        Tap(Part("Tabs/Albums"));
        Tap(Part("Tabs/Songs"));
        Assert.Equal(afterFirst, SongItemViewFillter.WidthsMeasured);
    }

    [Fact]
    public void A_video_song_plays_once_its_video_was_watched()
    {
        // Given as beforeBoot so that the settings are in place when the game starts its ads.
        // Fixed seeds keep the run repeatable, a fill rate of 0 leaves Ogury without ads, and one
        // second of video keeps the wait short.
        OpenFilterPage(beforeBoot: () => World.Override(new AdsSettings
        {
            IronSource = new AdNetworkSettings { AppKey = "3b0e91fa", LatencySeconds = 0.3f, RewardedSeconds = 1, Seed = 5 },
            Ogury = new AdNetworkSettings { AppKey = "531804", FillRate = 0, LatencySeconds = 0.3f, Seed = 6 },
        }));
        WaitFor(() => AdsV2.Api!.GetAdsNetwork(AdsV2_IronSrc.ID)!.RewardAds_HasCached, "a rewarded video");
        var row = ScrollTo(6);
        TapButton(row, "Buy");
        WaitFor(() => AdOverlay.IsShowing, "the video");
        var ad = AdOverlay.Current!.SceneObject;
        // The close button stays hidden while the video plays, so its appearance marks the end;
        // the song is handed over for play only after it is pressed.
        WaitFor(() => ad.Find("Close")!.ActiveInHierarchy, "the end of the video");
        Tap(ad.Find("Close")!);
        WaitFor(() => GlobalService.CurrentSongPlay?.id == 6, "the video song to become the song to play");
    }

    [Fact]
    public void An_album_sold_in_the_store_opens_once_the_store_answers()
    {
        OpenFilterPage(beforeBoot: () =>
        {
            // The price sheet has to replace the store's settings before the boot, since the store
            // reads its prices while it starts.
            var sheets = StoreBillingSettings.ReadSheets(Path.Combine(AppContext.BaseDirectory, StoreBillingSettings.SheetsFileName));
            World.Override(new StoreBillingSettings { Sheet = sheets["USD"] });
        });
        // The album row shows the store's own price, so the store must be ready before the tab is
        // opened.
        WaitFor(() => IAPManager.Instance!.IsInitialized(), "the store's start");
        Tap(Part("Tabs/Albums"));
        // An album with a trial is passed over, so that this one can only be had by paying.
        var cash = Screen.dataItem.OfType<ConfigSongPackItem>().First(p => p.TypeP == TypesPack.CASH && p.trialTime <= 0);
        WaitFor(() => Shown.OfType<SongPack>().Any(p => p.dataPack == cash), "the album's row");
        var row = Shown.OfType<SongPack>().First(p => p.dataPack == cash);
        Assert.True(row.priceGroup!.ActiveSelf);
        Assert.Equal(IAPManager.Instance!.GetCurrentPriceItem(cash.priceIAP), row.lblPriceIAP!.Value);
        Assert.Equal(SongPack.ToEnum(cash.priceIAP, StorePackage.none), row.typePackage);

        // Buying takes two presses: the row's button only opens the store's panel, and the panel's
        // button confirms. The answer comes later, so the wait covers both the profile's record
        // and the row's hidden price.
        Tap(row.SceneObject.Find("Head/Buy")!);
        var store = Assert.IsType<StoreBillingStandIn>(Engine.Services.Get<IStoreBilling>());
        WaitFor(() => store.OpenPanel != null, "the purchase panel");
        Tap(store.OpenPanel!.SceneObject.Find("Panel/Buy")!);
        WaitFor(() => Profile.GetPlayerData().songpack_buy!.ContainsKey(cash.id.ToString(CultureInfo.InvariantCulture)) && !row.priceGroup.ActiveSelf, "the album to open");
        Assert.All(cash.SongIDs, id => Assert.True(Profile.IsSongPurchased(id.ToString(CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void Level_rewards_are_listed_after_their_songs_and_claimed_ones_count_towards_the_clamp()
    {
        OpenFilterPage(level: 20, before: () =>
        {
            ConfigManager.Instance.GameConfigsFrb.cacheLevelItemRewardShow = 1;
            Profile.GetPlayerData().level_reward_claimed = new List<int> { 3, 5 };
        });
        var entries = Screen.dataItem;
        var gifts = entries.OfType<LevelRewardDataInSongList>().Select(g => g.levelFocus).ToList();
        // the first reward level met (5, claimed) is skipped under the clamp of one; 3 is listed though claimed
        var rewardLevels = ConfigManager.Instance.Config_Level_Reward!.GetDataLevel();
        // The first song is skipped because special rows are considered only after songs numbered
        // above 1. What is left are the reward levels in the order in which the list meets them.
        var order = entries.OfType<ConfigSongDataItem>().Skip(1).Where(s => rewardLevels.Contains(s.levelUnlock)).Select(s => s.levelUnlock).ToList();
        Assert.Equal(5, order[0]);
        // If the levels met are 5, 3 and 8, the claimed 5 uses up the clamp of one and is dropped,
        // so the gifts are 3 and 8.
        Assert.Equal(order.Skip(1), gifts);
        // Each gift must stand directly behind a song that opens at the same level.
        foreach (var g in entries.OfType<LevelRewardDataInSongList>())
            Assert.Equal(g.levelFocus, Assert.IsType<ConfigSongDataItem>(entries[entries.IndexOf(g) - 1]).levelUnlock);
        var song = entries.OfType<ConfigSongDataItem>().First(s => s.levelUnlock == gifts[0]);
        ScrollTo(song.id);
        WaitFor(() => Shown.Any(r => r.typeItem == ItemSongType.GIFT), "a level-reward row");
        Assert.Contains(Localization.Get("550") + " " + gifts[0], Shown.Where(r => r.typeItem == ItemSongType.GIFT).Select(r => r.label!.Value));
    }

    [Theory]
    [InlineData(1, false)] // rows are only considered after songs numbered above 1
    [InlineData(3, true)]
    public void The_leaderboard_row_follows_its_song_number(int index, bool listed)
    {
        OpenFilterPage(before: () => ConfigManager.Instance.GameConfigsFrb.idxLeaderBoard = index);
        var entries = Screen.dataItem;
        // IndexOf gives -1 when there is no such entry, which is what the case with number 1
        // expects; for 3 the entry before it must be song number 3.
        int at = entries.IndexOf(ItemSongType.LEADERBOARD);
        Assert.Equal(listed, at >= 0);
        if (listed) Assert.Equal(index, Assert.IsType<ConfigSongDataItem>(entries[at - 1]).GetIndexSong());
    }

    [Fact]
    public void The_single_category_screen_binds_its_fixed_rows_and_plays()
    {
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        BootShipped();
        SceneManager.CloseAllPopup();
        // back from a result: the entry checks run, and the special gift's first check only arms it
        SceneManager.BeforeScene = Scenes.ResultUI;
        SceneManager.checkedShowGift = false;
        Prefs.DeleteKey(SongListSceneController.SPECIAL_GIFT_START);
        _root = Page("templates/songlist/older/song_list_view");
        // The key was deleted above, so reading 0 and not the default of -1 proves that the check
        // wrote it.
        Assert.Equal(0, Prefs.GetInt(SongListSceneController.SPECIAL_GIFT_START, -1));
        Assert.True(SceneManager.checkedShowGift);
        Assert.Equal(!GlobalService.IsNewUser(), _root.Find("SongListView/MoreGames")!.ActiveSelf);
        var view = _root.GetComponentInChildren<SongListView>()!;
        WaitFor(() => view.isInitialized, "the rows to bind");
        var piano = ConfigManager.Instance.configSongData!.GetListSongsWithCategory(1);
        // The rows are part of the template and are not created per song, so inactive ones are
        // fetched too. With ten rows and seven songs, rows 0 to 6 are filled and 7 to 9 must be
        // hidden.
        var rows = _root.GetComponentsInChildren<SongItemViewB>(true);
        for (int i = 0; i < rows.Length; i++)
        {
            Assert.Equal(i < piano.Count, rows[i].SceneObject.ActiveSelf);
            if (i < piano.Count) Assert.Equal(piano[i].songName, rows[i].lbSongTitle!.Value);
        }
        Assert.Equal("piano-normal", SongItemViewB.IconName(Song(14)));
        Tap(rows[0].SceneObject.Find("Play")!);
        WaitFor(() => GlobalService.CurrentSongPlay?.id == piano[0].id, "the first piano song to become the song to play");
    }

    [Fact]
    public void Taking_a_song_out_of_the_favourites_rebuilds_that_list_half_a_second_later()
    {
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        BootShipped();
        SceneManager.CloseAllPopup();
        var favourites = Profile.GetPlayerData();
        // Both songs are marked before the page is made, so its first binding already finds them.
        favourites.SetFavorite(Song(2), true, "test");
        favourites.SetFavorite(Song(13), true, "test");
        _root = Page("templates/songlist/older/song_list_favourites");
        var view = _root.GetComponentInChildren<SongListView>()!;
        var rows = _root.GetComponentsInChildren<SongItemViewB>(true);
        WaitFor(() => view.isInitialized, "the favourites to bind");
        Assert.Equal(new[] { Song(2).songName, Song(13).songName }, rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.lbSongTitle!.Value));
        Assert.True(rows[0].favorite!.IsOn);

        Tap(rows[0].favorite!.SceneObject);
        // The profile changes at once but the list waits for its rebuild: until then the second
        // row stays, and afterwards song 13 has moved up into the first row and the second is
        // hidden.
        Assert.DoesNotContain(2, favourites.favorite);
        Assert.True(rows[1].SceneObject.ActiveSelf); // not yet
        WaitFor(() => !rows[1].SceneObject.ActiveSelf, "the favourites list to rebuild");
        Assert.Equal(Song(13).songName, rows[0].lbSongTitle!.Value);
    }

    [Theory]
    [InlineData("OlderSongList", 1)]
    [InlineData("OlderSongListFilter", -1)]
    [InlineData("OlderFavourites", 0)]
    public void Opened_first_by_its_scene_name_an_older_list_waits_for_the_start_up_and_shows_songs(string scene, int category)
    {
        // This test does the start-up itself, because the older scene must be the first one
        // opened; the name of the world differs for each scene.
        NewWorld("older-list-" + scene);
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        // Cleared before the start, so that the wait below can only be met by this start-up
        // reporting its menu.
        Entered = null;
        GameInitializerUGUI.MenuEntered += s => Entered = s;
        GameComposition.Wire();
        App.Boot.Start(scene);
        WaitFor(() => Entered != null, "the start-up");
        // the favourites of a new player are empty; the other two list the catalogue
        WaitFor(() => SceneObject.FindObjectOfType<SongListView>() is { } l && (category == 0 || l.datasong.Count > 0 || l.dataItem.Count > 0), "the older list's songs");
        var list = SceneObject.FindObjectOfType<SongListView>()!;
        // The filter screen is also found as a SongListView. It has no fixed category to compare,
        // so -1 in the data selects a check of its type instead.
        if (category >= 0) Assert.Equal(category, list.indexCategory);
        else Assert.IsType<SongListViewFillter>(list);
        Assert.Equal(scene == "OlderSongList", SceneObject.FindObjectOfType<SongListSceneController>() != null);
    }
}
