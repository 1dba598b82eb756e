/*
 * Simulates phone screens and checks how the components that fit objects to the screen scale, move
 * or resize them. Each test sets the shape first, then builds an object with the component under
 * test and compares its transform or clip region with a value worked out from the aspect. Most of
 * the numbers rest on ScreenShape.Ratio, which is height / width over 16 / 9: 1 at 9:16, larger on
 * taller screens, smaller on wider ones. The remaining tests cover a view without a size, the
 * parsing of shape names and the scroll button's step.
 */
using System.Numerics;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Widgets;

public sealed class ScreenAdapterTests : HeadlessTest
{
    /// <summary>
    /// Five distinct vectors, so a failed comparison shows which one the component picked.
    /// </summary>
    static readonly Vector3 V916 = new(1, 1, 1), V918 = new(2, 2, 2), V34 = new(3, 3, 3), V23 = new(4, 4, 4), V919 = new(5, 5, 5);

    /// <summary>Each adapter over the phones' shapes: which scale vector wins, the aspect ratio's scales and offsets,
    /// and the notch rules (the last row is a 9:19.5 phone with an 80-pixel notch).</summary>
    [Theory]
    //          W     H     notch  full-scale  plain  ratio r      bg offset  notch?
    [InlineData(1080, 1920, 0, 1, 2, 1.0f, 0.389f, false)]
    [InlineData(1080, 2160, 0, 2, 2, 1.125f, -1214.111f, false)]
    [InlineData(1080, 2280, 0, 5, 2, 1.1875f, -1821.111f, false)]
    [InlineData(1536, 2048, 0, 3, 0, 0.75f, 2428.389f, false)]
    [InlineData(1080, 2340, 0, 1, 2, 1.21875f, -2124.611f, false)]
    [InlineData(640, 1136, 0, 1, 0, 0.9984375f, 15.389f, false)]
    [InlineData(1080, 2340, 80, 1, 2, 1.21875f, -2124.611f, true)]
    public void Every_adapter_follows_the_screen_shape(int w, int h, int notch, int fullScale, int plainScale, float ratio, float bgOffset, bool notched)
    {
        // The shape must stand before the first component is made, because Adapted activates each
        // one and reads its result after a single step.
        ScreenShape.Simulate(w, h, notch);
        Host.Step();
        // Indexed by the fullScale and plainScale columns, so the order here must match the
        // numbers in the rows. Index 0 is a filler: a plainScale of 0 means that no vector applies
        // and the object keeps its starting scale of 7, which none of the vectors has.
        var vectors = new[] { Vector3.Zero, V916, V918, V34, V23, V919 };
        Assert.Equal(ratio, ScreenShape.Ratio, 5);
        Assert.Equal(vectors[fullScale], Adapted<ScaleObjectByScreen>(c => c.useFullScale = true, SetVectors).Transform.LocalScale);
        Assert.Equal(plainScale == 0 ? new Vector3(7, 7, 7) : vectors[plainScale], Adapted<ScaleObjectByScreen>(SetVectors, scale: 7).Transform.LocalScale);

        // ratio rules: below the band wide, above it tall, inside it unchanged
        bool wide = ratio < 0.99f, tall = ratio > 1.01f;
        // The settings are two-dimensional, and the expected z is 0 in all three cases: even
        // inside the band a scale of (2, 2, 2) ends as (2, 2, 0).
        var sr = Adapted<ScaleObjectRatio>(c => { c.scale3_4 = new Vector2(0.8f, 0.7f); c.scale9_19 = new Vector2(1.2f, 1.3f); }, scale: 2);
        Assert.Equal(wide ? new Vector3(0.8f, 0.7f, 0) : tall ? new Vector3(1.2f, 1.3f, 0) : new Vector3(2, 2, 0), sr.Transform.LocalScale);
        // The starting y is multiplied by the ratio before the extra is added: 10 + 100 × 0.75 =
        // 85 at 3:4, and 20 + 100 × 1.125 = 132.5 at 9:18.
        var posY = Adapted<AutoPosYByScreenRatio>(c => { c.forceIphoneX = true; c.addMoreYFor3_4 = 10; c.addMoreYFor9_18 = 20; }, y: 100);
        Assert.Equal(wide ? 10 + 100 * ratio : tall ? 20 + 100 * ratio : 100, posY.Transform.LocalPosition.Y, 3);
        // Only wide screens move this one: at 3:4, 100 - 100 / 0.75 gives about -33.33, while tall
        // ones leave it at 100.
        var moveY = Adapted<MoveYByScreenRatio>(null, y: 100);
        Assert.Equal(wide ? 100 - 100 / ratio : 100, moveY.Transform.LocalPosition.Y, 3);
        var scaleY = Adapted<AutoScaleYByScreen>(c => { c.forceX = true; c.forceIphoneX = true; c.standardDevices = false; }, scale: 1);
        Assert.Equal(tall ? new Vector3(1 / ratio, 1 / ratio, 1) : Vector3.One, scaleY.Transform.LocalScale);
        var effect = Adapted<AutoScaleEffectWithScreenSize>(c => c.zFlowX = true, scale: 1);
        // This is 1 / ratio with no band around 9:16, so 640 × 1136 already gives about 1.0016
        // instead of 1. With zFlowX the z scale follows x.
        float x = 1.7777778f / ((float)h / w);
        Assert.Equal(new Vector3(x, 1, x), effect.Transform.LocalScale);

        // No band here either: the 9:16 row itself ends 0.389 above 2527, and 640 × 1136 ends
        // 15.389 above it.
        var bg = Adapted<ScaleBGByScreenRatio>(null);
        Assert.Equal(2527 + bgOffset, bg.Transform.LocalPosition.Y, 2);

        // the notch: portrait UI pulled down by 0.375 q and shortened by 1.25 q, q = notch / 4
        var ui = SceneObject.CreateUI("Panel");
        // Kept inactive until its rectangle and component are in place, so the component starts
        // from these values. The y of 30 and the height of 40 are replaced, not added to: an
        // 80-pixel notch gives q = 20, y = -7.5 and height -25, and no notch gives 0 for both. The
        // x values stay.
        ui.SetActive(false);
        ui.RectTransform!.AnchoredPosition = new Vector2(5, 30);
        ui.RectTransform.SizeDelta = new Vector2(12, 40);
        ui.AddComponent<DetectNotchScreen>();
        ui.SetActive(true);
        Host.Step();
        float q = notch * 0.25f;
        Assert.Equal((new Vector2(5, -0.375f * q), new Vector2(12, -1.25f * q)), (ui.RectTransform.AnchoredPosition, ui.RectTransform.SizeDelta));
        Assert.Equal(notched, NotchScreenUtils.IsNotchScreen(NotchScreenOrientaton.Portrait));
        var target = new SceneObject("Target");
        // The component moves the listed target, not its own object. The target starts at the
        // origin, so its position afterwards equals the delta that was chosen.
        Adapted<FixPositionIPX>(c => c.FixPositonObjects.Add(new ObjectPositionInfo { Target = target, DeltaChange = new Vector3(1, 0, 0), DeltaChangeForNotch = new Vector3(0, 9, 0) }));
        Assert.Equal(notched ? new Vector3(0, 9, 0) : new Vector3(1, 0, 0), target.Transform.LocalPosition);
        var world = Adapted<ChangePositionOnNotchScreen>(c => c.PosOffset = new Vector2(0, -3));
        Assert.Equal(notched ? new Vector3(0, -3, 0) : Vector3.Zero, world.Transform.LocalPosition);
    }

