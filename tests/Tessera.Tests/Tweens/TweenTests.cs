/*
 * Pins down tween behaviour on a clock the test moves by hand. Each test creates a HeadlessHost
 * with fixed 1/64 s frames, starts tweens or sequences on fresh objects, steps the host and
 * compares values and callback logs with figures worked out from the durations. A tween moves only
 * while the host steps, so an assertion straight after a call such as Complete or Restart checks
 * its immediate effect. The host must exist before the tweens and is disposed at the end of each
 * test.
 */
using System.Numerics;

namespace Tessera.Tests.Tweens;

public class TweenTests
{
    // 1/64 s frames keep the stepped clock exact in binary.
    const float Frame = 1f / 64f;

    static HeadlessHost Host() => new() { FrameTime = Frame };

    static Transform Obj(string name = "o") => new SceneObject(name).Transform;

    /// <summary>
    /// Stores what the tweens write and nothing more, so a test can read back colour and fill
    /// without any drawing.
    /// </summary>
    sealed class Paint : Component, IColorTarget, IFillTarget
    {
        public Color Color { get; set; } = Color.White;
        public float FillAmount { get; set; }
    }

    sealed class Group : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    // Expected values worked out by hand from the easing equations.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.4726563f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void A_tween_follows_its_ease_on_the_stepped_clock(Ease ease, float at, float expected)
    {
        using var host = Host();
        var t = Obj();
        t.TweenLocalMoveX(100f, 1f).SetEase(ease);
        // Turns the time into whole frames: 0.25 s is 16 and 0.5 s is 32. Rounding keeps a float
        // just under the whole number from losing a frame.
        host.Step((int)Math.Round(at / Frame));
        // Expected values may lie outside 0 to 1: InBack at 0.5 gives about -8.77, since that ease
        // first pulls back behind the start.
        Assert.Equal(100f * expected, t.LocalPosition.X, 0.01f);
        host.StepSeconds(1f);
        // The extra second goes well past the end, so the value must settle on the target whatever
        // shape the ease had.
        Assert.Equal(100f, t.LocalPosition.X, 0.0001f);
    }

