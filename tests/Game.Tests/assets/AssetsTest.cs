using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Assets;

/// <summary>A headless world with its own data and content folders, and helpers that let real time pass while
/// frames are stepped (downloads run on the network, not on the stepped clock).</summary>
public abstract class AssetsTest : HeadlessTest
{
    protected string Temp => World.Temp;
    protected readonly List<string> Warnings = new();
    readonly Action<Log.Level, string> _sink;

    protected AssetsTest()
    {
        Storage.DataPath = Path.Combine(Temp, "data");
        Directory.CreateDirectory(Path.Combine(Temp, "content"));
        Storage.ContentPath = Path.Combine(Temp, "content");
        _sink = Log.Sink;
        var inner = Log.Sink;
        Log.Sink = (level, text) => { if (level == Log.Level.Warning) lock (Warnings) Warnings.Add(text); inner(level, text); };
        Resources2.BundleBaseUrl = null;
    }

    protected string Content(string relative) => Path.Combine(Temp, "content", relative);

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails naming it after <paramref name="wallSeconds"/>.</summary>
    protected void StepUntil(Func<bool> condition, double wallSeconds = 20,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string awaited = "")
        => Host.StepUntil(condition, wallSeconds, awaited);

    /// <summary>A new run of the app: the world is cleared (its services composed again), the folders stay.</summary>
    protected void Restart()
    {
        var frame = Host.FrameTime;
        World.NewHost().FrameTime = frame;
    }

    public override void Dispose()
    {
        Log.Sink = _sink;
        base.Dispose();
        Resources2.BundleBaseUrl = null;
    }

    /// <summary>A real PNG of noise (so that its size grows with its area).</summary>
    public static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        new Random(width * 31 + height).NextBytes(rgba);
        var file = Path.Combine(Path.GetTempPath(), "tessera-png-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Tessera.Png.Write(file, width, height, rgba);
            return File.ReadAllBytes(file);
        }
        finally { File.Delete(file); }
    }

    /// <summary>A short mono 16-bit PCM WAV.</summary>
    public static byte[] Wav(int frames, int rate = 22050)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 0.05) * 8000));
        w.Flush();
        return ms.ToArray();
    }
}
