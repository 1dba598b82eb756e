/*
 * Keeps one social login between runs as a single sealed file. The constructor fixes the path and
 * derives the key, and both stay unchanged afterwards. Save turns the token into JSON, encrypts it
 * and lays out version, nonce, tag and ciphertext in one array; Load checks and undoes the same
 * steps in reverse, so the two must change together. File errors are logged rather than thrown,
 * and a caller sees a failed load only as null.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Social;

/// <summary>
/// The login the stand-in keeps across restarts, in a file of the data folder: the token is a secret, so the
/// record is enciphered (AES-GCM under a key drawn from the setting <see cref="SocialSettings.StoreKey"/>) and
/// written atomically. Without a key nothing is kept. A file that does not open is set aside and read as no login.
/// </summary>
public sealed class SocialLoginStore
{
    public const string FileName = "social_login.dat";
    const byte Version = 1;
    const int NonceBytes = 12, TagBytes = 16;
    const long MaxBytes = 64 * 1024;
    /// <summary>
    /// Serves as HKDF salt and info and as the associated data of AES-GCM, so changing this text
    /// makes existing files fail to decrypt.
    /// </summary>
    static readonly byte[] Purpose = Encoding.UTF8.GetBytes("tessera social login v1");

    readonly byte[]? _key;

    public SocialLoginStore(string folder, string keyMaterial)
    {
        FilePath = Path.Combine(folder, FileName);
        if (!string.IsNullOrEmpty(keyMaterial))
            _key = HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(keyMaterial), 32, Purpose, Purpose);
    }

    public string FilePath { get; }

    /// <summary>The kept login, or null.</summary>
    public SocialAccessToken? Load()
    {
        // Without a key an existing file is left where it is, not set aside.
        if (_key == null || !File.Exists(FilePath)) return null;
        try
        {
            if (new FileInfo(FilePath).Length > MaxBytes) throw new InvalidDataException("file too large");
            var data = File.ReadAllBytes(FilePath);
            // The shortest file accepted is 1 + 12 + 16 = 29 bytes, which keeps the length of the
            // plain array below from going negative.
            if (data.Length < 1 + NonceBytes + TagBytes || data[0] != Version) throw new InvalidDataException("not a kept login");
            var plain = new byte[data.Length - 1 - NonceBytes - TagBytes];
            // Throws CryptographicException when the tag does not match, as with another key or a
            // changed byte, and so ends in the catch below.
            using (var aes = new AesGcm(_key, TagBytes))
                aes.Decrypt(data.AsSpan(1, NonceBytes), data.AsSpan(1 + NonceBytes + TagBytes), data.AsSpan(1 + NonceBytes, TagBytes), plain, Purpose);
            if (JsonNode.Parse(plain) is not JsonObject o) throw new InvalidDataException("not a kept login");
            string Text(string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var t) ? t : "";
            // Missing permissions give an empty list and entries that are not text are dropped;
            // neither rejects the login.
            var permissions = o["permissions"] is JsonArray a ? a.Select(p => p is JsonValue pv && pv.TryGetValue<string>(out var t) ? t : "").Where(t => t.Length > 0).ToList() : new List<string>();
            // The range is checked here because the DateTime constructor would throw
            // ArgumentOutOfRangeException, which the catch does not handle. Expiry is not judged:
            // a past time loads normally.
            if (Text("userId").Length == 0 || Text("token").Length == 0 || o["expires"] is not JsonValue ev || !ev.TryGetValue<long>(out var ticks)
                || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
                throw new InvalidDataException("not a kept login");
            return new SocialAccessToken(Text("userId"), Text("token"), new DateTime(ticks, DateTimeKind.Utc), permissions);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or CryptographicException or JsonException)
        {
            // The UTC ticks keep names apart, since File.Move throws if the target exists. If the
            // move fails, the next Load meets the same file again.
            var aside = FilePath + ".bad-" + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Tessera.Log.Warn("social network: the kept login does not open (" + e.GetType().Name + "); set aside as " + Path.GetFileName(aside));
            try { File.Move(FilePath, aside); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }

    public void Save(SocialAccessToken token)
    {
        if (_key == null) return;
        // ToUniversalTime treats an unspecified kind as local time, so a UTC expiry must carry
        // DateTimeKind.Utc to load back unchanged.
        var plain = Encoding.UTF8.GetBytes(new JsonObject
        {
            ["userId"] = token.UserId, ["token"] = token.TokenString, ["expires"] = token.ExpirationTime.ToUniversalTime().Ticks,
            ["permissions"] = new JsonArray(token.Permissions.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
        }.ToJsonString());
        var data = new byte[1 + NonceBytes + TagBytes + plain.Length];
        data[0] = Version;
        // Drawn anew for each save, because AES-GCM must not reuse a nonce under the same key.
        RandomNumberGenerator.Fill(data.AsSpan(1, NonceBytes));
        using (var aes = new AesGcm(_key, TagBytes))
            aes.Encrypt(data.AsSpan(1, NonceBytes), plain, data.AsSpan(1 + NonceBytes + TagBytes), data.AsSpan(1 + NonceBytes, TagBytes), Purpose);
        CryptographicOperations.ZeroMemory(plain);
        try { Tessera.Storage.WriteAllBytesAtomic(FilePath, data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Tessera.Log.Warn("social network: the login could not be kept (" + e.GetType().Name + ")");
        }
    }

    /// <summary>
    /// Needs no key, and does nothing when the file is absent.
    /// </summary>
    public void Clear()
    {
        try { if (File.Exists(FilePath)) File.Delete(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Tessera.Log.Warn("social network: the kept login could not be removed (" + e.GetType().Name + ")");
        }
    }
}
