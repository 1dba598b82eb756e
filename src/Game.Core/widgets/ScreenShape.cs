using System;
using System.Numerics;
using Tessera;

namespace Game.Widgets;

/// <summary>The screen's shape as the layouts see it: its size in pixels, its aspect against the 9:16 reference
/// and its safe area. A simulated shape (a phone's exact pixel size and cut-out) replaces the window's, so a
/// one-pixel change of the window never flips a rule.</summary>
public static class ScreenShape
{
    /// <summary>The aspect the layouts are authored for (9:16).</summary>
    public const float Reference = 0.5625f;
    public const float BandLow = 0.99f, BandHigh = 1.01f;

    static (int W, int H, int Cut)? _simulated;

    static ScreenShape() => Engine.Resetting += () => _simulated = null;

    /// <summary>Stands in a phone of <paramref name="width"/> × <paramref name="height"/> pixels whose top
    /// <paramref name="cutOut"/> pixels are a notch; the game view takes its aspect exactly.</summary>
    public static void Simulate(int width, int height, int cutOut = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a simulated screen needs a size");
        _simulated = (width, height, Math.Clamp(cutOut, 0, height));
        Screen.LetterboxAspect = (float)width / height;
    }

    /// <summary>Back to the window's own view.</summary>
    public static void StopSimulating()
    {
        _simulated = null;
        Screen.LetterboxAspect = 9f / 16f;
    }

    public static bool IsSimulated => _simulated != null;

    public static int Width => _simulated?.W ?? Screen.Width;
    public static int Height => _simulated?.H ?? Screen.Height;

    /// <summary>Whether the view has a size (an adapter made before the first frame has none).</summary>
    public static bool HasSize => Width > 0 && Height > 0;

    /// <summary>a = W / H.</summary>
    public static float Aspect => Height == 0 ? 0 : (float)Width / Height;

    /// <summary>r = 0.5625 / a: above 1 for screens taller than 9:16, below 1 for wider ones.</summary>
    public static float Ratio => Reference / Aspect;

    /// <summary>Whether <paramref name="value"/> lies in the 0.99 to 1.01 band, both ends included.</summary>
    public static bool InBand(float value) => value >= BandLow && value <= BandHigh;

    /// <summary>The safe area's size in pixels.</summary>
    public static Vector2 SafeSize => _simulated is { } s
        ? new Vector2(s.W, s.H - s.Cut)
        : new Vector2(Screen.SafeArea.Width, Screen.SafeArea.Height);

    /// <summary>Reads a shape setting: "W×H" or "WxH" pixels, or one of the named aspects ("9:16", "9:18", "9:19",
    /// "9:19.5", "3:4", "2:3"), which stand for the phones of 1080 pixels' width (1536 × 2048 for 3:4).</summary>
    public static (int W, int H)? Parse(string? text)
    {
        var t = text?.Trim().ToLowerInvariant() ?? "";
        switch (t)
        {
            case "": return null;
            case "9:16": return (1080, 1920);
            case "9:18": return (1080, 2160);
            case "9:19": return (1080, 2280);
            case "9:19.5": return (1080, 2340);
            case "3:4": return (1536, 2048);
            case "2:3": return (1280, 1920);
        }
        var parts = t.Split('x', '×');
        if (parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h)
            && w is > 0 and <= 20000 && h is > 0 and <= 20000)
            return (w, h);
        return null;
    }
}

public enum NotchScreenOrientaton { Landscape = 0, Portrait = 1 }

/// <summary>The display cut-out: the safe area and whether the screen has a notch.</summary>
public static class NotchScreenUtils
{
    public static Vector2 GetAreaSafe() => ScreenShape.SafeSize;

    public static bool IsNotchScreen(NotchScreenOrientaton screenOrientaton)
    {
        var safe = GetAreaSafe();
        return screenOrientaton == NotchScreenOrientaton.Portrait ? ScreenShape.Height > safe.Y : ScreenShape.Width > safe.X;
    }
}
