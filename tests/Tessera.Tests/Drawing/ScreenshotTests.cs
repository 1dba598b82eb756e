using StbImageSharp;

namespace Tessera.Tests.Drawing;

/// <summary>A fact that runs only with a display (under xvfb-run -a), skipped with a reason otherwise.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: window screenshot tests need a display; run them under `xvfb-run -a dotnet test`";
    }
}

/// <summary>Compares drawings with stored reference images.</summary>
public static class Reference
{
    public static string Folder => Path.Combine(SourceDir(), "reference");

    /// <summary>Set TESSERA_UPDATE_REFERENCE=1 to store the current drawing as the reference.</summary>
    static bool Updating => Environment.GetEnvironmentVariable("TESSERA_UPDATE_REFERENCE") == "1";

    static string SourceDir([System.Runtime.CompilerServices.CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;

    public static string OutputFolder
    {
        get
        {
            var d = Path.Combine(Path.GetTempPath(), "tessera-screenshots");
            Directory.CreateDirectory(d);
            return d;
        }
    }

    /// <summary>Fails when more than <paramref name="maxBadFraction"/> of the pixels differ from the reference
    /// by more than <paramref name="channelTolerance"/> in a channel. The drawing is kept for a look either way.</summary>
    public static void AssertMatches(string name, int width, int height, byte[] rgba, int channelTolerance = 40, double maxBadFraction = 0.005)
    {
        var actualPath = Path.Combine(OutputFolder, name + ".png");
        Png.Write(actualPath, width, height, rgba);
        var refPath = Path.Combine(Folder, name + ".png");
        if (Updating)
        {
            Png.Write(refPath, width, height, rgba);
            return;
        }
        Assert.True(File.Exists(refPath), $"no reference image {refPath}; the drawing is at {actualPath} (TESSERA_UPDATE_REFERENCE=1 stores it)");
        ImageResult expected;
        using (var s = File.OpenRead(refPath)) expected = ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((expected.Width, expected.Height), (width, height));
        long bad = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int d = Math.Max(Math.Max(Math.Abs(rgba[i] - expected.Data[i]), Math.Abs(rgba[i + 1] - expected.Data[i + 1])), Math.Abs(rgba[i + 2] - expected.Data[i + 2]));
            if (d > channelTolerance) bad++;
        }
        double fraction = bad / (double)(width * height);
        Assert.True(fraction <= maxBadFraction,
            $"{name}: {fraction:P2} of the pixels differ from {refPath} (allowed {maxBadFraction:P2}); the drawing is at {actualPath}");
    }
}

public class ScreenshotTests
{
    static (Font Latin, Font Cjk) Fonts()
    {
        var latin = Font.Load("fonts/DejaVuSans.ttf");
        latin.Bold = Font.Load("fonts/DejaVuSans-Bold.ttf");
        var cjk = Font.Load("fonts/DroidSansFallbackFull.ttf");
        var korean = Font.Load("fonts/NanumGothic.ttf");
        if (!cjk.Fallbacks.Contains(korean)) cjk.Fallbacks.Add(korean);
        return (latin, cjk);
    }

    [Fact]
    public void SamplePanel_DrawnHeadless_MatchesReference()
    {
        using var host = new HeadlessHost(540, 960);
        var (latin, cjk) = Fonts();
        SamplePanel.Build(latin, cjk);
        var g = new SoftwareGraphics(540, 960);
        host.Graphics = g;
        host.Step(2);
        Reference.AssertMatches("sample-panel-software", g.Width, g.Height, g.Pixels, channelTolerance: 8, maxBadFraction: 0.0005);
    }

    [DisplayFact]
    public void SamplePanel_DrawnInAWindow_MatchesReference()
    {
        var file = Path.Combine(Reference.OutputFolder, "sample-panel-window-capture.png");
        Engine.Reset();
        using (var window = new WindowHost("screenshot", 540, 960))
        {
            var (latin, cjk) = Fonts();
            SamplePanel.Build(latin, cjk);
            window.Frame();
            window.Frame(file, fixedDelta: 1f / 60f);
        }
        Engine.Reset();
        ImageResult shot;
        using (var s = File.OpenRead(file)) shot = ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
        Reference.AssertMatches("sample-panel-window", shot.Width, shot.Height, shot.Data);
    }
}
