/*
 * Builds a complete play board in code and returns its parts as a PlayBoard. Build creates the
 * object tree under an inactive root, connects camera, engine, input, lose logic and tile
 * provider, and then activates the root, so that components wake with their references set. The
 * tile templates stay under an inactive parent and are handed to the provider as prefabs. After
 * Build, a caller uses Load to give the engine a level and bring up the start tile, whose press
 * starts the game.
 */
using System.Numerics;
using Keymoor;
using Tessera;

/// <summary>The parts of a built play board.</summary>
public sealed class PlayBoard
{
    /// <summary>
    /// Parent of the whole board, camera included, so activating or deactivating it affects
    /// everything built here.
    /// </summary>
    public required SceneObject Root;
    public required GamePlayCore Core;
    public required TileProvider Provider;
    public required NoteHitPrecisionLogic Judge;
    public required GamePlayLoseLogic LoseLogic;
    public required ChangeSyncLineBaseOnTouch SyncLine;
    public required Camera Camera;
    public required BoardStartTile StartTile;
    public required BackgroundPressArea Background;
    public required TileSet TileSet;
    public required PlayBoardInput Input;

    /// <summary>Hands a level to the engine and shows the start tile.</summary>
    public void Load(List<NoteData> notes, ConfigSongDataItem song, int startLane = -1)
    {
        Core.Setup(song.str_SongClip, song.str_SongSpeed, song.beginDistanceBySecond, song.isChangePitch, notes, null);
        // Any negative lane means a random one from 0 to MAX_LANE - 1. It is drawn from the
        // engine's own random, so a seeded one given to Build also governs this choice.
        StartTile.ShowAtLane(startLane >= 0 ? startLane : Core.random.Next(GamePlayCore.MAX_LANE));
    }
}

/// <summary>Builds the play board: the camera with its edges, the perfect and sync lines and the sync line's
/// band, the background press area, the engine with its judge, lose staging and sync line, the tile provider
/// with a simple tile look (short tile, long tile with body and fill), the lose marker and the start tile.</summary>
/// <remarks>The camera shows 10.8 × 19.2 world units (four lanes 2.7 wide, four tile heights); the perfect line
/// sits 1.25 tile heights above the bottom edge, the band 0.75 tile heights either side of it.</remarks>
public static class PlayBoardScene
{
    /// <summary>
    /// Half the visible height, as orthographic cameras count it: 9.6 gives a view 19.2 units high.
    /// </summary>
    public const float OrthographicSize = 9.6f;
    public const float PerfectLineAboveBottom = 6f;
    public const float BandHalfHeight = 3.6f;

    static readonly Color Paper = Color.FromHex("#E9EDF5");
    static readonly Color LaneLine = Color.FromHex("#B4BDCE");
    static readonly Color Ink = Color.FromHex("#14161F");
    static readonly Color Body = Color.FromHex("#232845");
    static readonly Color Fill = Color.FromHex("#41B8F0");
    static readonly Color FillSecond = Color.FromHex("#F0A541");
    static readonly Color Glow = Color.FromHex("#FFFFFF");
    /// <summary>
    /// Partly transparent because the line sorts at 30, above the tile parts at 10 to 14, which
    /// should still show through.
    /// </summary>
    static readonly Color Perfect = Color.FromHex("#FF5A5F").WithAlpha(0.7f);
    static readonly Color Sync = Color.FromHex("#7E57C2").WithAlpha(0.35f);
    static readonly Color Start = Color.FromHex("#2E9E5B");
    static readonly Color LoseMark = Color.FromHex("#E53935").WithAlpha(0.85f);

