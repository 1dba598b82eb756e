/*
 * Plays battles up to the result panel and compares what the panel shows with what the profile
 * holds. A test scores with PlayUntil, steers its bots with Progress, where status 1 is running
 * and 2 is out, and ends its own run with MissATile. The panel then waits while a bot still runs,
 * and IsFinished turns true after the room's finish. Held is read before and after, so a reward
 * given twice or a loss counted too early shows up as a different tuple. Buttons are pressed
 * through Press, because an interstitial may lie over the panel and has to go first.
 */
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Gameplay;
using Game.Quests;
using Game.Tests.Online.Lobby;
using Platform.Ads;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Battle;

/// <summary>The battle's result panel of the shipped game against the test's battle server and protocol bots, the
/// battle reached by presses from the hub: places, badges, the win or loss with its rewards and rating recorded
/// once, and the ways out.</summary>
[Trait("Uses", "servers")]
public sealed class BattleResultTests : BattleTestBase
{
    /// <summary>
    /// Read from Layer on each use, so it follows the battle screen of the moment; it can be used
    /// once a battle screen is there.
    /// </summary>
    static ResultOnlineControllerSyncOp3 Panel => Layer.result!;

    /// <summary>What the profile holds of battles.</summary>
    static (int Ruby, int Coin, int Win, int Lose, int Elo) Held()
    {
        // The numbers are copied out, so a tuple taken earlier does not move when the profile
        // changes.
        var p = Profile;
        return (p.GetRuby(), p.GetCoin(), p.GetOnlineWin(), p.GetOnlineLose(), p.GetEloSystem());
    }

    /// <summary>Quick match with <paramref name="names"/> as bots, all ready: the engine running.</summary>
    List<BattleBot> IntoBattle(string install, Action? beforeMatch, params string[] names)
    {
        var bots = EnterBattle(install, beforeMatch, names);
        // Readiness is sent after EnterBattle has returned, and the wait that follows has to cover
        // the whole countdown.
        foreach (var b in bots) b.Send(new RequestSyncReady(0));
        WaitFor(() => Core.isPlaying, "the engine to start after the countdown", 15);
        return bots;
    }

    /// <summary>The break's interstitial over the panel, closed as a player closes it.</summary>
    void CloseInterstitial()
    {
        // Does nothing without an ad, so callers need not know whether the break has brought one.
        if (!AdOverlay.IsShowing) return;
        var close = AdOverlay.Current!.SceneObject.Find("Close")!;
        // The close button is not there from the first moment, so it must be active before the
        // tap. Afterwards the loading shield has to go too, or the next press could land under it.
        WaitFor(() => close.ActiveInHierarchy, "the interstitial's close");
        Tap(close);
        WaitFor(() => !AdOverlay.IsShowing && !SceneManager.GetIsLoadingShield(), "the interstitial to go");
    }

    /// <summary>
    /// The path is relative to the panel, as in "Song/Buy". A wrong one fails with its own text.
    /// </summary>
    void Press(string path)
    {
        CloseInterstitial();
        Tap(Panel.SceneObject.Find(path) ?? throw new ArgumentException("no " + path));
    }

    /// <summary>
    /// A missing badge and a hidden one both give "", so a test can compare rows without caring
    /// which it is; a shown one gives its label, such as "+200".
    /// </summary>
    static string Badge(ResultOnlineItemView row, string badge) =>
        row.SceneObject.Find(badge) is { ActiveSelf: true } b ? b.Find("Label")!.GetComponent<Text>()!.Value : "";

    /// <summary>Today's quests with one open quest: the table's battle-win quest.</summary>
    static QuestElementModel BattleWinQuestOpen()
    {
        var row = ConfigManager.Instance.configDailyQuest!.records.First(r => r.paramEffect == nameof(DAILYQUEST_PARAM.BATTLE_WIN));
        var now = DailyQuestService.GetCurrentTime();
        // The day holds this one quest with no progress, so GetCurrentQuest has nothing else to
        // return. The caller keeps the returned object and reads the progress from it after the
        // battle.
        var day = new DailyQuestModel(now) { quest_data = new List<QuestElementModel> { new(row.id, 0, 0) } };
        DailyQuestService.Instance.SetNewData(day);
        return DailyQuestService.Instance.GetCurrentQuest()!;
    }

