using Tessera;

namespace Game.Menu;

/// <summary>A camera whose world units are the view's screen points, so effects placed through it land where
/// the finger touched on an overlay canvas. It draws nothing of its own.</summary>
public sealed class ScreenPointCamera : Component
{
    protected override void Awake() => Fit();
    protected override void LateUpdate() => Fit();

    void Fit()
    {
        if (GetComponent<Camera>() is not { } cam) return;
        cam.CullingMask = 0;
        cam.OrthographicSize = Screen.Height / 2f;
        Transform.Position = new System.Numerics.Vector3(Screen.Width / 2f, Screen.Height / 2f, Transform.Position.Z);
    }
}
