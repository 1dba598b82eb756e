/*
 * Checks text drawing at two levels. TextLayoutTests calls TextGenerator.Generate straight on a
 * string and a TextSettings from S, then reads lines, cells, fonts and colours out of the
 * TextLayout it filled. TextComponentTests works through a Text component on a canvas, built by
 * MakeText, and checks its mesh, its cached characters, its preferred sizes and the pixels it
 * draws. In both, positions are indexed by the character's place in the source string, tag
 * characters and line breaks included, so expected indices come from IndexOf or Length on that
 * same string.
 */
using System.Numerics;

namespace Tessera.Tests.Drawing;

public class TextLayoutTests
{
    static readonly Font F = Font.Load("fonts/DejaVuSans.ttf");

    /// <summary>
    /// Truncation is on and the rectangle starts at the origin, so a test that gives too small a
    /// height gets hidden lines. Tests that need another font, size or overflow rule change the
    /// returned object before generating.
    /// </summary>
    static TextSettings S(float w, float h, TextAnchor a = TextAnchor.UpperLeft, bool wrap = true, bool rich = true, float size = 20) => new()
    {
        Font = F, Size = size, Alignment = a, RichText = rich, Wrap = wrap, Truncate = true, LineSpacing = 1, Rect = new Rect(0, 0, w, h),
    };

    /// <summary>
    /// Cuts the source by the start and end index stored for a line, so text must be the very
    /// string that was laid out. TrimEnd drops the space or line break a line may still carry at
    /// its end.
    /// </summary>
    static string[] Lines(string text, TextLayout o)
    {
        var lines = new List<string>();
        for (int l = 0; l < o.LineCount; l++)
        {
            var (s, e) = o.Lines[l];
            lines.Add(text[s..e].TrimEnd());
        }
        return lines.ToArray();
    }

    [Fact]
    public void Wrap_BreaksAtSpaces_AndLongWordsAtCharacters()
    {
        var o = new TextLayout();
        // Nine m wide: "mm mmm" fits, but adding "mmmm" makes nine m plus two spaces, so it moves
        // down. The last word has 18 m, longer than any line, and is cut into nine and nine.
        float w = F.Advance('m', 20) * 9;
        TextGenerator.Generate("mm mmm mmmm mmmmmmmmmmmmmmmmmm", S(w, 500), o);
        var lines = Lines("mm mmm mmmm mmmmmmmmmmmmmmmmmm", o);
        Assert.Equal(new[] { "mm mmm", "mmmm", "mmmmmmmmm", "mmmmmmmmm" }, lines);
        Assert.All(Enumerable.Range(0, o.LineCount), l => Assert.True(o.Width <= w + 0.01f));
    }

