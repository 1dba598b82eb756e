/*
 * Lays out hold tiles and runs the hold: the base class sizes head and body, and the variants grow
 * a fill while the finger is down. Setup calls SetSize and then SetLengthSpriteLong. A press that
 * is not on the body reaches DoHitEffect, which keeps the finger's screen point; LateUpdate turns
 * that point back into world space under the moving camera, raises the fill and completes the tile
 * when the fill reaches the top. Release or completion clears shouldUpdateEffect, which ends the
 * filling. Tiles are pooled, so Setup has to undo what the last note left.
 */
using System;
using System.Numerics;
using Game.Framework;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>A hold tile: a head that takes the press and a body as long as the camera travels during the note.</summary>
public class TileLong : TileBase
{
    /// <summary>The body.</summary>
    public SpriteRenderer? spriteLong;
    public BoxCollider2D? _colliderLongSprite;
    public float currentLength;
    public ILongTileScoreBonus? scoreBonus;
    public Vector2 tempVec;

    protected override void Awake()
    {
        base.Awake();
        _colliderLongSprite = spriteLong?.GetComponent<BoxCollider2D>();
    }

    public override void SetSize(float x, float y)
    {
        base.SetSize(x, y);
        if (sprite != null)
        {
            BriHelpers.SetSizeX(sprite, x);
            BriHelpers.SetSizeY(sprite, y);
        }
        if (spriteLong != null) BriHelpers.SetSizeX(spriteLong, x);
    }

    public override void Setup(NoteData note, float startX, float startY, float sizeX, float sizeY, float cameraSpeed,
        float currentScale, Transform syncPos, int index)
    {
        base.Setup(note, startX, startY, sizeX, sizeY, cameraSpeed, currentScale, syncPos, index);
        MoveTo(startX, startY);
        // The head is not drawn; its press area stays.
        Show(sprite, false);
        if (spriteLong != null)
        {
            // A blink started by LoseEffect may still be running on this body; left alive, it
            // would keep writing alpha over the new note's look.
            Tween.Kill(spriteLong);
            Show(spriteLong, true);
            // Comes after Show, which brings back the alpha it first saw for this sprite rather
            // than full opacity.
            BriHelpers.SetAlpha(spriteLong, 1f);
        }
        // The order matters to the variants: their SetSize shows every part again, fill included,
        // and their SetLengthSpriteLong then hides the fill until a press. Swapped, an untouched
        // tile would show its fill.
        SetSize(sizeX, sizeY);
        // A duration of 0.5 at camera speed 12 and scale 2 gives a body 3 long.
        SetLengthSpriteLong(note.durationScaleApplied * cameraSpeed / currentScale);
        scoreBonus?.ResetMe(true);
    }

    public virtual void SetLengthSpriteLong(float len)
    {
        currentLength = len;
        if (spriteLong != null) spriteLong.Size = new Vector2(spriteLong.Size.X, len);
        if (_colliderLongSprite != null)
        {
            _colliderLongSprite.Size = new Vector2(_colliderLongSprite.Size.X, len);
            // The box is centred on its offset, so half the length makes it start at the body's
            // origin: length 6 gives offset 3 and covers 0 to 6.
            _colliderLongSprite.Offset = new Vector2(_colliderLongSprite.Offset.X, len / 2f);
        }
    }

    /// <summary>A hold starts only on the head: a press on the body does nothing.</summary>
    public override void OnHit(PointerEvent eventData)
    {
        if (isHit) return;
        if (spriteLong != null && eventData.RawPressObject == spriteLong.SceneObject) return;
        Hit(eventData.PressWorldPosition);
    }

    public override void DoHitEffect(Vector3 position)
    {
        if (spriteLong != null) BriHelpers.SetAlpha(spriteLong, 0.2f);
    }

    float BodyHeight => spriteLong != null ? spriteLong.RenderedSize().Y : currentLength;
    float HeadHeight => sprite != null ? sprite.RenderedSize().Y : tileSizeY;

    public override bool IsTotallyOutOfScreen(float bottomY) => Y + BodyHeight < bottomY;

    /// <summary>
    /// Judged by the head, since only the head takes a press. For a tile at y 0 with a head of 2
    /// and a body of 10, this turns true once the bottom passes 2, while IsTotallyOutOfScreen waits
    /// until 10.
    /// </summary>
    public override bool IsTouchableAreaOutOfScreen(float bottomY) => Y + HeadHeight < bottomY;

