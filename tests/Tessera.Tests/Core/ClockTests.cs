/*
 * Steps a HeadlessHost frame by frame, 0.01 s each, and checks when routines and delayed calls go
 * on. A test starts a routine on an Owner component, steps the host and compares the times, frames
 * or names recorded on the way. Time.TimeScale sets game time apart from real time, and both it
 * and Log.Sink are static.
 */
using System.Collections;
using Tessera;

namespace Tessera.Tests.Core;

public class ClockTests : IDisposable
{
    readonly HeadlessHost _host = new() { FrameTime = 0.01f };
    public void Dispose() => _host.Dispose();

    sealed class Owner : Component { }

    static Owner NewOwner() => new SceneObject("owner").AddComponent<Owner>();

    /// <summary>
    /// Notes the real time at which the wait ended, even for game waits, so both kinds can be
    /// compared on one clock.
    /// </summary>
    static IEnumerator Wait(object instruction, List<float> marks)
    {
        yield return instruction;
        marks.Add(Time.RealTime);
    }

    [Theory]
    [InlineData(1f, false, 0.5f)]  // game wait at normal speed
    [InlineData(2f, false, 0.25f)] // game wait at double speed ends in half the real time
    [InlineData(0f, true, 0.5f)]   // real wait ignores a stopped clock
    [InlineData(2f, true, 0.5f)]
    public void Waits_FollowTheirClock(float timeScale, bool real, float expectedReal)
    {
        Time.TimeScale = timeScale;
        var marks = new List<float>();
        NewOwner().StartRoutine(Wait(real ? new WaitForSecondsRealtime(0.5f) : new WaitForSeconds(0.5f), marks));
        _host.StepSeconds(1.5f);
        Assert.Single(marks);
        // A wait can only end on a frame, so it may be up to one frame of 0.01 s late; the
        // remaining 0.0001 allows for float rounding.
        Assert.InRange(marks[0], expectedReal - 0.0001f, expectedReal + 0.0101f);
    }

    [Fact]
    public void GameWait_NeverEndsUnderTimeScaleZero()
    {
        Time.TimeScale = 0;
        var marks = new List<float>();
        NewOwner().StartRoutine(Wait(new WaitForSeconds(0.1f), marks));
        _host.StepSeconds(2);
        Assert.Empty(marks);
    }

    [Fact]
    public void YieldNull_ResumesNextFrame_AndNestedRoutinesRunInline()
    {
        var frames = new List<int>();
        IEnumerator Inner() { frames.Add(Time.FrameCount); yield return null; frames.Add(Time.FrameCount); }
        IEnumerator Outer() { yield return Inner(); frames.Add(Time.FrameCount); yield return new WaitUntil(() => Time.FrameCount >= 5); frames.Add(Time.FrameCount); }
        NewOwner().StartRoutine(Outer());
        _host.Step(6);
        // StartRoutine runs the body at once, so Inner notes frame 0. It resumes in frame 1 and
        // ends, Outer goes on in that same frame, and the condition lets it through at 5.
        Assert.Equal(new[] { 0, 1, 1, 5 }, frames);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Routine_StopsWhenOwnerIsDestroyedOrDeactivated(bool destroy)
    {
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var owner = NewOwner();
        var r = owner.StartRoutine(Forever());
        _host.Step(3);
        if (destroy) SceneObject.Destroy(owner.SceneObject); else owner.SceneObject.SetActive(false);
        // Destruction waits for the end of the frame, so one more step has to pass before the
        // count is taken as final.
        _host.Step();
        int at = ticks;
        _host.Step(5);
        Assert.Equal(at, ticks);
        // The body loops forever, so only the loss of its owner can have ended the routine.
        Assert.True(r.IsDone);
    }

    [Fact]
    public void EndOfFrameWait_ResumesAfterLateUpdateOfTheSameFrame()
    {
        var order = new List<string>();
        var late = new SceneObject("l").AddComponent<LateRecorder>();
        late.Order = order;
        IEnumerator R() { yield return null; order.Add("before-eof"); yield return WaitForEndOfFrame.Instance; order.Add("eof"); }
        NewOwner().StartRoutine(R());
        _host.Step(2);
        // The first step resumes the routine before LateUpdate and again after it. By the second
        // step the routine is over, which leaves a lone "late".
        Assert.Equal(new[] { "before-eof", "late", "eof", "late" }, order);
    }

    sealed class LateRecorder : Component
    {
        public List<string> Order = new();
        protected override void LateUpdate() => Order.Add("late");
    }

    [Fact]
    public void DelayedCalls_RunOnRealClock_AndSameIdReplaces()
    {
        // With game time stopped, calls that still arrive must be running on real time.
        Time.TimeScale = 0;
        var calls = new List<string>();
        Delayed.Call(0.1f, () => calls.Add("first"), "x");
        Delayed.Call(0.2f, () => calls.Add("second"), "x");
        Delayed.Call(0.05f, () => calls.Add("other"));
        _host.StepSeconds(0.15f);
        // After 0.15 s "first" would have been due at 0.1, but the second call with id "x" took
        // its place. "second" follows once 0.2 s have passed.
        Assert.Equal(new[] { "other" }, calls);
        _host.StepSeconds(0.1f);
        Assert.Equal(new[] { "other", "second" }, calls);
        Assert.False(Delayed.IsPending("x"));
    }

    [Fact]
    public void DelayedCall_ThatThrows_DoesNotStopTheOthers()
    {
        var calls = new List<string>();
        Log.Sink = (_, _) => { };
        try
        {
            // The failing call is registered first, so an exception that got out would keep the
            // second from running.
            Delayed.Call(0.01f, () => throw new Exception("bad"));
            Delayed.Call(0.01f, () => calls.Add("ok"));
            _host.Step(3);
            Assert.Equal(new[] { "ok" }, calls);
        }
        finally { Log.Sink = (l, t) => Console.Error.WriteLine($"[{l}] {t}"); }
    }

    [Fact]
    public void SteadyFrame_AllocatesNothing()
    {
        for (int i = 0; i < 100; i++) new SceneObject("o" + i).AddComponent<Ticker>();
        // These frames let each Start and other one-time work go by before measuring.
        _host.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(100);
        // 100 frames of 100 tickers make 10,000 updates, and a single allocation among them fails
        // the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    sealed class Ticker : Component
    {
        public int Count;
        protected override void Update() => Count++;
    }
}
