using System;
using System.Buffers.Binary;
using System.Collections.Generic;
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
    /// <remarks>The output is made once at the size the stream's own header gives (the index of each .xz stream,
    /// the size field of an .lzma one); the decoder checks that size as it goes. A stream whose size is not
    /// written decodes into native memory first and is copied once into an array of its size.</remarks>
    /// <param name="maxOutput">Largest decoded size accepted (a guard against bombs).</param>
    /// <exception cref="InvalidDataException">The data is truncated, corrupted, not LZMA, or decodes to more than
    /// <paramref name="maxOutput"/> bytes.</exception>
    /// <exception cref="DllNotFoundException">The system has no liblzma.so.5.</exception>
    public static byte[] Decode(ReadOnlySpan<byte> input, long maxOutput = 1L << 30)
    {
        maxOutput = Math.Min(maxOutput, Array.MaxLength);
        long size = IsXz(input) ? XzDecodedSize(input) : AloneDecodedSize(input);
        if (size > maxOutput) throw new InvalidDataException($"LZMA data decodes to more than {maxOutput} bytes");
        var strm = (Stream*)NativeMemory.AllocZeroed((nuint)sizeof(Stream));
        try
        {
            var init = IsXz(input) ? lzma_stream_decoder(strm, MemoryLimit, Concatenated) : lzma_alone_decoder(strm, MemoryLimit);
            if (init != Ret.Ok) throw new InvalidDataException("LZMA decoder: " + Describe(init));
            fixed (byte* inp = input)
            {
                strm->NextIn = inp;
                strm->AvailIn = (nuint)input.Length;
                return size >= 0 ? DecodeKnown(strm, size) : DecodeUnknown(strm, maxOutput);
            }
        }
        finally
        {
            lzma_end(strm);
            NativeMemory.Free(strm);
        }
    }

    // Into one array of the size the header gave: the stream must end exactly where it is full.
    static byte[] DecodeKnown(Stream* strm, long size)
    {
        var output = size == 0 ? Array.Empty<byte>() : GC.AllocateUninitializedArray<byte>((int)size);
        byte spare;
        fixed (byte* outp = output)
        {
            strm->NextOut = size == 0 ? &spare : outp;
            strm->AvailOut = (nuint)size;
            while (true)
            {
                var ret = lzma_code(strm, Finish);
                if (ret == Ret.StreamEnd) break;
                // Full, the decoder still reads what ends the stream; it stops (no progress) only if more comes.
                if (ret == Ret.Ok) continue;
                if (ret == Ret.BufError && strm->AvailOut == 0)
                    throw new InvalidDataException("LZMA data is corrupted: it decodes to more than its header says");
                if (ret == Ret.BufError) throw new InvalidDataException("LZMA data is truncated");
                throw new InvalidDataException("LZMA data: " + Describe(ret));
            }
        }
        if (strm->AvailOut != 0) throw new InvalidDataException("LZMA data is corrupted: it decodes to less than its header says");
        return output;
    }

    // Size not written: into native chunks, each twice the last, then once into an array of the size found.
    static byte[] DecodeUnknown(Stream* strm, long maxOutput)
    {
        var chunks = new List<(IntPtr At, long Length)>();
        long total = 0, chunk = Math.Max(1 << 16, (long)strm->AvailIn * 4);
        try
        {
            while (true)
            {
                if (total > maxOutput) throw new InvalidDataException($"LZMA data decodes to more than {maxOutput} bytes");
                long length = Math.Min(chunk, maxOutput - total + 1);
                var at = (byte*)NativeMemory.Alloc((nuint)length);
                chunks.Add(((IntPtr)at, 0));
                strm->NextOut = at;
                strm->AvailOut = (nuint)length;
                Ret ret;
                do ret = lzma_code(strm, Finish);
                while (ret == Ret.Ok && strm->AvailOut > 0);
                long got = length - (long)strm->AvailOut;
                chunks[^1] = ((IntPtr)at, got);
                total += got;
                if (ret == Ret.StreamEnd) break;
                if (ret == Ret.BufError && strm->AvailOut > 0) throw new InvalidDataException("LZMA data is truncated");
                if (ret != Ret.Ok && ret != Ret.BufError) throw new InvalidDataException("LZMA data: " + Describe(ret));
                chunk *= 2;
            }
            if (total > maxOutput) throw new InvalidDataException($"LZMA data decodes to more than {maxOutput} bytes");
            var output = GC.AllocateUninitializedArray<byte>((int)total);
            long written = 0;
            foreach (var (at, length) in chunks)
            {
                new ReadOnlySpan<byte>((void*)at, (int)length).CopyTo(output.AsSpan((int)written));
                written += length;
            }
            return output;
        }
        finally
        {
            foreach (var (at, _) in chunks) NativeMemory.Free((void*)at);
        }
    }

    /// <summary>The decoded size an .lzma ("alone") header gives; -1 when it says "unknown" (an end marker ends
    /// the data) or the data is too short to have one.</summary>
    public static long AloneDecodedSize(ReadOnlySpan<byte> data)
    {
        if (data.Length < 13) return -1;
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(data[5..13]);
        return size == ulong.MaxValue || size > long.MaxValue ? -1 : (long)size;
    }

    /// <summary>The decoded size of .xz data, the sum over its streams of what each stream's index records; -1
    /// when the streams' footers and indexes cannot be read (the decoder then finds what is wrong).</summary>
    public static long XzDecodedSize(ReadOnlySpan<byte> data)
    {
        long total = 0;
        int end = data.Length;
        while (end > 0)
        {
            // Stream padding: null bytes, four at a time, after each stream.
            while (end >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(data[(end - 4)..end]) == 0) end -= 4;
            if (end < 24 || (end & 3) != 0) return -1;
            var footer = data[(end - 12)..end];
            if (footer[10] != (byte)'Y' || footer[11] != (byte)'Z') return -1;
            long indexSize = ((long)BinaryPrimitives.ReadUInt32LittleEndian(footer[4..8]) + 1) * 4;
            long indexStart = end - 12 - indexSize;
            if (indexStart < 12) return -1;
            var index = data[(int)indexStart..(end - 12)];
            if (index[0] != 0) return -1;
            int at = 1;
            if (!ReadVli(index, ref at, out ulong records)) return -1;
            long blocks = 0;
            for (ulong r = 0; r < records; r++)
            {
                if (!ReadVli(index, ref at, out ulong unpadded) || !ReadVli(index, ref at, out ulong size)) return -1;
                if (size > (ulong)(long.MaxValue - total) || unpadded > (ulong)data.Length) return -1;
                total += (long)size;
                blocks += ((long)unpadded + 3) & ~3L;
            }
            long streamStart = indexStart - blocks - 12;
            if (streamStart < 0 || !IsXz(data[(int)streamStart..])) return -1;
            end = (int)streamStart;
        }
        return total;
    }

    // A multibyte integer of the .xz format: seven bits a byte, low first, at most nine bytes.
    static bool ReadVli(ReadOnlySpan<byte> s, ref int at, out ulong value)
    {
        value = 0;
        for (int i = 0; i < 9; i++)
        {
            if (at >= s.Length) return false;
            byte b = s[at++];
            value |= (ulong)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0) return i == 0 || b != 0;
        }
        return false;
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
