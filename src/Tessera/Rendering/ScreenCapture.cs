using System;

namespace Tessera;

/// <summary>Captures what the screen shows into a texture (a result card to share, for one): the scene's draw
/// list is drawn once more into an image of the window's size by the software renderer, so it works the same
/// with and without a window.</summary>
public static class ScreenCapture
{
    /// <summary>The current frame's picture, row 0 at the top, the size of the window.</summary>
    public static Texture CaptureScreenshotAsTexture()
    {
        int w = Math.Max(1, Screen.WindowWidth), h = Math.Max(1, Screen.WindowHeight);
        var g = new SoftwareGraphics(w, h);
        g.Clear(Color.Black);
        RenderList.DrawAll(g);
        return new Texture(w, h, g.Pixels, "screenshot");
    }
}
