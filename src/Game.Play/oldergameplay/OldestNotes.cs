using System;
using System.Collections.Generic;
using System.Numerics;
using Brivelo.Keymoors;
using Game.Framework;
using Game.PlayerData;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>
/// A tap tile of the oldest board. It is placed, boxed, graded and retired as the SyncOp3 tiles are (lanes 272
/// wide, no drift correction, no lane line or friend marker); a press counts, plays the tile's slice of the song
/// and scores. The long and start tiles of the oldest board derive from it.
/// </summary>
public class NoteSimple : NoteBase
{
    public SceneObject? notePoint;
    [NonSerialized] public bool firstNote;

    protected static InGameUIController? Oldest => InGameUIController.Instance;

    protected override ITileBoard? Host => Oldest;

    public override void Setup(NoteData? _data, Vector3 spawnPos, int _coffLoop, int _tileIndex, int _column, bool _isSilentNote)
    {
        base.Setup(_data, spawnPos, _coffLoop, _tileIndex, _column, _isSilentNote);
        firstNote = _data is { noteOrder: 0 };
        notePoint?.SetActive(true);
    }

    public override void Press(TouchCover? touch, int mode, Camera? cam)
    {
        if (!TakePress(touch)) return;
        var board = Oldest;
        if (!isSilentNote && data != null)
        {
            board?.IncreasePressSuccess(data);
            board?.PlaySound(this);
        }
        if (GameConsts.isPlayAuto) board?.ShowGrade(mode);
        board?.gameplay?.IncreaseAndShowScore(mode, 1);
        EffectWhenFinish();
    }

    public override void EffectWhenFinish()
    {
        if (sprite != null && pressNoteSimple != null) sprite.Sprite = pressNoteSimple;
        notePoint?.SetActive(false);
    }

    public override void FadeOut(float seconds) { }
}

/// <summary>A long tile of the oldest board: pressed, its bar grows with the board's move until it reaches the top,
/// which gives round(height / 480) - 1 points (at least 1) with a "+N" label; a finger that leaves early gives none.
/// In auto play its grade is drawn from 1 to 3.</summary>
public class NoteMulti : NoteSimple
{
    public SpriteRenderer? tailSprite;
    public Transform? tailSpriteTranform;
    public SpriteRenderer? headSprite;
    public Transform? headSpriteTranform;
    public Transform? posHeadTransform;
    public SceneObject? objActive, bgSpriteObject;
    public Sprite? spriteLongNote;
    public ClipPlayer? blinkEffect;
    public SceneObject? blinkEffectObject;
    public SceneObject? lbScoreLabel;
    public Transform? lbScoreLabelTranform;
    public List<Sprite> LspriteNum = new();
    public SpriteRenderer[] LUISriteNum = [];
    public Transform? spriteNumParentTranform;
    [NonSerialized] public NoteTouchEffectManagement? touchKeepEffect;
    [NonSerialized] public float cacheYHeight;
    [NonSerialized] public bool isMoveComplete, isActiveAuto, isActive;
    [NonSerialized] public Vector3 baseSpriteScale = new(100f, 100f, 1f);

    protected override void Awake()
    {
        base.Awake();
        if (sprite != null) baseSpriteScale = sprite.Transform.LocalScale;
    }

    public override void Setup(NoteData? _data, Vector3 spawnPos, int _coffLoop, int _tileIndex, int _column, bool _isSilentNote)
    {
        base.Setup(_data, spawnPos, _coffLoop, _tileIndex, _column, _isSilentNote);
        SetLongHeight((_data?.duration ?? 0f) * (GlobalService.CurrentSongPlay?.GetDistanceBySecond() ?? 0f));
        cacheYHeight = 0f;
        isMoveComplete = isActiveAuto = isActive = false;
        lbScoreLabel?.SetActive(false);
        if (lbScoreLabelTranform != null) lbScoreLabelTranform.LocalPosition = new Vector3(40f, height, 0f);
        if (sprite != null)
        {
            sprite.Transform.LocalScale = new Vector3(baseSpriteScale.X, MathF.Truncate(height / 4.8f), baseSpriteScale.Z);
            if (spriteLongNote != null) sprite.Sprite = spriteLongNote;
        }
        objActive?.SetActive(false);
        bgSpriteObject?.SetActive(true);
    }

