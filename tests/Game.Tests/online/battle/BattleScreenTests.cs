/*
 * Runs battles end to end and checks what the player sees and what the session reports. A battle
 * test enters with IntoBattle, lets the bots send their ready so the countdown can run out, then
 * plays with PlayUntil or loses with MissATile while the bots report progress of their own.
 * Effects of the servers arrive over later frames, so a check on them follows a WaitFor on the
 * state it depends on. Some tests put room events straight on the message bus, to get lists and
 * orders that a normal battle would not give. The tests of the sprite number and of the ranking
 * build their own objects and enter no battle.
 */
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Gameplay;
using Game.Tests.Online.Lobby;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Battle;

/// <summary>The battle screen of the shipped game against the test's battle server and protocol bots, reached by
/// presses from the hub (the social page, Online, Quick match).</summary>
[Trait("Uses", "servers")]
public sealed partial class BattleScreenTests : BattleTestBase
{
    /// <summary>Quick match with <paramref name="names"/> as bots: every one in the battle screen, the level set up.</summary>
    List<BattleBot> IntoBattle(string install, params string[] names) => EnterBattle(install, null, names);

    /// <summary>
    /// Reads a strip item's score back from the sprites on show, so a test checks the drawn number
    /// and not the data behind it. An item with no digit drawn also gives 0, so a wait for a drawn
    /// 0 would pass too early.
    /// </summary>
    static int Drawn(PlayerItemViewInGame item)
    {
        var n = item.scoreNum!;
        int v = 0;
        foreach (var r in n.mainRendr)
        {
            // Digits are left aligned, so the first place without a sprite ends the number.
            if (r.Sprite == null) break;
            // A sprite's index in phase_1 is its digit: sprites 1 and 2 give 0 * 10 + 1 = 1, then
            // 1 * 10 + 2 = 12.
            v = v * 10 + n.phase_1.IndexOf(r.Sprite);
        }
        return v;
    }

    /// <summary>
    /// Saves two pictures to a battle-shots folder under the temp path. Each is taken only after a
    /// wait for the state it should show, and the second state is asserted again once the picture
    /// is saved.
    /// </summary>
    [Game.Tests.Framework.DisplayFact]
    public void Pictures_of_the_countdown_and_of_a_battle_with_three_bots_one_of_them_out()
    {
        var bots = IntoBattle("battle-shots", "Ann", "Bob", "Cid");
        var folder = Path.Combine(Path.GetTempPath(), "battle-shots");
        using var window = new WindowHost("battle", 540, 960, audio: false);
        foreach (var b in bots) b.Send(new RequestSyncReady(0));
        WaitFor(() => Layer.countdown!.SceneObject.ActiveSelf, "the countdown");
        // The loading panel is still fading when the countdown appears and would cover it in the
        // picture.
        WaitFor(() => !Screen.levelLoader!.SceneObject.ActiveSelf, "the loading panel to fade");
        WindowShots.Save(window, folder, "countdown");
        WaitFor(() => Core.isPlaying, "the engine to start", 10);
        bots[0].Progress(1, 2, 12);
        bots[1].Progress(1, 1, 7);
        // Status 2 puts this bot out with 3 points while the other two keep running, which gives
        // the strip its one marked item.
        bots[2].Progress(2, 0, 3);
        var strip = Layer.ingameCtrl!;
        // All conditions must hold in the same frame, since the picture shows them together. The
        // first bot is looked up by its sid because the strip sorts by score and its place can
        // change.
        PlayUntil(() => Counter.score >= 4 && strip.numUserDie == 1 && strip.listItem.Count(i => i.SceneObject.ActiveSelf) == 4
            && strip.listItem.Any(i => i.M_player?.sid == bots[0].Sid && Drawn(i) == 12), "the strip of four with one out");
        WindowShots.Save(window, folder, "battle-strip");
        Assert.Equal(4, strip.listItem.Count(i => i.SceneObject.ActiveSelf));
        Assert.Single(strip.listItem, i => i.die!.ActiveSelf);
    }

