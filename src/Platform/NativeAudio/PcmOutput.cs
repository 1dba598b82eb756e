using Tessera;

namespace Platform.NativeAudio;

/// <summary>Fills <paramref name="frames"/> interleaved stereo frames that start to sound at
/// <paramref name="startTime"/> on the output's clock. Called on the output's audio thread.</summary>
public delegate void PcmRender(Span<float> interleaved, int frames, double startTime);

/// <summary>Where the player's samples go: a device stream, or a clock that only consumes them.</summary>
public interface IPcmOutput : IDisposable
{
    /// <summary>Seconds on the clock that chunk start times are given in.</summary>
    double Now { get; }

    /// <summary>Starts pulling stereo frames at <paramref name="sampleRate"/>, in chunks of at most
    /// <paramref name="bufferFrames"/>.</summary>
    void Start(int sampleRate, int bufferFrames, PcmRender render);
}

/// <summary>No device: each frame step consumes the samples of the real time that passed, so the player's
/// position follows the stepped clock of a headless run exactly.</summary>
public sealed class NullPcmOutput : IPcmOutput
{
    readonly Action _tick;
    PcmRender? _render;
    float[] _buffer = Array.Empty<float>();
    int _rate, _chunk;
    long _rendered;
    bool _hooked, _disposed;

    public NullPcmOutput()
    {
        _tick = Tick;
        Engine.Resetting += OnReset;
    }

    public double Now
    {
        get { EnsureHooked(); return Time.RealTimeExact; }
    }

    /// <summary>Frames consumed so far (for tests that check the device's side).</summary>
    public long RenderedFrames => _rendered;

    public void Start(int sampleRate, int bufferFrames, PcmRender render)
    {
        ArgumentNullException.ThrowIfNull(render);
        _rate = sampleRate;
        _chunk = Math.Max(1, bufferFrames);
        _buffer = new float[_chunk * 2];
        _render = render;
        _rendered = (long)Math.Floor(Time.RealTimeExact * _rate);
        EnsureHooked();
    }

    void EnsureHooked()
    {
        if (_hooked || _disposed || _render == null) return;
        _hooked = true;
        Engine.AddSystem(FramePhase.Early, _tick);
    }

    // The engine drops its systems and restarts its clock on a reset: start again from zero on next use.
    void OnReset()
    {
        _hooked = false;
        _rendered = 0;
    }

    void Tick()
    {
        if (_render == null) return;
        long target = (long)Math.Floor(Time.RealTimeExact * _rate + 1e-6);
        while (_rendered < target)
        {
            int n = (int)Math.Min(_chunk, target - _rendered);
            _render(_buffer.AsSpan(0, n * 2), n, (double)_rendered / _rate);
            _rendered += n;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.Resetting -= OnReset;
        Engine.RemoveSystem(FramePhase.Early, _tick);
        _render = null;
    }
}
