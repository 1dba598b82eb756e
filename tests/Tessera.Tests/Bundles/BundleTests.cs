/*
 * Checks that what BundleBuilder packs comes back whole through AssetBundle.LoadFromBytes, plain
 * or LZMA-packed, and that damaged, tampered or oversized input ends in a BundleException. Most
 * tests start from Sample, which packs the fixed assets of SampleAssets, then change bytes,
 * manifest or assets and load the result. Bundles are compared by Version, which follows the
 * contents and not the packing. Files go into a temp folder that belongs to one test case, since
 * xunit makes a new instance for each and disposes it afterwards.
 */
using System.Diagnostics;
using System.Text;
using Tessera;
using Tessera.Tests.Stored;
using Tests.Shared;

namespace Tessera.Tests.Bundles;

public class BundleTests : IDisposable
{
    readonly TempFolder _tmp = new();
    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// Gives equal contents on every call, since the noise is seeded and the wave depends only on
    /// the index; comparisons between separate builds rely on that. Each call makes new arrays, so
    /// a test may edit what it gets.
    /// </summary>
    static (string, byte[])[] SampleAssets()
    {
        var image = new byte[40_000];
        new Random(3).NextBytes(image);
        // The wave stays between 28 and 228, so the cast to byte never wraps.
        var audio = Enumerable.Range(0, 60_000).Select(i => (byte)(Math.Sin(i / 9.0) * 100 + 128)).ToArray();
        return
        [
            ("templates/ThemeXmas.template.json", Encoding.UTF8.GetBytes("{\"objects\":[{\"name\":\"Root\",\"components\":[]}]}")),
            ("images/snow.png", image),
            ("audio/bell.wav", audio),
        ];
    }

    static byte[] Sample(bool lzma) => BundleBuilder.Build("theme_xmas", SampleAssets(), ["common"], lzma);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABundle_RoundTrips(bool lzma)
    {
        var bytes = Sample(lzma);
        var b = AssetBundle.LoadFromBytes(bytes);
        Assert.Equal("theme_xmas", b.Name);
        Assert.Equal(lzma, b.WasLzma);
        Assert.Equal(["common"], b.Dependencies);
        // An asset's name drops the folder and all extensions: "templates/ThemeXmas.template.json"
        // becomes "ThemeXmas". Ordinal order puts the capital T before the small letters.
        Assert.Equal(["ThemeXmas", "bell", "snow"], b.AssetNames.Order(StringComparer.Ordinal));
        foreach (var (path, data) in SampleAssets())
        {
            var asset = b.Find(BundleBuilder.AssetNameOf(path))!;
            Assert.Equal(data, asset.Bytes);
            // The short name and the full path must lead to the same object, not to two equal
            // ones.
            Assert.Same(asset, b.Find(path));
        }
        Assert.Equal(BundleAssetKind.Template, b.Find("ThemeXmas")!.Kind);
        Assert.Equal(BundleAssetKind.Audio, b.Find("bell")!.Kind);
        Assert.Null(b.LoadBytes("missing"));
        // same assets, same version and same bytes, whichever way it was packed
        Assert.Equal(AssetBundle.LoadFromBytes(Sample(!lzma)).Version, b.Version);
        Assert.Equal(bytes, Sample(lzma));
    }