    static void SetVectors(ScaleObjectByScreen c)
    {
        c.vec_9_16 = V916; c.vec_9_18 = V918; c.vec_3_4 = V34; c.vec_2_3 = V23; c.vec_9_19 = V919;
    }

    /// <summary>
    /// Builds an object around one component and returns it after it has run. The object stays
    /// inactive while setUp and then more fill the fields, so the component does not start with its
    /// defaults; scale and y give the state it works from.
    /// </summary>
    T Adapted<T>(Action<T>? setUp, Action<T>? more = null, float scale = 1, float y = 0) where T : Component, new()
    {
        var go = new SceneObject(typeof(T).Name);
        go.SetActive(false);
        go.Transform.LocalScale = new Vector3(scale);
        go.Transform.LocalPosition = new Vector3(0, y, 0);
        var c = go.AddComponent<T>();
        setUp?.Invoke(c);
        more?.Invoke(c);
        go.SetActive(true);
        Host.Step();
        return c;
    }

    /// <summary>A simulated shape sets the view's aspect exactly, and a one-pixel change of the window keeps every
    /// rule where it was.</summary>
    [Fact]
    public void A_simulated_shape_holds_against_the_window_size()
    {
        ScreenShape.Simulate(1080, 2160);
        Assert.Equal(0.5f, Screen.LetterboxAspect);
        // The ratio must stay exactly 1.125, but the view's size is in whole pixels: one 961 high
        // cannot be exactly half as wide, hence the two decimals.
        foreach (var (ww, wh) in new[] { (540, 960), (541, 960), (540, 961), (800, 1000) })
        {
            Screen.SetSize(ww, wh);
            Assert.Equal(1.125f, ScreenShape.Ratio);
            Assert.Equal(0.5f, (float)Screen.Width / Screen.Height, 2);
        }
    }

