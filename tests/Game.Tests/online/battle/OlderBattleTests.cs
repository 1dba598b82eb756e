/*
 * Runs full quick matches on an older battle screen and checks the countdown, scoring, loss,
 * result panel and failure paths. The abstract base drives the match in a fixed order:
 * IntoOlderBattle boots the game and stops while this player waits, StartTogether sends the bot's
 * ready, then PlayOlderUntil and MissOnOlderBoard press the board. The derived class supplies the
 * setting, notes, camera, lanes and engine state, so the base presses without knowing the engine's
 * types. The tests share the running game, its session and the battle server through static
 * accessors that look up the current screen on each call.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Gameplay;
using Game.Messaging;
using Game.PlayerData;
using Game.Tests.Startup;
using Platform.Ads;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Battle;

/// <summary>A quick match of the shipped game on an older battle screen (the maintainer's setting olderPlay),
/// against the test's battle server and a protocol bot, reached by presses from the hub; the board pressed at its
/// tiles' places on the screen.</summary>
public abstract class OlderBattleTestBase : BattleTestBase
{
    /// <summary>
    /// The value put in the OlderPlay setting before boot. It must select the screen that the
    /// derived class casts to.
    /// </summary>
    protected abstract string Generation { get; }
    protected static OlderBattleScreen Older => SSSceneManager.CurrentScreen?.Controller as OlderBattleScreen
        ?? throw new InvalidOperationException("the battle screen does not carry an older battle screen");
    /// <summary>
    /// Entries can be null, so a reader has to skip them. PlayOlderUntil takes matches in list
    /// order, while MissOnOlderBoard sorts by height itself.
    /// </summary>
    protected abstract List<NoteBase?> Notes { get; }
    protected abstract Camera BoardCamera { get; }
    protected abstract Transform Lanes { get; }
    /// <summary>
    /// Compared directly with a note's local Y plus its centerNotePos, so it has to be in the
    /// notes' local units, not in world or screen units.
    /// </summary>
    protected abstract float PerfectY { get; }
    protected abstract bool EnginePlaying { get; }

    /// <summary>Quick match against one bot on the older battle screen, the level loaded and this player ready.</summary>
    protected BattleBot IntoOlderBattle(string install, Action? beforeMatch = null)
    {
        // Song choice and screen setting both have to be in place before BootToHub, because the
        // match is made from the booted game.
        ServerEnv["TESSERA_BATTLE_SONGS"] = "1";
        var generation = Generation;
        World.OverrideEachRun(() => new DeveloperSettings { OlderPlay = generation });
        BootToHub(install);
        beforeMatch?.Invoke();
        QuickMatch(OpenModeMenu());
        WaitFor(() => Session.IsLogin, "the login");
        var bot = Bot("Rival");
        bot.Send(new RequestJoinTournament());
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen", 30);
        // The loader's object going inactive is taken as the sign that the level is loaded. Only
        // then is the waiting panel checked, which shows that the match has not started by itself.
        WaitFor(() => !Older.levelLoader!.SceneObject.ActiveSelf, $"the older level: state {Older.currentState}, '{Older.lbMessage?.text}'", 40);
        Assert.True(Older.waitForPlayer!.SceneObject.ActiveSelf, "the waiting panel");
        return bot;
    }

    /// <summary>
    /// Needs the state IntoOlderBattle leaves: this player ready and waiting. The bot's ready is
    /// the one still missing, so sending it starts the countdown.
    /// </summary>
    protected void StartTogether(BattleBot bot)
    {
        bot.Send(new RequestSyncReady(0));
        // Either sign is accepted, since a poll that sees the engine already playing has missed
        // the countdown and would otherwise wait for a panel that is gone.
        WaitFor(() => Older.countdown!.SceneObject.ActiveSelf || EnginePlaying, "the countdown");
        WaitFor(() => EnginePlaying, "the older engine to start after the countdown", 15);
        Assert.False(Older.countdown!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Goes from the transform's local space to world space and then through the board's camera.
    /// Depth is dropped because a finger has only a screen position.
    /// </summary>
    Vector2 ScreenOf(Transform t, Vector3 local)
    {
        var p = BoardCamera.WorldToScreenPoint(t.TransformPoint(local));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Press and release fall in separate steps, so the game gets a frame with the finger down.
    /// Each call moves the game on by two steps.
    /// </summary>
    void TapAt(Vector2 at)
    {
        int f = NextFinger();
        Fingers.Press(at, f);
        Host.Step();
        Fingers.Release(f, at);
        Host.Step();
    }

    /// <summary>Presses the tile at the perfect line until <paramref name="until"/> holds.</summary>
    protected void PlayOlderUntil(Func<bool> until, string what)
    {
        // The limit is 60 seconds of game time, not of wall time, so a slow machine does not use
        // it up.
        var limit = Time.GameTime + 60f;
        while (!until())
        {
            Assert.True(Time.GameTime < limit, $"the play did not reach {what}: playing {EnginePlaying}, score {Counter.score}");
            float line = PerfectY;
            // A note qualifies when its centre is less than 120 units from the line. With the line
            // at 700 and centerNotePos 240, a note at Y 500 has its centre at 740, 40 away, and is
            // pressed; one at 600 is 140 away and is left for a later pass.
            var tile = Notes.FirstOrDefault(n => n != null && !n.isSilentNote && n.IsClickable() && !n.GetFinish()
                && MathF.Abs(n.Transform.LocalPosition.Y + n.centerNotePos - line) < 120f);
            // With no note in reach the game still has to step, or the notes would never move and
            // the loop would spin without time passing.
            if (tile != null) TapAt(ScreenOf(tile.Transform, new Vector3(136f, 240f, 0f)));
            else Host.Step();
        }
    }

    /// <summary>A press in an empty lane above the lowest tile: this player loses.</summary>
    protected void MissOnOlderBoard()
    {
        // Finished notes are left out, so the height comes from a note still to be played. First
        // throws when there is none, so call this only while notes are on the board.
        var first = Notes.Where(n => n != null && n.IsClickable() && !n.GetFinish()).OrderBy(n => n!.Transform.LocalPosition.Y).First()!;
        // Columns 0 and 1 give lane 3, the others lane 0, so the pressed lane is never the note's
        // own. Lanes are 272 wide and pressed in the middle: column 1 gives x = 3 × 272 + 136 =
        // 952, column 2 gives 136.
        int empty = first.indexColumn < 2 ? 3 : 0;
        TapAt(ScreenOf(Lanes, new Vector3(empty * 272f + 136f, first.Transform.LocalPosition.Y + 100f, 0f)));
    }

    protected static int Lives() => PlayerDataService.Instance!.GetLife();

    /// <summary>
    /// Does nothing when no ad is showing, so tests can call it whether or not one came up. The
    /// close button may appear late, hence the wait before the tap.
    /// </summary>
    protected void CloseInterstitial()
    {
        if (!AdOverlay.IsShowing) return;
        var close = AdOverlay.Current!.SceneObject.Find("Close")!;
        WaitFor(() => close.ActiveInHierarchy, "the interstitial's close");
        Tap(close);
        WaitFor(() => !AdOverlay.IsShowing, "the interstitial to go");
    }
}

/// <summary>The battle on the older engine (olderPlay = syncop3).</summary>
[Trait("Uses", "servers")]
public sealed class OlderBattleTests : OlderBattleTestBase
{
    protected override string Generation => LaunchOptions.OlderPlaySyncOp3;
    static OnlMainGameControllerSyncOp3 Screen3 => (OnlMainGameControllerSyncOp3)Older;
    static TileChallengeGamePlaySyncOp3 Machine => Screen3.gamelogic!;
    static InGameUIControllerSyncOp3 Board => Machine.ui!;
    protected override List<NoteBase?> Notes => Board.listNoteActive;
    protected override Camera BoardCamera => Board.noteCamera!;
    protected override Transform Lanes => Board.lineRoot!;
    protected override float PerfectY => Board.GetPerfectLocation().Y;
    protected override bool EnginePlaying => Machine.CurrentState == GameState.Playing;

    [Fact]
    public void A_battle_runs_from_the_ready_event_through_the_countdown_to_the_winners_panel_and_both_agree_on_the_winner()
    {
        var bot = IntoOlderBattle("older-win");
        // Read before the start, because the start is what takes the life.
        int lives = Lives();
        StartTogether(bot);
        Assert.Equal(lives - 1, Lives());
        Assert.True(Board.canTouch && Board.gameStarted);
        // Kept to compare after the second ready event: a lower count then would mean the board
        // had been laid afresh.
        int laid = Machine.numTileGenerated;

        // a second ready event: no second life, no second game, and no second countdown
        MessageBus.Annouce(new Message(MessageBusType.Evt_Room_Ready_To_Play, new M_S_Ready_Play_Room { room = Session.Room }));
        Host.Step(2);
        Assert.Equal(lives - 1, Lives());
        Assert.Equal(GameState.Playing, Machine.CurrentState);
        Assert.False(Older.countdown!.SceneObject.ActiveSelf);
        Assert.True(Machine.numTileGenerated >= laid);

        PlayOlderUntil(() => Counter.score >= 3, "a score of 3");
        var strip = Older.inGamePlayerControll!;
        Assert.Equal(2, strip.listItem.Count(i => i.SceneObject.ActiveSelf));
        // The bot's first number, 2, stays below this player's score of at least 3, so this player
        // should be listed first although it is the one that misses.
        bot.Progress(2, 0, 1);
        MissOnOlderBoard();
        WaitFor(() => Older.onFinishRom, "the room's finish", 20);
        // The winner is checked in the message the bot received and in this game's own session, so
        // the two sides cannot disagree unnoticed.
        var seen = bot.Await<M_S_Finish>();
        Assert.Equal(Session.SID, seen.room!.list_player_view![0].sid);
        Assert.Equal(Session.SID, Session.Room!.list_player_view![0].sid);
        // the winner's panel for three seconds, then the finished result panel over a paused engine
        Assert.True(Older.winnerPanel!.ActiveSelf);
        WaitFor(() => Screen3.result!.IsFinished, "the finished result panel", 10);
        Assert.Equal(GameState.Paused, Machine.CurrentState);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_lost_server_says_188_and_lands_on_the_hubs_online_page()
    {
        var bot = IntoOlderBattle("older-drop");
        StartTogether(bot);
        PlayOlderUntil(() => Counter.score >= 2, "a score of 2");
        Server.Kill();
        WaitFor(() => MessageOnTop() == L("188"), "the lost connection's message");
        Assert.Equal(GameState.Paused, Machine.CurrentState);
        PressOk();
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub");
        // the online page: the mode menu over the social page
        WaitForModeMenu(Hub);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Losing the server here must not strand the player: the panel's close, hidden while the
    /// result is pending, becomes the way back to the hub.
    /// </summary>
    [Fact]
    public void A_lost_server_while_the_result_panel_waits_shows_no_message_and_opens_the_panels_close()
    {
        var bot = IntoOlderBattle("older-drop-on-panel");
        StartTogether(bot);
        PlayOlderUntil(() => Counter.score >= 2, "a score of 2");
        bot.Progress(1, 0, 1);
        MissOnOlderBoard();
        // out while leading: the waiting panel has no close yet
        WaitFor(() => Screen3.result!.IsSetUp, "the waiting result panel", 10);
        Assert.False(Screen3.result!.btnClose!.ActiveSelf);
        Server.Kill();
        WaitFor(() => Screen3.result.btnClose.ActiveSelf, "the panel's close after the lost connection");
        // Half a second more gives a late message the chance to appear before the check that there
        // is none.
        Host.StepSeconds(0.5f);
        Assert.Equal("", MessageOnTop());
        Assert.True(Screen3.result.SceneObject.ActiveInHierarchy);
        CloseInterstitial();
        Tap(Screen3.result.btnClose);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Sets up the match itself instead of calling IntoOlderBattle, which waits for a loaded level
    /// that never comes here.
    /// </summary>
    [Fact]
    public void A_load_error_shows_126_with_home_and_retry_and_retry_downloads_again_with_90()
    {
        // a song that only the content server has, and no content server
        ServerEnv["TESSERA_BATTLE_SONGS"] = "3";
        World.OverrideEachRun(() => new DeveloperSettings { OlderPlay = LaunchOptions.OlderPlaySyncOp3 });
        BootToHub("older-load-error");
        QuickMatch(OpenModeMenu());
        WaitFor(() => Session.IsLogin, "the login");
        using var bot = Bot("Rival");
        bot.Send(new RequestJoinTournament());
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen", 30);
        WaitFor(() => Older.retryButton!.ActiveSelf, "Home and Retry", 60);
        var retry = Older.retryButton!;
        var home = Older.backButton!;
        Assert.Equal((UIState.DownloadError, L("126")), (Older.currentState, Older.lbMessage!.text));
        Assert.True(home.ActiveSelf);
        Assert.False(Older.progressbar!.SceneObject.ActiveSelf);
        Tap(retry);
        // Checked right after the tap, because the retry fails as well and the error state comes
        // back.
        Assert.Equal((UIState.Downloading, L("90")), (Older.currentState, Older.lbMessage.text));
        Assert.False(retry.ActiveSelf);
        WaitFor(() => retry.ActiveSelf, "the second error", 60);
        // Home: the room left for the hub's song list
        Tap(home);
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub");
        WaitFor(() => !Session.IsConnected, "the room left");
        // Home leads to the song list, unlike a lost server or a kick, which lead to the online
        // page.
        Assert.Equal(MergeSceneType.SONGLIST, Hub.CurrenTab);
    }

    /// <summary>
    /// The server stays up here, so the closed connection at the end comes from the game leaving
    /// the room, not from a dropped link.
    /// </summary>
    [Fact]
    public void A_kick_says_190_leaves_the_room_and_lands_on_the_hubs_online_page()
    {
        var bot = IntoOlderBattle("older-kick");
        StartTogether(bot);
        // the session's kick event, as the server sends it from a custom room's master
        MessageBus.Annouce(new Message(MessageBusType.Evt_Kick_out, new M_S_KickOff_Room()));
        WaitFor(() => MessageOnTop() == L("190"), "the kick's message");
        PressOk();
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub");
        // the online page: the mode menu over the social page
        WaitForModeMenu(Hub);
        WaitFor(() => !Session.IsConnected, "the room left");
        Assert.Equal(-1, Session.ReplayInRoom);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Saves two pictures to a temp folder for a person to look at; the asserts cover only the
    /// state reached, not how it looks.
    /// </summary>
    [Game.Tests.Framework.DisplayFact]
    public void Pictures_of_the_older_battle_with_an_opponent_and_of_its_result_panel()
    {
        var bot = IntoOlderBattle("older-shots");
        var folder = Path.Combine(Path.GetTempPath(), "older-battle-shots");
        using var window = new WindowHost("older battle", 540, 960, audio: false);
        StartTogether(bot);
        bot.Progress(1, 2, 12);
        PlayOlderUntil(() => Counter.score >= 2, "a score of 2");
        Assert.Equal(2, Older.inGamePlayerControll!.listItem.Count(i => i.SceneObject.ActiveSelf));
        WindowShots.Save(window, folder, "older-battle");
        bot.Progress(2, 2, 12);
        MissOnOlderBoard();
        WaitFor(() => Screen3.result!.IsFinished, "the finished result panel", 20);
        // An ad left open would cover the panel in the second picture.
        CloseInterstitial();
        Host.StepSeconds(0.5f);
        WindowShots.Save(window, folder, "older-result");
    }
}
