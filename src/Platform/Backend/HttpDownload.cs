using System;
using System.IO;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace Platform.Backend;

/// <summary>Outcome of one download: the bytes, or why there are none ("timeout", "http 404", "too large", ...).</summary>
public readonly record struct DownloadResult(bool Ok, byte[]? Data, string? Error);

/// <summary>
/// Plain HTTP(S) GET of the content server's files, with a time-out, a size cap and certificate checks on (the
/// platform's defaults). The body is read in pieces and given up once it passes the cap, so a runaway answer
/// never fills the memory; it fails like a network error and the caller keeps its local copy.
/// </summary>
public static class HttpDownload
{
    /// <summary>The cap when a caller names none: configuration files and tables are far smaller.</summary>
    public const long DefaultMaxBytes = 4L << 20;

    static readonly HttpClient Http = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    public static async Task<DownloadResult> GetAsync(string url, TimeSpan timeout, CancellationToken ct = default, long maxBytes = DefaultMaxBytes)
    {
        if (string.IsNullOrWhiteSpace(url)) return new DownloadResult(false, null, "empty url");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new DownloadResult(false, null, "url not allowed");
        if (!Tessera.Reachability.IsReachable(uri.AbsoluteUri)) return new DownloadResult(false, null, "no connection");
        // the time-out counts on the network clock: real time, headless too
        using var cap = Tessera.NetworkClock.After(timeout);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct, cap.Token);
        try
        {
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return new DownloadResult(false, null, "http " + (int)response.StatusCode);
            if (response.Content.Headers.ContentLength > maxBytes) return new DownloadResult(false, null, "too large");
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var data = await ReadCappedAsync(body, maxBytes, limit.Token).ConfigureAwait(false);
            if (data == null) return new DownloadResult(false, null, "too large");
            return data.Length == 0 ? new DownloadResult(false, null, "empty answer") : new DownloadResult(true, data, null);
        }
        catch (OperationCanceledException) { return new DownloadResult(false, null, "timeout"); }
        catch (HttpRequestException) { return new DownloadResult(false, null, "network error"); }
        catch (IOException) { return new DownloadResult(false, null, "network error"); }
    }

    /// <summary>The whole stream when it holds at most <paramref name="maxBytes"/>; null as soon as it holds more.</summary>
    public static async Task<byte[]?> ReadCappedAsync(Stream body, long maxBytes, CancellationToken ct)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[1 << 16];
        int n;
        while ((n = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > maxBytes) return null;
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }
}