    public override void Press(TouchCover? touch, int mode, Camera? cam)
    {
        if (!TakePress(touch)) return;
        isMoveComplete = false;
        var board = Oldest;
        if (touch != null) board?.CacheTouchForNote(touch, this);
        if (!isSilentNote && data != null)
        {
            board?.IncreasePressSuccess(data);
            board?.PlaySound(this);
        }
        bool listen = board?.gameplay?.isListenThisSong ?? false;
        if (GameConsts.isPlayAuto || listen) isActiveAuto = true;
        if (GameConsts.isPlayAuto)
        {
            mode = PianoUtils.rand.Next(1, 4);
            board?.ShowGrade(mode);
        }
        board?.gameplay?.IncreaseAndShowScore(mode, 1);
        blinkEffectObject?.SetActive(true);
        blinkEffect?.Play();
        if (!listen && !isActiveAuto && touch != null) touchKeepEffect?.OnTouchDown(SceneObject, touch);
    }

    /// <summary>The bar starts where the finger pressed (at least 380 up).</summary>
    public void OnShowUIWhenPress(Vector3 pressPos)
    {
        isActive = true;
        cacheYHeight = HoldStartHeight(pressPos);
        ActiveTouchUI(MathF.Min(cacheYHeight, height));
    }

    protected override void Update()
    {
        if (!isActive && !isActiveAuto) return;
        if (!isMoveComplete) IncreaseActiveHeight(Oldest?.cacheDeltaMove.Y ?? 0f);
    }

    public bool IsMoveCompleted() => isMoveComplete;

    /// <summary>The held part grows by the board's move; at the top the hold is complete.</summary>
    public void IncreaseActiveHeight(float addY)
    {
        cacheYHeight += addY;
        if (cacheYHeight >= height) OnReleaseTouch();
        else ActiveTouchUI(cacheYHeight);
    }

    void ActiveTouchUI(float h)
    {
        objActive?.SetActive(true);
        if (tailSpriteTranform != null)
            tailSpriteTranform.LocalScale = new Vector3(tailSpriteTranform.LocalScale.X, h / 4.8f, tailSpriteTranform.LocalScale.Z);
        if (headSpriteTranform != null && posHeadTransform != null) headSpriteTranform.Position = posHeadTransform.Position;
    }

    /// <summary>The hold reached the top: the bonus, once.</summary>
    public override void OnReleaseTouch()
    {
        if (isMoveComplete) return;
        int bonus = NoteMultiSyncOp3.HoldBonus(height);
        isMoveComplete = true;
        SetTextNumScore(bonus);
        lbScoreLabel?.SetActive(true);
        Oldest?.gameplay?.IncreaseAndShowScore(0, bonus);
        EffectWhenFinish();
        isActive = false;
    }

    void SetTextNumScore(int n)
    {
        if (LUISriteNum.Length < 2 || LspriteNum.Count < 10) return;
        n = Math.Clamp(n, 0, 99);
        LUISriteNum[0].Sprite = LspriteNum[n > 9 ? n / 10 : n];
        LUISriteNum[1].Enabled = n > 9;
        if (n > 9) LUISriteNum[1].Sprite = LspriteNum[n % 10];
    }

    /// <summary>The finger left before the top: no bonus.</summary>
    public void OnKeepTouchEnd()
    {
        isActive = false;
        touchKeepEffect?.OnTouchUp(SceneObject);
        blinkEffect?.Stop();
        blinkEffectObject?.SetActive(false);
    }

    public override void EffectWhenFinish()
    {
        blinkEffect?.Stop();
        blinkEffectObject?.SetActive(false);
        bgSpriteObject?.SetActive(false);
        objActive?.SetActive(false);
        notePoint?.SetActive(false);
        if (sprite != null) sprite.Alpha = 0.25f;
    }

    public override float GetDistanceAcceptPass() => 700f;

    public override void Reset()
    {
        touchKeepEffect?.OnTouchUp(SceneObject);
        isActive = isActiveAuto = false;
        base.Reset();
    }
}

/// <summary>The oldest board's start tile: pressing it starts the play and restarts the music muted.</summary>
public class NoteStart : NoteSimple
{
    public override void Press(TouchCover? touch, int mode, Camera? cam)
    {
        var board = Oldest;
        board?.gameplay?.OnStartGame(false);
        if (!isClickable) return;
        board?.PlaySoundStart();
        isClickable = false;
        SceneObject.SetActive(false);
    }

    /// <summary>Shown, opaque, only in a normal play.</summary>
    public void ResetForNewGame()
    {
        SceneObject.SetActive(GlobalService.PlayMode == GAME_PLAY_MODE.NORMAL);
        Tween.Kill(Transform);
        if (sprite != null)
        {
            if (onNoteSimple != null) sprite.Sprite = onNoteSimple;
            sprite.Alpha = 1f;
        }
        isFinish = false;
        isClickable = true;
    }
}
