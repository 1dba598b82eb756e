using System;

namespace Game.Assets;

/// <summary>Content-server addresses in configuration: "{CONTENT_URL}" stands for the server's base address.</summary>
public static class ContentUrls
{
    public const string Placeholder = "{CONTENT_URL}";

    /// <summary>Base address of the content server (a setting); null: no server, nothing is downloaded.</summary>
    public static string? BaseUrl { get; set; }

    static ContentUrls() => Tessera.Engine.Resetting += static () => BaseUrl = null;

    /// <summary>The address with the placeholder filled in; empty when it needs a base that is not set.</summary>
    public static string Expand(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "";
        if (!url.Contains(Placeholder, StringComparison.Ordinal)) return url.Trim();
        if (string.IsNullOrWhiteSpace(BaseUrl)) return "";
        return url.Replace(Placeholder, BaseUrl.TrimEnd('/'), StringComparison.Ordinal).Trim();
    }

    /// <summary>Only http(s), or file:// inside the built-in content folder, is ever fetched.</summary>
    public static bool IsFetchable(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) return true;
        if (u.Scheme != Uri.UriSchemeFile) return false;
        return Tessera.SafePath.IsInsideReal(Tessera.Storage.ContentPath, u.LocalPath);
    }
}
