/*
 * Drives real song rows built from the shipped templates and checks what they show and what a
 * press changes in the profile, the song to play, the message bus and the analytics. Tests set up
 * the profile and fakes first and build the row afterwards, because a row reads them when it
 * refreshes. SongRowTests presses single rows and compares reused rows with new ones through
 * Snapshot; the scroll test uses the same Snapshot on the rows of the real list page, and the
 * picture test draws one row per kind. The song tables, GlobalService and ContentUrls are static
 * state shared by all of these.
 */
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Tests.PlayerData;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.SongList;

/// <summary>The shipped song row on a canvas, pressed through the scripted pointer: play, purchases and their
/// shortfalls, favourites and previews, and what a row shows when the list gives it one song after another.</summary>
public sealed class SongRowTests : ProfileTestBase
{
    const string RowTemplate = "templates/songlist/rows/ItemSong";
    readonly ScriptedInput _fingers = new();
    readonly SceneObject _canvas;

    /// <summary>
    /// Loads a shipped table and fails at once on a parse error, so that later checks work on
    /// complete data.
    /// </summary>
    static TTable Load<TTable, TRecord>(string file) where TTable : GConfigDataTable<TRecord>, new() where TRecord : class, new()
    {
        var t = new TTable();
        var r = t.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", file)));
        Assert.Empty(r.Errors);
        return t;
    }

    public SongRowTests()
    {
        ConfigManager.Instance.configSongData = Load<ConfigSongData, ConfigSongDataItem>("song_data.tsv");
        ConfigManager.Instance.configSongPack = Load<ConfigSongPack, ConfigSongPackItem>("song_pack.tsv");
        // Sends analytics to the recorder, which is what lets the tests read Rec.Events and
        // Rec.Counters.
        World.Override<IAnalytics>(Rec);
        _ = Service;
        // Play needs a life, so the tests start with five; the test for a player without lives
        // sets zero before it builds its row.
        Profile.Life = 5;
        SceneManager.Init();
        // Gives the shop popup a placeholder controller that keeps its payload, which Shop and
        // ShopPayload read to see what the shop was opened with.
        PlaceholderScreen.RegisterWhereMissing((Scenes.ShopPopup, "Shop"));
        // Copies these two message types into Bus, so that the tests can look for them in
        // Delivered().
        foreach (var t in new[] { MessageBusType.ResetSongsList, MessageBusType.LevelRankingClick })
            MessageBus.Subscribe(t, m => Bus.Add((m.messageType, m.data)));
        _canvas = SceneObject.CreateUI("Canvas");
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
    }

    public override void Dispose()
    {
        // The cover test points this static address at the content folder, so it is cleared here
        // even when that test fails midway.
        ContentUrls.BaseUrl = null;
        base.Dispose();
    }

    static ConfigSongDataItem Song(int id) => ConfigManager.Instance.configSongData!.GetSongDataItemById(id)!;

    /// <summary>
    /// Builds a row, gives it a song and runs one frame. The name matters: a row named
    /// ItemSongChart is treated as a chart row when it is played or bought, although the template
    /// is the same here.
    /// </summary>
    SongItemUGUI Row(int songId, string name = "ItemSong")
    {
        var row = Template.Load(RowTemplate).Instantiate(_canvas.Transform);
        row.Name = name;
        var item = row.GetComponent<SongItemUGUI>()!;
        Show(item, Song(songId));
        Host.Step();
        return item;
    }

    /// <summary>What the list does for each row it shows.</summary>
    static void Show(SongItemUGUI row, ConfigSongDataItem song)
    {
        // The fields go in before RefreshItemView, which draws the row from them. Index is the
        // song id, while indexInList counts from zero, so song 5 gets 5 and 4.
        row.Model = song;
        row.Index = song.id;
        row.indexInList = song.id - 1;
        row.currentSongListTabCategory = -2;
        row.RefreshItemView();
    }

    void Tap(SceneObject o) => UiPress.Tap(Host, _fingers, o);
    /// <summary>
    /// A wrong path throws with the path in the message, which is easier to trace than a null met
    /// later during a tap.
    /// </summary>
    static SceneObject Part(SongItemUGUI row, string path) => row.SceneObject.Find(path) ?? throw new ArgumentException(path);
    void TapPlay(SongItemUGUI row) => Tap(Part(row, "BtnPlay"));
    void TapBuy(SongItemUGUI row) => Tap(Part(row, "BtnBuy"));

