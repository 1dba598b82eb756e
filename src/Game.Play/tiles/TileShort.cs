/*
 * Runs a tile that a single counted press completes. Setup sizes the face, moves it into place and
 * restores its full opacity, which a pooled tile needs because DoHitEffect leaves the face faded.
 * Hit passes the press to the base and completes the tile only when isHit is set afterwards. The
 * screen and touch tests treat Y as the bottom edge and add a height to it. TileShortCustom keeps
 * this flow but plays its own effects instead of the fade.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Framework;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>A tap tile: it completes on its counted press.</summary>
public class TileShort : TileBase
{
    public BoxCollider2D? _collider;
    /// <summary>World size of the collider, cached when the tile is sized.</summary>
    public Vector2 boundCollider;
    /// <summary>Hidden at placement.</summary>
    public SpriteRenderer? avtRer;
    /// <summary>Optional decoration, shown at placement.</summary>
    public SceneObject? objTileLine;
    /// <summary>Height factor of the face.</summary>
    public float scaleTileY = 1f;

    protected override void Awake()
    {
        base.Awake();
        _collider = sprite?.GetComponent<BoxCollider2D>();
        CacheBounds();
        Show(sprite, false);
    }

    void CacheBounds()
    {
        // With no collider the size is zero, so IsTotallyOutOfScreen then compares the bare Y with
        // the screen's bottom.
        if (_collider == null) { boundCollider = Vector2.Zero; return; }
        var (min, max) = _collider.Bounds;
        boundCollider = max - min;
    }

    public override void SetSize(float x, float y)
    {
        base.SetSize(x, y);
        if (sprite != null)
        {
            BriHelpers.SetSizeX(sprite, x);
            BriHelpers.SetSizeY(sprite, scaleTileY * y);
        }
        // Measured again after the face is resized, because the size cached before belongs to the
        // previous dimensions.
        CacheBounds();
    }

    public override void Setup(NoteData note, float startX, float startY, float sizeX, float sizeY, float cameraSpeed,
        float currentScale, Transform syncPos, int index)
    {
        base.Setup(note, startX, startY, sizeX, sizeY, cameraSpeed, currentScale, syncPos, index);
        SetSize(sizeX, sizeY);
        MoveTo(startX, startY);
        if (sprite != null)
        {
            // A tween left from the tile's last use could go on changing the face after this
            // reset, so it is killed before the alpha is set.
            Tween.Kill(sprite);
            Show(sprite, true);
            BriHelpers.SetAlpha(sprite, 1f);
        }
        // Each placement clears the marker, so ShowMarker has to come after Setup.
        Show(avtRer, false);
        Show(objTileLine, true);
    }

    /// <summary>A friend's marker on the tile: the picture at a scale, in place of the tile's line.</summary>
    public void ShowMarker(Sprite sprite, Vector3 scale)
    {
        if (avtRer == null) return;
        avtRer.Sprite = sprite;
        avtRer.Transform.LocalScale = scale;
        Show(avtRer, true);
        Show(objTileLine, false);
    }

    /// <summary>The tile carries a friend's marker.</summary>
    public bool HasMarker => IsShown(avtRer);

    public override void Hit(Vector3 position)
    {
        base.Hit(position);
        if (isHit) OnHitCompleted();
    }

    public override void DoHitEffect(Vector3 position)
    {
        if (sprite != null) BriHelpers.SetAlpha(sprite, 0.2f);
    }

    float SpriteHeight => sprite != null ? sprite.RenderedSize().Y : tileSizeY;

    public override bool IsTouchableAreaOutOfScreen(float bottomY) => Y + SpriteHeight < bottomY;

    public override bool IsTotallyOutOfScreen(float bottomY) => Y + boundCollider.Y < bottomY;

    /// <summary>
    /// Tests height only, with both edges included: at Y 2 and a face height of 1.5, positions from
    /// 2 to 3.5 pass, whatever their X.
    /// </summary>
    public override bool IsYInsideTouchableRange(Vector3 position)
    {
        var y = Y;
        return y <= position.Y && position.Y <= y + SpriteHeight;
    }

    public override float GetYTop() => Y + SpriteHeight;

    public override void LoseEffect() => Blink(sprite);

    public override Vector2 GetSizeRender() => sprite != null ? sprite.RenderedSize() : new Vector2(tileSizeX, tileSizeY);

    public override float GetCompletePercent() => isHit ? 1f : 0f;
}

/// <summary>A theme's short tile: the same tile with its own hit effects in place of the fade.</summary>
public class TileShortCustom : TileShort
{
    public List<ITileHitEffect> effectObjects = new();

    public override void Setup(NoteData note, float startX, float startY, float sizeX, float sizeY, float cameraSpeed,
        float currentScale, Transform syncPos, int index)
    {
        base.Setup(note, startX, startY, sizeX, sizeY, cameraSpeed, currentScale, syncPos, index);
        var cam = CurrentCamera;
        // The base has already placed the tile here; without a camera only the effects'
        // preparation is skipped.
        if (cam == null) return;
        for (int i = 0; i < effectObjects.Count; i++) effectObjects[i].Setup(cam.Transform);
    }

    public override void DoHitEffect(Vector3 position)
    {
        var p = trans.Position;
        // The hit plays half a tile width above the tile's own position, not at the press: with Y
        // 5 and width 2 it lands at 6.
        var at = new Vector3(p.X, p.Y + tileSizeX / 2f, p.Z);
        for (int i = 0; i < effectObjects.Count; i++) effectObjects[i].PlayHit(at);
    }
}