    [Fact]
    public void A_delay_holds_the_start_value_and_the_start_is_read_when_it_ends()
    {
        using var host = Host();
        var t = Obj();
        t.TweenLocalMoveY(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.StepSeconds(0.25f);
        Assert.Equal(0f, t.LocalPosition.Y);
        // Moved by someone else during the delay: the tween starts from there.
        t.LocalPosition = new Vector3(0, 2, 0);
        // The first 0.25 s uses up the delay and the other 0.5 s is half the move. Starting from
        // 2, that gives 2 + (10 - 2) * 0.5 = 6; a start read when the tween was made would give 5.
        host.StepSeconds(0.25f + 0.5f);
        Assert.Equal(6f, t.LocalPosition.Y, 0.001f);
    }

    [Fact]
    public void A_sequence_fires_each_callback_once_in_time_order()
    {
        using var host = Host();
        var t = Obj();
        var log = new List<string>();
        // The first move fills 0 to 0.25 s, and the second move and the joined scale both begin at
        // 0.25 s. InsertCallback takes a time counted from the start of the sequence, so "at 0.1"
        // comes first although it is added last.
        Tween.Sequence()
            .Append(t.TweenLocalMoveX(1f, 0.25f).OnComplete(() => log.Add("move1 done")))
            .AppendCallback(() => log.Add("after move1"))
            .Append(t.TweenLocalMoveX(2f, 0.25f))
            .Join(t.TweenScale(2f, 0.5f))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("end"))
            .InsertCallback(0.1f, () => log.Add("at 0.1"))
            .OnComplete(() => log.Add("complete"));

        // Stops between 0.1 s and the end of the first move at 0.25 s, so only the inserted
        // callback is due.
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "at 0.1" }, log);
        // One long frame crosses the rest: everything still fires in order.
        host.Step(1, 2f);
        host.StepSeconds(1f);
        Assert.Equal(new[] { "at 0.1", "move1 done", "after move1", "end", "complete" }, log);
        Assert.Equal(2f, t.LocalPosition.X, 0.0001f);
        Assert.Equal(2f, t.LocalScale.X, 0.0001f);
        // A finished sequence removes itself and leaves none of its inner tweens counted.
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Joined_tweens_run_together_and_appended_ones_follow()
    {
        using var host = Host();
        var a = Obj("a");
        var b = Obj("b");
        Tween.Sequence()
            .Append(a.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear))
            .Join(b.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear))
            .Append(a.TweenLocalMoveX(0f, 1f).SetEase(Ease.Linear));
        host.StepSeconds(0.5f);
        Assert.Equal(0.5f, a.LocalPosition.X, 0.001f);
        Assert.Equal(0.5f, b.LocalPosition.X, 0.001f);
        // Brings the total to 1.5 s, halfway through the appended move that takes a back from 1 to
        // 0.
        host.StepSeconds(1f);
        // The second move starts from where the first ended.
        Assert.Equal(0.5f, a.LocalPosition.X, 0.001f);
        // Nothing in the sequence moves b after the first second, so it keeps its end value while
        // a goes back.
        Assert.Equal(1f, b.LocalPosition.X, 0.001f);
    }

    /// <summary>
    /// The tween is killed halfway to 10. A plain kill leaves 5 and no completion, while completing
    /// jumps to 10 and runs OnComplete once.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, false)]
    [InlineData(true, 10f, true)]
    public void Kill_by_target_stops_where_it_stands_or_completes(bool complete, float expectedX, bool expectCompleted)
    {
        using var host = Host();
        var t = Obj();
        int completed = 0;
        var tween = t.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        host.StepSeconds(0.5f);
        // Kill returns how many tweens it hit, and finds them by the transform they move.
        Assert.Equal(1, Tween.Kill(t, complete));
        Assert.False(tween.IsActive);
        // Runs past the original end, so a tween that was still alive would show up as a changed
        // position or a second completion.
        host.StepSeconds(1f);
        Assert.Equal(expectedX, t.LocalPosition.X, 0.001f);
        Assert.Equal(expectCompleted ? 1 : 0, completed);
    }

    [Fact]
    public void Kill_by_id_leaves_other_tweens_running()
    {
        using var host = Host();
        var t = Obj();
        t.TweenLocalMoveX(10f, 1f).SetId("tween_item_0");
        t.TweenScaleX(3f, 1f).SetId("tween_item_1");
        host.StepSeconds(0.25f);
        Assert.Equal(1, Tween.Kill("tween_item_0"));
        Assert.True(Tween.IsTweening("tween_item_1"));
        Assert.False(Tween.IsTweening("tween_item_0"));
        host.StepSeconds(1f);
        Assert.Equal(3f, t.LocalScale.X, 0.0001f);
        // The move was stopped after a quarter of its time and must not have gone on, while the
        // scale, under another id, reached 3.
        Assert.True(t.LocalPosition.X < 10f);
    }

    [Fact]
    public void Complete_without_callbacks_jumps_to_the_end_silently()
    {
        using var host = Host();
        var g = new SceneObject("music").AddComponent<Group>();
        int done = 0;
        var fade = g.TweenFade(0f, 1f).OnComplete(() => done++);
        host.StepSeconds(0.25f);
        // Puts the end value in place at once, without a frame being stepped. The second stepped
        // afterwards makes sure the skipped OnComplete does not arrive late.
        fade.Complete(withCallbacks: false);
        Assert.Equal(0f, g.Alpha);
        Assert.False(fade.IsActive);
        host.StepSeconds(1f);
        Assert.Equal(0, done);
    }

    [Fact]
    public void KillAll_stops_every_tween_where_it_stands()
    {
        using var host = Host();
        var a = Obj("a");
        var b = Obj("b");
        a.TweenLocalMoveX(1f, 1f);
        Tween.Sequence().Append(b.TweenLocalMoveY(1f, 1f));
        host.StepSeconds(0.5f);
        var ax = a.LocalPosition.X;
        // Two, because the sequence counts as one and the tween inside it is not counted
        // separately.
        Assert.Equal(2, Tween.KillAll());
        host.StepSeconds(1f);
        Assert.Equal(ax, a.LocalPosition.X);
        Assert.True(b.LocalPosition.Y < 1f);
    }

    [Fact]
    public void A_real_clock_tween_runs_under_time_scale_zero()
    {
        using var host = Host();
        var real = Obj("real");
        var game = Obj("game");
        // With game time stopped, only the tween marked with SetRealTime may advance.
        Time.TimeScale = 0f;
        real.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear).SetRealTime();
        game.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear);
        host.StepSeconds(0.5f);
        Assert.Equal(0.5f, real.LocalPosition.X, 0.001f);
        Assert.Equal(0f, game.LocalPosition.X);
        // Takes the real clock to about 1.1 s, past the one-second duration, so the value rests
        // exactly on its target.
        host.StepSeconds(0.6f);
        Assert.Equal(1f, real.LocalPosition.X);
        Assert.Equal(0f, game.LocalPosition.X);
        Time.TimeScale = 1f;
        // The game tween used up none of its time while the scale was 0, so it needs its full
        // second from here.
        host.StepSeconds(1.1f);
        Assert.Equal(1f, game.LocalPosition.X);
    }

    [Theory]
    [InlineData(2, LoopType.Yoyo, 0.5f, 0f, 0f)]     // forward, back: ends at the start
    [InlineData(3, LoopType.Yoyo, 1.5f, 10f, 5f)]    // forward, back, forward: ends at the end
    [InlineData(2, LoopType.Restart, 1.5f, 10f, 5f)] // loop 2 starts over from the start
    public void Loops_end_where_they_should(int loops, LoopType type, float probeAt, float end, float atProbe)
    {
        using var host = Host();
        var t = Obj();
        int steps = 0, completes = 0;
        t.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // In both three-loop and restart cases 1.5 s is the middle of the second loop. Yoyo is
        // then halfway back and Restart halfway forward, so both stand at 5 and only the final
        // value separates them from a wrong loop type.
        host.StepSeconds(probeAt);
        if (type == LoopType.Yoyo && loops == 2) Assert.Equal(5f, t.LocalPosition.X, 0.001f);
        else Assert.Equal(atProbe, t.LocalPosition.X, 0.001f);
        // One second more than the loops need, so the tween is finished whatever the probe time
        // was.
        host.StepSeconds(loops + 1f);
        Assert.Equal(end, t.LocalPosition.X, 0.0001f);
        // OnStepComplete fires at the end of each loop, the last included, while OnComplete fires
        // once for the whole tween.
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_to_its_start()
    {
        using var host = Host();
        var t = Obj();
        Tween.Sequence()
            .Append(t.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(t.TweenLocalMoveY(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        host.StepSeconds(1.25f);
        // The forward pass ends at 1 s with both axes at 1. Playing back undoes the last step
        // first, so 0.25 s later Y is halfway down and X has not moved yet.
        Assert.Equal(new Vector3(1f, 0.5f, 0), t.LocalPosition);
        host.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Fact]
    public void Endless_loops_keep_running_until_killed()
    {
        using var host = Host();
        var t = Obj();
        var tw = t.TweenLocalRotate(360f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        host.StepSeconds(10.25f);
        Assert.True(tw.IsActive);
        // Ten whole turns and a quarter: 360 * 0.25 = 90.
        Assert.Equal(90f, t.LocalRotation, 0.01f);
        tw.Kill();
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tween_quietly()
    {
        using var host = Host();
        var t = Obj();
        int calls = 0;
        // A completion adds 100, so one that fired by mistake could not pass for a few ordinary
        // updates.
        var tw = t.TweenLocalMoveX(1f, 1f).OnUpdate(() => calls++).OnComplete(() => calls += 100);
        host.StepSeconds(0.25f);
        var before = calls;
        // The object goes away while the tween is a quarter done. The next frames must drop the
        // tween without calling OnUpdate or OnComplete.
        SceneObject.DestroyImmediate(t.SceneObject);
        host.StepSeconds(1f);
        Assert.False(tw.IsActive);
        Assert.Equal(before, calls);
    }

    [Fact]
    public void Colour_fade_and_fill_tweens_write_through_the_interfaces()
    {
        using var host = Host();
        var p = new SceneObject("sprite").AddComponent<Paint>();
        p.TweenColor(new Color(0, 0, 0, 1), 1f).SetEase(Ease.Linear);
        p.TweenFillAmount(1f, 1f).SetEase(Ease.Linear);
        host.StepSeconds(0.5f);
        // Paint starts white, so red falls from 1 to 0 and passes 0.5 at half time. The fill tween
        // runs on the same component without disturbing it.
        Assert.Equal(0.5f, p.Color.R, 0.001f);
        Assert.Equal(0.5f, p.FillAmount, 0.001f);
        // A colour target fades through its colour's alpha.
        p.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        // The fade began at 0.5 s and lasts 0.5 s, so it ends at 1 s together with the colour
        // tween. That tween aims at alpha 1, and the fade's 0 has to be what remains.
        host.StepSeconds(0.75f);
        Assert.Equal(0f, p.Color.A);
        Assert.Equal(0f, p.Color.R, 0.0001f);
    }

    [Fact]
    public void An_integer_value_tween_reports_every_step_and_ends_on_the_target()
    {
        using var host = Host();
        var seen = new List<int>();
        Tween.Value(0, 7, 1f, seen.Add).SetDelay(0.5f).SetEase(Ease.Linear);
        // Just short of the 0.5 s delay: not even the start value may be reported yet.
        host.StepSeconds(0.45f);
        Assert.Empty(seen);
        host.StepSeconds(1.1f);
        Assert.Equal(7, seen[^1]);
        // The frame that ends the delay reports the start, then one report per frame of the second.
        Assert.Equal(0, seen[0]);
        // One report for the start and 64 for the frames of one second. Only the eight values 0 to
        // 7 exist, so unchanged values are reported again.
        Assert.Equal(65, seen.Count);
        // Compares each report with the one after it: rounding to whole numbers may repeat a value
        // but not step back.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
    }

    [Fact]
    public void A_jump_rises_by_its_power_and_lands_on_the_target()
    {
        using var host = Host();
        var t = Obj();
        t.TweenLocalJump(new Vector3(4, 0, 0), 2f, 1, 1f).SetEase(Ease.Linear);
        host.StepSeconds(0.5f);
        // Halfway through a single jump X has covered half of 4 and Y stands at the peak, which is
        // the given power of 2.
        Assert.Equal(new Vector3(2, 2, 0), t.LocalPosition);
        host.StepSeconds(0.75f);
        Assert.Equal(new Vector3(4, 0, 0), t.LocalPosition);
    }

    [Fact]
    public void A_world_move_reaches_the_world_target_under_a_moved_parent()
    {
        using var host = Host();
        var parent = Obj("parent");
        parent.LocalPosition = new Vector3(10, 5, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child", parent).Transform;
        // World and local values differ here, as the parent is shifted and doubled. World Y 0
        // needs a local Y of (0 - 5) / 2 = -2.5, so a tween that wrote local values would miss.
        child.TweenMoveY(0f, 0.5f, snapping: true);
        // The delay equals the first tween's duration, so the two follow each other instead of
        // both writing Y.
        child.TweenMove(new Vector3(1, 1, 0), 0.5f).SetDelay(0.5f);
        host.StepSeconds(0.5f);
        Assert.Equal(0f, child.Position.Y);
        host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(1, 1, 0), child.Position);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_counting_from_the_next()
    {
        using var host = Host();
        var t = Obj();
        Tweener? tw = null;
        // The delayed call creates the tween in the middle of the first frame, and the getter and
        // setter pair makes its progress visible in X.
        Delayed.Call(0f, () => tw = Tween.To(() => t.LocalPosition.X, x => t.LocalPosition = new Vector3(x, 0, 0), 1f, 4 * Frame).SetEase(Ease.Linear));
        host.Step(1);
        Assert.NotNull(tw);
        // The frame that made the tween must not count towards it.
        Assert.Equal(0f, t.LocalPosition.X);
        host.Step(2);
        // Two of the four frames have passed since then, so X is 2 / 4 = 0.5.
        Assert.Equal(0.5f, t.LocalPosition.X, 0.0001f);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_tween_goes_on()
    {
        using var host = Host();
        var errors = new List<string>();
        var old = Log.Sink;
        // Keeps only errors, so other log lines cannot satisfy the check that the exception was
        // reported.
        Log.Sink = (level, text) => { if (level == Log.Level.Error) errors.Add(text); };
        try
        {
            var t = Obj();
            int completed = 0;
            // OnUpdate throws as the tween runs, yet the move must still reach its end and
            // complete once.
            t.TweenLocalMoveX(1f, 0.25f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completed++);
            host.StepSeconds(0.5f);
            Assert.Equal(1f, t.LocalPosition.X);
            Assert.Equal(1, completed);
            Assert.NotEmpty(errors);
        }
        finally { Log.Sink = old; }
    }

    [Fact]
    public void A_delayed_call_runs_once_on_the_real_clock()
    {
        using var host = Host();
        int calls = 0;
        // Stopping game time shows that DelayedCall counts real time without being asked to.
        Time.TimeScale = 0f;
        Tween.DelayedCall(0.5f, () => calls++);
        host.StepSeconds(0.45f);
        Assert.Equal(0, calls);
        host.StepSeconds(1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_looping_sequence_fires_its_callbacks_once_per_loop_and_runs_inner_callbacks()
    {
        using var host = Host();
        var t = Obj();
        var log = new List<string>();
        Tween.Sequence()
            .AppendCallback(() => log.Add("begin"))
            .Append(t.TweenLocalMoveX(1f, 0.25f).SetEase(Ease.Linear).OnStart(() => log.Add("move start")).OnComplete(() => log.Add("move done")))
            .AppendCallback(() => log.Add("end"))
            .SetLoops(3)
            .OnStepComplete(() => log.Add("loop"))
            .OnComplete(() => log.Add("complete"));
        // One loop lasts 0.25 s, so this is 0.125 s into the second.
        host.StepSeconds(0.375f);
        // Rewound for the second loop and halfway through it.
        Assert.Equal(0.5f, t.LocalPosition.X, 0.001f);
        host.StepSeconds(1f);
        // "move start" appears once because OnStart belongs to the first play only, while the
        // inner OnComplete fires in each loop. In the last loop the sequence's step callback comes
        // before its OnComplete.
        Assert.Equal(new[]
        {
            "begin", "move start", "move done", "end", "loop",
            "begin", "move done", "end", "loop",
            "begin", "move done", "end", "loop", "complete",
        }, log);
        Assert.Equal(1f, t.LocalPosition.X);
    }

    [Fact]
    public void Completing_a_sequence_by_id_runs_its_remaining_callbacks_in_order()
    {
        using var host = Host();
        var t = Obj();
        var log = new List<string>();
        Tween.Sequence()
            .Append(t.TweenLocalMoveY(-2300f, 0.5f))
            .AppendCallback(() => log.Add("a"))
            .AppendInterval(1f)
            .AppendCallback(() => log.Add("b"))
            .SetId("cascade")
            .OnComplete(() => log.Add("done"));
        // Stops inside the first move, so both callbacks and the interval are still ahead.
        host.StepSeconds(0.1f);
        Assert.Equal(1, Tween.Complete("cascade"));
        // No frame is stepped after Complete, so the callbacks must have run inside that call.
        Assert.Equal(new[] { "a", "b", "done" }, log);
        Assert.Equal(-2300f, t.LocalPosition.Y);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_tween_kept_alive_can_be_restarted_from_its_captured_start()
    {
        using var host = Host();
        var t = Obj();
        int completes = 0;
        // Without SetAutoKill(false) the tween would be gone once finished, as in the tests that
        // see ActiveCount fall to 0.
        var pulse = t.TweenScale(1.5f, 0.25f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completes++);
        host.StepSeconds(0.5f);
        Assert.True(pulse.IsActive);
        Assert.True(pulse.IsComplete);
        pulse.Restart();
        // Restart puts the scale back to the start captured on the first play, at once and before
        // any frame. Reading the start anew would give 1.5 and nothing to animate.
        Assert.Equal(1f, t.LocalScale.X);
        host.StepSeconds(0.125f);
        // Half of the 0.25 s has passed: 1 + 0.5 * 0.5 = 1.25.
        Assert.Equal(1.25f, t.LocalScale.X, 0.001f);
        host.StepSeconds(0.25f);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void Paused_tweens_hold_and_a_started_sequence_cannot_change()
    {
        using var host = Host();
        var t = Obj();
        var tw = t.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear);
        var seq = Tween.Sequence().AppendInterval(1f);
        host.StepSeconds(0.25f);
        tw.Pause();
        host.StepSeconds(0.5f);
        // The pause lasted 0.5 s and none of it may count; after Play, another 0.25 s leads to
        // 0.5.
        Assert.Equal(0.25f, t.LocalPosition.X, 0.001f);
        tw.Play();
        host.StepSeconds(0.25f);
        Assert.Equal(0.5f, t.LocalPosition.X, 0.001f);
        // The sequence has been running since the first step, and its timeline is fixed from then
        // on.
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        var inner = t.TweenScale(2f, 1f);
        Tween.Sequence().Append(inner);
        // A tween belongs to one sequence at most, so adding it to a second is refused.
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(inner));
    }

    [Fact]
    public void A_sequence_of_callbacks_only_runs_them_in_its_first_frame()
    {
        using var host = Host();
        var log = new List<int>();
        Tween.Sequence().AppendCallback(() => log.Add(1)).AppendCallback(() => log.Add(2)).OnComplete(() => log.Add(3));
        // The sequence has no length, so one frame both starts and completes it, with the
        // callbacks in the order they were added.
        host.Step(1);
        Assert.Equal(new[] { 1, 2, 3 }, log);
        host.Step(5);
        // The later frames must not run the finished sequence again.
        Assert.Equal(3, log.Count);
    }
}
