using System;
using System.IO;
using System.Linq;

namespace Tessera;

/// <summary>Where the game reads its built-in content and writes its own files.</summary>
/// <remarks>The data folder is absolute and app-specific; the game marks the folders it creates with a marker file,
/// and recursive deletes are refused anywhere that is not inside a marked folder.</remarks>
public static class Storage
{
    /// <summary>Name of the marker file the game puts in the data folders it owns.</summary>
    public const string MarkerFileName = ".tessera-data";
    const string AppFolderName = "tessera";

    static readonly object Gate = new();
    static string? _content, _data, _cache;

    /// <summary>The built-in content folder (content/ of the repository, or beside the binaries).</summary>
    public static string ContentPath
    {
        get { lock (Gate) return _content ??= FindContent(); }
        set { lock (Gate) _content = Path.GetFullPath(value); }
    }

    /// <summary>The writable, app-specific data folder (absolute), created and marked on first use.</summary>
    /// <remarks>Setting it to a folder that already holds files the game did not mark leaves it unmarked, so nothing
    /// in it can be deleted recursively.</remarks>
    public static string DataPath
    {
        get { lock (Gate) return _data ??= Prepare(DefaultDataPath()); }
        set
        {
            lock (Gate) _data = Prepare(Path.GetFullPath(value));
            DataPathChanged?.Invoke();
        }
    }

    /// <summary>Where downloads the game can fetch again are kept: <c>TESSERA_CACHE</c>, else "tessera-cache-" and
    /// the user's name in the system's scratch folder (<see cref="Path.GetTempPath"/>). The folder is readable by its owner alone and carries the game's
    /// marker; a clear deletes only inside a marked folder, so a cache setting naming another folder loses nothing.</summary>
    public static string CachePath
    {
        get { lock (Gate) return _cache ??= Prepare(DefaultCachePath()); }
        set { lock (Gate) _cache = Prepare(Path.GetFullPath(value)); }
    }

