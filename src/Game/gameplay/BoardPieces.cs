using System.Numerics;
using Tessera;

/// <summary>The press area behind the tiles: its presses go to the engine's background rule.</summary>
public class BackgroundPressArea : Component, IPointerDownHandler
{
    public GamePlayCore? gamePlay;

    protected override void Awake() => gamePlay ??= GamePlayCore.Instance;

    public void OnPointerDown(PointerEvent eventData) => gamePlay?.OnPointerDown_BackCollider(eventData);
}

/// <summary>The board's start tile: it stands with its top edge on the judgement line; pressing it starts the
/// engine, and it hides when the game starts.</summary>
public class BoardStartTile : Component, IPointerDownHandler
{
    public SpriteRenderer? sprite;
    public int lane;
    public GamePlayCore? gamePlay;

    Action<int>? _onGameStart;

    protected override void Awake()
    {
        gamePlay ??= GamePlayCore.Instance;
        _onGameStart = OnGameStart;
    }

    protected override void OnEnable()
    {
        if (sprite != null) BriHelpers.SetAlpha(sprite, 1f);
    }

    public void ShowAtLane(int lane)
    {
        SceneObject.SetActive(true);
        if (gamePlay == null) return;
        gamePlay.OnGameStart -= _onGameStart;
        gamePlay.OnGameStart += _onGameStart;
        if (sprite != null)
        {
            BriHelpers.SetSizeX(sprite, gamePlay.tileSizeX);
            BriHelpers.SetSizeY(sprite, gamePlay.tileSizeY);
        }
        SetLane(lane);
    }

    public void SetLane(int lane)
    {
        this.lane = lane;
        if (gamePlay?.perfectLine == null) return;
        float half = sprite != null ? sprite.RenderedSize().Y / 2f : gamePlay.tileSizeY / 2f;
        Transform.Position = new Vector3(gamePlay.GetLaneX(lane), gamePlay.perfectLine.Position.Y - half, Transform.Position.Z);
    }

    public void OnGameStart(int loop) => Hide();

    public void Hide()
    {
        if (gamePlay != null) gamePlay.OnGameStart -= _onGameStart;
        SceneObject.SetActive(false);
    }

    public void OnPointerDown(PointerEvent eventData) => gamePlay?.StartGame();
}

/// <summary>Points the engine's input at the board: presses are read through the play camera, and the lane keys
/// press their lanes on the perfect line (so a key press lands on a tile as it crosses the line, and a long tile
/// held with a key fills up to the key's point).</summary>
public class PlayBoardInput : Component
{
    public Camera? cam;
    public GamePlayCore? gamePlay;

    Func<Vector2, Vector2>? _toWorld;
    Action? _refresh;

    protected override void Awake()
    {
        gamePlay ??= GamePlayCore.Instance;
        cam ??= gamePlay?.cam;
        _toWorld = ScreenToWorld;
        _refresh = RefreshLaneKeyLine;
    }

    protected override void OnEnable()
    {
        Input.ScreenToWorld = _toWorld;
        Screen.Resized -= _refresh;
        Screen.Resized += _refresh;
        RefreshLaneKeyLine();
    }

    // The view's edges are in place once everything on the board is enabled.
    protected override void Start() => RefreshLaneKeyLine();

    protected override void OnDisable()
    {
        Screen.Resized -= _refresh;
        if (Input.ScreenToWorld == _toWorld) Input.ScreenToWorld = null;
        Input.ResetLaneKeyLine();
    }

    /// <summary>A screen point (input's points: view pixels from the bottom-left) as a world point of the board.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        if (cam == null) return screen;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>A world point as a screen point (where a finger must press to hit it).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        if (cam == null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void RefreshLaneKeyLine()
    {
        if (gamePlay?.left == null || gamePlay.right == null || gamePlay.perfectLine == null) return;
        float y = gamePlay.perfectLine.Position.Y;
        var a = WorldToScreen(new Vector3(gamePlay.left.Position.X, y, 0));
        var b = WorldToScreen(new Vector3(gamePlay.right.Position.X, y, 0));
        Input.SetLaneKeyLine(a.X, b.X, a.Y);
    }
}