    [Fact]
    public void Wrap_BreaksBetweenCjkCharacters()
    {
        var cjk = Font.Default!;
        var o = new TextLayout();
        string text = "最高分数一二三四五六七八九";
        // Room for five characters and one unit to spare, so rounding cannot push the fifth one
        // over. The 13 characters then split 5, 5 and 3 with no space to break at.
        var s = S(cjk.For('最').Advance('最', 20) * 5 + 1, 500);
        s.Font = cjk;
        TextGenerator.Generate(text, s, o);
        Assert.Equal(new[] { "最高分数一", "二三四五六", "七八九" }, Lines(text, o));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_PlacesLinesInTheRectangle(TextAnchor anchor, float h, float v)
    {
        // h and v are the shares of the free space left of a line and above the block. With 0.5 a
        // line starts at half of 300 minus its own width, so the short and the long line get
        // different left edges.
        var o = new TextLayout();
        TextGenerator.Generate("ab\nabcd", S(300, 200, anchor), o);
        float wide = F.Advance('a', 20) + F.Advance('b', 20) + F.Advance('c', 20) + F.Advance('d', 20);
        float narrow = F.Advance('a', 20) + F.Advance('b', 20);
        // Cell 0 is the "a" of the first line and cell 3 the "a" of the second, because the line
        // break at index 2 has a cell too.
        Assert.Equal((300 - narrow) * h, o.Cell(0).Left, 2);
        Assert.Equal((300 - wide) * h, o.Cell(3).Left, 2);
        float block = F.LineHeight(20) * 2;
        // Y grows upward, so the rectangle's top is 200 and the free space above the block is
        // taken off it.
        Assert.Equal(200 - (200 - block) * v, o.Cell(0).Top, 2);
        Assert.Equal(o.Cell(0).Top - F.LineHeight(20), o.Cell(3).Top, 2);
    }

    [Fact]
    public void RichText_ColoursAndBolds_TagsTakeNoSpace()
    {
        var bold = Font.Load("fonts/DejaVuSans-Bold.ttf");
        var f = Font.Load("fonts/DejaVuSans.ttf");
        // The bold face hangs on the regular font, which is how the layout finds it when it meets
        // a bold tag.
        f.Bold = bold;
        var o = new TextLayout();
        const string text = "a<color=#FF000080>b<b>c</b></color>d<i>e";
        var s = S(1000, 100); s.Font = f;
        TextGenerator.Generate(text, s, o);
        Assert.Equal(text.Length, o.Count);
        // A plain search for "c" would stop inside the word "color", so the character is found by
        // the brackets around it.
        int b = text.IndexOf('b'), c = text.IndexOf(">c<") + 1, d = text.IndexOf('d');
        var textColor = new Color(1, 1, 1, 0.5f);
        // The tag's alpha multiplies the text's own instead of replacing it: 0.5 × 128/255 is
        // about 0.25.
        Assert.Equal(new Color(1, 0, 0, 0.5f * 0x80 / 255f), o.ColorAt(b, textColor));
        Assert.Equal(textColor, o.ColorAt(d, textColor));
        Assert.Same(bold, o.Fonts[c]);
        Assert.False(o.Faux[c]);
        Assert.Same(f, o.Fonts[d]);
        // The tag characters have no width; the unknown <i> tag is shown as it is.
        Assert.Equal(0, o.Cell(1).Width);
        // The "c" starts right where "b" ends, although the three characters of the bold tag lie
        // between them in the string.
        Assert.Equal(o.Cell(b).Left + F.Advance('b', 20), o.Cell(text.IndexOf("<b>") + 3).Left, 2);
        Assert.Equal('<', (char)o.CodepointAt(text.IndexOf("<i>")));
        // Without rich text the tags are plain characters.
        s.RichText = false;
        TextGenerator.Generate(text, s, o);
        Assert.Equal('<', (char)o.CodepointAt(1));
    }

    [Fact]
    public void BoldWithoutABoldFace_IsThickened()
    {
        // No bold face is attached to this font, so the layout can only flag the character for
        // thickening. The rich text test covers the opposite case, where a real face is used and
        // the flag stays false.
        var f = Font.Load("fonts/DroidSansFallbackFull.ttf");
        var o = new TextLayout();
        var s = S(1000, 100); s.Font = f; s.Bold = true;
        TextGenerator.Generate("你", s, o);
        Assert.True(o.Faux[0]);
    }

    [Fact]
    public void QuadTag_LeavesRoomOnTheLine()
    {
        var o = new TextLayout();
        const string text = "a<quad name=coin size=30 width=2 />b";
        TextGenerator.Generate(text, S(1000, 100), o);
        int q = text.IndexOf('<'), b = text.IndexOf('b');
        var cell = o.Cell(q);
        // The width is a factor of the size: 30 × 2 gives 60, while the height is the size itself.
        Assert.Equal(60, cell.Width, 2);
        Assert.Equal(30, cell.Height, 2);
        Assert.Equal(cell.Left + 60, o.Cell(b).Left, 2);
        // The tag's first character carries the whole cell and has codepoint 0, so no glyph stands
        // in the gap.
        Assert.Equal(0, o.CodepointAt(q));
    }

    [Fact]
    public void BestFit_PicksTheLargestSizeThatFits()
    {
        var o = new TextLayout();
        const string text = "a fairly long line of text that has to fit";
        var s = S(200, 60);
        TextGenerator.Generate(text, s, o, bestFit: true, minSize: 6, maxSize: 60);
        int size = (int)o.FontSize;
        // Strictly between the limits of 6 and 60, so the search really had to choose and did not
        // just return an end of its range.
        Assert.InRange(size, 7, 59);
        Assert.True(o.Height <= 60.01f);
        // Lays the same text out one size larger with the search off. It must overflow in some
        // direction, or the size found was not the largest.
        var bigger = new TextLayout();
        s.Size = size + 1;
        TextGenerator.Generate(text, s, bigger);
        Assert.True(bigger.Height > 60.01f || bigger.Width > 200.01f);
        // Text that fits at the maximum stays there.
        TextGenerator.Generate("a", S(200, 200), o, bestFit: true, minSize: 6, maxSize: 40);
        Assert.Equal(40, o.FontSize);
    }

    [Fact]
    public void Truncate_HidesLinesThatDoNotFit()
    {
        var o = new TextLayout();
        // Two lines and one unit: the third line cannot fit, yet it stays in LineCount and is only
        // missing from VisibleLineCount.
        var s = S(1000, F.LineHeight(20) * 2 + 1);
        TextGenerator.Generate("one\ntwo\nthree", s, o);
        Assert.Equal(3, o.LineCount);
        Assert.Equal(2, o.VisibleLineCount);
        // Index 8 is the "t" of "three". A hidden line keeps its entries, with the codepoint set
        // to 0.
        Assert.Equal(0, o.CodepointAt("one\ntwo\n".Length));
        s.Truncate = false;
        TextGenerator.Generate("one\ntwo\nthree", s, o);
        Assert.Equal('t', (char)o.CodepointAt("one\ntwo\n".Length));
    }
}

public class TextComponentTests : DrawingTest
{
    /// <summary>
    /// The font size of 40 is what the tests below measure against, in quad heights, line heights
    /// and preferred sizes.
    /// </summary>
    Text MakeText(string value, float w = 400, float h = 100)
    {
        var canvas = PixelCanvas();
        var t = Box("text", canvas, 20, 20, w, h).SceneObject.AddComponent<Text>();
        t.Font = Latin();
        t.FontSize = 40;
        t.Value = value;
        return t;
    }

