/*
 * Exercises small scene behaviours one at a time: dragging, particle and trail scaling, a
 * self-hiding effect, a sweeping image, a button row and a menu announcement. Each test builds its
 * objects in code, then either calls the behaviour directly or advances the host by frames or
 * seconds and reads the resulting fields. Where a component must see its settings when it wakes,
 * its object is kept inactive until they are set. Time moves only through the host, so durations
 * and positions can be worked out by hand.
 */
using System.Numerics;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Widgets;

public sealed class BehaviourTests : HeadlessTest
{
    readonly ScriptedInput _fingers = new();

    (SceneObject Frame, DragMe Drag) Floating()
    {
        var root = SceneObject.CreateUI("Root");
        root.AddComponent<Canvas>();
        // At this reference size the centre is (270, 480), so a pointer position less that centre
        // is the button's position in the frame: (370, 580) becomes (100, 100).
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(540, 960);
        var frame = SceneObject.CreateUI("Frame", root.Transform);
        // Half of 400 by 600 is 200 by 300; less the 50-unit margin, the button may rest within
        // ±150 across and ±250 up and down, which gives the corner values expected by the tests.
        frame.RectTransform!.SizeDelta = new Vector2(400, 600);
        var btn = SceneObject.CreateUI("Button", frame.Transform);
        btn.RectTransform!.SizeDelta = new Vector2(80, 80);
        btn.AddComponent<Image>();
        btn.AddComponent<Button>();
        var drag = btn.AddComponent<DragMe>();
        drag.m_DraggingPlane = frame.RectTransform;
        // One frame passes so the components are running before a test starts its drag.
        Host.Step();
        return (frame, drag);
    }

    /// <summary>A drop past an edge glides back to 50 units inside it; a drop inside stays; the frame's middle is
    /// the screen's middle here.</summary>
    [Theory]
    [InlineData(270 + 300, 480 + 400, 150, 250)]   // past the right and the top: the top-right corner
    [InlineData(270 - 260, 480, -150, 0)]          // past the left
    [InlineData(270 + 50, 480 - 350, 50, -250)]    // below the bottom
    [InlineData(270 + 100, 480 + 100, 100, 100)]   // inside: stays
    public void A_dragged_button_dropped_past_its_frame_returns_inside(float toX, float toY, float endX, float endY)
    {
        var (_, drag) = Floating();
        _fingers.Drag(Host, new Vector2(270, 480), new Vector2(toX, toY), steps: 300);
        // Read straight after the release, before the two seconds in which a button outside the
        // limits glides back.
        var dropped = drag.Transform.LocalPosition;
        Host.StepSeconds(2f);
        var rest = drag.Transform.LocalPosition;
        Assert.True(Vector2.Distance(new Vector2(rest.X, rest.Y), new Vector2(endX, endY)) < 2f, $"rests at {rest}");
        // The check above allows 2 units, but a button that isn't being sent back must not move at
        // all after the drop, so here the positions must match exactly.
        if (!drag.clockBack) Assert.Equal(dropped, rest);
        Assert.True(drag.btnMe!.Enabled, "the button takes clicks again after the drop");
    }

    /// <summary>However long a frame, a step covers at most the whole way: the button never passes its target.</summary>
    [Theory]
    [InlineData(1f / 60f, 25f, 0.41666f)]
    [InlineData(0.5f, 25f, 1f)]
    [InlineData(2f, 5f, 1f)]
    [InlineData(0.1f, 5f, 0.5f)]
    public void A_step_of_the_drag_never_overshoots(float frame, float speed, float fraction)
    {
        // The frame length set here is what DragMe.Step works from: speed times frame time, capped
        // at 1. So 25 / 60 gives 0.41666 and 5 × 0.1 gives 0.5, while 25 × 0.5 = 12.5 is cut to 1.
        Host.Step(1, frame);
        Assert.Equal(fraction, DragMe.Step(speed), 4);
    }

