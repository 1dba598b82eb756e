using System;
using System.Numerics;
using Tessera;

namespace Game.Widgets;

/// <summary>A layout element whose minimum width is a fraction of its parent's width (0.5 = half).</summary>
public class LayoutElementWithPercent : LayoutElement
{
    protected override float ReportedMinWidth =>
        MinWidth < 0 || Transform.Parent is not RectTransform parent ? MinWidth : MinWidth * parent.Width;
}

/// <summary>A box that grows with its content up to a maximum size, then holds it there.</summary>
public class XContentSizeFitter : Component
{
    public LayoutElement? layoutElement;
    public ContentSizeFitter? contentSizeFitter;
    public RectTransform? rectransform;
    public bool controllWidth;
    public bool controllHeight;
    public float maxWidth;
    public float maxHeight;

    protected override void Awake()
    {
        layoutElement ??= GetComponent<LayoutElement>();
        contentSizeFitter ??= GetComponent<ContentSizeFitter>();
        rectransform ??= RectTransform;
    }

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (layoutElement == null || contentSizeFitter == null || rectransform == null) return;
        if (controllHeight)
        {
            layoutElement.Enabled = false;
            layoutElement.PreferredHeight = -1;
            contentSizeFitter.SetLayoutVertical();
            if (rectransform.Height >= maxHeight)
            {
                layoutElement.Enabled = true;
                layoutElement.PreferredHeight = maxHeight;
                contentSizeFitter.SetLayoutVertical();
            }
        }
        if (controllWidth)
        {
            layoutElement.Enabled = false;
            layoutElement.PreferredWidth = -1;
            contentSizeFitter.SetLayoutHorizontal();
            if (rectransform.Width >= maxWidth)
            {
                layoutElement.Enabled = true;
                layoutElement.PreferredWidth = maxWidth;
                contentSizeFitter.SetLayoutHorizontal();
            }
        }
    }
}

/// <summary>Stacks its active children from the top down with a gap, and sizes a content box to the stack.</summary>
public class MyContent : Component
{
    public int pading = 10;
    public RectTransform? rectContent;

    public void RefeshUI()
    {
        float prevY = 0, prevH = 0, total = 0;
        bool first = true;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!child.SceneObject.ActiveSelf || child is not RectTransform rt) continue;
            float h = rt.Height;
            float y = first ? -h / 2 : -(h / 2 + prevH / 2 + MathF.Abs(prevY) + pading);
            rt.LocalPosition = new Vector3(rt.LocalPosition.X, y, 0);
            prevY = y; prevH = h; first = false;
            total += h + pading;
        }
        rectContent?.SetHeight(total);
    }
}

/// <summary>UI boxes laid out by hand from the top-left of their parent.</summary>
public static class TopLeftUi
{
    /// <summary>A new UI object under <paramref name="parent"/>, <paramref name="x"/> across and
    /// <paramref name="yFromTop"/> down from the parent's top-left corner.</summary>
    public static RectTransform Box(Transform parent, string name, float x, float yFromTop, float w, float h)
    {
        var rt = SceneObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, -yFromTop);
        return rt;
    }
}
