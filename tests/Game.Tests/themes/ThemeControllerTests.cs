/*
 * Tests what a theme does on its first frame, when it hears star messages, and how ScaleToFill
 * picks its factor. ThemeControllerTests works against the Core, camera and helpers of
 * ThemeTestBase, and Dressed builds the small theme its alignment tests share.
 * ThemeWithoutEngineTests wires a similar theme by hand on the plain headless base, to show that
 * alignment is skipped there. Alignment happens in a frame, so those tests step the host before
 * they look.
 */
using System.Numerics;
using Brivelo.Utils.MessageBus;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Themes;

public class ThemeControllerTests : ThemeTestBase
{
    /// <summary>
    /// Replaces the handler and records the message data, so a test can see which messages arrived
    /// and how often.
    /// </summary>
    public sealed class ProbeTheme : ThemeController
    {
        public readonly List<object?> heard = new();
        public override void OnChangeActionPhase(Message m) => heard.Add(m.data);
    }

    /// <summary>
    /// With withScale false the background is still there but theme.scale stays null, which is the
    /// one difference between the two alignment tests.
    /// </summary>
    ThemeController Dressed(bool withScale)
    {
        return Theme<ThemeController>((t, root) =>
        {
            var bg = Obj("Background", root.Transform, active: true);
            var look = Sprite(Obj("Look", bg.Transform, active: true)); // 1 x 1 world units
            if (withScale)
            {
                var fill = bg.AddComponent<ScaleToFill>();
                fill.spriteRenderers.Add(look);
                t.scale = fill;
            }
            var lines = Obj("Lines", root.Transform, active: true);
            // This object becomes child 0 of Lines, so counts of the children include it.
            t.prefabVerticalLine = Obj("Line", lines.Transform, active: true);
            t.perfectImg = Obj("Perfect", root.Transform, active: true).Transform;
        });
    }

    [Fact]
    public void OnItsFirstFrame_ATheme_CoversTheView_DrawsTheLaneLines_AndMeetsTheJudgementLine()
    {
        // Off the origin on purpose: lines found at height 7 must have followed the camera.
        Core.cam!.Transform.Position = new Vector3(0, 7, -10);
        var theme = Dressed(withScale: true);
        Host.Step();

        // 10.8 x 19.2 view + 0.1 each way: the 1 x 1 sprite scales to the taller need.
        Assert.Equal(19.3f, theme.scale!.Transform.LocalScale.X, 3);
        Assert.Equal(19.3f, theme.scale.Transform.LocalScale.Y, 3);
        var lines = theme.SceneObject.Find("Lines")!.Transform;
        Assert.Equal(4, lines.ChildCount);
        // Child 0 is the template. The three copies stand on the borders between four lanes, one
        // to three tile widths from the left edge.
        for (int i = 1; i < 4; i++)
        {
            var line = lines.GetChild(i);
            Assert.Equal(Core.left!.Position.X + i * Core.tileSizeX, line.Position.X, 3);
            Assert.Equal(7f, line.Position.Y, 3);
        }
        Assert.Equal(Core.perfectLine!.Position.Y, theme.perfectImg!.Position.Y, 3);
    }

    [Fact]
    public void WithoutABackgroundSizer_NoLaneLinesAreAdded()
    {
        var theme = Dressed(withScale: false);
        Host.Step(2);
        Assert.Equal(1, theme.SceneObject.Find("Lines")!.Transform.ChildCount);
        // Meeting the judgement line does not depend on the sizer, so it still holds here.
        Assert.Equal(Core.perfectLine!.Position.Y, theme.perfectImg!.Position.Y, 3);
    }

    [Fact]
    public void WhileActive_ATheme_HearsEachStarMessageOnce()
    {
        var theme = Theme<ProbeTheme>();
        Announce(1);
        theme.SceneObject.SetActive(false);
        Announce(2);
        theme.SceneObject.SetActive(true);
        // Switching the component off and on must leave a single subscription; a second one would
        // record 3 twice.
        theme.Enabled = false;
        theme.Enabled = true;
        Announce(3);
        Assert.Equal([1, 3], theme.heard);
        Assert.Equal(1, MessageBus.SubscriberCount(MessageBusType.ActionPhaseBG));
        SceneObject.Destroy(theme.SceneObject);
        // The count is read after a frame, which gives the destruction time to take effect.
        Host.Step();
        Assert.Equal(0, MessageBus.SubscriberCount(MessageBusType.ActionPhaseBG));
    }

    [Fact]
    public void ScaleToFill_TakesTheWidthOfAWideView_AndDoesNothingWithoutACamera()
    {
        var o = new SceneObject("Wide");
        var r = Sprite(Obj("Look", o.Transform, active: true));
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(1, 10); // much taller than wide: the view's width decides
        var fill = o.AddComponent<ScaleToFill>();
        fill.spriteRenderers.Add(r);
        fill.SetupDefaultSize();
        // No camera is set yet, so the scale stays at one.
        fill.Scale();
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        fill.mainCam = Core.cam;
        fill.Scale();
        // The width needs 10.8 + 0.1 over 1, which is 10.9; the height needs only 19.3 over 10,
        // which is 1.93. The larger factor wins.
        Assert.Equal(10.9f, o.Transform.LocalScale.X, 3);
        // Measuring the already scaled sprite would give a factor near 1 here, so the size kept by
        // SetupDefaultSize must be the one used.
        fill.Scale();
        Assert.Equal(10.9f, o.Transform.LocalScale.X, 3); // from the first scale, so again the same
    }
}

public class ThemeWithoutEngineTests : HeadlessTest
{
    [Fact]
    public void WithoutAnEngine_TheFirstFrameAlignsNothing()
    {
        var root = new SceneObject("Theme");
        // Kept inactive while its fields are set, so the theme's first frame sees all of them.
        root.SetActive(false);
        var t = root.AddComponent<ThemeController>();
        var lines = new SceneObject("Lines", root.Transform);
        t.prefabVerticalLine = new SceneObject("Line", lines.Transform);
        var bg = new SceneObject("Bg", root.Transform);
        t.scale = bg.AddComponent<ScaleToFill>();
        t.perfectImg = new SceneObject("Perfect", root.Transform).Transform;
        // A height other than zero, so that any alignment or reset would show.
        t.perfectImg.Position = new Vector3(0, 3, 0);
        root.SetActive(true);
        Host.Step(2);
        Assert.Equal(1, lines.Transform.ChildCount);
        Assert.Equal(3f, t.perfectImg.Position.Y);
        Assert.Empty(Errors);
    }
}
