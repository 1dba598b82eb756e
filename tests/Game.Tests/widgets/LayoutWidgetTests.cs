using System.Numerics;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Widgets;

public sealed class LayoutWidgetTests : HeadlessTest
{
    /// <summary>Active children stack from the top down with the gap between them; hidden ones take no room, and
    /// the content box takes the stack's height.</summary>
    [Fact]
    public void The_content_stacks_its_active_children_and_sizes_its_box()
    {
        var list = SceneObject.CreateUI("List");
        var box = SceneObject.CreateUI("Box");
        var content = list.AddComponent<MyContent>();
        content.rectContent = box.RectTransform;
        foreach (var (name, h, active) in new[] { ("A", 100f, true), ("Hidden", 500f, false), ("B", 40f, true), ("C", 60f, true) })
        {
            var row = SceneObject.CreateUI(name, list.Transform);
            row.RectTransform!.SizeDelta = new Vector2(10, h);
            row.Transform.LocalPosition = new Vector3(7, 99, 3);
            row.SetActive(active);
        }
        content.RefeshUI();
        float Y(string n) => list.Transform.Find(n)!.LocalPosition.Y;
        Assert.Equal((-50f, -(20 + 50 + 50 + 10f), -(30 + 20 + 130 + 10f)), (Y("A"), Y("B"), Y("C")));
        Assert.Equal((7f, 0f), (list.Transform.Find("C")!.LocalPosition.X, list.Transform.Find("C")!.LocalPosition.Z));
        Assert.Equal(100 + 40 + 60 + 3 * 10f, box.RectTransform!.Height);
    }

    [Theory]
    [InlineData(0.5f, 800f, 400f)]
    [InlineData(0.25f, 600f, 150f)]
    [InlineData(-1f, 600f, -1f)]
    public void A_percent_layout_element_reports_a_fraction_of_its_parent(float fraction, float parentWidth, float reported)
    {
        var parent = SceneObject.CreateUI("Parent");
        parent.RectTransform!.SizeDelta = new Vector2(parentWidth, 100);
        var child = SceneObject.CreateUI("Child", parent.Transform);
        var e = child.AddComponent<LayoutElementWithPercent>();
        e.MinWidth = fraction;
        Assert.Equal(reported, ((ILayoutElement)e).MinWidth);
    }

    /// <summary>Each raise of the fill's size change multiplies the followers' x and z by the fill's scale again.</summary>
    [Fact]
    public void Two_raises_of_the_fill_double_its_effect_on_the_followers()
    {
        var bg = new SceneObject("Background");
        var fill = bg.AddComponent<ScaleToFill>();
        bg.Transform.LocalScale = new Vector3(2, 3, 1);
        var fx = new SceneObject("Fx");
        fx.Transform.LocalScale = new Vector3(1, 5, 1);
        var follow = new SceneObject("Follow");
        follow.SetActive(false);
        var f = follow.AddComponent<ScaleEffectFlowScaleFill>();
        f.target = fill;
        f.scales = new[] { fx };
        follow.SetActive(true);
        fill.OnSizeChanged?.Invoke();
        Assert.Equal(new Vector3(2, 1, 3), fx.Transform.LocalScale);
        fill.OnSizeChanged?.Invoke();
        Assert.Equal(new Vector3(4, 1, 9), fx.Transform.LocalScale);
    }

    /// <summary>A ticker text shorter than half its box gets a gap of half the box less half the text, so one copy
    /// shows at a time; a longer one keeps the 50-unit gap. The copies follow each other to the left.</summary>
    [Theory]
    [InlineData("Hi", 900f, true)]
    [InlineData("A much longer line of ticker text that runs on", 300f, false)]
    public void The_ticker_spaces_its_two_copies(string words, float box, bool wideGap)
    {
        var go = SceneObject.CreateUI("Ticker");
        go.SetActive(false);
        go.RectTransform!.SizeDelta = new Vector2(box, 60);
        Text Copy(string n)
        {
            var o = SceneObject.CreateUI(n, go.Transform);
            o.RectTransform!.SizeDelta = new Vector2(2000, 60);
            var t = o.AddComponent<Text>();
            t.FontSize = 30;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            return t;
        }
        var a = Copy("A");
        var b = Copy("B");
        a.Value = words;
        var ticker = go.AddComponent<MoveTextBox>();
        ticker.textA = a; ticker.textB = b;
        go.SetActive(true);
        float w = a.PreferredWidth;
        Assert.Equal(words, b.Value);
        Assert.Equal(wideGap ? box / 2 - w / 2 : 50f, ticker.offset, 2);
        Assert.Equal(a.Transform.LocalPosition.X + w + ticker.offset, b.Transform.LocalPosition.X, 2);
        float before = a.Transform.LocalPosition.X;
        Host.StepSeconds(0.5f);
        Assert.True(a.Transform.LocalPosition.X < before || a.Transform.LocalPosition.X > b.Transform.LocalPosition.X, "the copies move left and take turns");
    }

    /// <summary>Shortly after it shows, a backing image takes its text's width plus 10.</summary>
    [Fact]
    public void A_backing_image_takes_its_texts_width()
    {
        var label = SceneObject.CreateUI("Label");
        var text = label.AddComponent<Text>();
        text.FontSize = 30;
        text.Value = "Coins";
        var back = SceneObject.CreateUI("Back");
        back.SetActive(false);
        back.AddComponent<PreferredImageToText>().textFolow = text;
        back.SetActive(true);
        Host.StepSeconds(0.1f);
        Assert.Equal(100f, back.RectTransform!.Width);
        Host.StepSeconds(0.2f);
        Assert.Equal(text.PreferredWidth + 10, back.RectTransform.Width, 2);
    }
}
