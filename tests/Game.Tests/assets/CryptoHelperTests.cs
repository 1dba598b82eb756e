/*
 * Checks the deciphering of MIDI files and the loading of the keys it uses. Encipher builds test
 * data with its own key derivation, and the constructor overrides the world's FileCryptoSettings
 * with the matching key and salt, which is where DeCryptMidiFile gets them, as it takes nothing
 * but the bytes. The settings tests call FileCryptoSettings.Load directly, with files in Temp and
 * a function in place of the environment. Log texts are checked as well, through the Errors and
 * Warnings lists of the base classes.
 */
using System.Security.Cryptography;
using System.Text;
using Tessera;

namespace Game.Tests.Assets;

public class CryptoHelperTests : AssetsTest
{
    /// <summary>
    /// The same eight bytes as the hex text 0102030405060708 in the settings files below.
    /// </summary>
    static readonly byte[] Salt = [1, 2, 3, 4, 5, 6, 7, 8];

    public CryptoHelperTests() => World.Override(Settings("test-midi-key"));

    public override void Dispose()
    {
        base.Dispose();
    }

    static FileCryptoSettings Settings(string midiKey) => new("save-key", [9, 9, 9, 9, 9, 9, 9, 9], midiKey, Salt);

    /// <summary>
    /// A minimal MIDI file of 26 bytes: a header of length 6 for format 0, one track and 480 ticks
    /// per quarter note (0x01E0), then a track of 4 bytes holding just the end-of-track event.
    /// </summary>
    static byte[] Midi()
    {
        var b = new List<byte>();
        b.AddRange("MThd"u8.ToArray()); b.AddRange(new byte[] { 0, 0, 0, 6, 0, 0, 0, 1, 0x01, 0xE0 });
        b.AddRange("MTrk"u8.ToArray()); b.AddRange(new byte[] { 0, 0, 0, 4, 0x00, 0xFF, 0x2F, 0x00 });
        return b.ToArray();
    }

    // Written from the description of the format, apart from the code under test.
    static byte[] Encipher(byte[] plain, string midiKey, byte[] salt)
    {
#pragma warning disable SYSLIB0060 // the stream form on purpose: key, then IV, as the format describes
        using var kdf = new Rfc2898DeriveBytes(SHA256.HashData(Encoding.UTF8.GetBytes(midiKey)), salt, 1000, HashAlgorithmName.SHA1);
#pragma warning restore SYSLIB0060
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        // GetBytes continues one stream, so bytes 0 to 31 are the key and 32 to 47 the IV; asking
        // in the other order would change both.
        aes.Key = kdf.GetBytes(32);
        aes.IV = kdf.GetBytes(16);
        using var enc = aes.CreateEncryptor();
        return enc.TransformFinalBlock(plain, 0, plain.Length);
    }

    [Fact]
    public void AMidiEncipheredWithTheKey_Deciphers()
        => Assert.Equal(Midi(), CryptoHelper.DeCryptMidiFile(Encipher(Midi(), "test-midi-key", Salt)));

    public static TheoryData<string> Bad() => new() { "wrong key", "wrong salt", "truncated", "one block short", "empty", "flipped", "not midi" };

    [Theory]
    [MemberData(nameof(Bad))]
    public void WhatDoesNotDecipher_Throws_AndTheCallerReportsIt(string how)
    {
        var good = Encipher(Midi(), "test-midi-key", Salt);
        // The good text is 32 bytes. Cutting 5 leaves 27, no whole number of blocks; cutting 16
        // leaves a first block that ends in T, 0x54, which is no valid padding. Flipping a bit in
        // byte 3 garbles the first block but leaves the padding in the second intact, so the check
        // for MIDI content has to refuse it, as it does the RIFF text.
        byte[] bad = how switch
        {
            "wrong key" => Encipher(Midi(), "another-key", Salt),
            "wrong salt" => Encipher(Midi(), "test-midi-key", [8, 7, 6, 5, 4, 3, 2, 1]),
            "truncated" => good[..^5],
            "one block short" => good[..^16],
            "empty" => [],
            "flipped" => Flip(good, 3),
            _ => Encipher("RIFF....WAVEfmt "u8.ToArray(), "test-midi-key", Salt),
        };
        Assert.ThrowsAny<CryptographicException>(() => CryptoHelper.DeCryptMidiFile(bad));
        Assert.False(CryptoHelper.TryDeCryptMidiFile(bad, out var midi, out var error));
        Assert.Null(midi);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Contains(Errors, e => e.Contains("song file not deciphered"));
        Assert.DoesNotContain(Errors, e => e.Contains("test-midi-key"));
    }

