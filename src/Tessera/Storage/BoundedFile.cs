using System;
using System.IO;

namespace Tessera;

/// <summary>Reads of files whose path or contents come from outside: regular files only, never more than a cap.</summary>
/// <remarks>A folder, a pipe or a device where a file is expected is refused without being opened (a pipe would
/// block its reader, a device never end); the read itself stops past the cap, should the file grow meanwhile.</remarks>
public static class BoundedFile
{
    /// <summary>The reason for a file of no length: empty, or a pipe or a device (they cannot be told apart unopened).</summary>
    public const string NothingToRead = "empty, or not a regular file";

    /// <summary>Null when <paramref name="path"/> names a regular file of 1 to <paramref name="maxBytes"/> bytes, else why not.</summary>
    public static string? Check(string path, long maxBytes)
    {
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or UnauthorizedAccessException) { return "bad path"; }
        if (Directory.Exists(path)) return "not a file";
        if (!info.Exists) return "no such file";
        // pipes, sockets and devices report no length; an empty regular file holds nothing to read either
        if (info.Length <= 0) return NothingToRead;
        if (info.Length > maxBytes) return $"larger than {maxBytes} bytes";
        return null;
    }

    /// <summary>Cap of a settings or state file the game keeps for itself (settings, pending purchases, scripts):
    /// such files hold a few KiB.</summary>
    public const long SmallFileMaxBytes = 1L << 20;

    /// <summary>As <see cref="File.ReadAllBytes"/> for a regular file of 1 to <paramref name="maxBytes"/> bytes;
    /// anything else (missing, a folder, a pipe, a device, too large) throws an <see cref="IOException"/> saying why,
    /// without opening it.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes) =>
        TryRead(path, maxBytes, out var why) ?? throw new IOException(Path.GetFileName(path) + ": " + why);

    /// <summary>The file's bytes, or null with <paramref name="why"/> set.</summary>
    public static byte[]? TryRead(string path, long maxBytes, out string? why)
    {
        why = Check(path, maxBytes);
        if (why != null) return null;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var ms = new MemoryStream((int)Math.Min(fs.Length, maxBytes));
            var buffer = new byte[1 << 16];
            int n;
            while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (ms.Length + n > maxBytes) { why = $"larger than {maxBytes} bytes"; return null; }
                ms.Write(buffer, 0, n);
            }
            return ms.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }
}
