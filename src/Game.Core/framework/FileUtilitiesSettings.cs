using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Tessera;

namespace Game.Framework;

/// <summary>Key material of the local files and the song files: the save-data key and salt (local files and the
/// profile), and the MIDI key and salt (enciphered song files). The shipped defaults are in
/// file_crypto_settings.default.json beside the binaries, replaced by the settings file (settings.json in the
/// user's config folder, or the file named by TESSERA_SETTINGS) and then by the environment. None of these values
/// is ever logged.</summary>
public sealed class FileCryptoSettings
{
    /// <summary>The shipped defaults, beside the binaries.</summary>
    public const string ShippedFileName = "file_crypto_settings.default.json";

    /// <summary>Names in the settings file, and the environment variables that override them.</summary>
    public static readonly (string Setting, string Environment)[] Names =
    [
        ("saveDataKey", "TESSERA_SAVE_DATA_KEY"), ("saveDataSalt", "TESSERA_SAVE_DATA_SALT"),
        ("midiKey", "TESSERA_MIDI_KEY"), ("midiSalt", "TESSERA_MIDI_SALT"),
    ];

    public string SaveDataKey { get; }
    public byte[] SaveDataSalt { get; }
    public string MidiKey { get; }
    /// <summary>The 8-byte salt of the song-file key derivation.</summary>
    public byte[] MidiSalt { get; }

    public FileCryptoSettings(string saveDataKey, byte[] saveDataSalt, string midiKey, byte[] midiSalt)
    {
        if (string.IsNullOrEmpty(saveDataKey) || string.IsNullOrEmpty(midiKey)) throw new ArgumentException("keys may not be empty");
        if (saveDataSalt.Length < 8 || midiSalt.Length != 8) throw new ArgumentException("salts are 8 bytes");
        SaveDataKey = saveDataKey; SaveDataSalt = saveDataSalt; MidiKey = midiKey; MidiSalt = midiSalt;
    }

    /// <summary>The settings in force, as the composition root registered them (a test overrides them).</summary>
    public static FileCryptoSettings Current => Engine.Services.Get<FileCryptoSettings>();

    /// <summary>The settings file: TESSERA_SETTINGS, else settings.json in the user's config folder.</summary>
    public static string SettingsFilePath
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("TESSERA_SETTINGS");
            if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
            return Path.Combine(Platform.Backend.BackendSettings.UserConfigDir(), Platform.Backend.BackendSettings.FileName);
        }
    }

    /// <summary>The shipped defaults, then the settings file, then the environment. A value that does not read (a
    /// salt that is not hex) is reported by name only, and the value before it stays. Without shipped defaults (a
    /// broken install) keys of this run are made, so nothing enciphered before reads back.</summary>
    public static FileCryptoSettings Load(string? settingsFile = null, Func<string, string?>? environment = null, string? shippedFile = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var shipped = new Dictionary<string, string>();
        ReadInto(shipped, shippedFile ?? Path.Combine(AppContext.BaseDirectory, ShippedFileName));
        foreach (var (name, _) in Names)
            if (!shipped.TryGetValue(name, out var v) || v.Length == 0)
            {
                FileLog.Error("settings", $"the shipped {name} is missing; a key of this run is used");
                shipped[name] = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
            }
        var values = new Dictionary<string, string>(shipped);
        ReadInto(values, settingsFile ?? SettingsFilePath);
        foreach (var (name, env) in Names)
            if (environment(env) is { Length: > 0 } v) values[name] = v;

        byte[] Salt(string name)
        {
            if (TryHex(values[name], out var b) && (name == "midiSalt" ? b.Length == 8 : b.Length >= 8)) return b;
            FileLog.Warn("settings", $"setting {name} is not a valid salt; the shipped one is used");
            TryHex(shipped[name], out b);
            return b;
        }
        return new FileCryptoSettings(values["saveDataKey"], Salt("saveDataSalt"), values["midiKey"], Salt("midiSalt"));
    }

    static void ReadInto(Dictionary<string, string> values, string file)
    {
        try
        {
            if (!File.Exists(file)) return;
            using var doc = JsonDocument.Parse(Tessera.BoundedFile.ReadAllBytes(file, Tessera.BoundedFile.SmallFileMaxBytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var (name, _) in Names)
                if (doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String)
                    values[name] = v.GetString()!;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            FileLog.Warn("settings", "settings file not read: " + e.GetType().Name);
        }
    }

    static bool TryHex(string s, out byte[] bytes)
    {
        bytes = [];
        if (s.Length == 0 || s.Length % 2 != 0) return false;
        bytes = new byte[s.Length / 2];
        for (int i = 0; i < bytes.Length; i++)
            if (!byte.TryParse(s.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out bytes[i])) return false;
        return true;
    }

    /// <summary>Never shows the keys.</summary>
    public override string ToString() => "FileCryptoSettings(keys hidden)";
}