    [Fact]
    public void Mesh_HasFourVerticesPerCharacter()
    {
        var t = MakeText("a<b>b</b>\nc");
        var mesh = t.GetMesh();
        Assert.Equal(t.Value.Length * 4, mesh.CurrentVertCount);
        // A character's four vertices start at 4 × its index, with the top left first and the
        // lower left fourth.
        var lowerLeft = mesh.GetVertex(4 * t.Value.IndexOf('c') + 3).Position;
        var topLeft = mesh.GetVertex(4 * t.Value.IndexOf('c')).Position;
        Assert.Equal(40, topLeft.Y - lowerLeft.Y, 2);
        Assert.Equal(mesh.GetVertex(4).Position, mesh.GetVertex(6).Position); // a tag character's quad is empty
    }

    [Fact]
    public void Characters_AreLaidOutAsTheSameString_WithoutMakingOne()
    {
        var byString = MakeText("12345");
        var byChars = MakeText("");
        Span<char> digits = stackalloc char[8];
        12345.TryFormat(digits, out int n);
        byChars.SetCharacters(digits[..n]);
        Assert.True(byChars.Characters.SequenceEqual("12345"));
        for (int i = 0; i < 5; i++) Assert.Equal(byString.Layout!.Cell(i), byChars.Layout!.Cell(i));
        // Changing numbers every frame, once the buffer is there and the digits asked of the font, costs nothing.
        byChars.SetCharacters("-0123456789");
        _ = byChars.Layout;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int score = 0; score < 1000; score++)
        {
            score.TryFormat(digits, out n);
            byChars.SetCharacters(digits[..n]);
            // Reading the layout keeps its cost inside the measured loop.
            _ = byChars.Layout;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Read only after the allocation count is taken, since a string made from the characters
        // would itself allocate.
        Assert.Equal("999", byChars.Value);
        byChars.Value = "x";
        Assert.True(byChars.Characters.SequenceEqual("x"));
    }

    [Fact]
    public void NullText_IsEmpty_AndPreferredSizesFollowTheText()
    {
        var t = MakeText("hello world", w: 50, h: 400);
        // The preferred width ignores the 50 wide rectangle and gives the text on one line, while
        // the preferred height below does depend on that width.
        float unwrapped = t.PreferredWidth;
        Assert.Equal(11, t.Layout!.Count);
        Assert.True(unwrapped > 150, unwrapped.ToString());
        Assert.True(t.PreferredHeight > 40 * 1.5f); // wrapped at 50 wide: two lines or more
        t.Value = null!;
        Assert.Equal("", t.Value);
        Assert.Equal(0, t.PreferredWidth);
    }

    [Fact]
    public void Glyphs_AreDrawnWhereTheirCellsAre()
    {
        var t = MakeText("I", w: 400, h: 100);
        t.Color = Color.Red;
        Draw();
        int red = Count(Red);
        // Without a minimum, the comparison below would also hold if nothing had been drawn at
        // all.
        Assert.True(red > 40, red.ToString());
        // All ink is inside the text's rectangle (screen 20..420 × 20..120).
        var windowTop = (int)Screen.ScreenToWindowPoint(new Vector2(0, 120)).Y;
        Assert.Equal(red, Count(Red, 20, windowTop, 420, windowTop + 100));
        t.Alpha = 0;
        Draw();
        Assert.Equal(0, Count(Red));
    }

    [Fact]
    public void ContentSizeFitter_SizesTheTextToItsPreferredSize()
    {
        var t = MakeText("wide enough text");
        // Without wrapping the text stays on one line, so the fitted height must be exactly one
        // line height.
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = t.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Host.Step();
        var rt = t.RectTransform!;
        Assert.Equal(t.PreferredWidth, rt.Width, 2);
        Assert.Equal(Latin().LineHeight(40), rt.Height, 2);
        // Only the text changes here, so the new width shows that the fitter picks it up by itself
        // on the next step.
        t.Value = "wide enough text, and longer";
        Host.Step();
        Assert.Equal(t.PreferredWidth, rt.Width, 2);
    }
}
