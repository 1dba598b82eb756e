/*
 * Checks what an online play sends to the battle server and how it takes the server's answer about
 * the room. Connect must run first, since it opens a session over a fake socket that keeps each
 * payload it is given. After it come either StartBoard, which drives a bare board through the
 * recording state machine of the base class, or Machine, which builds the real state machine for
 * the pause and resume cases. Host.Step moves the frames on, Reports decodes what the socket has
 * kept, and _dies collects the deaths posted on the message bus.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.server.protobuf.KM.Dataclass;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Devtools;
using Game.Gameplay;
using Game.Messaging;
using Game.Online;
using Game.PlayerData;
using Game.Tests.Online;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older board in a battle, over a battle session whose connection the test holds: progress reports
/// at most every 0.1 s of real time and only when changed, a lose posting the death and reporting status 2 with
/// nothing after it, and the room check when the app comes back.</summary>
public class OlderBattleReportTests : OlderBoardTestBase
{
    readonly GameConfigModel _net = new() { LIST_ONLINE_URL_SERVER = new(), ENABLE_PROTOBUG_MODE = true };
    readonly List<Message> _dies = new();
    FakeBattleSocket _socket = null!;
    AvNetworkManager _session = null!;

    /// <summary>
    /// Opens the session on the fake socket. The factory is set before Connect because it is what
    /// hands the test its _socket; RaiseConnected then plays the server's side of the opening, and
    /// one frame lets the session take it in.
    /// </summary>
    void Connect()
    {
        _session = new SceneObject("battle session").AddComponent<AvNetworkManager>();
        _session.Config = () => _net;
        _session.BattleUrl = null;
        _session.LegacyBattleUrl = null;
        _session.defaultURL = "http://127.0.0.1:9";
        _session.Protobuf.SocketFactory = (url, options) => _socket = new FakeBattleSocket(url, options);
        _session.SID = "me";
        _session.RoomId = "room 7";
        _session.Connect(null);
        _socket.RaiseConnected();
        Host.Step();
        // The delegate is kept in a variable so that the very instance subscribed is the one
        // unsubscribed when the world ends; otherwise a later test's death would still land in
        // this list.
        Action<Message> die = m => _dies.Add(m);
        MessageBus.Subscribe(MessageBusType.OnMeDieOnline, die);
        World.OnEnd(() => MessageBus.Unsubscribe(MessageBusType.OnMeDieOnline, die));
    }

    /// <summary>
    /// Puts a running board into online mode with real touch rules in place of the recording ones.
    /// The camera speed is zero, so the camera does not carry the board along by itself, and the
    /// Driver object is what works the board each frame.
    /// </summary>
    void StartBoard()
    {
        MakeBoard(mode: GAME_PLAY_MODE.ONLINE);
        Board.touchSide = new SyncOp3TouchRules();
        Board.canTouch = Board.gameStarted = true;
        KeymoorGameplayData.Instance.cameraSpeed = 0f;
        Play.CurrentState = GameState.Playing;
        new SceneObject("Driver").AddComponent<OlderTouchTests.Driver>().board = Board;
    }

    /// <summary>
    /// Waits for the socket to fall quiet before reading, then holds the lock on the sent list
    /// while it decodes. Other requests also travel on this connection, so only those of type
    /// SyncUserBehavior are kept, in the order sent.
    /// </summary>
    List<DataSyncContent> Reports()
    {
        FakeBattleSocket.AwaitQuiet();
        lock (_socket.Sent)
            return _socket.Sent.Select(s => GeneralRequest.Parser.ParseFrom(s.Payload))
                .Where(r => r.Type == (int)RequestType.SyncUserBehavior).Select(r => r.RqBroadcastBehavior.SyncData).ToList();
    }

    [Fact]
    public void Reports_GoAtMostEveryTenthOfASecond_OnlyWhenChanged_AndNothingAfterTheDeath()
    {
        Connect();
        StartBoard();
        Counter.Clear();
        // the score changes every frame for a second of real time
        double until = Time.RealTimeExact + 1.0;
        while (Time.RealTimeExact < until)
        {
            Counter.score++;
            Counter.pefect++;
            Host.Step();
        }
        // One second at one report per 0.1 s gives about ten, and eleven when both ends of the
        // second count. The lower bound of five leaves room for a machine that runs slow frames.
        var running = Reports();
        Assert.InRange(running.Count, 5, 11);
        // the last change goes with the next tick; then unchanged counts send nothing more
        Host.StepSeconds(0.2f);
        running = Reports();
        Assert.InRange(running.Count, 6, 12);
        Assert.All(running, r => Assert.Equal(1, r.GameStatus));
        // The score only rises here, so as many distinct scores as reports means that no state was
        // sent twice.
        Assert.Equal(running.Select(r => r.Score).Distinct().Count(), running.Count);
        Assert.Equal((Counter.score, Counter.pefect), (running[^1].Score, running[^1].Perfect));
        Assert.Equal((Counter.score, Counter.pefect), (_session.SyncMeData.score, _session.SyncMeData.perfect));
        // A whole second passes with the counters at rest, time for about ten ticks, and the count
        // must not move.
        Host.StepSeconds(1f);
        Assert.Equal(running.Count, Reports().Count);

        // a tile leaves the board unplayed: the death is posted and reported with status 2
        Board.CreateNewNote(new NoteData { type = NoteDataType.Single, duration = 1.2f }, new Vector3(0f, -1700f, 0f), 0, 0, 0);
        // The tile is set 600 units under the bottom edge by hand, so it counts as missed without
        // waiting for any scrolling.
        Board.GetLastNoteActive()!.Transform.LocalPosition = new Vector3(0f, Board.GetBottomPosition().Y - 600f, 0f);
        Host.StepSeconds(3f);
        Assert.Single(_dies);
        Assert.Equal(0, Play.gameOverEvents);
        var all = Reports();
        Assert.Equal(2, all[^1].GameStatus);
        // Exactly one report is added over these three seconds: the one with status 2.
        Assert.Equal(running.Count + 1, all.Count);

        // after the death nothing is sent, whatever changes
        Counter.score += 50;
        // The sync is also called directly, with both statuses, so the silence after a death does
        // not hang on the frame loop having stopped asking.
        Board.CallSync(1);
        Board.CallSync(2);
        Host.StepSeconds(1f);
        Assert.Equal(all.Count, Reports().Count);
    }

    /// <summary>
    /// The session is connected just as in a battle, but MakeBoard is left at its NORMAL mode. The
    /// score changes on each of the 30 frames, so only the mode can be what holds the reports back.
    /// </summary>
    [Fact]
    public void OutsideABattle_NoReportGoes()
    {
        Connect();
        MakeBoard();
        Board.touchSide = new SyncOp3TouchRules();
        Board.canTouch = Board.gameStarted = true;
        Play.CurrentState = GameState.Playing;
        new SceneObject("Driver").AddComponent<OlderTouchTests.Driver>().board = Board;
        for (int i = 0; i < 30; i++)
        {
            Counter.score++;
            Host.Step();
        }
        Assert.Empty(Reports());
    }

    /// <summary>
    /// Builds the real state machine on an instantiated board and starts a game. Song, mode and
    /// notes are set before the board is made, and a frame passes before PrepareNewGame so that the
    /// new objects have had their first step.
    /// </summary>
    TileChallengeGamePlaySyncOp3 Machine()
    {
        GlobalService.SetSongToPlay(Song, GlobalService.NoSongTheme, GAME_PLAY_MODE.ONLINE);
        KeymoorGameplayData.Instance.notesData = Level(30);
        Board = Template.Load(OlderBoardHarness.BoardTemplate).Instantiate<InGameUIControllerSyncOp3>();
        Board.touchSide = new SyncOp3TouchRules();
        Board.progressSide = new SyncOp3ProgressRules(Board);
        var m = new SceneObject("Machine").AddComponent<TileChallengeGamePlaySyncOp3>();
        m.ui = Board;
        Host.Step();
        m.PrepareNewGame();
        m.OnStartGame(true);
        return m;
    }

    /// <summary>
    /// Resuming alone must not restart the play: one room request goes out for "room 7", and the
    /// machine stays Paused until an answer arrives.
    /// </summary>
    [Fact]
    public void ComingBack_InABattle_AsksTheRoomAboutThisPlayer()
    {
        Connect();
        var m = Machine();
        Engine.SetPaused(true);
        Assert.Equal(GameState.Paused, m.CurrentState);
        Engine.SetPaused(false);

        FakeBattleSocket.AwaitQuiet();
        lock (_socket.Sent)
        {
            var asked = _socket.Sent.Select(s => GeneralRequest.Parser.ParseFrom(s.Payload)).Where(r => r.Type == (int)RequestType.V3RoomInfo).ToList();
            Assert.Equal("room 7", Assert.Single(asked).RqRoomInfo.RoomId);
        }
        Assert.Equal(GameState.Paused, m.CurrentState);
    }

    public static TheoryData<string, int, string?, int, bool> RoomAnswers() => new()
    {
        // what the room said, and whether the play goes on
        { "the room holds this player, running", (int)ResultCode.OK, "me", (int)PLAYER_VIEW_STATUS.RUNNING, true },
        { "the room holds this player, dead", (int)ResultCode.OK, "me", (int)PLAYER_VIEW_STATUS.DIE, false },
        { "the room holds only others", (int)ResultCode.OK, "other", (int)PLAYER_VIEW_STATUS.RUNNING, false },
        { "an answer without a room", (int)ResultCode.OK, null, 0, false },
        { "an error", (int)ResultCode.FAILED, "me", (int)PLAYER_VIEW_STATUS.RUNNING, false },
    };

    /// <summary>
    /// Hands the answer straight to OnRoomChecked, so no reply has to pass through the socket. The
    /// play goes on only in the row where the code is OK, the room lists "me" and that entry is
    /// RUNNING; a null sid stands for an answer with no room. The other rows must post one death
    /// and end in GameOver.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoomAnswers))]
    public void TheRoomsAnswer_ContinuesThePlay_OrDeclaresThePlayerOut(string said, int code, string? sid, int status, bool goesOn)
    {
        Connect();
        var m = Machine();
        Engine.SetPaused(true);
        var room = sid == null ? null : new RoomServerData { room_id = "room 7", list_player_view = new() { new ServerPlayerView { sid = sid, game_status = status } } };
        m.OnRoomChecked(new ResponseRoomInfo { result_code = code, room = room }, "me");
        Host.StepSeconds(0.6f);

        Assert.True(goesOn == (m.CurrentState == GameState.Continue), $"{said}: {m.CurrentState}");
        Assert.Equal(goesOn ? 0 : 1, _dies.Count);
        if (!goesOn) Assert.Equal(GameState.GameOver, m.CurrentState);
    }
}
