/*
 * Plays online battles on the oldest engine against a protocol bot and checks the outcome for a
 * win, a kick, a lost server and the result panel's pictures. Overrides at the top point the base
 * class's play helpers at this engine's board, and each test enters through IntoOlderBattle,
 * brings both players to ready, plays or breaks off, then checks screens and session. The order
 * matters: baselines are read before the start, and the result panel is touched or photographed
 * only after the interstitial is closed.
 */
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Gameplay;
using Game.Messaging;
using Game.PlayerData;
using Keymoor;
using Platform.Ads;
using Tessera;

namespace Game.Tests.Online.Battle;

/// <summary>The battle on the oldest engine (olderPlay = oldest) with its own result panel.</summary>
[Trait("Uses", "servers")]
public sealed class OldestBattleTests : OlderBattleTestBase
{
    protected override string Generation => LaunchOptions.OlderPlayOldest;
    /// <summary>
    /// Looked up afresh on each access, so it follows whatever Older currently is; the cast throws
    /// if the battle screen runs another engine's controller.
    /// </summary>
    static OnlMainGameController Screen0 => (OnlMainGameController)Older;
    static TileChallengeGamePlay Machine => Screen0.gamelogic!;
    static InGameUIController Board => Machine.ui!;
    protected override List<NoteBase?> Notes => Board.listNoteActive;
    protected override Camera BoardCamera => Board.noteCamera!;
    protected override Transform Lanes => Board.lineRoot!;
    protected override float PerfectY => Board.GetPerfectLocation().Y;
    protected override bool EnginePlaying => Machine.CurrentGameStage == GameState.Playing;

    /// <summary>A single play on the oldest board, lost: its board takes no more touches.</summary>
    static void LoseASinglePlay()
    {
        // Without a song already chosen, the first one in the config's list is played.
        var song = GlobalService.CurrentSongPlay ?? ConfigManager.Instance.configSongData!.GetAllSong()[0];
        GlobalService.SetSongToPlay(song, "DEFAULT", GAME_PLAY_MODE.NORMAL);
        // Two notes are enough for a board: the first runs from 0 to 0.4, the second from 0.5 to
        // 0.9.
        KeymoorGameplayData.Instance.notesData = [new NoteData { timeAppear = 0f, duration = 0.4f }, new NoteData { timeAppear = 0.5f, duration = 0.4f }];
        var machine = Template.Load(OnlMainGameController.BoardTemplate).Instantiate<TileChallengeGamePlay>();
        machine.PrepareNewGame();
        machine.OnStartGame(false);
        machine.ChangeStatusToGameOver();
        // This is the state the battle must not inherit, so it is proved here before the board is
        // destroyed.
        Assert.False(machine.ui!.canTouch);
        SceneObject.Destroy(machine.SceneObject);
    }

    /// <summary>
    /// Recurses up to the root, so a Close under Panel under Root gives "Root/Panel/Close".
    /// </summary>
    static string PathOf(SceneObject o) => o.Transform.Parent == null ? o.Name : PathOf(o.Transform.Parent.SceneObject) + "/" + o.Name;

    /// <summary>A press on the result panel once the break's interstitial (which may come a moment later) is closed.</summary>
    void PressOnPanel(SceneObject button)
    {
        string over = "";
        // Closing is retried on every pass because the ad can appear after the panel does. The ray
        // through the button's centre must hit the button or one of its children; any other hit
        // means something still covers it and a tap would go astray.
        WaitFor(() =>
        {
            CloseInterstitial();
            if (!Input.Raycast(CentreOf(button), out var hit)) return false;
            over = PathOf(hit.Object);
            return hit.Object == button || hit.Object.Transform.IsChildOf(button.Transform);
        }, "the panel's " + button.Name + " to take presses: " + over);
        Tap(button);
    }

