/*
 * Checks the loading of images, sprite atlases, sprite settings and fonts, including the input
 * that must be refused. The image tests write small files into a temporary folder of their own,
 * load them back and compare pixels, rectangles and texture coordinates. The font tests read the
 * fonts of the content folder and the shared default font, whose fallbacks supply characters the
 * first font lacks. Sprites and fonts are cached by path, so loading the same file again gives the
 * same object.
 */
using System.Numerics;

namespace Tessera.Tests.Drawing;

public class AssetTests : IDisposable
{
    /// <summary>
    /// A new name per test instance keeps tests from seeing each other's files, and lets Dispose
    /// delete the whole folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-assets-" + Guid.NewGuid().ToString("N"));

    public AssetTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Red grows with x, green with y, and alpha alternates between 1 and 0.5, so a flipped,
    /// swapped or shifted image differs from the source. Width and height must be above zero.
    /// </summary>
    static Texture Checker(int w, int h)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, new Color(x / (float)w, y / (float)h, 0.5f, (x + y) % 2 == 0 ? 1 : 0.5f));
        return t;
    }

    [Fact]
    public void Png_WriteThenLoad_KeepsEveryPixel()
    {
        var t = Checker(7, 5);
        var file = Path.Combine(_dir, "a.png");
        t.SavePng(file);
        var back = Texture.LoadPng(file);
        Assert.Equal((7, 5), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
    }

    [Fact]
    public void Load_NotAnImage_FailsWithTheName()
    {
        var file = Path.Combine(_dir, "bad.png");
        File.WriteAllText(file, "not a png");
        var e = Assert.Throws<InvalidDataException>(() => Texture.LoadPng(file));
        Assert.Contains("bad", e.Message);
        // Assert.Throws wants the exact type, so a derived FileNotFoundException would not pass
        // here.
        Assert.Throws<IOException>(() => Texture.LoadPng(Path.Combine(_dir, "missing.png")));
    }

    [Fact]
    public void Atlas_ReadsSpritesWithTopLeftCoordinates()
    {
        Checker(32, 32).SavePng(Path.Combine(_dir, "atlas.png"));
        File.WriteAllText(Path.Combine(_dir, "atlas.json"), """
            { "texture": "atlas.png", "pixelsPerUnit": 50,
              "sprites": [ { "name": "top", "x": 0, "y": 0, "w": 16, "h": 8, "border": [2, 3, 4, 1] },
                           { "name": "low", "x": 16, "y": 24, "w": 16, "h": 8, "pivot": [0, 0], "pixelsPerUnit": 10 } ] }
            """);
        var atlas = SpriteAtlas.Load(Path.Combine(_dir, "atlas.json"));
        var top = atlas.GetSprite("top")!;
        // The file counts y from the top, Rect from the bottom: 32 - 0 - 8 = 24.
        Assert.Equal(new Rect(0, 24, 16, 8), top.Rect);
        // Left, bottom, right and top divided by the texture size: 24 / 32 = 0.75 and 16 / 32 =
        // 0.5.
        Assert.Equal(new Vector4(0, 0.75f, 0.5f, 1f), top.OuterUV);
        // The border is left, bottom, right, top, taken inwards from the rectangle: 0 + 2, 24 + 3,
        // 16 - 4 and 32 - 1.
        Assert.Equal(new Vector4(2 / 32f, 27 / 32f, 12 / 32f, 31 / 32f), top.InnerUV);
        Assert.Equal(50, top.PixelsPerUnit);
        var low = atlas.GetSprite("low")!;
        // 32 - 24 - 8 = 0, so the lowest rows of the image start at y 0.
        Assert.Equal(new Rect(16, 0, 16, 8), low.Rect);
        // At its own 10 pixels per unit the sprite is 1.6 by 0.8 units. With the pivot in the
        // lower-left corner, the centre lies at half of that.
        Assert.Equal(new Vector3(0.8f, 0.4f, 0), low.Bounds.Center);
        Assert.Null(atlas.GetSprite("none"));
    }

    /// <summary>
    /// In order: a texture path that climbs out of the folder, a sprite that ends at x 20 + 16 = 36
    /// in a 32 pixel wide texture, a name used twice, and a missing texture entry.
    /// </summary>
    [Theory]
    [InlineData("""{ "texture": "../outside.png", "sprites": [] }""", "outside")]
    [InlineData("""{ "texture": "atlas.png", "sprites": [ { "name": "a", "x": 20, "y": 0, "w": 16, "h": 8 } ] }""", "outside the")]
    [InlineData("""{ "texture": "atlas.png", "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 16, "h": 8 }, { "name": "a", "x": 0, "y": 0, "w": 1, "h": 1 } ] }""", "twice")]
    [InlineData("""{ "sprites": [] }""", "malformed")]
    public void Atlas_Malformed_IsRefused(string json, string reason)
    {
        Checker(32, 32).SavePng(Path.Combine(_dir, "atlas.png"));
        var file = Path.Combine(_dir, "atlas.json");
        File.WriteAllText(file, json);
        var e = Assert.ThrowsAny<Exception>(() => SpriteAtlas.Load(file));
        // Either type counts as a refusal; the reason in the message is what tells the cases
        // apart.
        Assert.True(e is InvalidDataException or ArgumentException, e.ToString());
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void SpriteOfAnImage_TakesItsSettingsFile()
    {
        var file = Path.Combine(_dir, "panel.png");
        Checker(20, 10).SavePng(file);
        // The settings file is named after the whole image name, here panel.png.json.
        File.WriteAllText(file + ".json", """{ "border": [4, 3, 2, 1], "pivot": [0, 1], "pixelsPerUnit": 20 }""");
        var s = Sprites.Load(file);
        Assert.Equal(new Vector4(4, 3, 2, 1), s.Border);
        Assert.Equal(new Vector2(0, 1), s.Pivot);
        Assert.Equal(20, s.PixelsPerUnit);
        // A second load returns the cached sprite, so a change made to one is seen by every
        // holder.
        Assert.Same(s, Sprites.Load(file));
    }

    /// <summary>
    /// The second path starts inside the folder and only then climbs out, so looking at its
    /// beginning is not enough; the third is absolute.
    /// </summary>
    [Theory]
    [InlineData("../secret.png")]
    [InlineData("fonts/../../secret.png")]
    [InlineData("/etc/passwd")]
    public void DataReferences_StayInsideTheContentFolder(string reference)
    {
        Assert.Throws<ArgumentException>(() => Sprites.Get(reference));
        Assert.Throws<ArgumentException>(() => ContentPath.ResolveInside(reference));
    }

    [Fact]
    public void ContentPath_ResolvesRelativePathsInTheContentFolder()
    {
        var p = ContentPath.Resolve("fonts/DejaVuSans.ttf");
        Assert.True(File.Exists(p), p);
        Assert.StartsWith(Path.GetFullPath(Tessera.Storage.ContentPath), p);
    }

    [Fact]
    public void SpriteCreate_RejectsRectanglesAndBordersThatDoNotFit()
    {
        var t = new Texture(8, 8);
        // Starting at x 4 with width 8 ends at 12, beyond the 8 pixel texture.
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new Rect(4, 4, 8, 2)));
        // Left and right borders of 5 each need 10 pixels, more than the width of 8.
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, border: new Vector4(5, 0, 5, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, pixelsPerUnit: 0));
    }
}

