using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Brivelo.Keymoors;
using Game.Framework;
using Game.Gameplay;
using Game.Navigation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Session;

/// <summary>The play session's screens: the play screen (the board, with the screen's own layer from its
/// template over it) and the continue popup (a template).</summary>
public static class PlaySessionScenes
{
    public const string GamePlayTemplate = "templates/session/gameplay";
    public const string ContinuePopupTemplate = "templates/session/continue_popup";

    /// <summary>Seed of the board's lane choices (null: a fresh one each play).</summary>
    public static int? BoardSeed;

    static PlaySessionScenes() => Engine.Resetting += () => { BoardSeed = null; _disc = null; };

    /// <summary>Registers the screens with the navigator; the play screen is an older generation's when the
    /// composition root chose one (<see cref="PlaySceneBuilders"/>).</summary>
    public static void Register()
    {
        SceneManager.Init();
        SSSceneManager.Register(Scenes.GamePlay, PlaySceneBuilders.Current.GamePlay ?? BuildGamePlay);
        SSSceneManager.Register(Scenes.ContinuePopupABApr1, BuildContinuePopup);
    }

    /// <summary>The play screen: the board, the play layer over it (stars, score, bonus boxes, effects, banner),
    /// then the screen's own layer from its template, wired to them.</summary>
    public static void BuildGamePlay(Scene scene)
    {
        var board = PlayBoardScene.Build(BoardSeed is { } seed ? Rng.Create(seed) : null);
        var layer = PlayLayerScene.Build(board, BoardSeed is { } s2 ? Rng.Create(s2) : null);
        // The theme brings the tiles and the start tiles: the board's own look stays out of the pools.
        board.Provider.prefabs = new List<TileBase>();
        board.Provider.dicTiles.Clear();
        SceneObject.Destroy(board.StartTile.SceneObject);

        var themes = new SceneObject("Themes", board.Camera.Transform);
        themes.Transform.LocalPosition = new Vector3(0, 0, 20);

        var root = Template.Load(GamePlayTemplate).Instantiate();
        var controller = root.GetComponent<GamePlaySceneController>()!;
        controller.cam = board.Camera;
        controller.coreGamePlay = board.Core;
        controller.themesParent = themes.Transform;
        controller.songTitle = layer.Title;
        controller.starManager = layer.Stars;
        controller.bonusManager = layer.Boxes;
        if (controller.tutorialManager is { } tutorial)
        {
            tutorial.gamePlay = board.Core;
            if (tutorial.tileTur != null)
            {
                tutorial.tileTur.gamePlay = board.Core;
                if (tutorial.tileTur.sprite != null) Rect(tutorial.tileTur.sprite, new Vector2(0.5f, 0f));
            }
            if (tutorial.tapArea != null) Rect(tutorial.tapArea, new Vector2(0.5f, 0.5f));
            if (tutorial.arrow?.GetComponent<SpriteRenderer>() is { } arrow)
            {
                Rect(arrow, new Vector2(0.5f, 0.5f));
                arrow.Size = new Vector2(0.5f, 0.5f);
            }
            tutorial.clips = new[] { Sound("sounds/tutorial_tile.wav"), Sound("sounds/star_crown_show.wav") };
        }
        root.SetActive(true);
    }

    public static void BuildContinuePopup(Scene scene)
    {
        var root = Template.Load(ContinuePopupTemplate).Instantiate();
        // Round pictures for the circular countdown.
        foreach (var path in new[] { "Panel/Circle/Back", "Panel/Circle/Ring", "Panel/Circle/Hole", "Panel/Circle/Ring/FlarePivot/Flare" })
            if (root.Find(path)?.GetComponent<Image>() is { } image) image.Sprite = Disc;
    }

    static Sprite? _disc;
    static Sprite Disc => _disc ??= MakeDisc();

    static Sprite MakeDisc()
    {
        const int n = 128;
        var t = new Texture(n, n, name: "disc");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float a = Math.Clamp(n / 2f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, Color.White.WithAlpha(a));
            }
        return Sprite.Create(t, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100, name: "disc");
    }

    static void Rect(SpriteRenderer r, Vector2 pivot)
    {
        r.Sprite = Sprite.Create(Texture.White, pivot: pivot, pixelsPerUnit: 1, name: "white");
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(1f, GamePlayCore.TILE_HEIGHT);
    }

    static AudioClip? Sound(string path)
    {
        var file = LocalFiles.ResolveInside(Storage.ContentPath, path);
        if (!File.Exists(file)) return null;
        try { return AudioClip.Load(file); }
        catch (InvalidDataException e) { Log.Warn($"sound {path} does not decode: {e.Message}"); return null; }
    }
}

