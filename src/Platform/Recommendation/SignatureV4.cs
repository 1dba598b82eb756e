using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Recommendation;

/// <summary>
/// AWS Signature Version 4 for one request (the standard algorithm, over HMAC-SHA256): the canonical request, the
/// string to sign, the signing key derived from the secret by date, region and service, and the Authorization
/// header. The canonical URI and the signed host are the request URL's own path and host (with its port when it
/// is not the scheme's default).
/// </summary>
public static class SignatureV4
{
    public const string Algorithm = "AWS4-HMAC-SHA256";

    /// <summary>The request's signed headers and what signing it gave.</summary>
    public sealed record Signed(string AmzDate, string Scope, string SignedHeaders, string CanonicalRequest, string StringToSign, string Signature, string Authorization);

    /// <summary>Signs a request. <paramref name="headers"/> are the headers to sign besides host and x-amz-date,
    /// which are added here.</summary>
    public static Signed Sign(string method, Uri url, IEnumerable<KeyValuePair<string, string>> headers, ReadOnlySpan<byte> body,
        string accessKeyId, string secretAccessKey, string region, string service, DateTime utcNow)
    {
        var amzDate = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var date = amzDate[..8];
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var h in headers) all[h.Key.ToLowerInvariant()] = Trim(h.Value);
        all["host"] = HostOf(url);
        all["x-amz-date"] = amzDate;
        var signedHeaders = string.Join(";", all.Keys);
        var canonical = CanonicalRequest(method, CanonicalUri(url), CanonicalQuery(url.Query), all, signedHeaders, Hex(SHA256.HashData(body)));
        var scope = $"{date}/{region}/{service}/aws4_request";
        var toSign = StringToSign(amzDate, scope, canonical);
        var signature = Hex(HMACSHA256.HashData(SigningKey(secretAccessKey, date, region, service), Encoding.UTF8.GetBytes(toSign)));
        var authorization = $"{Algorithm} Credential={accessKeyId}/{scope}, SignedHeaders={signedHeaders}, Signature={signature}";
        return new Signed(amzDate, scope, signedHeaders, canonical, toSign, signature, authorization);
    }

    public static string CanonicalRequest(string method, string canonicalUri, string canonicalQuery, IEnumerable<KeyValuePair<string, string>> sortedHeaders, string signedHeaders, string payloadHash)
    {
        var b = new StringBuilder();
        b.Append(method).Append('\n').Append(canonicalUri).Append('\n').Append(canonicalQuery).Append('\n');
        foreach (var h in sortedHeaders) b.Append(h.Key).Append(':').Append(h.Value).Append('\n');
        b.Append('\n').Append(signedHeaders).Append('\n').Append(payloadHash);
        return b.ToString();
    }

    public static string StringToSign(string amzDate, string scope, string canonicalRequest)
        => $"{Algorithm}\n{amzDate}\n{scope}\n{Hex(SHA256.HashData(Encoding.UTF8.GetBytes(canonicalRequest)))}";

    /// <summary>The signing key: HMAC-SHA256 from "AWS4" + the secret through the date, the region, the service and "aws4_request".</summary>
    public static byte[] SigningKey(string secretAccessKey, string dateStamp, string region, string service)
    {
        var key = HMACSHA256.HashData(Encoding.UTF8.GetBytes("AWS4" + secretAccessKey), Encoding.UTF8.GetBytes(dateStamp));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(region));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(service));
        return HMACSHA256.HashData(key, "aws4_request"u8);
    }

    /// <summary>The URL's path with each segment encoded once more (the rule of every service but S3).</summary>
    public static string CanonicalUri(Uri url)
    {
        var path = url.AbsolutePath;
        if (path.Length == 0) return "/";
        return string.Join("/", path.Split('/').Select(Encode));
    }

    /// <summary>The query's pairs, each part encoded, sorted by name then value.</summary>
    public static string CanonicalQuery(string query)
    {
        if (query.StartsWith('?')) query = query[1..];
        if (query.Length == 0) return "";
        var pairs = new List<(string K, string V)>();
        foreach (var part in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            var k = Uri.UnescapeDataString(eq < 0 ? part : part[..eq]);
            var v = eq < 0 ? "" : Uri.UnescapeDataString(part[(eq + 1)..]);
            pairs.Add((Encode(k), Encode(v)));
        }
        return string.Join("&", pairs.OrderBy(p => p.K, StringComparer.Ordinal).ThenBy(p => p.V, StringComparer.Ordinal).Select(p => p.K + "=" + p.V));
    }

    /// <summary>Percent-encoding of everything but the unreserved characters, in upper-case hexadecimal.</summary>
    public static string Encode(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var by in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)by;
            if (c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_' or '.' or '~') b.Append(c);
            else b.Append('%').Append(by.ToString("X2", CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }

    static string HostOf(Uri url) => url.IsDefaultPort ? url.Host : url.Host + ":" + url.Port.ToString(CultureInfo.InvariantCulture);

    // leading and trailing blanks off, runs of blanks as one
    static string Trim(string value) => string.Join(' ', (value ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries));

    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);
}
