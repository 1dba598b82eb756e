using System;

namespace Tessera;

/// <summary>Where sound goes. The window host uses Raylib's audio device; headless runs use
/// <see cref="NullAudioDevice"/>, whose voices advance with the stepped game clock.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>A voice that plays <paramref name="clip"/>. A music voice reads the clip through a decoder (decoding
    /// a streamed clip as it plays) and takes a <see cref="IAudioVoice.Processor"/>; an effect voice plays a decoded
    /// clip straight from memory.</summary>
    IAudioVoice CreateVoice(AudioClip clip, bool music = false);

    /// <summary>Called once a frame on the main thread: refills the decoded audio of streamed voices.</summary>
    void Update();

    /// <summary>Seconds between a sample being mixed (what a voice's position counts) and its being heard.</summary>
    double OutputLatency => 0;

    /// <summary>The device's clock, in seconds: what <see cref="AudioReading.HeardAt"/> and
    /// <see cref="IAudioVoice.PlayAt"/> count in. Readable on the main thread at any time.</summary>
    double Now => Time.RealTimeExact;
}

/// <summary>Where a voice stands as its device last reported it: the sample at <see cref="Position"/> (seconds into
/// the clip) is heard at <see cref="HeardAt"/> on the device's clock, and while <see cref="Playing"/> the clip moves on
/// at <see cref="Rate"/> clip seconds a device second.</summary>
/// <remarks>A device reports once a buffer (tens of milliseconds apart on most); between reports the position heard
/// at a moment is the last report carried forward at the rate, which is what a clock kept to the music reads.</remarks>
public readonly record struct AudioReading(double Position, double HeardAt, double Rate, bool Playing)
{
    /// <summary>The position heard at <paramref name="now"/> on the device's clock, as this report puts it.</summary>
    public double PositionAt(double now) => Playing ? Position + (now - HeardAt) * Rate : Position;
}

/// <summary>One playing sound. Every member is for the main thread.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    /// <summary>Playing and not paused; false once a sound that does not loop has reached its end.</summary>
    bool IsPlaying { get; }

    /// <summary>Plays from the current position (from the start when at the end).</summary>
    void Play();
    /// <summary>Stops and keeps the position.</summary>
    void Pause();
    /// <summary>Stops and goes back to the start.</summary>
    void Stop();

    /// <summary>Plays from the current position so that its first sample is heard at <paramref name="heardAt"/> on
    /// the device's clock: silent until then, or, when that moment has passed by the time the device mixes it, from
    /// as far on in the clip as the moment lies behind. A clock that reads the position at that moment then keeps to
    /// the music from its first sample.</summary>
    void PlayAt(double heardAt);

    /// <summary>The device's last report of this voice (on a device that reports continuously: the position now).</summary>
    AudioReading Reading { get; }

    /// <summary>Copies the reports made after report number <paramref name="after"/> (oldest first, as many as fit
    /// and are still kept), moves <paramref name="after"/> on to the last one copied and returns how many. For
    /// measuring a clock against every report of a device; a voice that keeps none copies nothing.</summary>
    int ReadingsSince(ref long after, Span<AudioReading> into);

    /// <summary>Seconds into the clip; setting it seeks. A sound that ended reads its length.</summary>
    double Position { get; set; }
    /// <summary>0..1.</summary>
    float Volume { get; set; }
    /// <summary>Playback rate (1 = normal). Without a <see cref="Processor"/> the pitch follows the rate.</summary>
    float Rate { get; set; }
    bool Loop { get; set; }

    /// <summary>Our own processing of the decoded PCM at <see cref="Rate"/> (a time-stretch that keeps the pitch),
    /// run on the audio thread; null plays at the rate by resampling. Music voices only.</summary>
    IPcmProcessor? Processor { get; set; }
}

/// <summary>The decoded audio a processor reads, on the audio thread.</summary>
public interface IPcmSource
{
    int Channels { get; }
    int SampleRate { get; }
    /// <summary>Reads up to destination.Length / Channels frames, interleaved. Returns fewer when decoding has not
    /// caught up (try again on the next call) or the sound has ended.</summary>
    int Read(Span<float> destination);
    /// <summary>No frame will come any more (the end of a sound that does not loop).</summary>
    bool Ended { get; }
}

/// <summary>Turns source PCM into output PCM at a playback rate: the hook for a time-stretch.</summary>
/// <remarks>Called on the audio thread, never at the same time as itself or <see cref="Reset"/>; it must not
/// block or allocate. Its output is at the source's sample rate and channel count; the device resamples it.</remarks>
public interface IPcmProcessor
{
    /// <summary>Forget buffered audio: the stream was opened, seeked or rewound.</summary>
    void Reset(int channels, int sampleRate);

    /// <summary>Fills <paramref name="output"/> (interleaved, output.Length / channels frames) from
    /// <paramref name="source"/>, <paramref name="rate"/> source seconds per output second. Returns the frames
    /// written; fewer only when the source has nothing more for now.</summary>
    int Process(IPcmSource source, Span<float> output, double rate);

    /// <summary>Source frames read but not yet heard in the output (subtracted from the reported position).</summary>
    double BufferedSourceFrames { get; }
}
