/*
 * Exercises the tiles of a playing board: short, themed, long and dual long ones, and the bonus
 * box tied to a tile. Each test first builds a board from a small note list, and many then start
 * the game and step the host until tiles are live. Results are read from those tiles and from the
 * events of Core, whose handlers are attached before the presses they count. BuildBoard has to run
 * before Placed or anything else that touches Board or Core.
 */
using System.Numerics;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay;

public class TileFamilyTests : BoardTestBase
{
    /// <summary>
    /// Keeps count of the calls a tile makes to its effects, so a test can tell one Setup or hit
    /// from two.
    /// </summary>
    sealed class RecordingEffect : Component, ITileHitEffect
    {
        public int setups;
        public readonly List<Vector3> hits = new();
        public void Setup(Transform cameraTransform) => setups++;
        public void PlayHit(Vector3 position) => hits.Add(position);
    }

    /// <summary>
    /// Takes a tile straight from the provider and sets it up in lane 1 without starting the game.
    /// The board must already be built, since the lanes and the sync line come from it.
    /// </summary>
    TileBase Placed(NoteData note, float y)
    {
        var t = Board.Provider.GetTile(note)[0];
        t.Setup(note, Core.GetLaneX(1), y, W, H, 19.2f, 1f, Core.syncLine!, 0);
        return t;
    }

    /// <summary>
    /// With a tile height of 4.8 the threshold lies 1.2 below the sync line; a bottom 0.01 above it
    /// does not count yet. reachedSync then stays true, while reachedSyncThisFrame is gone after
    /// the next update.
    /// </summary>
    [Fact]
    public void ATileReachesTheSyncLineWhenItsBottomIsAQuarterTileBelowIt()
    {
        BuildBoard(Notes(1));
        float edge = Core.syncLine!.Position.Y - H / 4f;
        var t = Placed(Note(1f), edge + 0.01f);
        t.UpdatePosition(1 / 60f, 19.2f);
        Assert.False(t.reachedSync);
        BriHelpers.SetY(t.Transform, edge);
        t.UpdatePosition(1 / 60f, 19.2f);
        Assert.True(t.reachedSync);
        Assert.True(t.reachedSyncThisFrame);
        t.UpdatePosition(1 / 60f, 19.2f);
        Assert.True(t.reachedSync);
        Assert.False(t.reachedSyncThisFrame);
        Assert.Equal(19.2f, t.cameraSpeed);
    }

    /// <summary>
    /// The height is the cached one times the scale, capped at limit times the tile height of 4.8:
    /// 2 × 1.5 gives 3, while 8 × 1.5 would be 12 and stops at 9.6. Keeping the offset at half the
    /// height makes the box grow upwards from the tile's bottom.
    /// </summary>
    [Theory]
    // cached height, scale, limit in tile heights → height, y offset (cached offset is half the cached height)
    [InlineData(2f, 1.0f, 2f, 2f, 1f)]
    [InlineData(2f, 1.00005f, 2f, 2f, 1f)]
    [InlineData(2f, 1.5f, 2f, 3f, 1.5f)]
    [InlineData(4.8f, 1.5f, 2f, 7.2f, 3.6f)]
    [InlineData(8f, 1.5f, 2f, 9.6f, 4.8f)]
    public void HitBoxGrowsWithTheLoopScaleUpToItsLimit(float cached, float scale, float limit, float height, float offset)
    {
        BuildBoard(Notes(1));
        var t = Placed(Note(1f), 0f);
        t.hit_box!.Size = new Vector2(1, cached);
        t.hit_box.Offset = new Vector2(0, cached / 2);
        t.hit_size_cache = t.hit_box.Size;
        t.hit_offset_cache = t.hit_box.Offset;
        t.SetBoxSize(scale, limit);
        Assert.Equal(height, t.hit_box.Size.Y, Eps);
        Assert.Equal(offset, t.hit_box.Offset.Y, Eps);
        Assert.Equal(1f, t.hit_box.Size.X);
    }

