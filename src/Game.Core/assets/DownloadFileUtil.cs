using System;
using System.Collections;
using System.Collections.Generic;
using Game.Framework;
using Tessera;

namespace Game.Assets;

/// <summary>What a download hands its caller: the finished request, or one that says it failed and why
/// (<see cref="error"/> is empty on success only).</summary>
public sealed class DownloadRequest
{
    public readonly string url;
    /// <summary>Empty on success; else why it failed ("timeout", "empty url", "http 404", ...).</summary>
    public readonly string error;
    public readonly byte[] bytes;
    public readonly int responseCode;
    public readonly IReadOnlyDictionary<string, string> responseHeaders;
    public bool isDone => true;
    public float progress => 1f;
    public bool IsSuccess => error.Length == 0;
    public string text => System.Text.Encoding.UTF8.GetString(bytes);

    DownloadRequest(string url, string error, byte[] bytes, int code, IReadOnlyDictionary<string, string> headers)
    {
        this.url = url; this.error = error; this.bytes = bytes; responseCode = code; responseHeaders = headers;
    }

    internal static DownloadRequest From(WebRequest r) => new(r.Url, r.Error ?? "", r.Bytes, r.ResponseCode, r.ResponseHeaders);

    public static DownloadRequest Failed(string? url, string why) => new(url ?? "", why, [], 0, new Dictionary<string, string>());

    public override string ToString() => IsSuccess ? $"{url}: {bytes.Length} bytes" : $"{url}: failed ({error})";
}

/// <summary>URL downloads (web or file:// in the content folder) in frame-stepped routines, with a stall time-out
/// and retries.</summary>
public static class DownloadFileUtil
{
    /// <summary>Seconds between two looks at a running request.</summary>
    public const float PollInterval = 0.1f;

    /// <summary>Downloads <paramref name="url"/> after <paramref name="wait"/> seconds. An empty URL answers at once with
    /// a failed request ("empty url"); a request finished earlier for the same URL answers at once with progress 1.
    /// Otherwise the request is looked at every 0.1 s; each change of progress is reported and restarts the stall
    /// count; an attempt fails on an error, after <paramref name="secondTimeout"/> × 10 looks without progress, or
    /// once it has run <see cref="AttemptLimitSeconds"/> ("timeout"); up to <paramref name="maxRetry"/> more attempts follow. <paramref name="onDownloadError"/> hears of
    /// the first failed attempt only (retry count, why); <paramref name="resultCallback"/> is called once, with the
    /// finished request or, after the last failed attempt, with a failed one. A body longer than
    /// <paramref name="maxBytes"/> (0: the requests' default cap) fails with "too large".</summary>
    public static Routine? OnDownloadFile(string? url, Action<DownloadRequest> resultCallback, Action<float>? processCallback = null,
        float secondTimeout = 10f, int maxRetry = 0, float wait = 0f, Action<int, string>? onDownloadError = null, long maxBytes = 0)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        return Start(url, (r, _) => resultCallback(r), processCallback, secondTimeout, maxRetry, wait, onDownloadError, maxBytes);
    }

    /// <summary>As <see cref="OnDownloadFile"/>; the result callback also gets the number of retries made.</summary>
    public static Routine? OnDownloadFile2(string? url, Action<DownloadRequest, int> resultCallback, Action<float>? processCallback = null,
        float secondTimeout = 10f, int maxRetry = 0, float wait = 0f, Action<int, string>? onDownloadError = null, long maxBytes = 0)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        return Start(url, resultCallback, processCallback, secondTimeout, maxRetry, wait, onDownloadError, maxBytes);
    }

    /// <summary>Looks without progress before an attempt counts as stalled: <paramref name="secondTimeout"/> × 10,
    /// at least 1.</summary>
    public static int StallLimit(float secondTimeout) => Math.Max(1, (int)Math.Round(secondTimeout * 10f));

    /// <summary>Seconds one attempt may take in all, on the network clock, however steadily bytes come: a server
    /// that drips would otherwise restart the stall count for ever. Six stall spans, at least 30 s.</summary>
    public static float AttemptLimitSeconds(float secondTimeout) => Math.Max(30f, StallLimit(secondTimeout) * PollInterval * 6f);

    static Routine? Start(string? url, Action<DownloadRequest, int> result, Action<float>? progress, float secondTimeout, int maxRetry, float wait, Action<int, string>? onError, long maxBytes)
    {
        url = url?.Trim() ?? "";
        if (url.Length == 0) { result(DownloadRequest.Failed(url, "empty url"), 0); return null; }
        var manager = ResourceLoaderManager.Instance;
        if (manager == null) { result(DownloadRequest.Failed(url, "shutting down"), 0); return null; }
        if (manager.TryGetWWW(url, out var kept))
        {
            Report(progress, 1f);
            result(kept, 0);
            return null;
        }
        return manager.StartRoutine(Run(manager, url, result, progress, secondTimeout, Math.Max(0, maxRetry), wait, onError, maxBytes));
    }

    static IEnumerator Run(ResourceLoaderManager manager, string url, Action<DownloadRequest, int> result, Action<float>? progress,
        float stallSeconds, int maxRetry, float wait, Action<int, string>? onError, long maxBytes)
    {
        int stallLimit = StallLimit(stallSeconds);
        if (wait > 0) yield return new WaitForSecondsRealtime(wait);
        // The same URL may have finished while this one waited.
        if (manager.TryGetWWW(url, out var kept)) { Report(progress, 1f); result(kept, 0); yield break; }

        bool errorReported = false;
        for (int retry = 0; ; retry++)
        {
            // the request keeps the same stall time-out on the network clock, so a frame that waits for it
            // (headless) still sees it end, and its whole attempt is capped
            var request = WebRequest.Get(url).WithLimit(maxBytes)
                .WithTimeouts(AttemptLimitSeconds(stallSeconds), stallLimit * PollInterval).Send();
            float last = 0f;
            long lastBytes = 0;
            int still = 0;
            string? error = null;
            while (true)
            {
                // Real time: a paused game clock must not freeze downloads or their time-outs.
                yield return new WaitForSecondsRealtime(PollInterval);
                if (request.IsDone) break;
                float p = request.Progress;
                long b = request.BytesReceived;
                if (p != last || b != lastBytes)
                {
                    // Bytes arriving count as progress too: a body of unknown length has no progress figure.
                    still = 0;
                    lastBytes = b;
                    if (p != last) { last = p; Report(progress, p); }
                }
                else if (++still >= stallLimit)
                {
                    request.Abort();
                    error = "timeout";
                    break;
                }
            }
            error ??= request.Error;
            if (error == null)
            {
                var done = DownloadRequest.From(request);
                manager.KeepWWW(url, done);
                if (last != 1f) Report(progress, 1f);
                result(done, retry);
                yield break;
            }
            LogV2.Log("download", $"{url}: attempt {retry + 1} failed ({error})");
            if (!errorReported)
            {
                errorReported = true;
                try { onError?.Invoke(retry, error); }
                catch (Exception e) { Log.Exception(e, "download error callback"); }
            }
            if (retry >= maxRetry)
            {
                result(DownloadRequest.Failed(url, error), retry);
                yield break;
            }
        }
    }

    static void Report(Action<float>? progress, float p)
    {
        if (progress == null) return;
        try { progress(p); }
        catch (Exception e) { Log.Exception(e, "download progress callback"); }
    }
}
