/*
 * Dresses play boards through ThemeStage.LoadAndDress, with bundles read from the built-in
 * address. The result comes back through a callback in a later frame, so the tests step frames
 * until it has arrived. The first class covers a theme that cannot be used and one that does not
 * exist; the second dresses a board with the blue sky theme, presses start and checks the tiles,
 * markers and lane lines in play.
 */
using System.Numerics;
using Game.Tests.Gameplay;
using Keymoor;
using Tessera;

namespace Game.Tests.Themes;

/// <summary>A theme put on the play board as the play screen does it.</summary>
public class ThemeStageFallbackTests : ThemeBundleTest
{
    /// <summary>
    /// "plain" loads but carries no theme behaviour, and "default" has to exist as the theme that
    /// replaces it.
    /// </summary>
    public ThemeStageFallbackTests()
    {
        AddTheme("default");
        AddTheme("plain", ThemeJson("plain", controller: null));
        CopyBoardTemplate();
        Resources2.BundleBaseUrl = ThemeBundles.BuiltInBaseUrl;
    }

    (ThemeOnBoard? dressed, string? error) Dress(PlayBoard board, string id)
    {
        ThemeOnBoard? dressed = null;
        string? error = null;
        // A separate flag is needed because dressed stays null on failure and error stays null on
        // success.
        bool done = false;
        ThemeStage.LoadAndDress(board, id, (d, e) => { dressed = d; error = e; done = true; });
        StepUntil(() => done);
        return (dressed, error);
    }

    /// <summary>
    /// The replacement is silent: the caller gets no error and learns of it only from ThemeId.
    /// </summary>
    [Fact]
    public void ATemplateWithoutAThemeBehaviour_IsDropped_AndTheDefaultThemeTakesItsPlace()
    {
        var board = PlayBoardScene.Build(new Random(1));
        var (dressed, error) = Dress(board, "PLAIN");
        Assert.Null(error);
        Assert.Equal(ThemeIds.DEFAULT, dressed!.ThemeId);
        Assert.Equal("Theme_default", dressed.Theme.Name);
        var parent = ThemeStage.ThemesParent(board);
        // A count of one shows that the rejected object was removed from the parent, not left
        // beside the default theme.
        Assert.Equal(1, parent.ChildCount);
        Assert.Same(dressed.Theme.Transform, parent.GetChild(0));
    }

    /// <summary>
    /// Unlike a theme without a behaviour, a missing one does not fall back, even though the
    /// default theme is available here.
    /// </summary>
    [Fact]
    public void AMissingTheme_IsAnError_NotADressedBoard()
    {
        var board = PlayBoardScene.Build(new Random(1));
        var (dressed, error) = Dress(board, "nosuchtheme");
        Assert.Null(dressed);
        Assert.Contains("not in group", error);
        Assert.Equal(0, ThemeStage.ThemesParent(board).ChildCount);
    }
}

public class ThemeStageTests : BoardTestBase
{
    /// <summary>
    /// Field initialisers run before the base constructor, so this holds the path as it was before
    /// any set-up.
    /// </summary>
    readonly string _oldData = Storage.DataPath;
    readonly string _data = Path.Combine(Path.GetTempPath(), "tessera-stage-" + Guid.NewGuid().ToString("N"));

    public ThemeStageTests()
    {
        Storage.DataPath = _data;
        Resources2.BundleBaseUrl = ThemeBundles.BuiltInBaseUrl;
    }

    /// <summary>
    /// The base is torn down while the temporary path is still set; only then are the shared
    /// settings put back. A folder that was never created raises an IOException subclass, which is
    /// swallowed.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Resources2.BundleBaseUrl = null;
        Storage.DataPath = _oldData;
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void ADressedBoard_PlacesTheThemesTiles_MarksLosesWithItsMarker_AndStartsFromItsStartTile()
    {
        var notes = Notes(6, first: 1f, step: 0.6f);
        // One long note, so that the check for a TileLongDefault with the theme's body sprite has
        // a tile to find.
        notes[2].type = NoteDataType.Multi;
        notes[2].duration = notes[2].durationScaleApplied = 0.5f;
        BuildBoard(notes);
        ThemeOnBoard? dressed = null;
        ThemeStage.LoadAndDress(Board, "bluesky", (d, _) => dressed = d);
        Host.StepUntil(() => dressed != null);
        var theme = Assert.IsType<ThemeBlueSky>(dressed!.Theme);
        Assert.True(theme.Transform.IsChildOf(Board.Camera.Transform)); // the background moves with the view
        Assert.False(Board.StartTile.SceneObject.ActiveSelf);
        var start = dressed.StartTile!;
        Assert.True(start.SceneObject.ActiveInHierarchy);
        Assert.Equal(Core.GetLaneX(Board.StartTile.lane), start.Transform.Position.X, 3);
        // Position plus half the rendered height equals the judgement line, so the start tile
        // hangs just below it.
        Assert.Equal(Core.perfectLine!.Position.Y, start.Transform.Position.Y + start.sprite!.RenderedSize().Y / 2, 3);
        Assert.Same(dressed.LoseMarker, Board.LoseLogic.spriteLose);
        Assert.Equal("lose_marker", dressed.LoseMarker!.Sprite!.Name);

        var placed = new List<TileBase>();
        // Subscribed before the start so that the first tiles are caught too.
        Core.OnTile_Setup += placed.Add;
        ThemeCommand_PressStart(dressed);
        Host.StepSeconds(1f);
        Assert.True(Core.isPlaying);
        Assert.NotEmpty(placed);
        Assert.All(placed, t => Assert.Equal("tile_face", t.sprite!.Sprite!.Name));
        Assert.Contains(placed, t => t is TileLongDefault { spriteLong.Sprite.Name: "tile_body" });
        Assert.Equal(Core.tileSizeX, placed[0].GetSizeRender().X, 2);
        Host.Step(2);
        // The theme aligned itself on its first frame: three more lane lines, the judgement line on the board's.
        var lanes = theme.prefabVerticalLine!.Transform.Parent!;
        var lines = Enumerable.Range(0, lanes.ChildCount).Select(lanes.GetChild).Where(c => c.SceneObject.Name.StartsWith("LaneLine")).ToList();
        Assert.Equal(4, lines.Count);
        // Positions are taken relative to the camera. With the left edge at -5.4 and lanes 2.7
        // wide, the inner borders fall at -2.7, 0 and 2.7; Skip(1) leaves out the first line.
        Assert.Equal([-2.7f, 0f, 2.7f], lines.Skip(1).Select(l => MathF.Round(l.Position.X - Board.Camera.Transform.Position.X, 3)));
        Assert.Equal(-5.4f, Core.left!.Position.X - Board.Camera.Transform.Position.X, 3);
        Assert.Equal(Core.perfectLine.Position.Y, theme.perfectImg!.Position.Y, 3);
    }

    void ThemeCommand_PressStart(ThemeOnBoard dressed) => App.Commands.ThemeCommand.PressStart(Board, dressed);
}
