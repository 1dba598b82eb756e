using System;
using System.Collections.Generic;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessera;

/// <summary>What a bundle holds: templates (JSON documents), images and audio.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<BundleAssetKind>))]
public enum BundleAssetKind { Template, Image, Audio }

/// <summary>One asset of a bundle as its manifest lists it.</summary>
public sealed class BundleAssetInfo
{
    /// <summary>The name assets are asked for by: the file name without its extension (".template.json" whole).</summary>
    public string Name { get; set; } = "";
    /// <summary>Path inside the bundle's source folder, with '/' separators.</summary>
    public string Path { get; set; } = "";
    public BundleAssetKind Kind { get; set; }
    public long Size { get; set; }
    /// <summary>SHA-256 of the asset's bytes, lower-case hex.</summary>
    public string Sha256 { get; set; } = "";
}

/// <summary>The manifest at the root of a bundle: its name, the bundles it depends on, its assets and a version hash
/// computed from all of these.</summary>
public sealed class BundleManifest
{
    public const int CurrentFormat = 1;
    public const string EntryName = "manifest.json";
    public const string AssetFolder = "assets/";

    public int Format { get; set; } = CurrentFormat;
    public string Name { get; set; } = "";
    public string Version { get; set; } = "";
    public List<string> Dependencies { get; set; } = new();
    public List<BundleAssetInfo> Assets { get; set; } = new();

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>The version hash of a name, its dependencies and its assets (order of the lists does not matter).</summary>
    public static string ComputeVersion(string name, IEnumerable<string> dependencies, IEnumerable<BundleAssetInfo> assets)
    {
        var sb = new StringBuilder();
        sb.Append("tessera-bundle/").Append(CurrentFormat).Append('\n').Append(name).Append('\n');
        foreach (var d in dependencies.Order(StringComparer.Ordinal)) sb.Append("dep ").Append(d).Append('\n');
        foreach (var a in assets.OrderBy(a => a.Path, StringComparer.Ordinal))
            sb.Append("asset ").Append(a.Path).Append(' ').Append(a.Kind).Append(' ').Append(a.Size).Append(' ').Append(a.Sha256).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    public string ComputeVersion() => ComputeVersion(Name, Dependencies, Assets);

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <exception cref="BundleException">The manifest is not valid.</exception>
    public static BundleManifest Parse(ReadOnlySpan<byte> json)
    {
        BundleManifest? m;
        try { m = JsonSerializer.Deserialize<BundleManifest>(json, Json); }
        catch (JsonException e) { throw new BundleException("bundle manifest is not valid JSON: " + e.Message); }
        if (m == null) throw new BundleException("bundle manifest is empty");
        if (m.Format != CurrentFormat) throw new BundleException($"bundle format {m.Format} is not supported (expected {CurrentFormat})");
        if (string.IsNullOrWhiteSpace(m.Name)) throw new BundleException("bundle manifest has no name");
        m.Dependencies ??= new();
        m.Assets ??= new();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in m.Assets)
        {
            if (a == null || string.IsNullOrEmpty(a.Name) || !IsCleanPath(a.Path)) throw new BundleException("bundle manifest lists an asset with a bad name or path");
            if (!names.Add(a.Name)) throw new BundleException($"bundle manifest lists asset '{a.Name}' twice");
            if (a.Size < 0) throw new BundleException($"bundle manifest gives asset '{a.Name}' a negative size");
        }
        return m;
    }

    /// <summary>A relative path of plain segments: no root, no "." or "..", no backslash or colon.</summary>
    internal static bool IsCleanPath(string? p)
    {
        if (string.IsNullOrEmpty(p) || p.Contains('\\') || p.Contains(':') || p.StartsWith('/')) return false;
        foreach (var seg in p.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == ".." || seg.Any(char.IsControl)) return false;
        return true;
    }
}

/// <summary>A bundle that cannot be read: truncated, corrupted, of another version, or not a bundle at all.</summary>
public sealed class BundleException(string message, Exception? inner = null) : Exception(message, inner);
