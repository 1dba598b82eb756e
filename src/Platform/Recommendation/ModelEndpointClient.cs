using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Tessera;

namespace Platform.Recommendation;

/// <summary>
/// The signed POST to the recommendation model endpoint: the JSON body signed with Signature Version 4 (content
/// type, host and date), answered by the reply's text. Only an https address, or http on a loopback host, is
/// used; any other sends nothing, with one warning. A failure, a time-out or a reply over 64 KiB answers none.
/// </summary>
public sealed class ModelEndpointClient
{
    public const string ContentType = "application/json";
    public const int MaxReplyBytes = 64 * 1024;

    readonly RecommendationSettings _settings;
    readonly HttpClient _http;
    readonly Func<DateTime> _utcNow;
    readonly Uri? _url;

    public ModelEndpointClient(RecommendationSettings settings, HttpMessageHandler? handler = null, Func<DateTime>? utcNow = null)
    {
        _settings = settings;
        _utcNow = utcNow ?? (static () => DateTime.UtcNow);
        _http = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        _http.Timeout = settings.Timeout;
        if (!Uri.TryCreate(settings.Url, UriKind.Absolute, out var url) || !Usable(url))
            Log.Warn("recommendation: the endpoint address is neither https nor http on this machine; nothing is sent");
        else if (settings.AccessKey.Length == 0 || settings.SecretKey.Length == 0)
            Log.Warn("recommendation: the endpoint's keys are not set; nothing is sent");
        else _url = url;
    }

    /// <summary>Whether requests can go out (a sound address and both keys).</summary>
    public bool IsUsable => _url != null;

    static bool Usable(Uri url) => url.Scheme == Uri.UriSchemeHttps || (url.Scheme == Uri.UriSchemeHttp && url.IsLoopback);

    /// <summary>The signed request for a body (tests change it before sending, to see it refused).</summary>
    public HttpRequestMessage BuildRequest(string json, DateTime? utcNow = null)
    {
        if (_url == null) throw new InvalidOperationException("the endpoint is not usable");
        var body = Encoding.UTF8.GetBytes(json);
        var signed = SignatureV4.Sign("POST", _url, [new("content-type", ContentType)], body,
            _settings.AccessKey, _settings.SecretKey, RecommendationSettings.Region, RecommendationSettings.Service, utcNow ?? _utcNow());
        var request = new HttpRequestMessage(HttpMethod.Post, _url) { Content = new ByteArrayContent(body) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        request.Headers.TryAddWithoutValidation("x-amz-date", signed.AmzDate);
        request.Headers.TryAddWithoutValidation("Authorization", signed.Authorization);
        return request;
    }

    /// <summary>Posts the body; the reply's text, or none (with why) after a failure. Any thread.</summary>
    public async Task<(string? Reply, string Error)> PostAsync(string json, CancellationToken cancel = default)
    {
        if (_url == null) return (null, "not usable");
        if (string.IsNullOrEmpty(json)) return (null, "empty body");
        using var request = BuildRequest(json);
        return await SendAsync(request, cancel).ConfigureAwait(false);
    }

    public async Task<(string? Reply, string Error)> SendAsync(HttpRequestMessage request, CancellationToken cancel = default)
    {
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            var bytes = await ReadCapped(response.Content, cancel).ConfigureAwait(false);
            if (bytes == null) return (null, "reply over " + MaxReplyBytes + " bytes");
            var text = Encoding.UTF8.GetString(bytes);
            if (response.StatusCode != HttpStatusCode.OK) return (null, "http " + (int)response.StatusCode + " " + Shorten(text));
            return (text, "");
        }
        catch (TaskCanceledException) { return (null, "timeout"); }
        catch (HttpRequestException e) { return (null, e.HttpRequestError.ToString()); }
    }

    static async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > MaxReplyBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxReplyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    static string Shorten(string text) => text.Length > 80 ? text[..80] : text;
}
