using System;
using Platform;
using Platform.Backend;
using Tessera;

namespace Game.Sharing;

/// <summary>
/// Where result shares go: the share server's address (<c>TESSERA_SHARE_URL</c> / <c>shareUrl</c> in the game's
/// settings file; by default the backend's origin with "/shareResult"). Only an http or https address is taken.
/// The downloaded configuration's <c>shareURL</c> may move the share to another path of this address's host and
/// port, never elsewhere; its shipped bare path changes nothing.
/// </summary>
public sealed class ShareSettings
{
    public const string UrlEnv = "TESSERA_SHARE_URL";
    public const string DefaultPath = "/shareResult";

    /// <summary>The share server's address; empty when none is set or it is not http(s) (a share then fails).</summary>
    public string Url { get; init; } = "";
    /// <summary>Real seconds the loading overlay waits for the card (tests shorten it).</summary>
    public float LoadingTimeOutSeconds { get; init; } = SocialPost.LoadingTimeOutSeconds;

    /// <summary>The settings of this run, as the composition root registered them.</summary>
    public static ShareSettings Current => Engine.Services.Get<ShareSettings>();

    public static ShareSettings Load(BackendSettings backend, Func<string, string?>? env = null, string? userConfigDir = null)
    {
        var layers = new SettingsLayers(env, userConfigDir);
        var url = layers.Text(UrlEnv, "shareUrl");
        if (url == null && Uri.TryCreate(backend.ServerUrl, UriKind.Absolute, out var b))
            url = b.GetLeftPart(UriPartial.Authority) + DefaultPath;
        if (!IsWeb(url))
        {
            if (!string.IsNullOrEmpty(url)) Log.Warn("sharing: the share address is not http(s); sharing is off");
            url = "";
        }
        return new ShareSettings { Url = url ?? "" };
    }

    /// <summary>The address a share is posted to, given the downloaded <c>shareURL</c>; null when there is none.</summary>
    public string? Address(string? configured)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var own)) return null;
        var c = configured?.Trim() ?? "";
        if (IsWeb(c) && Uri.TryCreate(c, UriKind.Absolute, out var full)
            && string.Equals(full.Host, own.Host, StringComparison.OrdinalIgnoreCase) && full.Port == own.Port && full.UserInfo.Length == 0)
            return full.AbsoluteUri;
        return own.AbsoluteUri;
    }

    /// <summary>An absolute http or https address.</summary>
    public static bool IsWeb(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;

    public override string ToString() => $"ShareSettings({Url})";
}
