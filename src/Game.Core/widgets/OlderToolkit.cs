using System;
using System.Numerics;
using Tessera;

namespace Game.Widgets;

// The few parts of the older UI toolkit that its screens' widgets drive: a clipping panel, a spring that glides a
// panel, a named sprite, a button with its press state, a scroll view, a position and an alpha tween, a table, a
// toggle, a progress bar and its slider, a text label, a filled sprite, a grid and a widget's alpha.

/// <summary>A panel of the older toolkit that clips its content to a region (x, y centre; z, w size).</summary>
public class UIPanel : Component
{
    public Vector4 baseClipRegion = new(0, 0, 1080, 1920);
}

/// <summary>Glides its object towards a target, then switches itself off.</summary>
public class SpringPanel : Component
{
    public Vector3 target;
    public float strength = 8f;

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        var next = Vector3.Lerp(p, target, Math.Clamp(strength * Time.DeltaTime, 0f, 1f));
        Transform.LocalPosition = next;
        if (Vector3.Distance(next, target) < 0.01f)
        {
            Transform.LocalPosition = target;
            Enabled = false;
        }
    }
}

/// <summary>A sprite of the older toolkit shown by name from its atlas (through the image on its object).</summary>
public class UISprite : Component
{
    public SpriteAtlas? atlas;
    string _name = "";

    public string spriteName
    {
        get => _name;
        set
        {
            _name = value ?? "";
            if (atlas?.GetSprite(_name) is { } s && GetComponent<Image>() is { } img) img.Sprite = s;
        }
    }
}

/// <summary>A button of the older toolkit; its state follows the finger.</summary>
public class UIButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public enum State { Normal, Hover, Pressed, Disabled }

    public State state { get; private set; } = State.Normal;

    public void OnPointerDown(PointerEvent e) => state = State.Pressed;
    public void OnPointerUp(PointerEvent e) => state = State.Normal;
    public void OnPointerExit(PointerEvent e) => state = State.Normal;
    protected override void OnDisable() => state = State.Normal;
}

/// <summary>A scroll view of the older toolkit: a wheel step moves its content along its axis.</summary>
public class UIScrollView : Component
{
    public Transform? content;
    /// <summary>Content units one wheel step moves.</summary>
    public float stepSize = 100f;
    public bool vertical = true;

    /// <summary>Stops the view where it stands: its spring is finished.</summary>
    public void StopMotion()
    {
        if ((content ?? Transform).SceneObject.GetComponent<SpringPanel>() is { } spring) spring.Enabled = false;
    }

    public void Scroll(float delta)
    {
        var t = content ?? Transform;
        t.LocalPosition += vertical ? new Vector3(0, delta * stepSize, 0) : new Vector3(-delta * stepSize, 0, 0);
    }
}

/// <summary>A position tween of the older toolkit, played forwards (from → to) or backwards.</summary>
public class TweenPosition : Component
{
    public Vector3 from;
    public Vector3 to;
    public float duration = 0.3f;

    public void PlayForward() => Play(to);
    public void PlayReverse() => Play(from);

    void Play(Vector3 end)
    {
        Tween.Kill(Transform);
        Transform.TweenLocalMove(end, duration);
    }
}

/// <summary>An alpha tween of the older toolkit over the canvas group of its object, played forwards (from → to).</summary>
public class TweenAlpha : Component
{
    public float from;
    public float to = 1f;
    public float duration = 0.3f;

    public void PlayForward()
    {
        if (GetComponent<CanvasGroup>() is not { } group) return;
        Tween.Kill(group);
        group.Alpha = from;
        group.TweenFade(to, duration).SetTarget(group);
    }
}

/// <summary>A table of the older toolkit: lays its active children out in one column, top down.</summary>
public class UITable : Component
{
    public float cellHeight = 160f;
    public float padding = 10f;
    public bool repositionNow;

    /// <summary>How many times the table laid itself out (a layout asked for every frame would be a fault).</summary>
    public int Repositions { get; private set; }

    protected override void Update()
    {
        if (!repositionNow) return;
        repositionNow = false;
        Reposition();
    }

    public void Reposition()
    {
        Repositions++;
        float y = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            if (!c.SceneObject.ActiveSelf) continue;
            float h = c is RectTransform rt && rt.Size.Y > 0 ? rt.Size.Y : cellHeight;
            var p = c.LocalPosition;
            c.LocalPosition = new Vector3(p.X, -y - h / 2, p.Z);
            y += h + padding;
        }
    }
}

/// <summary>A toggle of the older toolkit: on or off, its check mark following the value.</summary>
public class UIToggle : Component
{
    public SceneObject? activeSprite;
    bool _value;

    public event Action<bool>? Changed;

    public bool value
    {
        get => _value;
        set
        {
            if (_value == value) return;
            _value = value;
            activeSprite?.SetActive(value);
            Changed?.Invoke(value);
        }
    }
}

/// <summary>A progress bar of the older toolkit (0 to 1), drawn by the fill of its foreground image.</summary>
public class UIProgressBar : Component
{
    public Image? foreground;
    float _value = 1f;

    public float value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, 0f, 1f);
            if (foreground != null) foreground.FillAmount = _value;
        }
    }
}

/// <summary>A slider of the older toolkit: its bar shows a value from 0 to 1 (the loading screens' download bar).</summary>
public class UISlider : UIProgressBar
{
}

/// <summary>A text label of the older toolkit, over the text on its object.</summary>
public class UILabel : Component, IColorTarget
{
    string _text = "";

    Text? Target => IsDestroyed ? null : GetComponent<Text>();

    /// <summary>The text shown; null is stored as empty.</summary>
    public string text
    {
        get => Target?.Value ?? _text;
        set
        {
            _text = value ?? "";
            if (Target is { } t) t.Value = _text;
        }
    }

    public Color Color
    {
        get => Target?.Color ?? Color.White;
        set { if (Target is { } t) t.Color = value; }
    }

    public float alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}

/// <summary>A sprite of the older toolkit drawn filled up to a share from 0 to 1 (a countdown ring), over the
/// filled image or sprite renderer on its object.</summary>
public class UIFilledSprite : Component, IFillTarget
{
    float _fill = 1f;

    IFillTarget? Target
    {
        get
        {
            if (IsDestroyed) return null;
            if (GetComponent<Image>() is { } image) return image;
            return GetComponent<SpriteRenderer>();
        }
    }

    public float fillAmount
    {
        get => _fill;
        set
        {
            _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (Target is { } t) t.FillAmount = _fill;
        }
    }

    float IFillTarget.FillAmount { get => fillAmount; set => fillAmount = value; }
}

/// <summary>A grid of the older toolkit: lays its active children out in one row, left to right, from its middle.</summary>
public class UIGrid : Component
{
    public float cellWidth = 100f;

    /// <summary>How many times the grid laid itself out.</summary>
    public int Repositions { get; private set; }

    public void Reposition()
    {
        Repositions++;
        int shown = 0;
        for (int i = 0; i < Transform.ChildCount; i++) if (Transform.GetChild(i).SceneObject.ActiveSelf) shown++;
        float x = -(shown - 1) * cellWidth / 2;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            if (!c.SceneObject.ActiveSelf) continue;
            var p = c.LocalPosition;
            c.LocalPosition = new Vector3(x, p.Y, p.Z);
            x += cellWidth;
        }
    }
}

/// <summary>A widget of the older toolkit: the alpha of its object and what it holds (through the object's canvas
/// group, added when missing).</summary>
public class UIWidget : Component
{
    CanvasGroup Group => SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    public float alpha
    {
        get => Group.Alpha;
        set => Group.Alpha = value;
    }
}
