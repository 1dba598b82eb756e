using System.Globalization;
using Tessera;

namespace Game.Devtools;

/// <summary>The frame-rate overlay: the smoothed frame time and rate in red at the top-left of the screen.</summary>
public sealed class FPS : Component
{
    public const string Format = "{0:0.0} ms ({1:0.} fps)";

    public float deltaTime;
    public GuiStyle style = new();
    public int w, h;
    public Rect rect;
    string _shown = "";
    float _shownFor = -1;

    /// <summary>The overlay of the running game, shown or not (none: null).</summary>
    public static FPS? Instance => SceneObject.FindObjectOfType<FPS>(includeInactive: true);

    protected override void Awake()
    {
        w = Screen.Width;
        h = Screen.Height;
        rect = new Rect(0, 0, w, h * 2 / 100f);
        style = new GuiStyle { Alignment = TextAnchor.UpperLeft, FontSize = h * 2 / 100, TextColor = Color.Red, PaddingX = 2, PaddingY = 0, StretchWidth = false };
    }

    /// <summary>Shows or hides the running overlay; without one it does nothing.</summary>
    public static void SetVisible(bool visible)
    {
        if (Instance is { } fps) fps.Enabled = visible;
    }

    protected override void Update() => deltaTime += (Time.RealDeltaTime - deltaTime) * 0.1f;

    /// <summary>The text the overlay shows now.</summary>
    public string Text
    {
        get
        {
            // a zero frame time keeps the last rate until the smoothed time moves
            if (deltaTime <= 0 || deltaTime == _shownFor) return _shown;
            _shownFor = deltaTime;
            return _shown = string.Format(CultureInfo.InvariantCulture, Format, deltaTime * 1000f, 1f / deltaTime);
        }
    }

    protected override void OnGUI() => Gui.Label(rect, Text, style);
}
