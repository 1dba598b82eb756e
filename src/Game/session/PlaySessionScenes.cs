/*
 * Connects the song board to the play session. Register hands the navigator one builder for each
 * screen, and Connect points the board's static hooks at the native audio player and at
 * SessionServices. BuildGamePlay makes the board first, strips the board's own tiles, then wires
 * the template's controller and tutorial to it before activating the template. From then on
 * BoardPressBridge passes pointer presses to the board on each update, remembering which slots are
 * down so that they can be let go when it is disabled.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Tessera;
using Scenes = ProjectConstants.Scenes;

/// <summary>The play session's screens: the play screen (the board, with the screen's own layer from its
/// template over it) and the continue popup (a template).</summary>
public static class PlaySessionScenes
{
    public const string GamePlayTemplate = "templates/session/gameplay";
    public const string ContinuePopupTemplate = "templates/session/continue_popup";

    /// <summary>Seed of the board's lane choices (null: a fresh one each play).</summary>
    public static int? BoardSeed;

    /// <summary>
    /// Drops the seed and the cached disc on an engine reset, so the next build starts unseeded and
    /// draws its disc again.
    /// </summary>
    static PlaySessionScenes() => Engine.Resetting += () => { BoardSeed = null; _disc = null; };

    /// <summary>Registers the screens with the navigator and points the board at the session's services.</summary>
    public static void Register()
    {
        SceneManager.Init();
        SSSceneManager.Register(Scenes.GamePlay, BuildGamePlay);
        SSSceneManager.Register(Scenes.ContinuePopupABApr1, BuildContinuePopup);
        Connect();
    }

    /// <summary>The board plays the song through the native player and reads the current song of the play.</summary>
    public static void Connect()
    {
        // The type test makes repeated calls harmless to a NativeSongPlayer already in place,
        // while any other player is replaced.
        if (BoardServices.SongPlayer is not NativeSongPlayer) BoardServices.SongPlayer = new NativeSongPlayer();
        // These hooks look up SessionServices when they are called, not when they are set, so a
        // service swapped in later is used without connecting again.
        BoardServices.CurrentSongPlay = static () => SessionServices.Play.CurrentSongPlay;
        BoardServices.LogNormalAnalytic = static (name, key, value) => SessionServices.Analytics.LogNormalAnalytic(name, key, value);
        BoardServices.HitBoxTileAbOption = static () => SessionServices.GetOptionAb(ABName.AB_HIT_BOX_TILE);
    }

    public static void BuildGamePlay(Scene scene)
    {
        // The hooks are static and can have been changed since Register, so each build sets them
        // again.
        Connect();
        // A seeded build starts a new Random from the same seed, so its sequence repeats from one
        // build to the next.
        var board = PlayBoardScene.Build(BoardSeed is { } seed ? new Random(seed) : null);
        // The theme brings the tiles and the start tiles: the board's own look stays out of the pools.
        board.Provider.prefabs = new List<TileBase>();
        board.Provider.dicTiles.Clear();
        SceneObject.Destroy(board.StartTile.SceneObject);

        // Parented to the camera, so a theme placed under it keeps its position in the view when
        // the camera moves.
        var themes = new SceneObject("Themes", board.Camera.Transform);
        themes.Transform.LocalPosition = new Vector3(0, 0, 20);

        var root = Template.Load(GamePlayTemplate).Instantiate();
        // The template must carry the controller on its root; the assignments below rely on it.
        var controller = root.GetComponent<GamePlaySceneController>()!;
        // References go in before root.SetActive(true) at the end, so that code run by that
        // activation finds the board.
        controller.cam = board.Camera;
        controller.coreGamePlay = board.Core;
        controller.themesParent = themes.Transform;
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
                // Rect has just set the size to 1 by TILE_HEIGHT, so the arrow's own size has to
                // come after it.
                arrow.Size = new Vector2(0.5f, 0.5f);
            }
            tutorial.clips = new[] { Sound("sounds/tutorial_tile.wav"), Sound("sounds/star_crown_show.wav") };
            // Index 0 of this array is null and the tints sit at 1 to 3, so a feedback state's
            // number is its index. The untinted disc goes to tileHuman below.
            tutorial.stateSprite = GuideSprites();
            if (tutorial.tileHuman != null) tutorial.tileHuman.Sprite = Disc;
        }
        root.AddComponent<BoardPressBridge>().gamePlay = board.Core;
        root.SetActive(true);
    }

    /// <summary>
    /// A path whose object or Image is missing is skipped, so the popup still builds without it.
    /// The pictures found share one disc sprite.
    /// </summary>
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
                // Alpha is the distance left to the rim, limited to 0..1, which gives an edge
                // about one pixel soft. At pixel (64, 64) the distance from the centre is 0.7, so
                // alpha is 1; at (0, 64) it is about 63.5, so alpha is about 0.5; the corners get
                // 0.
                float a = Math.Clamp(n / 2f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, Color.White.WithAlpha(a));
            }
        return Sprite.Create(t, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100, name: "disc");
    }

    /// <summary>The tutorial guide's pictures: a plain disc, then one tint per feedback state (1 COOL, 2 GREAT, 3 PERFECT).</summary>
    static Sprite?[] GuideSprites() => new Sprite?[] { null, Tinted("#90CAF9"), Tinted("#A5D6A7"), Tinted("#FFE082") };

    /// <summary>
    /// Takes only the alpha from the disc, so the tint keeps its soft edge. Each call draws a new
    /// texture.
    /// </summary>
    static Sprite Tinted(string hex)
    {
        var c = Color.FromHex(hex);
        var src = Disc.Texture;
        var t = new Texture(src.Width, src.Height, name: "guide" + hex);
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
                t.SetPixel(x, y, c.WithAlpha(src.GetPixel(x, y).A));
        return Sprite.Create(t, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100, name: "guide" + hex);
    }

    /// <summary>
    /// The sliced draw mode lets Size set the dimensions, one unit by a tile's height; the pivot
    /// decides which point of the rectangle sits at the object's position.
    /// </summary>
    static void Rect(SpriteRenderer r, Vector2 pivot)
    {
        r.Sprite = Sprite.Create(Texture.White, pivot: pivot, pixelsPerUnit: 1, name: "white");
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(1f, GamePlayCore.TILE_HEIGHT);
    }

    /// <summary>
    /// Gives null when the file is missing, or when it does not decode, which is also logged. Other
    /// exceptions reach the caller, and the clips array keeps its positions even with a null in it.
    /// </summary>
    static AudioClip? Sound(string path)
    {
        var file = LocalFiles.ResolveInside(Storage.ContentPath, path);
        if (!File.Exists(file)) return null;
        try { return AudioClip.Load(file); }
        catch (InvalidDataException e) { Log.Warn($"sound {path} does not decode: {e.Message}"); return null; }
    }
}

/// <summary>The board's song player on the game's native audio bridge.</summary>
public sealed class NativeSongPlayer : IBoardSongPlayer
{
    /// <summary>
    /// Read anew on each call, so the player can exist before the native audio does; until then
    /// commands do nothing.
    /// </summary>
    static KeymoorNativeAudio? Audio => KeymoorNativeAudio.Instance;

    public void SetPlayOrPause(bool isPlay) => Audio?.SetPlayOrPause(isPlay);
    public void Seek(float positionMs) => Audio?.Seek(positionMs);
    /// <summary>
    /// Without audio the length is 1 and the time 0, so a progress worked out as time over length
    /// is 0 and not a division by zero.
    /// </summary>
    public float GetClipLength() => Audio?.GetClipLength() ?? 1f;
    public float GetCurrentTimeInClip() => Audio?.GetCurrentTimeInClip() ?? 0f;
    public void ChangeVolume(float volume) => Audio?.ChangeVolume(volume);
    public void SetOnChangePitch(bool onNoChange) => Audio?.SetOnChangePitch(onNoChange);
    public void ChangePitch(float pitch) => Audio?.ChangePitch(pitch);
    public void OnReleaseData() => Audio?.OnReleaseData();
}

/// <summary>Hands the engine's pointers (mouse, touches, the lane keys D F J K) that fall outside the UI to the
/// board's presses, and puts the lane keys' press line just under the judgement line.</summary>
public sealed class BoardPressBridge : Component
{
    /// <summary>
    /// The slots left for touches once the mouse has one and each lane key has one.
    /// </summary>
    const int MaxTouchSlots = BoardPointerInput.MaxPointers - 1 - Input.LaneCount;

    public GamePlayCore? gamePlay;
    /// <summary>
    /// True from a press passed to the board until its release. A press that began on the UI leaves
    /// it false, so its release is not passed on either.
    /// </summary>
    readonly bool[] _down = new bool[BoardPointerInput.MaxPointers];

    protected override void Update()
    {
        var core = gamePlay;
        if (core?.cam != null && core.left != null && core.right != null && core.perfectLine != null)
        {
            // A quarter of a tile below the judgement line, in world units; the camera then turns
            // both lane edges into screen points.
            float y = core.perfectLine.Position.Y - core.tileSizeY * 0.25f;
            var l = core.cam.WorldToScreenPoint(new Vector3(core.left.Position.X, y, 0));
            var r = core.cam.WorldToScreenPoint(new Vector3(core.right.Position.X, y, 0));
            Input.SetLaneKeyLine(l.X, r.X, l.Y);
        }
        var pointers = Input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            int slot = Slot(p);
            switch (p.Phase)
            {
                case PointerPhase.Began:
                    if (Input.Raycast(p.Position, out var hit) && hit.IsUI) break;
                    _down[slot] = true;
                    BoardPointerInput.Press(slot, p.Position);
                    break;
                case PointerPhase.Ended:
                case PointerPhase.Canceled:
                    if (!_down[slot]) break;
                    _down[slot] = false;
                    BoardPointerInput.Release(slot, p.Position);
                    break;
            }
        }
    }

    /// <summary>
    /// Releases the slots still held, because no later Update would do it. There is no pointer
    /// position to give here, so zero is passed.
    /// </summary>
    protected override void OnDisable()
    {
        for (int i = 0; i < _down.Length; i++)
            if (_down[i]) { _down[i] = false; BoardPointerInput.Release(i, Vector2.Zero); }
        Input.ResetLaneKeyLine();
    }

    /// <summary>
    /// Slot 0 is the mouse, then come the lane keys, then touches; with four lanes touches start at
    /// 5. The cast to uint keeps the remainder from being negative for a negative finger id.
    /// </summary>
    static int Slot(in Pointer p) => p.Source switch
    {
        PointerSource.Mouse => 0,
        PointerSource.LaneKey => 1 + Math.Clamp(p.Lane, 0, Input.LaneCount - 1),
        _ => 1 + Input.LaneCount + (int)((uint)p.FingerId % MaxTouchSlots),
    };
}
