/*
 * Puts a real battle, with a server process and protocol bots, into states that a smooth match
 * does not reach, then checks the screen, the session and the analytics events. Made-up room
 * events enter in two ways: FromWire runs the record's own Process, which lets through events of
 * the session's room, while MessageBus.Annouce posts without that filter. The game handles them as
 * frames are stepped, so a Host step or a wait stands between raising an event and checking its
 * effect. Losses are made by killing the server process, and a new process is needed before the
 * next battle.
 */
using Brivelo.Keymoors;
using Brivelo.server.protobuf.KM.Dataclass;
using Brivelo.Utils.MessageBus;
using Game.Assets;
using Game.Gameplay;
using Game.Tests.Online.Lobby;
using Game.Themes;
using Tessera;
using Tests.Shared;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Battle;

// The battle screen's edge cases: stray and malformed room events, a theme that fails, lost connections in a row,
// a bot that lies about its progress.
public sealed partial class BattleScreenTests
{
    /// <summary>
    /// Counts the open entries of this scene wherever they lie in the stack, so a second message
    /// over the first would give 2.
    /// </summary>
    static int Popups => SSSceneManager.OpenEntries.Count(e => e.Name == nameof(Scenes.MessageInviteFriends));

    /// <summary>
    /// Counts the analytics event because Core.isPlaying would look the same after a second start.
    /// </summary>
    int BattleStarts => AnalyticsEvents.Count(e => e.Name == "MP Player Battle Start");

    /// <summary>A room event as the session reads it off the wire: posted only for its own room.</summary>
    static void FromWire(M_S_Base record) => record.Process();

    /// <summary>
    /// Called without players it builds the case of an empty list.
    /// </summary>
    static M_S_SyncUserBehavior Progress207(string roomId, params DataPlayerInfor[] players)
    {
        var a = new ANNOUCESyncBehaviorToRoom { RoomId = roomId };
        a.NewSyncData.AddRange(players);
        return new M_S_SyncUserBehavior(new GeneralEmitFromServer { AnSyncBehaviorRoom = a });
    }

    /// <summary>
    /// Count follows the players passed, so Finish206(room) describes a finished room of 0 out of
    /// 4.
    /// </summary>
    static M_S_Finish Finish206(string roomId, params DataPlayerInfor[] players)
    {
        var room = new DataRoomInfor { RoomId = roomId, Count = players.Length, Max = 4 };
        room.ListPlayerView.AddRange(players);
        return new M_S_Finish(new GeneralEmitFromServer { AnRoomFinish = new ANNOUCERoomFinish { RoomId = roomId, Room = room } });
    }

    /// <summary>
    /// Status 1 is a running player and 2 one who is out: the list of six below gives 2 to "s5"
    /// alone and expects numUserDie to be 1.
    /// </summary>
    static DataPlayerInfor Seat(string sid, int score, int status = 1) =>
        new() { Sid = sid, UserId = "UserId_" + sid, UserName = sid, Score = score, GameStatus = status };