    [Fact]
    public void After_a_lost_single_play_a_battle_takes_touches_from_the_start_and_the_winner_gets_the_panel_the_sparkle_and_one_ruby()
    {
        var bot = IntoOlderBattle("oldest-win", LoseASinglePlay);
        // Read before the ready request, since the start costs a life; the later checks expect
        // exactly one life less, one ruby more and one finished battle more.
        int lives = Lives(), rubies = PlayerDataService.Instance!.GetRuby(), finished = GlobalService.timeFinishBattle;
        bot.Send(new RequestSyncReady(0));
        WaitFor(() => Older.RoomStarted, "the room's start");
        // from the room's start on, before the countdown ends, the board takes touches
        Assert.True(Board.canTouch && Board.gameStarted);
        Assert.Equal(lives - 1, Lives());
        WaitFor(() => EnginePlaying, "the oldest engine to start after the countdown", 15);

        // a second ready event takes no second life
        MessageBus.Annouce(new Message(MessageBusType.Evt_Room_Ready_To_Play, new M_S_Ready_Play_Room()));
        // Announced straight on the game's own bus, without the server, and given two steps to be
        // handled before the lives are counted again.
        Host.Step(2);
        Assert.Equal(lives - 1, Lives());
        Assert.NotNull(Session.Room);

        PlayOlderUntil(() => Counter.score >= 3, "a score of 3");
        // The third argument is the bot's score: 1 against the player's 3 or more, which makes the
        // player the winner.
        bot.Progress(2, 0, 1);
        MissOnOlderBoard();
        WaitFor(() => Older.onFinishRom, "the room's finish", 20);
        var seen = bot.Await<M_S_Finish>();
        // Read from the message the bot received, so the winner's first place is confirmed from
        // the opponent's side too.
        Assert.Equal(Session.SID, seen.room!.list_player_view![0].sid);
        Assert.True(Older.winnerPanel!.ActiveSelf);
        Assert.True(Screen0.effectwin!.IsPlaying);
        WaitFor(() => Screen0.result!.IsFinished, "the finished result panel", 10);
        Assert.Equal(GameState.Paused, Machine.CurrentGameStage);
        // the engine's own game over offers no continue in a battle
        Assert.Null(SSSceneManager.FindOpenPopup(nameof(Game.Framework.ProjectConstants.Scenes.ContinuePopupABApr1)));
        var rows = Screen0.result!.listItem;
        Assert.Equal(2, rows.Count(r => r.SceneObject.ActiveSelf));
        Assert.Equal(Session.SID, rows[0].M_player!.sid);
        Assert.Equal(("1st", "2nd"), (rows[0].lbIndex!.Value, rows[1].lbIndex!.Value));
        // the winner's ruby badge; no coin badge, since this panel grants no coins
        Assert.True(rows[0].ruby!.ActiveSelf);
        Assert.False(rows[0].lbCoinShow!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal(rubies + 1, PlayerDataService.Instance!.GetRuby());
        Assert.Equal(finished + 1, GlobalService.timeFinishBattle);

        // close leaves the room for the hub's online page
        PressOnPanel(Screen0.result.btnClose!);
        // The hub may already be the current screen while the scene manager is still busy, so both
        // conditions are awaited.
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Game.Framework.ProjectConstants.Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub");
        WaitForModeMenu(Hub);
        WaitFor(() => !Session.IsConnected, "the room left");
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_lost_server_lands_on_the_hubs_challenge_page_and_a_kick_on_its_online_page()
    {
        var bot = IntoOlderBattle("oldest-drop");
        StartTogether(bot);
        // Only the game hears this kick, as it goes through the local bus; the disconnect awaited
        // below therefore follows from the game's own handling.
        MessageBus.Annouce(new Message(MessageBusType.Evt_Kick_out, new M_S_KickOff_Room()));
        WaitFor(() => MessageOnTop() == L("190"), "the kick's message");
        PressOk();
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Game.Framework.ProjectConstants.Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub");
        WaitForModeMenu(Hub);
        WaitFor(() => !Session.IsConnected, "the room left");

        // a new match from the online page, then the server goes
        var again = QuickMatch(WaitForModeMenu(Hub));
        _ = again;
        WaitFor(() => Session.IsLogin, "the login");
        var bot2 = Bot("Second");
        // Sent only after the game's login, so that a player is already there to be matched with.
        bot2.Send(new RequestJoinTournament());
        WaitFor(() => OnTop == nameof(Game.Framework.ProjectConstants.Scenes.GamePlayOnline), "the battle screen", 30);
        WaitFor(() => !Older.levelLoader!.SceneObject.ActiveSelf, "the older level", 40);
        StartTogether(bot2);
        Server.Kill();
        // Either text is accepted as the report of the lost connection.
        WaitFor(() => MessageOnTop() == L("188") || MessageOnTop() == L("195"), "the lost connection's message");
        Assert.Equal(GameState.Paused, Machine.CurrentGameStage);
        PressOk();
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Game.Framework.ProjectConstants.Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub");
        // Unlike the kick, which ends at the mode menu, a lost server must bring up the challenge
        // list inside the hub.
        WaitFor(() => Hub.objTmp?.GetComponent<Game.Challenge.ChallengeListSceneController>() != null, "the hub's challenge page");
        Assert.Empty(Errors);
    }
    [Game.Tests.Framework.DisplayFact]
    public void Pictures_of_the_oldest_battle_with_an_opponent_and_of_its_result_panel()
    {
        var bot = IntoOlderBattle("oldest-shots");
        var folder = Path.Combine(Path.GetTempPath(), "older-battle-shots");
        using var window = new WindowHost("oldest battle", 540, 960, audio: false);
        StartTogether(bot);
        bot.Progress(1, 2, 12);
        // Both conditions must hold before the picture: an own score of at least 2, and the bot's
        // strip, found by its sid, already showing 12.
        PlayOlderUntil(() => Counter.score >= 2 && Older.inGamePlayerControll!.listItem.Any(i => i.M_player?.sid == bot.Sid && i.M_player.score == 12), "a strip with the bot's 12");
        WindowShots.Save(window, folder, "oldest-battle");
        bot.Progress(2, 2, 12);
        MissOnOlderBoard();
        WaitFor(() => Screen0.result!.IsFinished, "the finished result panel", 20);
        // A finished panel can still lie under an ad or a scene transition, and either would spoil
        // the picture.
        WaitFor(() => { CloseInterstitial(); return !AdOverlay.IsShowing && !SmoothSwichScene.BlocksInput; }, "the interstitial closed");
        Host.StepSeconds(0.5f);
        // Another interstitial may have come up during the half second, so it is closed once more
        // right before the shot.
        CloseInterstitial();
        WindowShots.Save(window, folder, "oldest-result");
        // The bot ends on 12 while the player stops soon after 2, so here the opponent takes the
        // first row.
        Assert.Equal(bot.Sid, Screen0.result!.listItem[0].M_player!.sid);
    }
}
