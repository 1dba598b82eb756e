/*
 * Draws whole scenes and compares the pixels with stored images or with another backend's drawing.
 * A test creates a host, builds a scene, runs frames and passes the RGBA bytes to
 * Reference.AssertMatches, which also keeps the picture in a temporary folder. Headless tests use
 * SoftwareGraphics and tight limits; window tests capture a frame to a PNG, read it back and allow
 * more difference. The engine is shared by the hosts, so window tests reset it before opening a
 * window and again at the end.
 */
using StbImageSharp;

namespace Tessera.Tests.Drawing;

/// <summary>A fact that runs only with a display (under xvfb-run -a), skipped with a reason otherwise.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a fact whose Skip text is set, and the attribute's constructor decides that from
    /// the environment. An empty DISPLAY counts as none.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: window screenshot tests need a display; run them under `xvfb-run -a dotnet test`";
    }
}

/// <summary>Compares drawings with stored reference images.</summary>
public static class Reference
{
    /// <summary>
    /// Lies beside this source file and not in the build output, so updated references land in the
    /// source tree.
    /// </summary>
    public static string Folder => Path.Combine(SourceDir(), "reference");

    /// <summary>Set TESSERA_UPDATE_REFERENCE=1 to store the current drawing as the reference.</summary>
    static bool Updating => Environment.GetEnvironmentVariable("TESSERA_UPDATE_REFERENCE") == "1";

    /// <summary>
    /// The compiler fills in the path of the file that makes the call, so call it from here without
    /// an argument. The path is fixed at build time: tests run where the sources are absent find no
    /// references.
    /// </summary>
    static string SourceDir([System.Runtime.CompilerServices.CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;

    /// <summary>
    /// Creates the folder on each access, which does nothing if it exists, so callers can write to
    /// it at once.
    /// </summary>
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
        // Written before any check, so a failed comparison still leaves the picture to look at.
        Png.Write(actualPath, width, height, rgba);
        var refPath = Path.Combine(Folder, name + ".png");
        // In update mode nothing is compared: the test passes and the drawing becomes the new
        // reference.
        if (Updating)
        {
            Png.Write(refPath, width, height, rgba);
            return;
        }
        Assert.True(File.Exists(refPath), $"no reference image {refPath}; the drawing is at {actualPath} (TESSERA_UPDATE_REFERENCE=1 stores it)");
        ImageResult expected;
        using (var s = File.OpenRead(refPath)) expected = ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
        // The loop below indexes both images with the same offset, so their sizes have to agree
        // first.
        Assert.Equal((expected.Width, expected.Height), (width, height));
        long bad = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // The largest difference among red, green and blue; alpha is not compared. Bytes widen
            // to int, so the subtraction cannot wrap. For (10, 200, 30) against (12, 150, 30) d is
            // 50, which is bad at a tolerance of 40.
            int d = Math.Max(Math.Max(Math.Abs(rgba[i] - expected.Data[i]), Math.Abs(rgba[i + 1] - expected.Data[i + 1])), Math.Abs(rgba[i + 2] - expected.Data[i + 2]));
            if (d > channelTolerance) bad++;
        }
        // A 540 by 960 picture has 518400 pixels, so the default fraction of 0.005 allows 2592 bad
        // ones, and the 0.0005 used by the headless tests allows 259.
        double fraction = bad / (double)(width * height);
        Assert.True(fraction <= maxBadFraction,
            $"{name}: {fraction:P2} of the pixels differ from {refPath} (allowed {maxBadFraction:P2}); the drawing is at {actualPath}");
    }
}

