/*
 * Checks that a frame of the headless host waits for background work, and when it stops waiting.
 * Work is counted by Background, either run through it, tracked as a task, or held by hand, and
 * its results come back through posts to the main thread. The tests start such work first, then
 * step the host and read Background.Pending and Time.FrameCount. Tasks that must not finish share
 * one completion source, which is released only when the test is disposed.
 */
using Tessera;

namespace Tessera.Tests.Core;

public class PendingWorkTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly TaskCompletionSource _never = new();
    public void Dispose()
    {
        // Completed before the host goes, so tasks tracked as unfinished do end once the test is
        // over.
        _never.TrySetResult();
        _host.Dispose();
    }

    // Work that takes a while on a worker and posts its result, the way loads and downloads answer.
    static void SlowWorkThatPosts(string what, int milliseconds, Action onMain) =>
        Background.Run(what, async () =>
        {
            await Task.Delay(milliseconds).ConfigureAwait(false);
            MainThread.Post(onMain);
        });

    [Theory]
    [InlineData(1, 150)] // one slow piece
    [InlineData(3, 60)]  // several at once
    public void A_step_lets_pending_work_and_its_posts_finish_before_time_moves(int pieces, int milliseconds)
    {
        var ranAtFrame = new List<int>();
        for (int i = 0; i < pieces; i++) SlowWorkThatPosts("slow load", milliseconds, () => ranAtFrame.Add(Time.FrameCount));

        _host.Step();

        // One entry per piece, all holding frame 1: the posts ran within the single step, not in a
        // later frame.
        Assert.Equal(Enumerable.Repeat(1, pieces), ranAtFrame);
        Assert.Equal(0, Background.Pending);
    }

    [Fact]
    public void A_held_worker_counts_once_until_it_lets_go_and_a_step_waits_for_it()
    {
        var hold = new Background.Hold("sending");
        Background.Begin(hold);
        // Beginning the same hold twice still counts as one, so a single End is enough to release
        // it.
        Background.Begin(hold);
        Assert.Equal(1, Background.Pending);
        int ranAtFrame = -1;
        _ = Task.Run(async () =>
        {
            await Task.Delay(100).ConfigureAwait(false);
            // Posted before End: while the hold lasts the step keeps waiting, so the post is
            // already queued when the count drops to zero.
            MainThread.Post(() => ranAtFrame = Time.FrameCount);
            Background.End(hold);
        });

        _host.Step();

        Assert.Equal(1, ranAtFrame);
        Assert.Equal(0, Background.Pending);
        // A second End must leave the count at zero and not push it to -1.
        Background.End(hold);
        Assert.Equal(0, Background.Pending);
    }

    [Fact]
    public void Work_that_never_ends_fails_the_step_naming_it()
    {
        _host.PendingWorkLimit = TimeSpan.FromMilliseconds(200);
        Background.Track("stuck fetch", _never.Task);
        // Same name as the line before, so the message groups the two as "×2".
        Background.Track("stuck fetch", _never.Task);
        Background.Run("quick copy", () => { });

        var e = Assert.Throws<TimeoutException>(() => _host.Step());

        Assert.Contains("stuck fetch ×2", e.Message);
        Assert.DoesNotContain("quick copy", e.Message);
        Assert.Equal(0, Time.FrameCount); // time did not move on
    }

    [Fact]
    public void With_a_wait_per_frame_frames_go_on_while_a_server_holds_its_answer()
    {
        _host.WaitPerFrame = TimeSpan.FromMilliseconds(1);
        Background.Track("held answer", _never.Task);

        _host.Step(10);

        Assert.Equal(10, Time.FrameCount);
        Assert.Equal("held answer", Background.Describe());
    }

    [Fact]
    public void StepUntil_fails_naming_the_condition_and_what_is_still_pending()
    {
        // With no wait per frame the held answer cannot stall a frame, so the error comes from the
        // condition running out of time.
        _host.WaitPerFrame = TimeSpan.Zero;
        Background.Track("held answer", _never.Task);
        bool arrived = false;

        var e = Assert.Throws<TimeoutException>(() => _host.StepUntil(() => arrived, 0.2));

        Assert.Contains("() => arrived", e.Message);
        Assert.Contains("held answer", e.Message);
    }

    [Fact]
    public void A_new_world_does_not_wait_for_work_an_earlier_one_left_running()
    {
        // Tracked before the next host exists; if it still counted there, the step would throw
        // after 200 ms.
        Background.Track("earlier world's fetch", _never.Task);

        using var next = new HeadlessHost { PendingWorkLimit = TimeSpan.FromMilliseconds(200) };
        next.Step();

        Assert.Equal(1, Time.FrameCount);
    }
}
