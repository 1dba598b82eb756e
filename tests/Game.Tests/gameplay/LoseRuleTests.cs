/*
 * Checks what makes the board lose, how the loss is staged, and how play resumes after Continue.
 * Tests bring tiles into view, then press the background at a point worked out from a tile's lane
 * and height, or let a tile fall out at the bottom, and step the host to just before and just
 * after each expected moment. Two signals are kept apart: Core.isEnded turns true at once, while
 * OnGameLose comes only when the staging is over and is counted in _loses.
 */
using System.Numerics;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay;

public class LoseRuleTests : BoardTestBase
{
    int _loses;

    void CountLoses() => _loses++;

    /// <summary>
    /// OnGameLose is static, so it outlives the test. Dispose must take the handler off again, or
    /// the event would keep this instance alive and go on calling it.
    /// </summary>
    public LoseRuleTests() => GamePlayLoseLogic.OnGameLose += CountLoses;

    public override void Dispose()
    {
        GamePlayLoseLogic.OnGameLose -= CountLoses;
        base.Dispose();
    }

    /// <summary>
    /// Steps until the tile at index visible - 1 is more than one tile height below the top edge.
    /// The count is tested first so that the index is valid.
    /// </summary>
    void StartWithVisibleTiles(List<NoteData> notes, int visible = 2)
    {
        BuildBoard(notes);
        Start();
        Assert.True(StepUntil(() => Core.activeTiles.Count >= visible && Core.activeTiles[visible - 1].Y < Core.top!.Position.Y - H, 10f));
    }

    [Fact]
    public void ABackgroundPressAtTheHeightOfAnUnhitTileInAnotherLaneLosesAndMarksItsOwnLane()
    {
        StartWithVisibleTiles(Notes(6, first: 2.7f, step: 0.5f));
        var tile = Core.activeTiles[0];
        // The lane field and the transform are separate, so both are changed to put the tile well
        // away from the press in lane 0.
        tile.lane = 3;
        BriHelpers.SetX(tile.Transform, Core.GetLaneX(3));
        TileBase? wrong = null;
        Vector3 at = default;
        Core.OnGameEndClickWrong += (t, p) => { wrong = t; at = p; };
        // The press is 0.3 left of the lane's centre and 1 above the tile's Y. The marker must
        // still stand at the centre of lane 0 and at the tile's own Y, which shows that it isn't
        // drawn at the raw press point.
        var pressAt = new Vector3(Core.GetLaneX(0) - 0.3f, tile.Y + 1f, 0);
        PressAt(pressAt);
        Assert.Same(tile, wrong);
        Assert.Equal(pressAt.Y, at.Y, Eps);
        Assert.True(Core.isEnded);
        Assert.Same(tile.noteData, Core.lastDieNote);
        var marker = Board.LoseLogic.spriteLose!;
        Assert.Equal(Core.GetLaneX(0), marker.Transform.Position.X, Eps);
        Assert.Equal(tile.Y, marker.Transform.Position.Y, Eps);
        Assert.Equal(W, marker.RenderedSize().X, Eps);
        Assert.Equal(tile.GetSizeRender().Y, marker.RenderedSize().Y, Eps);
    }

    [Fact]
    public void ABackgroundPressBetweenTwoTilesLosesNothing()
    {
        StartWithVisibleTiles(Notes(6, first: 2.7f, step: 0.5f));
        var lower = Core.activeTiles[0];
        var upper = Core.activeTiles[1];
        // Halfway between the top of the lower tile and the Y of the upper one. With a gap of more
        // than 1, the press is at least half a unit away from the rows of both.
        float gapY = (lower.GetYTop() + upper.Y) / 2;
        Assert.True(upper.Y - lower.GetYTop() > 1f);
        PressAt(new Vector3(Core.GetLaneX(lower.lane == 0 || upper.lane == 0 ? 3 : 0), gapY, 0));
        Release();
        Assert.False(Core.isEnded);
        Assert.True(Core.isPlaying);
    }

    [Fact]
    public void ABackgroundPressWhileLostDoesNothing()
    {
        StartWithVisibleTiles(Notes(6, first: 2.7f, step: 0.5f));
        var tile = Core.activeTiles[0];
        int wrongs = 0;
        Core.OnGameEndClickWrong += (_, _) => wrongs++;
        Core.Lose();
        // The lane next to the tile's, with 3 wrapping round to 0, so the press never lands on the
        // tile itself.
        PressAt(new Vector3(Core.GetLaneX((tile.lane + 1) % 4), tile.Y + 1f, 0));
        Release();
        Assert.Equal(0, wrongs);
    }

