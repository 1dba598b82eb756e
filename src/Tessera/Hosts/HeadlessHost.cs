using System;
using System.Runtime.CompilerServices;

namespace Tessera;

/// <summary>Drives the frame loop without a window: a stepped clock, no display, a null audio device.</summary>
/// <remarks>Creating one clears the world; disposing clears it again. Before each frame the host lets the
/// work pending in <see cref="Background"/> finish, so a stepped run reaches the screens a window run does.</remarks>
public sealed class HeadlessHost : IDisposable
{
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Optional backend that frames are drawn into (none: nothing is drawn).</summary>
    public IGraphics? Graphics { get; set; }

    /// <summary>Longest wall-clock wait for pending work before one frame; past it the step fails naming the work.</summary>
    public TimeSpan PendingWorkLimit { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Null: each frame waits until pending work is done. A span: a frame waits for pending work at most
    /// that long and then goes on, as a window's frames do; for a server that holds its answer back on purpose
    /// (a stall the game's own time-out must end) or a transfer watched frame by frame.</summary>
    public TimeSpan? WaitPerFrame { get; set; }

    public HeadlessHost(int width = 540, int height = 960)
    {
        Engine.Reset();
        Audio.UseDevice(new NullAudioDevice());
        Screen.SetSize(width, height);
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frameTime"/> real seconds each.</summary>
    /// <exception cref="TimeoutException">Pending work did not finish within <see cref="PendingWorkLimit"/>.</exception>
    public void Step(int frames = 1, float? frameTime = null)
    {
        var dt = frameTime ?? FrameTime;
        for (int i = 0; i < frames; i++)
        {
            AwaitPendingWork();
            Engine.Step(dt);
            if (Graphics != null) { Graphics.Clear(Color.Black); RenderList.DrawAll(Graphics); }
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-4);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="gameSeconds"/> of stepped time
    /// pass; true when it held.</summary>
    public bool StepWithin(Func<bool> condition, float gameSeconds = 10f)
    {
        var until = Time.RealTimeExact + gameSeconds;
        while (!condition())
        {
            if (Time.RealTimeExact >= until) return false;
            Step();
        }
        return true;
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="wallSeconds"/> of wall-clock
    /// time with a message naming what it awaited and what work was still pending.</summary>
    /// <exception cref="TimeoutException">The condition did not hold in time.</exception>
    public void StepUntil(Func<bool> condition, double wallSeconds = 20,
        [CallerArgumentExpression(nameof(condition))] string awaited = "")
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow >= until)
            {
                var pending = Background.Describe();
                throw new TimeoutException($"waited {wallSeconds:0.#} s for {awaited}" +
                    (pending.Length > 0 ? $" (still pending: {pending})" : ""));
            }
            Step();
        }
    }

    void AwaitPendingWork()
    {
        if (WaitPerFrame is { } slice) { Background.WaitIdle(slice, out _); return; }
        if (!Background.WaitIdle(PendingWorkLimit, out var pending))
            throw new TimeoutException($"pending work did not finish within {PendingWorkLimit.TotalSeconds:0.#} s: {pending}");
    }

    public void Dispose() => Engine.Reset();
}
