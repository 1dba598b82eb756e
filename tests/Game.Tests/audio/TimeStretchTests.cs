using Platform.NativeAudio;

namespace Game.Tests.Audio;

/// <summary>The song player's rate: keeping the pitch (time-stretch) or letting it follow the rate.</summary>
public class TimeStretchTests
{
    const int Rate = 44100;

    static (CaptureOutput Out, SongPlayer Player, long Frames) PlayToEnd(byte[] wav, float rate, bool keepPitch)
    {
        var output = new CaptureOutput();
        var player = new SongPlayer(output, Rate, 512);
        Assert.True(player.Open(wav, out var error), error);
        player.SetKeepPitch(keepPitch);
        player.SetRate(rate);
        player.SetPlaying(true);
        long guard = 0;
        while (player.IsPlaying && guard < 10 * Rate) { output.Pull(512); guard += 512; }
        Assert.False(player.IsPlaying);
        // The frames that carry sound: everything up to the end of the last non-silent chunk.
        int end = output.Left.Count;
        while (end > 0 && output.Left[end - 1] == 0f) end--;
        return (output, player, end);
    }

    [Theory]
    [InlineData(1.3f)]
    [InlineData(0.8f)]
    [InlineData(1.9f)]
    public void KeepingPitch_ToneKeepsItsFrequency_AndLastsInputOverRate(float rate)
    {
        var (o, _, frames) = PlayToEnd(AudioTestKit.ToneWav(440, 2.0), rate, keepPitch: true);
        double expected = 2.0 * Rate / rate;
        Assert.InRange(frames, expected * 0.99, expected * 1.01);
        double hz = AudioTestKit.ZeroCrossingHz(o.Left, (int)(frames * 0.1), (int)(frames * 0.9), Rate);
        Assert.InRange(hz, 440 * 0.99, 440 * 1.01);
    }

    [Fact]
    public void KeepingPitch_TheOverlapAddHoldsTheLevel()
    {
        var (o, _, frames) = PlayToEnd(AudioTestKit.ToneWav(440, 2.0, amplitude: 0.5f), 1.3f, keepPitch: true);
        // RMS of a 0.5 sine is 0.354; windows of 10 ms along the steady part stay near it (no dips at the joins).
        int w = Rate / 100;
        for (int start = w; start + w < frames - w; start += w)
        {
            double sum = 0;
            for (int i = start; i < start + w; i++) sum += o.Left[i] * o.Left[i];
            double rms = Math.Sqrt(sum / w);
            Assert.InRange(rms, 0.354 * 0.85, 0.354 * 1.15);
        }
    }

    [Fact]
    public void WithoutKeepingPitch_RateMovesThePitch()
    {
        var (o, _, frames) = PlayToEnd(AudioTestKit.ToneWav(440, 2.0), 1.3f, keepPitch: false);
        Assert.InRange(frames, 2.0 * Rate / 1.3 * 0.99, 2.0 * Rate / 1.3 * 1.01);
        double hz = AudioTestKit.ZeroCrossingHz(o.Left, (int)(frames * 0.1), (int)(frames * 0.9), Rate);
        Assert.InRange(hz, 572 * 0.99, 572 * 1.01);
    }

    [Fact]
    public void ATrackAtAnotherRate_IsConvertedOnLoad_AndKeepsItsPitchAndLength()
    {
        var (o, p, frames) = PlayToEnd(AudioTestKit.ToneWav(440, 1.0, rate: 22050), 1f, keepPitch: false);
        Assert.Equal(1000, p.LengthMs);
        Assert.InRange(frames, Rate * 0.99, Rate * 1.01);
        Assert.InRange(AudioTestKit.ZeroCrossingHz(o.Left, 4000, 40000, Rate), 440 * 0.99, 440 * 1.01);
    }
}

/// <summary>The streaming time-stretch that a music voice runs, over a source that delivers in fits and starts.</summary>
public class StreamingStretchTests
{
    const int Rate = 44100;

    sealed class ToneSource : IStretchSource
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
        while (idle < 50)
        {
            int n = p.Process(src, buf, rate);
            for (int i = 0; i < n; i++) outL.Add(buf[2 * i]);
            Assert.InRange(p.BufferedSourceFrames, 0, Rate);
            idle = n == 0 && src.Ended ? idle + 1 : 0;
        }
        double expected = src.Frames / rate;
        Assert.InRange(outL.Count, expected * 0.99, expected * 1.01);
        double hz = AudioTestKit.ZeroCrossingHz(outL, outL.Count / 10, outL.Count * 9 / 10, Rate);
        Assert.InRange(hz, 440 * 0.99, 440 * 1.01);
    }
}