    public static PlayBoard Build(Random? random = null)
    {
        var root = new SceneObject("PlayBoard");
        // Inactive while it is being assembled. Otherwise components could wake before their
        // fields are set, and those with a fallback, such as the input's gamePlay, would look for
        // GamePlayCore.Instance instead.
        root.SetActive(false);

        // Camera, its edges and lines (they move with it).
        var camObj = new SceneObject("Camera", root.Transform);
        // At z = -10, a camera child with local z 10 lies in the world plane z = 0.
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = OrthographicSize;
        cam.BackgroundColor = Paper;
        // The four edge markers start at the camera's position; this method does not place them
        // but passes them to the engine below.
        var left = Child(camObj, "Left");
        var right = Child(camObj, "Right");
        var top = Child(camObj, "Top");
        var bottom = Child(camObj, "Bottom");
        // Measured from the view's centre: -9.6 + 6 = -3.6. The band around it then runs from -7.2
        // to 0.
        float perfectY = -OrthographicSize + PerfectLineAboveBottom;
        var perfect = Child(camObj, "PerfectLine", new Vector3(0, perfectY, 10));
        // Starts on the perfect line. It is a separate object because the sync logic gets it as
        // its endPos, with the two band markers as bounds.
        var sync = Child(camObj, "SyncLine", new Vector3(0, perfectY, 10));
        var upper = Child(camObj, "BandUpper", new Vector3(0, perfectY + BandHalfHeight, 10));
        var lower = Child(camObj, "BandLower", new Vector3(0, perfectY - BandHalfHeight, 10));
        // The width follows the camera's aspect at build time: at 9:16 it is 2 × 0.5625 × 9.6 =
        // 10.8. The sprites and the press area sized from it are not resized here later.
        float viewW = 2 * cam.Aspect * OrthographicSize, viewH = 2 * OrthographicSize;
        Sprite(perfect.SceneObject, "Look", new Vector2(viewW, 0.12f), new Vector2(0.5f, 0.5f), Perfect, 30);
        Sprite(sync.SceneObject, "Look", new Vector2(viewW, 0.08f), new Vector2(0.5f, 0.5f), Sync, 29);
        for (int i = 1; i < GamePlayCore.MAX_LANE; i++)
        {
            // Separators stand between lanes only, not at the outer edges: with a width of 10.8
            // and four lanes they fall at x = -2.7, 0 and 2.7. The divisor has to match MAX_LANE.
            var sep = Child(camObj, "LaneLine" + i, new Vector3(-viewW / 2 + i * viewW / 4, 0, 10));
            Sprite(sep.SceneObject, "Look", new Vector2(0.05f, viewH), new Vector2(0.5f, 0.5f), LaneLine, 25);
        }
        var backObj = new SceneObject("Background", camObj.Transform);
        // Local z 11 puts the press area at world z 1, behind the tiles, so that a tile in front
        // of it gets the press first.
        backObj.Transform.LocalPosition = new Vector3(0, 0, 11);
        backObj.AddComponent<BoxCollider2D>().Size = new Vector2(viewW, viewH);
        var background = backObj.AddComponent<BackgroundPressArea>();
        var input = camObj.AddComponent<PlayBoardInput>();
        input.cam = cam;

        // The engine and its helpers.
        var engineObj = new SceneObject("Engine", root.Transform);
        var core = engineObj.AddComponent<GamePlayCore>();
        core.cam = cam;
        core.left = left; core.right = right; core.top = top; core.bottom = bottom;
        core.perfectLine = perfect;
        core.syncLine = sync;
        // When no random is passed, the engine keeps the one it already has.
        if (random != null) core.random = random;
        background.gamePlay = core;
        input.gamePlay = core;
        var judge = engineObj.AddComponent<NoteHitPrecisionLogic>();
        var syncLogic = engineObj.AddComponent<ChangeSyncLineBaseOnTouch>();
        syncLogic.gamePlay = core;
        syncLogic.endPos = sync;
        syncLogic.endPosUpperBound = upper;
        syncLogic.endPosLowerBound = lower;
        var loseObj = new SceneObject("[@" + nameof(GamePlayLoseLogic) + "]", root.Transform);
        var lose = loseObj.AddComponent<GamePlayLoseLogic>();
        lose.gamePlay = core;
        lose.changeSyncLine = syncLogic;

        // Tile look.
        var templates = new SceneObject("Templates", root.Transform);
        // Keeps the templates from being drawn or pressed on the board while the provider holds
        // them.
        templates.SetActive(false);
        var tileSet = new TileSet { name = "simple" };
        tileSet.tiles.Add(MakeShortTile(templates));
        tileSet.tiles.Add(MakeLongTile(templates));
        var marker = new SceneObject("LoseMarker", root.Transform);
        tileSet.tileLose = Sprite(marker, null, Vector2.One, new Vector2(0.5f, 0f), LoseMark, 40);

        var providerObj = new SceneObject("TileProvider", root.Transform);
        var provider = providerObj.AddComponent<TileProvider>();
        provider.gamePlay = core;
        provider.SetTilePrefabs(tileSet.tiles);

        var startObj = new SceneObject("StartTile", root.Transform);
        // Nearer the camera than the background area, so a press on the tile reaches it first.
        // SetLane changes x and y but preserves this z.
        startObj.Transform.LocalPosition = new Vector3(0, 0, -1);
        var start = startObj.AddComponent<BoardStartTile>();
        start.gamePlay = core;
        // The pivot must be the centre, since SetLane places the tile half its height below the
        // perfect line: a tile 4.8 high centres at -3.6 - 2.4 = -6.
        start.sprite = Sprite(startObj, null, new Vector2(1, GamePlayCore.TILE_HEIGHT), new Vector2(0.5f, 0.5f), Start, 20);
        startObj.AddComponent<BoxCollider2D>().Size = new Vector2(1, GamePlayCore.TILE_HEIGHT);

        // Wakes the assembled board. The lose logic calls below come after this, when its
        // component is already active.
        root.SetActive(true);
        lose.SetSpriteLose(tileSet.tileLose);
        lose.GameStarted(0);
        // Hidden until Load calls ShowAtLane, which activates it again.
        startObj.SetActive(false);
        return new PlayBoard
        {
            Root = root, Core = core, Provider = provider, Judge = judge, LoseLogic = lose, SyncLine = syncLogic,
            Camera = cam, StartTile = start, Background = background, TileSet = tileSet, Input = input,
        };
    }

