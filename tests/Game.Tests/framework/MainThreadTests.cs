/*
 * Checks the two ways of running code later on the main thread, the DoOnMainThread queue and the
 * delayed calls of gc.Async, and two small helpers. Nothing queued runs until the host is stepped,
 * so the tests queue actions, step by a known time and compare the list of what ran.
 */
using Tessera;

namespace Game.Tests.Framework;

public sealed class MainThreadTests : HeadlessTest
{
    [Fact]
    public void Actions_queued_from_eight_threads_all_run_on_the_next_step_each_in_order()
    {
        const int threads = 8, each = 1000;
        var seen = new List<(int thread, int seq)>();
        var mainThread = Environment.CurrentManagedThreadId;
        bool offMain = false;
        // The barrier holds the eight workers until all have started, so their queueing really
        // overlaps.
        using var go = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < each; i++)
            {
                // A for loop has one variable for all its rounds, so the lambda needs its own copy
                // or it would record a later number.
                int seq = i;
                DoOnMainThread.instans.QueueOnMainThread(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) offMain = true;
                    // The list has no lock: the workers are joined before the step, and the
                    // actions are expected on the stepping thread alone.
                    seen.Add((t, seq));
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Empty(seen);
        Host.Step();
        Assert.False(offMain);
        Assert.Equal(threads * each, seen.Count);
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, each), seen.Where(s => s.thread == t).Select(s => s.seq));
    }

    [Fact]
    public void Async_call_with_the_same_id_replaces_the_pending_one()
    {
        var ran = new List<string>();
        gc.Async.Call(() => ran.Add("first"), 1f, "x");
        gc.Async.Call(() => ran.Add("second"), 0.5f, "x");
        gc.Async.Call(() => ran.Add("anon1"), 0.2f);
        gc.Async.Call(() => ran.Add("anon2"), 0.2f);
        // At 0.45 s both calls without an id have run, so they do not replace each other, while
        // "second" is due at 0.5 s.
        Host.StepSeconds(0.45f);
        Assert.Equal(new[] { "anon1", "anon2" }, ran);
        // The total is now 1.95 s, past the 1 s of "first", so its absence shows it was replaced
        // and not merely late.
        Host.StepSeconds(1.5f);
        Assert.Equal(new[] { "anon1", "anon2", "second" }, ran);
    }

    [Fact]
    public void Async_call_follows_real_time_unless_asked_for_game_time_and_can_be_killed()
    {
        var ran = new List<string>();
        // With game time stopped, a call that counts game time makes no progress, while one on
        // real time still comes due.
        Time.TimeScale = 0;
        gc.Async.Call(() => ran.Add("real"), 0.1f, "r");
        gc.Async.Call(() => ran.Add("game"), 0.1f, "g", refreshRealtime: false);
        var killed = gc.Async.Call(() => ran.Add("killed"), 0.1f);
        killed.Kill();
        Host.StepSeconds(0.5f);
        Assert.Equal(new[] { "real" }, ran);
        Time.TimeScale = 1;
        Host.StepSeconds(0.5f);
        Assert.Equal(new[] { "real", "game" }, ran);
    }

    [Theory]
    [InlineData("main-thread queue")]
    [InlineData("delayed call")]
    public void A_throwing_action_is_logged_and_the_others_still_run(string kind)
    {
        var ran = new List<int>();
        void Queue(Action a)
        {
            if (kind == "main-thread queue") DoOnMainThread.instans.QueueOnMainThread(a);
            else gc.Async.Call(a, 0f);
        }
        Queue(() => ran.Add(1));
        Queue(() => throw new InvalidOperationException("boom"));
        Queue(() => ran.Add(3));
        Host.Step();
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Helpers_callback_skips_null_and_string_to_enum_needs_the_exact_name()
    {
        int n = 0;
        Helpers.Callback(null);
        Helpers.Callback(() => n++);
        Assert.Equal(1, n);
        Assert.Equal(GAME_PLAY_MODE.TUTORIAL, Helpers.StringToEnum("TUTORIAL", GAME_PLAY_MODE.NORMAL));
        Assert.Equal(GAME_PLAY_MODE.NORMAL, Helpers.StringToEnum("tutorial", GAME_PLAY_MODE.NORMAL));
        // Enum.Parse would accept a number as text; this helper gives the fallback for it, as for
        // wrong case and null.
        Assert.Equal(GAME_PLAY_MODE.NORMAL, Helpers.StringToEnum("4", GAME_PLAY_MODE.NORMAL));
        Assert.Equal(GAME_PLAY_MODE.ONLINE, Helpers.StringToEnum(null, GAME_PLAY_MODE.ONLINE));
    }
}
