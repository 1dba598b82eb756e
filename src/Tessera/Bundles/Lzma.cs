using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Tessera;

/// <summary>LZMA decoding and encoding through the system's liblzma (liblzma.so.5): .xz streams and the older
/// .lzma ("alone") format.</summary>
public static unsafe class Lzma
{
    const string Lib = "liblzma.so.5";

    // liblzma's stream record; laid out as the library's ABI has it (all zero is its initial state).
    [StructLayout(LayoutKind.Sequential)]
    struct Stream
    {
        public byte* NextIn;
        public nuint AvailIn;
        public ulong TotalIn;
        public byte* NextOut;
        public nuint AvailOut;
        public ulong TotalOut;
        public IntPtr Allocator, Internal, Reserved1, Reserved2, Reserved3, Reserved4;
        public ulong SeekPos, ReservedInt2;
        public nuint ReservedInt3, ReservedInt4;
        public int ReservedEnum1, ReservedEnum2;
    }

    enum Ret { Ok = 0, StreamEnd = 1, NoCheck = 2, UnsupportedCheck = 3, GetCheck = 4, MemError = 5, MemLimitError = 6, FormatError = 7, OptionsError = 8, DataError = 9, BufError = 10, ProgError = 11 }

    const int Run = 0, Finish = 3;
    const uint Concatenated = 0x08;
    const int CheckCrc64 = 4;

    [DllImport(Lib)] static extern Ret lzma_stream_decoder(Stream* strm, ulong memlimit, uint flags);
    [DllImport(Lib)] static extern Ret lzma_alone_decoder(Stream* strm, ulong memlimit);
    [DllImport(Lib)] static extern Ret lzma_easy_encoder(Stream* strm, uint preset, int check);
    [DllImport(Lib)] static extern Ret lzma_code(Stream* strm, int action);
    [DllImport(Lib)] static extern void lzma_end(Stream* strm);

    /// <summary>Decoder memory limit (dictionary and state), against hostile headers.</summary>
    public const ulong MemoryLimit = 512UL << 20;

    static ReadOnlySpan<byte> XzMagic => [0xFD, (byte)'7', (byte)'z', (byte)'X', (byte)'Z', 0x00];

    /// <summary>Whether the data starts like an .xz stream.</summary>
    public static bool IsXz(ReadOnlySpan<byte> data) => data.StartsWith(XzMagic);

    /// <summary>Whether the data could be an .lzma ("alone") stream: a valid properties byte, a dictionary size of a
    /// sane form and an uncompressed size that is known or "unknown" (all ones).</summary>
    public static bool LooksLikeAlone(ReadOnlySpan<byte> data)
    {
        if (data.Length < 13 || data[0] >= 9 * 5 * 5) return false;
        uint dict = BitConverter.ToUInt32(data[1..5]);
        bool dictOk = dict == uint.MaxValue || System.Numerics.BitOperations.PopCount(dict) == 1
                      || System.Numerics.BitOperations.PopCount(dict) == 2 && (dict & (dict >> 1)) != 0;
        ulong size = BitConverter.ToUInt64(data[5..13]);
        return dictOk && (size == ulong.MaxValue || size < (1UL << 38));
    }

    /// <summary>Decodes a whole .xz or .lzma stream.</summary>
    /// <param name="maxOutput">Largest decoded size accepted (a guard against bombs).</param>
    /// <exception cref="InvalidDataException">The data is truncated, corrupted, not LZMA, or decodes to more than
    /// <paramref name="maxOutput"/> bytes.</exception>
    /// <exception cref="DllNotFoundException">The system has no liblzma.so.5.</exception>
    public static byte[] Decode(ReadOnlySpan<byte> input, long maxOutput = 1L << 30)
    {
        var strm = (Stream*)NativeMemory.AllocZeroed((nuint)sizeof(Stream));
        try
        {
            var init = IsXz(input) ? lzma_stream_decoder(strm, MemoryLimit, Concatenated) : lzma_alone_decoder(strm, MemoryLimit);
            if (init != Ret.Ok) throw new InvalidDataException("LZMA decoder: " + Describe(init));
            long guess = Math.Min(Math.Max((long)input.Length * 4, 1 << 16), Math.Min(maxOutput, Array.MaxLength));
            var output = new byte[guess];
            long written = 0;
            fixed (byte* inp = input)
            {
                strm->NextIn = inp;
                strm->AvailIn = (nuint)input.Length;
                while (true)
                {
                    if (written == output.Length)
                    {
                        if (output.Length >= maxOutput) throw new InvalidDataException($"LZMA data decodes to more than {maxOutput} bytes");
                        Array.Resize(ref output, (int)Math.Min(Math.Min((long)output.Length * 2, maxOutput), Array.MaxLength));
                    }
                    Ret ret;
                    fixed (byte* outp = output)
                    {
                        strm->NextOut = outp + written;
                        strm->AvailOut = (nuint)(output.Length - written);
                        ret = lzma_code(strm, Finish);
                        written = output.Length - (long)strm->AvailOut;
                    }
                    if (ret == Ret.StreamEnd) break;
                    if (ret == Ret.Ok) continue;
                    if (ret == Ret.BufError && strm->AvailIn == 0) throw new InvalidDataException("LZMA data is truncated");
                    throw new InvalidDataException("LZMA data: " + Describe(ret));
                }
            }
            if (written != output.Length) Array.Resize(ref output, (int)written);
            return output;
        }
        finally
        {
            lzma_end(strm);
            NativeMemory.Free(strm);
        }
    }

    /// <summary>Encodes data as one .xz stream (CRC64 check) at a preset from 0 (fast) to 9 (small).</summary>
    public static byte[] EncodeXz(ReadOnlySpan<byte> input, uint preset = 6)
    {
        var strm = (Stream*)NativeMemory.AllocZeroed((nuint)sizeof(Stream));
        try
        {
            var init = lzma_easy_encoder(strm, preset, CheckCrc64);
            if (init != Ret.Ok) throw new InvalidOperationException("LZMA encoder: " + Describe(init));
            var output = new byte[Math.Max(1 << 16, input.Length / 2 + 1024)];
            long written = 0;
            fixed (byte* inp = input)
            {
                strm->NextIn = inp;
                strm->AvailIn = (nuint)input.Length;
                while (true)
                {
                    if (written == output.Length) Array.Resize(ref output, (int)Math.Min((long)output.Length * 2, Array.MaxLength));
                    Ret ret;
                    fixed (byte* outp = output)
                    {
                        strm->NextOut = outp + written;
                        strm->AvailOut = (nuint)(output.Length - written);
                        ret = lzma_code(strm, Finish);
                        written = output.Length - (long)strm->AvailOut;
                    }
                    if (ret == Ret.StreamEnd) break;
                    if (ret != Ret.Ok) throw new InvalidOperationException("LZMA encoder: " + Describe(ret));
                }
            }
            Array.Resize(ref output, (int)written);
            return output;
        }
        finally
        {
            lzma_end(strm);
            NativeMemory.Free(strm);
        }
    }

    static string Describe(Ret r) => r switch
    {
        Ret.MemError => "out of memory",
        Ret.MemLimitError => "needs more memory than allowed",
        Ret.FormatError => "not LZMA data",
        Ret.OptionsError => "unsupported options",
        Ret.DataError => "data is corrupted",
        Ret.BufError => "data is truncated",
        Ret.UnsupportedCheck => "unsupported integrity check",
        _ => "error " + (int)r,
    };
}
