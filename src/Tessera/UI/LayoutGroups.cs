/*
 * Arranges child rectangles in rows, columns or grids, and fits a rectangle to its content.
 * LayoutRebuilder drives it in a fixed order: calculate horizontal, set horizontal, calculate
 * vertical, set vertical. The horizontal calculation collects the children into a list that the
 * three later steps reuse, and each calculation stores totals that the setting step and any outer
 * group read. Vertical sizes may depend on widths, which are final by then. Property setters only
 * request a rebuild; they move nothing themselves.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

/// <summary>Places the active children of its rectangle; reports the size they need.</summary>
/// <remarks>Children are re-laid out when they are added, removed, shown or hidden, when this rectangle's size
/// changes, and when a child's text or sprite changes.</remarks>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    RectOffset _padding;
    TextAnchor _alignment;
    /// <summary>
    /// Refilled by CalculateLayoutInputHorizontal alone; the later steps of a rebuild trust it, so
    /// they must not run before it.
    /// </summary>
    internal readonly List<RectTransform> RectChildren = new();
    /// <summary>
    /// X holds the horizontal totals and Y the vertical ones, padding included in the minimum and
    /// preferred values.
    /// </summary>
    Vector2 _totalMin, _totalPreferred, _totalFlexible;
    // What the last layout saw, to notice changes to the children.
    internal int SeenCount = -1;
    internal long SeenHash;
    internal Vector2 SeenSize;

    public RectOffset Padding { get => _padding; set { _padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => _alignment; set { _alignment = value; SetDirty(); } }

    public virtual float MinWidth => _totalMin.X;
    public virtual float PreferredWidth => _totalPreferred.X;
    public virtual float FlexibleWidth => _totalFlexible.X;
    public virtual float MinHeight => _totalMin.Y;
    public virtual float PreferredHeight => _totalPreferred.Y;
    public virtual float FlexibleHeight => _totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    /// <summary>
    /// Throws when there is no RectTransform. During a rebuild LayoutRebuilder catches and logs
    /// that, and the remaining steps for that root are dropped. SetDirty and ChildrenChanged test
    /// for null instead.
    /// </summary>
    protected RectTransform Rect => RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a RectTransform");

    /// <summary>
    /// Overrides must call this before they measure, or they work on the previous list of children.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var rt = Rect;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform c || !c.SceneObject.ActiveInHierarchy || LayoutUtility.Ignores(c)) continue;
            RectChildren.Add(c);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _totalMin.X = min; _totalPreferred.X = preferred; _totalFlexible.X = flexible; }
        else { _totalMin.Y = min; _totalPreferred.Y = preferred; _totalFlexible.Y = flexible; }
    }

    /// <summary>
    /// Reads the anchor as three rows of three, giving 0, 0.5 or 1 per axis. Value 5 gives 5 % 3 =
    /// 2, so 1 (right), and 5 / 3 = 1, so 0.5 (middle).
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_alignment % 3 * 0.5f : (int)_alignment / 3 * 0.5f;

    /// <summary>The offset from the start edge (left, or top) that aligns content of that size.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? Rect.Width : Rect.Height;
        float surplus = available - required;
        // With width 200, padding 10 on both sides and content 100, the surplus is 80; centred
        // content starts at 10 + 40 = 50. A negative surplus is not clamped, so centred or
        // end-aligned content that is too large starts before the padding.
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// On the vertical axis the position is measured downwards from the parent's top edge, although
    /// local y points up.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);

    /// <summary>
    /// Keeps the child's size by passing its SizeDelta back. The call also joins the anchors on
    /// that axis, so a stretched child ends up with its SizeDelta as its whole size.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);

    protected void SetDirty()
    {
        // Requests made while a rebuild runs are ignored by LayoutRebuilder, so a setter called
        // from inside a layout step does not queue another one.
        if (RectTransform is { } rt && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnable() { UISystem.Add(this); SetDirty(); }
    protected override void OnDisable()
    {
        UISystem.Remove(this);
        // Marks directly because the IsActiveAndEnabled test in SetDirty could drop the request
        // while the group is going away. An enclosing live group still has to close the gap.
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>A fingerprint of the active children and own size; a change marks the layout dirty.</summary>
    internal bool ChildrenChanged(bool record)
    {
        var rt = RectTransform;
        if (rt == null) return false;
        int count = 0; long hash = 17;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            var c = rt.GetChild(i);
            if (!c.SceneObject.ActiveInHierarchy) continue;
            count++;
            // Mixing by position makes the hash depend on order, so swapping two siblings counts
            // as a change even though the number of children is the same.
            hash = hash * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c);
        }
        var size = rt.Size;
        // SeenCount starts at -1, which no real count equals, so the first check reports a change.
        // Unless record is set, the stored values stay and the next call compares with them again.
        bool changed = count != SeenCount || hash != SeenHash || size != SeenSize;
        if (record) { SeenCount = count; SeenHash = hash; SeenSize = size; }
        return changed;
    }
}

/// <summary>Shared work of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    bool _forceW = true, _forceH = true, _controlW = true, _controlH = true;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _forceW; set { _forceW = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _forceH; set { _forceH = value; SetDirty(); } }
    /// <summary>Whether the group sets its children's widths (else it only places them).</summary>
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; SetDirty(); } }

    /// <summary>
    /// Measures the children on one axis and stores the totals that SetChildrenAlongAxis later
    /// relies on for the same axis.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlW : _controlH;
        bool force = axis == 0 ? _forceW : _forceH;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when the axis runs across the stacking direction: width for a vertical group,
        // height for a horizontal one. Across it the largest child counts; along it the sizes add
        // up.
        bool alongOther = isVertical ^ (axis == 1);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            GetChildSizes(RectChildren[i], axis, control, force, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after every child, so one is taken back. Three children of 50 with
        // spacing 10 and padding 20 give 20 + 180 - 10 = 190. An empty group has no gap to remove.
        if (!alongOther && RectChildren.Count > 0) { totalMin -= _spacing; totalPreferred -= _spacing; }
        // Preferred must not fall below minimum, because SetChildrenAlongAxis interpolates from
        // one to the other.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? Rect.Width : Rect.Height;
        bool control = axis == 0 ? _controlW : _controlH;
        bool force = axis == 0 ? _forceW : _forceH;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        if (alongOther)
        {
            // Each child gets the inner span to itself here. With size 200 and padding 20, inner
            // is 180: a flexible child with minimum 50 takes 180, while an inflexible one that
            // prefers 100 takes 100.
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < RectChildren.Count; i++)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, control, force, out var min, out var preferred, out var flexible);
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its size and is aligned inside its slot: a slot of 180 and a
                    // child of 80, centred, shift it by 50.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        // Surplus is the space beyond the preferred total. If no child is flexible, the whole
        // block is aligned in it; otherwise it is shared by weight, so 60 over weights 1 and 2
        // gives 20 and 40. GetStartOffset adds the padding itself, which is why it is subtracted
        // from the argument.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0) flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Says how far children grow from minimum to preferred. With totals of 100 and 300 and a
        // size of 200 it is 0.5, so a child of minimum 40 and preferred 120 gets 80. Below the
        // total minimum it stays 0 and children overflow rather than shrink further. Equal totals
        // skip the division by zero.
        float lerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            var child = RectChildren[i];
            GetChildSizes(child, axis, control, force, out var min, out var preferred, out var flexible);
            float childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so uncontrolled children still
            // share out the space.
            pos += childSize + _spacing;
        }
    }

    static void GetChildSizes(RectTransform child, int axis, bool control, bool force, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // An uncontrolled child's present size serves as both minimum and preferred, so its
            // slot cannot shrink below it.
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slots expand while their sizes stay as they
        // are.
        if (force) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Places children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call comes first because it collects the children that CalcAlongAxis measures.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Places children one below the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Here axis 0 runs across the stack, so the width follows the widest child, while the vertical
    /// step sums the heights.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Places children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: SetCellsAlongAxis takes value % 2 as right and value / 2 as lower.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    Corner _corner;
    Axis _axis;
    Vector2 _cell = new(100, 100), _spacing;
    Constraint _constraint;
    int _count = 2;

    public Corner StartCorner { get => _corner; set { _corner = value; SetDirty(); } }
    /// <summary>The direction cells are filled first.</summary>
    public Axis StartAxis { get => _axis; set { _axis = value; SetDirty(); } }
    public Vector2 CellSize { get => _cell; set { _cell = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Constraint ConstraintMode { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// At least 1, since the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _count; set { _count = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        // A fixed column count is reported even when there are fewer children. For fixed rows,
        // columns are children divided by rows, rounded up; the small subtraction keeps float
        // error from adding a column to an exact quotient. Seven children in 3 rows need 3
        // columns, six need 2. The flexible mode prefers a near square: 10 children give 4
        // columns.
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _count;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_count - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Every column brings a cell and a gap, less the gap after the last. The flexible size of
        // -1 means no opinion.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cell.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cell.X + _spacing.X) * preferredColumns - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        if (_constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)_count - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) minRows = _count;
        else
        {
            // The width was settled by the horizontal steps, so the wrap can be worked out now.
            // Adding one spacing makes up for the missing last gap: width 320 without padding,
            // cells of 100 and spacing 10 give 330 / 110 = 3 columns, and the small addition
            // protects such exact fits from rounding down. Ten children then need 4 rows.
            float width = Rect.Width;
            int cellsX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cell.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellsX);
        }
        float space = Padding.Vertical + (_cell.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        int n = RectChildren.Count;
        if (axis == 0)
        {
            // Sizes first; positions need both axes and are set in the vertical pass.
            for (int i = 0; i < n; i++)
            {
                var c = RectChildren[i];
                // With both anchors at the parent's top left corner, SizeDelta is the cell size
                // itself.
                if (c.AnchorMin != new Vector2(0, 1)) c.AnchorMin = new Vector2(0, 1);
                if (c.AnchorMax != new Vector2(0, 1)) c.AnchorMax = new Vector2(0, 1);
                if (c.SizeDelta != _cell) c.SizeDelta = _cell;
            }
            return;
        }
        float width = Rect.Width, height = Rect.Height;
        int cellsX = 1, cellsY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellsX = _count;
            // Integer division rounded up: 7 children in 3 columns take 3 rows.
            if (n > cellsX) cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellsY = _count;
            if (n > cellsY) cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // A cell step of zero or less would break the division, so the number that fits counts
            // as unlimited; the clamps below cut it to what the children need.
            cellsX = _cell.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cell.X + _spacing.X)));
            cellsY = _cell.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + _spacing.Y + 0.001f) / (_cell.Y + _spacing.Y)));
        }
        int cornerX = (int)_corner % 2, cornerY = (int)_corner / 2;
        // perMain is how many cells are filled before wrapping; actualX and actualY are the
        // columns and rows in use, and only these are aligned. With room for 3 by 4 and 5 children
        // filled row by row, they are 3 and 2. The inner Math.Max keeps the upper bound valid when
        // there are no children.
        int perMain, actualX, actualY;
        if (_axis == Axis.Horizontal)
        {
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        var required = new Vector2(actualX * _cell.X + (actualX - 1) * _spacing.X, actualY * _cell.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With 3 cells per row, child 4 lands in column 1 of row 1, counted from zero.
            if (_axis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors within the used cells, so filling begins at the chosen corner: of 3 columns,
            // 0 becomes 2. An incomplete last row then leaves its free cells on the left.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            // Both axes are placed in this one pass, since the horizontal pass sets only anchors
            // and sizes.
            SetChildAlongAxis(RectChildren[i], 0, start.X + (_cell.X + _spacing.X) * px, _cell.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cell.Y + _spacing.Y) * py, _cell.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to the content's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    FitMode _h, _v;
    public FitMode HorizontalFit { get => _h; set { _h = value; SetDirty(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; SetDirty(); } }

    /// <summary>
    /// The calculation for the axis has already run, so Fit reads fresh totals. LayoutRebuilder
    /// runs self controllers first, so a group on the same object then places its children in the
    /// fitted size.
    /// </summary>
    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || RectTransform is not { } rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // Differences up to 0.0001 are ignored, so float noise does not resize the rectangle again
        // on each rebuild.
        if (MathF.Abs((axis == 0 ? rt.Width : rt.Height) - size) > 1e-4f) rt.SetSizeWithCurrentAnchors(axis, size);
    }

    void SetDirty() { if (RectTransform is { } rt && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rt); }
    protected override void OnEnable() { UISystem.EnsureTicking(); SetDirty(); }
    /// <summary>
    /// Does not test IsActiveAndEnabled, so an enclosing group can still be laid out again as the
    /// fitter goes inactive.
    /// </summary>
    protected override void OnDisable() { if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt); }
}
