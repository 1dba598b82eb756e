/*
 * Turns a sprite, or a plain colour when there is none, into mesh quads and reports the sprite's
 * size to the layout. Property setters store a value and mark the mesh dirty; those that also
 * change the preferred size mark the layout too. When Graphic next asks for the mesh,
 * OnPopulateMesh picks a SpriteGeometry routine from the image type, after converting sprite
 * pixels to local units through PixelsPerUnit. The layout reads the preferred sizes through the
 * same conversion, so drawn borders and reported sizes stay in one scale.
 */
using System;
using System.Numerics;

namespace Tessera;

public enum ImageType { Simple, Sliced, Tiled, Filled }

/// <summary>A UI image: a sprite (or plain colour) drawn simple, nine-sliced, tiled or filled in its rectangle.</summary>
public class Image : Graphic, ILayoutElement, IFillTarget
{
    Sprite? _sprite;
    ImageType _type;
    bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    FillMethod _fillMethod = FillMethod.Radial360;
    int _fillOrigin;
    float _fillAmount = 1f, _ppuMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        // A new sprite can change the preferred size as well as the mesh, so the layout is marked
        // too.
        set { if (_sprite != value) { _sprite = value; SetAllDirty(); } }
    }

    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    /// <summary>Simple and filled images keep the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    /// <summary>Sliced and tiled images draw their centre.</summary>
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    /// <summary>Where filling starts: a value of the origin enumeration of <see cref="FillMethod"/>.</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public float FillAmount
    {
        get => _fillAmount;
        // Compares after clamping, so setting 1.5 on a full image changes nothing and causes no
        // rebuild.
        set { var v = Math.Clamp(value, 0f, 1f); if (v != _fillAmount) { _fillAmount = v; SetVerticesDirty(); } }
    }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    /// <summary>Scales the sprite's pixels per unit (borders and tiles look smaller when above 1).</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _ppuMultiplier;
        // The floor of 0.01 keeps the multiplier from turning PixelsPerUnit to zero or negative,
        // since sizes and borders are divided by it.
        set { _ppuMultiplier = Math.Max(0.01f, value); SetAllDirty(); }
    }

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // A sprite of 200 pixels per unit under a canvas reference of 100 gives 2, so a 64
            // pixel wide sprite prefers 32 units. Without a canvas the reference is 100.
            if (_sprite == null) return 1f;
            var canvas = Canvas;
            float reference = canvas != null ? canvas.RootCanvas.ReferencePixelsPerUnit : 100f;
            return _sprite.PixelsPerUnit / reference * _ppuMultiplier;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null || RectTransform is not { } rt) return;
        var size = _sprite.Size / PixelsPerUnit;
        // Anchors must coincide first: SizeDelta is then the full size, not an addition to a
        // stretched span.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var c = Color;
        var s = _sprite;
        var outer = s?.OuterUV ?? new Vector4(0, 0, 1, 1);
        float ppu = PixelsPerUnit;
        switch (_type)
        {
            // Each guarded case needs a sprite, and slicing also needs a border; otherwise the
            // image falls through to the default and is drawn simple.
            case ImageType.Sliced when s != null && s.HasBorder:
                SpriteGeometry.Sliced(vh, r, outer, s.InnerUV, s.Border / ppu, c, _fillCenter);
                return;
            case ImageType.Tiled when s != null:
                SpriteGeometry.Tiled(vh, r, outer, s.InnerUV, s.Border / ppu, s.Size / ppu, c, _fillCenter);
                return;
            case ImageType.Filled:
                // Shrinks only the local copy of the rectangle; the pivot decides where the fitted
                // part sits.
                if (_preserveAspect && s != null) r = SpriteGeometry.PreserveAspect(r, s.Size, Pivot);
                SpriteGeometry.Filled(vh, r, outer, c, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise);
                return;
            default:
                if (_preserveAspect && s != null) r = SpriteGeometry.PreserveAspect(r, s.Size, Pivot);
                SpriteGeometry.Simple(vh, r, outer, c);
                return;
        }
    }

    Vector2 Pivot => RectTransform?.Pivot ?? new Vector2(0.5f);

    // ---- layout ----
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    /// <summary>
    /// Without a sprite the image asks for no space. Minimum sizes of 0 count as an opinion, while
    /// the flexible -1 is skipped by LayoutUtility.
    /// </summary>
    public virtual float PreferredWidth => _sprite == null ? 0 : _sprite.Size.X / PixelsPerUnit;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => _sprite == null ? 0 : _sprite.Size.Y / PixelsPerUnit;
    public virtual float FlexibleHeight => -1;
    /// <summary>
    /// Below the default 1 of LayoutElement, whose non-negative sizes therefore override these.
    /// </summary>
    public virtual int LayoutPriority => 0;
}
