using System;
using System.Collections.Generic;
using System.Numerics;
using Tessera;

namespace Game.Shop;

/// <summary>The older toolkit's recycling list: its few child rows are moved from one end of the scroll view's
/// content to the other while it scrolls, and each moved row is handed back to be filled. Row k from the top has
/// the real index -k; rows stay within the real indices [minIndex, maxIndex] unless both are equal.</summary>
public sealed class UIWrapContent : Component
{
    public int itemSize = 230;
    public int minIndex;
    public int maxIndex;
    public ScrollView? scrollView;

    /// <summary>A row moved: its object, its place among the children, its real index.</summary>
    public event Action<SceneObject, int, int>? onInitializeItem;

    readonly List<RectTransform> rows = new();
    (int, int) fitted = (0, -1);

    RectTransform? Content => Transform as RectTransform;

    protected override void Awake()
    {
        base.Awake();
        scrollView ??= GetComponentInParent<ScrollView>();
    }

    /// <summary>The content is as tall as the range of rows, so the drag stops at the last one.</summary>
    void FitContent()
    {
        fitted = (minIndex, maxIndex);
        if (Content is not { } c) return;
        int span = minIndex == maxIndex ? rows.Count : maxIndex - minIndex + 1;
        c.SizeDelta = new Vector2(c.SizeDelta.X, Math.Max(0, span) * itemSize);
    }

    float RowY(int realIndex) => realIndex * itemSize - itemSize / 2f;

    void Collect()
    {
        rows.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i) is RectTransform rt) rows.Add(rt);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (Content is not { } c || (scrollView?.Viewport ?? scrollView?.RectTransform) is not { } view) return;
        if (rows.Count == 0) Collect();
        if (rows.Count == 0) return;
        if (fitted != (minIndex, maxIndex)) FitContent();
        float extent = rows.Count * itemSize;
        // the viewport's centre in the content's space
        float centre = -c.AnchoredPosition.Y - view.Size.Y / 2f;
        bool bounded = minIndex != maxIndex;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            float y = row.AnchoredPosition.Y;
            float dist = y - centre;
            float moved = dist > extent / 2f ? y - extent : dist < -extent / 2f ? y + extent : y;
            if (moved == y) continue;
            int realIndex = (int)MathF.Round((moved + itemSize / 2f) / itemSize);
            if (bounded && (realIndex < minIndex || realIndex > maxIndex)) continue;
            row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, moved);
            onInitializeItem?.Invoke(row.SceneObject, i, realIndex);
        }
    }
}
