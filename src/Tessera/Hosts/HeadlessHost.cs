namespace Tessera;

/// <summary>Drives the frame loop without a window: a stepped clock, no display, a null audio device.</summary>
/// <remarks>Creating one clears the world; disposing clears it again.</remarks>
public sealed class HeadlessHost : IDisposable
{
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Optional backend that frames are drawn into (none: nothing is drawn).</summary>
    public IGraphics? Graphics { get; set; }

    public HeadlessHost(int width = 540, int height = 960)
    {
        Engine.Reset();
        Audio.UseDevice(new NullAudioDevice());
        Screen.SetSize(width, height);
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frameTime"/> real seconds each.</summary>
    public void Step(int frames = 1, float? frameTime = null)
    {
        var dt = frameTime ?? FrameTime;
        for (int i = 0; i < frames; i++)
        {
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

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        var until = Time.RealTimeExact + maxSeconds;
        while (!condition())
        {
            if (Time.RealTimeExact >= until) return false;
            Step();
        }
        return true;
    }

    public void Dispose() => Engine.Reset();
}
