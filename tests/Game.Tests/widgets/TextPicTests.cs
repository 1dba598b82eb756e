/*
 * Checks how TextPic turns icon names and links in a string into tags, pooled images and clickable
 * boxes. Make builds a canvas with one text, steps a frame and asks for the mesh, after which the
 * tests read the output text, the link records and the image pool. Clicks go through scripted
 * input at screen points computed from the link boxes. A test that changes the text must step and
 * fetch the mesh again before it looks at the pool.
 */
using System.Numerics;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Widgets;

public sealed class TextPicTests : HeadlessTest
{
    readonly ScriptedInput _fingers = new();

    /// <summary>
    /// The font size of 20 shows up as size=20 in the expected quad tags, and wrapping is on so
    /// that a narrow size breaks a link over lines. Without icon names the list is empty.
    /// </summary>
    TextPic Make(string value, Vector2 size, params string[] icons)
    {
        var root = SceneObject.CreateUI("Root");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(540, 960);
        var go = SceneObject.CreateUI("Text", root.Transform);
        go.RectTransform!.SizeDelta = size;
        var t = go.AddComponent<TextPic>();
        t.FontSize = 20;
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        t.inspectorIconList = icons.Select(n => new IconName { name = n, sprite = Sprites.Get("templates/gameplay/effects/art/coin.png") }).ToArray();
        t.text = value;
        Host.Step();
        t.GetMesh();
        return t;
    }

    /// <summary>The text laid out: icon names become icon tags, links coloured, each link's vertices counted from
    /// the output text's characters.</summary>
    [Theory]
    [InlineData("plain", "plain", "")]
    [InlineData("a :coin: b", "a <quad name=:coin: size=20 width=1 /> b", "")]
    [InlineData(":coin::coin:", "<quad name=:coin: size=20 width=1 /><quad name=:coin: size=20 width=1 />", "")]
    [InlineData("see <a href=https://x.test/a>this</a>!", "see <color=#blue>this</color>!", "https://x.test/a 68..83")]
    [InlineData("<a href=1>ab</a><a href=2>c</a>", "<color=#blue>ab</color><color=#blue>c</color>", "1 52..59|2 144..147")]
    [InlineData("<a href=x y>ab</a>", "<a href=x y>ab</a>", "")]
    public void The_output_text_and_its_links(string value, string output, string links)
    {
        // Vertices are four to a character of the output text, tags included. In the first link
        // row "see " and the colour tag take 4 + 13 = 17 characters, so "this" runs from 17 × 4 =
        // 68 to 20 × 4 + 3 = 83.
        var t = Make(value, new Vector2(500, 100), ":coin:");
        Assert.Equal(output, t.OutputText);
        Assert.Equal(links, string.Join("|", t.HrefInfos.Select(h => $"{h.name} {h.startIndex}..{h.endIndex}")));
        // Each "<quad" removed shortens the text by five characters, so the difference over five
        // is the number of icons.
        int icons = (output.Length - output.Replace("<quad", "").Length) / 5;
        Assert.Equal(icons, t.m_ImagesPool.Count(i => i.Enabled));
    }

    /// <summary>A link wrapped over two lines has two boxes; a click on either raises the link's target, a click
    /// beside them nothing; the target opens only when it is a web address.</summary>
    [Fact]
    public void A_wrapped_link_has_two_boxes_and_a_click_on_either_raises_its_target()
    {
        var t = Make("Read the <a href=https://tiles.test/terms>terms of service and the privacy notes</a> now", new Vector2(300, 200));
        var link = Assert.Single(t.HrefInfos);
        Assert.Equal(2, link.boxes.Count);
        Assert.True(link.boxes[1].Y < link.boxes[0].Y, "the second box lies on the line below");
        var clicked = new List<string>();
        t.onHrefClick.Clicked += clicked.Add;
        foreach (var box in link.boxes)
        {
            var centre = new Vector3(box.X + box.Width / 2, box.Y + box.Height / 2, 0);
            // The boxes are in the text's local space, so a centre goes to world space and then to
            // the screen before it can be clicked.
            _fingers.Click(UiSpace.WorldToScreen(t.Transform, t.Transform.TransformPoint(centre)));
            Host.Step(2);
        }
        var outside = new Vector3(link.boxes[1].XMax + 40, link.boxes[1].Y + link.boxes[1].Height / 2, 0);
        _fingers.Click(UiSpace.WorldToScreen(t.Transform, t.Transform.TransformPoint(outside)));
        Host.Step(2);
        Assert.Equal(new[] { "https://tiles.test/terms", "https://tiles.test/terms" }, clicked);

        var opened = new List<Uri>();
        // The launcher is replaced by a recorder, so the list shows that only the https address
        // reached it and the two refused ones did not.
        Browser.Launcher = u => { opened.Add(u); return true; };
        Assert.Equal((true, false, false), (TextPic.OpenHref("https://tiles.test/terms"), TextPic.OpenHref("file:///etc/passwd"), TextPic.OpenHref("javascript:alert(1)")));
        Assert.Equal(new[] { new Uri("https://tiles.test/terms") }, opened);
    }

    /// <summary>Pooled images beyond the icons are disabled and kept; icons take their images from the pool.</summary>
    [Fact]
    public void Spare_icon_images_are_disabled_not_destroyed()
    {
        var t = Make("x :coin: :coin: :coin:", new Vector2(500, 100), ":coin:");
        Assert.Equal(3, t.m_ImagesPool.Count);
        t.text = "x :coin:";
        Host.Step();
        t.GetMesh();
        Assert.Equal(3, t.m_ImagesPool.Count);
        // Images are reused from the front of the pool, so the first stays enabled and the two
        // behind it wait for a longer text.
        Assert.Equal(new[] { true, false, false }, t.m_ImagesPool.Select(i => i.Enabled));
    }
}
