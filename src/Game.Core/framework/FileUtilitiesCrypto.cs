using System;
using System.Collections.Generic;
using System.Security.Cryptography;
using System.Text;

namespace Game.Framework;

/// <summary>Deciphering of enciphered song files (MIDI).</summary>
public static class CryptoHelper
{
    const int Rounds = 1000;

    /// <summary>The deciphered MIDI bytes. AES-256-CBC with PKCS#7 padding; key and IV come from PBKDF2 (1000 rounds,
    /// the MIDI salt) over the SHA-256 digest of the MIDI key.</summary>
    /// <exception cref="CryptographicException">The bytes do not decipher (wrong key, truncated or damaged data), or
    /// what comes out is not a MIDI file.</exception>
    public static byte[] DeCryptMidiFile(byte[] bytes) => DeCryptMidiFile(bytes, FileCryptoSettings.Current);

    public static byte[] DeCryptMidiFile(byte[] bytes, FileCryptoSettings settings)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0 || bytes.Length % 16 != 0) throw new CryptographicException("enciphered song file is truncated");
        var (key, iv) = MidiKeyAndIv(settings);
        using var aes = Aes.Create();
        aes.Key = key;
        var plain = aes.DecryptCbc(bytes, iv, PaddingMode.PKCS7);
        // CBC has no integrity check: a wrong key can still end in valid padding, so the result must look like MIDI.
        if (plain.Length < 14 || !plain.AsSpan(0, 4).SequenceEqual("MThd"u8)) throw new CryptographicException("enciphered song file did not decipher to MIDI");
        return plain;
    }

    /// <summary>The caller's form: deciphers or says why not (logged without any key material).</summary>
    public static bool TryDeCryptMidiFile(byte[]? bytes, out byte[]? midi, out string? error)
    {
        midi = null;
        try
        {
            midi = DeCryptMidiFile(bytes ?? []);
            error = null;
            return true;
        }
        catch (CryptographicException e)
        {
            error = e.Message;
            FileLog.Error("crypto", "song file not deciphered: " + e.Message);
            return false;
        }
    }

    internal static (byte[] Key, byte[] Iv) MidiKeyAndIv(FileCryptoSettings settings)
    {
        var password = SHA256.HashData(Encoding.UTF8.GetBytes(settings.MidiKey));
        var derived = Rfc2898DeriveBytes.Pbkdf2(password, settings.MidiSalt, Rounds, HashAlgorithmName.SHA1, 48);
        return (derived[..32], derived[32..]);
    }
}

/// <summary>The text cipher of the local files: AES-256-CBC (PKCS#7) under a key from PBKDF2 (1000 rounds, SHA-256)
/// of a password and the save-data salt, with a fresh random IV in front of every message, Base64-coded.</summary>
internal static class TextCipher
{
    static readonly Dictionary<(string, string), byte[]> Keys = new();

    public static string Encipher(string text, string password, byte[] salt)
    {
        using var aes = Aes.Create();
        aes.Key = KeyFor(password, salt);
        var iv = RandomNumberGenerator.GetBytes(16);
        var body = aes.EncryptCbc(Encoding.UTF8.GetBytes(text), iv, PaddingMode.PKCS7);
        var all = new byte[16 + body.Length];
        iv.CopyTo(all, 0);
        body.CopyTo(all, 16);
        return Convert.ToBase64String(all);
    }

    /// <summary>The text, or null when <paramref name="coded"/> is not a text enciphered with that password.</summary>
    public static string? TryDecipher(string? coded, string password, byte[] salt)
    {
        if (string.IsNullOrEmpty(coded) || coded.Length < 44) return null;
        var buf = new byte[coded.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(coded.Trim(), buf, out int n) || n < 32 || n % 16 != 0) return null;
        try
        {
            using var aes = Aes.Create();
            aes.Key = KeyFor(password, salt);
            var plain = aes.DecryptCbc(buf.AsSpan(16, n - 16), buf.AsSpan(0, 16), PaddingMode.PKCS7);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (CryptographicException) { return null; }
        catch (ArgumentException) { return null; } // not UTF-8: not ours
    }

    static byte[] KeyFor(string password, byte[] salt)
    {
        var id = (password, Convert.ToHexString(salt));
        lock (Keys)
        {
            if (!Keys.TryGetValue(id, out var key))
                Keys[id] = key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, 1000, HashAlgorithmName.SHA256, 32);
            return key;
        }
    }
}
