/*
 * Drives a real board with scripted fingers and checks which presses count, how they are graded
 * and how a play ends. Start builds the board and adds a Driver that runs its input and frame
 * steps; Lay puts down a tile, and Tap turns a board point into screen pixels and presses there.
 * Results are read from the tiles, from Play's scores and game-over count, and from the deaths
 * posted on the bus. Start has to come first in a test, because it makes the board the other
 * helpers use.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Gameplay;
using Game.Messaging;
using Game.PlayerData;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older board's touch rules: fingers pressed on the screen where tiles show, the wrong-tap test, the
/// order in which tiles may be pressed, grades, and the two ways to lose ending the play once.</summary>
public class OlderTouchTests : OlderBoardTestBase
{
    /// <summary>Runs the board's input and frame steps each frame, as the state machine does.</summary>
    public sealed class Driver : Component
    {
        public InGameUIControllerSyncOp3? board;
        protected override void Update()
        {
            if (board == null) return;
            board.OnProcessInputControl();
            // canTouch is read after the input step, so a wrong tap that clears it also stops the
            // frame step of that same frame.
            if (board.canTouch) board.ProcessUpdate();
        }
    }

    readonly ScriptedInput _fingers = new();
    /// <summary>
    /// Deaths posted on the bus; a battle adds one here where a normal play raises a game over.
    /// </summary>
    readonly List<Message> _dies = new();

    /// <summary>
    /// Makes the board, puts it straight into the playing state and starts the Driver. Tests place
    /// tiles after this call.
    /// </summary>
    void Start(GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL, List<NoteData>? notes = null)
    {
        MakeBoard(mode: mode, notes: notes);
        Board.touchSide = new SyncOp3TouchRules();
        Board.canTouch = Board.gameStarted = true;
        // With no camera speed the tiles stay where a test puts them, so positions can be worked
        // out by hand.
        KeymoorGameplayData.Instance.cameraSpeed = 0f;
        Play.CurrentState = GameState.Playing;
        new SceneObject("Driver").AddComponent<Driver>().board = Board;
        Action<Message> die = m => _dies.Add(m);
        MessageBus.Subscribe(MessageBusType.OnMeDieOnline, die);
        World.OnEnd(() => MessageBus.Unsubscribe(MessageBusType.OnMeDieOnline, die));
    }

    /// <summary>
    /// Creates a tile in the given lane and returns it as the last active note. Most tests then
    /// overwrite its local position, so the start height seldom matters.
    /// </summary>
    NoteBase Lay(int column, float timeAppear, NoteDataType type = NoteDataType.Single, int index = 0)
    {
        Board.CreateNewNote(new NoteData { type = type, timeAppear = timeAppear, duration = 1.2f }, new Vector3(0f, -1700f, 0f), 0, index, column);
        return Board.GetLastNoteActive()!;
    }

    /// <summary>
    /// Goes from board space to world space through lineRoot, then through the note camera to
    /// screen pixels, which is the form the fingers use.
    /// </summary>
    Vector2 Screen(Vector3 boardPoint)
    {
        var w = Board.lineRoot!.TransformPoint(boardPoint);
        var s = Board.noteCamera!.WorldToScreenPoint(w);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The press and the release each get their own frame, so the board sees a finger go down and
    /// then lift.
    /// </summary>
    void Tap(Vector3 boardPoint)
    {
        var at = Screen(boardPoint);
        _fingers.Press(at, 4);
        Host.Step();
        _fingers.Release(4, at);
        Host.Step();
    }

    // ---- presses ----

    [Fact]
    public void AFingerOnALongTile_PressesIt_AndHoldsIt()
    {
        Start();
        var tile = Lay(1, 0f, NoteDataType.Multi);
        // Lanes are 272 units apart, so 136 is the middle of the tile's lane.
        var at = Screen(tile.Transform.LocalPosition + new Vector3(136f, 240f, 0f));
        _fingers.Press(at, 5);
        Host.Step();

        Assert.False(tile.IsClickable());
        Assert.Same(tile, Board.dicTouch[5]);
        _fingers.Release(5, at);
        Host.Step();
        Assert.False(Board.dicTouch.ContainsKey(5));
    }

    [Fact]
    public void ATapOnTheFirstTile_PressesIt_AndATapOnALaterOneDoesNot()
    {
        Start();
        var first = Lay(0, 0f);
        var second = Lay(2, 0.3f);
        // The later tile is tapped first. It must stay clickable without costing the play, and the
        // single score at the end shows that it earned nothing.
        Tap(second.Transform.LocalPosition + new Vector3(136f, 240f, 0f));
        Assert.True(second.IsClickable());
        Tap(first.Transform.LocalPosition + new Vector3(136f, 240f, 0f));

        Assert.False(first.IsClickable());
        Assert.Single(Play.scores);
        Assert.Equal(GameState.Playing, Play.CurrentState);
    }

    [Fact]
    public void ASilentPartner_MayBePressedBeforeTheFirstTile()
    {
        Start();
        var first = Lay(1, 0f);
        // A Dual_Single note makes a pair, and the last active one is its silent half. That half
        // may be pressed early, while its partner must still wait for the first tile.
        Board.CreateNewNote(new NoteData { type = NoteDataType.Dual_Single, timeAppear = 0.3f }, new Vector3(0f, -1700f, 0f), 0, 1, 0);
        var partner = Board.GetLastNoteActive()!;
        Assert.True(partner.isSilentNote);

        Assert.True(Board.CanTouchNote(first));
        Assert.True(Board.CanTouchNote(partner));
        Assert.False(Board.CanTouchNote(partner.dual_note_referen!));
    }

    [Theory]
    [InlineData(false, true, -1)]  // graded by the tile's place
    [InlineData(true, true, 3)]    // the perfect line off: every accepted press is perfect
    [InlineData(false, false, 0)]  // no perfect mode: presses on tiles are ignored
    public void Grades_FollowThePerfectLineAndMode(bool offPerfect, bool perfectMode, int grade)
    {
        Start();
        ConfigManager.Instance.GameConfigs.PERPECT_MODE = perfectMode;
        Board.offPerfect = offPerfect;
        var tile = Lay(0, 0f);
        // the tile's centre 600 pixels above the line: a press there grades 1
        var line = Board.GetPerfectLocation();
        tile.Transform.LocalPosition = new Vector3(0f, line.Y + 600f - tile.centerNotePos, 0f);
        Tap(tile.Transform.LocalPosition + new Vector3(136f, 100f, 0f));

        // A row's -1 expects a score with Mode 1, 0 expects no score at all, and 3 is compared as
        // it stands.
        if (grade == 0) Assert.Empty(Play.scores);
        else Assert.Equal(grade == -1 ? 1 : grade, Assert.Single(Play.scores).Mode);
    }

    // ---- the wrong-tap test ----

    [Theory]
    // where the press is, relative to the first tile (board units), and whether it loses
    [InlineData("below the start tile's reach", 500f, -400f, false, false)]
    [InlineData("beside an unplayed tile", 500f, 100f, false, true)]
    [InlineData("beside a pressed tile", 500f, 100f, true, false)]
    [InlineData("in the tile's own lane", 100f, 100f, false, false)]
    [InlineData("above every tile", 500f, 5000f, false, false)]
    public void APressOnTheBackground_LosesOnlyBesideAnUnplayedTile(string where, float x, float aboveTile, bool pressed, bool loses)
    {
        Start();
        var tile = Lay(0, 0f);
        tile.Transform.LocalPosition = new Vector3(0f, 600f, 0f);
        tile.isClickable = !pressed;
        // A negative offset only selects board height 0. Other offsets count from the tile's 600,
        // so 100 presses at 700 and 5000 at 5600.
        var p = new Vector3(x, aboveTile < 0 ? 0f : 600f + aboveTile, 0f);
        Assert.True(loses == Board.IsPressWrong(p), where);
    }

    // ---- losing ----

    [Fact]
    public void AWrongTap_EndsThePlayOnce_WithAMarkerWhereItLanded()
    {
        Start();
        int misses = 0;
        Action missed = () => misses++;
        // onMiss is a static event that outlives the board, so the handler is removed when the
        // test ends.
        InGameUIControllerSyncOp3.onMiss += missed;
        World.OnEnd(() => InGameUIControllerSyncOp3.onMiss -= missed);
        var tile = Lay(0, 0f);
        tile.Transform.LocalPosition = new Vector3(0f, 400f, 0f);
        Lay(1, 3f);
        // in lane 2, at the height of the tile in lane 0
        var at = new Vector3(2 * 272f + 100f, 700f, 0f);
        Tap(at);

        Assert.Equal(GameState.GameOver, Play.CurrentState);
        Assert.False(Board.canTouch);
        Assert.NotNull(SceneObject.FindObjectOfType<NoteDie>());
        Host.StepSeconds(2.5f);
        Assert.Equal(1, Play.gameOverEvents);
        Assert.Equal(1, misses);
        // A second wrong tap after the end must not raise another game over; the marker of the
        // first has gone by the time of the last check.
        Tap(at);
        Host.StepSeconds(2f);
        Assert.Equal(1, Play.gameOverEvents);
        Assert.Null(SceneObject.FindObjectOfType<NoteDie>());
    }

    [Fact]
    public void AMissedTile_EndsThePlayOnce_AfterTheCameraFalls()
    {
        Start();
        var tile = Lay(0, 0f);
        // 600 units below the bottom of the board counts as missed, and one frame is enough to end
        // the play.
        tile.Transform.LocalPosition = new Vector3(0f, Board.GetBottomPosition().Y - 600f, 0f);
        var before = Board.noteCamera!.Transform.LocalPosition.Y;
        Host.Step();
        Assert.Equal(GameState.GameOver, Play.CurrentState);
        Host.StepSeconds(3f);

        Assert.Equal(1, Play.gameOverEvents);
        // The camera ends lower by exactly the computed drop, compared to one decimal place.
        Assert.Equal(before - InGameUIControllerSyncOp3.MissedCameraDrop(480f, InGameUIControllerSyncOp3.scale), Board.noteCamera.Transform.LocalPosition.Y, 1);
        Assert.True(tile.SceneObject.ActiveSelf);
        Assert.False(tile.IsClickable());
    }

    /// <summary>
    /// The scale is capped at 1: 0.75 gives 720 × 0.75 = 540, while 1.2 gives the same 720 as 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 720f)]
    [InlineData(1.2f, 720f)]
    [InlineData(0.75f, 540f)]
    public void TheMissedTilesCameraFall_Is720TimesTheScreenScale(float scale, float drop) =>
        Assert.Equal(drop, InGameUIControllerSyncOp3.MissedCameraDrop(480f, scale), 3);

    [Fact]
    public void InAutoPlay_ATileAtItsPassHeight_IsPressedInsteadOfLost()
    {
        Start();
        GameConsts.isPlayAuto = true;
        var tile = Lay(0, 0f);
        // Just above the bottom, where auto play presses the tile itself and earns the perfect
        // grade, 3.
        tile.Transform.LocalPosition = new Vector3(0f, Board.GetBottomPosition().Y + 200f, 0f);
        Host.Step(2);

        Assert.False(tile.IsClickable());
        Assert.Equal(GameState.Playing, Play.CurrentState);
        Assert.Equal(3, Assert.Single(Play.scores).Mode);
    }

    /// <summary>
    /// The tile is missed as in a normal play and the state still becomes GameOver, but the loss
    /// goes out as one bus message and the game-over count stays at zero.
    /// </summary>
    [Fact]
    public void InABattle_ALosePostsTheDeath_AndRaisesNoGameOver()
    {
        Start(GAME_PLAY_MODE.ONLINE);
        var tile = Lay(0, 0f);
        tile.Transform.LocalPosition = new Vector3(0f, Board.GetBottomPosition().Y - 600f, 0f);
        Host.StepSeconds(3f);

        Assert.Single(_dies);
        Assert.Equal(0, Play.gameOverEvents);
        Assert.Equal(GameState.GameOver, Play.CurrentState);
    }

    [Fact]
    public void FingersPastTen_AreIgnored_AndAFingerSeenAgainKeepsItsRecord()
    {
        Start();
        // Twelve fingers go down in one frame, and only ten records may be kept.
        for (int f = 1; f <= 12; f++) _fingers.Press(new Vector2(10f * f, 900f), f);
        Host.Step();
        Assert.Equal(10, Board.dicTouchCover.Count);
        var kept = Board.dicTouchCover[3];
        // Finger 3 went down at (30, 900). Its move must update the position inside the existing
        // record, not replace the record.
        _fingers.Move(new Vector2(40f, 880f), 3);
        Host.Step();
        Assert.Same(kept, Board.dicTouchCover[3]);
        Assert.Equal(new Vector3(40f, 880f, 0f), kept.position);
    }
}