    /// <summary>A won battle of four: this player scores most, the bots go out, then this player.</summary>
    List<BattleBot> WinAgainstThree(string install)
    {
        var bots = IntoBattle(install, null, "Ann", "Bob", "Cid");
        PlayUntil(() => Counter.score >= 5, "a score of 5");
        // i of 0, 1 and 2 gives scores of 3, 2 and 1, so Ann, Bob and Cid have separate places
        // below this player's 5 or more.
        for (int i = 0; i < 3; i++) bots[i].Progress(2, 0, 3 - i);
        // The bots must be seen as out before the miss; then this player is the last one running
        // and the miss ends the battle.
        WaitFor(() => Layer.ingameCtrl!.numUserDie == 3, "the bots out");
        MissATile();
        WaitFor(() => Panel.IsFinished, "the finished panel", 20);
        return bots;
    }

    [Fact]
    public void A_won_battle_of_four_shows_places_and_badges_and_records_the_win_its_rewards_and_rating_once()
    {
        ServerEnv["TESSERA_BATTLE_SONGS"] = "1";
        BootToHub("result-win");
        // Set after the boot and before the battle, so the win finds an open quest to count for.
        var quest = BattleWinQuestOpen();
        var before = Held();
        // The game is already booted for the quest and the first reading of the profile, so the
        // variant without a boot is used.
        var bots = IntoBattleAfterBoot("Ann", "Bob", "Cid");
        PlayUntil(() => Counter.score >= 5, "a score of 5");
        // Scores of 3, 2 and 1 fix the order Ann, Bob, Cid that the rows are checked for.
        for (int i = 0; i < 3; i++) bots[i].Progress(2, 0, 3 - i);
        WaitFor(() => Layer.ingameCtrl!.numUserDie == 3, "the bots out");
        MissATile();
        WaitFor(() => Panel.IsFinished, "the finished panel", 20);

        // the places in the server's order, the winner's diamond and coins, the second's coins in a full room
        var rows = Panel.listItem;
        Assert.Equal(new[] { "1st", "2nd", "3rd", "4th" }, rows.Select(r => TextOf(r.lbIndex)));
        Assert.Equal(new[] { "You", "Ann", "Bob", "Cid" }, rows.Select(r => TextOf(r.lbName)));
        Assert.Equal(L("192"), TextOf(Panel.lbStatusGame));
        Assert.Equal(("+1", "+200"), (Badge(rows[0], "Ruby"), Badge(rows[0], "Coin")));
        Assert.Equal(("", "+100"), (Badge(rows[1], "Ruby"), Badge(rows[1], "Coin")));
        Assert.Equal(("", ""), (Badge(rows[2], "Coin"), Badge(rows[3], "Coin")));
        // the others are out; the winner's row carries no mark
        Assert.False(rows[0].dieObj!.ActiveSelf);
        Assert.True(rows[1].dieObj!.ActiveSelf);
        Assert.Equal(ResultOnlineItemView.RowAlpha, rows[1].bgItem!.Alpha);
        Assert.True(Panel.btnShare!.ActiveSelf);
        Assert.True(Panel.CanBack());

        // one ruby, 200 coins, a win; the rating of 100 over three of 1000: 10 × 1000 / 100 each
        var won = (before.Ruby + 1, before.Coin + 200, before.Win + 1, before.Lose, before.Elo + 300);
        Assert.Equal(won, Held());
        // The one win takes the quest from 0 to 1, which is enough to finish it.
        Assert.Equal((1, DailyQuestStatus.Finished), (quest.value, quest.status));
        Assert.Single(AnalyticsEvents, e => e.Name == "PlayerWin");

        // the finish again and the connection's end change nothing
        var finished = Session.Room!;
        // Three ways to record the result again are tried in turn: the same finish over the bus,
        // OnFinish called directly, and the disconnect event. The tuple, compared as a whole,
        // would show a second ruby, 200 more coins or another 300 of rating.
        MessageBus.Annouce(new Message(MessageBusType.Evt_Room_Finish, new M_S_Finish { room = finished }));
        Host.Step(2);
        Panel.OnFinish();
        MessageBus.Annouce(new Message(MessageBusType.Evt_Online_Disconnect));
        Host.Step(2);
        Assert.Equal(won, Held());
        Assert.Equal(1, quest.value);

        // close, twice in a row: one way out, to the hub's online page
        CloseInterstitial();
        var close = Panel.btnClose!;
        Tap(close);
        // Called straight after the tap, without waiting for the first close to end. The single
        // events checked below show that the second call added nothing.
        Panel.CloseResult();
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub");
        WaitFor(() => !Session.IsConnected, "the room left");
        // the request made from the battle reaches the hub through the menu overlay with its page
        WaitForModeMenu(Game.Hub.MergeSceneUGUI.Instance!);
        Assert.Equal(MergeSceneType.SOCIAL, Game.Hub.MergeSceneUGUI.Instance!.CurrenTab);
        Assert.Equal(won, Held());
        Assert.Single(AnalyticsEvents, e => e.Name == "PlayerWin");
        Assert.Single(AnalyticsEvents, e => e.Name == "Battle Mode Win");

        // and after a restart of the game
        Profile.Flush();
        // The profile is flushed and the preferences saved before the new world starts, since it
        // can read just what has been stored.
        Prefs.Save();
        // The install name is the same as before, so the restarted game finds the same data.
        NewWorld("result-win", null);
        BootShipped();
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1), "the hub after the restart");
        Assert.Equal(won, Held());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Needs a game that already stands in the hub. It does the joining, the loading and the
    /// countdown, and returns with the engine running.
    /// </summary>
    List<BattleBot> IntoBattleAfterBoot(params string[] names)
    {
        var room = QuickMatch(OpenModeMenu());
        WaitFor(() => Session.IsLogin, "the login");
        var bots = names.Select(Bot).ToList();
        foreach (var b in bots) b.Send(new RequestJoinTournament());
        // The extra one is this player: three bots make four filled slots.
        WaitFor(() => room.listItemView.Count(s => s.M_player != null) == names.Length + 1, "everyone in the room");
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen", 30);
        Assert.True(RunUntil(() => Screen.IsSetUp, 40), "the level and the theme");
        // Readiness comes after the set-up, so the countdown does not run while the level is still
        // loading.
        foreach (var b in bots) b.Send(new RequestSyncReady(0));
        WaitFor(() => Core.isPlaying, "the engine to start after the countdown", 15);
        return bots;
    }

    /// <summary>
    /// AddEloSystem adds to the rating of 100 that a new player has, so 900 more makes 1000. Ann is
    /// ahead with 50, and Bob is behind but still runs and could pass this player. Leaving now is
    /// therefore rated as last place, and the rating goes from 1000 to 980.
    /// </summary>
    [Fact]
    public void Leaving_while_a_player_below_still_runs_asks_first_and_yes_records_a_loss_with_the_place_of_the_runners()
    {
        // a rating of 1000 against bots of 1000
        var bots = IntoBattle("result-leave", () => Profile.AddEloSystem(900), "Ann", "Bob");
        PlayUntil(() => Counter.score >= 2, "a score of 2");
        // Ann has to lead: a player who is out in first place while others run gets no close
        // button.
        bots[0].Progress(1, 5, 50);
        MissATile();
        WaitFor(() => Panel.IsSetUp && Panel.CanBack(), "the waiting panel with its close button");
        Assert.Equal(L("191"), TextOf(Panel.lbStatusGame));
        // Read while the panel waits, before anything is recorded, so it serves both the No and
        // the Yes below.
        var before = Held();

        // Ann leads and runs, Bob runs below: close asks; No changes nothing
        Press("Close");
        WaitFor(() => SSSceneManager.Top?.Controller is MessageBoxController, "the leave question");
        var box = (MessageBoxController)SSSceneManager.Top!.Controller!;
        Assert.Equal((L("364"), L("496")), (TextOf(box.lblTitle), TextOf(box.lbMessage)));
        Assert.Equal((L("265"), L("264")), (TextOf(box.lbYesButton), TextOf(box.lbNoButton)));
        Tap(box.btnNo!);
        WaitFor(() => SSSceneManager.Top?.Controller is not MessageBoxController && !SSSceneManager.M_IsBusy, "the question to close");
        // After No nothing may count as recorded, or the second Close would have no loss left to
        // add.
        Assert.False(Panel.recorded);
        Assert.Equal(before, Held());
        Assert.Equal(nameof(Scenes.GamePlayOnline), SSSceneManager.CurrentScreen?.Name);

        // Yes: a loss, no coins before the finish, and the rating of the last place behind the runner below
        Press("Close");
        WaitFor(() => SSSceneManager.Top?.Controller is MessageBoxController, "the leave question again");
        box = (MessageBoxController)SSSceneManager.Top!.Controller!;
        Tap(box.btnYes!);
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub");
        WaitFor(() => !Session.IsConnected, "the room left");
        Assert.Equal((before.Ruby, before.Coin, before.Win, before.Lose + 1, before.Elo - 20), Held());
        Assert.Single(AnalyticsEvents, e => e.Name == "PlayerLose");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Neither side scores: the bot goes out with 0, and this player misses without having hit a
    /// tile. Whoever the room lists first has 0 points, which must not count as a win.
    /// </summary>
    [Fact]
    public void A_finish_whose_first_player_scored_nothing_shows_no_badges_and_counts_a_loss()
    {
        var bots = IntoBattle("result-nobody", null, "Rival");
        var before = Held();
        bots[0].Progress(2, 0, 0);
        MissATile();
        WaitFor(() => Panel.IsFinished, "the finished panel", 20);
        // Limited to active rows, because a battle of two leaves the other rows of the panel
        // unused.
        Assert.All(Panel.listItem.Where(r => r.SceneObject.ActiveSelf), r => Assert.Equal(("", ""), (Badge(r, "Ruby"), Badge(r, "Coin"))));
        // The rating is left out on purpose of the comparison: this test makes no statement about
        // it.
        Assert.Equal((before.Ruby, before.Coin, before.Win, before.Lose + 1), (Held().Ruby, Held().Coin, Held().Win, Held().Lose));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Replay_after_a_quick_match_starts_a_new_match_on_the_room_screen()
    {
        var bots = IntoBattle("result-replay", null, "Rival");
        PlayUntil(() => Counter.score >= 2, "a score of 2");
        bots[0].Progress(2, 0, 1);
        MissATile();
        WaitFor(() => Panel.IsFinished, "the finished panel", 20);
        // Kept before Replay, because Session.Room then changes to the room of the new match.
        var first = Session.Room!.room_id;
        Press("Replay");
        WaitFor(() => OnTop == nameof(Scenes.RoomPlayer) && !SSSceneManager.M_IsBusy, "the room screen");
        // A quick match is not played again in its old room, so no room number is held for the
        // replay.
        Assert.Equal(-1, Session.ReplayInRoom);
        WaitFor(() => Session.IsLogin && Session.IsConnected, "the new match's login", 30);
        // The new match needs an opponent of its own, as the first bot belongs to the old room.
        using var rival = Bot("Rival2");
        rival.Send(new RequestJoinTournament());
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline), "the new battle", 40);
        Assert.NotEqual(first, Session.Room!.room_id);
        // Still one win after the second battle has opened: neither Replay nor the new match
        // counted the first result again.
        Assert.Equal(1, Held().Win);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_battles_song_is_bought_from_the_panel_and_played_alone()
    {
        var bots = IntoBattle("result-song", null, "Rival");
        // the battle's song costs diamonds here; the player has too few
        var song = GlobalService.CurrentSongPlay!;
        // The song is changed while the battle runs, before the panel is shown, so the panel is
        // built with the new price.
        song.types_Str = nameof(Game.Config.SongTypes.RUBY);
        // The private field _types is cleared by reflection, so that types kept from the old text
        // do not outlive the change of types_Str.
        typeof(ConfigSongDataItem).GetField("_types", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(song, null);
        song.priceRuby = 25;
        song.offer = 0.2f;
        // Adding the negative of the balance brings it to exactly 0.
        Profile.AddRuby(-Profile.GetRuby());
        PlayUntil(() => Counter.score >= 2, "a score of 2");
        bots[0].Progress(2, 0, 1);
        MissATile();
        WaitFor(() => Panel.IsFinished, "the finished panel", 20);
        Assert.True(Panel.songObj!.ActiveSelf);
        Assert.Equal(L("491"), TextOf(Panel.lbTitle));
        // the price with the song's offer
        Assert.Equal("20", TextOf(Panel.lbprice));
        Assert.True(Panel.ruby!.ActiveSelf);
        Assert.EndsWith(". " + song.songName, TextOf(Panel.songLable), StringComparison.Ordinal);

        // short of diamonds: the shop on its diamonds with "609"
        int rubies = Profile.GetRuby();
        // What the player holds now is what the win has brought, too little for a price of 20.
        Press("Song/Buy");
        WaitFor(() => OnTop == nameof(Scenes.ShopPopup), "the shop");
        SSSceneManager.Close();
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline) && !SSSceneManager.M_IsBusy, "the panel again");
        // Opening and closing the shop must not count as buying.
        Assert.False(Profile.IsSongPurchased(song));

        // with enough: bought, and the block offers the song alone
        Profile.AddRuby(30);
        Press("Song/Buy");
        Assert.True(Profile.IsSongPurchased(song));
        // 30 were added and 20 paid, which leaves 10 more than before. A charge of the full 25
        // would leave 5.
        Assert.Equal(rubies + 10, Profile.GetRuby());
        Assert.Equal(L("492"), TextOf(Panel.lbTitle));
        Assert.True(Panel.playSongObj!.ActiveSelf);
        Press("Song/Play");
        WaitFor(() => OnTop == nameof(Scenes.GamePlay), "the song alone", 20);
        Assert.Equal(GAME_PLAY_MODE.NORMAL, GlobalService.playmode);
        Assert.Same(song, GlobalService.CurrentSongPlay);
        // Playing the song alone ends the stay in the room, so the connection must be gone as
        // well.
        Assert.False(Session.IsConnected);
        Assert.Empty(Errors);
    }

    [Fact]
    public void In_a_custom_room_replay_before_the_finish_says_439_the_rating_stays_and_the_masters_stay_ends_with_190()
    {
        ServerEnv["TESSERA_BATTLE_SONGS"] = "1";
        ServerEnv["TESSERA_BATTLE_AUTO_START"] = "100";
        BootToHub("result-custom");
        var room = CustomMatch(OpenModeMenu());
        Tap(room.roomlist!.SceneObject.Find("Buttons/Create")!);
        WaitFor(() => RoomPopup != null, "the create popup");
        SubmitRoomPopup("Den");
        WaitFor(() => room.CurrentRoom != null && OnTop == nameof(Scenes.RoomPlayer), "the made room");
        // The guest joins by this number, as a player would who was told it.
        var number = Session.Room!.unique_id;
        var guest = Bot("Guest");
        Assert.Equal(1, guest.Request<ResponseJoinRoomCustom>(new RequestJoinRoomCustom(number))!.result_code);
        // Slot 0 is the master's own. The wait for the Play button makes sure that the press below
        // can start the battle.
        WaitFor(() => room.listItemView[1].M_idPlayer == guest.Sid && Session.IsMater && room.playBtn!.ActiveSelf, "the guest in slot 1");
        Tap(room.playBtn!);
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen", 30);
        Assert.True(RunUntil(() => Screen.IsSetUp, 40), "the level and the theme");
        guest.Send(new RequestSyncReady(0));
        WaitFor(() => Core.isPlaying, "the engine to start after the countdown", 15);
        // A stay limit of 3 s lets the message "190" come within the 10 s waited for it below.
        ConfigManager.Instance.GameConfigs.throwTimeOnline = 3f;
        var before = Held();

        // out while the guest still runs: Replay waits for the finish
        guest.Progress(1, 0, 9);
        // The guest still runs with 9 points, so the panel has to wait although this player is
        // out.
        MissATile();
        WaitFor(() => Panel.IsSetUp && Panel.CanBack(), "the waiting panel");
        Press("Replay");
        WaitFor(() => NoticeOnTop() == L("439"), "the notice to wait for the finish");
        // The refused Replay must not settle the battle; the loss is added later, by the finish.
        Assert.False(Panel.recorded);
        SSSceneManager.Close();
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline) && !SSSceneManager.M_IsBusy, "the panel again");

        // the finish: a loss, and no rating change in a custom room
        guest.Progress(2, 0, 9);
        WaitFor(() => Panel.IsFinished, "the finished panel", 20);
        Assert.Equal((before.Ruby, before.Coin, before.Win, before.Lose + 1, before.Elo), Held());

        // the master stays only so long: the room is left with "190", and OK leads to the room screen
        CloseInterstitial();
        WaitFor(() => MessageOnTop() == L("190"), "the stay limit's message", 10);
        Assert.False(Session.IsConnected);
        // The room has been left, so there must be none to replay in when OK opens the room
        // screen.
        Assert.Equal(-1, Session.ReplayInRoom);
        PressOk();
        WaitFor(() => OnTop == nameof(Scenes.RoomPlayer) && !SSSceneManager.M_IsBusy, "the room screen");
        // Being sent out of the room must not add a second loss to the one from the finish.
        Assert.Equal((before.Lose + 1, before.Elo), (Held().Lose, Held().Elo));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Null when the popup is closed or has another controller, so it can be polled inside a wait.
    /// </summary>
    static Game.Sharing.MessageInviteFriends? ShareMessage => SSSceneManager.FindOpenPopup(nameof(Scenes.MessageInviteFriends))?.Controller as Game.Sharing.MessageInviteFriends;
    static SharePopUp? SharedCard => SSSceneManager.FindOpenPopup(nameof(Scenes.ShowImageShare))?.Controller as SharePopUp;
    /// <summary>
    /// Both must be over before a press: the scene manager's own work, and the cover that still
    /// blocks input after a change of scene.
    /// </summary>
    static bool Settled => !SSSceneManager.M_IsBusy && !SmoothSwichScene.BlocksInput;

    /// <summary>A won battle against one bot, finished on the panel.</summary>
    void WinAgainstOne(string install, Action? inBattle = null)
    {
        var bots = IntoBattle(install, null, "Rival");
        // Runs with the engine already playing and before the panel opens, which is the moment to
        // change the battle's song.
        inBattle?.Invoke();
        PlayUntil(() => Counter.score >= 3, "a score of 3");
        // The bot goes out with 1 point against 3 or more, so this player wins.
        bots[0].Progress(2, 0, 1);
        MissATile();
        WaitFor(() => Panel.IsFinished, "the finished panel", 20);
    }

    [Fact]
    public void Share_on_the_finished_panel_says_405_offline_and_online_shows_the_card_of_the_four_places()
    {
        WinAgainstOne("result-share");
        // the local backend's share server draws the cards
        World.Override(new ShareSettings { Url = Game.Tests.Social.SocialServers.Origin(Game.Tests.Startup.LocalServers.Ensure()) + "/shareResult" });
        // Read from the winner's row beforehand, because the card's text and the shared rows must
        // carry the same number.
        int mine = Panel.listItem[0].cacheScore;
        CloseInterstitial();

        // no network: "405", and its OK leaves the panel as it was
        World.Set(() => Reachability.ForcedOffline, v => Reachability.ForcedOffline = v, true);
        Press("Share");
        WaitFor(() => ShareMessage != null && Settled, "the offline message");
        Assert.Equal(L("405"), ShareMessage!.lbtitle!.Value);
        Tap(ShareMessage.SceneObject.Find("Panel/Ok")!);
        WaitFor(() => ShareMessage == null && Settled, "the message to close");
        Assert.Equal(nameof(Scenes.GamePlayOnline), SSSceneManager.CurrentScreen?.Name);
        Assert.True(Panel.SceneObject.ActiveInHierarchy);

        // online: the share server draws the battle's card from the rows and two placeholders
        Reachability.ForcedOffline = false;
        Press("Share");
        // Accepts either outcome, so that a failed share ends the wait at once and the next line
        // can name the message it ended in.
        WaitFor(() => (SharedCard != null || ShareMessage != null) && Settled, "the shared card");
        Assert.True(ShareMessage == null, "the share ended in " + ShareMessage?.lbtitle?.Value);
        Assert.Equal($"ME scored {mine} in an online battle", SharedCard!.r!.description);
        // Builds the share once more from the same rows, to look at what goes into the card.
        var sent = ResultOnlineControllerSyncOp3.BuildShare(Panel.listItem, Session.SID, Profile.GetPlayerData())!;
        // The two real players go in with rank 0, and "..." fills places 3 and 4, so the card has
        // four entries after a battle of two.
        Assert.Equal(new[] { ("ME", 0), (Game.Sharing.ShareRows.ParseNameUserToShare("Rival"), 0), ("...", 3), ("...", 4) }, sent.rawDataUser.Select(e => (e.name ?? "", e.rank)));
        Assert.Equal((mine, 1), (sent.rawDataUser[0].score, sent.rawDataUser[1].score));
        // Share was pressed twice, offline and online, yet one click event is expected.
        Assert.Equal(new[] { "Online_share_Click" }, AnalyticsEvents.Select(e => e.Name).Where(n => n.EndsWith("_share_Click", StringComparison.Ordinal)));
        Tap(SharedCard.SceneObject.Find("Panel/Close")!);
        WaitFor(() => SharedCard == null && Settled, "the card to close");
        Assert.False(SocialPost.Instance!.isProcessing);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_coin_song_is_bought_with_coins_from_the_panel_and_short_of_coins_the_shop_opens_on_610()
    {
        WinAgainstOne("result-coins", () =>
        {
            // the battle's song costs coins only, more than the player holds
            var battleSong = GlobalService.CurrentSongPlay!;
            battleSong.types_Str = nameof(Game.Config.SongTypes.COIN);
            // As with the diamond song, the kept types must go or the change to COIN would not be
            // seen.
            typeof(ConfigSongDataItem).GetField("_types", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(battleSong, null);
            // Without a ruby price the coins are the one currency left, which the panel shows by
            // its coin icon.
            battleSong.priceRuby = 0;
            battleSong.priceCoin = 5000;
        });
        var song = GlobalService.CurrentSongPlay!;
        Assert.True(Panel.songObj!.ActiveSelf);
        CloseInterstitial();
        Assert.Equal(L("491"), TextOf(Panel.lbTitle));
        Assert.True(Panel.coin!.ActiveSelf);
        Assert.False(Panel.ruby!.ActiveSelf);
        Assert.Equal("5000", TextOf(Panel.lbprice));

        int coins = Profile.GetCoin();
        // A precondition: with 5000 coins or more the press would buy the song and the shop would
        // not open.
        Assert.True(coins < 5000, "the player holds " + coins);
        Press("Song/Buy");
        // HasStarted is part of the wait, because the shop's text and tab are read right after it.
        WaitFor(() => OnTop == nameof(Scenes.ShopPopup) && ShopPopup.Instance is { HasStarted: true } && Settled, "the shop");
        var shop = ShopPopup.Instance!;
        Assert.Equal(L("610"), shop.txtNotEnough!.Value);
        // The expected tab is asked from ShopPopup.Target, so the test does not depend on a fixed
        // tab.
        Assert.Equal(ShopPopup.Target(Brivelo.Utils.ShopItemType.Coin).Tab, shop.CurTabShopType());
        SSSceneManager.Close();
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline) && Settled, "the panel again");
        Assert.False(Profile.IsSongPurchased(song));
        Assert.Equal(coins, Profile.GetCoin());

        Profile.AddCoin(5000);
        Press("Song/Buy");
        Assert.True(Profile.IsSongPurchased(song));
        // The 5000 added are the 5000 paid, so the balance is back where it was.
        Assert.Equal(coins, Profile.GetCoin());
        Assert.Equal(L("492"), TextOf(Panel.lbTitle));
        Assert.True(Panel.playSongObj!.ActiveSelf);
        Assert.Contains("Normal song purchase", AnalyticsEvents.Select(e => e.Name));
        // bought once: a second press finds the play part, not the buy part
        Assert.False(Panel.buySongObj!.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_panel_asks_for_the_interstitial_at_result_online_and_sums_the_battle_time_as_TimeMP()
    {
        var bots = IntoBattle("result-time", () => Prefs.SetFloat(ResultOnlineControllerSyncOp3.PrefTimeMp, 2f), "Rival");
        PlayUntil(() => Counter.score >= 2, "a score of 2");
        // time an older play left in the shared record is summed once and cleared
        KeymoorGameplayData.Instance.timeInGamePlay = 1.5f;
        // The bot runs on with 50 points, so the panel opens in its waiting state and the finish
        // can be tried apart from it.
        bots[0].Progress(1, 0, 50);
        MissATile();
        WaitFor(() => Panel.IsSetUp, "the waiting panel");
        WaitFor(() => AdOverlay.IsShowing, "the interstitial");
        Assert.Equal(AdKind.Interstitial, AdOverlay.Current!.Kind);
        Assert.Equal(ResultOnlineControllerSyncOp3.Placement, Brivelo.Utils.AdHelper.fullads_call_from_scene);
        // 2 stored before the battle plus 1.5 from the shared record makes 3.5. The default of 1
        // differs from that, so a missing entry would fail here.
        Assert.Equal(3.5f, Prefs.GetFloat(ResultOnlineControllerSyncOp3.PrefTimeMp, 1f));
        Assert.Equal(0f, KeymoorGameplayData.Instance.timeInGamePlay);
        // The property is read back from a file, which may be written a little later, hence the
        // wait.
        WaitFor(() => UserProperty("TimeMP") == "3.5", "the user property TimeMP");
        CloseInterstitial();

        // the finish shows the same panel: nothing more is summed
        bots[0].Progress(2, 0, 50);
        WaitFor(() => Panel.IsFinished, "the finished panel", 20);
        // Adding the 1.5 a second time would give 5.
        Assert.Equal(3.5f, Prefs.GetFloat(ResultOnlineControllerSyncOp3.PrefTimeMp, 1f));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Gives null while the file is missing, in use or not yet valid JSON, so a caller that waits
    /// simply asks again in the next round.
    /// </summary>
    static string? UserProperty(string name)
    {
        var file = Path.Combine(Storage.DataPath, Platform.Analytics.AnalyticsRecordFile.FolderName, Platform.Firebase.FirebaseStandIn.UserFileName);
        if (!File.Exists(file)) return null;
        try { return System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))?["properties"]?[name]?.GetValue<string>(); }
        catch (IOException) { return null; }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>
    /// Press and release are put in separate frames, so the game sees the key go down and then up.
    /// </summary>
    void Escape()
    {
        Fingers.KeyDown(Key.Escape);
        Host.Step();
        Fingers.KeyUp(Key.Escape);
        Host.Step();
    }

    /// <summary>
    /// The lead is what matters here. This player is out with 5 or more while the bot runs on at 1,
    /// so the win is still open, and leaving stays barred until the finish decides it.
    /// </summary>
    [Fact]
    public void A_leader_who_is_out_while_a_player_below_runs_has_no_close_and_the_back_key_waits_for_the_finish()
    {
        var bots = IntoBattle("result-leader", null, "Rival");
        PlayUntil(() => Counter.score >= 5, "a score of 5");
        // the bot runs on below this player
        bots[0].Progress(1, 0, 1);
        MissATile();
        // Waits until the room's own list marks the first player as out; the panel alone could
        // open before that news is in.
        WaitFor(() => Panel.IsSetUp && Session.Room!.list_player_view![0].game_status == (int)PLAYER_VIEW_STATUS.DIE, "the waiting panel with this player out");
        CloseInterstitial();
        Assert.Equal(Session.SID, Session.Room!.list_player_view![0].sid);
        Assert.Equal(L("191"), TextOf(Panel.lbStatusGame));
        Assert.False(Panel.CanBack());
        Assert.False(Panel.btnClose!.ActiveInHierarchy);

        // the back key does nothing, again and again, while the bot scores on below
        var before = Held();
        // The bot reports 2, 3 and 4 as i goes from 0 to 2. It keeps scoring but stays below 5, so
        // the lead does not change between the key presses.
        for (int i = 0; i < 3; i++)
        {
            Escape();
            bots[0].Progress(1, 0, 2 + i);
            Host.Step(3);
        }
        Assert.Equal(nameof(Scenes.GamePlayOnline), SSSceneManager.CurrentScreen?.Name);
        // OnTop is checked besides the screen, because a leave question would open over the battle
        // without replacing it.
        Assert.Equal(nameof(Scenes.GamePlayOnline), OnTop);
        Assert.False(Panel.recorded);
        Assert.False(Panel.CanBack());
        Assert.Equal(before, Held());
        Assert.True(Session.IsConnected);

        // the finish: the close button, and now the back key leaves for the hub with the win recorded
        bots[0].Progress(2, 0, 4);
        WaitFor(() => Panel.IsFinished, "the finished panel", 20);
        CloseInterstitial();
        Assert.True(Panel.CanBack());
        // The win is counted by the finish, before the player leaves; the back key below is just
        // the way out.
        Assert.Equal(before.Win + 1, Held().Win);
        Escape();
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub");
        Assert.False(Session.IsConnected);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Saves a picture of the panel to the "battle-shots" folder in the temp directory for a person
    /// to look at. What the test itself checks is that four rows are shown.
    /// </summary>
    [Game.Tests.Framework.DisplayFact]
    public void Picture_of_the_finished_panel_with_four_players_and_their_badges()
    {
        WinAgainstThree("result-shot");
        CloseInterstitial();
        using var window = new WindowHost("result", 540, 960, audio: false);
        // Waits for the cover to be fully transparent, or it would tint the saved picture.
        WaitFor(() => SmoothSwichScene.Alpha == 0f, "the cover to clear");
        WindowShots.Save(window, Path.Combine(Path.GetTempPath(), "battle-shots"), "battle-result");
        Assert.Equal(4, Panel.listItem.Count(r => r.SceneObject.ActiveSelf));
    }
}