    /// <summary>
    /// Gives null while no shop popup is open, and also when the open one has another kind of
    /// controller.
    /// </summary>
    PlaceholderScreen? Shop() => SSSceneManager.FindOpenPopup(nameof(Scenes.ShopPopup))?.Controller as PlaceholderScreen;

    /// <summary>
    /// Opening the popup takes several frames, so this steps until it is there and the scene
    /// manager is idle; after that Shop() can be taken as not null.
    /// </summary>
    object? ShopPayload()
    {
        Host.StepUntil(() => Shop() != null && !SSSceneManager.M_IsBusy, 10, "the shop popup");
        return Shop()!.Payload;
    }

    // ---- play ----

    [Fact]
    public void Pressing_play_on_a_free_song_makes_it_the_song_to_play_once_however_often_it_is_pressed()
    {
        var row = Row(1);
        // Plants another song and the TUTORIAL mode first, so the checks below can tell a press
        // that worked from values that were already there. The same trick before the second press
        // shows that nothing was changed.
        GlobalService.SetSongToPlay(Song(2), "X", GAME_PLAY_MODE.TUTORIAL);
        TapPlay(row);
        Assert.Same(Song(1), GlobalService.CurrentSongPlay);
        Assert.Equal(GAME_PLAY_MODE.NORMAL, GlobalService.PlayMode);
        Assert.Equal(Song(1).ActionPhase.ToUpperInvariant(), GlobalService.actionPhaseThemes);
        Assert.False(GlobalService.isInChartList);
        Assert.Contains("song_click song_id=1 song_name=Twinkle Variations", Rec.Events);
        Assert.Equal(5, Service.GetLife()); // a play start takes no life

        // a second press on the same row is ignored
        GlobalService.SetSongToPlay(Song(2), "X", GAME_PLAY_MODE.TUTORIAL);
        TapPlay(row);
        Assert.Same(Song(2), GlobalService.CurrentSongPlay);

        // shown again (the player came back to the page), the row plays again
        row.SceneObject.SetActive(false);
        Host.Step();
        row.SceneObject.SetActive(true);
        TapPlay(row);
        Assert.Same(Song(1), GlobalService.CurrentSongPlay);

        // and so does a row the list gives another song
        Show(row, Song(2));
        // Song 1 is planted because it differs from the expected song 2; without it, the song left
        // by the last press could not be told from a planted one.
        GlobalService.SetSongToPlay(Song(1), "X", GAME_PLAY_MODE.TUTORIAL);
        TapPlay(row);
        Assert.Same(Song(2), GlobalService.CurrentSongPlay);
    }

    [Fact]
    public void A_chart_row_marks_the_play_as_one_from_the_chart_list()
    {
        var row = Row(1, "ItemSongChart");
        TapPlay(row);
        Assert.True(GlobalService.isInChartList);
    }

    [Fact]
    public void Without_lives_play_opens_the_shop_on_lives_and_sets_no_song()
    {
        // Set before the row is built, and it overrides the five lives given by the constructor.
        Profile.Life = 0;
        var row = Row(1);
        GlobalService.SetSongToPlay(Song(2), "X", GAME_PLAY_MODE.TUTORIAL);
        TapPlay(row);
        Assert.Equal(ShopItemType.Lives, ShopPayload());
        // The planted song and mode are still in place, so the press stopped before choosing a
        // song.
        Assert.Same(Song(2), GlobalService.CurrentSongPlay);
        Assert.Equal(GAME_PLAY_MODE.TUTORIAL, GlobalService.PlayMode);
    }

    [Fact]
    public void A_locked_row_hides_play_and_shows_its_price_instead()
    {
        var row = Row(5);
        Assert.False(Part(row, "BtnPlay").ActiveInHierarchy);
        Assert.True(Part(row, "BtnBuy").ActiveInHierarchy);
        Assert.Equal("x30", row.priceRuby!.Value);
        Assert.True(Part(row, "Lock").ActiveInHierarchy);
        Assert.Equal(0.5f, row.imgBG!.Alpha);
    }

    // ---- buying ----

