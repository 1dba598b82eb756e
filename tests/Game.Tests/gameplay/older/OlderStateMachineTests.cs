/*
 * Exercises the play's state machine as a caller would: prepare a play, start it, lose it or
 * continue it. Machine() puts the song and notes into the shared gameplay data, builds the board
 * and joins it to a new machine, and the tests then set counts, state or configuration directly to
 * reach the case they need. Score comes from the shared counters, the best score from the player's
 * data and the continue rules from the remote configuration. Time passes only when the host is
 * stepped.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Game.Config;
using Game.Devtools;
using Game.Gameplay;
using Game.PlayerData;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older play's state machine over the older board: laying notes loop after loop, the score,
/// continues and their price, the overlay camera, and a play lost by a missed tile ending once.</summary>
public class OlderStateMachineTests : OlderBoardTestBase
{
    TileChallengeGamePlaySyncOp3 _m = null!;

    /// <summary>
    /// The notes must be in the shared record before PrepareNewGame lays any; 100 are used unless a
    /// test passes its own. The closing step lets the new objects start up before the test touches
    /// them.
    /// </summary>
    TileChallengeGamePlaySyncOp3 Machine(List<NoteData>? notes = null, GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL)
    {
        GlobalService.SetSongToPlay(Song, GlobalService.NoSongTheme, mode);
        KeymoorGameplayData.Instance.notesData = notes ?? Level(100);
        Board = Template.Load(OlderBoardHarness.BoardTemplate).Instantiate<InGameUIControllerSyncOp3>();
        Board.touchSide = new SyncOp3TouchRules();
        Board.progressSide = new SyncOp3ProgressRules(Board);
        var obj = new SceneObject("Machine");
        _m = obj.AddComponent<TileChallengeGamePlaySyncOp3>();
        _m.ui = Board;
        _m.uiCamera = new SceneObject("Overlay");
        Host.Step();
        return _m;
    }

    [Fact]
    public void Generation150OfA100NoteList_LaysNote50OfTheSecondLoop_AboveTheFirst()
    {
        var m = Machine();
        m.PrepareNewGame();
        // With 149 tiles already laid, the next has index 149 mod 100 = 49 in loop 149 / 100 = 1,
        // both counted from zero.
        m.numTileGenerated = 149;
        m.GenerateNextTile2();

        var tile = Board.GetLastNoteActive()!;
        var notes = KeymoorGameplayData.Instance.notesData!;
        Assert.Equal((49, 1), (tile.tileIndex, tile.coffLoop));
        // One loop lasts until the last note has ended plus one second, at 1000 units per second.
        // The second loop starts that far above the first, and the tile's own appearance time is
        // added on top.
        float spawn = -1140f + 2000f + (notes[^1].timeAppear + notes[^1].duration + 1f) * 1000f;
        Assert.Equal(spawn + 1140f + notes[49].timeAppear * 1000f, tile.posNative.Y, 1);
        Assert.Equal(150, m.numTileGenerated);
    }

    /// <summary>
    /// Each tile is compared with the one before it: two in a row in the same column would break
    /// the rule.
    /// </summary>
    [Fact]
    public void PreparingAPlay_LaysTenNotes_WithTheirKeepTimes_AndLanesAwayFromTheTileBefore()
    {
        var m = Machine();
        m.PrepareNewGame();
        var tiles = Board.listNoteActive.Select(n => n!).ToList();

        Assert.Equal(10, tiles.Count);
        Assert.Equal(0.5f, tiles[0].data!.timeKeepSong, 3);
        for (int i = 1; i < tiles.Count; i++) Assert.NotEqual(tiles[i - 1].indexColumn, tiles[i].indexColumn);
        Assert.Equal(0, m.GetNumContinue());
    }

    [Fact]
    public void AnEmptyNoteList_PreparesNothing_AndSaysSo()
    {
        var m = Machine(new List<NoteData>());
        m.PrepareNewGame();
        Assert.Empty(Board.listNoteActive);
        Assert.Contains(_warnings, w => w.Contains("no notes", StringComparison.Ordinal));
    }

    /// <summary>
    /// With option 0 a grade of 1 to 3 is worth its own number, while with option 3 grades 1 and 2
    /// both give 3. Grade 0 adds the second argument instead, here 7.
    /// </summary>
    [Theory]
    // smoothness option, grade, points added
    [InlineData(0, 3, 3)]
    [InlineData(0, 2, 2)]
    [InlineData(0, 1, 1)]
    [InlineData(3, 2, 3)]
    [InlineData(3, 1, 3)]
    [InlineData(0, 0, 7)]
    public void AJudgedPress_AddsItsPoints(int smooth, int mode, int points)
    {
        Prefs.SetInt(ABTestManager.AB_GAMEPLAY_JULY7, smooth);
        World.OnEnd(() => Prefs.DeleteKey(ABTestManager.AB_GAMEPLAY_JULY7));
        var m = Machine();
        m.PrepareNewGame();
        m.IncreaseAndShowScore(mode, 7);
        Assert.Equal(points, Counter.GetQuantity(Counter.KeyScore));
        // In listen mode a second press must add nothing, so the expected score is the same as
        // before.
        m.isListenThisSong = true;
        m.IncreaseAndShowScore(mode, 7);
        Assert.Equal(points, Counter.GetQuantity(Counter.KeyScore));
    }

    [Fact]
    public void Continues_FollowTheFractionsOfTheBest_ElseTheRemoteCount_AndNoneInListenMode()
    {
        var m = Machine();
        m.PrepareNewGame();
        var frb = ConfigManager.Instance.GameConfigsFrb;
        // With a best of 100 the fractions put the marks at 50 for the first continue and 80 for
        // the second: 49 is refused and 50 accepted, then 80 is accepted. A third has no fraction
        // and is refused.
        frb.valueContinue = [0.5f, 0.8f];
        var profile = PlayerDataService.Instance!.GetPlayerData();
        profile.SongData[Song.id] = new() { score = 100 };
        Counter.AddScore(49);
        Assert.False(m.CanContinue());
        Counter.AddScore(50);
        Assert.True(m.CanContinue());
        m.numContinue = 1;
        Assert.False(m.CanContinue());
        Counter.AddScore(80);
        Assert.True(m.CanContinue());
        m.numContinue = 2;
        Assert.False(m.CanContinue());

        // Without fractions the configured maximum decides: with 2 allowed, one used still leaves
        // a continue and two do not. The last check has none used, so the refusal there comes from
        // the AutoPlay state alone.
        frb.valueContinue = null;
        frb.maxContinuePerGame = 2;
        m.numContinue = 1;
        Assert.True(m.CanContinue());
        m.numContinue = 2;
        Assert.False(m.CanContinue());
        m.numContinue = 0;
        m.CurrentState = GameState.AutoPlay;
        Assert.False(m.CanContinue());
    }

    /// <summary>
    /// Starting price times one more than the continues used. In the last row 1073741823 × 4 is
    /// beyond the int range, so the price stops at the largest int.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5)]
    [InlineData(5, 1, 10)]
    [InlineData(int.MaxValue / 2, 3, int.MaxValue)]
    public void TheContinuePrice_GrowsWithEachContinue_AndIsHeldAtTheLargestCount(int start, int used, int price)
    {
        var m = Machine();
        ConfigManager.Instance.GameConfigsFrb.startingPriceToContinue = start;
        m.numContinue = used;
        Assert.Equal(price, m.GetPriceForContinuePlaying());
    }

    /// <summary>
    /// The camera object is checked straight after the assignment with no frame between, so setting
    /// CurrentState must itself switch it.
    /// </summary>
    [Theory]
    [InlineData(GameState.Playing, false)]
    [InlineData(GameState.AutoPlay, false)]
    [InlineData(GameState.Paused, true)]
    [InlineData(GameState.GameOver, true)]
    [InlineData(GameState.Continue, true)]
    public void TheOverlayCamera_ShowsInEveryStateButPlay(GameState state, bool shown)
    {
        var m = Machine();
        m.CurrentState = state;
        Assert.Equal(shown, m.uiCamera!.ActiveSelf);
    }

    [Fact]
    public void AMissedTile_EndsThePlay_WithOneGameOver()
    {
        var m = Machine();
        int overs = 0;
        m.OnGameOver += () => overs++;
        m.PrepareNewGame();
        m.OnStartGame(false);
        Assert.Equal(GameState.Playing, m.CurrentState);
        // Nobody taps, so a tile is missed sooner or later. The limit of 60 game seconds ends the
        // loop if that never happens, and the next check then fails instead of the test hanging.
        var limit = Time.GameTime + 60f;
        while (m.CurrentState == GameState.Playing && Time.GameTime < limit) Host.Step();
        Assert.Equal(GameState.GameOver, m.CurrentState);
        // Tiles still on the board could raise a second game over, so three more seconds pass
        // before the count is checked.
        Host.StepSeconds(3f);

        Assert.Equal(1, overs);
        Assert.False(Board.canTouch);
    }

    [Fact]
    public void AContinue_CountsAndWaitsHalfASecond_ThenATapRestartsThePlay()
    {
        var m = Machine();
        m.PrepareNewGame();
        m.ContinueGame(false);
        Assert.Equal(1, m.GetNumContinue());
        // The count rises at once but the state follows after half a second, so 0.6 seconds is
        // enough to reach Continue. The play stays there until OnStartGame is called again.
        Host.StepSeconds(0.6f);
        Assert.Equal(GameState.Continue, m.CurrentState);
        Assert.True(Board.cacheForContinue);
        m.OnStartGame(false);
        Assert.Equal(GameState.Playing, m.CurrentState);
    }
}