    public override bool IsYInsideTouchableRange(Vector3 position)
    {
        var y = Y;
        return y <= position.Y && position.Y <= y + BodyHeight;
    }

    public override float GetYTop() => Y + BodyHeight;

    public override void LoseEffect() => Blink(spriteLong);

    public override Vector2 GetSizeRender() => spriteLong != null ? spriteLong.Size : new Vector2(tileSizeX, currentLength);

    /// <summary>
    /// No partial progress at this level; the variants that draw a fill override it with how far
    /// the fill got.
    /// </summary>
    public override float GetCompletePercent() => isHit ? 1f : 0f;

    // ---- shared by the holding variants ----

    /// <summary>The fill picture for a press: the second one for the second tile of a dual note.</summary>
    protected Sprite? ChooseFill(Sprite? s1, Sprite? s2)
    {
        // Null tells the caller to keep the picture it already has.
        if (s1 == null || s2 == null) return null;
        // The higher index of the pair counts as the second tile: of tiles 7 and 8, tile 8 gets s2
        // and tile 7 gets s1, as does a tile with no partner.
        return dual_tile != null && dual_tile.globalIndex < globalIndex ? s2 : s1;
    }

    /// <summary>The world point now under a held screen point, or false without a camera.</summary>
    protected static bool HeldWorldPoint(Vector2 posScreen, out Vector3 w)
    {
        var cam = CurrentCamera;
        if (cam == null) { w = default; return false; }
        // The screen point stays fixed during a hold while the camera scrolls, so each frame gives
        // a higher world y. That alone is what drives the fill upward.
        w = cam.ScreenToWorldPoint(new Vector3(posScreen, 0));
        return true;
    }

    /// <summary>
    /// Inverse of HeldWorldPoint, taken once at the press. A world point would be left behind by
    /// the scrolling camera, so the screen point is what gets stored.
    /// </summary>
    protected static Vector2 PressScreenPoint(Vector3 position)
    {
        var cam = CurrentCamera;
        if (cam == null) return Vector2.Zero;
        var s = cam.WorldToScreenPoint(position);
        return new Vector2(s.X, s.Y);
    }

    protected static void SetHeight(SpriteRenderer? s, float h)
    {
        // Negative heights become 0, so callers may pass a plain difference of two positions.
        if (s != null) s.Size = new Vector2(s.Size.X, MathF.Max(0f, h));
    }

    /// <summary>Line from its own start up to the tile's top, less <paramref name="offsetY"/>.</summary>
    protected void FitLine(SpriteRenderer? line, float offsetY)
    {
        if (line == null) return;
        var h = GetYTop() - offsetY - line.Transform.Position.Y;
        var sy = line.Transform.LossyScale.Y;
        // The sprite's size is in local units, so the world height is divided by the world scale:
        // 6 at scale 1.5 gives 4. A zero scale skips the division.
        SetHeight(line, sy != 0 ? h / sy : h);
    }
}

/// <summary>The default hold tile: a fill that follows the held point, a blink at its top, a touch mark at the
/// finger, and a circle and line on the body.</summary>
public class TileLongDefault : TileLong
{
    public SpriteRenderer? spriteEffect;
    public Sprite? s1;
    public Sprite? s2;
    public SceneObject? blinkEffect;
    public SpriteRenderer? spriteCircle;
    public SpriteRenderer? spriteLine;
    public Transform? effectTouch;
    public Vector2 posScreen;
    public bool shouldUpdateEffect;
    public float distanFillNoteWithTouch = 1f;
    public float completePercent;
    public Transform? tfFill;
    public Transform? tfBlinkEff;
    public float offsetY;
    public Vector3 lastUpdatePos;

    /// <summary>
    /// Rendered width of the fill as Awake finds it; SetSize scales the other parts by the ratio of
    /// the new width to this one.
    /// </summary>
    float _fillWidth0;
    // The touch mark's scale animation, stepped here rather than tweened so that a press allocates nothing.
    const float TouchScaleTime = 0.3f;
    /// <summary>
    /// A negative _touchTime means no animation is running; otherwise it holds the seconds elapsed.
    /// </summary>
    float _touchFrom, _touchTo, _touchTime = -1f;
    bool _touchHideAtEnd;

