using System.Diagnostics;
using System.Globalization;
using Platform.NativeAudio;

namespace Bench;

/// <summary>
/// Cost of the song player's audio thread: 60 s of a dense stereo signal played through the time-stretch at
/// rate 1.3 (and, for comparison, plain resampling), pulled in 512-frame device chunks. The figure is the share
/// of one core the audio thread needs to keep up with real time.
/// Usage: bench stretch [SECONDS]
/// </summary>
public static class StretchBench
{
    const int Rate = 44100, Chunk = 512;

    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 60;
        var wav = MakeSignal(seconds, new Random(7));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stretch bench: {seconds:F0} s of stereo at {Rate} Hz, chunks of {Chunk} frames"));
        Measure1("time-stretch, rate 1.3", wav, 1.3f, keepPitch: true, limit: 10);
        Measure1("time-stretch, rate 2.2", wav, 2.2f, keepPitch: true, limit: null);
        Measure1("resampling, rate 1.3", wav, 1.3f, keepPitch: false, limit: null);
    }

    static void Measure1(string what, byte[] wav, float rate, bool keepPitch, double? limit)
    {
        var output = new PullOutput();
        using var player = new SongPlayer(output, Rate, Chunk);
        if (!player.Open(wav, out var error)) throw new InvalidOperationException(error);
        player.SetKeepPitch(keepPitch);
        player.SetRate(rate);
        player.SetPlaying(true);
        output.Pull(Rate); // warm-up: one second
        long frames = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        while (player.IsPlaying) { output.Pull(Chunk); frames += Chunk; }
        var elapsed = Stopwatch.GetElapsedTime(started);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        double audioSeconds = (double)frames / Rate;
        Measure.Report($"{what}: share of one core", 100 * elapsed.TotalSeconds / audioSeconds, "%", limit);
        Measure.Report($"{what}: per {Chunk}-frame chunk", elapsed.TotalMicroseconds / (frames / (double)Chunk), "us");
        Measure.Report($"{what}: allocated while playing", allocated, "bytes", 0);
    }

    // A chord with vibrato, a bass line and a little noise: something like music for the similarity search.
    static byte[] MakeSignal(double seconds, Random random)
    {
        int frames = (int)(seconds * Rate);
        var data = new byte[44 + frames * 4];
        var pcm = new short[frames * 2];
        double[] hz = { 261.6, 329.6, 392.0, 523.3 };
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / Rate;
            double v = 0;
            for (int k = 0; k < hz.Length; k++) v += 0.15 * Math.Sin(2 * Math.PI * hz[k] * t + 0.3 * Math.Sin(2 * Math.PI * 5 * t));
            v += 0.2 * Math.Sin(2 * Math.PI * (65.4 * (1 + (int)(t * 2) % 3)) * t);
            v += 0.02 * (random.NextDouble() - 0.5);
            pcm[2 * i] = (short)(v * 30000);
            pcm[2 * i + 1] = (short)(v * 28000);
        }
        void Tag(int at, string tag) { for (int j = 0; j < 4; j++) data[at + j] = (byte)tag[j]; }
        void I32(int at, int x) => BitConverter.TryWriteBytes(data.AsSpan(at), x);
        void I16(int at, short x) => BitConverter.TryWriteBytes(data.AsSpan(at), x);
        Tag(0, "RIFF"); I32(4, 36 + frames * 4); Tag(8, "WAVE"); Tag(12, "fmt "); I32(16, 16);
        I16(20, 1); I16(22, 2); I32(24, Rate); I32(28, Rate * 4); I16(32, 4); I16(34, 16);
        Tag(36, "data"); I32(40, frames * 4);
        Buffer.BlockCopy(pcm, 0, data, 44, frames * 4);
        return data;
    }

    sealed class PullOutput : IPcmOutput
    {
        PcmRender? _render;
        float[] _buffer = Array.Empty<float>();
        long _pulled;
        public double Now => _pulled / (double)Rate;
        public void Start(int sampleRate, int bufferFrames, PcmRender render) { _render = render; _buffer = new float[bufferFrames * 2]; }

        public void Pull(int frames)
        {
            int chunk = _buffer.Length / 2;
            while (frames > 0)
            {
                int n = Math.Min(chunk, frames);
                _render!(_buffer.AsSpan(0, 2 * n), n, Now);
                _pulled += n;
                frames -= n;
            }
        }

        public void Dispose() { }
    }
}
