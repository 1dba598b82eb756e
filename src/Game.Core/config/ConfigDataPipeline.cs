using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Game.Assets;
using Game.Framework;

namespace Game.Config;

/// <summary>Outcome of one download: the bytes, or why there are none ("timeout", "empty url", "http 404").</summary>
public readonly record struct ConfigFetchResult(bool Ok, byte[]? Data, string? Error)
{
    public static ConfigFetchResult Success(byte[] data) => new(true, data, null);
    public static ConfigFetchResult Failure(string why) => new(false, null, why);
}

/// <summary>Downloads one URL (the download helper connects here).</summary>
public delegate Task<ConfigFetchResult> ConfigFetch(string url, CancellationToken ct);

/// <summary>One configuration file: its key in the versions file, its built-in and local copies, its source key.</summary>
public sealed class ConfigFileSpec
{
    public required string Key;
    /// <summary>Path under the built-in content folder.</summary>
    public required string BuiltInPath;
    /// <summary>File name of the local copy (made safe; an A/B suffix may be added).</summary>
    public required string LocalFileName;
    /// <summary>Preference key recording where the file was last loaded from.</summary>
    public required string GmKey;
    /// <summary>Non-empty: replaces the versions file's address.</summary>
    public string? UrlOverride;

    public ConfigFileSpec Clone() => (ConfigFileSpec)MemberwiseClone();
}

public enum ConfigSource { None, Download, Local, BuiltIn }

/// <summary>A parsed configuration file: the value, whether it parsed cleanly, and what went wrong.</summary>
public sealed record ParsedConfig<T>(T? Value, bool Clean, IReadOnlyList<string> Problems) where T : class;

public sealed class ConfigLoadResult<T> where T : class
{
    public T? Value;
    public ConfigSource Source;
    /// <summary>What the source key records: the URL, the local file name, or "RESOURCE".</summary>
    public string SourceName = "";
    public readonly List<string> Problems = new();
    public bool Ok => Value != null;
}

/// <summary>
/// The road of every configuration file: the built-in copy goes to local storage when the local copy is
/// missing or older; a newer copy is downloaded when the versions file says so; the text is parsed; when
/// the download or its text fails, the local copy is used, then the built-in one. Where a file came from is
/// recorded under its source key. Local files are written atomically.
/// </summary>
public sealed class ConfigDataPipeline
{
    public const string ResourceSource = "RESOURCE";
    public const string VersionsKey = "versions";
    public const string VersionsFileName = "versions.json";

    readonly ConfigFetch? _fetch;
    readonly string _contentFolder;
    readonly object _lock = new();

    public ConfigDataPipeline(ConfigFetch? fetch, string? localFolder = null, string? contentFolder = null)
    {
        _fetch = fetch;
        LocalFolder = localFolder ?? Path.Combine(Tessera.Storage.DataPath, "config");
        _contentFolder = contentFolder ?? Tessera.Storage.ContentPath;
    }

    /// <summary>Where the local copies live.</summary>
    public string LocalFolder { get; }

    public VersionsFile BuiltInVersions { get; private set; } = new();
    public VersionsFile LocalVersions { get; private set; } = new();
    /// <summary>The downloaded versions file; null until one was fetched and parsed.</summary>
    public VersionsFile? RemoteVersions { get; private set; }

    string BuiltInFile(string relative) => LocalFiles.ResolveInside(_contentFolder, relative);
    string LocalFile(string name) => LocalFiles.Resolve(LocalFolder, name);

    /// <summary>
    /// Copies each built-in file to local storage when its local copy is missing or older, and writes the
    /// local versions file. Null on success, else the write error (the caller checks free space).
    /// </summary>
    public string? CopyBuiltInWhenNewer(IEnumerable<ConfigFileSpec> specs)
    {
        BuiltInVersions = VersionsFile.TryParse(ReadText(BuiltInFile("config/" + VersionsFileName))) ?? new VersionsFile();
        var local = VersionsFile.TryParse(ReadText(LocalFile(VersionsFileName))) ?? new VersionsFile();
        string? error = null;
        foreach (var spec in specs)
        {
            var path = LocalFile(spec.LocalFileName);
            int builtIn = BuiltInVersions.VersionOf(spec.Key);
            if (File.Exists(path) && local.VersionOf(spec.Key) >= builtIn) continue;
            var data = LocalFiles.TryRead(BuiltInFile(spec.BuiltInPath));
            if (data == null) continue; // no built-in copy: nothing to seed
            var why = LocalFiles.TryWriteAtomic(path, data);
            if (why != null) { error ??= why; continue; }
            local.files[spec.Key] = new VersionEntry { version = builtIn, url = BuiltInVersions.Entry(spec.Key)?.url ?? "" };
        }
        lock (_lock) LocalVersions = local;
        return SaveLocalVersions() ?? error;
    }

    /// <summary>Fetches and parses the versions file; false (no downloads later) when either fails.</summary>
    public async Task<bool> LoadRemoteVersionsAsync(string? url, CancellationToken ct = default)
    {
        var r = await FetchAsync(ContentUrls.Expand(url), ct).ConfigureAwait(false);
        var parsed = r.Ok ? VersionsFile.TryParse(Decode(r.Data!)) : null;
        if (parsed == null) ConfigServices.Log("config", "versions file not used: " + (r.Error ?? "unreadable"));
        RemoteVersions = parsed;
        return parsed != null;
    }