    public override void Setup(NoteData note, float startX, float startY, float sizeX, float sizeY, float cameraSpeed,
        float currentScale, Transform syncPos, int index)
    {
        // A tile recycled in the middle of a hold (the board stopped) starts its next note without it.
        shouldUpdateEffect = false;
        // Otherwise GetCompletePercent could report the previous note's fill between the press and
        // the first held frame.
        lastUpdatePos = default;
        base.Setup(note, startX, startY, sizeX, sizeY, cameraSpeed, currentScale, syncPos, index);
    }

    protected override void Awake()
    {
        base.Awake();
        tfFill ??= spriteEffect?.Transform;
        tfBlinkEff ??= blinkEffect?.Transform;
        _fillWidth0 = spriteEffect != null ? spriteEffect.RenderedSize().X : 0f;
    }

    public override void DoHitEffect(Vector3 position)
    {
        base.DoHitEffect(position);
        posScreen = PressScreenPoint(position);
        if (spriteEffect != null) spriteEffect.Sprite = ChooseFill(s1, s2) ?? spriteEffect.Sprite;
        Show(blinkEffect, true);
        if (effectTouch != null)
        {
            Show(effectTouch.SceneObject, true);
            BriHelpers.SetLocalX(effectTouch, 0f);
            BriHelpers.SetY(effectTouch, position.Y);
            ScaleTouch(3f, hideAtEnd: false);
        }
        shouldUpdateEffect = true;
    }

    void ScaleTouch(float to, bool hideAtEnd)
    {
        if (effectTouch == null) return;
        // Starts from the current scale, so a release in the middle of the growth shrinks from
        // there without a jump.
        _touchFrom = effectTouch.LocalScale.X;
        _touchTo = to;
        _touchTime = 0f;
        _touchHideAtEnd = hideAtEnd;
    }

    void StepTouch()
    {
        if (_touchTime < 0f || effectTouch == null) return;
        _touchTime += Time.DeltaTime;
        float k = Math.Min(1f, _touchTime / TouchScaleTime);
        // Fast start, soft end: halfway through, k is 0.5 and eased is 0.75, so a mark growing
        // from 0 to 3 is already at 2.25.
        float eased = 1f - (1f - k) * (1f - k);
        float v = _touchFrom + (_touchTo - _touchFrom) * eased;
        effectTouch.LocalScale = new Vector3(v, v, 1f);
        if (k < 1f) return;
        _touchTime = -1f;
        if (_touchHideAtEnd) Show(effectTouch.SceneObject, false);
    }

    protected override void LateUpdate()
    {
        // Runs before the hold check, because the shrink begins on release, when
        // shouldUpdateEffect is already false.
        StepTouch();
        if (!shouldUpdateEffect || !HeldWorldPoint(posScreen, out var w)) return;
        float fillTop = w.Y + distanFillNoteWithTouch;
        if (effectTouch != null) BriHelpers.SetY(effectTouch, w.Y);
        if (tfBlinkEff != null) BriHelpers.SetY(tfBlinkEff, fillTop);
        if (tfFill != null && spriteEffect != null)
        {
            var h = fillTop - tfFill.Position.Y;
            // A fill top at or below the fill's base leaves the height as it was.
            if (h > 0) SetHeight(spriteEffect, h);
            // Setup leaves the fill hidden, so the first held frame is what reveals it.
            Show(spriteEffect, true);
        }
        if (GetYTop() <= fillTop) CompleteTile();
        lastUpdatePos = new Vector3(w.X, fillTop, w.Z);
    }

    public override void OnPointerUp(PointerEvent eventData)
    {
        base.OnPointerUp(eventData);
        // isHit stays true after completion, so lifting the finger then ends the effect a second
        // time; a mark still shrinking simply restarts its shrink from its present scale.
        if (isHit) EndHitEffect();
    }

    public virtual void EndHitEffect()
    {
        shouldUpdateEffect = false;
        Show(blinkEffect, false);
        // A mark already hidden is left alone, so no new animation starts for it.
        if (effectTouch != null && IsShown(effectTouch.SceneObject)) ScaleTouch(0f, hideAtEnd: true);
    }

    public virtual void CompleteTile()
    {
        // Must clear shouldUpdateEffect here: the fill stays above the top, so the next LateUpdate
        // would otherwise complete and score the tile again.
        EndHitEffect();
        ResetContent(false);
        if (spriteLong != null) BriHelpers.SetAlpha(spriteLong, 0.4f);
        scoreBonus?.AddAndShowScore(this);
        OnHitCompleted();
    }

