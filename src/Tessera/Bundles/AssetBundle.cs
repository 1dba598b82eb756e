using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;

namespace Tessera;

/// <summary>One asset read out of a bundle.</summary>
public sealed class BundleAsset(BundleAssetInfo info, byte[] bytes)
{
    public string Name => info.Name;
    public string Path => info.Path;
    public BundleAssetKind Kind => info.Kind;
    public byte[] Bytes { get; } = bytes;
    public string Text => Encoding.UTF8.GetString(Bytes);
}

/// <summary>An asset bundle: a zip of templates, images and audio with a manifest, optionally wrapped in an LZMA
/// stream (.xz, or the older .lzma form). Loading reads and checks every asset, so a damaged bundle fails at load
/// with a <see cref="BundleException"/> and never later.</summary>
public sealed class AssetBundle
{
    /// <summary>Largest unpacked bundle accepted (against decompression bombs).</summary>
    public static long MaxUnpackedSize { get; set; } = 1L << 30;

    readonly Dictionary<string, BundleAsset> _byName;
    readonly Dictionary<string, BundleAsset> _byPath;

    public BundleManifest Manifest { get; }
    public string Name => Manifest.Name;
    public string Version => Manifest.Version;
    public IReadOnlyList<string> Dependencies => Manifest.Dependencies;
    public IEnumerable<string> AssetNames => Manifest.Assets.Select(a => a.Name);
    /// <summary>Whether the bundle came LZMA-compressed.</summary>
    public bool WasLzma { get; }

    AssetBundle(BundleManifest manifest, Dictionary<string, BundleAsset> byName, bool lzma)
    {
        Manifest = manifest;
        _byName = byName;
        _byPath = byName.Values.ToDictionary(a => a.Path, StringComparer.Ordinal);
        WasLzma = lzma;
    }

    public bool Contains(string nameOrPath) => Find(nameOrPath) != null;

    /// <summary>An asset by name (file name without extension) or by its path in the bundle; null when absent.</summary>
    public BundleAsset? Find(string nameOrPath)
        => _byName.TryGetValue(nameOrPath, out var a) || _byPath.TryGetValue(nameOrPath, out a) ? a : null;

    public byte[]? LoadBytes(string nameOrPath) => Find(nameOrPath)?.Bytes;
    public string? LoadText(string nameOrPath) => Find(nameOrPath)?.Text;

    /// <summary>Largest bundle file read (a cached download or a built-in one).</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>Reads a bundle from a file.</summary>
    /// <param name="expectedVersion">When given, the bundle's version hash must be this one.</param>
    /// <exception cref="BundleException">The file is missing, truncated, corrupted or of another version.</exception>
    public static AssetBundle LoadFromFile(string path, string? expectedVersion = null)
    {
        byte[] data;
        try { data = BoundedFile.ReadAllBytes(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BundleException($"bundle file {path} cannot be read: {e.Message}", e); }
        return LoadFromBytes(data, expectedVersion);
    }

    /// <summary>Reads a bundle from bytes (plain zip, .xz or .lzma).</summary>
    /// <exception cref="BundleException">The data is truncated, corrupted, not a bundle, or of another version.</exception>
    public static AssetBundle LoadFromBytes(byte[] data, string? expectedVersion = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        bool lzma = false;
        if (!IsZip(data))
        {
            if (!Lzma.IsXz(data) && !Lzma.LooksLikeAlone(data))
                throw new BundleException(data.Length == 0 ? "bundle is empty" : "not a bundle (neither an archive nor LZMA data)");
            try { data = Lzma.Decode(data, MaxUnpackedSize); }
            catch (InvalidDataException e) { throw new BundleException("bundle is damaged: " + e.Message, e); }
            catch (DllNotFoundException e) { throw new BundleException("LZMA bundles need the system's liblzma (liblzma.so.5)", e); }
            if (!IsZip(data)) throw new BundleException("not a bundle (the LZMA data holds no archive)");
            lzma = true;
        }
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            var manifestEntry = zip.GetEntry(BundleManifest.EntryName) ?? throw new BundleException("bundle has no manifest");
            var manifest = BundleManifest.Parse(ReadEntry(manifestEntry, 16 << 20, "manifest"));
            var computed = manifest.ComputeVersion();
            if (!string.Equals(manifest.Version, computed, StringComparison.Ordinal))
                throw new BundleException($"bundle '{manifest.Name}' is corrupted: its version hash does not match its contents");
            if (expectedVersion != null && !string.Equals(expectedVersion, manifest.Version, StringComparison.OrdinalIgnoreCase))
                throw new BundleException($"bundle '{manifest.Name}' has version {manifest.Version}, expected {expectedVersion}");
            var assets = new Dictionary<string, BundleAsset>(StringComparer.Ordinal);
            foreach (var info in manifest.Assets)
            {
                var entry = zip.GetEntry(BundleManifest.AssetFolder + info.Path) ?? throw new BundleException($"bundle '{manifest.Name}' is missing asset '{info.Path}'");
                if (entry.Length != info.Size) throw new BundleException($"bundle '{manifest.Name}' is corrupted: asset '{info.Path}' has the wrong size");
                var bytes = ReadEntry(entry, info.Size, info.Path);
                if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), info.Sha256, StringComparison.OrdinalIgnoreCase))
                    throw new BundleException($"bundle '{manifest.Name}' is corrupted: asset '{info.Path}' does not match its hash");
                assets[info.Name] = new BundleAsset(info, bytes);
            }
            return new AssetBundle(manifest, assets, lzma);
        }
        catch (InvalidDataException e) { throw new BundleException("bundle is truncated or corrupted: " + e.Message, e); }
        catch (IOException e) { throw new BundleException("bundle is truncated or corrupted: " + e.Message, e); }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            throw new BundleException("bundle is corrupted: " + e.Message, e);
        }
    }

    /// <summary>Reads a bundle on a worker thread.</summary>
    public static Task<AssetBundle> LoadFromBytesAsync(byte[] data, string? expectedVersion = null)
        => Background.Run("bundle read", () => LoadFromBytes(data, expectedVersion));

    public static Task<AssetBundle> LoadFromFileAsync(string path, string? expectedVersion = null)
        => Background.Run("bundle read", () => LoadFromFile(path, expectedVersion));

    internal static bool IsZip(ReadOnlySpan<byte> d)
        => d.Length >= 4 && d[0] == 'P' && d[1] == 'K' && (d[2] == 3 && d[3] == 4 || d[2] == 5 && d[3] == 6);

    static byte[] ReadEntry(ZipArchiveEntry entry, long limit, string what)
    {
        if (entry.Length > limit || entry.Length > Array.MaxLength) throw new BundleException($"bundle entry '{what}' is too large");
        var buf = new byte[entry.Length];
        using var s = entry.Open();
        int read = 0;
        while (read < buf.Length)
        {
            int n = s.Read(buf, read, buf.Length - read);
            if (n == 0) throw new BundleException($"bundle is truncated: entry '{what}' ends early");
            read += n;
        }
        return buf;
    }

    public override string ToString() => $"AssetBundle({Name} {Version[..Math.Min(12, Version.Length)]}, {_byName.Count} assets{(WasLzma ? ", lzma" : "")})";
}
