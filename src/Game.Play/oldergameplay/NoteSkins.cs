/*
 * Reskins the tap and long tiles for two themes and supplies the glow shown under a finger that
 * holds a long tile. The skins keep the press, hold and score logic of their base classes and
 * override the hooks that lay out the tile, draw the bar and end the hold. Their layout methods
 * start from height, which Setup or ForceCut has to set first. The glow manager lends one glow per
 * tile between OnTouchDown and OnTouchUp, which the base long tile calls.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Framework;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>The POPULAR theme's tap tile: its pieces fade out when pressed, and the press is shown at the tile.</summary>
public sealed class POPULAR_simple_note : NoteSimpleSyncOp3
{
    /// <summary>
    /// Chooses whether the press is reported at the tile or at the finger, and whether the pieces
    /// vanish when pressed.
    /// </summary>
    public bool useNotePos;
    readonly List<SpriteRenderer> _children = new();

    public override void Setup(NoteData? _data, Vector3 spawnPos, int _coffLoop, int _tileIndex, int _column, bool _isSilentNote)
    {
        base.Setup(_data, spawnPos, _coffLoop, _tileIndex, _column, _isSilentNote);
        // The renderers are collected once, on the first Setup, and reused for the tile's later
        // uses.
        if (_children.Count == 0) SceneObject.GetComponentsInChildren(_children, true);
        // A press may have left the pieces at alpha 0, and the base restores only its own sprite.
        foreach (var r in _children) r.Alpha = 1f;
        if (sptLine != null) sptLine.Enabled = true;
    }

    public override void Press(TouchCover? touch, int mode, Camera? cam)
    {
        // Has to be read before base.Press, which clears isClickable and returns nothing; it tells
        // an accepted press from a repeated one.
        bool was = isClickable;
        base.Press(touch, mode, cam);
        if (!was) return;
        Vector3 at;
        if (!useNotePos) at = touch?.position ?? Vector3.Zero;
        else
        {
            var mid = midlePoint != null ? midlePoint.Position : Transform.Position;
            // Converted to screen coordinates to match touch.position. Without a camera the
            // finger's position is used, and without a finger zero.
            at = cam != null ? cam.WorldToScreenPoint(mid) : touch?.position ?? Vector3.Zero;
        }
        Record.NoteTouch(at, tileIndex, false);
        if (useNotePos)
            foreach (var r in _children) r.Alpha = 0f;
    }
}

/// <summary>The BLUESKY theme's tap tile: its own pictures, the plain behaviour.</summary>
public sealed class BLUESKY_simple_note : NoteSimpleSyncOp3 { }

/// <summary>The POPULAR theme's long tile: a bar drawn to size with a tail that rides its top.</summary>
public sealed class POPULAR_multi_note : NoteMultiSyncOp3
{
    public const float CACHE_WIDTH_NOTE = 2.45f;
    public const float CACHE_HEIGHT_LINE = 2.5f;
    public const float MID_NOTE = 1.24f;
    public const float TAIL_SCALE = 1.081501f;
    public float lineScaleX = 0.21f;
    public SceneObject? effectMulti;
    public Transform? topTails;
    public float addHeightLine;
    /// <summary>
    /// Kept from Press because ActiveTouchUI receives no camera. While it is null, the start of a
    /// hold is not reported.
    /// </summary>
    [NonSerialized] public Camera? myCam;

    public override void SetUpTileUI(Vector3 scale)
    {
        objActive?.SetActive(false);
        if (sprite != null)
        {
            // Unit scale lets Size alone set the dimensions: a height of 960 gives a body 9.6 high
            // and a line of 9.6 - 2.5 = 7.1 plus addHeightLine.
            sprite.Transform.LocalScale = Vector3.One;
            sprite.Size = new Vector2(CACHE_WIDTH_NOTE, height / 100f);
        }
        if (lineSprite != null) lineSprite.Size = new Vector2(lineScaleX, height / 100f - CACHE_HEIGHT_LINE + addHeightLine);
        bgSpriteObject?.SetActive(true);
    }

    public override void OnShowUIWhenPressSub() { }

    public override void ActiveTouchUI(float h)
    {
        // The same t sizes the tail and places topTails, which keeps the tip on the bar's end. An
        // h of 1081.5 gives about 10.
        float t = h / 100f / TAIL_SCALE;
        if (tailSprite != null) tailSprite.Size = new Vector2(2.48f, t);
        if (topTails != null) topTails.LocalPosition = new Vector3(MID_NOTE, t, 0f);
        // SetUpTileUI hides objActive, so this branch runs on the first draw of a hold and reports
        // it once, in viewport coordinates.
        if (objActive != null && !objActive.ActiveSelf)
        {
            objActive.SetActive(true);
            if (myCam != null && topTails != null) Record.NoteTouch(myCam.WorldToViewportPoint(topTails.Position), tileIndex, true);
        }
    }

    public override void Press(TouchCover? touch, int mode, Camera? cam)
    {
        base.Press(touch, mode, cam);
        myCam = cam;
    }

    public override void OnReleaseTouch()
    {
        base.OnReleaseTouch();
        // Reaching the top and leaving early both end the note in Record; OnKeepTouchEndSub covers
        // the early case.
        Record.NoteEnded(tileIndex);
    }

    public override void OnKeepTouchEndSub()
    {
        base.OnKeepTouchEndSub();
        Record.NoteEnded(tileIndex);
    }
}

/// <summary>The BLUESKY theme's long tile: a stretched middle between a top and a bottom, and a hold bar of the
/// same three pieces.</summary>
public sealed class BLUESKY_multi_note : NoteMultiSyncOp3
{
    public const float sizeMidtile = 3f;
    public const float sizeTopBot = 90f;
    public Transform? topNew, middleNew, botNew, pointTop;
    public Transform[] touchKeepNew = [];
    public SceneObject? effectMulti;
    [NonSerialized] public Vector3 vecTmp;

    public override void SetUpTileUI(Vector3 scale)
    {
        effectMulti = null;
        // Both ends take 90 pixels, hence the 180. Height 960 gives m = 260 and puts the top at
        // 260 * 3 + 90 = 870, which is 90 below the tile's full height.
        float m = (height - 180f) / sizeMidtile;
        if (middleNew != null) middleNew.LocalScale = new Vector3(scale.X, m, scale.Z);
        if (topNew != null) topNew.LocalPosition = new Vector3(topNew.LocalPosition.X, m * sizeMidtile + sizeTopBot, topNew.LocalPosition.Z);
        if (pointTop != null) pointTop.LocalPosition = new Vector3(pointTop.LocalPosition.X, height - 160f, -50f);
        if (lineSpriteTranform != null) lineSpriteTranform.LocalScale = new Vector3(100f, (height - 380f) / 0.98f, 1f);
        // The parent of the hold pieces is the bar's root; it stays hidden until ActiveTouchUI or
        // OnShowUIWhenPressSub shows it.
        if (touchKeepNew.Length > 1) touchKeepNew[1].Parent?.SceneObject.SetActive(false);
        middleNew?.SceneObject.SetActive(true);
        topNew?.SceneObject.SetActive(true);
        botNew?.SceneObject.SetActive(true);
    }

    public override void OnShowUIWhenPressSub()
    {
        // SetUpTileUI clears effectMulti, so nothing happens here unless an effect has been
        // assigned since the last layout.
        if (effectMulti == null || touchKeepNew.Length < 3 || touchKeepNew[1].Parent is not { } parent) return;
        effectMulti.Transform.SetParent(parent, false);
        parent.SceneObject.SetActive(true);
        effectMulti.Transform.LocalPosition = new Vector3(135f, touchKeepNew[2].LocalPosition.Y + 45f, -100f);
    }

    public override void ActiveTouchUI(float h)
    {
        if (touchKeepNew.Length < 3) return;
        touchKeepNew[1].Parent?.SceneObject.SetActive(true);
        float scale = InGameUIControllerSyncOp3.scale > 0f ? InGameUIControllerSyncOp3.scale : 1f;
        // Same split as the resting tile, less 10 over the board scale. An h of 960 at scale 1
        // gives k = 250 and a top at 840.
        float k = (h - 180f) / sizeMidtile - 10f / scale;
        var s = touchKeepNew[1].LocalScale;
        touchKeepNew[1].LocalScale = new Vector3(s.X, k, s.Z);
        touchKeepNew[2].LocalPosition = new Vector3(touchKeepNew[2].LocalPosition.X, k * sizeMidtile + sizeTopBot, -100f);
        if (effectMulti != null && touchKeepNew[1].Parent is { } parent)
        {
            // The effect is attached to the bar's root, not to the stretched middle, so it follows
            // the top without being scaled by k.
            effectMulti.Transform.SetParent(parent, false);
            effectMulti.Transform.LocalPosition = new Vector3(135f, k * sizeMidtile + 200f, -150f);
        }
    }

    public override void EffectWhenFinishSub()
    {
        // Hides the three resting pieces instead of dimming them as the base does; SetUpTileUI
        // shows them again.
        middleNew?.SceneObject.SetActive(false);
        topNew?.SceneObject.SetActive(false);
        botNew?.SceneObject.SetActive(false);
    }

    public override void OnKeepTouchEndSub() { }
}

/// <summary>The glow that follows a finger holding a long tile; its animation switches its picture on and off.</summary>
public sealed class NoteTouchEffect : Component
{
    public SpriteRenderer? spriteRenderer;
    public Animator? animator;
    public Transform? parentTranform;

    public void SetShow(bool show)
    {
        // The animator gets its flag and the picture switches at once, so the glow also works
        // without an animator.
        animator?.SetBool("show", show);
        if (spriteRenderer != null) spriteRenderer.Enabled = show;
    }

    /// <summary>The show animation starts.</summary>
    public void OnShowStart()
    {
        if (spriteRenderer != null) spriteRenderer.Enabled = true;
    }

    /// <summary>The hide animation ends.</summary>
    public void OnHideEnd()
    {
        if (spriteRenderer != null) spriteRenderer.Enabled = false;
    }
}

/// <summary>The pool of hold glows: one per held long tile, at the finger, back in the pool when the hold ends.</summary>
public sealed class NoteTouchEffectManagement
{
    public readonly Camera? noteCamera;
    public readonly NoteTouchEffect baseEffectScript;
    public readonly Queue<NoteTouchEffect> queEffect = new();
    /// <summary>
    /// Glows in use, keyed by the tile being held. A glow is either here or in queEffect once a
    /// call has finished.
    /// </summary>
    public readonly Dictionary<SceneObject, NoteTouchEffect> dicEffect = new();

    public NoteTouchEffectManagement(Camera? camera, NoteTouchEffect template)
    {
        noteCamera = camera;
        baseEffectScript = template;
        // The template is itself the first free glow, so the first hold creates no copy.
        queEffect.Enqueue(template);
    }

    public void OnTouchDown(SceneObject tile, TouchCover touch)
    {
        // A copy is made only when no glow is free; it joins the queue once its hold ends.
        var effect = queEffect.Count > 0 ? queEffect.Dequeue()
            : SceneObject.Instantiate(baseEffectScript, baseEffectScript.parentTranform ?? baseEffectScript.Transform.Parent);
        var at = noteCamera != null ? noteCamera.ScreenToWorldPoint(touch.position) : touch.position;
        // Only X and Y follow the finger; the glow keeps its own depth.
        effect.Transform.Position = new Vector3(at.X, at.Y, effect.Transform.Position.Z);
        effect.SetShow(true);
        // A tile pressed again while it still has a glow gives the old one back, which would
        // otherwise be lost from the pool when its entry is overwritten.
        if (dicEffect.TryGetValue(tile, out var old) && old != effect)
        {
            old.SetShow(false);
            queEffect.Enqueue(old);
        }
        dicEffect[tile] = effect;
    }

    public void OnTouchUp(SceneObject tile)
    {
        // A tile without a glow is ignored, so the early end of a hold and the later Reset can
        // both call this.
        if (!dicEffect.Remove(tile, out var effect)) return;
        effect.SetShow(false);
        queEffect.Enqueue(effect);
    }

    /// <summary>Free glows wait left of the screen; the held ones stay.</summary>
    public void OnGameReset()
    {
        if (noteCamera == null) return;
        var cam = noteCamera.Transform.Position;
        foreach (var e in queEffect)
            e.Transform.Position = new Vector3(cam.X - (baseEffectScript.Transform.LossyScale.X + 100f), cam.Y, e.Transform.Position.Z);
    }
}