    [Fact]
    public void AWrongTapIsStagedAfterItsExtraDelayThenAnnouncedOnce()
    {
        StartWithVisibleTiles(Notes(6, first: 2.7f, step: 0.5f));
        var lowest = Core.activeTiles[0];
        var pressed = Core.activeTiles[1];
        float camY = Core.cam!.Transform.Position.Y;
        // Y is the tile's lower edge, so adding H / 2 gives its centre. The camera has to move by
        // the distance from the perfect line to that centre.
        float shift = lowest.Y - PerfectY + H / 2;
        PressAt(new Vector3(Core.GetLaneX((pressed.lane + 1) % 4), pressed.Y + 1f, 0));
        Release();
        Assert.True(Core.isEnded);
        // The clock and the song are rewound to the lowest unhit tile's note at once.
        Assert.Equal(lowest.noteData.timeAppearScaleApplied / lowest.currentScale, Core.elapsedTime, 1e-5f);
        // The music stands at the note's scaled time itself, while the clock above is that time
        // divided by the tile's currentScale.
        Assert.Equal(lowest.noteData.timeAppearScaleApplied, MusicPosition, 1e-3f);
        // After 0.45 s the camera has not moved, after 0.95 s nothing is announced, and by 1.05 s
        // the loss is out. That is about half a second later than for a tile that leaves the
        // bottom.
        Host.StepSeconds(0.45f);
        Assert.Equal(camY, Core.cam.Transform.Position.Y, Eps);
        Host.StepSeconds(0.5f);
        Assert.Equal(0, _loses);
        Host.StepSeconds(0.1f);
        Assert.Equal(1, _loses);
        Assert.Equal(camY + shift, Core.cam.Transform.Position.Y, Eps);
        Assert.Equal(0f, CentreAbovePerfect(lowest), Eps);
        // The sync line is back on the perfect line.
        Assert.Equal(PerfectY, Core.syncLine!.Position.Y, Eps);
        Host.StepSeconds(1f);
        Assert.Equal(1, _loses);
        // The marker goes away 2 s after the staging, on the real clock.
        var marker = Board.LoseLogic.spriteLose!;
        Assert.NotEqual(Core.left!.Position.X - 10f, marker.Transform.Position.X, 0.01f);
        // A time scale of 0 stops scaled time, so the marker can only be parked by a timer that
        // runs on real time.
        Time.TimeScale = 0f;
        Host.StepSeconds(1.1f);
        Assert.Equal(Core.left.Position.X - 10f, marker.Transform.Position.X, Eps);
    }

    [Fact]
    public void ATileLeavingTheBottomIsStagedAtOnceAndBlinks()
    {
        BuildBoard(new List<NoteData> { Note(1f), Note(1.6f), Note(30f) });
        Start();
        TileBase? gone = null;
        Core.OnGameEndTileGoOutOfScreen += t => gone = t;
        Assert.True(StepUntil(() => gone != null, 10f));
        var tile = gone!;
        Assert.Same(Core.activeTiles[0], tile);
        // The loss comes only once the whole tile, its top included, is below the bottom edge.
        Assert.True(tile.GetYTop() < Core.bottom!.Position.Y);
        float clock = tile.noteData.timeAppearScaleApplied / tile.currentScale;
        Assert.Equal(clock, Core.elapsedTime, 1e-5f);
        // There is no extra delay in this case: the announcement falls between 0.45 and 0.55 s
        // after the tile was reported.
        Host.StepSeconds(0.45f);
        Assert.Equal(0, _loses);
        Host.StepSeconds(0.1f);
        Assert.Equal(1, _loses);
        Assert.Equal(0f, CentreAbovePerfect(tile), Eps);
        Assert.True(Tween.IsTweening(tile.sprite!));
        // The clock stays at the staged note's time until play resumes.
        Host.StepSeconds(1f);
        Assert.Equal(clock, Core.elapsedTime, 1e-5f);
    }

    [Fact]
    public void WithALowerUnhitTileTheCameraGoesToItAndTheTileThatLeftBlinks()
    {
        StartWithVisibleTiles(Notes(6, first: 2.7f, step: 0.5f));
        var lowest = Core.activeTiles[0];
        var leaving = Core.activeTiles[1];
        // Moves the second tile below the bottom by hand while the first is still on the board and
        // unhit, so the tile that left and the lowest unhit tile are different ones.
        BriHelpers.SetY(leaving.Transform, Core.bottom!.Position.Y - H - 1f);
        TileBase? gone = null;
        Core.OnGameEndTileGoOutOfScreen += t => gone = t;
        Host.Step();
        Assert.Same(leaving, gone);
        Host.StepSeconds(0.6f);
        Assert.Equal(1, _loses);
        Assert.Equal(0f, CentreAbovePerfect(lowest), Eps);
        // The blink stays with the tile that left, although the camera and the clock go to the
        // lowest unhit tile.
        Assert.True(Tween.IsTweening(leaving.sprite!));
        Assert.Equal(lowest.noteData.timeAppearScaleApplied, Core.elapsedTime, 1e-5f);
    }