    [Theory]
    [InlineData(30, 0, "ItemSong", "SongList")]
    [InlineData(45, 15, "ItemSongChart", "ChartList")]
    public void A_diamond_song_with_enough_diamonds_is_bought_once_and_opens(int diamonds, int left, string rowName, string from)
    {
        // Song 5 costs 30 diamonds: the first case pays with exactly that and keeps 0, the second
        // has 45 and keeps 15. The row's name decides whether the purchase is logged as from
        // SongList or ChartList.
        Profile.ruby = diamonds;
        var row = Row(5, rowName);
        // Delivered hands over the messages since its last call, so this call drops what building
        // the row announced and leaves the purchase's own messages for the checks.
        Delivered();
        TapBuy(row);
        Assert.Equal(left, Service.GetRuby());
        Assert.True(Service.IsSongPurchased("5"));
        var bus = Delivered().Select(b => b.Type).ToList();
        Assert.Contains(MessageBusType.OnBuySong, bus);
        Assert.Contains(MessageBusType.DiamondChanged, bus);
        Assert.Contains("Normal song purchase song_name=Eine kleine Nachtmusik source=fullprice from=" + from, Rec.Events);
        Assert.Contains("ruby-30:To_Purchase_Song", Rec.Counters);
        // the row reads as bought at once: play instead of the price
        Assert.True(Part(row, "BtnPlay").ActiveInHierarchy);
        Assert.False(Part(row, "BtnBuy").ActiveInHierarchy);

        // a purchase press on a song already bought charges nothing
        row.OnSongBuyItemClicked();
        Assert.Equal(left, Service.GetRuby());
        Assert.Single(Rec.Events, e => e.StartsWith("Normal song purchase", StringComparison.Ordinal));
    }

