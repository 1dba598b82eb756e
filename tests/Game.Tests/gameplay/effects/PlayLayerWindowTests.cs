/*
 * Renders a board and its play layer in a hidden window, saves one frame as a PNG and judges it by
 * the colour of its pixels. The test loads a shipped song, raises a checkpoint start, steps
 * frames, taps a PERFECT and captures the picture shortly after. Counters and visible objects are
 * checked first; then world positions are turned into picture pixels through the camera that draws
 * them, and IsGold and CountYellow decide what colour is there.
 */
using System.Numerics;
using Game.Tests.Audio;
using Game.Tests.Gameplay;
using Game.Tests.Run;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Effects;

/// <summary>The play layer drawn in a real window (run the suite under xvfb-run).</summary>
public class PlayLayerWindowTests
{
    public static string ShotPath => Path.Combine(Path.GetTempPath(), "tessera-screenshots", "play_layer.png");

    [WindowFact]
    public void AShippedSongAtItsCheckpoint_ShowsTheStarBar_AGradeLabel_AndTheBanner()
    {
        // These hold static state, so they are reset before the run, and the engine and counters
        // again in the finally block.
        Engine.Reset();
        Counter.Clear();
        ConfigManager.ResetForTests();
        Localization.ResetForTests();
        try
        {
            var level = ShippedSongAutoplayTests.LoadShipped();
            using var window = new WindowHost("play layer", hidden: true, audio: false);
            GameComposition.RegisterForPlay(level.Song, 3);
            Assert.True(level.LoadAudio());
            var board = PlayBoardScene.Build(new Random(3));
            var layer = PlayLayerScene.Build(board, new Random(5));
            window.Frame(fixedDelta: 1f / 60);
            layer.Load(level.Notes, level.Song, startLane: 1);
            // A checkpoint start of two stars with its score; the banner waits for the start tile.
            CheckPoint.Raise(2, 150);
            for (int i = 0; i < 30; i++) window.Frame(fixedDelta: 1f / 60);
            layer.Effects.OnTapped(3);
            // Eight frames plus the captured one put the picture 0.15 s after the tap, while the
            // label is still showing.
            for (int i = 0; i < 8; i++) window.Frame(fixedDelta: 1f / 60);
            window.Frame(ShotPath, fixedDelta: 1f / 60);

            Assert.Equal(2, Counter.star);
            Assert.Equal(150, Counter.score);
            Assert.True(layer.Bar.SceneObject.ActiveInHierarchy);
            Assert.True(layer.Title.SceneObject.ActiveInHierarchy);
            Assert.Equal("Canon in D", layer.Title.lbSongName!.Value);

            var img = AppRunner.LoadPng(ShotPath);
            int w = img.Width, h = img.Height;
            // The first two marks of the bar are lit gold, the third is still grey.
            var bar = layer.Bar;
            // Screen points count up from the bottom; the picture's rows from the top.
            (int x, int y) Px(Camera cam, Vector3 world) { var s = cam.WorldToScreenPoint(world); return ((int)s.X, h - 1 - (int)s.Y); }
            // The bar has its own camera; projecting its marks through the board's camera would
            // sample the wrong pixels.
            var lit = Px(layer.BarCamera, bar.StarPoints[1].Transform.Position);
            var grey = Px(layer.BarCamera, bar.StarPoints[2].Transform.Position);
            Assert.True(IsGold(AppRunner.Pixel(img, lit.x, lit.y)), $"mark 2 at {lit} is {AppRunner.Pixel(img, lit.x, lit.y)}");
            Assert.False(IsGold(AppRunner.Pixel(img, grey.x, grey.y)), $"mark 3 at {grey} is {AppRunner.Pixel(img, grey.x, grey.y)}");
            // The PERFECT label's yellow sits on the ring, the banner's dark panel above it.
            var ring = Px(board.Camera, layer.Effects.perfectModeABCurr!.Transform.Position);
            Assert.True(CountYellow(img, ring.x, ring.y, w / 3, h / 30) > 50, "no PERFECT label on the ring");
            // The sample lies at five sixths of the width and, counted from the top, at 0.5 −
            // 0.1875 = 0.3125 of the height.
            var panel = AppRunner.Pixel(img, w / 2 + w / 3, (int)(h * (0.5 - 360.0 / 1920)));
            Assert.True(panel.R < 90 && panel.B > panel.R, $"the banner panel is {panel}");
        }
        finally
        {
            Engine.Reset();
            Counter.Clear();
        }
    }

    /// <summary>
    /// Deriving from TileStart lets the test raise the checkpoint start without a start tile on the
    /// board.
    /// </summary>
    sealed class CheckPoint : TileStart
    {
        public static void Raise(int star, int score) => RaiseStartInCheckPoint(star, score);
    }

    /// <summary>
    /// A grey has nearly equal channels, so it cannot pass the red minimum and the blue maximum
    /// together.
    /// </summary>
    static bool IsGold((byte R, byte G, byte B) c) => c.R > 200 && c.G > 150 && c.B < 120;

    /// <summary>
    /// Counts yellow pixels in a box around the centre. The half sizes reach to both sides, and the
    /// box is cut at the picture's edges so that no pixel outside it is read.
    /// </summary>
    static int CountYellow(StbImageSharp.ImageResult img, int cx, int cy, int halfW, int halfH)
    {
        int n = 0;
        for (int y = Math.Max(0, cy - halfH); y < Math.Min(img.Height, cy + halfH); y++)
            for (int x = Math.Max(0, cx - halfW); x < Math.Min(img.Width, cx + halfW); x++)
            {
                var p = AppRunner.Pixel(img, x, y);
                if (p.R > 220 && p.G > 190 && p.B < 140) n++;
            }
        return n;
    }
}
