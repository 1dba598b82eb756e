using System.Net.Http;

namespace Platform.Backend;

/// <summary>Outcome of one download: the bytes, or why there are none ("timeout", "http 404", ...).</summary>
public readonly record struct DownloadResult(bool Ok, byte[]? Data, string? Error);

/// <summary>
/// Plain HTTP(S) GET of the content server's files, with a time-out and certificate checks on (the
/// platform's defaults). Serves the start-up until the shared download helper takes over.
/// </summary>
public static class HttpDownload
{
    static readonly HttpClient Http = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    public static async Task<DownloadResult> GetAsync(string url, TimeSpan timeout, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(url)) return new DownloadResult(false, null, "empty url");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new DownloadResult(false, null, "url not allowed");
        if (!Tessera.Reachability.IsReachable(uri.AbsoluteUri)) return new DownloadResult(false, null, "no connection");
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(timeout);
        try
        {
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseContentRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return new DownloadResult(false, null, "http " + (int)response.StatusCode);
            var data = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            return data.Length == 0 ? new DownloadResult(false, null, "empty answer") : new DownloadResult(true, data, null);
        }
        catch (OperationCanceledException) { return new DownloadResult(false, null, "timeout"); }
        catch (HttpRequestException) { return new DownloadResult(false, null, "network error"); }
        catch (IOException) { return new DownloadResult(false, null, "network error"); }
    }
}
