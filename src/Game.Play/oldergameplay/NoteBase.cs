using System;
using System.Numerics;
using Brivelo.Keymoors;
using Game.Config;
using Game.Framework;
using Game.PlayerData;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>What a tile reads of the board it is laid on: where lanes start, how wide they are, where the first
/// note sits, how far the board's drift shifted it, and whether the player only listens.</summary>
public interface ITileBoard
{
    Transform? LineRoot { get; }
    int LaneWidth { get; }
    int StartHeight { get; }
    float TouchOffset { get; }
    bool Listening { get; }
    /// <summary>A tap tile was laid (friends' markers go on it).</summary>
    void OnTapTilePlaced(NoteBase note);
}

/// <summary>
/// A tile of the older board: placed from its note in pixels of the board (lanes of the board's width, y up, a tap
/// tile 480 high), with a box hit area, graded by its distance from the perfect line, and cycled between the
/// board's pool and its active list. The base presses nothing; each kind of tile answers what it needs.
/// </summary>
public class NoteBase : Component
{
    public const float TapHeight = 480f;

    public SpriteRenderer? sprite;
    public Transform? spriteTranform;
    public SceneObject? spriteObject;
    public Sprite? pressNoteSimple, onNoteSimple;
    [NonSerialized] public NoteBase? dual_note_referen;
    public bool isLongNote, isBonus;
    [NonSerialized] public NoteData? data;
    [NonSerialized] public int tileIndex;
    [NonSerialized] public int indexColumn;
    [NonSerialized] public int height = (int)TapHeight;
    [NonSerialized] public int coffLoop;
    public bool hideLineNoteWhenBestScore;
    public SpriteRenderer? sptLine;
    public SpriteRenderer? addAvatar;
    [NonSerialized] public bool isClickable = true;
    [NonSerialized] public TouchCover? touchCover;
    [NonSerialized] public bool isFinish;
    public BoxCollider2D? box;
    [NonSerialized] public int globalIndex;
    [NonSerialized] public bool isSilentNote;
    [NonSerialized] public bool isNotSyncNote;
    [NonSerialized] public float distanTouchFalse;
    [NonSerialized] public Vector2 posNative;
    [NonSerialized] public Transform? poolRoot;
    [NonSerialized] public Transform? tf;
    [NonSerialized] public float centerNotePos = 240f;

    static GameConfigModel Config => ConfigManager.Instance.GameConfigs;
    protected static InGameUIControllerSyncOp3? Board => InGameUIControllerSyncOp3.Instance;
    protected static KeymoorGameplayData Record => KeymoorGameplayData.Instance;

    public int GlobalIndex { get => globalIndex; set => globalIndex = value; }

    /// <summary>The board this tile is laid on.</summary>
    protected virtual ITileBoard? Host => Board;

    protected override void Awake()
    {
        tf = Transform;
        centerNotePos = Config.NOTE_CENTER;
    }

