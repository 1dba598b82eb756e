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

/// <summary>The battle on the older engine (the maintainer's setting olderPlay = syncop3), against the test's
/// battle server and a protocol bot, reached by presses from the hub; its board pressed at the tiles' places on the
/// screen.</summary>
[Trait("Uses", "servers")]
public sealed class OlderBattleTests : BattleTestBase
{
    static OnlMainGameControllerSyncOp3 Older => SSSceneManager.CurrentScreen?.Controller as OnlMainGameControllerSyncOp3
        ?? throw new InvalidOperationException("the battle screen does not carry the older battle screen");
    static TileChallengeGamePlaySyncOp3 Machine => Older.gamelogic!;
    static InGameUIControllerSyncOp3 Board => Machine.ui!;

    /// <summary>Quick match against one bot on the older battle screen, the level loaded and this player ready.</summary>
    BattleBot IntoOlderBattle(string install)
    {
        ServerEnv["TESSERA_BATTLE_SONGS"] = "1";
        World.OverrideEachRun(() => new DeveloperSettings { OlderPlay = LaunchOptions.OlderPlaySyncOp3 });
        BootToHub(install);
        QuickMatch(OpenModeMenu());
        WaitFor(() => Session.IsLogin, "the login");
        var bot = Bot("Rival");
        bot.Send(new RequestJoinTournament());
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen", 30);
        WaitFor(() => !Older.levelLoader!.SceneObject.ActiveSelf, $"the older level: state {Older.currentState}, '{Older.lbMessage?.text}'", 40);
        Assert.True(Older.waitForPlayer!.SceneObject.ActiveSelf, "the waiting panel");
        return bot;
    }

    void StartTogether(BattleBot bot)
    {
        bot.Send(new RequestSyncReady(0));
        WaitFor(() => Older.countdown!.SceneObject.ActiveSelf || Machine.CurrentState == GameState.Playing, "the countdown");
        WaitFor(() => Machine.CurrentState == GameState.Playing, "the older engine to start after the countdown", 15);
        Assert.False(Older.countdown!.SceneObject.ActiveSelf);
    }

    Vector2 ScreenOf(Transform t, Vector3 local)
    {
        var p = Board.noteCamera!.WorldToScreenPoint(t.TransformPoint(local));
        return new Vector2(p.X, p.Y);
    }

    void TapAt(Vector2 at)
    {
        int f = NextFinger();
        Fingers.Press(at, f);
        Host.Step();
        Fingers.Release(f, at);
        Host.Step();
    }

    /// <summary>Presses the tile at the perfect line until <paramref name="until"/> holds.</summary>
    void PlayOlderUntil(Func<bool> until, string what)
    {
        var limit = Time.GameTime + 60f;
        while (!until())
        {
            Assert.True(Time.GameTime < limit, $"the play did not reach {what}: {Machine.CurrentState}, score {Counter.score}");
            var line = Board.GetPerfectLocation();
            var tile = Board.listNoteActive.FirstOrDefault(n => n is NoteSimpleSyncOp3 { isSilentNote: false } s && s.IsClickable() && !s.GetFinish()
                && MathF.Abs(s.Transform.LocalPosition.Y + s.centerNotePos - line.Y) < 120f);
            if (tile != null) TapAt(ScreenOf(tile.Transform, new Vector3(136f, 240f, 0f)));
            else Host.Step();
        }
    }

    /// <summary>A press in an empty lane above the lowest tile: this player loses.</summary>
    void MissOnOlderBoard()
    {
        var first = Board.listNoteActive.Where(n => n != null && n.IsClickable() && !n.GetFinish()).OrderBy(n => n!.Transform.LocalPosition.Y).First()!;
        int empty = first.indexColumn < 2 ? 3 : 0;
        TapAt(ScreenOf(Board.lineRoot!, new Vector3(empty * 272f + 136f, first.Transform.LocalPosition.Y + 100f, 0f)));
    }

    static int Lives() => PlayerDataService.Instance!.GetLife();

    [Fact]
    public void A_battle_runs_from_the_ready_event_through_the_countdown_to_the_winners_panel_and_both_agree_on_the_winner()
    {
        var bot = IntoOlderBattle("older-win");
        int lives = Lives();
        StartTogether(bot);
        Assert.Equal(lives - 1, Lives());
        Assert.True(Board.canTouch && Board.gameStarted);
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
        bot.Progress(2, 0, 1);
        MissOnOlderBoard();
        WaitFor(() => Older.onFinishRom, "the room's finish", 20);
        var seen = bot.Await<M_S_Finish>();
        Assert.Equal(Session.SID, seen.room!.list_player_view![0].sid);
        Assert.Equal(Session.SID, Session.Room!.list_player_view![0].sid);
        // the winner's panel for three seconds, then the finished result panel over a paused engine
        Assert.True(Older.winnerPanel!.ActiveSelf);
        WaitFor(() => Older.result!.IsFinished, "the finished result panel", 10);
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
        WaitFor(() => Older.result!.IsFinished, "the finished result panel", 20);
        if (AdOverlay.IsShowing)
        {
            var close = AdOverlay.Current!.SceneObject.Find("Close")!;
            WaitFor(() => close.ActiveInHierarchy, "the interstitial's close");
            Tap(close);
            WaitFor(() => !AdOverlay.IsShowing, "the interstitial to go");
        }
        Host.StepSeconds(0.5f);
        WindowShots.Save(window, folder, "older-result");
    }
}
