using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace SongMaker;

/// <summary>The game's song-file cipher, so the song tool can ship enciphered copies of built-in songs: AES-256-CBC
/// (PKCS#7) under a key and IV from PBKDF2 (SHA-1, 1000 rounds, 48 bytes) of the SHA-256 of the MIDI key and the
/// 8-byte MIDI salt. The same key gives the same bytes, so an unchanged song is not rewritten.</summary>
public static class SongCipher
{
    const int Rounds = 1000;

    public static byte[] Encipher(byte[] midi, string key, byte[] salt)
    {
        var password = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        var derived = Rfc2898DeriveBytes.Pbkdf2(password, salt, Rounds, HashAlgorithmName.SHA1, 48);
        using var aes = Aes.Create();
        aes.Key = derived[..32];
        return aes.EncryptCbc(midi, derived[32..], PaddingMode.PKCS7);
    }

    /// <summary>The key the game ships with (its default crypto settings under <paramref name="root"/>), or the one
    /// TESSERA_MIDI_KEY and TESSERA_MIDI_SALT give, as the game reads them.</summary>
    public static (string Key, byte[] Salt) ShippedKey(string root, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var path = Path.Combine(root, "src", "Game.Core", "framework", "file_crypto_settings.default.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var key = env("TESSERA_MIDI_KEY") is { Length: > 0 } k ? k : doc.RootElement.GetProperty("midiKey").GetString() ?? "";
        var saltHex = env("TESSERA_MIDI_SALT") is { Length: > 0 } s ? s : doc.RootElement.GetProperty("midiSalt").GetString() ?? "";
        var salt = Convert.FromHexString(saltHex);
        if (key.Length == 0 || salt.Length != 8) throw new InvalidDataException($"{path}: the MIDI key is empty or its salt is not 8 bytes of hex");
        return (key, salt);
    }
}
