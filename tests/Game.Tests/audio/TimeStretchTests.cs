using Game.Tests.Framework;
using Platform.NativeAudio;
using Tessera;

namespace Game.Tests.Audio;

/// <summary>The song's rate through the engine's mixer: keeping the pitch with our time-stretch as the music
/// stream's processor, or letting the pitch follow the rate.</summary>
public class TimeStretchTests : HeadlessTest
{
    const int Rate = 44100;

    /// <summary>Plays a WAV to its end on a mixer device and returns the left channel of what came out, up to
    /// its last sounding sample.</summary>
    static List<float> PlayToEnd(byte[] wav, float rate, bool keepPitch)
    {
        var mixer = new MixerAudioDevice(Rate);
        Tessera.Audio.UseDevice(mixer);
        try
        {
            using var music = Tessera.Audio.OpenMusic(wav, "tone");
            if (keepPitch) music.Processor = new WsolaProcessor();
            music.Rate = rate;
            music.Play();
            var buf = new float[512 * 2];
            var left = new List<float>();
            for (int guard = 0; music.IsPlaying && guard < 2000; guard++)
            {
                mixer.Update();
                mixer.Render(buf);
                for (int i = 0; i < 512; i++) left.Add(buf[2 * i]);
            }
            Assert.False(music.IsPlaying);
            int end = left.Count;
            while (end > 0 && left[end - 1] == 0f) end--;
            left.RemoveRange(end, left.Count - end);
            return left;
        }
        finally
        {
            Tessera.Audio.UseDevice(new NullAudioDevice());
            mixer.Dispose();
        }
    }

    [Theory]
    [InlineData(1.3f)]
    [InlineData(0.8f)]
    [InlineData(1.9f)]
    public void KeepingPitch_ToneKeepsItsFrequency_AndLastsInputOverRate(float rate)
    {
        var o = PlayToEnd(AudioTestKit.ToneWav(440, 2.0), rate, keepPitch: true);
        double expected = 2.0 * Rate / rate;
        Assert.InRange(o.Count, expected * 0.99, expected * 1.01);
        double hz = AudioTestKit.ZeroCrossingHz(o, o.Count / 10, o.Count * 9 / 10, Rate);
        Assert.InRange(hz, 440 * 0.99, 440 * 1.01);
    }

    [Fact]
    public void KeepingPitch_TheOverlapAddHoldsTheLevel()
    {
        var o = PlayToEnd(AudioTestKit.ToneWav(440, 2.0, amplitude: 0.5f), 1.3f, keepPitch: true);
        // RMS of a 0.5 sine is 0.354; windows of 10 ms along the steady part stay near it (no dips at the joins).
        int w = Rate / 100;
        for (int start = 2 * w; start + 2 * w < o.Count; start += w)
        {
            double sum = 0;
            for (int i = start; i < start + w; i++) sum += o[i] * o[i];
            Assert.InRange(Math.Sqrt(sum / w), 0.354 * 0.85, 0.354 * 1.15);
        }
    }

    [Fact]
    public void WithoutKeepingPitch_RateMovesThePitch()
    {
        var o = PlayToEnd(AudioTestKit.ToneWav(440, 2.0), 1.3f, keepPitch: false);
        Assert.InRange(o.Count, 2.0 * Rate / 1.3 * 0.99, 2.0 * Rate / 1.3 * 1.01);
        Assert.InRange(AudioTestKit.ZeroCrossingHz(o, o.Count / 10, o.Count * 9 / 10, Rate), 572 * 0.99, 572 * 1.01);
    }
}

/// <summary>The streaming time-stretch on its own, over a source that delivers in fits and starts.</summary>
public class StreamingStretchTests
{
    const int Rate = 44100;

    sealed class ToneSource : IPcmSource
    {
        readonly float[] _mono;
        int _at, _calls;
        public ToneSource(double hz, double seconds)
        {
            _mono = new float[(int)(seconds * Rate)];
            for (int i = 0; i < _mono.Length; i++) _mono[i] = 0.5f * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
        }
        public int Channels => 2;
        public int SampleRate => Rate;
        public int Frames => _mono.Length;
        public bool Ended => _at >= _mono.Length;
        public int Read(Span<float> destination)
        {
            // Every third call the decoder "has not caught up"; otherwise odd-sized pieces.
            if (++_calls % 3 == 0) return 0;
            int n = Math.Min(Math.Min(destination.Length / 2, 700 + _calls % 5 * 311), _mono.Length - _at);
            for (int i = 0; i < n; i++) destination[2 * i] = destination[2 * i + 1] = _mono[_at + i];
            _at += n;
            return n;
        }
    }

    [Theory]
    [InlineData(1.3)]
    [InlineData(0.7)]
    [InlineData(2.5)]
    public void KeepsThePitch_AndTheLength_OfInputOverRate(double rate)
    {
        var src = new ToneSource(440, 2.0);
        var p = new WsolaProcessor();
        p.Reset(2, Rate);
        var outL = new List<float>();
        var buf = new float[512 * 2];
        int idle = 0;
        long consumed = 0;
        while (idle < 50)
        {
            int n = p.Process(src, buf, rate);
            for (int i = 0; i < n; i++) outL.Add(buf[2 * i]);
            consumed += n;
            // What was read but not yet heard is within one window and the search of the play position; once the
            // source has ended the last hop plays out past its end (by less than a hop), and the position with it.
            Assert.InRange(p.BufferedSourceFrames, src.Ended ? -p.HopFrames : 0, Rate * 0.2 * Math.Max(1, rate));
            idle = n == 0 && src.Ended ? idle + 1 : 0;
        }
        double expected = src.Frames / rate;
        Assert.InRange(outL.Count, expected * 0.99, expected * 1.01);
        double hz = AudioTestKit.ZeroCrossingHz(outL, outL.Count / 10, outL.Count * 9 / 10, Rate);
        Assert.InRange(hz, 440 * 0.99, 440 * 1.01);
    }
}