public class ScreenshotTests
{
    /// <summary>
    /// Loads the fonts SamplePanel needs: a Latin face with its bold companion for the title and
    /// the bold tags, and a CJK face backed by a Korean one. The Contains check keeps the fallback
    /// from being added twice if Font.Load returns an object it gave out before.
    /// </summary>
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
        // Has to be set before stepping, since the step draws into it and the comparison reads its
        // pixels.
        host.Graphics = g;
        host.Step(2);
        Reference.AssertMatches("sample-panel-software", g.Width, g.Height, g.Pixels, channelTolerance: 8, maxBadFraction: 0.0005);
    }

    /// <summary>World sprites in every drawing mode under a camera, and a masked, faded canvas on top (no text).</summary>
    static void BuildWorld()
    {
        var camObj = new SceneObject("Camera");
        // The sprites stand at y 13 and 10.5, above the camera's centre at 10, which leaves the
        // lower part of the view to the canvas.
        camObj.Transform.Position = new System.Numerics.Vector3(0, 10, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 4.8f;
        cam.BackgroundColor = Color.FromHex("#202840");
        var panel = SamplePanel.PanelSprite();
        var disc = SamplePanel.DiscSprite();
        // Shares its name with the Sprite type: a call means this function, a type position means
        // the type. It returns the renderer so that each mode can set its own properties, Size for
        // sliced and tiled, a fill for filled.
        SpriteRenderer Sprite(string name, Sprite s, float x, float y, SpriteDrawMode mode = SpriteDrawMode.Simple)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new System.Numerics.Vector3(x, y, 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = s;
            r.DrawMode = mode;
            return r;
        }
        var sliced = Sprite("sliced", panel, -1.2f, 13, SpriteDrawMode.Sliced);
        sliced.Size = new System.Numerics.Vector2(2, 1.5f);
        var tiled = Sprite("tiled", disc, 1.3f, 13, SpriteDrawMode.Tiled);
        tiled.Size = new System.Numerics.Vector2(2, 1.2f);
        tiled.Color = Color.FromHex("#9AD1FF");
        var filled = Sprite("filled", disc, -1.2f, 10.5f, SpriteDrawMode.Filled);
        filled.Transform.LocalScale = new System.Numerics.Vector3(5, 5, 1);
        filled.FillMethod = FillMethod.Radial360;
        filled.FillAmount = 0.35f;
        filled.Color = Color.FromHex("#5EE07A");
        // Combines rotation, uneven scale, a flip and transparency in one sprite, so an error in
        // how they work together shows up in the picture.
        var rotated = Sprite("rotated", panel, 1.3f, 10.5f);
        rotated.Transform.Rotation = 30;
        rotated.Transform.LocalScale = new System.Numerics.Vector3(3, 2, 1);
        rotated.FlipX = true;
        rotated.Alpha = 0.8f;

        var root = SceneObject.CreateUI("Canvas");
        root.AddComponent<Canvas>().SortingOrder = 1;
        var mask = SceneObject.CreateUI("Mask", root.Transform).RectTransform!;
        mask.SizeDelta = new System.Numerics.Vector2(300, 200);
        mask.AnchoredPosition = new System.Numerics.Vector2(0, -250);
        mask.SceneObject.AddComponent<Mask>();
        mask.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.75f;
        mask.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.2f);
        for (int i = 0; i < 3; i++)
        {
            // Each bar is 400 wide inside a mask 300 wide, so the mask must cut all of them. They
            // sit at (-60, 80), (0, 10) and (60, -60), turned by 0, 10 and 20 degrees, which tests
            // clipping of slanted edges too.
            var bar = SceneObject.CreateUI($"Bar{i}", mask).RectTransform!;
            bar.SizeDelta = new System.Numerics.Vector2(400, 50);
            bar.AnchoredPosition = new System.Numerics.Vector2(60 * i - 60, 80 - 70 * i);
            bar.LocalRotation = 10 * i;
            var img = bar.SceneObject.AddComponent<Image>();
            img.Sprite = panel;
            img.Type = ImageType.Sliced;
            img.Color = i == 1 ? Color.FromHex("#F2A541") : Color.White;
        }
    }

    [Fact]
    public void World_DrawnHeadless_MatchesReference()
    {
        using var host = new HeadlessHost(540, 960);
        BuildWorld();
        var g = new SoftwareGraphics(540, 960);
        host.Graphics = g;
        host.Step(2);
        Reference.AssertMatches("world-software", g.Width, g.Height, g.Pixels, channelTolerance: 8, maxBadFraction: 0.0005);
    }

    /// <summary>The window draws the same scene as the headless backend, edge pixels aside.</summary>
    [DisplayFact]
    public void World_DrawnInAWindow_MatchesTheHeadlessDrawing()
    {
        byte[] software;
        using (var host = new HeadlessHost(540, 960))
        {
            BuildWorld();
            var g = new SoftwareGraphics(540, 960);
            host.Graphics = g;
            host.Step(2);
            // Kept outside the using block because the comparison happens after this host is gone.
            software = g.Pixels;
        }
        var file = Path.Combine(Reference.OutputFolder, "world-window.png");
        // Clears the engine before the same scene is built again, so that the window draws one
        // copy of it.
        Engine.Reset();
        using (var window = new WindowHost("screenshot", 540, 960))
        {
            BuildWorld();
            window.Frame();
            // The second frame is the one captured. Its fixed time step keeps the picture
            // independent of how long the real frame took.
            window.Frame(file, fixedDelta: 1f / 60f);
        }
        Engine.Reset();
        ImageResult shot;
        using (var s = File.OpenRead(file)) shot = ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
        // Guards the shared index in the loop: a window opened at another size would otherwise be
        // compared pixel by pixel out of step.
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        long bad = 0;
        for (int i = 0; i < software.Length; i += 4)
        {
            int d = Math.Max(Math.Max(Math.Abs(software[i] - shot.Data[i]), Math.Abs(software[i + 1] - shot.Data[i + 1])), Math.Abs(software[i + 2] - shot.Data[i + 2]));
            if (d > 40) bad++;
        }
        // Integer arithmetic gives 5184, one percent of the pixels, and the count must stay below
        // it. This leaves room for edges that the two backends smooth differently.
        Assert.True(bad < 540 * 960 / 100, $"{bad} pixels differ between {file} and the headless drawing");
    }

    /// <summary>Windows opened one after another each open and draw. A bare Xvfb resets when its last client
    /// leaves; a window that connects during that reset fails, and the backend then crashes the process.</summary>
    [DisplayFact]
    public void Windows_OpenedOneAfterAnother_EachOpenAndDraw()
    {
        for (int i = 0; i < 6; i++)
        {
            var file = Path.Combine(Reference.OutputFolder, $"window-again-{i}.png");
            // A picture left by an earlier run would satisfy the length check below even if this
            // window drew nothing.
            if (File.Exists(file)) File.Delete(file);
            Engine.Reset();
            using (var window = new WindowHost("again", 270, 480, audio: false))
            {
                BuildWorld();
                window.Frame(file, fixedDelta: 1f / 60f);
            }
            // Only proves that a capture was written, not what it shows; a missing file makes
            // Length throw, which fails the test as well.
            Assert.True(new FileInfo(file).Length > 0, file);
        }
        Engine.Reset();
    }

    [DisplayFact]
    public void SamplePanel_DrawnInAWindow_MatchesReference()
    {
        // Named differently from the reference, because AssertMatches writes its own
        // sample-panel-window.png into the same folder.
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
        // Uses the default limits, a channel tolerance of 40 and 0.5 percent of the pixels, and
        // its own reference image, separate from the headless one.
        Reference.AssertMatches("sample-panel-window", shot.Width, shot.Height, shot.Data);
    }
}