    /// <summary>Loads one file along the whole road and records its source under <see cref="ConfigFileSpec.GmKey"/>.</summary>
    public async Task<ConfigLoadResult<T>> LoadAsync<T>(ConfigFileSpec spec, Func<string, ParsedConfig<T>> parse, CancellationToken ct = default) where T : class
    {
        var result = new ConfigLoadResult<T>();
        if (await DownloadAsync(spec, parse, result, ct).ConfigureAwait(false) is { } fresh)
            return Done(result, spec, fresh.Value, ConfigSource.Download, fresh.Url);

        var localText = ReadText(LocalFile(spec.LocalFileName));
        if (localText != null)
        {
            var p = Parse(parse, localText, result, spec.Key + " (local)");
            if (p is { Clean: true, Value: not null }) return Done(result, spec, p.Value, ConfigSource.Local, LocalFiles.SafeName(spec.LocalFileName));
        }

        var builtInText = ReadText(BuiltInFile(spec.BuiltInPath));
        if (builtInText != null)
        {
            // last resort: take what parsed, even with bad rows
            var p = Parse(parse, builtInText, result, spec.Key + " (built-in)");
            if (p?.Value != null) return Done(result, spec, p.Value, ConfigSource.BuiltIn, ResourceSource);
        }
        else result.Problems.Add(spec.Key + ": no built-in copy");
        return result;
    }

    /// <summary>True when the versions file names a newer copy than the local one (a download is due).</summary>
    public bool IsDownloadDue(ConfigFileSpec spec)
    {
        var remote = RemoteVersions?.Entry(spec.Key);
        lock (_lock) return remote != null && remote.version > LocalVersions.VersionOf(spec.Key);
    }

    /// <summary>Downloads a file whose download is due and keeps it as the local copy when it parses cleanly, for
    /// the next start; the record in use stays as it is. True when a new copy was kept.</summary>
    public async Task<bool> RefreshAsync<T>(ConfigFileSpec spec, Func<string, ParsedConfig<T>> parse, CancellationToken ct = default) where T : class
    {
        var result = new ConfigLoadResult<T>();
        var fresh = await DownloadAsync(spec, parse, result, ct).ConfigureAwait(false);
        foreach (var p in result.Problems) ConfigServices.Log("config", p);
        return fresh != null;
    }

    // The newer copy the versions file names, when one is due, downloads and parses cleanly; it becomes the
    // local copy (a copy that fails any of these never replaces the one there).
    async Task<(T Value, string Url)?> DownloadAsync<T>(ConfigFileSpec spec, Func<string, ParsedConfig<T>> parse, ConfigLoadResult<T> result, CancellationToken ct) where T : class
    {
        var remote = RemoteVersions?.Entry(spec.Key);
        if (remote == null || !IsDownloadDue(spec)) return null;
        var url = ContentUrls.Expand(string.IsNullOrWhiteSpace(spec.UrlOverride) ? remote.url : spec.UrlOverride);
        var r = await FetchAsync(url, ct).ConfigureAwait(false);
        if (!r.Ok) { result.Problems.Add(spec.Key + ": download failed: " + r.Error); return null; }
        var p = Parse(parse, Decode(r.Data!), result, spec.Key + " (download)");
        if (p is not { Clean: true, Value: not null }) return null;
        var why = LocalFiles.TryWriteAtomic(LocalFile(spec.LocalFileName), r.Data!);
        if (why != null) result.Problems.Add(spec.Key + ": local copy not written: " + why);
        else
        {
            lock (_lock) LocalVersions.files[spec.Key] = new VersionEntry { version = remote.version, url = remote.url };
            SaveLocalVersions();
        }
        return (p.Value, url);
    }

    static ParsedConfig<T>? Parse<T>(Func<string, ParsedConfig<T>> parse, string text, ConfigLoadResult<T> result, string what) where T : class
    {
        ParsedConfig<T> p;
        try { p = parse(text); }
        catch (Exception e) { result.Problems.Add(what + ": " + e.GetType().Name + " " + e.Message); return null; }
        foreach (var x in p.Problems) result.Problems.Add(what + ": " + x);
        return p;
    }

    static ConfigLoadResult<T> Done<T>(ConfigLoadResult<T> result, ConfigFileSpec spec, T value, ConfigSource source, string name) where T : class
    {
        result.Value = value;
        result.Source = source;
        result.SourceName = name;
        foreach (var p in result.Problems) ConfigServices.Log("config", p);
        var key = spec.GmKey;
        ConfigServices.PostToMainThread(() =>
        {
            Tessera.Prefs.SetString(key, name);
            Tessera.Prefs.Save();
        });
        return result;
    }

    async Task<ConfigFetchResult> FetchAsync(string url, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(url)) return ConfigFetchResult.Failure("empty url");
        if (!ContentUrls.IsFetchable(url)) return ConfigFetchResult.Failure("url not allowed");
        if (_fetch == null) return ConfigFetchResult.Failure("no downloader");
        try
        {
            var r = await _fetch(url, ct).ConfigureAwait(false);
            if (r.Ok && (r.Data == null || r.Data.Length == 0)) return ConfigFetchResult.Failure("empty answer");
            return r.Ok || !string.IsNullOrEmpty(r.Error) ? r : ConfigFetchResult.Failure("failed");
        }
        catch (OperationCanceledException) { return ConfigFetchResult.Failure("timeout"); }
        catch (Exception e) { return ConfigFetchResult.Failure(e.GetType().Name); }
    }

    string? SaveLocalVersions()
    {
        string json;
        lock (_lock) json = LocalVersions.ToJson();
        return LocalFiles.TryWriteAtomic(LocalFile(VersionsFileName), Encoding.UTF8.GetBytes(json));
    }

    static string? ReadText(string path) => LocalFiles.TryRead(path) is { } b ? Decode(b) : null;

    static string Decode(byte[] data) => new UTF8Encoding(false).GetString(data).TrimStart('\uFEFF');
}
