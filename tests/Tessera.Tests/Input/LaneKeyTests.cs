/*
 * Checks lane keys, which turn a keyboard key into a pointer press at a point given by a delegate.
 * Tests bind keys through Input.BindLaneKeys or Ui.LaneKeys, put Recorder areas on the screen, and
 * step the host after each key change so that the press is delivered. They then compare the
 * pointer list and the recorders' logs. Bindings are static state on Input and last until the
 * returned registration is disposed or a later one replaces it.
 */
using System.Numerics;
using Tessera;

namespace Tessera.Tests.InputTests;

/// <summary>Lane keys as the game binds them: which keys press, where, and what happens when the binding goes.</summary>
public sealed class LaneKeyTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly ScriptedInput _input = new();

    public void Dispose() => _host.Dispose();

    static Recorder Area(string name, float x, float y, float w = 100, float h = 100) =>
        Ui.Rect(Ui.Screen(), name, x, y, w, h).SceneObject.AddComponent<Recorder>();

    [Fact]
    public void Without_a_binding_a_key_is_only_a_key()
    {
        // Covers the whole screen, so a pointer made by mistake would be logged wherever it
        // landed.
        var rec = Area("All", 0, 0, 540, 960);
        _input.KeyDown(Key.D);
        _host.Step();
        Assert.Empty(Input.Pointers);
        Assert.Empty(rec.Log);
        Assert.True(Input.GetKeyDown(Key.D));
    }

    [Fact]
    public void A_key_presses_where_its_binding_points_at_the_moment_of_the_press()
    {
        var point = new Vector2(50, 50);
        // The delegate captures the variable, not its value, so assigning point later moves the
        // next press without binding again.
        using var _ = Input.BindLaneKeys(new[] { new LaneKeyBinding(Key.Space, () => point) });
        var left = Area("Left", 0, 0);
        var right = Area("Right", 300, 0);

        _input.KeyDown(Key.Space);
        _host.Step();
        // Lane and finger number come from the binding's place in the array, here 0.
        Assert.Equal((Input.LaneFinger(0), PointerSource.LaneKey, 0, new Vector2(50, 50)),
            (Input.Pointers[0].FingerId, Input.Pointers[0].Source, Input.Pointers[0].Lane, Input.Pointers[0].Position));
        _input.KeyUp(Key.Space);
        _host.Step();

        point = new Vector2(350, 50);
        // Can be asked with no key held, and runs the delegate at once.
        Assert.Equal(point, Input.LaneKeyPoint(0));
        _input.KeyDown(Key.Space);
        _host.Step();
        _input.KeyUp(Key.Space);
        _host.Step();
        // One full click in each area shows that the second press went only to the new point.
        Assert.Equal(("enter,down,up,click,exit", "enter,down,up,click,exit"), (left.Joined, right.Joined));
    }

    [Fact]
    public void Disposing_a_registration_unbinds_its_keys_but_not_keys_bound_after_it()
    {
        var rec = Area("All", 0, 0, 540, 960);
        var first = Ui.LaneKeys();
        // A new registration replaces the earlier one as a whole; it does not add to it.
        var second = Input.BindLaneKeys(new[] { new LaneKeyBinding(Key.A, () => new Vector2(10, 10)) });
        Assert.Equal(Key.A, Assert.Single(Input.LaneKeys).Key);

        first.Dispose();                                // stale: the later binding stays
        _input.KeyDown(Key.A).KeyDown(Key.D);
        _host.Step();
        // D belonged to the replaced binding, so only A makes a finger although both keys are
        // down.
        Assert.Equal(Input.LaneFinger(0), Assert.Single(Input.Pointers).FingerId);
        _input.KeyUp(Key.A).KeyUp(Key.D);
        _host.Step();

        second.Dispose();
        Assert.Empty(Input.LaneKeys);
        _host.Step();
        _input.KeyDown(Key.A);
        _host.Step();
        Assert.Empty(Input.Pointers);
        // The only press is the one made while the second registration was live; the key pressed
        // after its disposal adds none.
        Assert.Equal(1, rec.Log.Count(l => l == "down"));
    }

    [Fact]
    public void A_key_held_while_its_binding_goes_still_lifts_its_finger()
    {
        var rec = Area("All", 0, 0, 540, 960);
        var keys = Ui.LaneKeys();
        _input.KeyDown(Key.J);
        _host.Step();
        // Removing the binding does not cut off a press in progress. The finger stays down until
        // the key is released, so the area gets its up and click.
        keys.Dispose();
        _host.Step();
        Assert.Equal(PointerPhase.Stationary, Assert.Single(Input.Pointers).Phase);

        _input.KeyUp(Key.J);
        _host.Step();
        Assert.Equal(PointerPhase.Ended, Assert.Single(Input.Pointers).Phase);
        Assert.Equal("enter,down,up,click,exit", rec.Joined);
        // An ended pointer stays listed for one frame and is gone in the next.
        _host.Step();
        Assert.Empty(Input.Pointers);
    }

    [Fact]
    public void A_point_that_throws_is_logged_and_presses_nothing()
    {
        var logged = new List<string>();
        // The sink is shared by the whole process, so it is kept here and put back in the finally
        // block even when a check fails.
        var sink = Log.Sink;
        Log.Sink = (_, text) => logged.Add(text);
        try
        {
            using var _ = Input.BindLaneKeys(new[] { new LaneKeyBinding(Key.F, () => throw new InvalidOperationException("no board")) });
            _input.KeyDown(Key.F);
            _host.Step();
            Assert.Empty(Input.Pointers);
            // The failed point costs only the pointer; the key itself still reads as held.
            Assert.True(Input.GetKey(Key.F));
            Assert.Contains(logged, l => l.Contains("no board"));
        }
        finally { Log.Sink = sink; }
    }

    public static TheoryData<string, LaneKeyBinding[]> BadBindings => new()
    {
        { "the same key twice", new[] { new LaneKeyBinding(Key.D, () => default), new LaneKeyBinding(Key.D, () => default) } },
        { "no key", new[] { new LaneKeyBinding(Key.None, () => default) } },
        { "no point", new[] { new LaneKeyBinding(Key.D, null!) } },
    };

    [Theory]
    [MemberData(nameof(BadBindings))]
    public void Bindings_that_cannot_press_are_refused_and_leave_the_keys_bound_before(string why, LaneKeyBinding[] bindings)
    {
        using var keys = Ui.LaneKeys();
        Assert.Throws<ArgumentException>(() => Input.BindLaneKeys(bindings));
        // The count is still the four default keys. As a binding replaces the one before it, a
        // refused set must be turned down before that happens.
        Assert.True(Input.LaneKeys.Count == 4, why);
    }
}
