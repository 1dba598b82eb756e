using System;
using System.Collections.Generic;
using System.Numerics;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>A tile the player presses: placed by the engine for a note, static in world space while the camera
/// scrolls past it. Its position is its bottom-centre point; it grows upward.</summary>
public abstract class TileBase : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The play camera (set by the engine when it is created).</summary>
    public static Camera? CurrentCamera { get; private set; }

    /// <summary>The play camera the tiles are placed for (the board sets it up).</summary>
    public static void UseCamera(Camera? camera) => CurrentCamera = camera;

    static TileBase() => Engine.Resetting += () => CurrentCamera = null;

    public Action<TileBase, Vector3> OnTileHit_PointerDown = static (_, _) => { };
    public Action<TileBase, Vector3> OnTileHit_PointerUp = static (_, _) => { };
    public Action<TileBase> OnTileHit_Completed = static _ => { };
    public ICheckHitTile? checkHitTileCustomLogic;

    public Transform trans = null!;
    public Transform? syncPos;
    /// <summary>Main sprite: a short tile's face, a long tile's head.</summary>
    public SpriteRenderer? sprite;
    public NoteData noteData = null!;
    public bool reachedSync;
    public bool reachedSyncThisFrame;
    public float tileSizeX;
    public float tileSizeY;
    public float startX;
    public float startY;
    public float cameraSpeed;
    public bool isHit;
    public float currentScale = 1f;
    public int globalIndex;
    public int lane;
    public TileBase? dual_tile;
    /// <summary>The press area; the sprite's collider when none is given.</summary>
    public BoxCollider2D? hit_box;
    public Vector2 hit_offset_cache;
    public Vector2 hit_size_cache;
    public float previousDeltaTime;

    string? _poolKey;

    /// <summary>The pool this tile goes back to: its full class name.</summary>
    public string PoolKey => _poolKey ??= GetType().FullName ?? GetType().Name;

    /// <summary>The tile's world y (its bottom).</summary>
    public float Y => trans.Position.Y;

    protected override void Awake()
    {
        // Copies of a template lose their handlers; a tile always has one of each.
        OnTileHit_PointerDown ??= static (_, _) => { };
        OnTileHit_PointerUp ??= static (_, _) => { };
        OnTileHit_Completed ??= static _ => { };
        trans = Transform;
        trans.Position = Vector3.Zero;
        hit_box ??= sprite?.GetComponent<BoxCollider2D>();
        if (hit_box != null)
        {
            hit_offset_cache = hit_box.Offset;
            hit_size_cache = hit_box.Size;
        }
    }

    public virtual void Setup(NoteData note, float startX, float startY, float sizeX, float sizeY, float cameraSpeed,
        float currentScale, Transform syncPos, int index)
    {
        noteData = note;
        this.startX = startX;
        this.startY = startY;
        tileSizeX = sizeX;
        tileSizeY = sizeY;
        this.cameraSpeed = cameraSpeed;
        this.currentScale = currentScale;
        this.syncPos = syncPos;
        globalIndex = index;
        reachedSync = false;
        reachedSyncThisFrame = false;
        isHit = false;
        dual_tile = null;
    }

    /// <summary>Grows the press area with the loop scale, up to <paramref name="maxScale"/> tile heights.</summary>
    public virtual void SetBoxSize(float scale, float maxScale)
    {
        if (hit_box == null || scale - 1f <= 0.0001f) return;
        float height = MathF.Min(hit_size_cache.Y * scale, tileSizeY * maxScale);
        float ratio = hit_size_cache.Y != 0 ? height / hit_size_cache.Y : 1f;
        hit_box.Size = new Vector2(hit_size_cache.X, height);
        hit_box.Offset = new Vector2(hit_offset_cache.X, ratio * hit_offset_cache.Y);
    }

    public virtual void UpdatePosition(float dt, float cameraSpeed)
    {
        previousDeltaTime = dt;
        this.cameraSpeed = cameraSpeed;
        if (reachedSync)
        {
            reachedSyncThisFrame = false;
        }
        else if (syncPos != null && Y <= syncPos.Position.Y - tileSizeY / 4f)
        {
            reachedSync = true;
            reachedSyncThisFrame = true;
        }
    }

    public virtual void SetSize(float x, float y)
    {
        tileSizeX = x;
        tileSizeY = y;
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        if (isHit) OnTileHit_PointerUp(this, eventData.PressWorldPosition);
    }

    public virtual void OnPointerDown(PointerEvent eventData) => OnHit(eventData);

    public virtual void OnHit(PointerEvent eventData)
    {
        if (!isHit) Hit(eventData.PressWorldPosition);
    }

    /// <summary>Counts the press when the acceptance rule lets it, then plays the effect and reports it.</summary>
    public virtual void Hit(Vector3 position)
    {
        isHit = true;
        if (checkHitTileCustomLogic != null)
        {
            isHit = checkHitTileCustomLogic.ShoudBeCountAsHit(this, position);
            if (!isHit) return;
        }
        DoHitEffect(position);
        OnTileHit_PointerDown(this, position);
    }

    public virtual void OnHitCompleted() => OnTileHit_Completed(this);

    public virtual void DoHitEffect(Vector3 position) { }

    public virtual bool IsTotallyOutOfScreen(float bottomY) => Y < bottomY;

    public virtual bool IsTouchableAreaOutOfScreen(float bottomY) => Y < bottomY;

    public abstract bool IsYInsideTouchableRange(Vector3 position);
    public abstract float GetYTop();
    public abstract void LoseEffect();
    public abstract Vector2 GetSizeRender();
    public abstract float GetCompletePercent();

    /// <summary>Blinks a sprite: down to alpha 0.1 over 0.2 s three times, then back to 1.</summary>
    protected static void Blink(SpriteRenderer? s)
    {
        if (s == null) return;
        Tween.Kill(s);
        Tween.Value(1f, 0.1f, 0.2f, a => s.Alpha = a).SetTarget(s).SetLoops(3).OnComplete(() => s.Alpha = 1f);
    }

    // Parts of a tile's look come and go at every press. They are faded out and back in rather than switched
    // off and on: switching a component costs the engine an allocation, and a press must cost none.
    List<SpriteRenderer>? _parts;
    List<float>? _partAlpha;

    /// <summary>Shows or hides a part of the look (its alpha as first seen, or 0).</summary>
    protected void Show(SpriteRenderer? s, bool show)
    {
        if (s == null) return;
        _parts ??= new List<SpriteRenderer>(8);
        _partAlpha ??= new List<float>(8);
        int i = _parts.IndexOf(s);
        if (i < 0)
        {
            _parts.Add(s);
            _partAlpha.Add(s.Alpha > 0f ? s.Alpha : 1f);
            i = _parts.Count - 1;
        }
        if (!s.Enabled) s.Enabled = true;
        s.Alpha = show ? _partAlpha[i] : 0f;
    }

    /// <summary>Shows or hides an object of the look: through its sprite when it has one, else by its active flag.</summary>
    protected void Show(SceneObject? o, bool show)
    {
        if (o == null) return;
        var s = o.GetComponent<SpriteRenderer>();
        if (s == null) { o.SetActive(show); return; }
        if (show && !o.ActiveSelf) o.SetActive(true);
        Show(s, show);
    }

    /// <summary>Whether a part of a tile's look shows.</summary>
    public static bool IsShown(SpriteRenderer? s) => s != null && s.IsActiveAndEnabled && s.Alpha > 0f;

    public static bool IsShown(SceneObject? o)
    {
        if (o == null || !o.ActiveInHierarchy) return false;
        var s = o.GetComponent<SpriteRenderer>();
        return s == null || IsShown(s);
    }

    protected void MoveTo(float x, float y)
    {
        var p = trans.Position;
        trans.Position = new Vector3(x, y, p.Z);
    }
}