    /// <summary>An adapter made before the view has a size leaves its object as it is.</summary>
    [Fact]
    public void An_adapter_made_while_the_view_has_no_size_changes_nothing()
    {
        // Unlike in Adapted, the components join an active object, with the size already zero. A
        // scale of 2 and a y of 50 are not defaults, so a reset, or a NaN from dividing by the
        // size, would fail the comparison.
        Screen.SetSize(0, 0);
        var go = new SceneObject("Effect");
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        go.Transform.LocalPosition = new Vector3(0, 50, 0);
        go.AddComponent<AutoScaleEffectWithScreenSize>();
        go.AddComponent<AutoScaleYByScreen>().forcePosY = true;
        go.AddComponent<ScaleObjectRatio>();
        go.AddComponent<ScaleBGByScreenRatio>();
        Host.Step(2);
        Assert.Equal((new Vector3(2, 2, 2), new Vector3(0, 50, 0)), (go.Transform.LocalScale, go.Transform.LocalPosition));
    }

    /// <summary>
    /// A ratio becomes a concrete pixel size whose width depends on the shape: 9:19.5 is 1080 wide,
    /// 3:4 is 1536. Spaces around the text are ignored; words, negative sizes and empty text give
    /// null.
    /// </summary>
    [Theory]
    [InlineData("9:19.5", 1080, 2340)]
    [InlineData("3:4", 1536, 2048)]
    [InlineData("1080x2280", 1080, 2280)]
    [InlineData(" 2:3 ", 1280, 1920)]
    [InlineData("tall", 0, 0)]
    [InlineData("-5x10", 0, 0)]
    [InlineData("", 0, 0)]
    public void Shape_settings_name_a_phone(string text, int w, int h)
    {
        Assert.Equal(w == 0 ? null : (w, h), ScreenShape.Parse(text));
    }
}

public sealed class OlderPanelTests : Game.Tests.Framework.HeadlessTest
{
    /// <summary>Only an exact 9:16 screen keeps the clip height; one within 1 % of it is still scaled.</summary>
    [Theory]
    [InlineData(1080, 1920, 1000f)]
    [InlineData(1080, 1921, 1000.5208f)]
    [InlineData(1080, 2160, 1125f)]
    [InlineData(1536, 2048, 750f)]
    public void The_clip_panel_height_follows_the_aspect(int w, int h, float height)
    {
        ScreenShape.Simulate(w, h);
        var go = new SceneObject("Panel");
        go.SetActive(false);
        var panel = go.AddComponent<UIPanel>();
        panel.baseClipRegion = new System.Numerics.Vector4(5, 6, 700, 1000);
        go.AddComponent<AutoScaleNUIPanel>();
        // The asserts follow without a step, so the height must change during activation. It is
        // 1000 × ratio, for example 750 at 3:4.
        go.SetActive(true);
        Assert.Equal((5f, 6f, 700f), (panel.baseClipRegion.X, panel.baseClipRegion.Y, panel.baseClipRegion.Z));
        Assert.Equal(height, panel.baseClipRegion.W, 2);
    }

    /// <summary>The hold-to-move button moves the spring's target on by its step, stopping at its limit.</summary>
    [Theory]
    [InlineData(true, 0.5f, 0.3f, 0.31f)]
    [InlineData(true, 0.5f, 0.495f, 0.5f)]
    [InlineData(false, 0.5f, 0.3f, 0.5f)]
    [InlineData(false, 0.5f, 0.6f, 0.61f)]
    public void The_scroll_button_moves_up_to_its_limit(bool toward, float limit, float from, float after)
    {
        var go = new SceneObject("Scroll");
        var spring = go.AddComponent<SpringPanel>();
        spring.target = new System.Numerics.Vector3(from, 0, 0);
        spring.Enabled = false;
        var btn = go.AddComponent<ButtonMoveScroll>();
        // The step is 0.01, and toward decides which side the limit bounds. When true it is a
        // ceiling: 0.495 + 0.01 stops at 0.5. When false it is a floor: 0.31 is raised to 0.5,
        // while 0.61 passes.
        btn.spring = spring; btn.limmitMove = limit; btn.toward = toward;
        btn.OnMoveTap();
        Assert.Equal(after, spring.target.X, 4);
        Assert.True(spring.Enabled);
    }
}