    static string DefaultCachePath()
    {
        var env = Environment.GetEnvironmentVariable("TESSERA_CACHE");
        if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env)) return env;
        return Path.Combine(Path.GetTempPath(), "tessera-cache-" + Environment.UserName);
    }

    /// <summary>Raised after <see cref="DataPath"/> was set; the stores kept in the data folder follow it.</summary>
    internal static event Action? DataPathChanged;

    /// <summary>Whether <paramref name="folder"/> carries the game's marker.</summary>
    public static bool IsMarked(string folder) => File.Exists(Path.Combine(folder, MarkerFileName));

    /// <summary>Creates <paramref name="folder"/> when missing and marks it when the game created it or it is empty.</summary>
    public static string CreateMarkedFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        bool fresh = !Directory.Exists(full) || !Directory.EnumerateFileSystemEntries(full).Any();
        Directory.CreateDirectory(full);
        if (fresh && !IsMarked(full)) File.WriteAllText(Path.Combine(full, MarkerFileName), "Folder created by Tessera; safe for the game to clear.\n");
        return full;
    }

    /// <summary>Deletes a folder and everything in it, only when it lies inside (or is) a marked folder.</summary>
    /// <exception cref="IOException">The folder is not inside a marked folder, or is a root.</exception>
    public static void DeleteFolderRecursive(string folder)
    {
        // Links along the way are followed first: the marker that counts is the one of the real folder.
        var full = Path.TrimEndingDirectorySeparator(SafePath.RealPath(folder));
        if (Path.GetPathRoot(full) == full || full.Length == 0) throw new IOException("refusing to delete a root: " + full);
        if (!Directory.Exists(full)) return;
        bool marked = false;
        for (var d = new DirectoryInfo(full); d != null; d = d.Parent)
            if (IsMarked(d.FullName)) { marked = true; break; }
        if (!marked) throw new IOException("refusing to delete a folder the game did not mark: " + full);
        Directory.Delete(full, recursive: true);
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> through a temporary file and a rename, so
    /// that a crash mid-write leaves the previous file whole. Creates the folder.</summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        // a folder where the file (or its side file) goes would fail every write: it is moved aside, kept
        foreach (var p in new[] { tmp, full }) MoveFolderAside(p);
        try
        {
            // a pipe left at the side name would hold the write for ever: whatever is there goes
            if (File.Exists(tmp)) File.Delete(tmp);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, full, overwrite: true);
        }
        catch (Exception e) when (e is not CrashSimulation)
        {
            try { File.Delete(tmp); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Moves a real folder at <paramref name="path"/> to a name of its own; true when nothing is in the
    /// way any more. A file, a pipe or a link there is left alone (a rename replaces it).</summary>
    public static bool MoveFolderAside(string path)
    {
        if (!Directory.Exists(path)) return true;
        try
        {
            if (File.GetAttributes(path).HasFlag(FileAttributes.ReparsePoint)) return true;
            var aside = path + ".folder-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            Directory.Move(path, aside);
            Log.Warn($"a folder stood where {Path.GetFileName(path)} goes; kept as {Path.GetFileName(aside)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Test hook: runs after the temporary file is written and before the rename. A test throws
    /// <see cref="CrashSimulation"/> from it to stand for the process dying at that moment.</summary>
    internal static Action<string>? BeforeRename;

    /// <summary>Thrown by test hooks to stand for a crash: nothing is cleaned up after it.</summary>
    internal sealed class CrashSimulation : Exception { public CrashSimulation() : base("simulated crash") { } }

    /// <summary>Owner read, write and search only: the data folder holds the guest id, a credential.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    // The data folder is the game's own: created for its owner only, and held there while the game's marker is in it.
    static string Prepare(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!OperatingSystem.IsWindows() && !Directory.Exists(full))
        {
            var parent = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
            Directory.CreateDirectory(full, OwnerOnly);
        }
        CreateMarkedFolder(full);
        if (!OperatingSystem.IsWindows() && IsMarked(full) && (File.GetUnixFileMode(full) & ~OwnerOnly) != 0)
        {
            try { File.SetUnixFileMode(full, File.GetUnixFileMode(full) & OwnerOnly); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("data folder left open to others: " + e.Message); }
        }
        return full;
    }

    static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable("TESSERA_DATA");
        if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env)) return env;
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // Without a home folder the user folder comes back empty; a relative path would wander with the working directory.
        if (string.IsNullOrEmpty(local) || !Path.IsPathRooted(local))
            local = Path.Combine(Path.GetTempPath(), "tessera-" + Environment.UserName);
        return Path.Combine(local, AppFolderName);
    }

    static string FindContent()
    {
        var env = Environment.GetEnvironmentVariable("TESSERA_CONTENT");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // The game's content folder carries its tables; a stray folder named "content" on the way up does not count.
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "tables"))) return c;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}

/// <summary>Built-in resources: files under the content folder, by relative path.</summary>
public static class BuiltIn
{
    /// <summary>The absolute path of a built-in resource; the path cannot leave the content folder.</summary>
    public static string PathOf(string relativePath) => SafePath.Resolve(Storage.ContentPath, relativePath);

    public static bool Exists(string relativePath) => TryPath(relativePath) is { } p && File.Exists(p);

    /// <summary>The bytes of a built-in resource, or null when it is missing or unreadable.</summary>
    public static byte[]? LoadBytes(string relativePath)
    {
        var p = TryPath(relativePath);
        if (p == null) return null;
        try { return File.Exists(p) ? File.ReadAllBytes(p) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"built-in {relativePath}: {e.Message}"); return null; }
    }

    /// <summary>The UTF-8 text of a built-in resource, or null when it is missing or unreadable.</summary>
    public static string? LoadText(string relativePath)
    {
        var b = LoadBytes(relativePath);
        return b == null ? null : System.Text.Encoding.UTF8.GetString(b.AsSpan().StartsWith("\uFEFF"u8) ? b.AsSpan(3) : b);
    }

    static string? TryPath(string relativePath)
    {
        try { return PathOf(relativePath); }
        catch (IOException) { return null; }
    }
}
