using System;

namespace Tessera;

/// <summary>A stand-in for a sound card in headless runs: it mixes its voices as <see cref="MixerAudioDevice"/> does
/// and consumes a buffer of <see cref="BufferFrames"/> at each moment a card would, on the real clock of the stepped
/// frames (<see cref="Time.RealTimeExact"/>), so music positions move in buffer steps and keep going through a stalled
/// frame.</summary>
/// <remarks>Buffers fall due at fixed moments from the device's first frame; each frame's <see cref="Update"/>
/// consumes every buffer due by then, stamped with the moment it fell due. A buffer is heard one buffer after it is
/// consumed (<see cref="OutputLatency"/>), so <see cref="HeardAt"/> tells exactly which sample a player hears when:
/// what a clock kept to the music is measured against.</remarks>
public sealed class SteppedAudioDevice : MixerAudioDevice
{
    readonly float[] _buffer;
    double _start = double.NaN;
    long _consumed; // buffers

    public SteppedAudioDevice(int sampleRate = 44100, int bufferFrames = 1024) : base(sampleRate)
    {
        if (bufferFrames < 16 || bufferFrames > 1 << 16) throw new ArgumentOutOfRangeException(nameof(bufferFrames));
        BufferFrames = bufferFrames;
        _buffer = new float[bufferFrames * 2];
    }

    public override string Name => "stepped";

    /// <summary>Frames of each buffer the device consumes.</summary>
    public int BufferFrames { get; }

    /// <summary>The real time of the stepped frames.</summary>
    public override double Now => Time.RealTimeExact;

    public override double OutputLatency => BufferFrames / (double)SampleRate;

    /// <summary>Buffers consumed so far.</summary>
    public long BuffersConsumed => _consumed;

    /// <summary>The last buffer consumed, as heard (interleaved stereo).</summary>
    public ReadOnlySpan<float> LastBuffer => _buffer;

    /// <summary>Decodes ahead, then consumes every buffer due by now.</summary>
    public override void Update()
    {
        base.Update();
        double now = Now;
        if (double.IsNaN(_start)) _start = now;
        double seconds = BufferFrames / (double)SampleRate;
        while (true)
        {
            double due = _start + _consumed * seconds;
            if (due > now) break;
            Render(_buffer, due);
            _consumed++;
            // A long stall consumes many buffers at once: refill the streams between them as the audio thread
            // of a card keeps being fed by a decoder that is not stalled.
            base.Update();
        }
    }

    /// <summary>When output frame <paramref name="frame"/> (counted from the first buffer) is heard on the device's clock.</summary>
    public double HeardAt(long frame) => _start + OutputLatency + frame / (double)SampleRate;
}