    /// <summary>Both ready: the countdown runs out and the engine starts.</summary>
    void StartTogether(IEnumerable<BattleBot> bots)
    {
        // Only the bots' ready is sent here; the game sends this player's own once its level is
        // set up, so call this after IntoBattle.
        foreach (var b in bots) b.Send(new RequestSyncReady(0));
        WaitFor(() => Core.isPlaying, "the engine to start after the countdown", 15);
    }

    /// <summary>
    /// With both players out at 0 points, leading the list is not enough to win. The panel is
    /// therefore finished as soon as the room is, without the win effect that would otherwise come
    /// first.
    /// </summary>
    [Fact]
    public void A_finish_whose_first_player_scored_nothing_has_no_winner_and_the_panel_finishes_at_once()
    {
        var bots = IntoBattle("no-winner", "Rival");
        StartTogether(bots);
        bots[0].Progress(2, 0, 0);
        // this player loses before any hit: the report carries status 2 and the final zeros
        MissATile();
        WaitFor(() => Layer.onFinishRom, "the room's finish", 15);
        Assert.Equal((2, 0), (Session.SyncMeData.status, Session.SyncMeData.score));
        Assert.Equal(0, Session.Room!.list_player_view![0].score);
        // Asserted without a wait on purpose: a delay for a win effect would fail here.
        Assert.True(Layer.result!.IsFinished);
        Assert.False(Layer.winEffect!.ActiveSelf);
        Assert.False(Core.isPlaying);
        // a second lose after the finish reports nothing more
        Host.StepSeconds(1f);
        // The second stepped above is longer than the 0.5 s that a lose report takes, so a late
        // one would have arrived by now.
        Assert.Equal(2, Session.SyncMeData.status);
    }

    [Fact]
    public void A_connection_lost_after_the_background_says_188_and_after_the_finish_only_pauses()
    {
        var bots = IntoBattle("lost", "Rival");
        StartTogether(bots);
        PlayUntil(() => Counter.score >= 2, "a score of 2");
        Engine.SetPaused(true);
        // One frame has to run while paused, so that the screen has a chance to notice the pause
        // before it ends.
        Host.Step();
        Engine.SetPaused(false);
        Assert.True(Layer.isAppHasPause);
        Server.Kill();
        WaitFor(() => MessageOnTop() == L("188"), "the lost connection's message");
        Assert.False(Core.isPlaying);
        // A single message entry shows that the lost connection was announced once and not
        // stacked.
        Assert.Single(SSSceneManager.OpenEntries, e => e.Name == nameof(Scenes.MessageInviteFriends));
        PressOk();
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub");
        Assert.False(Session.IsConnected);
        Assert.Empty(Errors);
    }

