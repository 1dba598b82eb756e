using System;
using System.Buffers;
using System.Buffers.Text;
using System.Collections.Generic;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;

namespace Game.PlayerData;

/// <summary>
/// The profile file's cipher: AES-256-CBC with PKCS#7 padding, a fresh random IV per write, and an
/// HMAC-SHA256 over IV and ciphertext so that a damaged or altered file is refused instead of decoded into
/// wrong values. The file text is Base64 of IV ‖ ciphertext ‖ tag. Both keys come from the settings'
/// key material through PBKDF2 (done once per key).
/// </summary>
public sealed class ProfileCipher
{
    const int IvSize = 16, TagSize = 32, BlockSize = 16;
    const int Iterations = 100_000;

    static readonly Dictionary<(string, string), ProfileCipher> Cache = new();
    static readonly object Gate = new();

    readonly byte[] _encKey;
    readonly byte[] _macKey;

    ProfileCipher(byte[] encKey, byte[] macKey) { _encKey = encKey; _macKey = macKey; }

    /// <summary>The cipher of these settings (keys derived once, then kept).</summary>
    public static ProfileCipher For(ProfileSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var id = (settings.ProfileKey, settings.ProfileSalt);
        lock (Gate)
        {
            if (Cache.TryGetValue(id, out var c)) return c;
            var salt = Encoding.UTF8.GetBytes("tessera.profile|" + settings.ProfileSalt);
            var both = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(settings.ProfileKey), salt, Iterations, HashAlgorithmName.SHA256, 64);
            c = new ProfileCipher(both[..32], both[32..]);
            Cache[id] = c;
            return c;
        }
    }

    /// <summary>Derives the keys of these settings on a worker thread (PBKDF2 takes tens of milliseconds), so that
    /// the start-up's first read of the profile finds them ready instead of stalling the main thread.</summary>
    /// <remarks>The settings are read on that thread too: they come from a file.</remarks>
    public static Task<ProfileCipher> Prepare(Func<ProfileSettings> settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Task.Run(() => For(settings()));
    }

    /// <summary>The Base64 text (as ASCII bytes) of the enciphered <paramref name="plain"/>.</summary>
    public byte[] Encode(ReadOnlySpan<byte> plain)
    {
        using var aes = Aes.Create();
        aes.Key = _encKey;
        var iv = RandomNumberGenerator.GetBytes(IvSize);
        int cipherLen = aes.GetCiphertextLengthCbc(plain.Length, PaddingMode.PKCS7);
        var raw = new byte[IvSize + cipherLen + TagSize];
        iv.CopyTo(raw, 0);
        aes.EncryptCbc(plain, iv, raw.AsSpan(IvSize, cipherLen), PaddingMode.PKCS7);
        HMACSHA256.HashData(_macKey, raw.AsSpan(0, IvSize + cipherLen), raw.AsSpan(IvSize + cipherLen, TagSize));
        var text = new byte[Base64.GetMaxEncodedToUtf8Length(raw.Length)];
        Base64.EncodeToUtf8(raw, text, out _, out int written);
        return written == text.Length ? text : text[..written];
    }

    /// <summary>The plain bytes, or null when the text is not Base64, is cut short, fails its tag or its padding.</summary>
    public byte[]? Decode(ReadOnlySpan<byte> text, out string? problem)
    {
        problem = null;
        text = Trim(text);
        var raw = new byte[Base64.GetMaxDecodedFromUtf8Length(text.Length)];
        if (Base64.DecodeFromUtf8(text, raw, out int used, out int length) != OperationStatus.Done || used != text.Length)
        {
            problem = "not Base64";
            return null;
        }
        int cipherLen = length - IvSize - TagSize;
        if (cipherLen < BlockSize || cipherLen % BlockSize != 0) { problem = "wrong length"; return null; }
        Span<byte> tag = stackalloc byte[TagSize];
        HMACSHA256.HashData(_macKey, raw.AsSpan(0, IvSize + cipherLen), tag);
        if (!CryptographicOperations.FixedTimeEquals(tag, raw.AsSpan(IvSize + cipherLen, TagSize))) { problem = "tag mismatch"; return null; }
        try
        {
            using var aes = Aes.Create();
            aes.Key = _encKey;
            return aes.DecryptCbc(raw.AsSpan(IvSize, cipherLen), raw.AsSpan(0, IvSize), PaddingMode.PKCS7);
        }
        catch (CryptographicException) { problem = "bad padding"; return null; }
    }

    static ReadOnlySpan<byte> Trim(ReadOnlySpan<byte> s)
    {
        int a = 0, b = s.Length;
        while (a < b && s[a] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') a++;
        while (b > a && s[b - 1] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') b--;
        return s[a..b];
    }
}