public class FontTests
{
    [Fact]
    public void Metrics_FollowTheFileAndTheSize()
    {
        var f = Font.Load("fonts/DejaVuSans.ttf");
        // The size is the height from ascent to descent.
        Assert.Equal(40, f.Ascent(40) - f.Descent(40), 3);
        Assert.True(f.Advance('W', 40) > f.Advance('i', 40));
        // Advances grow in proportion to the size: doubling 20 to 40 doubles the width.
        Assert.Equal(2 * f.Advance('a', 20), f.Advance('a', 40), 3);
        Assert.True(f.TryGetInk('T', out var ink));
        Assert.InRange(ink.YMin, 0.05f, 0.4f); // the top of a capital is below the ascent line
        // A space has no outline, so there is no ink to report.
        Assert.False(f.TryGetInk(' ', out _));
        // The relative name and the full path lead to the same cached font.
        Assert.Same(f, Font.Load(Path.Combine(Tessera.Storage.ContentPath, "fonts", "DejaVuSans.ttf")));
    }

    [Fact]
    public void DefaultChain_CoversTheLanguagesOfTheGame()
    {
        var f = Font.Default!;
        Assert.NotNull(f);
        var samples = new[]
        {
            "Play again? Continue — 3 ★ Best score: 12,345",
            "Tiếng Việt: Chơi lại? Điểm cao nhất",
            "再玩一次？最高分：一二三",
            "再プレイしますか？ハイスコア",
            "다시 플레이하시겠습니까? 최고 점수",
            "遊戲設定與語言選擇",
        };
        foreach (var s in samples) Assert.Empty(f.MissingCharacters(s));
        // For returns the font of the chain that supplies the character. The Chinese one is not
        // the first font, and the Korean one comes from yet another.
        Assert.NotSame(f, f.For('你'));
        Assert.NotSame(f.For('你'), f.For('한'));
    }

    [Fact]
    public void Require_AsksEachCharacterOfTheFontThatHasIt()
    {
        var f = Font.Default!;
        var cjk = f.For('龍');
        int v = cjk.CodepointVersion;
        // The string is split among the fonts: the ideograph is noted on the fallback that has it
        // and not on the first font. It must not have been required before in this process, or the
        // version would not rise.
        f.Require("A龍");
        Assert.Contains('龍', cjk.RequiredCodepoints());
        Assert.DoesNotContain('龍', f.RequiredCodepoints());
        Assert.True(cjk.CodepointVersion > v);
        v = cjk.CodepointVersion;
        f.Require("龍");
        // Asking for a character already noted changes nothing, so the version can be compared to
        // see whether new characters came in.
        Assert.Equal(v, cjk.CodepointVersion);
    }

    [Fact]
    public void Load_NotAFont_IsRefused()
    {
        var file = Path.Combine(Path.GetTempPath(), $"notafont-{Guid.NewGuid():N}.ttf");
        // 64 zero bytes, which hold no font tables. The file lies outside the content folder and
        // is loaded by its full path.
        File.WriteAllBytes(file, new byte[64]);
        try { Assert.Throws<InvalidDataException>(() => Font.Load(file)); }
        finally { File.Delete(file); }
    }
}
