using System.Numerics;
using Tessera;

namespace Game.Widgets;

// The few parts of the older UI toolkit that its screens' widgets drive: a clipping panel, a spring that glides a
// panel, a named sprite, a button with its press state, a scroll view and a position tween.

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