    [Fact]
    public void WrongKeys_AreCaughtEvenWhenThePaddingHappensToFit()
    {
        // A wrong key gives valid padding about one time in 256; the MIDI check still catches those.
        int caught = 0;
        // At one in 256, two or three of these 600 keys should pass the padding test; the names
        // are fixed, so each run tries the same keys.
        for (int i = 0; i < 600; i++)
        {
            World.Override(Settings("candidate-" + i));
            try { CryptoHelper.DeCryptMidiFile(Encipher(Midi(), "test-midi-key", Salt)); }
            catch (CryptographicException) { caught++; }
        }
        Assert.Equal(600, caught);
    }

    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 1; return c; }

    [Fact]
    public void Settings_ComeFromDefaultsThenTheFileThenTheEnvironment()
    {
        var file = Path.Combine(Temp, "settings.json");
        File.WriteAllText(file, "{ \"midiKey\": \"from-file\", \"midiSalt\": \"0102030405060708\", \"saveDataKey\": \"save-from-file\" }");
        var env = new Dictionary<string, string> { ["TESSERA_MIDI_KEY"] = "from-env" };
        var s = FileCryptoSettings.Load(file, n => env.GetValueOrDefault(n));
        Assert.Equal("from-env", s.MidiKey);
        Assert.Equal(Salt, s.MidiSalt);
        Assert.Equal("save-from-file", s.SaveDataKey);

        var defaults = FileCryptoSettings.Load(Path.Combine(Temp, "none.json"), _ => null);
        Assert.Equal(8, defaults.MidiSalt.Length);
        Assert.False(string.IsNullOrEmpty(defaults.MidiKey));

        // a salt that does not read is reported by name, never by value, and the shipped one stays
        env["TESSERA_MIDI_SALT"] = "zz-not-hex";
        var fallback = FileCryptoSettings.Load(file, n => env.GetValueOrDefault(n));
        // The salt is expected from the defaults even though the file still offers a readable
        // 0102030405060708.
        Assert.Equal(defaults.MidiSalt, fallback.MidiSalt);
        Assert.Contains(Warnings, w => w.Contains("midiSalt") && !w.Contains("zz-not-hex"));
        Assert.DoesNotContain("from-env", s.ToString());
    }

    [Fact]
    public void The_keys_come_from_the_shipped_settings_file_and_a_broken_install_still_starts()
    {
        // the shipped file beside the binaries holds the keys: the same as the one read by default
        var shipped = Path.Combine(AppContext.BaseDirectory, FileCryptoSettings.ShippedFileName);
        Assert.True(File.Exists(shipped), "no shipped key file beside the binaries");
        var own = Path.Combine(Temp, "shipped.json");
        File.WriteAllText(own, "{ \"saveDataKey\": \"s\", \"saveDataSalt\": \"0101010101010101\", \"midiKey\": \"m\", \"midiSalt\": \"0102030405060708\" }");
        var fromOwn = FileCryptoSettings.Load(Path.Combine(Temp, "none.json"), _ => null, own);
        Assert.Equal(("s", "m"), (fromOwn.SaveDataKey, fromOwn.MidiKey));
        Assert.Equal(Salt, fromOwn.MidiSalt);

        // no shipped file: each missing key is reported by name, and keys of this run stand in
        var errors = new List<string>();
        var sink = Log.Sink;
        // This sink keeps the errors in the local list and does not pass them on to the former
        // one, which the finally block puts back even if Load throws.
        Log.Sink = (level, text) => { if (level == Log.Level.Error) errors.Add(text); };
        FileCryptoSettings broken;
        try { broken = FileCryptoSettings.Load(Path.Combine(Temp, "none.json"), _ => null, Path.Combine(Temp, "missing.json")); }
        finally { Log.Sink = sink; }
        Assert.Equal(8, broken.MidiSalt.Length);
        Assert.NotEqual("m", broken.MidiKey);
        foreach (var name in FileCryptoSettings.Names.Select(n => n.Setting))
            Assert.Contains(errors, e => e.Contains(name));
    }
}
