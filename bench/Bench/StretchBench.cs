using System.Diagnostics;
using System.Globalization;
using Platform.NativeAudio;
using Tessera;

namespace Bench;

/// <summary>
/// Cost of the song player's audio thread: 60 s of a dense stereo signal played through the time-stretch at
/// rate 1.3 (and, for comparison, plain resampling), pulled in 512-frame device chunks. The figure is the share
/// of one core the audio thread (the mixer's render, with the processor in it) needs to keep up with real time;
/// the decoding ahead on the main thread is left out.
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
        // The engine's mixer, pulled the way the Raylib device's callback pulls it.
        var mixer = new MixerAudioDevice(Rate);
        Audio.UseDevice(mixer);
        try
        {
            using var music = Audio.OpenMusic(wav, "bench");
            if (keepPitch) music.Processor = new WsolaProcessor();
            music.Rate = rate;
            music.Play();
            var buffer = new float[Chunk * 2];
            for (int i = 0; i < Rate / Chunk; i++) { mixer.Update(); mixer.Render(buffer); } // warm-up: one second
            long frames = 0;
            var audioThread = TimeSpan.Zero;
            long allocated = 0;
            while (music.IsPlaying)
            {
                mixer.Update(); // the main thread's decode-ahead, not timed
                long before = GC.GetAllocatedBytesForCurrentThread();
                long started = Stopwatch.GetTimestamp();
                mixer.Render(buffer);
                audioThread += Stopwatch.GetElapsedTime(started);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                frames += Chunk;
            }
            double audioSeconds = (double)frames / Rate;
            Measure.Report($"{what}: share of one core", 100 * audioThread.TotalSeconds / audioSeconds, "%", limit);
            Measure.Report($"{what}: per {Chunk}-frame chunk", audioThread.TotalMicroseconds / (frames / (double)Chunk), "us");
            Measure.Report($"{what}: allocated on the audio thread", allocated, "bytes", 0);
        }
        finally
        {
            Audio.UseDevice(null);
            mixer.Dispose();
        }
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
}