    [Fact]
    public void The_days_discount_song_is_bought_at_its_discounted_price_and_ends_the_discount()
    {
        // The stored time and song id must be in place before InitSongsForDiscount, and the row is
        // built after that so it shows the reduced price.
        Prefs.SetString(DiscountSongsService.KEY_LOCAL_SAVE_TIME_DISCOUNT, GameClock.Current.DeviceLocalNow.AddHours(-2).Ticks.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(DiscountSongsService.KEY_LOCAL_SAVE_SONG_ID_DISCOUNT_FOR_TO_DAY, 5);
        DiscountSongsService.Instance!.InitSongsForDiscount();
        // Exactly half of the full 30, so the purchase can succeed just at the discounted price
        // and must leave 0.
        Profile.ruby = 15;
        var row = Row(5);
        Assert.Equal("x15", row.priceRuby!.Value);
        Assert.True(Part(row, "BtnBuy/Discount").ActiveInHierarchy);
        TapBuy(row);
        Assert.Equal(0, Service.GetRuby());
        Assert.True(Service.IsSongPurchased("5"));
        Assert.Contains("Normal song purchase song_name=Eine kleine Nachtmusik source=discount from=SongList", Rec.Events);
        // The value -1 means that no song is on discount any more.
        Assert.Equal(-1, DiscountSongsService.Instance!.IdSongDiscount);
    }

    [Theory]
    [InlineData(5, 29, 0, ShopItemType.Diamond, "Not enough diamonds.")]
    [InlineData(4, 0, 299, ShopItemType.Coin, "Not enough coins.")]
    public void A_song_short_of_its_price_opens_the_shop_with_the_notice_and_charges_nothing(int song, int diamonds, int coins, ShopItemType section, string notice)
    {
        // Each case is one short of the price in its own currency, 29 of 30 diamonds or 299 of 300
        // coins, which tests the edge of the price check.
        Profile.ruby = diamonds;
        Profile.coin = coins;
        var row = Row(song);
        TapBuy(row);
        Assert.Equal(OpenShopData.Create(section, notice), ShopPayload());
        // Both balances are compared, so a charge in the wrong currency would be caught too.
        Assert.Equal((diamonds, coins), (Service.GetRuby(), Service.GetCoin()));
        Assert.False(Service.IsSongPurchased(song.ToString(CultureInfo.InvariantCulture)));
        Assert.DoesNotContain(Rec.Events, e => e.StartsWith("Normal song purchase", StringComparison.Ordinal));
    }

    [Fact]
    public void A_coin_song_with_enough_coins_is_bought_for_coins()
    {
        Profile.coin = 300;
        var row = Row(4);
        TapBuy(row);
        Assert.Equal(0, Service.GetCoin());
        Assert.True(Service.IsSongPurchased("4"));
        Assert.Contains("Normal song purchase song_name=Für Elise source=Coin from=SongList", Rec.Events);
        Assert.True(Part(row, "BtnPlay").ActiveInHierarchy);
    }

    [Fact]
    public void A_finished_video_of_a_video_song_plays_it_and_leaves_it_locked()
    {
        var row = Row(6);
        // Entry 1 of the buy icons is the video one, matching the BuyIcon value that stands for a
        // video song.
        Assert.Same(row.iconNameBuySong[1], row.iconBuySongs!.Sprite);
        // what the ad policy announces once the video of this song has been watched to the end
        GlobalService.SetSongToPlay(Song(1), "X", GAME_PLAY_MODE.TUTORIAL);
        // The message carries the id of the watched song. Seven is not this row's song, so the row
        // must ignore it and leave song 1 in place.
        MessageBus.Annouce(new Message(MessageBusType.UnlockSongWithVideo, 7));
        Host.Step();
        Assert.Same(Song(1), GlobalService.CurrentSongPlay);
        MessageBus.Annouce(new Message(MessageBusType.UnlockSongWithVideo, 6));
        Host.Step();
        Assert.Same(Song(6), GlobalService.CurrentSongPlay);
        // Watching the video grants one play and no ownership, so the row stays locked and a later
        // play needs another unlock.
        Assert.False(Service.IsSongPurchased("6"));
        Assert.True(row.isLock);
    }

    // ---- favourites and previews ----

    [Fact]
    public void The_favourite_toggle_follows_the_profile_silently_and_changes_it_when_pressed()
    {
        // Added before the row is built, so the row has to turn its toggle on by itself. The
        // missing favourite event shows that this did not count as a press.
        Profile.favorite.Add(1);
        var row = Row(1);
        Assert.True(row.favorite!.IsOn);
        Assert.DoesNotContain(Rec.Events, e => e.Contains("favorite", StringComparison.OrdinalIgnoreCase));
        // Drops the messages so far, so that the next Delivered holds just what the press causes.
        Delivered();

        Tap(row.favorite.SceneObject);
        Assert.DoesNotContain(1, Profile.favorite);
        Assert.Contains("remove_favorite id=1", Rec.Events);
        Assert.Contains(Delivered(), b => b.Type == MessageBusType.ResetSongsList);

        Tap(row.favorite.SceneObject);
        Assert.Contains(1, Profile.favorite);
        // Removing a favourite asks the list to rebuild, adding one does not.
        Assert.DoesNotContain(Delivered(), b => b.Type == MessageBusType.ResetSongsList);

        // a row given another song shows that song's state without touching the profile
        int events = Rec.Events.Count;
        Show(row, Song(2));
        Assert.False(row.favorite.IsOn);
        Assert.Equal(events, Rec.Events.Count);
        Assert.Contains(1, Profile.favorite);
    }

    [Fact]
    public void Preview_messages_light_the_button_of_their_song_only()
    {
        var one = Row(1);
        var two = Row(2);
        // Both rows are created at the same spot, so the second is moved down to keep them from
        // overlapping.
        two.SceneObject.RectTransform!.AnchoredPosition = new Vector2(0, -300);
        MessageBus.Annouce(new Message(MessageBusType.OnPlayPreview, 2));
        Host.Step();
        // Index 0 is the idle look of the preview button and 1 the playing look.
        Assert.Equal((0, 1), (one.previewVS!.CurrentIndex, two.previewVS!.CurrentIndex));
        MessageBus.Annouce(new Message(MessageBusType.OnProgressPreview, new PreviewTypeCallBack(1, 0.4f)));
        Host.Step();
        Assert.True(one.uiSpriteProgress!.Enabled);
        // The ring shows what is left of the preview: 1 less the progress of 0.4 gives 0.6.
        Assert.Equal(0.6f, one.uiSpriteProgress.FillAmount, 3);
        Assert.False(two.uiSpriteProgress!.Enabled);
        // Near the end the ring is switched off, so at 0.95 it is hidden although the preview has
        // not stopped.
        MessageBus.Annouce(new Message(MessageBusType.OnProgressPreview, new PreviewTypeCallBack(1, 0.95f)));
        Host.Step();
        Assert.False(one.uiSpriteProgress.Enabled);
        // The stop message names no song, so both rows go back to idle whichever was playing.
        MessageBus.Annouce(new Message(MessageBusType.OnStopPreview));
        Host.Step();
        Assert.Equal((0, 0), (one.previewVS.CurrentIndex, two.previewVS.CurrentIndex));
        Assert.Same(one.previewIconName[0], one.uiSpritePreview!.Sprite);
    }

    [Fact]
    public void The_rank_asks_for_the_songs_ranking_and_the_VIP_mark_opens_the_shop_on_the_pass()
    {
        Rec.FacebookLoggedIn = true;
        Profile.facebook_id = "fb-1";
        // The fake's rank counts from zero, so 2 for song 1 reads as "3" on the row; other songs
        // get -1, which means no rank.
        World.Override<ILevelRankings>(new FakeLevelRankings(id => id == 1 ? 2 : -1));
        var row = Row(1);
        Assert.Equal("3", row.indexRanking!.Value);
        Delivered();
        Tap(Part(row, "RankBG/Rank"));
        Assert.Contains(Delivered(), b => b.Type == MessageBusType.LevelRankingClick && ReferenceEquals(b.Data, Song(1)));

        var vip = Row(7);
        // Moved clear of the first row, which would otherwise share its place and could take the
        // tap.
        vip.SceneObject.RectTransform!.AnchoredPosition = new Vector2(0, -300);
        Tap(Part(vip, "Vip"));
        Assert.Equal(ShopItemType.VipPass, ShopPayload());
    }

    [Fact]
    public void On_the_result_screen_the_stars_light_one_after_another()
    {
        Profile.song_data[1] = new PlayerSongModel { id = 1, star = 2 };
        // Set before the row is built, because the refresh looks at the current scene to decide
        // whether the stars light in steps.
        World.Set(() => SceneManager.CurrentScene, v => SceneManager.CurrentScene = v, Scenes.ResultUI);
        var row = Row(1);
        string Lit() => string.Concat(row.starImages.Select(t => t.IsOn ? "*" : "."));
        Assert.Equal("*..", Lit());
        // The times add up: after half a step one star is lit, after one and a half steps two, and
        // after four and a half still two, since the song has two stars and the third must stay
        // dark.
        Host.StepSeconds(row.starStepSeconds * 0.5f);
        Assert.Equal("*..", Lit());
        Host.StepSeconds(row.starStepSeconds);
        Assert.Equal("**.", Lit());
        Host.StepSeconds(row.starStepSeconds * 3);
        Assert.Equal("**.", Lit());

        // elsewhere they show at once
        SceneManager.CurrentScene = Scenes.MergeSceneUI_1;
        // No frame is stepped after this refresh, so both stars must be lit by the refresh itself.
        row.RefreshItemView();
        Assert.Equal("**.", Lit());
        Assert.False(row.bannerSongStatus!.ActiveSelf);
    }

    // ---- reuse ----

    /// <summary>Every text, active flag, sprite and alpha under the row.</summary>
    internal static string Snapshot(SongItemUGUI row)
    {
        var lines = new List<string>();
        // Goes depth first in child order and also enters inactive objects, so rows of the same
        // build give their lines in the same order. Names are part of each path, so rows under
        // different names differ in their text even when they look the same.
        void Walk(SceneObject o, string path)
        {
            var p = path + "/" + o.Name;
            lines.Add($"{p} {(o.ActiveSelf ? "on" : "off")}");
            if (o.GetComponent<Text>() is { } t) lines.Add($"{p} text={t.Value}");
            // Alpha is written with two decimals, so smaller differences do not count.
            if (o.GetComponent<Image>() is { } i) lines.Add($"{p} sprite={i.Sprite?.Name} a={i.Alpha:0.00} {(i.Enabled ? "shown" : "hidden")}");
            if (o.GetComponent<Toggle>() is { } g) lines.Add($"{p} {(g.IsOn ? "lit" : "unlit")}");
            for (int k = 0; k < o.Transform.ChildCount; k++) Walk(o.Transform.GetChild(k).SceneObject, p);
        }
        Walk(row.SceneObject, "");
        return string.Join("\n", lines);
    }

    [Fact]
    public void A_reused_row_shows_exactly_what_a_new_row_shows_for_each_song_of_the_catalogue()
    {
        Profile.Level = 3;
        Profile.song_data[2] = new PlayerSongModel { id = 2, star = 2 };
        Profile.song_data[9] = new PlayerSongModel { id = 9, crown = 1, star = 3 };
        Profile.song_buy["8"] = 1;
        Rec.FacebookLoggedIn = true;
        Profile.facebook_id = "fb-1";
        // Songs whose id divides by three have no rank and the others do, so the reused row keeps
        // switching between showing a rank and hiding it.
        World.Override<ILevelRankings>(new FakeLevelRankings(id => id % 3 == 0 ? -1 : id));
        var songs = ConfigManager.Instance.configSongData!.records;
        var reused = Row(songs[0].id);
        // Running forward and then backward gives a song different predecessors: the one after it
        // in the table comes before it on the way back. Something left behind by either neighbour
        // would show in the comparison.
        foreach (var song in songs.Concat(Enumerable.Reverse(songs)))
        {
            Show(reused, song);
            var fresh = Row(song.id, "Fresh");
            // The new row carries the name Fresh so the two can be told apart; the name is swapped
            // in the snapshot because it is part of each path.
            Assert.Equal(Snapshot(fresh).Replace("/Fresh", "/ItemSong", StringComparison.Ordinal), Snapshot(reused));
            SceneObject.Destroy(fresh.SceneObject);
            Host.Step();
        }
    }

    [Fact]
    public void A_row_shows_its_category_icon_until_its_own_cover_arrives_and_drops_a_late_one()
    {
        // Turns the content folder into a file address, so covers load from disk in the
        // background. The closing slash marks it as a folder, which keeps its last part when
        // relative names are resolved.
        ContentUrls.BaseUrl = new Uri(Storage.ContentPath + "/").AbsoluteUri;
        var row = Row(1);
        Host.StepUntil(() => row.coverIMG!.Enabled, 20, "the first song's cover");
        var first = row.coverIMG!.Sprite;
        Assert.False(row.iconCategory!.Enabled);

        Show(row, Song(3));
        // Checked with no frame in between: the old cover has to go as soon as the row gets
        // another song, not when the new picture arrives.
        Assert.False(row.coverIMG.Enabled);
        Assert.True(row.iconCategory.Enabled);
        Host.StepUntil(() => row.coverIMG.Enabled, 20, "the third song's cover");
        Assert.NotSame(first, row.coverIMG.Sprite);

        // a cover asked for and overtaken by another song never shows
        Song(2).coverUrl = "";
        Show(row, Song(4));
        Show(row, Song(2));
        // Waits until the background work is done and then runs five more frames, giving a late
        // result the chance to reach the row before the check that it was dropped.
        Host.StepUntil(() => Background.Pending == 0, 20, "the fourth song's cover load");
        Host.Step(5);
        Assert.False(row.coverIMG.Enabled);
        Assert.True(row.iconCategory.Enabled);
    }
}

/// <summary>Song rows of every kind drawn in a window (under xvfb-run); the picture goes to the temp folder's
/// "songrow-shots".</summary>
public sealed class SongRowPictureTests : ProfileTestBase
{
    [Game.Tests.Framework.DisplayFact]
    public void Rows_of_every_kind_of_song()
    {
        var data = Path.Combine(Storage.ContentPath, "tables", "song_data.tsv");
        var songs = new ConfigSongData();
        Assert.Empty(songs.LoadFromText(File.ReadAllText(data)).Errors);
        ConfigManager.Instance.configSongData = songs;
        _ = Service;
        Profile.Level = 3;
        Profile.song_data[2] = new PlayerSongModel { id = 2, star = 2 };
        Profile.song_data[3] = new PlayerSongModel { id = 3, crown = 1 };
        Profile.favorite.Add(1);
        ContentUrls.BaseUrl = new Uri(Storage.ContentPath + "/").AbsoluteUri;
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        // Gives song 8 chart data before its row is refreshed; it is the song drawn with the chart
        // template below.
        songs.GetSongDataItemById(8)!.chartData = new ChartDataParseItem { id = 8, rank = 0 };
        var ids = new[] { 1, 2, 3, 9, 4, 5, 6, 7, 8 };
        var rows = new List<SongItemUGUI>();
        float y = -10;
        for (int k = 0; k < ids.Length; k++)
        {
            // The positions follow the ids array: place 7 holds song 7 and place 8 holds song 8,
            // while the rest use the common template.
            var template = k == 7 ? "ItemSong2" : k == 8 ? "ItemSongChart" : "ItemSong";
            var row = Template.Load("templates/songlist/rows/" + template).Instantiate(canvas.Transform);
            row.RectTransform!.AnchoredPosition = new Vector2(0, y);
            // Moves down by the row's own height plus a gap of 10, because the templates may
            // differ in height. A row 200 high at -10 puts the next one at -220.
            y -= row.RectTransform.SizeDelta.Y + 10;
            var item = row.GetComponent<SongItemUGUI>()!;
            item.Model = songs.GetSongDataItemById(ids[k]);
            item.Index = ids[k];
            item.RefreshItemView();
            rows.Add(item);
        }
        using var window = new WindowHost("songrow", 540, 960, audio: false);
        // Waits for the covers of the first three rows; the others are drawn in whatever state
        // they have reached by then.
        Host.StepUntil(() => rows.Take(3).All(r => r.coverIMG!.Enabled), 20, "the covers");
        var folder = Path.Combine(Path.GetTempPath(), "songrow-shots");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "rows.png");
        window.Frame(file, 1f / 60f);
        // A size check that catches a missing or nearly empty picture; what the rows look like is
        // left to the viewer.
        Assert.True(new FileInfo(file).Length > 1000, file);
        ContentUrls.BaseUrl = null;
    }
}

