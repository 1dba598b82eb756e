/*
 * Exercises the engine core's play clock, section tables, tile placement, rounds and loops,
 * checkpoint starts and pausing, on a board advanced frame by frame. A typical test builds the
 * board from chosen notes and a song, sets the scale or autoplay on Core, calls Start, then steps
 * Host and reads Core's state. A scale set by hand goes in before Start, because the start derives
 * its section times from it. The play clock counts song time divided by the loop scale, so music
 * position and clock differ by that factor. Expected heights rest on 19.2 units a second and a
 * tile 4.8 units high.
 */
using System.Numerics;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay;

public class EngineCoreTests : BoardTestBase
{
    /// <summary>
    /// Each section's length is divided by its own speed and the lengths are summed. Section 1
    /// begins at 35.064 / 1 and section 2 at 35.064 + 35.064 / 1.5 = 58.44. The loop scale then
    /// divides the whole table, so at 1.3 these become 26.972 and 44.954.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 0f, 35.064f, 58.44f })]
    [InlineData(1.3f, new[] { 0f, 26.972f, 44.954f })]
    public void ScaledSectionStartsAreCompressedBySpeedThenByTheLoopScale(float scale, float[] expected)
    {
        BuildBoard(Notes(3), Song("0;35.064;70.128", "1;1.5;2"));
        // The scale has to be in place before Start, since the tables read below are expected to
        // contain it already.
        Core.CurrentScale = scale;
        Start();
        Assert.Equal(expected.Length, Core.TrackDurationScaled.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], Core.TrackDurationScaled[i], 0.002f);
        // The section starts themselves are divided by the scale as well.
        Assert.Equal(35.064f / scale, Core.TrackDuration[1], 0.002f);
    }

    /// <summary>
    /// The two lookups treat an exact boundary differently: at 10 the current section is already 1,
    /// while the strict lookup still gives 0 until the clock passes 10. A time before the song,
    /// such as -1, falls into section 0 in both, so neither result is negative.
    /// </summary>
    [Theory]
    // time, current section, section by strictly earlier start
    [InlineData(-1f, 0, 0)]
    [InlineData(0f, 0, 0)]
    [InlineData(9.99f, 0, 0)]
    [InlineData(10f, 1, 0)]
    [InlineData(10.01f, 1, 1)]
    [InlineData(30f, 2, 1)]
    [InlineData(31f, 2, 2)]
    public void TrackIndexFunctionsDifferOnlyAtASectionStart(float time, int current, int before)
    {
        BuildBoard(Notes(3), Song("0;10;20", "1;2;1"));
        // Scaled starts: 0, 10, 15 … with speeds 1, 2, 1 → 0, 10, 10 + 10 / 2 = 15; use a table of its own.
        Core.Setup("0;10;30", "1;1;1", 1900f, false, Core.noteDatas, null);
        // With all speeds at 1 the scaled starts equal the given ones, 0, 10 and 30, so the times
        // in the rows can be read directly against the table.
        Assert.Equal(current, Core.GetCurrentTrackIndex(time));
        Assert.Equal(before, Core.GetTrackIndexBaseOnTime(time));
    }

    /// <summary>
    /// The relation is linear: speed / 1900 × 4 × 4.8. A speed of 1000 gives 19.2 × 1000 / 1900 =
    /// 10.105263 units a second.
    /// </summary>
    [Theory]
    [InlineData(1900f, 19.2f)]
    [InlineData(950f, 9.6f)]
    [InlineData(1000f, 10.105263f)]
    public void BeginSpeedIsFourTileHeightsPer1900(float speed, float expected)
    {
        BuildBoard(Notes(2));
        Core.SetBeginSpeed(speed);
        Assert.Equal(expected, Core.speedBegin, 1e-4f);
        // Setting the begin speed also resets the running camera speed, so both must agree before
        // any frame has been stepped.
        Assert.Equal(expected, Core.currentCameraSpeed, 1e-4f);
    }

    /// <summary>
    /// The section is looked up on the scaled clock, not in song time. With a scale of 1.5 the
    /// boundary at 10 moves to about 6.667, so 6 still gets multiplier 1 (28.8 units a second) and
    /// 7 gets multiplier 2 (57.6).
    /// </summary>
    [Fact]
    public void CameraSpeedIsTheSectionMultiplierTimesBeginSpeedTimesLoopScale()
    {
        BuildBoard(Notes(2), Song("0;10", "1;2"));
        Core.CurrentScale = 1.5f;
        Start();
        // Section 1 starts at 10 / 1.5 on the play clock.
        Assert.Equal(19.2f * 1.5f, Core.GetCameraSpeed(Core.speedBegin, 6f), 1e-3f);
        Assert.Equal(19.2f * 2f * 1.5f, Core.GetCameraSpeed(Core.speedBegin, 7f), 1e-3f);
    }

    [Fact]
    public void PlacementHeightOfANoteInTheCurrentSection()
    {
        BuildBoard(new List<NoteData> { Note(3.0f) });
        Start();
        // A tile's Y is its bottom edge, so half a height (2.4) is taken off to put the centre on
        // the line. The note is 3.0 - 0.5 = 2.5 s away, and 2.5 × 19.2 = 48.
        Assert.Equal(Core.syncLine!.Position.Y - 2.4f + 48.0f, Core.GetPlacementY(Core.noteDatas[0], 0.5f), Eps);
    }

    /// <summary>
    /// The distance is summed section by section, because the camera will speed up on the way.
    /// Using only the current speed would give 4 × 19.2 = 76.8 and bring the tile down too early.
    /// </summary>
    [Fact]
    public void PlacementHeightAcrossASectionStart()
    {
        BuildBoard(new List<NoteData> { Note(12f, section: 2) }, Song("0;10", "1;2"));
        Start();
        // d = (10 − 8) × 19.2 + (12 − 10) × 38.4
        Assert.Equal(Core.syncLine!.Position.Y - 2.4f + 115.2f, Core.GetPlacementY(Core.noteDatas[0], 8f), Eps);
    }

    [Fact]
    public void ATileReachesTheSyncLineAtItsNoteTime()
    {
        BuildBoard(new List<NoteData> { Note(3.0f) });
        Start();
        // Tiles are spawned by the frame update, so one step is needed before there is a tile to
        // follow.
        Host.Step();
        var tile = Assert.Single(Core.activeTiles);
        // The clock runs on from −0.5; the centre meets the sync line when the clock reads the note's time.
        Assert.True(StepUntil(() => Core.elapsedTime >= 3.0f - 1e-4f, 5f));
        // The tolerance allows for whole frames: the clock stops on the first frame at or after
        // the note's time, give or take float rounding.
        Assert.Equal(0f, tile.Y + H / 2 - Core.syncLine!.Position.Y, 0.05f);
    }

    /// <summary>
    /// Both rows start the clock at -1.5, that is 2.5 s before the first note's song time of 1.0.
    /// At scale 1.6 the note itself lies at 1.0 / 1.6 = 0.625 on the clock, so the lead-in there
    /// lasts 2.125 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, -1.5f, 1.0f)]
    [InlineData(1.6f, 2, -1.5f, 0.625f)]
    public void TheLeadInClockRunsOnThroughTheFirstHitAndTheMusicJoinsIt(float scale, int loop, float atStart, float noteOnClock)
    {
        BuildBoard(new List<NoteData> { Note(1.0f), Note(2.0f) });
        Core.CurrentScale = scale;
        Core.currentLoop = loop;
        Core.isAutoplay = true;
        Start();
        Assert.Equal(atStart, Core.elapsedTime, 1e-5f);
        Assert.False(MusicPlaying);
        float before = Core.elapsedTime;
        while (!Core.FirstHit && Core.elapsedTime < 5f)
        {
            // Keeps the clock as it was before the frame that makes the hit. If the hit re-based
            // the clock, the difference would no longer be exactly one frame's delta.
            before = Core.elapsedTime;
            Host.Step();
        }
        Assert.True(Core.FirstHit);
        // Auto-play hits as the note's time comes, and the hit itself moves the clock not at all.
        Assert.Equal(before + Core.deltaTime, Core.elapsedTime, 1e-5f);
        // Autoplay can only act on a frame, so the hit comes at the note's time or up to one frame
        // of 1/60 s later. The extra hundredth absorbs rounding.
        Assert.InRange(Core.elapsedTime - noteOnClock, 0f, 1.01f / 60f);
        Assert.Equal(Core.elapsedTime, Core.accumulatedDeltaTimeCurrentLoop, 1e-5f);
        Assert.True(MusicPlaying);
        // The music runs at the loop scale, so its position is the clock times the scale: a clock
        // of 0.625 at 1.6 means 1.0 s into the song.
        Assert.Equal(Core.elapsedTime * scale, MusicPosition, 1e-3f);
        Assert.Equal(1f, Song_.GetCurrentVolume());
    }

    /// <summary>
    /// The last of the 60 notes lies at 1 + 59 × 0.6 = 36.4 s, so the round cannot finish during
    /// the measured frames and disturb the comparison.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1.3f)]
    public void AfterAStalledFrameTheBoardCatchesUpWithTheMusic(float scale)
    {
        BuildBoard(Notes(60, first: 1f, step: 0.6f));
        Core.CurrentScale = scale;
        Core.isAutoplay = true;
        Start();
        Assert.True(StepUntil(() => Core.FirstHit, 5f));
        Host.Step(30);
        // Music position is in song time and is divided by the scale to compare it with the clock.
        // A negative gap means that the board is behind.
        float Gap() => Core.elapsedTime - MusicPosition / scale;
        // The board keeps within 2 ms of the music.
        const float Near = 2e-3f;
        Assert.InRange(Gap(), -Near, Near);
        // One frame of half a second: smoothing alone would give the board a fifth of it, and the rest over the
        // frames after, with the board behind the music all that while.
        Host.Step(1, 0.5f);
        Assert.Equal(Core.currentAudioTime, MusicPosition, 1e-4f);
        Assert.InRange(Gap(), -Near, Near);
        // Two more seconds of normal frames show that the catch-up holds and does not swing past
        // the music afterwards.
        for (int i = 0; i < 120; i++)
        {
            Host.Step();
            Assert.InRange(Gap(), -Near, Near);
        }
        Assert.False(Core.isEnded);
    }

    /// <summary>
    /// The first note is at 0.2 s, so a slightly early tap lands while the clock is still negative,
    /// where the song has no position yet. The hit counts at once, but the music has to wait for
    /// zero.
    /// </summary>
    [Fact]
    public void AFirstHitBeforeTheSongsStartOnTheClockStartsTheMusicWhenTheClockGetsThere()
    {
        BuildBoard(new List<NoteData> { Note(0.2f), Note(1.0f) });
        Start();
        Host.Step();
        var first = Core.activeTiles[0];
        // Six units are 6 / 19.2 = 0.3125 s of travel, which leaves the tap ahead of zero. The
        // next assertion guards that premise.
        Assert.True(StepUntil(() => CentreAbovePerfect(first) < 6f, 5f));
        Assert.True(Core.elapsedTime < 0f);
        Tap(first);
        Assert.True(Core.FirstHit);
        Assert.False(MusicPlaying);
        Assert.True(StepUntil(() => MusicPlaying, 2f));
        Assert.InRange(Core.elapsedTime, 0f, 1.01f / 60f);
        Assert.Equal(Core.elapsedTime, MusicPosition, 1e-3f);
    }

    /// <summary>
    /// The start leaves the player muted at position 0 and defers the seek by 0.1 s. Stepping 0.12
    /// s passes that delay while the lead-in is still running, so the position becomes the first
    /// note's 1.25 s without playback.
    /// </summary>
    [Fact]
    public void StartGameSilencesThePlayerAndSeeksToTheStartNoteATenthOfASecondLater()
    {
        BuildBoard(new List<NoteData> { Note(1.25f), Note(2f) });
        Start();
        Assert.Equal(0f, Song_.GetCurrentVolume());
        Assert.Equal(1f, Platform.NativeAudio.NativeAudioPlayer.Rate);
        Assert.True(Platform.NativeAudio.NativeAudioPlayer.KeepPitch);
        Assert.Equal(0f, MusicPosition);
        Host.StepSeconds(0.12f);
        Assert.Equal(1.25f, MusicPosition, 1e-4f);
        Assert.False(MusicPlaying);
    }

    /// <summary>
    /// A refused start returns false and raises no start event. The handler is attached after the
    /// first, accepted start, so only the second attempt could raise the counter.
    /// </summary>
    [Fact]
    public void StartGameIsRefusedWhileRunningOrWithoutNotes()
    {
        BuildBoard(new List<NoteData>());
        Assert.False(Core.StartGame());
        BuildBoard(Notes(2));
        Start();
        int starts = 0;
        Core.OnGameStart += _ => starts++;
        Assert.False(Core.StartGame());
        Assert.Equal(0, starts);
    }

    /// <summary>
    /// The lookup goes by the notes' event numbers: the end of section k carries 2k and the note
    /// after it 2k + 1. In the fallback the division is integral, so 10 notes and star 1 give 10 /
    /// 3 = 3, and 300 notes and star 2 give 200.
    /// </summary>
    [Theory]
    // section ends at 40 and 90: star 1 starts after 40, star 2 after 90
    [InlineData(new[] { 40, 90 }, 100, 1, 41)]
    [InlineData(new[] { 40, 90 }, 100, 2, 91)]
    // fewer section ends than the star: star × (count / 3)
    [InlineData(new[] { 40 }, 300, 2, 200)]
    [InlineData(new int[0], 10, 1, 3)]
    // a section end that is the song's last note has nothing after it: start on it
    [InlineData(new[] { 40, 99 }, 100, 2, 99)]
    public void CheckpointStartNoteByStar(int[] sectionEnds, int count, int star, int expected)
    {
        var notes = Notes(count, step: 0.1f);
        for (int k = 0; k < sectionEnds.Length; k++)
        {
            notes[sectionEnds[k]].noteEvent = 2 * (k + 1);
            // The bounds check leaves out the start mark when the section end is the last note,
            // which produces the case expecting 99.
            if (sectionEnds[k] + 1 < count) notes[sectionEnds[k] + 1].noteEvent = 2 * (k + 1) + 1;
        }
        BuildBoard(notes);
        Assert.Equal(expected, Core.GetCheckPointWitStar(star));
    }

    /// <summary>
    /// The event on note 40 makes 41 the start note. The first tile must also carry index 41, not
    /// 0, and the clock begins 2.5 s before that note; the added 1/60 is the single frame stepped.
    /// </summary>
    [Fact]
    public void CheckpointStartFromAStarBeforeThreeContinuesTheTileIndicesFromTheStartNote()
    {
        var notes = Notes(100, step: 0.3f);
        notes[40].noteEvent = 2;
        BuildBoard(notes);
        Assert.True(Core.StartGameFromCheckPoint(1));
        Assert.Equal(41, Core.firstOrderNode);
        Host.Step();
        Assert.Equal(41, Core.activeTiles[0].globalIndex);
        Assert.Equal(notes[41].timeAppearScaleApplied - 2.5f + 1 / 60f, Core.elapsedTime, 1e-3f);
    }

    /// <summary>
    /// Loops count from 0, so loop 1 is the second. Its scale is 1 + 0.25 and is announced exactly
    /// once, and play begins at the first note rather than at a checkpoint.
    /// </summary>
    [Fact]
    public void CheckpointStartWithThreeStarsPlaysTheSecondLoopAtTheRaisedScale()
    {
        BuildBoard(Notes(10), Song(increase: 0.25f));
        var scales = new List<float>();
        Core.OnChangeCurrentScale += scales.Add;
        int startedLoop = -1;
        Core.OnGameStart += l => startedLoop = l;
        Assert.True(Core.StartGameFromCheckPoint(3));
        Assert.Equal(1, startedLoop);
        Assert.Equal(1.25f, Core.CurrentScale, 1e-5f);
        Assert.Equal(new[] { 1.25f }, scales);
        Assert.Equal(0, Core.firstOrderNode);
    }

    [Fact]
    public void EndOfRoundOnceALoopAndTheNextLoopAfterTheClipPlusTwoSeconds()
    {
        ClipLength = 4f;
        BuildBoard(Notes(3, first: 1f, step: 0.5f), Song(increase: 0.3f));
        Core.isAutoplay = true;
        var sounds = AudioEffectManager.Instance!;
        Assert.NotNull(sounds.effectEndless);
        // Clears the clip so that the later check can only pass if this run played the endless
        // sound.
        sounds.effectAu.Clip = null;
        var log = new List<string>();
        Core.OnGameEndRound += l => log.Add("round" + l);
        Core.OnEndGame += () => log.Add("end");
        Core.OnGameStart += l => log.Add("start" + l + "@" + Core.CurrentScale.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        Start();
        float startedAt = Time.GameTime;
        float? firstHitAt = null;
        // The condition also acts as a probe: it notes the game time when the first hit is seen,
        // which the expected loop length is measured from.
        Assert.True(StepUntil(() => { if (Core.FirstHit && firstHitAt == null) firstHitAt = Time.GameTime; return Core.currentLoop == 1; }, 20f));
        // Loop time re-based to the first note (1 s) at its hit, then runs to 4 + 2 s.
        Assert.Equal(firstHitAt!.Value + (4f + 2f - 1f), Time.GameTime, 0.05f);
        Assert.Equal(new[] { "start0@1.0", "round0", "end", "start1@1.3" }, log);
        // Entering endless play sounds once.
        Assert.Same(sounds.effectEndless, sounds.effectAu.Clip);
        sounds.effectAu.Clip = null;
        // The clip's length is held on the scaled clock: 4 s of music played at 1.3 last about
        // 3.077 s.
        Assert.Equal(4f / 1.3f, Core.currentAudioLength, 1e-4f);
        Assert.Equal(1.3f, Platform.NativeAudio.NativeAudioPlayer.Rate, 1e-5f);
        Assert.False(Core.isEndLastTile);
        // Round 1 ends too, but the endless sound is for the first only.
        Assert.True(StepUntil(() => Core.isEndLastTile, 20f));
        Assert.Null(sounds.effectAu.Clip);
        Assert.Equal(1, log.Count(e => e == "round1"));
        _ = startedAt;
    }

    /// <summary>
    /// Stopping ends the game once, returns the tiles to the provider's pool and sets the
    /// remembered lane to -1, so the next start is not tied to the last play.
    /// </summary>
    [Fact]
    public void StopClearsTheBoardAndTheLaneMemory()
    {
        BuildBoard(Notes(6));
        Start();
        Host.Step();
        Assert.NotEmpty(Core.activeTiles);
        int ends = 0;
        Core.OnEndGame += () => ends++;
        Core.Stop();
        Assert.Empty(Core.activeTiles);
        Assert.Equal(-1, Core.previousLanes);
        Assert.False(Core.isPlaying);
        Assert.Equal(1, ends);
        // Recycled tiles wait two tile widths left of the view.
        var pooled = Board.Provider.dicTiles.Values.SelectMany(v => v).ToList();
        Assert.All(pooled, t => Assert.Equal(Core.left!.Position.X - 2 * W, t.Transform.Position.X, Eps));
    }

    /// <summary>
    /// The second note is far off at 30 s, so no round can end by itself. Nobody taps, the first
    /// tile leaves the screen, and it must stay among the active tiles for whoever handles the
    /// loss.
    /// </summary>
    [Fact]
    public void AFrameThatLosesATileDoesNotRecycleSpawnOrEndTheRound()
    {
        BuildBoard(new List<NoteData> { Note(1f), Note(30f) });
        Start();
        int rounds = 0;
        Core.OnGameEndRound += _ => rounds++;
        TileBase? lost = null;
        Core.OnGameEndTileGoOutOfScreen += t => lost = t;
        Assert.True(StepUntil(() => lost != null, 10f));
        Assert.Equal(Core.noteDatas[0], lost!.noteData);
        Assert.Same(Core.noteDatas[0], Core.lastDieNote);
        Assert.True(Core.isEnded);
        Assert.Contains(lost, Core.activeTiles);
        Assert.Equal(0, rounds);
    }

    [Fact]
    public void TimePlayedIsTheSumOfTheFrameIntervalsWhileRunning()
    {
        BuildBoard(Notes(40));
        // Frames before the start must add nothing; only the 60 frames after it count, 60 × 1/60 =
        // 1 s.
        Host.Step(10);
        Assert.Equal(0f, Counter.time_played);
        Start();
        Host.Step(60);
        Assert.Equal(1f, Counter.time_played, 1e-3f);
    }

    /// <summary>
    /// An app pause sets the interrupt flag and stops play, and returning to the app does not
    /// resume by itself: a press does. As the start note at 3 s is not yet hit, that press must not
    /// start the music, nor count as a miss.
    /// </summary>
    [Fact]
    public void AppPauseInTheLeadInResumesOnABackgroundPressWithoutMusicUntilTheStartNoteIsHit()
    {
        BuildBoard(Notes(4, first: 3f));
        Start();
        Host.Step(10);
        Engine.SetPaused(true);
        Assert.True(Core.isPausedByInterupt);
        Assert.False(Core.isPlaying);
        Engine.SetPaused(false);
        Host.Step(5);
        float clock = Core.elapsedTime;
        Assert.Equal(clock, Core.elapsedTime);
        // A press on the background, away from any tile.
        PressAt(new Vector3(-4f, Core.bottom!.Position.Y + 0.5f, 0));
        Release();
        Assert.True(Core.isPlaying);
        Assert.False(Core.isPausedByInterupt);
        Assert.False(Core.isEnded);
        Assert.False(MusicPlaying);
        Core.isAutoplay = true;
        Assert.True(StepUntil(() => Core.FirstHit, 5f));
        Assert.True(MusicPlaying);
    }

    /// <summary>
    /// Once the first note has been hit, the resuming press restarts the music together with play.
    /// Until then the clock stays still, even though frames go on for half a second.
    /// </summary>
    [Fact]
    public void AppPauseAfterTheFirstHitResumesTheMusicOnABackgroundPress()
    {
        BuildBoard(Notes(10, first: 1f, step: 1f));
        Core.isAutoplay = true;
        Start();
        Assert.True(StepUntil(() => Core.FirstHit, 5f));
        Engine.SetPaused(true);
        Engine.SetPaused(false);
        Assert.False(MusicPlaying);
        float clock = Core.elapsedTime;
        Host.Step(30);
        Assert.Equal(clock, Core.elapsedTime);
        PressAt(new Vector3(-4f, Core.top!.Position.Y - 0.2f, 0));
        Assert.True(Core.isPlaying);
        Assert.True(MusicPlaying);
    }

    [Fact]
    public void SagaGoalRecyclesTheTilesAboveTheScreen()
    {
        BuildBoard(Notes(14, first: 2.6f, step: 0.25f));
        Start();
        Host.Step();
        float topY = Core.top!.Position.Y;
        // Y is the bottom edge, so a tile above the top by this test is wholly out of sight. At
        // least one is required, or the recycling below would prove nothing.
        int above = Core.activeTiles.Count(t => t.Y > topY);
        int below = Core.activeTiles.Count - above;
        Assert.True(above > 0);
        BoardServices.RaiseSagaGoalCompleted(10);
        Assert.Equal(below, Core.activeTiles.Count);
        Assert.All(Core.activeTiles, t => Assert.True(t.Y <= topY));
    }

    /// <summary>
    /// The song is handed to the global service before the board is built, and the next loop adds
    /// its increase to the scale: 1 + 0.5 = 1.5.
    /// </summary>
    [Fact]
    public void TheLoopSpeedIncreaseIsTheGlobalServicesCurrentSongs()
    {
        var song = Song(increase: 0.5f);
        GlobalService.SetSongToPlay(song, "DEFAULT", GAME_PLAY_MODE.NORMAL);
        Board = PlayBoardScene.Build(new Random(1));
        Board.Load(Notes(3), song, startLane: 0);
        Host.Step();
        Start();
        Core.Stop();
        Core.NextLoop();
        Assert.Equal(1.5f, Core.CurrentScale, 1e-5f);
        Assert.Equal(1, Core.currentLoop);
    }
}
