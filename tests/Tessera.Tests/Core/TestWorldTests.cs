/*
 * Checks that disposing a TestWorld restores the storage path, the log sink and values set through
 * it, and runs the registered undo actions in reverse order. One test inspects the world inside a
 * using block and again after it; the other makes an undo throw and looks at what still ran.
 */
using Tessera;

namespace Tessera.Tests.Core;

/// <summary>The world every test base builds on puts back what a test changed, even when one undo fails.</summary>
public class TestWorldTests
{
    /// <summary>
    /// A static value for the world to change and put back through its getter and setter.
    /// </summary>
    static string _probe = "before";

    [Fact]
    public void A_world_puts_back_its_folders_log_and_globals_newest_first()
    {
        var data = Storage.DataPath;
        var sink = Log.Sink;
        var order = new List<string>();
        string temp;
        using (var world = new TestWorld("world-tests"))
        {
            temp = world.Temp;
            Assert.StartsWith(temp, Storage.DataPath);
            world.Set(() => _probe, v => _probe = v, "during");
            world.OnEnd(() => order.Add("first"));
            world.OnEnd(() => order.Add("second"));
            Log.Error("caught");
            Log.Warn("not an error");
            // Only the error is collected; the warning is left out.
            Assert.Equal(new[] { "caught" }, world.Errors);
            Assert.Equal("during", _probe);
        }
        Assert.Equal(("before", data), (_probe, Storage.DataPath));
        Assert.Same(sink, Log.Sink);
        Assert.Equal(new[] { "second", "first" }, order);
        Assert.False(Directory.Exists(temp));
    }

    [Fact]
    public void An_undo_that_fails_is_reported_after_the_others_ran()
    {
        var data = Storage.DataPath;
        var world = new TestWorld("world-tests");
        bool ran = false;
        world.OnEnd(() => ran = true);
        // Registered last, so it runs first; the earlier action and the storage path can only be
        // restored if disposal carries on past the failure.
        world.OnEnd(() => throw new InvalidOperationException("stuck"));
        var e = Assert.Throws<InvalidOperationException>(world.Dispose);
        // The thrown exception is a wrapper, with the undo's own exception inside it.
        Assert.Equal("stuck", e.InnerException?.Message);
        Assert.True(ran);
        Assert.Equal(data, Storage.DataPath);
    }
}
