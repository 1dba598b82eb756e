/*
 * Times a steady frame of the debug console while it holds 100 logged messages. Run fills the
 * console, shows it, lets the host settle, and only then takes the median of the timed frames. One
 * further frame supplies the draw counts, and a last stretch of 300 frames supplies the allocation
 * figure.
 */
using Game.Devtools;
using Tessera;

namespace Bench;

/// <summary>The debug console's frame: the immediate-mode pass of the console showing a group of 20 messages (of
/// five groups), and the replay of what it drew, into a backend that only counts.</summary>
public static class ConsoleBench
{
    /// <summary>
    /// Only rectangles and glyphs are counted; triangles and DrawText calls leave no trace in the
    /// printed figures.
    /// </summary>
    sealed class CountingGraphics : IGraphics
    {
        public long Rects, Glyphs;
        public int Width => Screen.WindowWidth;
        public int Height => Screen.WindowHeight;
        public void Clear(Color color) { }
        public void FillRect(float x, float y, float width, float height, Color color) => Rects++;
        public void DrawText(string text, float x, float y, float size, Color color) { }
        public float MeasureText(string text, float size) => 0;
        public void DrawTriangles(Texture? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices) { }
        public void DrawGlyph(Font font, int codepoint, in GlyphQuad cell, Color color, bool fauxBold) => Glyphs++;
        public void SetClip(int x, int y, int width, int height) { }
        public void ClearClip() { }
    }

    public static void Run(string[] args)
    {
        using var host = new HeadlessHost(540, 960);
        var g = new CountingGraphics();
        host.Graphics = g;
        var console = ConsoleWindow.Instance!;
        // Group 0 goes to the default group and the rest to "Group1" to "Group4". The type cycles
        // with i % 5, so each of the five values gets 4 of a group's 20 messages.
        for (int group = 0; group < 5; group++)
            for (int i = 0; i < 20; i++)
                console.LogMessage($"group {group} line {i}: the quick brown fox", group == 0 ? ConsoleWindow.DEFAULT : "Group" + group,
                    (ConsoleWindow.MessageTypes)(i % 5));
        console.Show(ConsoleWindow.ShowMode.Full);
        host.Step(120);
        host.Step(10);

        var frame = Measure.MedianMicros(301, () => host.Step());
        // Cleared after the timed frames and followed by exactly one step, so the counts describe
        // a single frame and not a sum over hundreds.
        g.Rects = g.Glyphs = 0;
        host.Step();
        Measure.Report($"frame: the console's pass and drawing ({console.MessagesOf(ConsoleWindow.DEFAULT).Count} messages shown, {g.Rects} rects, {g.Glyphs} glyphs)", frame / 1000.0, "ms");
        var bytes = Measure.Allocated(() => host.Step(300));
        Measure.Report("allocated over 300 steady frames", bytes, "bytes", 0);
    }
}
