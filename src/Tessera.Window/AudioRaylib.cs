using System;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Threading;
using Raylib_cs;

namespace Tessera;

/// <summary>Raylib's audio device: one Raylib audio stream whose callback pulls the mix of our own voices,
/// so every sample (effects, music, time-stretch) comes from our code.</summary>
/// <remarks>The callback runs on the device's thread. Some sinks take samples as fast as they are given (ALSA's
/// null device on a machine without a sound card); such a sink is paced: each callback waits until the sink
/// would have played all but one buffer of what it was given, so it consumes as a sound card does, a buffer at a
/// time at the sample rate, and music positions move at the speed of time.</remarks>
public sealed unsafe class RaylibAudioDevice : MixerAudioDevice, IAudioDevice
{
    static RaylibAudioDevice? _live;
    readonly AudioStream _stream;
    readonly int _bufferFrames;
    bool _closed;
    // Pacing, touched by the audio thread only.
    bool _paced;
    long _windowFrames, _paceFrames;
    double _windowStart, _paceStart;

    /// <exception cref="InvalidOperationException">No audio device could be opened.</exception>
    public RaylibAudioDevice(int sampleRate = 44100, int bufferFrames = 1024) : base(sampleRate)
    {
        // A buffer asked for early waits at most two buffers behind those before it.
        QueueLimit = 2.0 * bufferFrames / sampleRate;
        if (_live != null) throw new InvalidOperationException("an audio device is already open");
        if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            throw new InvalidOperationException("the audio device could not be opened (no sound card? tools/alsa-null.sh gives ALSA a null device)");
        Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
        _bufferFrames = bufferFrames;
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Raylib.CloseAudioDevice();
            throw new InvalidOperationException("the audio stream could not be opened");
        }
        _live = this;
        Raylib.SetAudioStreamCallback(_stream, &Callback);
        Raylib.PlayAudioStream(_stream);
    }

    public override string Name => "raylib";

    /// <summary>The stream's buffer, mixed ahead of what plays: one buffer of frames queued behind the one heard.</summary>
    public override double OutputLatency => _bufferFrames / (double)SampleRate;

    /// <summary>True once the device was found taking samples much faster than real time (and is paced).</summary>
    public bool IsPaced => _paced;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Callback(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var device = _live;
        if (device == null) { span.Clear(); return; }
        try { device.Fill(span); }
        catch { span.Clear(); /* nothing may escape into native code */ }
    }

    void Fill(Span<float> stereo)
    {
        Render(stereo, Now);
        Pace(stereo.Length / 2);
    }

    void Pace(int frames)
    {
        double now = Now;
        if (!_paced)
        {
            // A real device asks for about one second of sound per second; ten in a tenth of a second is a sink
            // that does not keep time.
            _windowFrames += frames;
            if (now - _windowStart >= 0.1)
            {
                _windowStart = now;
                _windowFrames = 0;
            }
            else if (_windowFrames > SampleRate)
            {
                _paced = true;
                _paceStart = now;
                _paceFrames = 0;
                // What it took so far it dropped: nothing is queued ahead of the next buffer.
                ForgetQueue();
            }
            return;
        }
        _paceFrames += frames;
        double ahead = (double)_paceFrames / SampleRate - (now - _paceStart);
        double keep = _bufferFrames / (double)SampleRate;
        // The device's own thread, never the frame's: holding it back is what keeps such a sink in time.
#pragma warning disable RS0030
        if (ahead > keep) Thread.Sleep((int)Math.Min((ahead - keep) * 1000, 200));
#pragma warning restore RS0030
    }

    public override void Dispose()
    {
        if (_closed) return;
        _closed = true;
        lock (Gate) _live = null;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        base.Dispose();
    }
}