    /// <summary>
    /// Option −1 keeps one tile height, 4.8, even at scale 1.5. The other options follow the scale:
    /// 4.8 × 1.5 is 7.2, and 4.8 × 2.5 would be 12 but stops at two tile heights, 9.6.
    /// </summary>
    [Theory]
    // A/B option (−1: outside the test), loop scale → world height of the press area
    [InlineData(-1, 1.5f, 4.8f)]
    [InlineData(0, 1.0f, 4.8f)]
    [InlineData(0, 1.5f, 7.2f)]
    [InlineData(2, 1.5f, 7.2f)]
    [InlineData(1, 2.5f, 9.6f)]
    public void PlacedTilesGrowTheirPressAreaOnlyInTheHitBoxTest(int option, float scale, float worldHeight)
    {
        World.Override<IAbOptions>(new FakeAbOptions(ab => ab == ABName.AB_HIT_BOX_TILE ? option : -1));
        BuildBoard(Notes(2, first: 4f));
        Assert.Equal(option >= 0, Core.isScaleHitBoxTile);
        Core.CurrentScale = scale;
        Start();
        Host.Step();
        var t = Core.activeTiles[0];
        var (min, max) = t.hit_box!.Bounds;
        Assert.Equal(worldHeight, max.Y - min.Y, Eps);
    }

    /// <summary>
    /// The one-element lists prove that the second tap raises neither a pointer-down nor a
    /// completion.
    /// </summary>
    [Fact]
    public void AShortTileCompletesOnItsCountedPressOnce()
    {
        BuildBoard(Notes(3, first: 3f));
        Start();
        var completed = new List<TileBase>();
        Core.OnTileHit_Completed += completed.Add;
        var downs = new List<TileBase>();
        Core.OnTileHit_PointerDown += (t, _) => downs.Add(t);
        Host.StepSeconds(1.5f);
        var tile = Core.activeTiles[0];
        Tap(tile);
        Tap(tile);
        Assert.True(tile.isHit);
        Assert.Equal(new[] { tile }, completed);
        Assert.Equal(new[] { tile }, downs);
        Assert.Equal(0.2f, tile.sprite!.Color.A, 1e-5f);
        Assert.Equal(1f, tile.GetCompletePercent());
    }

    /// <summary>
    /// The themed tile is assembled by hand and put first in the prefab list before Start, so the
    /// board uses it for short notes. The effect is looked up on the live tile, since that is the
    /// one set up and hit.
    /// </summary>
    [Fact]
    public void AThemeShortTileCompletesOnceAndPlaysItsOwnEffects()
    {
        BuildBoard(Notes(3, first: 3f));
        var templates = Board.Root.Find("Templates")!;
        var obj = new SceneObject("Custom", templates.Transform);
        var custom = obj.AddComponent<TileShortCustom>();
        var face = new SceneObject("Face", obj.Transform);
        custom.sprite = face.AddComponent<SpriteRenderer>();
        // The pivot at the bottom edge and the box offset of H / 2 make picture and collider cover
        // the same span.
        custom.sprite.Sprite = Sprite.Create(Texture.White, pivot: new Vector2(0.5f, 0), pixelsPerUnit: 1);
        custom.sprite.DrawMode = SpriteDrawMode.Sliced;
        custom.sprite.Size = new Vector2(1, H);
        var faceBox = face.AddComponent<BoxCollider2D>();
        faceBox.Size = new Vector2(1, H);
        faceBox.Offset = new Vector2(0, H / 2);
        custom.effectObjects.Add(obj.AddComponent<RecordingEffect>());
        Board.Provider.SetTilePrefabs(new List<TileBase> { custom, Board.TileSet.tiles[1] });
        Start();
        Host.StepSeconds(1.5f);
        var tile = Assert.IsType<TileShortCustom>(Core.activeTiles[0]);
        var effect = (RecordingEffect)tile.effectObjects[0];
        Assert.Equal(1, effect.setups);
        int completions = 0;
        Core.OnTileHit_Completed += _ => completions++;
        Tap(tile);
        Tap(tile);
        Assert.Equal(1, completions);
        var hit = Assert.Single(effect.hits);
        Assert.Equal(tile.Y + W / 2, hit.Y, Eps);
        // Its effects replace the fade.
        Assert.Equal(1f, tile.sprite!.Color.A);
    }