/// <summary>The song-list page over the shipped catalogue, dragged from the top of the SONGS tab to its end and
/// back: every song row the list reuses shows what a new row of its song shows.</summary>
public sealed class SongRowScrollTests : ProfileTestBase
{
    readonly ScriptedInput _fingers = new();

    static TTable Load<TTable, TRecord>(string file) where TTable : GConfigDataTable<TRecord>, new() where TRecord : class, new()
    {
        var t = new TTable();
        Assert.Empty(t.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", file))).Errors);
        return t;
    }

    [Fact]
    public void Scrolling_the_whole_catalogue_and_back_leaves_no_row_showing_another_songs_text()
    {
        GameSettingInitial.isRunAsyncLoadingScreen = false;
        ConfigManager.Instance.configSongData = Load<ConfigSongData, ConfigSongDataItem>("song_data.tsv");
        ConfigManager.Instance.configSongPack = Load<ConfigSongPack, ConfigSongPackItem>("song_pack.tsv");
        ConfigManager.Instance.Config_Level_Reward = Load<ConfigLevelReward, ConfigLevelRewardModel>("level_reward.tsv");
        World.Set(() => Resources2.BundleBaseUrl, v => Resources2.BundleBaseUrl = v, ThemeBundles.BuiltInBaseUrl);
        // The page opens on the tab remembered here, and the test scrolls the SONGS list.
        GameConsts.CACHE_TAB_BAR_SONGLIST = SLTabsBarUGUIType.SONGS;
        // These settings mix locked, bought, starred, crowned and favourite songs, so neighbouring
        // rows differ and leftovers from reuse become visible.
        Profile.Level = 4;
        Profile.song_data[1] = new PlayerSongModel { id = 1, star = 3 };
        Profile.song_data[2] = new PlayerSongModel { id = 2, crown = 2 };
        Profile.song_buy["5"] = 1;
        Profile.favorite.Add(3);

        var hub = SceneObject.CreateUI("Hub");
        hub.AddComponent<Canvas>();
        var scaler = hub.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        var model = new SceneObject("SongListDataMgr").AddComponent<SongListDataMgr>();
        var page = Template.Load(SongListGUI.TemplatePath).Instantiate<SongListGUI>(hub.Transform);
        Host.StepUntil(() => page.InitedData && !page.LoadingCachedTab, 10, "the page to bind its lists");
        var view = page.mLoopListView_songs!;
        view.MovePanelToItemIndex(0);
        Host.Step(2);
        // Holds the new rows built for comparison, on the same canvas but outside the list, so the
        // list does not count them among its items.
        var spare = SceneObject.CreateUI("Spare", hub.Transform);

        // Gathers the ids of the songs that were shown at some point; the last check compares it
        // with the songs the data holds.
        var seen = new HashSet<int>();
        // Compares each song row now on screen first with the look computed for its song and then,
        // through Snapshot, with a new row of the same song. The first comparison also catches a
        // fault that a reused and a new row would share.
        void Check()
        {
            foreach (var item in view.ShownItems)
            {
                // Skips list items that are not song rows or have no song yet.
                if (item.SceneObject.GetComponent<SongItemUGUI>() is not { Model: { } song } row) continue;
                seen.Add(song.id);
                // what shows is this song's own
                var look = SongRowLook.For(song);
                Assert.Equal(song.songName, row.lbSongTitle!.Value);
                Assert.Equal(SongAuthor.Line(song.singerName), row.lbAuthor!.Value);
                Assert.Equal(look.BuyShown, row.btnBuySong!.SceneObject.ActiveInHierarchy);
                if (look.BuyShown) Assert.Equal(look.PriceText, row.priceRuby!.Value);
                Assert.Equal(look.RequirementShown, row.requiedObj!.ActiveInHierarchy);
                if (look.RequirementShown) Assert.Equal(look.RequirementText, row.lblRequied!.Value);
                // The list item's name is also its template's name, so the new row comes from the
                // same template; the name is set again below because Snapshot writes it into its
                // paths.
                var fresh = Template.Load("templates/songlist/rows/" + item.SceneObject.Name).Instantiate(spare.Transform);
                fresh.Name = item.SceneObject.Name;
                var f = fresh.GetComponent<SongItemUGUI>()!;
                f.Model = song;
                f.Index = row.Index;
                f.currentSongListTabCategory = row.currentSongListTabCategory;
                // Snapshot includes sprites and alphas, so the new row needs the same theme as the
                // listed one or the two would differ in background alone.
                f.UpdateTheme(SongListGUI.backgroundCached, SongListGUI.AB_SONGLIST_BG_PATH);
                f.RefreshItemView();
                Assert.Equal(SongRowTests.Snapshot(f), SongRowTests.Snapshot(row));
                SceneObject.Destroy(fresh);
            }
            Host.Step();
        }

        // Moves the finger along a line centred on the list, so 150 runs from 75 below the centre
        // to 75 above and carries the list towards its end; a negative value goes back.
        void Drag(float pixels)
        {
            var mid = UiPress.CentreOf(view.SceneObject);
            _fingers.Drag(Host, mid - new Vector2(0, pixels / 2), mid + new Vector2(0, pixels / 2), 20);
            // The list keeps gliding after release, so this waits until its speed is below one
            // before the rows are read.
            Host.StepUntil(() => !view.Scroll!.IsDragging && view.Scroll.Velocity.LengthSquared() < 1f, 10, "the list to settle");
        }

        // A theme picture that arrives between the two snapshots would make equal rows differ, so
        // loading has to finish first.
        Host.StepUntil(() => view.ShownItems.All(i => i.SceneObject.GetComponent<ItemInSongList>() is not { loadCount: > 0 }), 10, "the theme pictures");
        Check();
        int last = view.ItemCount - 1;
        // Short drags with a check after each let every stretch of the list be looked at. The
        // limit of 200 ends the loop if the list stops moving, and the assertion after it reports
        // that.
        for (int i = 0; i < 200 && view.GetShownItemByItemIndex(last) == null; i++) { Drag(150); Check(); }
        Assert.NotNull(view.GetShownItemByItemIndex(last));
        for (int i = 0; i < 200 && view.GetShownItemByItemIndex(0) == null; i++) { Drag(-150); Check(); }
        Assert.NotNull(view.GetShownItemByItemIndex(0));
        // Headers and other kinds of entry are left out, as Check gathers ids from song rows
        // alone.
        var listed = model.mItemDataSongsList.OfType<ConfigSongDataItem>().Where(s => s.GetTypeData() == ItemSongType.SONG).Select(s => s.id).ToHashSet();
        // Guards the comparison below, which two empty sets would pass.
        Assert.True(listed.Count >= 20, $"{listed.Count} songs listed");
        // Both sets are sorted and joined into text, so a failure shows which ids are missing or
        // extra.
        Assert.Equal(string.Join(" ", listed.Order()), string.Join(" ", seen.Order()));
    }
}
