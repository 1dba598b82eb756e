/*
 * Measures Lzma.Decode against known data: the right bytes, the size announced beforehand, and
 * little more memory than the output itself. Plain makes the data and Pack turns it into one of
 * the Forms, using Lzma.EncodeXz or, for what that doesn't write here, the external xz tool
 * through XzTool. AloneWithSize rewrites the size field of an .lzma header, both to state the true
 * size and to state a false one.
 */
using System.Diagnostics;
using Tests.Shared;

namespace Tessera.Tests.Bundles;

/// <summary>The decoder sizes its output from the stream's own header, and what the header claims is held to.</summary>
public class LzmaTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-lzma-" + Guid.NewGuid().ToString("N"));

    public LzmaTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that can't be deleted is left behind instead of failing a test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Half noise (as compressed pictures are), half text: some 3 MB.
    static byte[] Plain(int seed = 3)
    {
        var rnd = new Random(seed);
        var data = new byte[3 << 20];
        rnd.NextBytes(data.AsSpan(0, data.Length / 2));
        // The phrase is exactly 16 characters long, so i % 16 walks through it without leaving it.
        for (int i = data.Length / 2; i < data.Length; i++) data[i] = (byte)"tile theme song "[i % 16];
        return data;
    }

    byte[] XzTool(byte[] plain, string args)
    {
        var xz = ContentServer.FindOnPath("xz") ?? throw new InvalidOperationException("these tests need xz-utils: no 'xz' on PATH");
        var file = Path.Combine(_dir, "plain");
        File.WriteAllBytes(file, plain);
        var p = Process.Start(new ProcessStartInfo(xz, $"-k -f -c {args} {file}") { UseShellExecute = false, RedirectStandardOutput = true })!;
        using var packed = new MemoryStream();
        // The output must be drained before WaitForExit: a full pipe would block the tool, and
        // both sides would wait forever. BaseStream gives raw bytes where the reader would decode
        // text.
        p.StandardOutput.BaseStream.CopyTo(packed);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return packed.ToArray();
    }

    public static TheoryData<string> Forms => new() { "one xz stream", "two xz streams, padded", "xz of many blocks", "lzma of known size" };

    /// <summary>
    /// For the padded form the decoded size is the sum of both streams, 1,000 + 3,144,728 =
    /// 3,145,728. With blocks of 65,536 bytes the same data makes 48 blocks.
    /// </summary>
    byte[] Pack(string form, byte[] plain) => form switch
    {
        "one xz stream" => Lzma.EncodeXz(plain),
        // the format allows streams one after another, each followed by null padding in fours
        "two xz streams, padded" => [.. Lzma.EncodeXz(plain[..1000]), 0, 0, 0, 0, .. Lzma.EncodeXz(plain[1000..]), 0, 0, 0, 0, 0, 0, 0, 0],
        "xz of many blocks" => XzTool(plain, "--format=xz --block-size=65536"),
        "lzma of known size" => AloneWithSize(XzTool(plain, "--format=lzma"), plain.Length),
        _ => throw new ArgumentException(form),
    };

    // The xz tool writes "unknown" in an .lzma header; a writer that knows the size puts it there.
    static byte[] AloneWithSize(byte[] alone, long size)
    {
        var copy = (byte[])alone.Clone();
        // The size is eight little-endian bytes at offset 5, after one byte of properties and four
        // of dictionary size.
        BitConverter.GetBytes(size).CopyTo(copy, 5);
        return copy;
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_stream_that_writes_its_size_decodes_into_one_array_of_that_size(string form)
    {
        var plain = Plain();
        var packed = Pack(form, plain);
        Assert.Equal(plain.Length, Lzma.IsXz(packed) ? Lzma.XzDecodedSize(packed) : Lzma.AloneDecodedSize(packed));
        // A first run takes the one-time allocations, so that only the second is measured.
        Lzma.Decode(packed);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var decoded = Lzma.Decode(packed);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(plain, decoded);
        // The output array alone reaches the lower bound. A second buffer of full size would
        // double the figure and break the upper one.
        Assert.InRange(allocated, plain.Length, plain.Length * 1.2);
    }

    [Fact]
    public void A_stream_of_unknown_size_decodes_with_one_array_of_its_size()
    {
        var plain = Plain();
        var packed = XzTool(plain, "--format=lzma");
        // -1 stands for a size the header doesn't give.
        Assert.Equal(-1, Lzma.AloneDecodedSize(packed));
        Lzma.Decode(packed);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(plain, Lzma.Decode(packed));
        // The comparison lies inside the measured span here, so what it allocates counts against
        // the 20 % too.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, plain.Length, plain.Length * 1.2);
    }

    [Theory]
    [InlineData(-1000)]
    [InlineData(1)]
    [InlineData(1 << 20)]
    public void A_size_in_the_header_that_the_data_does_not_have_is_an_error(int off)
    {
        var plain = Plain();
        var packed = AloneWithSize(XzTool(plain, "--format=lzma"), plain.Length + off);
        // A claim 1,000 bytes short leaves data over, and one that is too large runs out of data;
        // both must fail rather than return a wrong length.
        Assert.Throws<InvalidDataException>(() => Lzma.Decode(packed));
        // and a claim beyond the limit is refused before anything is decoded
        Assert.Contains("more than", Assert.Throws<InvalidDataException>(() => Lzma.Decode(packed, maxOutput: plain.Length / 2)).Message);
    }
}
