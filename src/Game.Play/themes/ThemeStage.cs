using System;
using System.Collections.Generic;
using Game.Gameplay;
using Tessera;

namespace Game.Themes;

/// <summary>A theme dressing a play board: the theme's instance and the objects made from its templates.</summary>
public sealed class ThemeOnBoard
{
    public required ThemeController Theme;
    public required string ThemeId;
    public TileStart? StartTile;
    public SpriteRenderer? LoseMarker;
}

/// <summary>Puts a loaded theme on the play board the way the play screen does: the theme follows the camera, its
/// tiles go to the tile provider, its lose marker to the lose staging and its start tile replaces the board's.
/// The harness, the theme command and the tests use it; the play screen has its own controller.</summary>
public static class ThemeStage
{
    /// <summary>Loads "themes/" + <paramref name="themeId"/> and dresses the board; a template without a theme
    /// behaviour is dropped and the default theme goes on in its place. <paramref name="done"/> gets the dressed
    /// board, or null and why.</summary>
    public static void LoadAndDress(PlayBoard board, string themeId, Action<ThemeOnBoard?, string?> done)
    {
        var loader = new ThemeLoader(ThemeIds.AssetId(themeId));
        loader.setError(l => done(null, l.error ?? "theme load failed"));
        loader.setComplete(l =>
        {
            var dressed = Dress(board, l.Object!, themeId);
            if (dressed != null) { done(dressed, null); return; }
            var fallback = new ThemeLoader(ThemeLoader.DefaultThemeId);
            fallback.setError(f => done(null, f.error ?? "default theme load failed"));
            fallback.setComplete(f =>
            {
                var d = Dress(board, f.Object!, ThemeIds.DEFAULT);
                done(d, d == null ? "the default theme has no theme behaviour" : null);
            });
            fallback.StartLoad();
        });
        loader.StartLoad();
    }

    /// <summary>Dresses the board in an instance of <paramref name="template"/>; null (and no instance left) when its
    /// root has no <see cref="ThemeController"/>.</summary>
    public static ThemeOnBoard? Dress(PlayBoard board, Template template, string themeId)
    {
        var parent = ThemesParent(board);
        var instance = template.Instantiate(parent);
        var theme = instance.GetComponent<ThemeController>();
        if (theme == null)
        {
            SceneObject.DestroyImmediate(instance);
            return null;
        }
        HideBoardLook(board);

        // Tiles of the board's own look are pooled by class; they make way for the theme's.
        foreach (var pool in board.Provider.dicTiles.Values)
            foreach (var tile in pool) SceneObject.Destroy(tile.SceneObject);
        board.Provider.dicTiles.Clear();
        board.Provider.SetTilePrefabs(theme.tiles);

        SpriteRenderer? marker = null;
        if (theme.spriteLose != null)
        {
            marker = SceneObject.Instantiate(theme.spriteLose, board.Root.Transform);
            marker.SceneObject.SetActive(true);
            board.LoseLogic.SetSpriteLose(marker);
            board.LoseLogic.GameStarted(0);
        }

        TileStart? start = null;
        if (theme.tileStart != null)
        {
            start = SceneObject.Instantiate(theme.tileStart, board.Root.Transform);
            start.SceneObject.SetActive(false);
            if (board.StartTile.SceneObject.ActiveSelf)
            {
                start.ShowAtLane(board.StartTile.lane);
                board.StartTile.Hide();
            }
        }
        return new ThemeOnBoard { Theme = theme, ThemeId = themeId, StartTile = start, LoseMarker = marker };
    }

    /// <summary>The node the theme lives under: a child of the camera, so the background moves with the view.</summary>
    public static Transform ThemesParent(PlayBoard board)
    {
        var cam = board.Camera.Transform;
        var found = cam.Find("Themes");
        if (found != null) return found;
        var node = new SceneObject("Themes", cam);
        node.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 10);
        return node.Transform;
    }

    /// <summary>The board's plain look (lane lines, line marks) gives way to the theme's.</summary>
    static void HideBoardLook(PlayBoard board)
    {
        var cam = board.Camera.Transform;
        for (int i = 0; i < cam.ChildCount; i++)
        {
            var child = cam.GetChild(i).SceneObject;
            if (child.Name.StartsWith("LaneLine", StringComparison.Ordinal)) child.SetActive(false);
            else if (child.Transform.Find("Look") is { } look) look.SceneObject.SetActive(false);
        }
    }
}
