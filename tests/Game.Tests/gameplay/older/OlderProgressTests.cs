/*
 * Feeds made-up notes straight into the progress rules and checks the shared gameplay record, the
 * board and the tiles, with no finger input. The first class covers counting: presses, section
 * ends, loop speed and the reset used for a continue. The second covers drift, where the height of
 * a press relative to an anchor decides whether tiles not yet on screen are moved. In both, a
 * board is made first and the rules are then installed as its progressSide, wrapped around the
 * side that was there.
 */
using System.Numerics;
using Game.Gameplay;
using Game.PlayerData;
using Keymoor;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older board's counted presses: skipped notes counted first, stars and crowns at section ends, none
/// in a challenge, and the speed of a later loop.</summary>
public class OlderProgressTests : OlderBoardTestBase
{
    /// <summary>
    /// The recording side that MakeBoard installed, kept so a test can see what the rules pass on
    /// to it. Rules() sets it; before that it is null.
    /// </summary>
    RecordingSyncOp3ProgressSide _beneath = null!;

    /// <summary>
    /// The order matters: the recording side must be taken from the board before the new rules
    /// replace it there, and it becomes the side they pass presses to.
    /// </summary>
    SyncOp3ProgressRules Rules(GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL, List<NoteData>? notes = null)
    {
        MakeBoard(mode: mode, notes: notes ?? Level(30));
        _beneath = (RecordingSyncOp3ProgressSide)Board.progressSide;
        var rules = new SyncOp3ProgressRules(Board, _beneath);
        Board.progressSide = rules;
        return rules;
    }

    /// <summary>
    /// Shared static record, which the rules write and the tests read; tests also set InGameTrack
    /// on it to place the play in a later loop.
    /// </summary>
    static KeymoorGameplayData Record => KeymoorGameplayData.Instance;

    [Fact]
    public void APressAfterSkippedNotes_CountsThemFirst_InOrder()
    {
        var rules = Rules();
        var notes = Record.notesData!;
        // the first press of a loop fills nothing before it
        rules.IncreasePressSuccess(notes[3]);
        Assert.Equal([3], rules.LProgressNoteEvent);
        Assert.Equal(1, Record.InGamePointPress);
        rules.IncreasePressSuccess(notes[7]);
        Assert.Equal([3, 4, 5, 6, 7], rules.LProgressNoteEvent);
        // One point from the first press, then four from the second: the skipped 4, 5 and 6 and
        // the pressed 7.
        Assert.Equal(5, Record.InGamePointPress);
        // the recording side beneath heard only the presses themselves
        Assert.Equal([3, 7], _beneath.pressed.Select(n => n.noteOrder));
    }

    /// <summary>
    /// Order 80 lies beyond the 30-note level, so there are no notes to fill 1 to 79 with. The
    /// press itself is still counted, and a warning names the order.
    /// </summary>
    [Fact]
    public void APressWhoseOrderLiesOutsideTheNotes_FillsNoGap_AndSaysSo()
    {
        var rules = Rules();
        rules.IncreasePressSuccess(Record.notesData![0]);
        rules.IncreasePressSuccess(new NoteData { noteOrder = 80 });

        Assert.Equal([0, 80], rules.LProgressNoteEvent);
        Assert.Contains(_warnings, w => w.Contains("order 80", StringComparison.Ordinal));
    }

    public static TheoryData<GAME_PLAY_MODE, int[]> Stars => new()
    {
        // the star after each of nine section ends: 1 to 3, the first crown, then 5 at the sixth and 6 at the ninth
        { GAME_PLAY_MODE.NORMAL, [1, 2, 3, 4, 4, 5, 5, 5, 6] },
        { GAME_PLAY_MODE.CHALLENGE_SKILLED, [0, 0, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Stars))]
    public void StarsAndCrowns_FallAtSectionEnds_AndNoneInAChallenge(GAME_PLAY_MODE mode, int[] stars)
    {
        var rules = Rules(mode);
        var seen = new List<int>();
        var counted = new List<int>();
        // The counters are shared, so they are emptied before the first section end is counted.
        Counter.Clear();
        for (int end = 0; end < 9; end++)
        {
            // Events 2 and 4 take turns, and both count as section ends. Orders from 100 up lie
            // outside the level, so no gap is filled and each press stands alone.
            rules.IncreasePressSuccess(new NoteData { noteOrder = 100 + end, noteEvent = 2 + 2 * (end % 2) });
            seen.Add(Record.star);
            counted.Add(Counter.star);
        }

        Assert.Equal(stars, seen);
        // the result screen reads the play's stars from the per-play counters
        Assert.Equal(stars, counted);
        // Section ends are counted in a challenge too; it is the stars that are left out. In a
        // normal play six rewards are reported for nine ends, because an end that leaves the star
        // unchanged reports nothing.
        Assert.Equal(9, Record.InGameTrack);
        Assert.Equal(mode == GAME_PLAY_MODE.NORMAL ? [1, 2, 3, 4, 5, 6] : Array.Empty<int>(), Play.stars);
    }