    [Fact]
    public void A_long_frame_during_the_return_lands_on_the_corner_not_beyond()
    {
        var (_, drag) = Floating();
        _fingers.Drag(Host, new Vector2(270, 480), new Vector2(570, 880), steps: 30);
        // A single three-second frame makes the capped step cover the whole remaining way, so the
        // button is exactly on the corner and can be compared without a tolerance.
        Host.Step(1, 3f);
        Assert.Equal(new Vector3(150, 250, 0), drag.Transform.LocalPosition);
    }

    /// <summary>Scaling by 2 and back by 0.5 restores the values; without children only the root changes.</summary>
    [Fact]
    public void Particle_scaling_round_trips_and_keeps_to_the_root_when_asked()
    {
        var root = new SceneObject("Fx");
        var ps = root.AddComponent<ParticleSystem>();
        ps.StartSize = new FloatRange(1, 2); ps.StartSpeed = new FloatRange(3); ps.GravityModifier = 0.5f; ps.ShapeRadius = 2;
        var child = new SceneObject("Sparks");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 0);
        var cps = child.AddComponent<ParticleSystem>();

        ParticleScaler.Scale(ps, 2, includeChildren: false);
        Assert.Equal((2f, 4f, 6f, 1f, 4f), (ps.StartSize.Min, ps.StartSize.Max, ps.StartSpeed.Max, ps.GravityModifier, ps.ShapeRadius));
        // The child keeps its position and its default start size of 1, and the root's own
        // position is not scaled either.
        Assert.Equal((new Vector3(1, 2, 0), 1f, Vector3.Zero), (child.Transform.LocalPosition, cps.StartSize.Max, root.Transform.LocalPosition));
        ParticleScaler.Scale(ps, 0.5f, includeChildren: false);
        // The radius is back at 2, so half of it is 1; the shape's scale is still one because
        // scaling acts on the radius instead.
        Assert.Equal((1f, 2f, 3f, 0.5f, 1f, Vector3.One), (ps.StartSize.Min, ps.StartSize.Max, ps.StartSpeed.Max, ps.GravityModifier, ps.ShapeRadius / 2, ps.ShapeScale));

        // The root is back at its first values, and the child was never touched, so its position
        // (1, 2) and size 1 should now simply double.
        ParticleScaler.Scale(ps, 2, includeChildren: true);
        Assert.Equal((new Vector3(2, 4, 0), 2f), (child.Transform.LocalPosition, cps.StartSize.Max));