    /// <summary>Bad and stray events around the start and during the play: (when, what, the event). None throws,
    /// none opens a popup, the engine starts once, the strip keeps what it showed.</summary>
    [Fact]
    public void Stray_events_around_the_start_change_nothing_and_the_engine_starts_once()
    {
        // One bot makes a room of two, the number the checks below expect. It has not reported
        // ready yet, so the battle stays in its waiting state until the fifth case sends that.
        var bot = IntoBattle("stray-table", "Rival").Single();
        // The strip has four places. The list of six, s0 to s5 with scores 0 to 5, therefore fills
        // four of them, and s5 comes first with its 5 although it is the one that is out.
        var strip = Layer.ingameCtrl!;
        string room = Session.RoomId!;
        // The cases share one battle and depend on their order: the first four need the waiting
        // room, the fifth starts the engine, and the rest need it running. The When text takes no
        // part in this; it is there for the failure messages.
        var cases = new (string When, string What, Action Raise, Action Check)[]
        {
            ("waiting", "a 207 of another room", () => FromWire(Progress207("another-room", Seat("x1", 50), Seat("x2", 40))),
                () => Assert.DoesNotContain(Session.Room!.list_player_view!, p => p.sid == "x1")),
            ("waiting", "a 206 of another room", () => FromWire(Finish206("another-room", Seat("x1", 50))),
                () => Assert.False(Layer.onFinishRom)),
            ("waiting", "a 207 with an empty list", () => FromWire(Progress207(room)),
                () => Assert.Equal(2, Session.Room!.list_player_view!.Count)),
            ("waiting", "a 205 without a room", () => MessageBus.Annouce(new Message(MessageBusType.Evt_Room_Ready_To_Play, new M_S_Ready_Play_Room())),
                () => Assert.True(Layer.countdown!.SceneObject.ActiveSelf || Layer.Started)),
            ("countdown", "the room's own 205", () => bot.Send(new RequestSyncReady(0)),
                () => WaitFor(() => Core.isPlaying, "the engine to start after the countdown", 15)),
            ("playing", "a second 205 without a room", () => MessageBus.Annouce(new Message(MessageBusType.Evt_Room_Ready_To_Play, new M_S_Ready_Play_Room())),
                () => Assert.False(Layer.countdown!.SceneObject.ActiveSelf)),
            ("playing", "a 207 of another room", () => FromWire(Progress207("another-room", Seat("x1", 50))),
                () => Assert.DoesNotContain(strip.listItem, i => i.M_player?.sid == "x1")),
            ("playing", "a 207 with an empty list", () => FromWire(Progress207(room)),
                () => Assert.Equal(2, strip.listItem.Count(i => i.M_player != null && i.SceneObject.ActiveSelf))),
            ("playing", "a 207 of six players", () => FromWire(Progress207(room, Enumerable.Range(0, 6).Select(i => Seat("s" + i, i, i == 5 ? 2 : 1)).ToArray())),
                () => Assert.Equal((4, 1, "s5"), (strip.listItem.Count(i => i.M_player != null), strip.numUserDie, strip.listItem[0].M_player!.sid))),
            ("playing", "a 206 of another room", () => FromWire(Finish206("another-room", Seat("x1", 50))),
                () => Assert.Equal((false, true), (Layer.onFinishRom, Core.isPlaying))),
        };
        foreach (var (when, what, raise, check) in cases)
        {
            raise();
            // Three frames give the event time to be handled; checked at once, a wrong reaction
            // could be missed.
            Host.Step(3);
            check();
            Assert.True(Popups == 0, $"{when}, {what}: a popup opened ('{MessageOnTop()}')");
            // At most one here, because the waiting cases run before the start. The exact count is
            // checked after the loop.
            Assert.True(BattleStarts <= 1, $"{when}, {what}: the battle started {BattleStarts} times");
            Assert.True(Errors.Count == 0, $"{when}, {what}: {string.Join(" | ", Errors)}");
        }
        Assert.Equal(1, BattleStarts);
        Assert.True(Core.isPlaying);
    }

