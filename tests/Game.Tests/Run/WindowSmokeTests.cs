/*
 * Checks that the game starts, draws and exits with code 0, once headless for 30 frames and once
 * in a window whose splash picture is sampled at fixed pixels.
 */
namespace Game.Tests.Run;

public class WindowSmokeTests
{
    [Fact]
    public void Headless_RunsFramesAndExitsCleanly()
    {
        var (code, _, err) = AppRunner.Run(false, "--headless", "--frames", "30");
        Assert.True(code == 0, err);
    }

    [Fact]
    public void Window_DrawsTheSplash_AndSavesAScreenshot()
    {
        var file = Path.Combine(Path.GetTempPath(), $"splash-{Guid.NewGuid():N}.png");
        try
        {
            var (code, _, err) = AppRunner.Run(true, "--screenshot", file, "--after", "0.3");
            Assert.True(code == 0, err);
            var img = AppRunner.LoadPng(file);
            Assert.Equal(540, img.Width);
            Assert.Equal(960, img.Height);
            // Background, the emblem's struck tile over the title, and some light text pixels of the title.
            Assert.Equal((0x1B, 0x1F, 0x3B), AppRunner.Pixel(img, 10, 10));
            Assert.Equal((0xF2, 0xA5, 0x41), AppRunner.Pixel(img, 297, 248));
            Assert.Equal((0x1B, 0x1F, 0x3B), AppRunner.Pixel(img, 100, 451));
            int light = 0;
            // The scanned area is 420 by 70, or 29400 pixels. Fewer than 200 light ones means the
            // title is missing, and more than 20000 means the area is filled rather than lettered;
            // the wide range leaves room for differences in text smoothing.
            for (int y = 320; y < 390; y++)
                for (int x = 60; x < 480; x++)
                    if (AppRunner.Pixel(img, x, y).R > 200) light++;
            Assert.InRange(light, 200, 20000);
        }
        finally { File.Delete(file); }
    }
}
