using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Tessera;

/// <summary>One web request (GET, POST of a form or a body) over HTTP(S), or a read of a file:// URL inside the
/// content folder. Runs on a worker; <see cref="Progress"/> moves while it runs, and the completion callback runs on
/// the main thread.</summary>
/// <remarks>A failed request has <see cref="Error"/> set to why: "empty url", "timeout", "http 404", "aborted",
/// "truncated", "too large", "file url outside content", "file not found", "unsupported url", "no connection" (the device is offline: nothing was sent), or "network error: ...".
/// HTTPS certificates are always checked.</remarks>
public sealed class WebRequest
{
    // One client for the app: connections are pooled, certificates checked by the platform (no override anywhere).
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    readonly CancellationTokenSource _abort = new();
    HttpContent? _content;
    Action<WebRequest>? _onComplete;
    int _started;
    long _received, _expected = -1;
    volatile bool _done;

    public string Url { get; }
    public string Method { get; }

    /// <summary>Largest body a request accepts unless it names its own <see cref="Limit"/>; a longer one fails with
    /// "too large" (a guard against runaway answers).</summary>
    public static long MaxBytes { get; set; } = 64L << 20;

    /// <summary>Largest body this request accepts: the body is read in pieces and given up as soon as it passes
    /// this, so an answer far larger than promised is never held. 0 or less: <see cref="MaxBytes"/>.</summary>
    public long Limit { get; set; }

    long Cap => Limit > 0 ? Limit : MaxBytes;

    /// <summary>Seconds the whole request may take (0: no limit), on the <see cref="NetworkClock"/>. Past it the
    /// request fails with "timeout", however steadily bytes still come.</summary>
    public float Timeout { get; set; }

    /// <summary>Seconds the request may wait for its answer or its next bytes (0: no limit), on the
    /// <see cref="NetworkClock"/>. Past it the request fails with "timeout".</summary>
    public float StallTimeout { get; set; }

    /// <summary>Sets <see cref="Timeout"/> and <see cref="StallTimeout"/> (before the request is sent).</summary>
    public WebRequest WithTimeouts(float wholeSeconds, float stallSeconds)
    {
        if (_started != 0) throw new InvalidOperationException("request already sent");
        Timeout = wholeSeconds;
        StallTimeout = stallSeconds;
        return this;
    }

    CancellationTokenSource? _stall;

    // Bytes came: the stall time-out starts again.
    void Progressed()
    {
        try { _stall?.CancelAfter(TimeSpan.FromSeconds(StallTimeout)); }
        catch (ObjectDisposedException) { }
    }

    WebRequest(string? url, string method)
    {
        Url = url?.Trim() ?? "";
        Method = method;
    }

    public static WebRequest Get(string? url) => new(url, "GET");

    /// <summary>A POST of form fields (application/x-www-form-urlencoded).</summary>
    public static WebRequest Post(string? url, IEnumerable<KeyValuePair<string, string>> form)
        => new(url, "POST") { _content = new FormUrlEncodedContent(form) };

    /// <summary>A POST of a raw body with its content type.</summary>
    public static WebRequest Post(string? url, byte[] body, string contentType = "application/octet-stream")
    {
        var c = new ByteArrayContent(body);
        c.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return new(url, "POST") { _content = c };
    }