    /// <summary>
    /// A note with order 0 and event 1 in track 3 sets the speed the song gives for that track. The
    /// camera speed follows from it: speed × 1000 × the first track factor.
    /// </summary>
    [Fact]
    public void ALaterLoopsFirstNote_TakesThatLoopsSpeed()
    {
        var rules = Rules();
        Record.InGameTrack = 3;
        rules.IncreasePressSuccess(new NoteData { noteOrder = 0, noteEvent = 1 });

        Assert.Equal(Song.GetSpeedinGameTrack(3), Record.Speed, 4);
        Assert.Equal(Record.Speed * 1000f * Song.SongTrackSpeed[0], Record.cameraSpeed, 1);
    }

    [Fact]
    public void TheLoopWait_HoldsTheBoardFor1Point7Seconds_AndTheNextLoopIsFaster()
    {
        var rules = Rules();
        Record.InGameTrack = 3;
        // Read before the wait starts, because the new speed is already in force while the board
        // is still held.
        float before = Record.Speed;
        rules.StartLoopWait(null!);
        Host.Step();
        Assert.Equal(GameState.Paused, Play.CurrentState);
        // One frame plus 1.6 seconds is just short of the 1.7-second hold, and the 0.2 seconds
        // further on pass it.
        Host.StepSeconds(1.6f);
        Assert.Equal(GameState.Paused, Play.CurrentState);
        Assert.Equal(Song.GetSpeedinGameTrack(3), Record.Speed, 4);
        Assert.True(Record.Speed > before);
        Host.StepSeconds(0.2f);
        Assert.Equal(GameState.Playing, Play.CurrentState);
    }

    [Fact]
    public void ResettingThePositions_PutsTilesBack_AndTheCameraFollowsTheFirstUnplayedOne()
    {
        var rules = Rules();
        Board.CreateNewNote(new NoteData { type = NoteDataType.Single }, Vector3.Zero, 0, 0, 0);
        var tile = Board.GetLastNoteActive()!;
        // The home height must be read before the tile is shifted by 300 and flagged, as a drift
        // correction would leave it. The reset has to undo both, and the camera goes down by the
        // same 300 so that it keeps its place relative to the tile.
        float home = tile.Transform.LocalPosition.Y;
        tile.Transform.LocalPosition += new Vector3(0f, 300f, 0f);
        tile.isNotSyncNote = true;
        float cam = Board.noteCamera!.Transform.LocalPosition.Y;
        rules.ResetPosContinue();

        Assert.Equal(home, tile.Transform.LocalPosition.Y);
        Assert.False(tile.isNotSyncNote);
        Assert.Equal(cam - 300f, Board.noteCamera.Transform.LocalPosition.Y, 2);
    }
}

/// <summary>The drift correction: presses far enough from the anchor, often enough, move the hidden tiles.</summary>
public class OlderDriftTests : OlderBoardTestBase
{
    /// <summary>
    /// Filled by Ready, or by the test itself where it needs other tiles; Press uses it, so it must
    /// be set first.
    /// </summary>
    SyncOp3ProgressRules _rules = null!;
    NoteBase _visible = null!, _hidden = null!;