    [Fact]
    public void A_start_that_comes_while_the_level_still_loads_plays_once_the_level_is_set_up()
    {
        ServerEnv["TESSERA_BATTLE_SONGS"] = "1";
        BootToHub("early-events");
        QuickMatch(OpenModeMenu());
        WaitFor(() => Session.IsLogin, "the login");
        using var bot = Bot("Rival");
        bot.Send(new RequestJoinTournament());
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline) && SSSceneManager.CurrentScreen?.Controller is GamePlayOnlineCtrl, "the battle screen", 30);
        // Guards the test itself: if the level were already in, the events below would not be
        // early and the rest would prove nothing.
        Assert.False(Screen.IsSetUp);
        // the room's waiting states, its start and a progress list, all before the level is in
        MessageBus.Annouce(new Message(MessageBusType.Evt_Room_Sync_Status, new M_S_Sync_Room_Status()));
        MessageBus.Annouce(new Message(MessageBusType.Evt_Room_Ready_To_Play, new M_S_Ready_Play_Room()));
        // Uses the room's real id and the two real sids, so the record passes the room filter and
        // reaches the unfinished screen.
        FromWire(Progress207(Session.RoomId!, Seat(bot.Sid, 0), Seat(Session.SID!, 0)));
        // and the countdown's last frame too: the engine has nothing to play yet
        Layer.countdown!.AnimationComplete();
        // The early start may not run the engine, yet it must be remembered: after the set-up the
        // engine is expected to play without another event being posted.
        Assert.False(Screen.IsSetUp);
        Assert.False(Core.isPlaying);
        Assert.False(Layer.Started);
        Assert.True(RunUntil(() => Screen.IsSetUp, 40), "the level and the theme");
        // the set-up starts it, and the waiting panel stays away
        WaitFor(() => Core.isPlaying, "the engine to start with the set-up", 5);
        Assert.True(Layer.Started);
        Assert.False(Layer.waittingPlayerCtrl!.SceneObject.ActiveSelf);
        // the room's own start, once the bot is ready, changes nothing
        bot.Send(new RequestSyncReady(0));
        // Two seconds let the server's own start arrive. BattleStarts still at 1 shows that it did
        // not begin the battle again.
        Host.StepSeconds(2f);
        Assert.Equal(1, BattleStarts);
        Assert.True(Core.isPlaying);
        Assert.Equal(0, Popups);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_finish_that_lists_no_players_has_no_winner_and_later_events_reach_no_one()
    {
        var bots = IntoBattle("finish-empty", "Rival");
        StartTogether(bots);
        PlayUntil(() => Counter.score >= 2, "a score of 2");
        string room = Session.RoomId!;
        // Copied with ToList before the finish, so a change to the session's list cannot change
        // the expected order as well.
        var known = Session.Room!.list_player_view!.Select(p => p.sid).ToList();

        // the room's own finish, without its players: no winner, the panel at once, the last ranking kept
        FromWire(Finish206(room));
        Host.Step(3);
        Assert.True(Layer.onFinishRom);
        Assert.True(Layer.result!.IsFinished);
        Assert.False(Layer.winEffect!.ActiveSelf);
        Assert.False(Core.isPlaying);
        Assert.Equal(known, Session.Room!.list_player_view!.Select(p => p.sid));

        // a 207 after the finish refreshes the panel; then the connection goes: no message, and a 207 that
        // follows the loss (its room id as empty as the session's) is read by no one
        FromWire(Progress207(room, Seat(Session.SID!, 9, 2), Seat(bots[0].Sid, 3, 2)));
        Host.Step(3);
        // This player's 9 beats the bot's 3, so the first row shows that the refreshed ranking
        // reached the panel.
        Assert.Equal(Session.SID, Layer.result.listItem[0].M_player?.sid);
        Server.Kill();
        // The wait for the empty RoomId matters: while the session still had its room, a 207 for
        // "" would be dropped by the room filter and the loss would not be tested.
        WaitFor(() => !Session.IsConnected && Session.RoomId == "", "the lost connection");
        FromWire(Progress207("", Seat("late", 99)));
        Host.StepSeconds(1f);
        Assert.Equal(0, Popups);
        Assert.True(Layer.result.SceneObject.ActiveInHierarchy);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Retry_after_a_theme_error_loads_only_the_theme_again()
    {
        // the content's default theme has no theme behaviour: the battle's board cannot be dressed with it
        var root = Path.Combine(Path.GetTempPath(), "battle-theme-" + Guid.NewGuid().ToString("N")[..8]);
        var folder = Path.Combine(root, "bundles", ThemeBundles.Group);
        Directory.CreateDirectory(folder);
        // Handed over before the files are copied, so the folder already has an owner if a later
        // step throws.
        Own(new FolderGone(root));
        // The other themes are copied as they are, which leaves the default theme, overwritten
        // below, as the one difference.
        foreach (var f in Directory.GetFiles(Path.Combine(Storage.ContentPath, "bundles", ThemeBundles.Group)))
            File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        var bare = """{ "name": "Theme_default", "children": [ { "name": "Sky" } ] }"""u8.ToArray();
        File.WriteAllBytes(Path.Combine(folder, ThemeBundles.FileName(ThemeLoader.DefaultThemeId)),
            BundleBuilder.Build(ThemeLoader.DefaultThemeId, new[] { (ThemeTemplates.RootTemplatePath, bare) }));
        // The manifest is built from the files in the folder, so it comes last; built before the
        // swap it would describe the old default theme.
        File.WriteAllBytes(Path.Combine(folder, BundleGroupManifest.FileName), BundleGroupManifest.FromFolder(folder, ThemeBundles.Group).ToJson());
        var content = Own(new ContentServer(root));
        // Redirected before the boot, so the game reads its bundles from this folder from the
        // start.
        World.Set(() => Resources2.BundleBaseUrl, v => Resources2.BundleBaseUrl = v, content["bundles"]);

        ServerEnv["TESSERA_BATTLE_SONGS"] = "1";
        BootToHub("theme-retry");
        QuickMatch(OpenModeMenu());
        WaitFor(() => Session.IsLogin, "the login");
        using var bot = Bot("Rival");
        bot.Send(new RequestJoinTournament());
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen", 30);
        // The wait is for the error buttons and not for IsSetUp, which stays false throughout this
        // test because the theme cannot be used.
        WaitFor(() => Screen.panelButtons!.ActiveSelf, "the theme's error with Retry and Home", 40);
        Assert.Equal(L("647"), TextOf(Screen.textLoading));
        Assert.Equal(LoadingState.Loaded, Screen.songLdState);
        Assert.Equal(LoadingState.Error, Screen.themeLoader!.state);
        // Both are noted before Retry is pressed. The same notes object afterwards proves that the
        // level was not read again, and the theme counter has to go up by exactly one while the
        // song's stays at 0.
        var notes = Screen.notesData;
        int themeLoads = Screen.themeLoader.retryLoadThemeCount;

        // Retry: the theme again, the level as it was
        Tap(Screen.panelButtons!.Find("Retry")!);
        WaitFor(() => Screen.panelButtons.ActiveSelf, "the theme's error again", 20);
        Assert.Equal(themeLoads + 1, Screen.themeLoader.retryLoadThemeCount);
        Assert.Equal(0, Screen.songRetryLoadCount);
        Assert.Equal(LoadingState.Loaded, Screen.songLdState);
        Assert.Same(notes, Screen.notesData);
        Assert.Equal(L("647"), TextOf(Screen.textLoading));
        Assert.False(Screen.IsSetUp);
        Assert.True(Session.IsConnected);
        Assert.Equal(0, Popups);
    }

    /// <summary>From the hub's online page after a lost battle: quick match again against <paramref name="server"/> with a bot.</summary>
    BattleBot Rematch(BattleProcess server, string name)
    {
        // Must come before the quick match, since the server of the lost battle is dead and its
        // address leads nowhere.
        Session.BattleUrl = server.Url;
        // the hub may greet the player with its starter pack first
        WaitFor(() => !SSSceneManager.M_IsBusy && OnTop is nameof(Scenes.MergeSceneUI_1) or nameof(Scenes.StarterPackPopUp), "the hub");
        // The starter pack can open a moment after the hub has settled, so the second look comes
        // after a second of play.
        StepSeconds(1f);
        if (OnTop == nameof(Scenes.StarterPackPopUp))
        {
            Tap(SSSceneManager.Top!.Controller!.SceneObject.Find("Panel/Close")!);
            WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub after the starter pack");
            StepSeconds(1f);
        }
        // The hub may come back with the mode menu already loaded; then that one is awaited
        // instead of opening another.
        QuickMatch(Hub.objTmp?.GetComponent<ModeMenuController>() != null ? WaitForModeMenu(Hub) : OpenModeMenu());
        WaitFor(() => Session.IsLogin, "the login");
        // Built by hand and not with Bot, so that it logs in to the server passed in.
        var bot = Own(BattleBot.Of("protobuf", server.Url, name)).Login();
        bot.Send(new RequestJoinTournament());
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen", 30);
        Assert.True(RunUntil(() => Screen.IsSetUp, 40), "the level and the theme");
        StartTogether(new[] { bot });
        return bot;
    }

    [Fact]
    public void Two_lost_connections_within_the_allowed_time_say_195_only_once()
    {
        var bots = IntoBattle("lost-twice", "Rival");
        StartTogether(bots);
        // an earlier loss found this player still in its room: the kinder message may come
        Session.IsCanBackupRuby = true;
        var profile = PlayerDataService.Instance!.GetPlayerData();
        // 0 means that no loss is on record, so the first one below cannot fall within the 1800 s
        // of an earlier one.
        Assert.Equal(0, profile.LastTimeDisconnect);

        var cases = new (string Loss, string Message, bool TimeMoves)[]
        {
            ("the first loss", "195", true),
            ("a second one within 1800 s", "188", false),
        };
        BattleProcess server = Server;
        foreach (var (loss, message, timeMoves) in cases)
        {
            // The first round uses the battle already running. The second needs a battle of its
            // own, because the first round killed the server.
            if (loss != cases[0].Loss)
            {
                server = Own(BattleProcess.Start(env: ServerEnv));
                Rematch(server, "Rival2");
                // The flag must still be set here. If it were not, the "188" below could come from
                // the flag and not from the time limit.
                Assert.True(Session.IsCanBackupRuby, "the first loss found this player playing");
            }
            // Read before the kill. The first loss moves the recorded time and the second leaves
            // it, so the 1800 s count from the first loss and are not extended by the second.
            long before = profile.LastTimeDisconnect;
            server.Kill();
            WaitFor(() => MessageOnTop() != "", loss + ": the lost connection's message");
            Assert.Equal(L(message), MessageOnTop());
            Assert.Equal(1, Popups);
            Assert.Equal(timeMoves, profile.LastTimeDisconnect != before);
            PressOk();
            // The next round's Rematch starts from the hub, so the way back must be finished
            // first.
            WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, loss + ": the hub");
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_bot_that_reports_impossible_progress_is_refused_keeps_its_last_good_number_and_does_not_win()
    {
        var bot = IntoBattle("liar", "Liar").Single();
        StartTogether(new[] { bot });
        var strip = Layer.ingameCtrl!;
        // Running, one perfect hit, score 5: a report the room accepts, and the number that has to
        // survive the lies.
        bot.Progress(1, 1, 5);
        WaitFor(() => strip.listItem.Any(i => i.M_player?.sid == bot.Sid && Drawn(i) == 5), "the bot's good score in the strip");

        // (what the lie is, status, perfect, score): each refused by the room
        var lies = new (string What, int Status, int Perfect, int Score)[]
        {
            ("a score no hand can make", 1, 2, 999_999),
            ("perfect hits that fall", 1, 0, 6),
            ("a status that is none", 7, 1, 6),
        };
        foreach (var (what, status, perfect, score) in lies)
        {
            // Request waits for the room's answer, which Progress leaves unread, so a refusal can
            // be told by a result_code other than 1.
            var r = bot.Request<ResponseSyncBehavior>(new RequestSyncBehavior(new SyncDataView(status, perfect, 0, 0, score)))!;
            Assert.True(r.result_code != 1, what + ": taken by the room");
        }

        // this player's own progress brings the room's list: the bot still at 5
        PlayUntil(() => Counter.score >= 8, "a score of 8");
        // Asking for this player at 8 or more picks a list sent after the lies; an older list
        // would also show the bot at 5 and prove nothing.
        var seen = bot.Await<M_S_SyncUserBehavior>(e => e.new_sync_data?.Any(p => p.sid == Session.SID && p.score >= 8) == true);
        Assert.Equal(5, seen.new_sync_data!.Single(p => p.sid == bot.Sid).score);
        WaitFor(() => strip.listItem.Any(i => i.M_player?.sid == Session.SID && Drawn(i) >= 8), "this player's number");
        Assert.Equal(5, Drawn(strip.listItem.Single(i => i.M_player?.sid == bot.Sid)));

        // both out: the finish ranks this player first, and the win is this player's
        bot.Progress(2, 1, 5);
        MissATile();
        WaitFor(() => Layer.onFinishRom, "the room's finish", 15);
        Assert.Equal(Session.SID, Session.Room!.list_player_view![0].sid);
        Assert.Equal(5, Session.Room.list_player_view.Single(p => p.sid == bot.Sid).score);
        WaitFor(() => Layer.winEffect!.ActiveSelf, "the win effect");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Removes the temporary theme folder. An IOException is swallowed, so a file still in use or a
    /// folder already gone does not fail the test.
    /// </summary>
    sealed class FolderGone(string path) : IDisposable
    {
        public void Dispose()
        {
            try { Directory.Delete(path, true); }
            catch (IOException) { }
        }
    }
}