        var curve = ParticleScaler.ScaleMinMaxCurve(MinMaxCurve.FromCurve(new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 3)), 2), 2);
        // The factor reaches both the multiplier (2 to 4) and the key values (3 to 6), so at time
        // 1 the curve goes from 3 × 2 = 6 to 6 × 4 = 24, four times as much.
        Assert.Equal((4f, 6f * 4f), (curve.CurveMultiplier, curve.Evaluate(1)));

        var trail = child.AddComponent<TrailRenderer>();
        trail.StartWidth = 1; trail.EndWidth = 0.5f;
        // Called on the root, yet it must reach the trail on the child: widths 1 and 0.5 become 3
        // and 1.5.
        root.AddComponent<ParticleScale>().ScaleTrailRenderers(3);
        Assert.Equal((3f, 1.5f), (trail.StartWidth, trail.EndWidth));
    }

    [Fact]
    public void A_play_box_plays_once_and_hides_after_its_duration_and_without_a_system_does_nothing()
    {
        var fx = new SceneObject("Burst");
        // Kept inactive while the system is set up, so the play box wakes to a half-second,
        // non-looping system that hasn't played by itself.
        fx.SetActive(false);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Duration = 0.5f; ps.Looping = false; ps.PlayOnAwake = false;
        fx.AddComponent<ParticlePlayBox>();
        fx.SetActive(true);
        Assert.True(ps.IsPlaying);
        Assert.True(Host.StepWithin(() => !fx.ActiveSelf, 2f));
        // Nothing stepped the clock earlier in this test, so the game time is also the time since
        // the burst began; the range leaves room for whole frames around 0.5 s.
        Assert.InRange(Time.GameTime, 0.45f, 0.6f);

        var empty = new SceneObject("Empty");
        empty.AddComponent<ParticlePlayBox>();
        Host.StepSeconds(1f);
        Assert.True(empty.ActiveSelf);
    }

    /// <summary>The sweep band crosses from fully left to fully right in 2 s, then pauses for its delay.</summary>
    [Fact]
    public void The_sweep_band_crosses_in_two_seconds_then_pauses()
    {
        var go = SceneObject.CreateUI("Shine");
        go.SetActive(false);
        var img = go.AddComponent<ScrollImage>();
        img.speed = 1; img.delayTime = 0.5f; img.offsetPercent = -1;
        go.SetActive(true);
        Host.StepSeconds(1f);
        // From -1 at speed 1, one second brings the band to 0, the middle of its way to +1.
        Assert.Equal(0f, img.offsetPercent, 1);
        // The jump back to -1 marks the end of a crossing; the pause is timed from there.
        Assert.True(Host.StepWithin(() => img.offsetPercent < -0.9f, 1.5f));
        float wrapped = Time.GameTime;
        Assert.InRange(wrapped, 1.95f, 2.05f);
        // 0.4 s is still inside the 0.5 s delay, so the band holds at -1; the further 0.2 s below
        // passes the delay and it moves again.
        Host.StepSeconds(0.4f);
        Assert.Equal(-1f, img.offsetPercent, 3);
        Host.StepSeconds(0.2f);
        Assert.True(img.offsetPercent > -1f);
    }

    /// <summary>The home row places its visible buttons side by side from the start, skipping hidden ones.</summary>
    [Fact]
    public void The_home_row_skips_hidden_buttons_without_gaps()
    {
        var row = SceneObject.CreateUI("Row");
        var start = SceneObject.CreateUI("Start", row.Transform);
        start.RectTransform!.LocalPosition = new Vector3(-200, 10, 0);
        var home = row.AddComponent<BtnHomeControll>();
        home.startPosition = start.RectTransform;
        foreach (var (name, width, active) in new[] { ("A", 100f, true), ("B", 60f, false), ("C", 80f, true), ("D", 50f, true) })
        {
            var b = SceneObject.CreateUI(name, row.Transform);
            b.RectTransform!.SizeDelta = new Vector2(width, 40);
            b.SetActive(active);
            home.lstBtn.Add(b.RectTransform);
        }
        home.refeshPos();
        // Each visible button starts where the previous one's width ends: A at -200, C at -200 +
        // 100 = -100, D at -100 + 80 = -20. Hidden B adds no width, and its own position is left
        // out of the comparison by reading it as 0.
        Assert.Equal(new[] { -200f, 0f, -100f, -20f }, home.lstBtn.Select((b, i) => i == 1 ? 0f : b.LocalPosition.X));
        Assert.All(home.lstBtn.Where(b => b.SceneObject.ActiveSelf), b => Assert.Equal(10f, b.LocalPosition.Y));
    }

    /// <summary>With the hub theme not the moving-menu option, these do nothing at all.</summary>
    [Fact]
    public void Menu_movers_wait_for_the_moving_menu_option()
    {
        int announced = 0;
        Brivelo.Utils.MessageBus.MessageBus.Initialize();
        Brivelo.Utils.MessageBus.MessageBus.Subscribe(MessageBusType.CanMoveMenu, _ => announced++);
        var a = new SceneObject("A");
        a.AddComponent<ResetAnmWhenActive>();
        Host.StepSeconds(0.3f);
        Assert.Equal(0, announced);
        // The option must be on before B is created. A still exists while the clock runs on, so
        // the total of exactly 1 also shows that A does not announce late.
        World.Override<IWidgetLinks>(new FakeWidgetLinks(op4: true));
        var b = new SceneObject("B");
        b.AddComponent<ResetAnmWhenActive>();
        Host.StepSeconds(0.3f);
        Assert.Equal(1, announced);
    }
}
