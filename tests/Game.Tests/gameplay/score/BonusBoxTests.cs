/*
 * Checks where the play layer puts its bonus boxes and what a press on one does. BuildLayer loads
 * a level, and the set-up draws up to three global tile indexes from the star points into
 * cacheIndexRandom. OnTileSetup then places a box when the tile due next, at currBonusIndex, comes
 * up, and a press adds to Counter.bonusTileHit. Tests that need known tiles overwrite the drawn
 * indexes after the build, before any tile is set up.
 */
using System.Numerics;
using Game.Tests.Gameplay.Stars;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Score;

public class BonusBoxTests : PlayLayerTestBase
{
    [Theory]
    [InlineData(true, GAME_PLAY_MODE.NORMAL, true)]
    [InlineData(true, GAME_PLAY_MODE.TUTORIAL, true)]
    [InlineData(false, GAME_PLAY_MODE.NORMAL, false)]
    [InlineData(true, GAME_PLAY_MODE.CHALLENGE_BEGINNER, false)]
    [InlineData(true, GAME_PLAY_MODE.CHALLENGE_SKILLED, false)]
    [InlineData(true, GAME_PLAY_MODE.ONLINE, false)]
    [InlineData(true, GAME_PLAY_MODE.EVENTSAGA, false)]
    public void Boxes_AreUsedOnlyInNormalAndTutorialPlays_WithTheRemoteSwitchOn(bool on, GAME_PLAY_MODE mode, bool used)
    {
        // The switch and the mode go in before BuildLayer because the boxes are decided while the
        // level loads. When they are not used, no index is drawn at all, so the list stays empty.
        ConfigManager.Instance.GameConfigsFrb.isActiveBoxEvent = on;
        GlobalService.SetPlayMode(mode);
        var layer = BuildLayer(SectionNotes(3, 40));
        Assert.Equal(used, layer.Boxes.isActiveBonusBox);
        Assert.Equal(used ? 3 : 0, layer.Boxes.cacheIndexRandom.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheChosenTiles_LieInLoop1AndLoop2Ranges(int seed)
    {
        // With 120 notes the three draws fall in 5 to 118, 119 to 158 and 159 to 238. The first
        // range lies in loop 1 and the other two in loop 2; several seeds vary the draw.
        var layer = BuildLayer(SectionNotes(3, 40), boxSeed: seed);
        var p = layer.Stars.pointToNextStar;   // 0, 39, 79, 119, 159, 239, 359
        var c = layer.Boxes.cacheIndexRandom;
        Assert.InRange(c[0], 5, p[3] - 1);
        Assert.InRange(c[1], p[3], p[4] - 1);
        Assert.InRange(c[2], p[4], p[5] - 1);
    }

    [Fact]
    public void ALevelTooShortForARange_GetsNoBoxThere_InsteadOfAFailedDraw()
    {
        // The star points here are 0, 1, 3, 5, 7, 11, 17. The empty range adds no placeholder, so
        // entry 0 of the list now comes from the second range and must be 5 or 6.
        var layer = BuildLayer(SectionNotes(3, 2));   // ends at 1, 3, 5: first range [5, 5) is empty
        Assert.True(layer.Boxes.isActiveBonusBox);
        var p = layer.Stars.pointToNextStar;
        Assert.Equal(2, layer.Boxes.cacheIndexRandom.Count);
        Assert.InRange(layer.Boxes.cacheIndexRandom[0], p[3], p[4] - 1);
        Assert.Empty(Errors);
    }

    [Fact]
    public void WithNoStarManagerLevel_NoBoxIsUsed()
    {
        var layer = BuildLayer(SectionNotes(3, 20));
        // An empty note list leaves the star manager without a level; running the box set-up again
        // must then turn off boxes that the first build had allowed.
        layer.Stars.OnGameSetUp(new List<NoteData>());
        layer.Boxes.OnSetupBonusTile();
        Assert.False(layer.Boxes.isActiveBonusBox);
    }

    NoteData NoteOf(NoteDataType type) => new() { type = type };

    [Fact]
    public void ABoxRidesTwoLanesFromItsTile_AndAChordTileGetsNoneAndStopsTheLaterOnes()
    {
        var layer = BuildLayer(SectionNotes(3, 40));
        var boxes = layer.Boxes;
        // Fixed indexes replace the random draw, so the test knows which tiles are due and in what
        // order.
        boxes.cacheIndexRandom.Clear();
        boxes.cacheIndexRandom.AddRange(new[] { 10, 20, 30 });
        var t10 = TileAt(10, NoteOf(NoteDataType.Multi));
        t10.lane = 1;
        boxes.OnTileSetup(TileAt(9, NoteOf(NoteDataType.Single)));
        Assert.Equal(0, boxes.currBonusIndex);
        boxes.OnTileSetup(t10);
        Assert.Equal(1, boxes.currBonusIndex);
        var box = boxes.tileBonus[0];
        Assert.True(box.isSetup && box.SceneObject.ActiveSelf);
        Assert.Equal(Core.GetLaneX(3), box.Transform.Position.X, 3);
        // The chord at 20 is due but gets no box, and currBonusIndex stays at 1. Tile 30 is then
        // passed over too, because the boxes still wait for 20.
        boxes.OnTileSetup(TileAt(20, NoteOf(NoteDataType.Dual_Single)));
        Assert.Equal(1, boxes.currBonusIndex);
        boxes.OnTileSetup(TileAt(30, NoteOf(NoteDataType.Single)));
        Assert.Equal(1, boxes.currBonusIndex);
        Assert.False(boxes.tileBonus[1].isSetup);
    }

    [Fact]
    public void APressedBox_FliesToTheCounter_WhichStopsAtThree()
    {
        var layer = BuildLayer(SectionNotes(3, 40));
        var boxes = layer.Boxes;
        var tile = TileAt(10, NoteOf(NoteDataType.Single));
        // Placed 8 units above the bottom edge before the set-up, so that the box taking its place
        // from the tile can be pressed.
        tile.Transform.Position = new Vector3(0, Core.bottom!.Position.Y + 8, 0);
        boxes.cacheIndexRandom[0] = 10;
        boxes.OnTileSetup(tile);
        var box = boxes.tileBonus[0];
        Assert.False(boxes.uiCounter!.ActiveSelf);
        PressAt(new Vector3(box.Transform.Position.X, box.Transform.Position.Y + 2, 0), finger: 2);
        Release(finger: 2);
        Assert.Equal(1, Counter.bonusTileHit);
        Assert.False(box.isSetup);
        Assert.Equal(0.2f, box.bonusSprite!.Alpha, 3);
        Assert.Equal(Core.right!.Position.X - 1.2f, boxes.topAddBonus!.Position.X, 3);
        var fly = boxes.tileEffect[0];
        Assert.True(fly.ActiveSelf);
        // The flight must be over within 1.6 s; only then are the counter and its first sprite
        // checked.
        Host.StepSeconds(1.6f);
        Assert.False(fly.ActiveSelf);
        Assert.Equal(boxes.topMove!.LocalPosition.X, fly.Transform.LocalPosition.X, 2);
        Assert.True(boxes.uiCounter.ActiveSelf);
        Assert.Equal("coin_1", boxes.counterSpr!.Sprite!.Name);
        // One press and four direct hits would make 5, but the count stops at 3, the last sprite
        // checked.
        for (int i = 0; i < 4; i++) boxes.OnBonusHit(box);
        Assert.Equal(3, Counter.bonusTileHit);
        Host.StepSeconds(1.6f);
        Assert.Equal("coin_3", boxes.counterSpr.Sprite!.Name);
    }
}