    [Fact]
    public void After_the_finish_a_lost_connection_shows_no_message()
    {
        var bots = IntoBattle("finish-then-lost", "Rival");
        StartTogether(bots);
        PlayUntil(() => Counter.score >= 2, "a score of 2");
        // The bot goes out with 1 point against at least 2, so this player wins and the win effect
        // runs before the panel finishes; the wait below allows for that.
        bots[0].Progress(2, 0, 1);
        MissATile();
        WaitFor(() => Layer.result!.IsFinished, "the finished result panel", 20);
        Server.Kill();
        Host.StepSeconds(1f);
        Assert.Equal("", MessageOnTop());
        Assert.True(Layer.result!.SceneObject.ActiveInHierarchy);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Home_on_a_failed_load_leaves_the_room_for_the_song_list()
    {
        // a song that only the content server has, and no content server
        ServerEnv["TESSERA_BATTLE_SONGS"] = "3";
        // The steps into the battle are taken one by one because IntoBattle expects a level that
        // gets set up, and here the load has to fail.
        BootToHub("home");
        var room = QuickMatch(OpenModeMenu());
        WaitFor(() => Session.IsLogin, "the login");
        using var bot = Bot("Rival");
        bot.Send(new RequestJoinTournament());
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen", 30);
        WaitFor(() => Screen.panelButtons!.ActiveSelf, "Retry and Home", 40);
        Assert.Equal(Game.Themes.LoadingState.Error, Screen.songLdState);
        // A failed load keeps the connection; it is the press on Home that leaves the room.
        Assert.True(Session.IsConnected);
        Tap(Screen.panelButtons!.Find("Home")!);
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub");
        // Waited for separately, as the hub can be on top before the connection is closed.
        WaitFor(() => !Session.IsConnected, "the room left");
        Assert.Equal(MergeSceneType.SONGLIST, Hub.CurrenTab);
        // the room's later events reach no one: the bot's start and finish change nothing here
        bot.Send(new RequestSyncReady(0));
        StepSeconds(1f);
        Assert.Equal(nameof(Scenes.MergeSceneUI_1), SSSceneManager.CurrentScreen?.Name);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Stray_and_repeated_room_events_throw_nothing_and_start_the_engine_once()
    {
        var bots = IntoBattle("stray", "Rival");
        void Announce(MessageBusType type, object? data)
        {
            // Goes straight to the bus without the server, then steps two frames so that a late
            // reaction or error shows up before the next event.
            MessageBus.Annouce(new Message(type, data));
            Host.Step(2);
        }
        // before the start: a progress without a list, one with an empty list, a start without a room
        Announce(MessageBusType.Evt_SyncBehaviorToRoom, new M_S_SyncUserBehavior());
        Announce(MessageBusType.Evt_SyncBehaviorToRoom, new M_S_SyncUserBehavior { new_sync_data = new List<ServerPlayerView>() });
        // The entries carry the real sids of both players, so that the start finds each of them in
        // the list.
        Session.Room!.list_player_view = Enumerable.Range(0, 2).Select(i => new ServerPlayerView { sid = i == 0 ? Session.SID : bots[0].Sid, user_name = "p" + i }).ToList();
        StartTogether(bots);
        Assert.True(Layer.Started);
        // a second start changes nothing; a list of six fills the four items
        Announce(MessageBusType.Evt_Room_Ready_To_Play, new M_S_Ready_Play_Room());
        Assert.False(Layer.countdown!.SceneObject.ActiveSelf);
        Assert.True(Core.isPlaying);
        // Scores run from 0 to 5 in rising order and only s5 is out. It comes last in the list but
        // must be shown first, so the sort has to happen before the list is cut to four items.
        var six = Enumerable.Range(0, 6).Select(i => new ServerPlayerView { sid = "s" + i, user_id = "UserId_" + i, score = i, game_status = i == 5 ? 2 : 1 }).ToList();
        Announce(MessageBusType.Evt_SyncBehaviorToRoom, new M_S_SyncUserBehavior { new_sync_data = six });
        Assert.Equal(4, Layer.ingameCtrl!.listItem.Count(i => i.M_player != null));
        Assert.Equal(1, Layer.ingameCtrl.numUserDie);
        // sorted live: the highest score first
        Assert.Equal("s5", Layer.ingameCtrl.listItem[0].M_player!.sid);
        Assert.Equal("", MessageOnTop());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The rival keeps running while this player is out, so the room does not finish and the panel
    /// stays in its waiting state.
    /// </summary>
    [Fact]
    public void Once_out_the_result_rows_follow_the_server_order_unsorted_and_the_leader_has_no_way_out()
    {
        var bots = IntoBattle("out-rows", "Rival");
        StartTogether(bots);
        MissATile();
        WaitFor(() => Layer.result!.IsSetUp, "the result panel in its waiting state");
        Assert.False(Layer.onFinishRom);
        Assert.Equal(L("191"), TextOf(Layer.result!.lbStatusGame));
        // this player leads the list the server sends: no close button, and the back key does nothing
        var me = new ServerPlayerView { sid = Session.SID, user_name = "Me", score = 0, game_status = 2 };
        // The rival has 9 points but is listed second. Sorting by score would put it on top, so
        // "You" in the first row proves that the server's order is kept.
        var rival = new ServerPlayerView { sid = bots[0].Sid, user_name = "Rival", score = 9, game_status = 1 };
        MessageBus.Annouce(new Message(MessageBusType.Evt_SyncBehaviorToRoom, new M_S_SyncUserBehavior { new_sync_data = new List<ServerPlayerView> { me, rival } }));
        Host.Step(2);
        Assert.Equal(("1st", "You"), (TextOf(Layer.result.listItem[0].lbIndex), TextOf(Layer.result.listItem[0].lbName)));
        Assert.False(Layer.result.CanBack());
        Screen.OnKeyBack();
        Assert.Equal(nameof(Scenes.GamePlayOnline), SSSceneManager.CurrentScreen?.Name);
        // behind: the way out shows and stays
        MessageBus.Annouce(new Message(MessageBusType.Evt_SyncBehaviorToRoom, new M_S_SyncUserBehavior { new_sync_data = new List<ServerPlayerView> { rival, me } }));
        Host.Step(2);
        Assert.Equal(("1st", "Rival", "9"), (TextOf(Layer.result.listItem[0].lbIndex), TextOf(Layer.result.listItem[0].lbName), TextOf(Layer.result.listItem[0].lbScore)));
        Assert.True(Layer.result.CanBack());
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(0, "0", 1)]
    [InlineData(7, "7", 1)]
    [InlineData(1234, "1234", 4)]
    [InlineData(9999, "9999", 4)]
    public void The_sprite_number_is_drawn_left_aligned(int n, string digits, int places)
    {
        var (number, _) = SpriteNumber();
        // Draws two digits first, so that a shorter number such as 7 must clear the second place;
        // a leftover 8 would read as "78".
        number.RenderNumber(88);
        number.RenderNumber(n);
        Assert.Equal(digits, Read(number));
        Assert.Equal(places, number.mainRendr.Count(r => r.Sprite != null));
    }

    /// <summary>
    /// Four places hold 0 to 9999, and the cases are the nearest values outside that range.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10000)]
    public void A_number_out_of_range_keeps_the_last_one_drawn(int n)
    {
        var (number, _) = SpriteNumber();
        number.RenderNumber(1234);
        number.RenderNumber(n);
        Assert.Equal("1234", Read(number));
    }

    /// <summary>
    /// Builds a number with ten digit sprites and four places, and returns it with the object that
    /// carries it.
    /// </summary>
    static (RenderSpriteNumber, SceneObject) SpriteNumber()
    {
        var o = new SceneObject("number");
        var n = o.AddComponent<RenderSpriteNumber>();
        // Added in the order 0 to 9, because the index in this list is read back as the digit.
        for (int d = 0; d < 10; d++) n.phase_1.Add(Sprite.Create(Texture.White, name: "digit" + d));
        for (int k = 0; k < 4; k++) n.mainRendr.Add(new SceneObject("place" + k, o.Transform).AddComponent<SpriteRenderer>());
        return (n, o);
    }

    /// <summary>
    /// Returns text where Drawn returns a value, so nothing drawn ("") differs from a drawn "0" and
    /// a leading zero would be seen.
    /// </summary>
    static string Read(RenderSpriteNumber n)
    {
        var s = "";
        foreach (var r in n.mainRendr)
        {
            if (r.Sprite == null) break;
            s += n.phase_1.IndexOf(r.Sprite).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return s;
    }

    /// <summary>(score, perfect, name) of two players; the first goes first.</summary>
    [Theory]
    [InlineData(20, 0, "a", 10, 9, "b")]
    [InlineData(10, 5, "a", 10, 4, "b")]
    [InlineData(10, 5, "b", 10, 5, "a")]
    public void Players_rank_by_score_then_perfect_hits_then_name_descending(int s1, int p1, string n1, int s2, int p2, string n2)
    {
        var first = new ServerPlayerView { score = s1, perfect = p1, user_name = n1 };
        var second = new ServerPlayerView { score = s2, perfect = p2, user_name = n2 };
        // Starts in the wrong order, so the test passes only if the sort swaps the two.
        var list = new List<ServerPlayerView> { second, first };
        list.Sort(BattleOrder.ComparePlayerWithScore);
        Assert.Same(first, list[0]);
    }

    [Fact]
    public void A_battle_waits_for_the_ready_counts_down_plays_reports_every_score_and_ends_with_the_winner()
    {
        var bot = IntoBattle("battle", "Rival").Single();
        var strip = Layer.ingameCtrl!;
        // ready sent with the current loader's total (0); the waiting panel shows both players
        WaitFor(() => Layer.waittingPlayerCtrl!.SceneObject.ActiveSelf, "the waiting panel");
        var waiting = Layer.waittingPlayerCtrl!.listPlayerOnline;
        Assert.Equal(2, waiting.Count(i => i.SceneObject.ActiveSelf));
        Assert.Contains(AnalyticsEvents, e => e.Name == "MP Player Ready Play");
        Assert.False(Core.isPlaying);

        // the bot's ready starts the room: the countdown with the song, then the engine
        bot.Send(new RequestSyncReady(0));
        WaitFor(() => Layer.countdown!.SceneObject.ActiveSelf, "the countdown");
        Assert.Equal(L("657").Replace("[song]", GlobalService.CurrentSongPlay!.songName, StringComparison.Ordinal), TextOf(Layer.countdown!.lbSong));
        Assert.False(Layer.waittingPlayerCtrl.SceneObject.ActiveSelf);
        Assert.Equal(2, strip.listItem.Count(i => i.SceneObject.ActiveSelf));
        WaitFor(() => Core.isPlaying, "the engine to start after the countdown", 10);
        Assert.False(Layer.countdown.SceneObject.ActiveSelf);

        // the player's hits reach the room; the bot sees them, the strip shows the bot's relayed score
        PlayUntil(() => Counter.score >= 5, "a score of 5");
        // At least 5, not exactly 5, because a later hit may already be counted in the report the
        // bot receives.
        var seen = bot.Await<M_S_SyncUserBehavior>(e => e.new_sync_data?.Any(p => p.sid == Session.SID && p.score >= 5) == true);
        Assert.NotNull(seen);
        Assert.Equal(Counter.score, Session.SyncMeData.score);
        bot.Progress(1, 1, 3);
        WaitFor(() => strip.listItem.Any(i => i.M_player?.sid == bot.Sid && Drawn(i) == 3), "the bot's score in the strip");

        // the bot loses: marked out; then this player misses: the lose report 0.5 s later, and the finish with
        // this player first brings the win effect for 3 s before the engine stops
        bot.Progress(2, 1, 3);
        WaitFor(() => strip.listItem.Single(i => i.M_player?.sid == bot.Sid).die!.ActiveSelf, "the bot marked out");
        Assert.Equal(1, strip.numUserDie);
        MissATile();
        // Either state will do: with the bot already out, this lose ends the room, and the finish
        // can follow before the waiting state is seen.
        WaitFor(() => Layer.result!.IsSetUp || Layer.onFinishRom, "this player's lose reported");
        WaitFor(() => Layer.onFinishRom, "the room's finish", 15);
        Assert.Equal((int)PLAYER_VIEW_STATUS.DIE, Session.SyncMeData.status);
        // At least 5 points against the bot's 3 put this player first, which the win effect
        // depends on.
        Assert.Equal(Session.SID, Session.Room!.list_player_view![0].sid);
        WaitFor(() => Layer.winEffect!.ActiveSelf, "the win effect");
        WaitFor(() => Layer.result!.IsFinished, "the finished result panel", 10);
        Assert.False(Core.isPlaying);
        Assert.Equal(L("192"), TextOf(Layer.result!.lbStatusGame));

        // the panel's close leaves the room for the hub's online page, once the break's interstitial is closed
        if (Platform.Ads.AdOverlay.IsShowing)
        {
            var ad = Platform.Ads.AdOverlay.Current!.SceneObject.Find("Close")!;
            // The close button exists before it is active, and a tap before that would do nothing.
            WaitFor(() => ad.ActiveInHierarchy, "the interstitial's close");
            Tap(ad);
            WaitFor(() => !Platform.Ads.AdOverlay.IsShowing && !SceneManager.GetIsLoadingShield(), "the interstitial to go");
        }
        Tap(Layer.result.btnClose!);
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub");
        WaitFor(() => !Session.IsConnected, "the room left");
        Assert.Empty(Errors);
    }
}