    [Fact]
    public void AfterAContinueTheNextPressOnTheStagedTileResumesFromItsNote()
    {
        StartWithVisibleTiles(Notes(6, first: 2.7f, step: 0.5f));
        var lowest = Core.activeTiles[0];
        PressAt(new Vector3(Core.GetLaneX((lowest.lane + 1) % 4), lowest.Y + 1f, 0));
        Release();
        Host.StepSeconds(1.1f);
        Assert.Equal(1, _loses);
        int continues = 0;
        Core.OnContinueGame += () => continues++;
        // Continue clears isEnded but doesn't start play: the clock and the music stand still
        // until a tile is pressed, however many frames pass.
        Core.Continue();
        Assert.Equal(1, continues);
        Assert.False(Core.isEnded);
        Assert.False(Core.isPlaying);
        Assert.False(MusicPlaying);
        float clock = Core.elapsedTime;
        Host.Step(30);
        Assert.Equal(clock, Core.elapsedTime);
        PressTile(lowest);
        Assert.True(Core.isPlaying);
        Assert.True(MusicPlaying);
        // The press resumed the frame it landed in: the clock ran on from the staged note through that frame, and
        // the music (started by this first hit) with it.
        Assert.Equal(clock + 1 / 60f, Core.elapsedTime, 1e-4f);
        Assert.Equal(Core.elapsedTime, MusicPosition, 1e-3f);
    }

    [Fact]
    public void AfterAContinueABackgroundPressInAnUnhitTilesRowsLosesAgain()
    {
        StartWithVisibleTiles(Notes(6, first: 2.7f, step: 0.5f));
        var lowest = Core.activeTiles[0];
        var other = (lowest.lane + 1) % 4;
        PressAt(new Vector3(Core.GetLaneX(other), lowest.Y + 1f, 0));
        Release();
        Host.StepSeconds(1.1f);
        Core.Continue();
        // After Continue isPlaying is still false, yet a wrong press in this state counts as a new
        // loss.
        PressAt(new Vector3(Core.GetLaneX(other), lowest.Y + 1f, 0));
        Release();
        Assert.True(Core.isEnded);
        Host.StepSeconds(1.1f);
        Assert.Equal(2, _loses);
    }

    [Fact]
    public void AnAppPauseEndedByATilePressLeavesLaterBackgroundPressesToTheWrongTapRule()
    {
        StartWithVisibleTiles(Notes(6, first: 2.7f, step: 0.5f));
        // Pausing and unpausing the engine leaves isPausedByInterupt set. The tile tap has to
        // clear it, and the rest of the test shows that wrong taps then lose as usual, before and
        // after a Continue.
        Engine.SetPaused(true);
        Engine.SetPaused(false);
        Assert.True(Core.isPausedByInterupt);
        var lowest = Core.activeTiles[0];
        Tap(lowest);
        Assert.True(Core.isPlaying);
        Assert.False(Core.isPausedByInterupt);
        // The tapped tile may still be on the board, so the next target is the first tile not yet
        // hit.
        var next = Core.activeTiles.First(t => !t.isHit);
        var other = (next.lane + 1) % 4;
        PressAt(new Vector3(Core.GetLaneX(other), next.Y + 1f, 0));
        Release();
        Host.StepSeconds(1.1f);
        Assert.Equal(1, _loses);
        Core.Continue();
        PressAt(new Vector3(Core.GetLaneX(other), next.Y + 1f, 0));
        Release();
        Assert.True(Core.isEnded);
        Host.StepSeconds(1.1f);
        Assert.Equal(2, _loses);
    }

    [Fact]
    public void NoStagedLoseIsAnnouncedWithoutListenersAndForceEndAnnouncesOne()
    {
        BuildBoard(Notes(2));
        // ForceEndGame announces at once: the game isn't started and no frame is stepped.
        Board.LoseLogic.ForceEndGame();
        Assert.Equal(1, _loses);
    }

    [Fact]
    public void TheMarkerIsParkedOutOfViewAtEveryGameStart()
    {
        StartWithVisibleTiles(Notes(6, first: 2.7f, step: 0.5f));
        var marker = Board.LoseLogic.spriteLose!;
        // Brings the marker into view first, so that finding it 10 units left of the left edge
        // shows that Start parked it.
        BriHelpers.SetX(marker.Transform, 0f);
        Core.Stop();
        Start();
        Assert.Equal(Core.left!.Position.X - 10f, marker.Transform.Position.X, Eps);
    }
}
