/*
 * Runs the first-tap lesson against a real older board, state machine and loader, with real
 * presses raycast onto the practice tile. Open builds and wires all of these, PastIntro waits
 * until the tile starts to fall and then freezes it, TileAt places it relative to the judgement
 * line, and Tap presses it on screen; the tests call them in that order. Results are read from the
 * lesson's counters, its feedback animation, the machine's state and the recorded analytics
 * events. OtherEngine stands beside the machine so that a test can tell which of the two was
 * started.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Game.Config;
using Game.Devtools;
using Game.Framework;
using Game.Gameplay;
using Game.PlayerData;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older play's first-tap lesson over the older board and its state machine: the intro's waits, taps
/// on the practice tile pressed where it shows and graded by their distance from the line, and the start of the
/// song on the engine the configuration picks.</summary>
public class OlderLessonTests : OlderBoardTestBase
{
    /// <summary>The other older engine as the lesson sees it: the same board, and a record of the starts.</summary>
    public sealed class OtherEngine : OlderLessonEngine
    {
        public InGameUIControllerSyncOp3? board;
        /// <summary>
        /// Counts the starts instead of playing, so a test can check that this engine was started
        /// once or not at all.
        /// </summary>
        public int starts;
        public override Transform? BoardRoot => board?.lineRoot;
        public override Vector3 GetPerfectLocation() => board!.GetPerfectLocation();
        public override Vector3 GetRootPositionHit(TouchCover touch) => board!.GetRootPositionHit(touch);
        public override void StartGame() => starts++;
    }

    readonly ScriptedInput _fingers = new();
    readonly OlderLoaderTestBase.RecordingHub _hub = new();
    TileChallengeGamePlaySyncOp3 _machine = null!;
    TutorialJun2 _lesson = null!;
    LevelLoader _loader = null!;
    OtherEngine _oldest = null!;

    noteTutorialJun2 Tile => _lesson.noteTutorial!;
    float Line => Board.GetPerfectLocation().Y;

    /// <summary>
    /// The defaults give a new player, a song already parsed and the machine as the engine; each
    /// test changes only the condition it is about.
    /// </summary>
    void Open(bool newUser = true, bool parsed = true, bool useOldest = false)
    {
        // The stored value runs against the name: 0 marks a new player and 1 a returning one.
        Prefs.SetInt(GameConsts.PREF_IS_NEW_USER, newUser ? 0 : 1);
        World.Override<IAnalytics>(_hub);
        var config = ConfigManager.Instance.GameConfigs;
        config.useBackupGamePlay = useOldest;
        // The configuration object belongs to a shared instance, so the switch is put back at the
        // end or later tests would start the other engine.
        World.OnEnd(() => config.useBackupGamePlay = false);
        World.OnEnd(() => GlobalService.IsInTutorialForNewUser = false);
        GlobalService.SetSongToPlay(Song, GlobalService.NoSongTheme, GAME_PLAY_MODE.TUTORIAL);
        KeymoorGameplayData.Instance.notesData = Level(30);
        Board = Template.Load(OlderBoardHarness.BoardTemplate).Instantiate<InGameUIControllerSyncOp3>();
        Board.touchSide = new SyncOp3TouchRules();
        Board.progressSide = new SyncOp3ProgressRules(Board);
        Board.startObj?.SceneObject.SetActive(false);
        _machine = new SceneObject("Machine").AddComponent<TileChallengeGamePlaySyncOp3>();
        _machine.ui = Board;
        _machine.uiCamera = new SceneObject("Overlay");
        _loader = new SceneObject("Loader").AddComponent<LevelLoader>();
        // This flag decides how long the intro lasts: when it is false the lesson waits up to
        // eight seconds more before it goes on.
        _loader.songpased = parsed;
        Host.Step();
        _machine.PrepareNewGame();

        var root = Template.Load("templates/gameplay/older/lesson").Instantiate();
        // The root is switched off while the loader, the line and the other engine are wired in,
        // so the lesson does not step with them unset. It comes on again only when all are in
        // place.
        root.SetActive(false);
        _lesson = root.GetComponent<TutorialJun2>()!;
        _lesson.levelLoader = _loader;
        _lesson.lineCenter = Board.perfectRoot!.SceneObject;
        _oldest = root.AddComponent<OtherEngine>();
        _oldest.board = Board;
        _lesson.oldestEngine = _oldest;
        root.SetActive(true);
        Host.Step();
    }

    void PastIntro()
    {
        // Long enough only for a parsed song; after Open with parsed false the tile would not be
        // falling yet and the check below would fail.
        Host.StepSeconds(TutorialJun2.AfterParseSeconds + TutorialJun2.IntroSeconds + 0.2f);
        Assert.True(_lesson.notesimple!.Enabled);
        // the tile stands where each case puts it
        _lesson.notesimple.Enabled = false;
    }

    /// <summary>The practice tile with its centre <paramref name="centre"/> above the line.</summary>
    void TileAt(float centre)
    {
        var p = Tile.Transform.LocalPosition;
        // A tile's position is not its centre: the centre lies centerNotePos above it, so that
        // offset is taken off. TileAt(0f) thus puts the centre exactly on the line.
        Tile.Transform.LocalPosition = new Vector3(p.X, Line + centre - Tile.centerNotePos, p.Z);
    }

    Vector2 Screen(float aboveLine)
    {
        var board = new Vector3(Tile.Transform.LocalPosition.X + 136f, Line + aboveLine, 0f);
        // The point is in the board's own coordinates, so lineRoot turns it into a world point
        // before the note camera projects it to the screen.
        var s = Board.noteCamera!.WorldToScreenPoint(Board.lineRoot!.TransformPoint(board));
        return new Vector2(s.X, s.Y);
    }

    void Tap(float aboveLine, int finger = Input.MouseFinger)
    {
        var at = Screen(aboveLine);
        // Checks that the press would land on the tile, so a wrong position fails here with a
        // clear message and is not mistaken for an ungraded tap. The press and the release each
        // get a frame of their own.
        Assert.True(Input.Raycast(at, out var hit) && hit.Object == Tile.SceneObject, $"the practice tile is not at {at}");
        _fingers.Press(at, finger);
        Host.Step();
        _fingers.Release(finger, at);
        Host.Step();
    }

    string? Feedback => _lesson.anim2!.CurrentState;

    // ---- grades ----

    [Theory]
    [InlineData(100f, 50f, 3, "Perfect")]
    [InlineData(-150f, -100f, 3, "Perfect")]
    [InlineData(300f, 150f, 2, "Almost")]
    [InlineData(-380f, -300f, 2, "Almost")]
    [InlineData(500f, 300f, 1, "TooFar")]
    [InlineData(300f, 420f, 1, "TooFar")]
    public void ATapIsGradedByTheTileCentresDistanceFromTheLine_AndAFarPressIsBad(float centre, float press, int grade, string shown)
    {
        Open();
        PastIntro();
        TileAt(centre);
        Tap(press);

        Assert.Equal(shown, Feedback);
        // Only the misses are counted, bad for TooFar and good for Almost. A perfect raises
        // neither and sets okdisablenoteTutorial instead.
        Assert.Equal((grade == 1 ? 1 : 0, grade == 2 ? 1 : 0), (_lesson.bad, _lesson.good));
        Assert.Equal(grade == 3, _lesson.okdisablenoteTutorial);
        Assert.False(Tile.isTutorialClickAble);
        // The wait runs for every grade, so the rows below perfect also prove that the song does
        // not start late.
        Host.StepSeconds(TutorialJun2.StartWaitSeconds + 0.2f);
        Assert.Equal(grade == 3, _machine.CurrentState == GameState.Playing);
    }

    /// <summary>
    /// A finger with another number than the mouse's still counts as primary when it is the only
    /// one down.
    /// </summary>
    [Fact]
    public void ALoneTouch_IsThePrimaryPress()
    {
        Open();
        PastIntro();
        TileAt(0f);
        Tap(0f, finger: 3);
        Assert.Equal("Perfect", Feedback);
    }

    [Fact]
    public void TwoTapsDuringOneRoundOfTheTile_CountOnce_AndTheNextRoundTakesATapAgain()
    {
        Open();
        PastIntro();
        TileAt(500f);
        Tap(300f);
        Tap(300f);
        Assert.Equal(1, _lesson.bad);

        // the fall comes round again: its reset makes the tile pressable, and nothing more happens before a PERFECT
        _lesson.notesimple!.Enabled = true;
        // The fall's reset is what re-arms the tile, so the test steps until that happens and then
        // freezes the tile again before placing it. Totals go from one bad to one bad and one
        // good, as the earlier count is kept between rounds.
        Host.StepUntil(() => Tile.isTutorialClickAble);
        Assert.True(Tile.SceneObject.ActiveSelf);
        _lesson.notesimple.Enabled = false;
        TileAt(300f);
        Tap(150f);
        Assert.Equal((1, 1), (_lesson.bad, _lesson.good));
    }

    [Fact]
    public void APressThatIsNotAFreshPrimaryPress_GradesNothing()
    {
        Open();
        PastIntro();
        TileAt(0f);

        // a second finger on the tile while the first is held beside it
        var beside = Screen(0f) + new Vector2(400f, 0f);
        // Finger 1 is down first, 400 pixels to the side, so finger 3 is no longer the primary
        // press although it does hit the tile.
        _fingers.Press(beside, 1);
        Host.Step();
        Tap(0f, finger: 3);
        _fingers.Release(1, beside);
        Host.Step();
        // Feedback still on "Intro" means that no grade was shown.
        Assert.Equal("Intro", Feedback);
        // Makes the tile pressable again, so the next case cannot pass merely because the tile was
        // already used up.
        Tile.ResetnoteTutorial();

        // the primary button gone down beside the tile and moved onto it
        var at = Screen(0f);
        _fingers.Press(at + new Vector2(400f, 0f));
        Host.Step();
        _fingers.Move(at);
        Host.Step();
        _fingers.Release(Input.MouseFinger, at);
        Host.Step();
        Assert.True(Tile.isTutorialClickAble);

        // a click reported a frame after the button went down on the tile
        Tile.isTutorialClickAble = false;
        _fingers.Press(at);
        Host.Step();
        Tile.ResetnoteTutorial();
        Host.Step();
        _lesson.OnNoteTutorialClick();
        _fingers.Release(Input.MouseFinger, at);
        Host.Step();

        Assert.Equal("Intro", Feedback);
        Assert.Equal((0, 0, false), (_lesson.bad, _lesson.good, _lesson.okdisablenoteTutorial));
        // Waits out the whole start delay, so a start that had been scheduled by mistake would
        // show.
        Host.StepSeconds(TutorialJun2.StartWaitSeconds + 0.2f);
        Assert.NotEqual(GameState.Playing, _machine.CurrentState);
    }

    // ---- the intro ----

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 8f)]
    public void TheTileComesAfterTheIntro_AndASongThatNeverParsesHoldsItEightSecondsMore(bool parsed, float held)
    {
        // The due time is bracketed by 0.2 s on each side: still waiting just before it, falling
        // just after. For the unparsed song this proves that the wait is bounded and the lesson
        // goes on without the parse.
        Open(parsed: parsed);
        Assert.False(_lesson.notesimple!.Enabled);
        float due = held + TutorialJun2.AfterParseSeconds + TutorialJun2.IntroSeconds;
        Host.StepSeconds(due - 0.2f);
        Assert.False(_lesson.notesimple.Enabled);
        Assert.Equal("Intro", Feedback);
        Host.StepSeconds(0.4f);
        Assert.True(_lesson.notesimple.Enabled);
        Assert.Equal(1, Prefs.GetInt(TutorialJun2.PrefSeen, 0));
        // the lesson has moved onto the judgement line
        Assert.Equal(Board.perfectRoot!.Position.Y, _lesson.Transform.Position.Y, 1);
    }

    // ---- the start ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APerfectStartsTheSongOnTheEngineTheConfigurationPicks_AndHidesTheLesson(bool useOldest)
    {
        Open(useOldest: useOldest);
        PastIntro();
        TileAt(0f);
        Tap(0f);
        // Stops 0.2 s short of the delay to show that nothing starts early and the lesson is still
        // visible.
        Host.StepSeconds(TutorialJun2.StartWaitSeconds - 0.2f);
        Assert.Equal((false, 0), (_machine.CurrentState == GameState.Playing, _oldest.starts));
        Assert.True(_lesson.parentPanel!.ActiveSelf);

        Host.StepSeconds(0.4f);
        // Exactly one engine starts: with useOldest the machine must stay out of Playing, and
        // without it the other engine's count must stay 0.
        Assert.Equal(!useOldest, _machine.CurrentState == GameState.Playing);
        Assert.Equal(useOldest ? 1 : 0, _oldest.starts);
        Assert.False(_lesson.khungnote!.ActiveSelf);
        Assert.False(_lesson.anim2!.SceneObject.ActiveSelf);
        Assert.False(_lesson.parentPanel.ActiveSelf);
        Assert.True(GlobalService.IsInTutorialForNewUser);
        // Compares the whole filtered list, so a repeated event or a changed order fails as well.
        Assert.Equal(new[] { "FN Tutorial Start", "FN Tutorial_tap_successfully" }, _hub.Events.Where(e => e.StartsWith("FN Tutorial", StringComparison.Ordinal)));

        // the tile's next round takes it away
        _lesson.notesimple!.Enabled = true;
        Host.StepUntil(() => !Tile.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AReturningPlayer_HasTheLessonWithoutTheNewUserEventsOrMark()
    {
        Open(newUser: false);
        PastIntro();
        TileAt(0f);
        Tap(0f);
        Host.StepSeconds(TutorialJun2.StartWaitSeconds + 0.2f);

        Assert.Equal(GameState.Playing, _machine.CurrentState);
        Assert.False(GlobalService.IsInTutorialForNewUser);
        Assert.DoesNotContain(_hub.Events, e => e.StartsWith("FN Tutorial", StringComparison.Ordinal));
        // The seen mark is written for a returning player too; only the events and the new-user
        // flag depend on being new.
        Assert.Equal(1, Prefs.GetInt(TutorialJun2.PrefSeen, 0));
    }

    /// <summary>
    /// The hook skips the intro, the tap and the start delay: the machine is Playing as soon as
    /// OnStartGame returns, with no step in between, and the arrow is hidden again.
    /// </summary>
    [Fact]
    public void TheAbHookShowsTheArrowAndStartsTheSong()
    {
        Open();
        var ab = _lesson.GetComponent<TutorialAb1>()!;
        ab.ActiveAraw();
        Assert.True(_lesson.araw!.ActiveSelf);
        ab.OnStartGame();
        Assert.Equal(GameState.Playing, _machine.CurrentState);
        Assert.False(_lesson.araw.ActiveSelf);
    }
}