    /// <summary>
    /// Leaves one tile on screen, one above it and an anchor at height 0, set by the closing press.
    /// GetLastNoteActive returns the newest tile, so each must be fetched before the next is
    /// created.
    /// </summary>
    void Ready()
    {
        MakeBoard(notes: Level(30));
        _rules = new SyncOp3ProgressRules(Board, Board.progressSide);
        Board.progressSide = _rules;
        // one tile on screen, one above it
        Board.CreateNewNote(new NoteData { type = NoteDataType.Single, noteOrder = 1 }, new Vector3(0f, -2000f, 0f), 0, 1, 0);
        _visible = Board.GetLastNoteActive()!;
        Board.CreateNewNote(new NoteData { type = NoteDataType.Single, noteOrder = 2, timeAppear = 1f }, Vector3.Zero, 0, 2, 1);
        _hidden = Board.GetLastNoteActive()!;
        Press(0, 0f);
    }

    /// <summary>
    /// The height y is measured from -500 in the line root's space, so y = 0 is the place Ready
    /// anchors to. The point is turned into world space because the sync call takes a world
    /// position.
    /// </summary>
    void Press(int order, float y) =>
        _rules.IncreasePressSuccessSync(new NoteData { noteOrder = order }, Board.lineRoot!.TransformPoint(new Vector3(100f, -500f + y, 0f)));

    /// <summary>
    /// The wider the band, the fewer presses it tolerates: 320 shifts at once, 160 on the fourth
    /// press and 120 on the sixth.
    /// </summary>
    [Theory]
    // how far above the anchor, presses that only count, then the press that shifts
    [InlineData(320f, 0)]
    [InlineData(120f, 5)]
    [InlineData(160f, 3)]
    public void PressesAboveTheAnchor_ShiftTheHiddenTiles_AfterTheBandsTolerance(float above, int tolerated)
    {
        Ready();
        float hiddenY = _hidden.Transform.LocalPosition.Y, visibleY = _visible.Transform.LocalPosition.Y;
        for (int i = 0; i < tolerated; i++)
        {
            Press(1, above);
            Assert.Equal(hiddenY, _hidden.Transform.LocalPosition.Y);
        }
        Press(1, above);

        // The hidden tile moves by the whole distance from the anchor. The tile on screen keeps
        // its place, where a jump would be seen, and is only flagged as out of step. The band
        // counts then start again from 0.
        Assert.Equal(hiddenY + above, _hidden.Transform.LocalPosition.Y, 2);
        Assert.Equal(visibleY, _visible.Transform.LocalPosition.Y);
        Assert.True(_visible.isNotSyncNote);
        Assert.Equal(above, Board.distanTouchFalse, 2);
        Assert.All(_rules.listUp, n => Assert.Equal(0, n));
    }

    // a press at a place on the screen, as the camera stands now
    void PressOnScreen(int order, float y)
    {
        // Works out how far the camera stands from the world origin in the line root's units.
        // Subtracting the origin's own local height removes any offset of the line root itself.
        var cam = Board.noteCamera!.Transform.Position;
        float scrolled = Board.lineRoot!.InverseTransformPoint(cam).Y - Board.lineRoot.InverseTransformPoint(Vector3.Zero).Y;
        Press(order, y + scrolled);
    }

    [Fact]
    public void TheAnchorRidesWithTheCamera_SoAFingerThatStaysPutOnTheScreenShiftsNothing()
    {
        Ready();
        var cam = Board.noteCamera!.Transform;
        cam.Position = Vector3.Zero;
        PressOnScreen(0, 0f);
        float hiddenY = _hidden.Transform.LocalPosition.Y;
        // The four moves add up to 600, well past the widest band, so an anchor that stayed behind
        // in the world would count these presses or shift the tile.
        for (int i = 0; i < 4; i++)
        {
            cam.Position += new Vector3(0f, 150f, 0f);
            PressOnScreen(1, 0f);
        }
        Assert.Equal(hiddenY, _hidden.Transform.LocalPosition.Y);
        Assert.Equal(0f, Board.distanTouchFalse);
        Assert.All(_rules.listUp, n => Assert.Equal(0, n));

        // 320 pixels above the first tap's place on the screen is the widest band: the hidden tile moves at once
        cam.Position += new Vector3(0f, 150f, 0f);
        PressOnScreen(1, 320f);
        Assert.Equal(hiddenY + 320f, _hidden.Transform.LocalPosition.Y, 2);
        Assert.Equal(320f, Board.distanTouchFalse, 2);
    }

