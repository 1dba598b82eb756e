using System;
using System.IO;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace Platform.RemoteConfig;

/// <summary>Where the remote configuration comes from and how the stand-in behaves in tests.</summary>
public sealed class RemoteConfigSettings
{
    /// <summary>Address of the JSON document (http, https, or file:// inside the built-in content folder).</summary>
    public string Url = "";

    /// <summary>Wait before the fetch starts, as the real service takes its time.</summary>
    public TimeSpan FetchDelay = TimeSpan.Zero;

    /// <summary>A fetch that has not answered by then fails with "timeout".</summary>
    public TimeSpan Timeout = TimeSpan.FromSeconds(15);

    /// <summary>Tests: the document the "server" answers, without any network.</summary>
    public string? InjectedAnswer;

    /// <summary>Tests: the failure reason the "server" answers.</summary>
    public string? InjectedFailure;

    /// <summary>Replaces the built-in HTTP/file reader (url → document text).</summary>
    public Func<string, CancellationToken, Task<string>>? Fetcher;

    /// <summary>Preference key of the cached last good document.</summary>
    public string CacheKey = "REMOTE_CONFIG_CACHE";
}

/// <summary>Outcome of one fetch: the document text, or why there is none.</summary>
public readonly record struct RemoteConfigFetchResult(bool Ok, string? Document, string? Error)
{
    public static RemoteConfigFetchResult Success(string doc) => new(true, doc, null);
    public static RemoteConfigFetchResult Failure(string why) => new(false, null, why);
}

/// <summary>
/// Stand-in for the remote configuration SDK: one JSON document whose members are the remote keys.
/// Fetches run off the main thread; the cache lives in the preference store, which the caller
/// touches on its main thread only (the store is not thread-safe).
/// </summary>
public sealed class RemoteConfigService
{
    static readonly HttpClient Http = new();
    /// <summary>The document is a page of keys: anything far larger is not it.</summary>
    const long MaxBytes = Platform.Backend.HttpDownload.DefaultMaxBytes;
    readonly RemoteConfigSettings _settings;

    public RemoteConfigService(RemoteConfigSettings settings) => _settings = settings;

    public RemoteConfigSettings Settings => _settings;

    /// <summary>The cached document, or null when none was stored. Main thread.</summary>
    public string? GetCachedDocument()
        => Tessera.Prefs.HasKey(_settings.CacheKey) ? Tessera.Prefs.GetString(_settings.CacheKey) : null;

    /// <summary>Keeps a document that the game has accepted. Main thread.</summary>
    public void StoreCachedDocument(string document)
    {
        Tessera.Prefs.SetString(_settings.CacheKey, document);
        Tessera.Prefs.Save();
    }

    /// <summary>Starts a fetch; <paramref name="reply"/> runs on a worker thread.</summary>
    /// <remarks><paramref name="url"/> replaces the settings' address (already resolved by the caller).</remarks>
    public void Fetch(Action<RemoteConfigFetchResult> reply, string? url = null)
    {
        // An injected delay stands for a slow network: the game's clock runs on while it lasts.
        if (_settings.FetchDelay > TimeSpan.Zero)
            _ = Task.Delay(_settings.FetchDelay).ContinueWith(_ => FetchCounted(reply, url), TaskScheduler.Default);
        else
            _ = FetchCounted(reply, url);
    }

    Task FetchCounted(Action<RemoteConfigFetchResult> reply, string? url) =>
        Tessera.Background.Run("remote configuration fetch", async () =>
        {
            RemoteConfigFetchResult r;
            try { r = await FetchNowAsync(CancellationToken.None, url).ConfigureAwait(false); }
            catch (Exception e) { r = RemoteConfigFetchResult.Failure(e.GetType().Name); }
            reply(r);
        });

    public async Task<RemoteConfigFetchResult> FetchAsync(CancellationToken ct, string? url = null)
    {
        if (_settings.FetchDelay > TimeSpan.Zero)
            await Task.Delay(_settings.FetchDelay, ct).ConfigureAwait(false);
        return await FetchNowAsync(ct, url).ConfigureAwait(false);
    }

    async Task<RemoteConfigFetchResult> FetchNowAsync(CancellationToken ct, string? url)
    {
        url ??= _settings.Url;
        if (_settings.InjectedFailure != null) return RemoteConfigFetchResult.Failure(_settings.InjectedFailure);
        if (_settings.InjectedAnswer != null) return RemoteConfigFetchResult.Success(_settings.InjectedAnswer);
        if (string.IsNullOrWhiteSpace(url)) return RemoteConfigFetchResult.Failure("empty url");

        using var cap = Tessera.NetworkClock.After(_settings.Timeout);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct, cap.Token);
        try
        {
            var text = _settings.Fetcher != null
                ? await _settings.Fetcher(url, timeout.Token).ConfigureAwait(false)
                : await ReadUrlAsync(url, timeout.Token).ConfigureAwait(false);
            return text == null ? RemoteConfigFetchResult.Failure("empty answer") : RemoteConfigFetchResult.Success(text);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested) { return RemoteConfigFetchResult.Failure("timeout"); }
        catch (RemoteConfigException e) { return RemoteConfigFetchResult.Failure(e.Message); }
        catch (HttpRequestException e) { return RemoteConfigFetchResult.Failure(e.StatusCode is { } s ? "http " + (int)s : "network error"); }
        catch (IOException) { return RemoteConfigFetchResult.Failure("read error"); }
    }

    static async Task<string> ReadUrlAsync(string url, CancellationToken ct)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) throw new RemoteConfigException("bad url");
        if (uri.Scheme == Uri.UriSchemeFile)
        {
            // file:// only for the built-in content, never elsewhere on the disk
            var path = Path.GetFullPath(uri.LocalPath);
            if (!Tessera.SafePath.IsInsideReal(Tessera.Storage.ContentPath, path)) throw new RemoteConfigException("file url outside content");
            if (!File.Exists(path)) throw new RemoteConfigException("not found");
            if (new FileInfo(path).Length > MaxBytes) throw new RemoteConfigException("too large");
            return await File.ReadAllTextAsync(path, ct).ConfigureAwait(false);
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) throw new RemoteConfigException("unsupported url");
        if (!Tessera.Reachability.IsReachable(uri.AbsoluteUri)) throw new RemoteConfigException("no connection");
        using var resp = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode) throw new RemoteConfigException("http " + (int)resp.StatusCode);
        if (resp.Content.Headers.ContentLength > MaxBytes) throw new RemoteConfigException("too large");
        await using var body = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var data = await Platform.Backend.HttpDownload.ReadCappedAsync(body, MaxBytes, ct).ConfigureAwait(false)
            ?? throw new RemoteConfigException("too large");
        return System.Text.Encoding.UTF8.GetString(data);
    }

    sealed class RemoteConfigException(string why) : Exception(why);
}