    public virtual void ResetContent(bool show)
    {
        Show(spriteEffect, show);
        Show(spriteCircle, show);
        Show(spriteLine, show);
    }

    public override void SetSize(float x, float y)
    {
        base.SetSize(x, y);
        // Scale factor for circle, line and blink: a recorded width of 2 and a new width of 3 give
        // 1.5, and 3 for the blink, which is drawn at twice the factor. Without a recorded width
        // it is 1.
        float r = _fillWidth0 > 0 ? x / _fillWidth0 : 1f;
        if (spriteEffect != null) BriHelpers.SetSizeX(spriteEffect, x);
        if (blinkEffect != null) blinkEffect.Transform.LocalScale = new Vector3(2 * r, 2 * r, 1);
        if (spriteCircle != null)
        {
            spriteCircle.Transform.LocalScale = new Vector3(r, r, 1);
            BriHelpers.SetLocalX(spriteCircle.Transform, 0f);
        }
        if (spriteLine != null)
        {
            var s = spriteLine.Transform.LocalScale;
            spriteLine.Transform.LocalScale = new Vector3(r, s.Y, s.Z);
        }
        if (blinkEffect != null) BriHelpers.SetLocalX(blinkEffect.Transform, 0f);
        Show(blinkEffect, false);
        ResetContent(true);
    }

    public override void SetLengthSpriteLong(float len)
    {
        base.SetLengthSpriteLong(len);
        offsetY = tileSizeY / 3f;
        if (spriteCircle != null)
        {
            BriHelpers.SetLocalY(spriteCircle.Transform, tileSizeY / 2f);
            if (spriteLine != null)
                BriHelpers.SetY(spriteLine.Transform, spriteCircle.Transform.Position.Y + spriteCircle.RenderedSize().Y / 2f);
        }
        // Has to follow the placing of the line on the circle's top edge, since the height is
        // measured from the line's own position. With the tile's top at 12, offsetY 1 and the line
        // starting at 2, it is 9 high at scale 1.
        FitLine(spriteLine, offsetY);
        Show(spriteEffect, false);
    }

    public override float GetCompletePercent()
    {
        if (!isHit) return 0f;
        var top = GetYTop();
        // Both values are world heights: a last fill at 18 under a top at 20 gives 0.9. A fill
        // past the top is clamped to 1, and a top of exactly 0 returns 0 instead of dividing.
        return top != 0 ? Math.Clamp(lastUpdatePos.Y / top, 0f, 1f) : 0f;
    }
}

/// <summary>A theme's hold tile: a fill that only grows and touch particles at its top.</summary>
public class TileLongCustom : TileLong
{
    public SpriteRenderer? spriteEffect;
    public Sprite? s1;
    public Sprite? s2;
    public SpriteRenderer? spriteLine;
    public ParticleSystem? effectTouch;
    public Vector2 posScreen;
    public bool shouldUpdateEffect;
    public float distanFillNoteWithTouch = 1f;
    public float completePercent;
    public float offsetY;
    public Vector3 lastUpdatePos;

    public override void Setup(NoteData note, float startX, float startY, float sizeX, float sizeY, float cameraSpeed,
        float currentScale, Transform syncPos, int index)
    {
        // A tile recycled in the middle of a hold (the board stopped) starts its next note without it.
        shouldUpdateEffect = false;
        lastUpdatePos = default;
        base.Setup(note, startX, startY, sizeX, sizeY, cameraSpeed, currentScale, syncPos, index);
    }

    public override void DoHitEffect(Vector3 position)
    {
        base.DoHitEffect(position);
        posScreen = PressScreenPoint(position);
        if (spriteEffect != null)
        {
            spriteEffect.Sprite = ChooseFill(s1, s2) ?? spriteEffect.Sprite;
            Show(spriteEffect, true);
            // The update only ever raises the height, so a height left from an earlier note would
            // hold the new fill at that level until the finger passed it.
            SetHeight(spriteEffect, 0f);
        }
        ShowTouch(position);
        shouldUpdateEffect = true;
    }

    /// <summary>The touch visual at the press.</summary>
    protected virtual void ShowTouch(Vector3 position)
    {
        if (effectTouch == null) return;
        // Stopping the particles leaves their object active, so this switch is needed only when
        // the object starts out inactive.
        if (!effectTouch.SceneObject.ActiveSelf) effectTouch.SceneObject.SetActive(true);
        BriHelpers.SetLocalX(effectTouch.Transform, 0f);
        BriHelpers.SetY(effectTouch.Transform, position.Y);
        effectTouch.Play();
    }

