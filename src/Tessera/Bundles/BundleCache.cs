using System;
using System.IO;

namespace Tessera;

/// <summary>Bundles kept on disk by name and version: &lt;folder&gt;/&lt;name&gt;/&lt;version&gt;.bundle, stored as they
/// came (plain or LZMA). Storing a version replaces the older versions of that bundle. Names and versions come from
/// outside data and go through <see cref="SafePath"/>.</summary>
public sealed class BundleCache
{
    public string Folder { get; }

    /// <summary>A cache in <paramref name="folder"/>, created and marked when missing.</summary>
    public BundleCache(string folder) => Folder = Storage.CreateMarkedFolder(folder);

    public string PathOf(string name, string version) => SafePath.Resolve(Folder, SafePath.SafeName(name) + "/" + SafePath.SafeName(version) + ".bundle");

    public bool IsCached(string name, string version) => File.Exists(PathOf(name, version));

    /// <summary>Writes the bundle's bytes atomically and removes the other versions of the same bundle.</summary>
    public void Store(string name, string version, ReadOnlySpan<byte> bytes)
    {
        var path = PathOf(name, version);
        Storage.WriteAllBytesAtomic(path, bytes);
        foreach (var old in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, "*.bundle"))
            if (!string.Equals(old, path, StringComparison.Ordinal)) TryDelete(old);
    }

    /// <summary>The cached bundle of that version, or null when it is not cached. A cached file that no longer reads
    /// (or holds another version) is removed, so that the next load fetches it again.</summary>
    public AssetBundle? TryLoad(string name, string version)
    {
        var path = PathOf(name, version);
        if (!File.Exists(path)) return null;
        try { return AssetBundle.LoadFromFile(path, version); }
        catch (BundleException e)
        {
            Log.Warn($"cached bundle {name} {version} dropped: {e.Message}");
            TryDelete(path);
            return null;
        }
    }

    public void Remove(string name, string version) => TryDelete(PathOf(name, version));

    /// <summary>Empties the cache (its folder is one the game marked).</summary>
    public void Clear()
    {
        foreach (var dir in Directory.EnumerateDirectories(Folder)) Storage.DeleteFolderRecursive(dir);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"cannot delete {path}: {e.Message}"); }
    }
}
