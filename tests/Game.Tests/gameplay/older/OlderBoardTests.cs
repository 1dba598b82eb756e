/*
 * Lays single notes on a board from MakeBoard and checks the numbers that come out: places, hit
 * areas, bonuses, grades, boxes and pool sizes. The tests drive the board by hand, mostly through
 * CreateNewNote and RetireFinished, and set isFinish themselves where a played tile is needed.
 * What the board asks of its surroundings is read from the recorders, such as Play.generated,
 * Play.scores and the recording touch and progress sides. Notes come from the helpers of the base
 * class, whose song runs 1000 units a second.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Devtools;
using Game.Framework;
using Game.Gameplay;
using Game.Messaging;
using Game.PlayerData;
using Game.Tests.Framework;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older board made from its shipped template: where its tiles go and how high their hit areas are,
/// the hold bonus, dual notes, lane widths, the perfect line, the event boxes, the wrong-tap marker and the walk
/// that retires finished tiles.</summary>
public class OlderBoardTests : OlderBoardTestBase
{
    // ---- placement ----

    [Theory]
    // section, kind, hit-area height: 680 at speed 1 to 920 from speed 2; a long tile 800 at 1, 680 at 0.5
    [InlineData(0, 1f, NoteDataType.Single, 680f)]
    [InlineData(1, 1f, NoteDataType.Single, 800f)]
    [InlineData(2, 1f, NoteDataType.Single, 920f)]
    [InlineData(0, 1f, NoteDataType.Multi, 800f)]
    [InlineData(0, 0.5f, NoteDataType.Multi, 680f)]
    public void ATile_IsPlacedInItsLane_WithAHitAreaForTheSpeed(int section, float speed, NoteDataType type, float hitArea)
    {
        MakeBoard();
        var record = KeymoorGameplayData.Instance;
        // The song's sections run at 1, 1.5 and 3. The single rows keep record.speed at 1, so
        // their height follows the section: 680, then 680 + 0.5 * 240 = 800, then 920 where the
        // growth stops. The long rows stay in section 0 and change with record.speed instead.
        record.inGameTrack = section;
        record.speed = speed;
        Board.CreateNewNote(Note(type, timeAppear: 2f, duration: 1.2f), new Vector3(0f, 100f, 0f), 0, 7, 2);

        var tile = Assert.IsAssignableFrom<NoteBase>(Board.GetLastNoteActive());
        Assert.Equal(hitArea, tile.box!.Size.Y);
        Assert.Equal(hitArea / 2f, tile.box.Offset.Y);
        // Lane 2 gives x = 544. The height is the start position 100, a fixed 1140, and 2 s at
        // 1000 units, together 3240.
        Assert.Equal(new Vector3(2 * 272, 100 + 1140 + 2 * 1000, 0), tile.Transform.LocalPosition);
        // Only the long tile takes its height from the duration, 1.2 s giving 1200. The single is
        // given the same duration and keeps 480.
        Assert.Equal(type == NoteDataType.Multi ? 1200 : 480, tile.height);
        // long tiles too lie on the notes' layer: on the background's a finger could never press one
        Assert.Equal(InGameUIControllerSyncOp3.NoteLayer, tile.SceneObject.Layer);
        Assert.Equal((2, 7, 0), (tile.indexColumn, tile.tileIndex, tile.GlobalIndex));
    }

    /// <summary>
    /// The tile goes into lane 3, where a difference of two units in width adds up to six: 810
    /// against 816.
    /// </summary>
    [Theory]
    [InlineData("SUMMER", 270)]
    [InlineData("BLUESKY", 270)]
    [InlineData("POPULAR_FADED", 270)]
    [InlineData("INDEPENDENCEDAY", 272)]
    [InlineData("", 272)]
    public void TheLanes_AreAsWideAsTheThemeSays(string theme, int width)
    {
        MakeBoard(theme);
        Board.CreateNewNote(Note(NoteDataType.Single), Vector3.Zero, 0, 0, 3);

        Assert.Equal(width, Board.tileWidth);
        Assert.Equal(3 * width, Board.GetLastNoteActive()!.Transform.LocalPosition.X);
    }

    /// <summary>
    /// The partner lies two lanes on, wrapping round: lane 1 brings 3, and lane 2 brings 0. The
    /// object names end in the tile index and then 1 or 2, so note 5 gives 51 and 52. Both tiles of
    /// a note share one GlobalIndex and point at each other.
    /// </summary>
    [Fact]
    public void ADualNote_LaysTwoPartnersInCoupleLanes_TheSecondSilent()
    {
        MakeBoard();
        Board.CreateNewNote(Note(NoteDataType.Dual_Single), Vector3.Zero, 0, 5, 1);
        Board.CreateNewNote(Note(NoteDataType.Dual_Multi), Vector3.Zero, 0, 6, 2);

        var tiles = Board.listNoteActive.Select(n => n!).ToList();
        Assert.Equal(4, tiles.Count);
        Assert.Equal(["simple_buffer51", "simple_buffer52"], tiles.Take(2).Select(t => t.SceneObject.Name));
        Assert.Equal([1, 3, 2, 0], tiles.Select(t => t.indexColumn));
        Assert.Equal([false, true, false, true], tiles.Select(t => t.isSilentNote));
        Assert.Equal([0, 0, 1, 1], tiles.Select(t => t.GlobalIndex));
        Assert.Same(tiles[1], tiles[0].dual_note_referen);
        Assert.Same(tiles[0], tiles[1].dual_note_referen);
        Assert.IsType<NoteMultiSyncOp3>(tiles[2]);
    }

    /// <summary>
    /// Retiring a tile asks for the next note. A dual note is one note in two tiles, so two retire
    /// but only one new note is asked for; otherwise each dual note would leave the board fuller
    /// than before.
    /// </summary>
    [Fact]
    public void ARetiredSilentPartner_IsNotReplaced()
    {
        MakeBoard();
        Board.CreateNewNote(Note(NoteDataType.Dual_Single), Vector3.Zero, 0, 0, 0);
        foreach (var t in Board.listNoteActive) t!.isFinish = true;

        Assert.Equal(2, Board.RetireFinished(10_000f));
        Assert.Equal(1, Play.generated);
        Assert.Empty(Board.listNoteActive);
    }

    /// <summary>
    /// The cast makes a type that no enumeration member names, as faulty song data could. The note
    /// is still laid, as a plain tile, and the warning carries the number.
    /// </summary>
    [Fact]
    public void ANoteTypeOutsideTheEnumeration_IsASimpleNote_WithAWarning()
    {
        MakeBoard();
        Board.CreateNewNote(Note((NoteDataType)9), Vector3.Zero, 0, 4, 0);

        Assert.IsType<NoteSimpleSyncOp3>(Board.GetLastNoteActive());
        Assert.Contains(_warnings, w => w.Contains("type 9", StringComparison.Ordinal));
    }

    // ---- the retire walk ----

    [Fact]
    public void FiveTilesFinishingInOneFrame_AreRetiredFourNow_AndOneTheNextFrame()
    {
        // The bottom is put at 100,000, above the tiles laid here, so only the limit of four per
        // call holds the walk back. The fifth, last in the list, stays for the second call.
        MakeBoard();
        for (int i = 0; i < 5; i++) Board.CreateNewNote(Note(NoteDataType.Single, i * 0.1f), Vector3.Zero, 0, i, i % 4);
        var first = Board.listNoteActive.ToList();
        foreach (var t in first) t!.isFinish = true;

        Assert.Equal(4, Board.RetireFinished(100_000f));
        Assert.Same(first[4], Assert.Single(Board.listNoteActive));
        Assert.Equal(1, Board.RetireFinished(100_000f));
        Assert.Equal(5, Play.generated);
        // Retired tiles are switched off rather than dropped, ready to be used again.
        Assert.All(first, t => Assert.False(t!.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The list is an empty entry, then tiles 0 to 3, with 1, 2 and 3 finished. The walk drops the
    /// empty entry, passes 0, and retires 1, whose edge at 1140 + 480 + 400 = 2020 is under 3000.
    /// Tile 2 starts at 1140 + 5000 = 6140, so the walk stops there and does not reach 3, though
    /// that one is finished and low enough.
    /// </summary>
    [Fact]
    public void TheWalk_DropsEmptyEntries_PassesUnfinishedTiles_AndStopsAtAVisibleFinishedOne()
    {
        MakeBoard();
        Board.CreateNewNote(Note(NoteDataType.Single, 0f), Vector3.Zero, 0, 0, 0);
        Board.CreateNewNote(Note(NoteDataType.Single, 0f), Vector3.Zero, 0, 1, 1);
        Board.CreateNewNote(Note(NoteDataType.Single, 5f), Vector3.Zero, 0, 2, 2);
        Board.CreateNewNote(Note(NoteDataType.Single, 0f), Vector3.Zero, 0, 3, 3);
        Board.listNoteActive.Insert(0, null);
        var t = Board.listNoteActive;
        // With the empty entry in front the indices are shifted by one: t[2] is the tile with
        // tileIndex 1.
        t[2]!.isFinish = true;
        t[3]!.isFinish = true;
        t[4]!.isFinish = true;
        // the bottom passes the tiles placed at 0 (1140 + 480 + 400) but not the one at 5 s
        int retired = Board.RetireFinished(3000f);

        Assert.Equal(1, retired);
        Assert.Equal([0, 2, 3], Board.listNoteActive.Select(n => n!.tileIndex));
        Assert.DoesNotContain(null, Board.listNoteActive);
    }

    [Theory]
    [InlineData(NoteDataType.Single)]
    // both tiles of a dual last note retire together, and the loop still ends once
    [InlineData(NoteDataType.Dual_Single)]
    [InlineData(NoteDataType.Dual_Multi)]
    public void TheSongsLastTile_StartsTheLoopWaitOnceWhenRetired(NoteDataType type)
    {
        MakeBoard();
        var progress = (RecordingSyncOp3ProgressSide)Board.progressSide;
        // Event 6 marks the song's last note, as in Level. For the dual types the one call lays
        // two tiles, and the wait must still be counted once.
        Board.CreateNewNote(new NoteData { type = type, noteEvent = 6 }, Vector3.Zero, 0, 29, 0);
        foreach (var t in Board.listNoteActive) t!.isFinish = true;

        Board.RetireFinished(10_000f);
        Assert.Empty(Board.listNoteActive);
        Assert.Equal(1, progress.loopWaits);
    }

    // ---- holds ----

    [Theory]
    [InlineData(1200, 1)] // round(2.5) = 2, minus 1
    [InlineData(1680, 3)] // round(3.5) = 4, minus 1
    [InlineData(500, 1)]
    [InlineData(4800, 9)]
    [InlineData(5280, 10)]
    public void AHoldToTheTop_GivesItsBonusOnce_WithTheDigits(int height, int bonus)
    {
        // The bonus is the height in units of 480, rounded with halves going to the even number,
        // minus 1, and at least 1. So 1200 gives 2.5, then 2, then 1; 500 rounds to 1 and would
        // leave 0, which is raised to 1; 5280 gives 11 and then 10.
        MakeBoard();
        Board.CreateNewNote(Note(NoteDataType.Multi, 0f, height / 1000f), Vector3.Zero, 0, 0, 0);
        var tile = Assert.IsAssignableFrom<NoteMultiSyncOp3>(Board.GetLastNoteActive());
        Assert.Equal(height, tile.height);
        tile.Press(new TouchCover(3), 3, Board.noteCamera);
        tile.OnShowUIWhenPress(tile.Transform.LocalPosition);
        // The hold reaches the top twice, yet the scores keep one entry for the press, grade 3
        // with 1 point, and one for the bonus.
        tile.IncreaseActiveHeight(height);
        tile.IncreaseActiveHeight(height);

        Assert.Equal([(3, 1), (0, bonus)], Play.scores);
        Assert.True(tile.IsMoveCompleted());
        Assert.True(tile.lbScoreLabel!.ActiveSelf);
        var digits = tile.LUISriteNum;
        // A one-digit bonus uses the first sprite alone, with the label at 45. A bonus of 10 shows
        // digit 1 first, turns the second sprite on and moves the label to 20 to make room.
        Assert.Equal($"digit_{(bonus > 9 ? bonus / 10 : bonus)}", Path.GetFileNameWithoutExtension(digits[0].Sprite!.Name));
        Assert.Equal(bonus > 9, digits[1].Enabled);
        Assert.Equal(bonus > 9 ? 20f : 45f, tile.spriteNumParentTranform!.LocalPosition.X);
        Assert.Equal(3, Assert.Single(((RecordingSyncOp3TouchSide)Board.touchSide).held).Finger);
    }

    /// <summary>
    /// The hold covers 300 of 1200 units before it ends. The point for the press stays, while no
    /// bonus is added, no label appears and the tile is no longer active.
    /// </summary>
    [Fact]
    public void AHoldLetGoBeforeTheTop_GivesNoBonus()
    {
        MakeBoard();
        Board.CreateNewNote(Note(NoteDataType.Multi, 0f, 1.2f), Vector3.Zero, 0, 0, 0);
        var tile = (NoteMultiSyncOp3)Board.GetLastNoteActive()!;
        tile.Press(new TouchCover(1), 2, Board.noteCamera);
        tile.OnShowUIWhenPress(tile.Transform.LocalPosition);
        tile.IncreaseActiveHeight(300f);
        tile.OnKeepTouchEnd();

        Assert.Equal([(2, 1)], Play.scores);
        Assert.False(tile.lbScoreLabel!.ActiveSelf);
        Assert.False(tile.isActive);
    }

    // ---- grading ----

    [Theory]
    // press distance from the line, tile centre distance from it, grade
    [InlineData(430f, 0f, 1)]
    [InlineData(100f, 100f, 3)]
    [InlineData(100f, 300f, 2)]
    [InlineData(0f, 460f, 1)]
    public void APress_IsGradedByThePressAndTheTilesCentre(float press, float centre, int grade)
    {
        // The line is placed at the wanted distance from the tile's centre, and the press at its
        // own distance from the line. Either distance alone can pull the grade down: a press 430
        // off gives 1 even with the tile centred, and a tile 460 off gives 1 even with the press
        // right on the line.
        MakeBoard();
        Board.CreateNewNote(Note(NoteDataType.Single), Vector3.Zero, 0, 0, 0);
        var tile = Board.GetLastNoteActive()!;
        float line = tile.Transform.LocalPosition.Y + tile.centerNotePos + centre;

        Assert.Equal(grade, tile.GetModePerfect(new Vector3(0f, line, 0f), new Vector3(0f, line + press, 0f)));
    }

    // ---- the perfect line ----

    [Theory]
    [InlineData(540f, 960f, -600f)]
    [InlineData(720f, 960f, -450f)]
    public void ThePerfectLine_SitsByTheScreensShape(float width, float height, float y)
    {
        // The position is worked out from width and height alone, so it can be checked without a
        // board. The board made below shows the value of the 540 by 960 row.
        Assert.Equal(y, InGameUIControllerSyncOp3.PerfectLineY(width, height), 3);
        MakeBoard();
        Assert.Equal(-600f, Board.perfectRoot!.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The options are picked one after another on the same board, so the last step also shows that
    /// -1 brings the plain tables back and clears the offPerfect that option 2 had set. Equal
    /// compares the lists by content, NotSame by identity.
    /// </summary>
    [Fact]
    public void TheSmoothnessOptions_PickTheirDriftTables_AndOneAndTwoSwitchThePerfectLineOff()
    {
        MakeBoard();
        var c = ConfigManager.Instance.GameConfigs;
        Board.PickDriftTables(2);
        Assert.Equal(c.listDistanSyncConfig2, Board.listDistanSyncConfig);
        Assert.True(Board.offPerfect);
        Board.PickDriftTables(1);
        Assert.Equal(c.listlimitTouchFalseUp1, Board.listlimitTouchFalseUp);
        Board.PickDriftTables(-1);
        Assert.Equal(c.listlimitTouchFalseDown, Board.listlimitTouchFalseDown);
        Assert.False(Board.offPerfect);
        // the board's tolerances adapt in a play: the configuration's own lists are never the board's
        Assert.NotSame(c.listlimitTouchFalseUp, Board.listlimitTouchFalseUp);
    }

    /// <summary>
    /// Only one table of option 1 is cut to three entries, but the touch tolerances fall back as
    /// well: the tables are taken as a set, so plain and special ones are not mixed.
    /// </summary>
    [Fact]
    public void DriftTablesWithoutFourEntries_GiveWayToThePlainOnes_WithAWarning()
    {
        MakeBoard();
        var c = ConfigManager.Instance.GameConfigs;
        c.listDistanSyncConfig1 = [150, 220, 300];
        Board.PickDriftTables(1);

        Assert.Equal(c.listDistanSyncConfig, Board.listDistanSyncConfig);
        Assert.Equal(c.listlimitTouchFalseUp, Board.listlimitTouchFalseUp);
        Assert.Contains(_warnings, w => w.Contains("four entries", StringComparison.Ordinal));
    }

    // ---- event boxes ----

    [Fact]
    public void ThreeBoxes_RideOnTilesInTheStarTablesSections_AndAreCountedWhenPressed()
    {
        // PointToNextStart gives the section ends at places 3, 4 and 5, and one tile index is
        // drawn below the first end and one between each pair that follows. With a draw in each
        // section the boxes are spread over the song.
        MakeBoard(notes: Level(30));
        Assert.True(Board.isActiveBonusBox);
        var targets = Board.cacheIndexRandom.ToArray();
        var p = KeymoorGameplayData.Instance.PointToNextStart();
        Assert.InRange(targets[0], 0, p[3] - 1);
        Assert.InRange(targets[1], p[3], p[4] - 1);
        Assert.InRange(targets[2], p[4], p[5] - 1);
        // Sixty notes go twice through the 30 tile indices, so each drawn index comes up again;
        // there must still be three boxes, and the flag goes off once they are placed.
        for (int i = 0; i < 60; i++) Board.CreateNewNote(Note(NoteDataType.Single, i * 0.5f), Vector3.Zero, 0, i % 30, i % 4);

        Assert.Equal(3, Board.listBonusTiles.Count);
        Assert.False(Board.isActiveBonusBox);
        var box = Board.listBonusTiles[0];
        Assert.Equal(NoteBonus.LaneBeside(box.noteFollow!.indexColumn), box.indexColumn);
        // Both counts start from zero and the box is pressed twice, so a second press on the same
        // box must add nothing.
        GlobalService.BoxEventInGame = 0;
        Counter.Clear();
        box.Press(null, 0, null);
        box.Press(null, 0, null);
        Assert.Equal(1, GlobalService.BoxEventInGame);
        // the result screen's box popup counts the boxes in the per-play counters, at most as many as ride
        Assert.Equal(1, Counter.bonusTileHit);
        // The counter is set to its limit by hand, and then a box not yet pressed is hit: the
        // count must stay at MAX_BOX.
        Counter.bonusTileHit = BonusTileManager.MAX_BOX;
        Board.listBonusTiles[1].Press(null, 0, null);
        Assert.Equal(BonusTileManager.MAX_BOX, Counter.bonusTileHit);
    }

    /// <summary>
    /// The flag is turned off before MakeBoard, since the board decides about its boxes while it is
    /// being prepared. The sixty notes cover each tile index twice, so a drawn index could not be
    /// missed by chance.
    /// </summary>
    [Fact]
    public void WithTheRemoteFlagOff_NoBoxAppears()
    {
        ConfigManager.Instance.GameConfigsFrb.isActiveBoxEvent = false;
        MakeBoard(notes: Level(30));
        for (int i = 0; i < 60; i++) Board.CreateNewNote(Note(NoteDataType.Single), Vector3.Zero, 0, i % 30, 0);
        Assert.Empty(Board.listBonusTiles);
    }

    /// <summary>
    /// With event 1 on each note no section end is left to draw between. Level makes new notes on
    /// each call, so changing them here touches no other test.
    /// </summary>
    [Fact]
    public void AStarTableWithoutThreeSectionEnds_DrawsNoBox_AndSaysSo()
    {
        var flat = Level(30);
        foreach (var n in flat) n.noteEvent = 1;
        MakeBoard(notes: flat);

        Assert.False(Board.isActiveBonusBox);
        Assert.Contains(_warnings, w => w.Contains("no bonus box", StringComparison.Ordinal));
    }

    /// <summary>
    /// The box lane is the tile's lane plus 2, wrapping at 4, so a box and its tile do not share a
    /// lane when it is laid.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    public void ABox_SitsTwoLanesAway(int lane, int box) => Assert.Equal(box, NoteBonus.LaneBeside(lane));

    /// <summary>
    /// The box starts in lane 3 for a tile in lane 1. When the tile goes to lane 0 the box moves to
    /// 2, at x = 544. When the tile then enters lane 2, the box's own, the box keeps its lane
    /// instead of jumping to 0, but its height still follows the tile.
    /// </summary>
    [Fact]
    public void ABox_FollowsItsTileAcrossLanes_ButStaysWhenItsTileComesIntoItsLane()
    {
        MakeBoard(notes: Level(30));
        Board.CreateNewNote(Note(NoteDataType.Single), Vector3.Zero, 0, 0, 1);
        var tile = Board.GetLastNoteActive()!;
        // The box is made from the template by hand, so it can be tied to a chosen tile rather
        // than to a drawn one. tfFollow and noteFollow are set before Setup, and the box is
        // switched on so that it takes part in the frames.
        var box = SceneObject.Instantiate(Board.noteBonusTemplate!, Board.lineRoot);
        box.SceneObject.SetActive(true);
        box.tfFollow = tile.Transform;
        box.noteFollow = tile;
        box.Setup(null, Vector3.Zero, 0, 0, 1, false);
        Assert.Equal(3, box.indexColumn);

        tile.indexColumn = 0;
        tile.Transform.LocalPosition += new Vector3(0f, 10f, 0f);
        Host.Step();
        Assert.Equal((2, 2 * 272f), (box.indexColumn, box.Transform.LocalPosition.X));
        tile.indexColumn = 2;
        tile.Transform.LocalPosition += new Vector3(0f, 10f, 0f);
        Host.Step();
        Assert.Equal(2, box.indexColumn);
        Assert.Equal(tile.Transform.LocalPosition.Y, box.Transform.LocalPosition.Y);
    }

    // ---- the wrong-tap marker ----

    [Theory]
    [InlineData(480f, 99f)]
    [InlineData(960f, 198f)]
    public void TheWrongTapMarker_IsScaledToTheTile(float height, float plain)
    {
        // Both scales are whole numbers and are compared exactly. For the themed middle a height
        // of 480 gives 298 / 298 * 100 / 1.01 = 99.01, cut to 99, and 960 gives 258.49, cut to
        // 258.
        Assert.Equal(plain, NoteDie.PlainScale(height));
        Assert.Equal(MathF.Truncate((height - 182f) / 298f * 100f / 1.01f), NoteDie.ThemedMiddleScale(height));
        MakeBoard("DEFAULT");
        var die = SceneObject.Instantiate(Board.noteDieTemplate!, Board.lineRoot);
        die.Setup(height);
        Assert.Equal(plain, die.sprite!.Transform.LocalScale.Y);
    }

    // ---- pools ----

    [Fact]
    public void TheBoard_StartsWithSixOfEachKindPooled_AndDestroysNoTileDuringAPlay()
    {
        // Each round lays six singles, just what the pool holds, and then retires them. If retired
        // tiles went back wrongly, the pool would grow, or its set of objects would differ from
        // the one noted at the start.
        MakeBoard();
        Assert.Equal((6, 6), (Board.poolNoteSimple.Count, Board.poolNoteMulti.Count));
        var made = Board.poolNoteSimple.ToHashSet();
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 6; i++) Board.CreateNewNote(Note(NoteDataType.Single), Vector3.Zero, 0, i, i % 4);
            foreach (var t in Board.listNoteActive) t!.isFinish = true;
            // One call retires four tiles at most, so six need two calls, and a third returning 0
            // ends the loop.
            while (Board.RetireFinished(100_000f) > 0) { }
        }
        Assert.Equal(6, Board.poolNoteSimple.Count);
        Assert.True(made.SetEquals(Board.poolNoteSimple));
        Assert.All(made, t => Assert.False(t.IsDestroyed));
    }

    /// <summary>
    /// The old tiles carry the old set's sprites, so they are destroyed and six new ones made, and
    /// the board asks once for a new game. The old pool is copied first because the board's own
    /// list changes in the rebuild.
    /// </summary>
    [Fact]
    public void ATileSetChange_RebuildsThePools_AndPreparesANewGame()
    {
        MakeBoard("SUMMER");
        var before = Board.poolNoteSimple.ToList();
        GlobalService.SetStylesTiles(0);
        MessageBus.Annouce(new Message(MessageBusType.ChangeTilesThems));
        Host.Step(2);

        Assert.Equal(1, Play.prepares);
        Assert.Equal(6, Board.poolNoteSimple.Count);
        Assert.All(before, t => Assert.True(t.IsDestroyed));
        Assert.DoesNotContain(Board.poolNoteSimple, before.Contains);
    }
}