    protected override void LateUpdate()
    {
        if (shouldUpdateEffect) DoUpdateHitEffect();
    }

    /// <summary>
    /// Called from LateUpdate while the tile is held. An override must end with FollowFill, or the
    /// tile never completes and its percentage stays at 0.
    /// </summary>
    public virtual void DoUpdateHitEffect()
    {
        if (!HeldWorldPoint(posScreen, out var w)) return;
        float fillTop = w.Y + distanFillNoteWithTouch;
        if (effectTouch != null) BriHelpers.SetY(effectTouch.Transform, fillTop);
        if (spriteEffect != null)
        {
            var h = fillTop - spriteEffect.Transform.Position.Y;
            // Grows only: at a height of 4, a computed 3.5 changes nothing and 4.2 is taken.
            if (h > spriteEffect.Size.Y) SetHeight(spriteEffect, h);
        }
        FollowFill(w, fillTop);
    }

    /// <summary>The end of a frame of holding: completion, then the last held point.</summary>
    protected void FollowFill(Vector3 w, float fillTop)
    {
        if (GetYTop() <= fillTop) CompleteTile();
        lastUpdatePos = new Vector3(w.X, fillTop, w.Z);
    }

    public override void OnPointerUp(PointerEvent eventData)
    {
        base.OnPointerUp(eventData);
        if (isHit) EndHitEffect();
    }

    public virtual void EndHitEffect()
    {
        shouldUpdateEffect = false;
        // Stopped and cleared: the particles are gone without switching their object off.
        effectTouch?.Stop(clear: true);
    }

    public virtual void CompleteTile()
    {
        EndHitEffect();
        ResetContent(false);
        if (spriteLong != null) BriHelpers.SetAlpha(spriteLong, 0.4f);
        scoreBonus?.AddAndShowScore(this);
        OnHitCompleted();
    }

    public virtual void ResetContent(bool show)
    {
        // Repeated here because SetSize also calls this during Setup, when particles from an
        // earlier hold may still be alive.
        effectTouch?.Stop(clear: true);
        Show(spriteEffect, show);
        Show(spriteLine, show);
    }

    public override void SetSize(float x, float y)
    {
        base.SetSize(x, y);
        if (spriteEffect != null) BriHelpers.SetSizeX(spriteEffect, x);
        ResetContent(true);
    }

    public override void SetLengthSpriteLong(float len)
    {
        base.SetLengthSpriteLong(len);
        offsetY = tileSizeY / 3f;
        // There is no circle here, so the line keeps its own start and only its height is fitted.
        FitLine(spriteLine, offsetY);
        Show(spriteEffect, false);
    }

    public override float GetCompletePercent()
    {
        if (!isHit) return 0f;
        var top = GetYTop();
        return top != 0 ? Math.Clamp(lastUpdatePos.Y / top, 0f, 1f) : 0f;
    }
}

/// <summary>A theme's hold tile whose touch mark is an object riding the fill's top.</summary>
public class TileLongIndependenceDay : TileLongCustom
{
    public SceneObject? effectTouch1;

    /// <summary>
    /// Only makes the mark visible; its height is set by the next DoUpdateHitEffect, which puts it
    /// on the fill's top.
    /// </summary>
    protected override void ShowTouch(Vector3 position) => Show(effectTouch1, true);

    public override void DoUpdateHitEffect()
    {
        if (!HeldWorldPoint(posScreen, out var w)) return;
        float fillTop = w.Y + distanFillNoteWithTouch;
        if (effectTouch1 != null) BriHelpers.SetY(effectTouch1.Transform, fillTop);
        // Unlike the base version, the height is set outright each frame, with SetHeight stopping
        // it at 0.
        if (spriteEffect != null) SetHeight(spriteEffect, fillTop - spriteEffect.Transform.Position.Y);
        FollowFill(w, fillTop);
    }

    public override void EndHitEffect()
    {
        // The base method is not called, so the flag must be cleared here too, or LateUpdate would
        // go on filling after release.
        shouldUpdateEffect = false;
        Show(effectTouch1, false);
    }

    public override void ResetContent(bool show)
    {
        // Hidden whatever show says: this runs when the tile is sized or completed, and the mark
        // belongs only to a hold in progress.
        Show(effectTouch1, false);
        Show(spriteEffect, show);
        Show(spriteLine, show);
    }
}