    static TileShort MakeShortTile(SceneObject parent)
    {
        var obj = new SceneObject("TileShort", parent.Transform);
        var tile = obj.AddComponent<TileShort>();
        var face = new SceneObject("Face", obj.Transform);
        tile.sprite = Sprite(face, null, new Vector2(1, GamePlayCore.TILE_HEIGHT), new Vector2(0.5f, 0f), Ink, 10);
        var box = face.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1, GamePlayCore.TILE_HEIGHT);
        // The sprite's pivot is its bottom edge but a collider is centred on its offset, so half
        // the height lifts the box to cover the face exactly.
        box.Offset = new Vector2(0, GamePlayCore.TILE_HEIGHT / 2);
        return tile;
    }

    static TileLongDefault MakeLongTile(SceneObject parent)
    {
        var obj = new SceneObject("TileLong", parent.Transform);
        var tile = obj.AddComponent<TileLongDefault>();
        // The head takes the press; it lies in front of the body so that its area wins where they overlap.
        var head = new SceneObject("Head", obj.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
        tile.sprite = Sprite(head, null, new Vector2(1, GamePlayCore.TILE_HEIGHT), new Vector2(0.5f, 0f), Ink, 10);
        var headBox = head.AddComponent<BoxCollider2D>();
        headBox.Size = new Vector2(1, GamePlayCore.TILE_HEIGHT);
        headBox.Offset = new Vector2(0, GamePlayCore.TILE_HEIGHT / 2);

        var body = new SceneObject("Body", obj.Transform);
        tile.spriteLong = Sprite(body, null, new Vector2(1, GamePlayCore.TILE_HEIGHT), new Vector2(0.5f, 0f), Body, 10);
        var bodyBox = body.AddComponent<BoxCollider2D>();
        bodyBox.Size = new Vector2(1, GamePlayCore.TILE_HEIGHT);
        bodyBox.Offset = new Vector2(0, GamePlayCore.TILE_HEIGHT / 2);

        var fill = new SceneObject("Fill", obj.Transform);
        // Height 0 hides the fill until it grows upward from its bottom pivot. The white tint
        // leaves the picture's own colour unchanged.
        tile.spriteEffect = Sprite(fill, null, new Vector2(1, 0), new Vector2(0.5f, 0f), Color.White, 11);
        // Both pictures share size and pivot, so swapping one for the other changes the colour
        // without moving the fill.
        tile.s1 = Plain(Fill, "fill1");
        tile.s2 = Plain(FillSecond, "fill2");
        tile.spriteEffect.Sprite = tile.s1;

        var circle = new SceneObject("Circle", obj.Transform);
        tile.spriteCircle = Sprite(circle, null, new Vector2(0.4f, 0.4f), new Vector2(0.5f, 0.5f), Glow.WithAlpha(0.8f), 12);
        var line = new SceneObject("Line", obj.Transform);
        tile.spriteLine = Sprite(line, null, new Vector2(0.06f, 1f), new Vector2(0.5f, 0f), Glow.WithAlpha(0.5f), 12);

        var blink = new SceneObject("Blink", obj.Transform);
        Sprite(blink, null, new Vector2(0.5f, 0.05f), new Vector2(0.5f, 0.5f), Glow, 13);
        tile.blinkEffect = blink;
        var touch = new SceneObject("Touch", obj.Transform);
        Sprite(touch, null, new Vector2(0.3f, 0.3f), new Vector2(0.5f, 0.5f), Glow.WithAlpha(0.6f), 14);
        // The touch effect starts hidden, unlike the blink, which stays active within the
        // template.
        touch.SetActive(false);
        tile.effectTouch = touch.Transform;
        return tile;
    }

    static Transform Child(SceneObject parent, string name, Vector3 local = default)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    /// <summary>A flat rectangle of <paramref name="size"/> world units around <paramref name="pivot"/>, drawn
    /// sliced so that its height is a drawn size and its scale stays 1.</summary>
    static SpriteRenderer Sprite(SceneObject on, string? child, Vector2 size, Vector2 pivot, Color color, int order)
    {
        // Without a child name the renderer goes on the given object itself, so it shares a
        // transform with any collider there; with a name it gets its own child.
        var o = child == null ? on : new SceneObject(child, on.Transform);
        var s = o.AddComponent<SpriteRenderer>();
        s.Sprite = White(pivot);
        s.DrawMode = SpriteDrawMode.Sliced;
        s.Size = size;
        s.Color = color;
        s.SortingOrder = order;
        return s;
    }

    /// <summary>
    /// The pivot belongs to the sprite, not to the renderer, so each call creates a sprite with the
    /// pivot asked for.
    /// </summary>
    static Sprite White(Vector2 pivot) => Tessera.Sprite.Create(Texture.White, pivot: pivot, pixelsPerUnit: 1, name: "white");

    /// <summary>A one-colour picture (pivot at the bottom centre), for fills that change picture.</summary>
    static Sprite Plain(Color color, string name)
    {
        // One pixel at one pixel per unit makes a picture one world unit square, which the
        // renderer's Size then stretches.
        var t = new Texture(1, 1, name: name);
        t.SetPixel(0, 0, color);
        return Tessera.Sprite.Create(t, pivot: new Vector2(0.5f, 0f), pixelsPerUnit: 1, name: name);
    }
}
