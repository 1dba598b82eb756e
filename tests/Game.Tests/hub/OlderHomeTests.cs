/*
 * Checks the older home screen by pressing its buttons or calling its controller, then reading
 * rows, balance, stored preferences and recorded events. Each test boots under its own name and
 * then calls ShowHome, which returns once the rows exist. Options and overrides are set before
 * that call, so that they are in place when the screen starts. Balances are brought to a wanted
 * number by passing AddRuby the difference from the present one, which may be negative.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Hub;

/// <summary>The older home screen made over the shipped hub: its rows, purchases, diamond grants, card and buttons.</summary>
public sealed class OlderHomeTests : OlderScreenTestBase
{
    static HomeSceneController HomeOf(SceneObject root) => root.GetComponent<HomeSceneController>()!;
    static PlayerDataService Player => PlayerDataService.Instance!;

    SceneObject ShowHome(out HomeSceneController home)
    {
        var root = Show("home_scene");
        home = HomeOf(root);
        // A lambda cannot capture an out parameter, so the wait below uses a local copy of the
        // reference.
        var h = home;
        WaitFor(() => h.listHotSongItems.Count > 0 && Under(root, "List").Transform.ChildCount > 0, "the rows");
        // The rows exist by now; two more frames give the table time to place them, which the
        // check on their heights needs.
        Host.Step(2);
        return root;
    }

    /// <summary>
    /// Runs the list under two values of the stored option: with -1 the rows are plain and in
    /// category 0, with 1 they are filter rows in CategoryAll. Order and numbering must be the same
    /// in both.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void Hot_rows_come_first_numbered_from_one_then_new_rows_then_the_blank_row(int abSongList, bool filterRows)
    {
        Boot("older-home-rows");
        Prefs.SetInt(HomeSceneController.PREF_AB_SONGLIST, abSongList);
        var root = ShowHome(out var home);
        var songs = ConfigManager.Instance.configSongData!;
        var hot = songs.GetAllHotSong();
        var fresh = songs.GetAllNewSong();
        Assert.Equal(hot.Select(s => s.id), home.listHotSongItems.Select(r => r.Model!.id));
        Assert.Equal(fresh.Select(s => s.id), home.listNewSongItems.Select(r => r.Model!.id));
        // The numbers run on from the hot rows into the new ones: 3 hot and 2 new songs would give
        // 1 to 5.
        Assert.Equal(Enumerable.Range(1, hot.Count + fresh.Count), home.listHotSongItems.Concat(home.listNewSongItems).Select(r => r.Index));
        Assert.All(home.listHotSongItems.Concat(home.listNewSongItems), r =>
        {
            Assert.Equal(filterRows, r.isFilterRow);
            Assert.Equal(filterRows ? HomeSongRow.CategoryAll : 0, r.listCategory);
        });
        var list = Under(root, "List").Transform;
        // One child more than there are songs: the last is the blank row, which carries no
        // HomeSongRow.
        Assert.Equal(hot.Count + fresh.Count + 1, list.ChildCount);
        Assert.Null(list.GetChild(list.ChildCount - 1).SceneObject.GetComponent<HomeSongRow>());
        // the table lays them out top down, the first row highest
        Assert.True(list.GetChild(0).LocalPosition.Y > list.GetChild(1).LocalPosition.Y);
    }

    [Fact]
    public void The_online_button_opens_the_battle_lobby_on_the_sessions_road()
    {
        // Points the battle service at the local machine, and is set before Boot so that what
        // starts there finds it.
        World.Override(new Platform.Battle.BattleSettings { Url = "http://127.0.0.1:9" });
        Boot("older-home-online");
        var root = ShowHome(out _);
        Press(root, "BtnOnline");
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.RoomPlayer), "the battle lobby");
        var lobby = (Game.Online.MultiPlayerJoinRoomHandler)SSSceneManager.CurrentScreen!.Controller!;
        // no payload: the session's road, a quick match here
        Assert.False(lobby.IsCustomMatch);
        Assert.Equal("Battle_From_Home", Assert.Single(Events("MP Player Battle")).Parameters.Single().Value);
    }

    /// <summary>
    /// Takes a song at a price of, say, 50: with 49 diamonds the press opens the shop and changes
    /// nothing, and with one more it buys the song and leaves 0.
    /// </summary>
    [Fact]
    public void Buying_a_song_opens_the_diamond_shop_when_short_and_else_charges_its_price_and_records_it()
    {
        Boot("older-home-buy");
        var root = ShowHome(out var home);
        var row = home.listHotSongItems.First(r => r.Model!.priceRuby > 0);
        var song = row.Model!;
        var buy = row.btnBuy!;
        Assert.True(buy.ActiveSelf);
        // Emptied first, so that the balance is then exactly one short of the price, whatever the
        // player started with.
        Player.AddRuby(-Player.GetRuby());
        Player.AddRuby(song.GetPriceWithOffer() - 1);
        int before = Player.GetRuby();

        // short: the shop on its diamonds, nothing else
        Press(buy);
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop");
        Assert.Equal(before, Player.GetRuby());
        Assert.False(Player.IsSongPurchased(song));
        SceneManager.CloseScene();
        WaitFor(() => !IsOpen(Scenes.ShopPopup), "the shop to close");

        // enough: the song is bought at its price, the row drops its buy button
        Player.AddRuby(1);
        int price = song.GetPriceWithOffer();
        Press(buy);
        Assert.True(Player.IsSongPurchased(song));
        Assert.Equal(before + 1 - price, Player.GetRuby());
        Assert.False(buy.ActiveSelf);
        // The purchase is stored under the song's id written as invariant text, with a value above
        // zero.
        Assert.True(Player.GetPlayerData().SongBuy[song.id.ToString(System.Globalization.CultureInfo.InvariantCulture)] > 0);
        var bought = Assert.Single(Events("Normal song purchase"));
        Assert.Equal(new[] { ("song_name", song.songName), ("source", "fullprice"), ("from", "Home") }, bought.Parameters);
    }

    /// <summary>
    /// The stored preference tells who has had the gift: it is "1" after the button and the
    /// account's id after a login top-up.
    /// </summary>
    [Fact]
    public void The_first_start_gift_is_given_once_and_the_login_top_up_fills_to_the_gift_only_below_it()
    {
        Boot("older-home-gifts");
        var root = ShowHome(out var home);
        int gift = ConfigManager.Instance.GameConfigsFrb.rubyOpenGame;
        int start = Player.GetRuby();
        Press(root, "BtnFirstGift");
        Assert.Equal(start + gift, Player.GetRuby());
        Assert.Equal("1", Prefs.GetString(HomeSceneController.PREF_REWARD_FIRST_START, ""));
        Press(root, "BtnFirstGift");
        Assert.Equal(start + gift, Player.GetRuby());

        Player.GetPlayerData().FacebookId = "fb-1";
        // Each row is the balance before, the diamonds added and the preference afterwards. With 3
        // diamonds the login adds gift - 3 and stores the account; with gift + 2 it adds nothing
        // and leaves the "1".
        foreach (var (balance, added, stored) in new[] { (3, gift - 3, "fb-1"), (gift + 2, 0, "1") })
        {
            // Reset on each pass, because the first pass stores the account's id and that would
            // stop the second from being a fresh case.
            Prefs.SetString(HomeSceneController.PREF_REWARD_FIRST_START, "1");
            Player.AddRuby(balance - Player.GetRuby());
            home.rewardrubyFirstForLogined();
            Assert.Equal(balance + added, Player.GetRuby());
            Assert.Equal(stored, Prefs.GetString(HomeSceneController.PREF_REWARD_FIRST_START, ""));
        }
        // once given to that account, a second login gives nothing
        Player.AddRuby(1 - Player.GetRuby());
        Prefs.SetString(HomeSceneController.PREF_REWARD_FIRST_START, "fb-1");
        home.rewardrubyFirstForLogined();
        Assert.Equal(1, Player.GetRuby());
    }

    /// <summary>
    /// No step runs between the three calls, so the second click and the replay both arrive before
    /// the play has opened. The first click clears ShouldProcessSongItemClick, and the song it
    /// chose must remain the current one.
    /// </summary>
    [Fact]
    public void A_second_play_before_the_first_has_opened_starts_nothing()
    {
        Boot("older-home-play");
        ShowHome(out var home);
        var songs = ConfigManager.Instance.configSongData!.records;
        home.OnSongItemClicked(songs[1]);
        Assert.False(home.ShouldProcessSongItemClick);
        home.OnSongItemClicked(songs[2]);
        home.ReplayLastSong();
        Assert.Equal(songs[1].id, GlobalService.CurrentSongPlay?.id);
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay, "the play");
    }

    [Fact]
    public void The_card_grows_with_its_cover_above_its_place_and_keeps_its_scales_without_a_reference_distance()
    {
        Boot("older-home-card");
        var root = ShowHome(out var home);
        var card = home.itemLastPlay!;
        Assert.Equal(ConfigManager.Instance.configSongData!.records[0].songName, TextOf(root, "LastPlay/Title"));
        Host.Step(2);
        Assert.True(card.distance > 0);
        var cover = card.coverTf!;
        // the cover dragged up past its place: the cover grows, the title shrinks, both held to half
        cover.Position = cover.Position + new Vector3(0, 10 * card.distance, 0);
        Host.Step();
        Assert.Equal(1.5f, cover.LocalScale.X, 3);
        Assert.Equal(0.5f, card.lbSongTf!.LocalScale.X, 3);
        cover.Position = new Vector3(card.startCover.X, card.startCover.Y, cover.Position.Z);
        Host.Step();
        Assert.True(MathF.Abs(cover.LocalScale.X - 1f) < 0.001f, $"cover at {cover.Position}, its place {card.startCover}, scale {cover.LocalScale.X}");

        // no reference distance (the datum on the cover): the card stays at rest
        card.distance = 0;
        cover.Position = cover.Position + new Vector3(0, 50, 0);
        Host.Step(3);
        Assert.Equal(1f, cover.LocalScale.X);
        Assert.Equal(1f, card.lbSongTf.LocalScale.X);
        Assert.False(float.IsNaN(cover.LocalRotation));
    }

    [Fact]
    public void The_rotating_buttons_run_only_under_their_option_keep_each_item_31_waits_and_do_nothing_without_items()
    {
        Boot("older-home-slider");
        // A fixed seed makes the random choices the same on every run; it is set before the screen
        // is shown.
        World.Override(new GameRandom(3));
        Prefs.SetInt(SliderHomeButton.PREF_AB_BTNPLAYHOME, 1);
        var root = ShowHome(out _);
        var slider = Under(root, "Buttons").GetComponent<SliderHomeButton>()!;
        int first = slider.currentIndexObj;
        Assert.True(slider.objActive[first].ActiveSelf);
        // An item stays for Steps + 1 waits of timeWaiting / Steps each, a little longer than
        // timeWaiting: 30 steps and 3 s would give 3.1 s. The checks fall 0.2 s before and 0.2 s
        // after that moment.
        float stay = (SliderHomeButton.Steps + 1) * slider.timeWaiting / SliderHomeButton.Steps;
        Host.StepSeconds(stay - 0.2f);
        Assert.Equal(first, slider.currentIndexObj);
        Host.StepSeconds(0.4f);
        // The remainder takes the last item back to the first, since the start may be at any
        // index.
        Assert.Equal((first + 1) % slider.objActive.Length, slider.currentIndexObj);
        Assert.True(slider.objActive[slider.currentIndexObj].ActiveSelf);
        Assert.True(slider.objSwich[slider.currentIndexObj].ActiveSelf);
        Assert.False(slider.objSwich[first].ActiveSelf);

        // with no item there is nothing to rotate
        root.SetActive(false);
        slider.objActive = Array.Empty<SceneObject>();
        root.SetActive(true);
        Host.StepSeconds(stay + 0.5f);
        // Passes when there is no routine or it has finished; only one that is still running gives
        // a value here and fails.
        Assert.Null(slider.Routine is { IsDone: false } ? slider.Routine : null);
    }

    [Fact]
    public void The_chest_shortcut_counts_down_to_the_free_chest_and_opens_the_chest_screen()
    {
        Boot("older-home-chests");
        var root = ShowHome(out _);
        var label = Under(root, "Chests/Label").GetComponent<UILabel>()!;
        // Read before the wait, since it decides which of the two localized texts the label must
        // begin with: the one for a chest that is ready or the one for the countdown.
        bool ready = GachaService.Instance!.GetTimeForFreeOpenCountDown() == TimeSpan.Zero;
        WaitFor(() => label.text.StartsWith(Localization.Get(ready ? "470" : "451")!, StringComparison.Ordinal), "the countdown");
        Press(root, "Chests");
        WaitFor(() => SceneManager.CurrentScene == Scenes.GachaController, "the chest screen");
        // The flag shows that the chest screen was told it had been opened from here.
        Assert.True(((GachaController)SSSceneManager.CurrentScreen!.Controller!).fromScialScene);
    }
}
