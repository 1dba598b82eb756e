using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Framework;
using Tessera;

namespace Game.Gameplay;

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

    Subscription? _start;

    protected override void Awake()
    {
        gamePlay ??= GamePlayCore.Instance;
    }

    protected override void OnEnable()
    {
        if (sprite != null) BriHelpers.SetAlpha(sprite, 1f);
    }

    public void ShowAtLane(int lane)
    {
        SceneObject.SetActive(true);
        if (gamePlay == null) return;
        var core = gamePlay;
        _start?.Dispose();
        _start = Subscribe(h => core.OnGameStart += h, h => core.OnGameStart -= h, (Action<int>)OnGameStart);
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
        _start?.Dispose();
        _start = null;
        SceneObject.SetActive(false);
    }

    public void OnPointerDown(PointerEvent eventData) => gamePlay?.StartGame();
}

/// <summary>Points the engine's input at the board: presses are read through the play camera, and the board's
/// lane keys D F J K press their lanes on the perfect line (so a key press lands on a tile as it crosses the line,
/// and a long tile held with a key fills up to the key's point).</summary>
public class PlayBoardInput : Component
{
    /// <summary>The keys of lanes 0 to 3.</summary>
    public static readonly IReadOnlyList<Key> LaneKeys = new[] { Key.D, Key.F, Key.J, Key.K };

    public Camera? cam;
    public GamePlayCore? gamePlay;

    Func<Vector2, Vector2>? _toWorld;
    LaneKeyBinding[]? _bindings;
    IDisposable? _laneKeys;

    protected override void Awake()
    {
        gamePlay ??= GamePlayCore.Instance;
        cam ??= gamePlay?.cam;
        _toWorld = ScreenToWorld;
        _bindings = new LaneKeyBinding[LaneKeys.Count];
        for (int lane = 0; lane < _bindings.Length; lane++)
        {
            int l = lane;
            _bindings[lane] = new LaneKeyBinding(LaneKeys[lane], () => LaneKeyPoint(l));
        }
    }

    protected override void OnEnable()
    {
        Input.ScreenToWorld = _toWorld;
        _laneKeys = Input.BindLaneKeys(_bindings!);
    }

    protected override void OnDisable()
    {
        if (Input.ScreenToWorld == _toWorld) Input.ScreenToWorld = null;
        _laneKeys?.Dispose();
        _laneKeys = null;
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

    /// <summary>Where lane <paramref name="lane"/>'s key presses: the lane's centre on the perfect line, between the
    /// board's edges as the camera shows them now (so it follows the window's size). Before the board's edges are
    /// in place: the lane's quarter of the view, a quarter of its height up.</summary>
    public Vector2 LaneKeyPoint(int lane)
    {
        // Before the song runs the start tiles hang below the line: a key presses its lane's start tile where a
        // finger would, at its middle.
        if (gamePlay is { isPlaying: false } && StartTileIn(lane) is { } start) return WorldToScreen(start.Transform.Position);
        float left = 0, right = Screen.Width, y = Screen.Height * 0.25f;
        if (gamePlay?.left != null && gamePlay.right != null && gamePlay.perfectLine != null)
        {
            float line = gamePlay.perfectLine.Position.Y;
            var a = WorldToScreen(new Vector3(gamePlay.left.Position.X, line, 0));
            var b = WorldToScreen(new Vector3(gamePlay.right.Position.X, line, 0));
            (left, right, y) = (a.X, b.X, a.Y);
        }
        return new Vector2(left + (right - left) * (lane + 0.5f) / LaneKeys.Count, y);
    }

    static TileStart? StartTileIn(int lane)
    {
        foreach (var tile in SceneObject.FindObjectsOfType<TileStart>())
            if (tile.lane == lane && tile.SceneObject.ActiveInHierarchy && tile.IsActiveAndEnabled) return tile;
        return null;
    }
}
