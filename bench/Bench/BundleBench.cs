/*
 * Times LZMA decoding of a generated bundle in process and compares it with the xz command on the
 * same bytes. Build makes the bundle in memory, and Run writes it to a temporary file because xz
 * needs a path, while Lzma.Decode and AssetBundle work on the array. Each side is run once before
 * it is timed. Without xz on the PATH only the in-process time is reported.
 */
using System.Diagnostics;
using System.Text;
using Tessera;

namespace Bench;

/// <summary>LZMA decoding of a 20 MB bundle through liblzma, against `xz -d` on the same file, and what the decode
/// allocates against what it decodes.</summary>
public static class BundleBench
{
    public static void Run(string[] args)
    {
        // The process id keeps the folders of benches running at the same time apart.
        var dir = Path.Combine(Path.GetTempPath(), "tessera-bundle-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var bundle = Build();
            var file = Path.Combine(dir, "bench.bundle");
            File.WriteAllBytes(file, bundle);
            var plainSize = Lzma.Decode(bundle).Length;
            Console.WriteLine($"bundle: {bundle.Length / 1e6:F1} MB LZMA, {plainSize / 1e6:F1} MB unpacked");

            const int runs = 7;
            Lzma.Decode(bundle); // warm-up
            long allocated = Measure.Allocated(() => Lzma.Decode(bundle));
            // A ratio of 2 would mean that twice the unpacked size was allocated to decode it.
            Measure.Report("Lzma.Decode: bytes allocated over bytes decoded", allocated / (double)plainSize, "x", 1.2);
            double ours = Measure.MedianMicros(runs, () => Lzma.Decode(bundle)) / 1000;
            double load = Measure.MedianMicros(3, () => AssetBundle.LoadFromBytes(bundle)) / 1000;

            var xz = FindXz();
            if (xz == null) { Measure.Report("liblzma decode (ms)", ours, "ms"); Console.WriteLine("xz not on PATH: no comparison"); return; }
            RunXz(xz, file); // warm-up (page cache)
            // This time includes starting the shell and xz, which the in-process figure does not
            // have.
            double theirs = Measure.MedianMicros(runs, () => RunXz(xz, file)) / 1000;

            Measure.Report("liblzma decode, in process (ms)", ours, "ms");
            Measure.Report("xz -d to /dev/null, whole process (ms)", theirs, "ms");
            Measure.Report("ratio ours / xz", ours / theirs, "x", 1.3);
            Measure.Report("full bundle load: decode, unzip, hash (ms)", load, "ms");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // What a theme bundle carries: images that are already compressed (near-random bytes), some PCM audio and
    // JSON templates. Seeded, so every run measures the same data.
    internal static byte[] Build()
    {
        // All the assets draw from this one generator in turn, so adding or moving a draw changes
        // the data that follows and makes new figures incomparable with old ones.
        var rnd = new Random(20);
        var assets = new List<(string, byte[])>();
        for (int i = 0; i < 16; i++)
        {
            var img = new byte[1 << 20];
            rnd.NextBytes(img);
            assets.Add(($"images/tile{i:00}.png", img));
        }
        for (int i = 0; i < 4; i++)
        {
            var pcm = new byte[1 << 20];
            for (int s = 0; s < pcm.Length; s += 2)
            {
                // The peak is 9000 plus 400 of noise, well inside a 16-bit sample; the low byte is
                // stored first.
                short v = (short)(Math.Sin(s * (0.01 + i * 0.003)) * 9000 + rnd.Next(-400, 400));
                pcm[s] = (byte)v; pcm[s + 1] = (byte)(v >> 8);
            }
            assets.Add(($"audio/loop{i}.wav", pcm));
        }
        for (int i = 0; i < 40; i++)
        {
            var sb = new StringBuilder("{\"objects\":[");
            for (int o = 0; o < 400; o++)
                sb.Append(o == 0 ? "" : ",").Append($"{{\"name\":\"Node{o}\",\"active\":true,\"components\":[{{\"type\":\"SpriteRenderer\",\"sprite\":\"tile{rnd.Next(16):00}\",\"order\":{rnd.Next(100)},\"x\":{rnd.NextDouble():F3}}}]}}");
            assets.Add(($"templates/Theme{i}.json", Encoding.UTF8.GetBytes(sb.Append("]}").ToString())));
        }
        return BundleBuilder.Build("bench_theme", assets, lzma: true);
    }

    internal static string? FindXz()
    {
        // The first match in PATH order wins. Empty entries are skipped, because combining one
        // with "xz" would look in the current directory.
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (d.Length > 0 && File.Exists(Path.Combine(d, "xz"))) return Path.Combine(d, "xz");
        return null;
    }

    internal static void RunXz(string xz, string file)
    {
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // The arguments after the script become $0 and $1, so paths with spaces need no escaping.
        // The exec replaces the shell with xz, so the exit code checked below is that of xz, and
        // the redirection keeps the unpacked bytes out of the bench's output.
        psi.ArgumentList.Add("exec \"$0\" -d -c \"$1\" > /dev/null");
        psi.ArgumentList.Add(xz);
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("xz -d failed");
    }
}