    /// <summary>
    /// The scale cancels out: 0.5 s at 28.8 units a second is 14.4, the same as 0.75 s at 19.2.
    /// Scaling only the speed or only the time would break this.
    /// </summary>
    [Fact]
    public void ALongTileBodyIsTheCameraTravelOverItsNote()
    {
        BuildBoard(new List<NoteData> { Note(3f, NoteDataType.Multi, duration: 0.75f) });
        Core.CurrentScale = 1.5f;
        Start();
        Host.Step();
        var tile = Assert.IsType<TileLongDefault>(Core.activeTiles[0]);
        // 0.75 s of audio at scale 1.5 is half a second of play at 19.2 × 1.5 units a second.
        Assert.Equal(0.75f * (19.2f * 1.5f) / 1.5f, tile.currentLength, Eps);
        Assert.Equal(tile.Y + tile.currentLength, tile.GetYTop(), Eps);
        Assert.False(TileBase.IsShown(tile.sprite));
        Assert.True(TileBase.IsShown(tile.spriteLong));
        // The touchable area is the head; the whole tile is the body.
        float headTop = tile.Y + H;
        // Once the head is below the given edge the tile can no longer be pressed, yet it must not
        // count as gone while its body is still above that edge.
        Assert.True(tile.IsTouchableAreaOutOfScreen(headTop + 0.01f));
        Assert.False(tile.IsTotallyOutOfScreen(headTop + 0.01f));
        Assert.True(tile.IsYInsideTouchableRange(new Vector3(0, tile.GetYTop() - 0.01f, 0)));
        Assert.False(tile.IsYInsideTouchableRange(new Vector3(0, tile.GetYTop() + 0.01f, 0)));
    }

    /// <summary>
    /// Steps until the long tile's bottom is more than a tile height below Core.top, so that its
    /// whole head is in view, and fails if that takes over 5 seconds.
    /// </summary>
    TileLongDefault StartWithALongTile(float duration = 1f)
    {
        BuildBoard(new List<NoteData> { Note(2.6f, NoteDataType.Multi, duration: duration), Note(20f) });
        Start();
        Assert.True(StepUntil(() => Core.activeTiles.Count > 0 && Core.activeTiles[0].Y < Core.top!.Position.Y - H, 5f));
        return Assert.IsType<TileLongDefault>(Core.activeTiles[0]);
    }

    /// <summary>
    /// The press lands one unit above the head, which is H tall. It is no hit, but it must not end
    /// the game either.
    /// </summary>
    [Fact]
    public void ALongTilePressedOnItsBodyDoesNothing()
    {
        var tile = StartWithALongTile();
        int downs = 0;
        Core.OnTileHit_PointerDown += (_, _) => downs++;
        PressTile(tile, above: H + 1f);
        Release();
        Assert.False(tile.isHit);
        Assert.False(tile.shouldUpdateEffect);
        Assert.Equal(0, downs);
        Assert.False(Core.isEnded);
    }

