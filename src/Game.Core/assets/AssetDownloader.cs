using System;
using Tessera;

namespace Game.Assets;

/// <summary>What <see cref="AssetDownloader.DownloadAsset"/> hands over: the address and the bytes.</summary>
public sealed class DownloadedAsset
{
    public DownloadedAsset(string url, byte[] bytes) { this.url = url; this.bytes = bytes; }
    public readonly string url;
    public readonly byte[] bytes;
    public string text => System.Text.Encoding.UTF8.GetString(bytes);
}

/// <summary>Downloads one address for the tools and screens that want its bytes, through the game's download
/// routine (web, or file:// inside the content folder).</summary>
public static class AssetDownloader
{
    /// <summary>Downloads <paramref name="url"/>: progress goes to <paramref name="onProgress"/>; on success
    /// <paramref name="onFinished"/> gets the bytes; otherwise <paramref name="onFail"/> gets why ("empty url",
    /// "timeout" after <paramref name="timeout"/> seconds without progress, "http 404", "no connection", ...).
    /// Exactly one of the two is called, on the main thread.</summary>
    public static void DownloadAsset(string? url, Action<float>? onProgress, Action<string>? onFail, Action<DownloadedAsset>? onFinished, float timeout = 10f)
    {
        DownloadFileUtil.OnDownloadFile(url, r =>
        {
            if (r.IsSuccess && r.bytes.Length > 0) Safe(() => onFinished?.Invoke(new DownloadedAsset(r.url, r.bytes)));
            else Safe(() => onFail?.Invoke(r.IsSuccess ? "empty answer" : r.error));
        }, onProgress, timeout, 0);
    }

    static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "asset download callback"); }
    }
}