    [Fact]
    public void TheVersion_FollowsTheContents()
    {
        var a = AssetBundle.LoadFromBytes(Sample(false)).Version;
        var assets = SampleAssets();
        // "Roof" is as long as "Root", so the version can't differ merely because a size did.
        assets[0].Item2 = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(assets[0].Item2).Replace("Root", "Roof"));
        Assert.NotEqual(a, AssetBundle.LoadFromBytes(BundleBuilder.Build("theme_xmas", assets, ["common"])).Version);
        // Here the assets are untouched and only the dependency list differs, so dependencies must
        // count towards the version too.
        Assert.NotEqual(a, AssetBundle.LoadFromBytes(BundleBuilder.Build("theme_xmas", SampleAssets(), [])).Version);
    }

    [Fact]
    public void AFolder_BuildsIntoABundle_AsTheToolDoes()
    {
        foreach (var (path, data) in SampleAssets())
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_tmp["src/" + path])!);
            File.WriteAllBytes(_tmp["src/" + path], data);
        }
        // A stray file that is no asset: the build must pass over it, neither failing nor letting
        // it into the version compared below.
        File.WriteAllText(_tmp["src/.DS_Store"], "litter");
        var b = AssetBundle.LoadFromBytes(BundleBuilder.BuildFromFolder(_tmp["src"], "theme_xmas", ["common"], lzma: true));
        Assert.Equal(AssetBundle.LoadFromBytes(Sample(false)).Version, b.Version);
    }

    /// <summary>
    /// Yields 24 cases: six fixed lengths, four fractions, one lost byte and one foreign text, each
    /// for both packings. The number means nothing to "drop-last" and "garbage".
    /// </summary>
    public static TheoryData<string, int, bool> Damage()
    {
        var d = new TheoryData<string, int, bool>();
        foreach (var lzma in new[] { false, true })
        {
            foreach (var keep in new[] { 0, 1, 3, 10, 100, 1000 }) d.Add("truncate-to", keep, lzma);
            foreach (var part in new[] { 2, 3, 4, 8 }) d.Add("truncate-fraction", part, lzma); // keep (n-1)/n
            d.Add("drop-last", 1, lzma);
            d.Add("garbage", 0, lzma);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedBundle_FailsWithAClearError(string how, int n, bool lzma)
    {
        var data = Sample(lzma);
        // "truncate-to" needs a sample longer than its largest n, 1000; the 40,000 bytes of noise
        // hardly compress, so it is. The fraction multiplies before it divides, because (n - 1) /
        // n alone would be 0 in integers: 80,000 bytes with n = 4 keep 60,000.
        byte[] bad = how switch
        {
            "truncate-to" => data[..n],
            "truncate-fraction" => data[..(data.Length * (n - 1) / n)],
            "drop-last" => data[..^1],
            _ => Encoding.UTF8.GetBytes("<html>502 Bad Gateway</html>"),
        };
        // Assert.Throws wants exactly this type, so an exception of the zip or LZMA code that came
        // through unwrapped would fail the test.
        var e = Assert.Throws<BundleException>(() => AssetBundle.LoadFromBytes(bad));
        Assert.Matches("truncated|corrupted|damaged|not a bundle|empty|missing|manifest", e.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFlippedByte_AnywhereFailsOrChangesNothing(bool lzma)
    {
        // Some header bytes of a zip carry nothing that matters (times, versions): a flip there may load, but
        // never with other contents. A flip in the data always fails.
        var data = Sample(lzma);
        var expected = AssetBundle.LoadFromBytes(data);
        // Trying every position would take too long, so about 400 are spread evenly: 80,000 bytes
        // give a step of 200. Rounding the step down means there are never fewer than 400 flips in
        // a sample of that size, so the 300 demanded below is roughly three in four.
        int failed = 0, step = Math.Max(1, data.Length / 400);
        for (int at = 0; at < data.Length; at += step)
        {
            try
            {
                var b = AssetBundle.LoadFromBytes(Flip(data, at));
                Assert.Equal(expected.Version, b.Version);
                foreach (var name in expected.AssetNames) Assert.Equal(expected.LoadBytes(name), b.LoadBytes(name));
            }
            catch (BundleException) { failed++; }
        }
        Assert.True(failed > 300, $"only {failed} flips were caught");
        Assert.Throws<BundleException>(() => AssetBundle.LoadFromBytes(Flip(data, data.Length / 2)));
    }

    static byte[] Flip(byte[] data, int at)
    {
        // Works on a copy, so the caller can flip the same data again at another place. XOR with a
        // nonzero value always changes the byte.
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void AnotherVersionThanExpected_IsRefused()
    {
        // The second argument is the version the caller demands. The bundle itself is sound, so
        // the refusal can only come from that comparison.
        var e = Assert.Throws<BundleException>(() => AssetBundle.LoadFromBytes(Sample(true), new string('0', 64)));
        Assert.Contains("expected", e.Message);
    }

    [Fact]
    public void ATamperedManifest_IsCaughtByTheVersionHash()
    {
        // Re-pack with a manifest claiming other dependencies but the old version hash.
        var plain = Sample(false);
        // Filled by Write instead of through the constructor, because a MemoryStream built over an
        // array can't grow and the update may need more room.
        using var ms = new MemoryStream();
        ms.Write(plain);
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Update, leaveOpen: true))
        {
            var entry = zip.GetEntry(BundleManifest.EntryName)!;
            string json;
            // The reader has to be closed before Delete, which throws while the entry is open.
            using (var r = new StreamReader(entry.Open())) json = r.ReadToEnd();
            // A zip may hold two entries of one name, so the old manifest must go before the new
            // one is created.
            entry.Delete();
            using var w = new StreamWriter(zip.CreateEntry(BundleManifest.EntryName).Open());
            w.Write(json.Replace("\"common\"", "\"evil\""));
        }
        // The changes reach the stream when the archive is disposed at the end of the block above,
        // so ToArray has to come after it.
        var e = Assert.Throws<BundleException>(() => AssetBundle.LoadFromBytes(ms.ToArray()));
        Assert.Contains("version hash", e.Message);
    }

    [Theory]
    [InlineData("notes.txt", "templates")]
    [InlineData("a/x.json|b/x.png", "two assets")]
    [InlineData("bad.json", "not valid JSON")]
    public void TheBuilder_RefusesWhatBundlesDoNotCarry(string paths, string message)
    {
        // Only bad.json gets broken JSON, so the other cases are refused for their paths. In the
        // second, both paths shorten to the name "x" although folder and extension differ.
        var assets = paths.Split('|').Select(p => (p, p == "bad.json" ? "{ nope"u8.ToArray() : "{}"u8.ToArray()));
        Assert.Contains(message, Assert.Throws<BundleException>(() => BundleBuilder.Build("b", assets)).Message);
    }

    [Fact]
    public void ABomb_IsStoppedAtTheUnpackedLimit()
    {
        var old = AssetBundle.MaxUnpackedSize;
        try
        {
            AssetBundle.MaxUnpackedSize = 1 << 20;
            // 8 MiB of zeros pack to far less than the 1 MiB limit, so a check on the packed
            // length would not stop them.
            var huge = Lzma.EncodeXz(new byte[8 << 20]);
            Assert.Contains("more than", Assert.Throws<BundleException>(() => AssetBundle.LoadFromBytes(huge)).Message);
        }
        finally { AssetBundle.MaxUnpackedSize = old; }
    }

    [Theory]
    [InlineData("xz")]
    [InlineData("lzma")]
    public void StreamsOfTheXzTool_Decode(string format)
    {
        var xz = ContentServer.FindOnPath("xz") ?? throw new InvalidOperationException("these tests need xz-utils: no 'xz' on PATH");
        var plain = Sample(false);
        File.WriteAllBytes(_tmp["b.zip"], plain);
        // The tool names its output after the format, b.zip.xz or b.zip.lzma, which is how the
        // file is found below; -k leaves b.zip in place and -f overwrites an older output.
        var p = Process.Start(new ProcessStartInfo(xz, $"-k -f --format={format} {_tmp["b.zip"]}") { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        var packed = File.ReadAllBytes(_tmp["b.zip." + format]);
        // Decode isn't told the format; it must recognise either from the bytes.
        Assert.Equal(plain, Lzma.Decode(packed));
        Assert.True(AssetBundle.LoadFromBytes(packed).WasLzma);
    }

    [Fact]
    public void TheCache_KeepsBundlesByVersion()
    {
        var cache = new BundleCache(_tmp["cache"]);
        Assert.True(Tessera.Storage.IsMarked(_tmp["cache"]));
        var v1 = Sample(true);
        var version1 = AssetBundle.LoadFromBytes(v1).Version;
        Assert.False(cache.IsCached("theme_xmas", version1));
        Assert.Null(cache.TryLoad("theme_xmas", version1));

        cache.Store("theme_xmas", version1, v1);
        Assert.True(cache.IsCached("theme_xmas", version1));
        Assert.Equal(version1, cache.TryLoad("theme_xmas", version1)!.Version);

        // One asset instead of three under the same bundle name gives a second version to replace
        // the first.
        var v2 = BundleBuilder.Build("theme_xmas", SampleAssets().Take(1), ["common"], lzma: true);
        var version2 = AssetBundle.LoadFromBytes(v2).Version;
        cache.Store("theme_xmas", version2, v2);
        Assert.False(cache.IsCached("theme_xmas", version1)); // older version replaced
        Assert.True(cache.IsCached("theme_xmas", version2));

        // a cached file that went bad is dropped, so it is fetched again
        File.WriteAllBytes(cache.PathOf("theme_xmas", version2), v2[..(v2.Length / 2)]);
        // TryLoad answers a damaged file with null, not an exception. It must run before the
        // IsCached check, as it is the call that drops the file.
        Assert.Null(cache.TryLoad("theme_xmas", version2));
        Assert.False(cache.IsCached("theme_xmas", version2));

        // names from outside stay inside the cache
        Assert.StartsWith(_tmp["cache"] + System.IO.Path.DirectorySeparatorChar, cache.PathOf("../../etc", "../passwd"));

        cache.Clear();
        // GetDirectories throws if the folder is missing, so Clear has to keep the cache folder
        // itself and remove what is below it.
        Assert.Empty(Directory.GetDirectories(_tmp["cache"]));
    }
}
