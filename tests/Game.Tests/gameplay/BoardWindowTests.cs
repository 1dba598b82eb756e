using System.Globalization;
using App.Commands;
using Brivelo.Keymoors;
using Game.Tests.Run;
using Tessera;

namespace Game.Tests.Gameplay;

/// <summary>The board in the window, under Xvfb when there is no display.</summary>
public class BoardWindowTests
{
    const int Seed = 4;
    // Turkish March: a long tile is held with all four lanes busy a few seconds in.
    const int Song = 6;

    /// <summary>Replays the window's autoplay headless, frame for frame, and returns the first frame mid-song that
    /// shows tiles in all four lanes and a long tile filled between a third and two thirds.</summary>
    static int FindFrame(out int heldLane)
    {
        heldLane = -1;
        using var host = new HeadlessHost(540, 960) { FrameTime = AutoplayCommand.FrameTime };
        try
        {
            var level = AutoplayCommand.LoadSong(Song, Seed, out var error) ?? throw new InvalidOperationException(error);
            GameConsts.isPlayAuto = true;
            Assert.True(level.LoadAudio());
            GameComposition.RegisterForPlay(level.Song, Seed);
            var board = PlayBoardScene.Build(new Random(Seed));
            PlayLayerScene.Build(board, new Random(Seed)).Load(level.Notes, level.Song);
            Delayed.Call(0.5f, () => AutoplayCommand.PressStartTile(board));
            var core = board.Core;
            for (int frame = 1; frame < 60 * 90; frame++)
            {
                host.Step();
                if (frame < 60 * 4) continue;
                float top = core.top!.Position.Y, bottom = core.bottom!.Position.Y;
                var lanes = new bool[4];
                int held = -1;
                foreach (var t in core.activeTiles)
                {
                    // At least 1.2 units (sixty pixels) of it in view.
                    if (MathF.Min(top, t.GetYTop()) - MathF.Max(bottom, t.Y) < 1.2f) continue;
                    lanes[t.lane] = true;
                    if (t is TileLongDefault { shouldUpdateEffect: true } l && TileBase.IsShown(l.spriteEffect))
                    {
                        float share = l.spriteEffect!.Size.Y / l.currentLength;
                        if (share > 0.4f && share < 0.6f && l.GetYTop() < top) held = t.lane;
                    }
                }
                if (held >= 0 && lanes.All(x => x)) { heldLane = held; return frame; }
            }
            return -1;
        }
        finally { GameConsts.isPlayAuto = false; }
    }

    [Fact]
    public void MidSongTheWindowShowsTilesInAllFourLanesAndALongTileHalfHeld()
    {
        int frame = FindFrame(out int heldLane);
        Assert.True(frame > 0, "no moment of the song shows all four lanes and a half-held long tile");
        var file = Path.Combine(Path.GetTempPath(), $"board-{Guid.NewGuid():N}.png");
        var keep = Environment.GetEnvironmentVariable("BOARD_SCREENSHOT");
        try
        {
            string after = (frame / 60.0 - 0.001).ToString("0.000", CultureInfo.InvariantCulture);
            var (code, _, err) = AppRunner.Run(true, "autoplay", "--song", Song.ToString(CultureInfo.InvariantCulture),
                "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--window", "--screenshot", file, "--after", after);
            Assert.True(code == 0, err);
            if (!string.IsNullOrEmpty(keep)) File.Copy(file, keep, overwrite: true);
            var img = AppRunner.LoadPng(file);
            Assert.Equal(540, img.Width);
            Assert.Equal(960, img.Height);
            int laneWidth = img.Width / 4;
            for (int lane = 0; lane < 4; lane++)
            {
                int tilePixels = 0, fillPixels = 0;
                for (int y = 0; y < img.Height; y++)
                    for (int x = lane * laneWidth + 4; x < (lane + 1) * laneWidth - 4; x++)
                    {
                        var (r, g, b) = AppRunner.Pixel(img, x, y);
                        // Anything but the paper: tiles unhit (dark), hit (faded) or held (filled).
                        if (Math.Max(Math.Abs(r - 0xE9), Math.Max(Math.Abs(g - 0xED), Math.Abs(b - 0xF5))) > 40) tilePixels++;
                        if (Near((r, g, b), (0x41, 0xB8, 0xF0)) || Near((r, g, b), (0xF0, 0xA5, 0x41))) fillPixels++;
                    }
                // A tile of the board is 135 × 240 pixels here; part of one at least shows in every lane.
                Assert.True(tilePixels > 3000, $"lane {lane} shows no tile");
                if (lane == heldLane) Assert.True(fillPixels > 1000, $"the held long tile in lane {lane} shows no fill");
            }
        }
        finally { File.Delete(file); }
    }

    static bool Near((byte R, byte G, byte B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) < 16 && Math.Abs(a.G - b.G) < 16 && Math.Abs(a.B - b.B) < 16;
}
