using System.Numerics;
using Tessera;

namespace Tessera.Tests.InputTests;

/// <summary>A UI hit area laid out in screen pixels (no canvas above it), with a settable draw order.</summary>
public sealed class HitArea : Component, IPointerTarget, IColorTarget, ITintTarget
{
    public bool RaycastTarget { get; set; } = true;
    public int DrawOrder { get; set; }
    public Color Color { get; set; } = Color.White;
    public Color Tint { get; set; } = Color.White;
    public bool HitTest(Vector2 screenPoint) => UiSpace.Contains(RectTransform!, screenPoint);
}

/// <summary>Records every pointer event it receives, as "kind@object".</summary>
public sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Log = new();
    public readonly List<PointerEvent> Snapshots = new();
    public Vector3 LastPressWorld;
    public int LastFinger = -1;

    void Add(string kind, PointerEvent e)
    {
        Log.Add(kind);
        LastFinger = e.FingerId;
        if (kind == "down") LastPressWorld = e.PressWorldPosition;
    }

    public void OnPointerDown(PointerEvent e) => Add("down", e);
    public void OnPointerUp(PointerEvent e) => Add("up", e);
    public void OnPointerClick(PointerEvent e) => Add("click", e);
    public void OnPointerEnter(PointerEvent e) => Add("enter", e);
    public void OnPointerExit(PointerEvent e) => Add("exit", e);
    public void OnBeginDrag(PointerEvent e) => Add("begindrag", e);
    public void OnDrag(PointerEvent e) => Add("drag", e);
    public void OnEndDrag(PointerEvent e) => Add("enddrag", e);

    public string Joined => string.Join(",", Log);
}

public static class Ui
{
    /// <summary>Binds D F J K to lanes 0 to 3 at the lane centres of a line split in four between
    /// <paramref name="left"/> and <paramref name="right"/>, at height <paramref name="y"/> (screen pixels).</summary>
    public static IDisposable LaneKeys(float left = 0, float right = 540, float y = 240)
    {
        var keys = new[] { Key.D, Key.F, Key.J, Key.K };
        return Input.BindLaneKeys(keys.Select((k, lane) =>
            new LaneKeyBinding(k, () => new Vector2(left + (right - left) * (lane + 0.5f) / keys.Length, y))).ToArray());
    }

    /// <summary>A root UI rectangle covering the headless screen, laid out in pixels from its bottom-left corner.</summary>
    public static RectTransform Screen(int width = 540, int height = 960)
    {
        var o = SceneObject.CreateUI("Screen");
        var rt = o.RectTransform!;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        return rt;
    }

    /// <summary>A child rectangle at (x, y) with the given size, relative to its parent's bottom-left corner.</summary>
    public static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h, bool hit = true, int order = 0)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        if (hit) o.AddComponent<HitArea>().DrawOrder = order;
        return rt;
    }
}

public sealed class Group : Component, IPointerGroup
{
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}

public sealed class ClipTo : Component, IPointerFilter
{
    public bool AllowsPointer(Vector2 screenPoint) => UiSpace.Contains(RectTransform!, screenPoint);
}