    /// <summary>
    /// Completion comes while the finger is still down, so the later release must not complete the
    /// tile a second time.
    /// </summary>
    [Fact]
    public void ALongTileHeldToItsTopCompletesWithItsFillFollowingTheHeldPoint()
    {
        var tile = StartWithALongTile();
        int completions = 0;
        Core.OnTileHit_Completed += _ => completions++;
        PressTile(tile, above: 1f);
        Assert.True(tile.isHit);
        Assert.True(tile.shouldUpdateEffect);
        Assert.True(TileBase.IsShown(tile.blinkEffect));
        Host.Step(10);
        // The fill reaches from the tile's bottom to a unit above the held screen point.
        var held = Board.Camera.ScreenToWorldPoint(new Vector3(tile.posScreen, 0));
        Assert.Equal(held.Y + 1f - tile.Y, tile.spriteEffect!.Size.Y, 0.01f);
        Assert.Equal(0, completions);
        Assert.InRange(tile.GetCompletePercent(), 0f, 1f);
        Assert.True(StepUntil(() => completions > 0, 5f));
        Assert.Equal(1, completions);
        Assert.False(tile.shouldUpdateEffect);
        Assert.Equal(0.4f, tile.spriteLong!.Color.A, 1e-5f);
        Assert.False(TileBase.IsShown(tile.spriteEffect));
        Assert.Equal(1f, tile.GetCompletePercent());
        Release();
        Host.Step(5);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// The release comes long before the top of a two second note. The tile keeps isHit, and
    /// running on for 200 steps must not complete it.
    /// </summary>
    [Fact]
    public void ALongTileReleasedEarlyStaysHitButIsNotCompleted()
    {
        var tile = StartWithALongTile(duration: 2f);
        int completions = 0, ups = 0;
        Core.OnTileHit_Completed += _ => completions++;
        Core.OnTileHit_PointerUp += (_, _) => ups++;
        PressTile(tile, above: 1f);
        Host.Step(6);
        Release();
        Assert.Equal(1, ups);
        Assert.True(tile.isHit);
        Assert.False(tile.shouldUpdateEffect);
        Host.Step(200);
        Assert.Equal(0, completions);
    }

    /// <summary>
    /// The second tile is pressed first, so its picture must follow from its place in the pair and
    /// not from the order of the presses.
    /// </summary>
    [Fact]
    public void TheSecondTileOfADualLongNoteFillsWithTheSecondPicture()
    {
        BuildBoard(new List<NoteData> { Note(2.6f, NoteDataType.Dual_Multi, duration: 1f), Note(20f) });
        Start();
        Assert.True(StepUntil(() => Core.activeTiles.Count > 1 && Core.activeTiles[0].Y < Core.top!.Position.Y - H, 5f));
        var a = (TileLongDefault)Core.activeTiles[0];
        var b = (TileLongDefault)Core.activeTiles[1];
        PressTile(b, finger: 2, above: 1f);
        PressTile(a, finger: 3, above: 1f);
        Assert.True(a.isHit && b.isHit);
        Assert.Same(a.s1, a.spriteEffect!.Sprite);
        Assert.Same(b.s2, b.spriteEffect!.Sprite);
    }

    /// <summary>
    /// At 0.1 s a fade is still under way; by 0.7 s the blink must be over, with full alpha and no
    /// tween left on the sprite.
    /// </summary>
    [Fact]
    public void TheLoseBlinkFadesThreeTimesThenShowsTheTileAgain()
    {
        BuildBoard(Notes(2, first: 3f));
        Start();
        Host.Step();
        var tile = Core.activeTiles[0];
        tile.LoseEffect();
        Host.StepSeconds(0.1f);
        Assert.InRange(tile.sprite!.Color.A, 0.1f, 0.99f);
        Host.StepSeconds(0.6f);
        Assert.Equal(1f, tile.sprite.Color.A);
        Assert.False(Tween.IsTweening(tile.sprite));
    }

    /// <summary>
    /// For a tile in lane 1 the box goes to lane 3, at the tile's own height. A press reports the
    /// box through BonusBoxPressed and releases its tile, leaving isSetup false and tileFocus null.
    /// </summary>
    [Fact]
    public void ABonusBoxRidesTwoLanesFromItsTile()
    {
        BuildBoard(Notes(2, first: 3f));
        Start();
        Host.Step();
        var tile = Core.activeTiles[0];
        tile.lane = 1;
        var boxObj = new SceneObject("Bonus");
        var box = boxObj.AddComponent<TileBonus>();
        box.sprite = boxObj.AddComponent<SpriteRenderer>();
        box.sprite.Sprite = Sprite.Create(Texture.White, pixelsPerUnit: 1);
        box.Setup(tile);
        Assert.Equal(3, box.GetLane(1));
        Assert.Equal(Core.GetLaneX(3), boxObj.Transform.Position.X, Eps);
        Assert.Equal(tile.Y, boxObj.Transform.Position.Y, Eps);
        Assert.True(box.isSetup);
        TileBonus? pressed = null;
        BoardServices.BonusBoxPressed += b => pressed = b;
        box.OnPointerDown(new PointerEvent());
        Assert.Same(box, pressed);
        Assert.False(box.isSetup);
        Assert.Null(box.tileFocus);
    }
}