    public static WebRequest Post(string? url, string body, string contentType = "application/json")
        => Post(url, Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>Sets <see cref="Limit"/> (before the request is sent).</summary>
    public WebRequest WithLimit(long maxBytes)
    {
        if (_started != 0) throw new InvalidOperationException("request already sent");
        Limit = maxBytes;
        return this;
    }

    public WebRequest SetHeader(string name, string value)
    {
        if (_started != 0) throw new InvalidOperationException("request already sent");
        _requestHeaders[name] = value;
        return this;
    }

    // ---- results (valid once IsDone) ----

    /// <summary>True once the request finished, successfully or not.</summary>
    public bool IsDone => _done;
    /// <summary>Null on success, else why it failed.</summary>
    public string? Error { get; private set; }
    public bool Succeeded => _done && Error == null;
    /// <summary>HTTP status code (200 for a file read, 0 when no answer came).</summary>
    public int ResponseCode { get; private set; }
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();
    /// <summary>The body received (also for an HTTP error status); empty when nothing came.</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>Download progress from 0 to 1; stays 0 while the length is unknown, and is 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (_done) return 1f;
            long expected = Interlocked.Read(ref _expected), got = Interlocked.Read(ref _received);
            return expected > 0 ? Math.Min(0.999f, (float)((double)got / expected)) : 0f;
        }
    }

    /// <summary>Bytes received so far.</summary>
    public long BytesReceived => Interlocked.Read(ref _received);

    /// <summary>Starts the request; <paramref name="onComplete"/> runs on the main thread once it is done. An empty
    /// URL finishes at once with "empty url" (its callback still comes through the main thread).</summary>
    public WebRequest Send(Action<WebRequest>? onComplete = null)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) throw new InvalidOperationException("request already sent");
        _onComplete = onComplete;
        if (Url.Length == 0) { Finish("empty url"); return this; }
        _ = Background.Run("web request", RunAsync);
        return this;
    }

    /// <summary>Completes when the request is done (for callers off the frame loop, such as tools).</summary>
    public Task Completion => _completion.Task;
    readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Stops the request; it finishes with "aborted" unless it was already done.</summary>
    public void Abort()
    {
        if (_done) return;
        _abortedByCaller = true;
        _abort.Cancel();
    }

    volatile bool _abortedByCaller;

    async Task RunAsync()
    {
        string? error;
        using var whole = Timeout > 0 ? NetworkClock.After(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
        using var stall = StallTimeout > 0 ? NetworkClock.After(TimeSpan.FromSeconds(StallTimeout)) : new CancellationTokenSource();
        using var any = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, whole.Token, stall.Token);
        if (StallTimeout > 0) _stall = stall;
        try
        {
            error = Uri.TryCreate(Url, UriKind.Absolute, out var uri) ? uri.Scheme switch
            {
                "http" or "https" => Reachability.IsReachable(Url) ? await RunHttpAsync(uri, any.Token).ConfigureAwait(false) : "no connection",
                "file" => await RunFileAsync(uri, any.Token).ConfigureAwait(false),
                _ => "unsupported url",
            } : "unsupported url";
        }
        catch (TooLarge) { error = "too large"; }
        catch (OperationCanceledException) { error = _abortedByCaller ? "aborted" : "timeout"; }
        catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded) { error = "truncated"; }
        catch (HttpRequestException e) { error = "network error: " + e.Message; }
        catch (IOException e) { error = "network error: " + e.Message; }
        catch (Exception e) { error = "network error: " + e.GetType().Name + ": " + e.Message; }
        _stall = null;
        Finish(error);
    }


    async Task<string?> RunHttpAsync(Uri uri, CancellationToken ct)
    {
        using var msg = new HttpRequestMessage(new HttpMethod(Method), uri) { Content = _content };
        foreach (var (k, v) in _requestHeaders)
            if (!msg.Headers.TryAddWithoutValidation(k, v)) msg.Content?.Headers.TryAddWithoutValidation(k, v);
        using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        ResponseCode = (int)resp.StatusCode;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        ResponseHeaders = headers;
        long? length = resp.Content.Headers.ContentLength;
        Interlocked.Exchange(ref _expected, length ?? -1);
        await using var body = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        Bytes = await ReadAllAsync(body, length, ct).ConfigureAwait(false);
        if (length is { } n && Bytes.Length != n) return "truncated";
        return resp.IsSuccessStatusCode ? null : "http " + ResponseCode;
    }

    async Task<string?> RunFileAsync(Uri uri, CancellationToken ct)
    {
        // file:// only reaches the built-in content, never anywhere else on the disk.
        var path = Path.GetFullPath(uri.LocalPath);
        if (!SafePath.IsInside(Storage.ContentPath, path)) return "file url outside content";
        if (!File.Exists(path)) return "file not found";
        if (!SafePath.IsInsideReal(Storage.ContentPath, path)) return "file url outside content";
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        Interlocked.Exchange(ref _expected, fs.Length);
        Bytes = await ReadAllAsync(fs, fs.Length, ct).ConfigureAwait(false);
        ResponseCode = 200;
        return null;
    }

    async Task<byte[]> ReadAllAsync(Stream s, long? length, CancellationToken ct)
    {
        long cap = Cap;
        if (length > cap) throw new TooLarge();
        if (length is > 0 and < int.MaxValue)
        {
            var ms = new MemoryStream((int)length.Value);
            await ReadPiecesAsync(s, cap, (piece, n) => ms.Write(piece, 0, n), ct).ConfigureAwait(false);
            return ms.Length == ms.Capacity ? ms.GetBuffer() : ms.ToArray();
        }
        // No length given: the body is kept in pieces and put together once it ended, so an endless answer
        // holds no more than the cap (a growing buffer would hold twice that, and leave copies behind).
        var pieces = new List<byte[]>();
        long total = 0;
        await ReadPiecesAsync(s, cap, (piece, n) => { pieces.Add(piece.AsSpan(0, n).ToArray()); total += n; }, ct).ConfigureAwait(false);
        var all = new byte[total];
        int at = 0;
        foreach (var p in pieces) { p.CopyTo(all, at); at += p.Length; }
        return all;
    }

    async Task ReadPiecesAsync(Stream s, long cap, Action<byte[], int> keep, CancellationToken ct)
    {
        var buf = new byte[1 << 16];
        long got = 0;
        int n;
        while ((n = await s.ReadAsync(buf, ct).ConfigureAwait(false)) > 0)
        {
            if (got + n > cap) throw new TooLarge();
            keep(buf, n);
            got += n;
            Interlocked.Add(ref _received, n);
            Progressed();
        }
    }

    sealed class TooLarge : Exception;

    void Finish(string? error)
    {
        Error = error;
        _done = true;
        _completion.TrySetResult();
        var cb = _onComplete;
        if (cb != null) MainThread.Post(() => cb(this));
    }

    public override string ToString() => $"{Method} {Url}: {(_done ? Error ?? "ok " + ResponseCode : "running " + Progress.ToString("P0", System.Globalization.CultureInfo.InvariantCulture))}";
}