    /// <summary>Places and arms the tile for <paramref name="_data"/> at the board's spawn position.</summary>
    public virtual void Setup(NoteData? _data, Vector3 spawnPos, int _coffLoop, int _tileIndex, int _column, bool _isSilentNote)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        tf ??= Transform;
        var board = Host;
        isNotSyncNote = false;
        distanTouchFalse = board?.TouchOffset ?? 0f;
        isSilentNote = _isSilentNote;
        coffLoop = _coffLoop;
        if (!isBonus) data = _data;
        tileIndex = _tileIndex;
        indexColumn = _column;
        if (board?.LineRoot != null) Transform.SetParent(board.LineRoot, false);
        Transform.LocalScale = Vector3.One;
        var song = GlobalService.CurrentSongPlay;
        float timeAppear = _data?.timeAppear ?? 0f;
        posNative = new Vector2((board?.LaneWidth ?? InGameUIControllerSyncOp3.LaneWidthDefault) * _column,
            spawnPos.Y + (board?.StartHeight ?? 1140) + timeAppear * (song?.GetDistanceBySecond() ?? 0f)
            + (song?.addExtraDistance ?? 0f) + Config.ANDROID_ADD_DISTANCE);
        Transform.LocalPosition = new Vector3(posNative.X, posNative.Y + distanTouchFalse, 0f);
        box ??= GetComponent<BoxCollider2D>();
        SetColliderHeight(TapColliderHeight(Record.GetSpeedSoundTrack()));
        isClickable = true;
        isFinish = false;
        height = (int)TapHeight;
        if (sprite != null)
        {
            if (onNoteSimple != null) sprite.Sprite = onNoteSimple;
            sprite.Alpha = 1f;
        }
        if (!isLongNote && !isBonus)
        {
            if (addAvatar != null) addAvatar.SceneObject.SetActive(false);
            board?.OnTapTilePlaced(this);
        }
    }

    /// <summary>The hit area of a tap tile: 680 pixels at speed 1, growing to 920 from speed 2 on.</summary>
    public static float TapColliderHeight(float speedSoundTrack)
    {
        float s = MathF.Max(speedSoundTrack, 1f);
        return 480f + 200f + MathF.Min(240f * (s - 1f), 240f);
    }

    /// <summary>The hit area of a long tile: 800 pixels at speed 1 (no lower bound), 700 when the speed is none.</summary>
    public static float LongColliderHeight(float speedSoundTrack) =>
        speedSoundTrack > 0f ? 700f + 100f + MathF.Min(240f * (speedSoundTrack - 1f), 240f) : 700f;

    /// <summary>A press lands once: the finger is kept, and a clickable tile becomes finished and unclickable.</summary>
    protected bool TakePress(TouchCover? touch)
    {
        touchCover = touch;
        if (!isClickable) return false;
        isClickable = false;
        isFinish = true;
        return true;
    }

    /// <summary>A long tile is as high as its note lasts on the board, with the long tile's hit area.</summary>
    protected void SetLongHeight(float pixels)
    {
        height = (int)MathF.Truncate(pixels);
        SetColliderHeight(LongColliderHeight(Record.GetSpeedSoundTrack()));
    }

    /// <summary>A held bar starts where the finger pressed (at least 380 pixels up).</summary>
    protected float HoldStartHeight(Vector3 pressPos) => MathF.Max(pressPos.Y + 190f - Transform.LocalPosition.Y, 380f);

    /// <summary>The box keeps its width and starts at the tile's bottom edge.</summary>
    protected void SetColliderHeight(float h)
    {
        if (box == null) return;
        box.Size = new Vector2(box.Size.X, h);
        box.Offset = new Vector2(box.Offset.X, h / 2f);
    }

    public void SetupInPool(Transform pool)
    {
        poolRoot = pool;
        Reset();
    }

    public virtual void Reset()
    {
        if (poolRoot != null) Transform.SetParent(poolRoot, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        dual_note_referen = null;
        isFinish = false;
        isSilentNote = false;
        isNotSyncNote = false;
        isClickable = true;
    }

    public virtual void Press(TouchCover? touch, int mode, Camera? cam) { }
    public virtual void OnKeepTouch() { }
    public virtual void OnReleaseTouch() { }
    public virtual void EffectWhenFinish() { }
    public virtual float GetDistanceAcceptPass() => TapHeight;

    public virtual void FadeOut(float seconds)
    {
        if (sprite != null) sprite.TweenFade(0f, seconds);
    }

    /// <summary>The grade of a press: 1 when the press is far from the line, else by how far the tile's centre is.</summary>
    public int GetModePerfect(Vector3 perfectPos, Vector3 pressPos)
    {
        var c = Config;
        if (MathF.Abs(perfectPos.Y - pressPos.Y) >= c.DISTANCE_WITH_NOTE) return 1;
        float d = MathF.Abs(perfectPos.Y - (Transform.LocalPosition.Y + centerNotePos));
        if (d < c.DISTANCE_PERFECT) return 3;
        if (d < c.DISTANCE_GOOD) return 2;
        return 1;
    }

    /// <summary>The height the screen bottom may pass before the tile counts as missed.</summary>
    public float GetTopHeightForPass()
    {
        float y = Transform.LocalPosition.Y;
        if (GameConsts.isPlayAuto || (Host?.Listening ?? false)) return y - 300f;
        return y + GetDistanceAcceptPass();
    }

    /// <summary>Once the screen bottom is above this a finished tile goes back to its pool.</summary>
    public float GetTopHeightForReset() => Transform.LocalPosition.Y + height + 400f;

    public bool IsClickable() => isClickable;
    public bool GetFinish() => isFinish;
    public Transform GetTf() => tf ??= Transform;
    public void ResetClickable() => isClickable = true;

    public void RefeshUI()
    {
        if (sprite != null && onNoteSimple != null) sprite.Sprite = onNoteSimple;
    }

    /// <summary>Where a touch landed on the board, or the tile itself without a camera.</summary>
    protected Vector3 TouchWorld(TouchCover? touch, Camera? cam) =>
        cam != null && touch != null ? cam.ScreenToWorldPoint(touch.position) : Transform.Position;
}
