/*
 * Builds, writes and reads the JSON index of a folder of bundles. FromFolder opens each bundle
 * file and takes the entry from the bundle's own contents, not from its file name; ToJson turns
 * the result into bytes, and Parse goes the other way, refusing bad entries before a caller sees
 * them. Both directions use the options in BundleManifest.Json, so the property names are camel
 * case in the JSON.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;

namespace Tessera;

/// <summary>One bundle of a group as the group's manifest lists it.</summary>
public sealed class BundleGroupEntry
{
    public string Name { get; set; } = "";
    public string Version { get; set; } = "";
    /// <summary>File name of the bundle beside the manifest.</summary>
    public string File { get; set; } = "";
    public long Size { get; set; }
    public bool Lzma { get; set; }
    public List<string> Dependencies { get; set; } = new();
}

/// <summary>The manifest of a group of bundles (manifest.json beside the bundle files): each bundle's name,
/// version hash, file and dependencies.</summary>
public sealed class BundleGroupManifest
{
    public const string FileName = "manifest.json";

    public int Format { get; set; } = BundleManifest.CurrentFormat;
    public string Group { get; set; } = "";
    public List<BundleGroupEntry> Bundles { get; set; } = new();

    /// <summary>
    /// Case-sensitive scan in list order; the first match wins, and null means the name is not
    /// listed.
    /// </summary>
    public BundleGroupEntry? Find(string name) => Bundles.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.Ordinal));

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, BundleManifest.Json);

    /// <exception cref="BundleException">Not a valid group manifest.</exception>
    public static BundleGroupManifest Parse(ReadOnlySpan<byte> json)
    {
        BundleGroupManifest? m;
        try { m = JsonSerializer.Deserialize<BundleGroupManifest>(json, BundleManifest.Json); }
        catch (JsonException e) { throw new BundleException("group manifest is not valid JSON: " + e.Message); }
        // The JSON text "null" gives a null manifest, and "bundles": null overwrites the initial
        // list; leaving the property out keeps the empty list and passes.
        if (m == null || m.Bundles == null) throw new BundleException("group manifest is empty");
        if (m.Format != BundleManifest.CurrentFormat) throw new BundleException($"group manifest format {m.Format} is not supported");
        foreach (var b in m.Bundles)
        {
            // IsCleanPath alone would let subfolders through, so '/' is refused as well:
            // "ui.bundle" passes, "sub/ui.bundle" does not.
            if (b == null || string.IsNullOrEmpty(b.Name) || string.IsNullOrEmpty(b.Version) || !BundleManifest.IsCleanPath(b.File) || b.File.Contains('/'))
                throw new BundleException("group manifest lists a bundle without a name, a version or a plain file name");
            b.Dependencies ??= new();
        }
        return m;
    }

    /// <summary>The manifest of every *.bundle file in <paramref name="folder"/>.</summary>
    public static BundleGroupManifest FromFolder(string folder, string group)
    {
        var m = new BundleGroupManifest { Group = group };
        // Directory enumeration promises no order; sorting makes the same files give the same
        // manifest.
        foreach (var file in Directory.EnumerateFiles(folder, "*.bundle").Order(StringComparer.Ordinal))
        {
            // Reading the bytes here gives Size as the length on disk, which for an LZMA bundle is
            // the compressed one.
            var bytes = System.IO.File.ReadAllBytes(file);
            var b = AssetBundle.LoadFromBytes(bytes);
            if (m.Find(b.Name) != null) throw new BundleException($"two files hold bundle '{b.Name}'");
            m.Bundles.Add(new BundleGroupEntry
            {
                Name = b.Name, Version = b.Version, File = Path.GetFileName(file), Size = bytes.Length, Lzma = b.WasLzma,
                Dependencies = b.Dependencies.ToList(),
            });
        }
        return m;
    }
}
