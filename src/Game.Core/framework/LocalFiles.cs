using System;
using System.IO;

namespace Game.Framework;

/// <summary>
/// Local files of the configuration: names made safe, paths kept inside the data folder,
/// writes atomic (temporary file, then rename).
/// </summary>
public static class LocalFiles
{
    /// <summary>A file name built from outside data, with nothing that could leave its folder.</summary>
    public static string SafeName(string? name) => Tessera.SafePath.SafeName(name);

    /// <summary>The path of a (safe) file name under <paramref name="folder"/>; throws when it would leave it.</summary>
    public static string Resolve(string folder, string fileName) => Tessera.SafePath.Resolve(folder, SafeName(fileName));

    /// <summary>A relative path (subfolders allowed) under <paramref name="folder"/>; throws when it would leave it.</summary>
    public static string ResolveInside(string folder, string relative)
    {
        var path = Path.GetFullPath(Path.Combine(Path.GetFullPath(folder), relative));
        if (!Tessera.SafePath.IsInside(folder, path)) throw new IOException("path leaves its folder: " + relative);
        return path;
    }

    /// <summary>Cap of <see cref="TryRead"/> when the caller names none: configuration files and tables are far smaller.</summary>
    public const long DefaultMaxBytes = 16L << 20;

    /// <summary>Reads a file, or null when it is missing, unreadable, empty, not a regular file (a folder, a pipe, a
    /// device) or larger than <paramref name="maxBytes"/>.</summary>
    public static byte[]? TryRead(string path, long maxBytes = DefaultMaxBytes) => Tessera.BoundedFile.TryRead(path, maxBytes, out _);

    /// <summary>Writes through a temporary file and a rename, so a reader never sees half a file.</summary>
    /// <returns>null on success, else the reason.</returns>
    public static string? TryWriteAtomic(string path, byte[] data)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // a folder where the file goes would fail every write: it is moved aside, kept
            Tessera.Storage.MoveFolderAside(tmp);
            Tessera.Storage.MoveFolderAside(path);
            // a pipe left at the side name would hold the write for ever: whatever is there goes
            if (File.Exists(tmp)) File.Delete(tmp);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }
}
