using System.Globalization;
using System.Text.Json;

/// <summary>Key material of the local files and the song files: the save-data key and salt (local files and the
/// profile), and the MIDI key and salt (enciphered song files). Shipped defaults here, replaced by the settings file
/// (settings.json in the user's config folder, or the file named by TESSERA_SETTINGS) and then by the environment.
/// None of these values is ever logged.</summary>
public sealed class FileCryptoSettings
{
    // Shipped defaults; a build for players sets its own through the settings file.
    const string DefaultSaveDataKey = "tessera-tiles/local-data/2026";
    const string DefaultSaveDataSalt = "5a3c91e04b7d2f68";
    const string DefaultMidiKey = "tessera-tiles/songs/2026";
    const string DefaultMidiSalt = "c4e2a17f903b5d86";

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

    static FileCryptoSettings? _current;

    /// <summary>The settings in force: loaded on first use; tests may replace them.</summary>
    public static FileCryptoSettings Current
    {
        get => _current ??= Load();
        set => _current = value;
    }

    /// <summary>The settings file: TESSERA_SETTINGS, else settings.json in the user's config folder.</summary>
    public static string SettingsFilePath
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("TESSERA_SETTINGS");
            if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "tessera", "settings.json");
        }
    }

    /// <summary>Defaults, then the settings file, then the environment. A value that does not read (a salt that is
    /// not hex) is reported by name only, and the value before it stays.</summary>
    public static FileCryptoSettings Load(string? settingsFile = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var values = new Dictionary<string, string>
        {
            ["saveDataKey"] = DefaultSaveDataKey, ["saveDataSalt"] = DefaultSaveDataSalt,
            ["midiKey"] = DefaultMidiKey, ["midiSalt"] = DefaultMidiSalt,
        };
        var file = settingsFile ?? SettingsFilePath;
        try
        {
            if (File.Exists(file))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                foreach (var (name, _) in Names)
                    if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String)
                        values[name] = v.GetString()!;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            FileLog.Warn("settings", "settings file not read: " + e.GetType().Name);
        }
        foreach (var (name, env) in Names)
            if (environment(env) is { Length: > 0 } v) values[name] = v;

        byte[] Salt(string name, string fallback)
        {
            if (TryHex(values[name], out var b) && (name == "midiSalt" ? b.Length == 8 : b.Length >= 8)) return b;
            FileLog.Warn("settings", $"setting {name} is not a valid salt; the shipped one is used");
            TryHex(fallback, out b);
            return b;
        }
        return new FileCryptoSettings(values["saveDataKey"], Salt("saveDataSalt", DefaultSaveDataSalt), values["midiKey"], Salt("midiSalt", DefaultMidiSalt));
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
