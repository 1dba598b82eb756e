/*
 * Checks the draw order of a stack made of a screen, a menu overlay, a message box and a
 * half-faded cover. RecordingGraphics appends draw calls to a list in the order they arrive, so a
 * higher index means drawn later, and on top. The shared helper opens the screen and the box,
 * starts the cover and advances frames through the step delegate it is given. One test steps the
 * host and compares indices in the recording; the other steps a real window and saves a picture.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Framework;

/// <summary>Runs only where a display is available (for example under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// The skip reason is set while the attribute is constructed, so without a display the test is
    /// reported as skipped and its body does not run.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display (run under xvfb-run)";
    }
}

/// <summary>Keeps the draw calls of the last frame.</summary>
public sealed class RecordingGraphics(int width, int height) : IGraphics
{
    public readonly List<(string kind, string what, Color color)> Calls = new();
    public int Width => width;
    public int Height => height;
    /// <summary>
    /// Clearing empties the list, so it holds only what was drawn since the last clear; the clear
    /// colour itself is not recorded.
    /// </summary>
    public void Clear(Color color) => Calls.Clear();
    public void FillRect(float x, float y, float w, float h, Color color) => Calls.Add(("rect", $"{x:F0},{y:F0},{w:F0},{h:F0}", color));
    public void DrawText(string text, float x, float y, float size, Color color) => Calls.Add(("text", text, color));
    public float MeasureText(string text, float size) => text.Length * size * 0.5f;
    public void DrawTriangles(Texture? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.Length == 0) return;
        // Only the first vertex's colour is kept, scaled from bytes to 0..1, so alpha 128 becomes
        // about 0.502. The empty check above keeps this index valid.
        var v = vertices[0];
        Calls.Add(("mesh", $"{vertices.Length}", new Color(v.R / 255f, v.G / 255f, v.B / 255f, v.A / 255f)));
    }
    public void DrawGlyph(Font font, int codepoint, in GlyphQuad cell, Color color, bool fauxBold) =>
        Calls.Add(("glyph", char.ConvertFromUtf32(codepoint), color));

    /// <summary>The index of the first glyph of <paramref name="text"/> drawn as a run of glyphs; -1 when it was not drawn.</summary>
    public int IndexOfGlyphs(string text)
    {
        // Spaces are dropped from the searched text only, so a recorded space glyph would break a
        // match. Empty text matches at index 0.
        var chars = text.Replace(" ", "");
        for (int i = 0; i + chars.Length <= Calls.Count; i++)
        {
            int k = 0;
            while (k < chars.Length && Calls[i + k].kind == "glyph" && Calls[i + k].what == chars[k].ToString()) k++;
            if (k == chars.Length) return i;
        }
        return -1;
    }
    public void SetClip(int x, int y, int width, int height) { }
    public void ClearClip() { }
}

public sealed class ScreenLookTests : NavigatorTest
{
    /// <summary>
    /// Looked up by exact colour equality, so nothing else in the frame may use this colour.
    /// </summary>
    static readonly Color ScreenBlue = Color.FromHex("#1565C0");

    /// <summary>A screen whose look is a full blue background and a caption.</summary>
    static void BuildBlueScreen(Scene _)
    {
        var root = new SceneObject("ResultUI");
        root.AddComponent<SSController>();
        var bg = root.AddComponent<ScreenRect>();
        bg.FullScreen = true;
        bg.Color = ScreenBlue;
        var caption = new SceneObject("Caption", root.Transform).AddComponent<ScreenText>();
        caption.Text = "RESULT";
        caption.Position = new Vector2(Tessera.Screen.Width / 2f, 80);
        caption.Size = 40;
        caption.Centered = true;
        caption.SortingOrder = 5;
    }

    void ShowBoxOverScreenWithCoverHalfWay(Action step)
    {
        SSSceneManager.Register(Scenes.ResultUI, BuildBlueScreen);
        SceneManager.OpenScene(Scenes.ResultUI, null, false, true);
        SceneManager.OpenPopup(Scenes.MessageBoxPopupNew, new MessageBoxDataModel("Leave the game?", null)
        {
            title = "Quit", messageYes = "Yes", messageNo = "No",
        });
        step();
        SmoothSwichScene.Show(true);
        float t = 0;
        // Counts time in sixtieths of a second. The small tolerance stops float rounding from
        // adding a step: a fade of 0.2 would take six steps, not seven.
        while (t < SmoothSwichScene.ShowFadeIn / 2 - 1e-4f) { step(); t += 1f / 60f; }
    }

    [Fact]
    public void A_message_box_draws_over_its_screen_and_the_cover_over_both()
    {
        var g = new RecordingGraphics(540, 960);
        Host.Graphics = g;
        // The menu overlay is loaded before the screen, so only the stack's draw layers keep it above.
        var menuGreen = Color.FromHex("#2E7D32");
        SSSceneManager.Register(Scenes.MainMenu_OP3, _ =>
        {
            var root = new SceneObject("MainMenu_OP3");
            root.AddComponent<MenuProbe>();
            var bar = root.AddComponent<ScreenRect>();
            bar.Size = new Vector2(540, 60);
            bar.Color = menuGreen;
        });
        SceneManager.LoadMenuFirst();
        ShowBoxOverScreenWithCoverHalfWay(() => Host.Step());

        int screen = g.Calls.FindIndex(c => c.color == ScreenBlue);
        int menu = g.Calls.FindIndex(c => c.color == menuGreen);
        Assert.True(menu > screen, "the menu bar draws over the screen");
        int title = g.IndexOfGlyphs("Quit");
        int cover = g.Calls.FindLastIndex(c => c.kind == "mesh" && c.color.R == 0 && c.color.G == 0 && c.color.B == 0 && c.color.A < 0.6f && c.color.A > 0.4f);
        // FindIndex gives -1 for a missing call, so this lower bound, chained with the other
        // comparisons, proves that all four layers were drawn.
        Assert.True(screen >= 0 && title > menu, "the box draws over the screen and the menu");
        Assert.True(cover > title, "the cover draws over the box");
        Assert.Equal(-1, g.IndexOfGlyphs("Loading..."));
    }

    [DisplayFact]
    public void Screenshot_of_a_message_box_over_a_screen_with_the_cover_half_way()
    {
        var file = Path.Combine(Path.GetTempPath(), "framework-shots", "messagebox-cover-half.png");
        // Removes an earlier run's picture, which could otherwise satisfy the length check.
        if (File.Exists(file)) File.Delete(file);
        using (var window = new WindowHost("framework check", 540, 960))
        {
            ShowBoxOverScreenWithCoverHalfWay(() => window.Frame(null, 1f / 60f));
            window.Frame(file, 1f / 60f);
        }
        Assert.True(new FileInfo(file).Length > 1000);
    }
}
