using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Security.Cryptography;
using System.Text.Json;

namespace Tessera;

/// <summary>Builds bundles: from a folder of templates (.json), images (.png, .jpg) and audio (.wav, .ogg, .mp3), or
/// from assets in memory. Output is reproducible: the same assets give the same bytes.</summary>
public static class BundleBuilder
{
    static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The kind of an asset file by its extension, or null when bundles do not carry it.</summary>
    public static BundleAssetKind? KindOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => BundleAssetKind.Template,
        ".png" or ".jpg" or ".jpeg" => BundleAssetKind.Image,
        ".wav" or ".ogg" or ".mp3" => BundleAssetKind.Audio,
        _ => null,
    };

    /// <summary>The name an asset is asked for by: its file name without the extension (".template.json" counts as
    /// one extension).</summary>
    public static string AssetNameOf(string path)
    {
        var file = Path.GetFileName(path);
        return file.EndsWith(".template.json", StringComparison.OrdinalIgnoreCase) ? file[..^".template.json".Length] : Path.GetFileNameWithoutExtension(file);
    }

    /// <summary>Builds a bundle of every file under <paramref name="folder"/> (paths relative to it).</summary>
    /// <exception cref="BundleException">A file of a kind bundles do not carry, two assets with one name, or a
    /// template that is not valid JSON.</exception>
    public static byte[] BuildFromFolder(string folder, string name, IEnumerable<string>? dependencies = null, bool lzma = false)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new BundleException("no such folder: " + root);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(root, f).Replace('\\', '/'), f))
            .Where(p => !Path.GetFileName(p.Item1).StartsWith('.')) // editor and OS litter
            .OrderBy(p => p.Item1, StringComparer.Ordinal)
            .Select(p => (p.Item1, File.ReadAllBytes(p.f)));
        return Build(name, files, dependencies, lzma);
    }

    /// <summary>Builds a bundle from (path, bytes) pairs.</summary>
    public static byte[] Build(string name, IEnumerable<(string Path, byte[] Bytes)> assets, IEnumerable<string>? dependencies = null, bool lzma = false, uint lzmaPreset = 6)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new BundleException("a bundle needs a name");
        var manifest = new BundleManifest { Name = name, Dependencies = (dependencies ?? []).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList() };
        var list = new List<(BundleAssetInfo Info, byte[] Bytes)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, bytes) in assets.OrderBy(a => a.Path, StringComparer.Ordinal))
        {
            if (!BundleManifest.IsCleanPath(path)) throw new BundleException($"bad asset path '{path}'");
            var kind = KindOf(path) ?? throw new BundleException($"'{path}': bundles carry templates (.json), images (.png, .jpg) and audio (.wav, .ogg, .mp3) only");
            var assetName = AssetNameOf(path);
            if (!names.Add(assetName)) throw new BundleException($"two assets are named '{assetName}' (the second is '{path}')");
            if (kind == BundleAssetKind.Template)
            {
                try { using var _ = JsonDocument.Parse(bytes); }
                catch (JsonException e) { throw new BundleException($"template '{path}' is not valid JSON: {e.Message}"); }
            }
            list.Add((new BundleAssetInfo { Name = assetName, Path = path, Kind = kind, Size = bytes.Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) }, bytes));
        }
        manifest.Assets = list.Select(a => a.Info).ToList();
        manifest.Version = manifest.ComputeVersion();

        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Inside an LZMA wrapper the entries are stored: LZMA does far better on the raw bytes.
            var level = lzma ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            Add(zip, BundleManifest.EntryName, manifest.ToJson(), level);
            foreach (var (info, bytes) in list) Add(zip, BundleManifest.AssetFolder + info.Path, bytes, level);
        }
        var plain = ms.ToArray();
        return lzma ? Lzma.EncodeXz(plain, lzmaPreset) : plain;
    }

    static void Add(ZipArchive zip, string entryName, byte[] bytes, CompressionLevel level)
    {
        var e = zip.CreateEntry(entryName, level);
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        s.Write(bytes);
    }
}