    /// <summary>
    /// A press 120 above the anchor is counted in the first band; one just 50 above is close enough
    /// to empty all the counts, so only an unbroken run of distant presses leads to a shift.
    /// </summary>
    [Fact]
    public void APressNearTheAnchor_ClearsTheCounts()
    {
        Ready();
        Press(1, 120f);
        Assert.Equal(1, _rules.listUp[0]);
        Press(1, 50f);
        Assert.All(_rules.listUp, n => Assert.Equal(0, n));
    }

    [Fact]
    public void TheWidestBandsTolerance_AdaptsToHowOftenItIsReached()
    {
        Ready();
        Press(1, 320f);
        Press(1, 320f + 320f);
        // Two presses in the widest band raise its tolerance from 0 to 1 in both directions. The
        // two narrower presses further down, each 160 above the anchor, lower the count by one
        // apiece, and at 0 the tolerance is 0 again.
        Assert.Equal(2, _rules.cacheSyncFalseMaxCount);
        Assert.Equal((1, 1), (Board.listlimitTouchFalseUp[3], Board.listlimitTouchFalseDown[3]));
        // the anchor stayed at the first shift's 320: two presses in a narrower band
        Press(1, 320f + 160f);
        Assert.Equal(1, _rules.cacheSyncFalseMaxCount);
        Press(1, 320f + 160f);
        Assert.Equal(0, _rules.cacheSyncFalseMaxCount);
        Assert.Equal((0, 0), (Board.listlimitTouchFalseUp[3], Board.listlimitTouchFalseDown[3]));
    }

    [Fact]
    public void ADownwardShift_KeepsHiddenTiles50PixelsAboveTheLastVisibleOne_AndTheSongsLastTileStays()
    {
        Ready();
        Board.CreateNewNote(new NoteData { type = NoteDataType.Single, noteOrder = 29, noteEvent = 6, timeAppear = 1.2f }, Vector3.Zero, 0, 29, 2);
        var last = Board.GetLastNoteActive()!;
        // The top edge of the visible tile: its position plus its height. Hidden tiles must not
        // end up below it, or they would overlap the tile on screen.
        float limit = _visible.Transform.LocalPosition.Y + _visible.height;
        // far enough down that both hidden tiles would fall below the last visible one's top
        float down = -(Math.Max(_hidden.Transform.LocalPosition.Y, last.Transform.LocalPosition.Y) - limit + 60f);
        // Keeps the distance at 320 or more, so that this single press falls in the band that
        // shifts without waiting.
        if (down > -320f) down = -320f;
        Press(1, down);

        Assert.Equal(limit, _rules.cacheLastPosLimit, 2);
        // The ordinary hidden tile is switched off and taken from the active list, while the
        // song's last tile survives and is flagged. The play is asked for one tile, matching the
        // one dropped.
        Assert.DoesNotContain(_hidden, Board.listNoteActive);
        Assert.False(_hidden.SceneObject.ActiveSelf);
        Assert.Contains(last, Board.listNoteActive);
        Assert.True(last.isNotSyncNote);
        Assert.Equal(1, _rules.dropped);
        Assert.Equal(1, Play.generated);
    }

    /// <summary>
    /// Builds its own board, because it needs a long tile on screen in place of Ready's two short
    /// ones. Two seconds at 1000 per second give the height of 2000. Taking off all 1680 above the
    /// board would leave 320, so the lower bound of 750 applies, and the limit for hidden tiles
    /// becomes the new top edge.
    /// </summary>
    [Fact]
    public void AVisibleLongTileReachingAboveTheBoard_IsCutButNeverBelow750()
    {
        MakeBoard(notes: Level(30));
        _rules = new SyncOp3ProgressRules(Board, Board.progressSide);
        Board.progressSide = _rules;
        // on screen from 640, reaching 1680 above the board's top
        Board.CreateNewNote(new NoteData { type = NoteDataType.Multi, noteOrder = 1, duration = 2f }, new Vector3(0f, -500f, 0f), 0, 1, 0);
        var longTile = (NoteMultiSyncOp3)Board.GetLastNoteActive()!;
        Assert.Equal(2000, longTile.height);
        Press(0, 0f);
        Press(1, -2000f);

        Assert.Equal(750, longTile.height);
        Assert.Equal(longTile.Transform.LocalPosition.Y + 750f, _rules.cacheLastPosLimit, 2);
    }
}
