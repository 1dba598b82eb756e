using System;
using System.IO;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Framework;

namespace Game.PlayerData;

/// <summary>
/// Key material of the profile file. Read from, in this order: the environment (<see cref="KeyEnv"/>,
/// <see cref="SaltEnv"/>), the settings file in the user's config folder, and the shipped defaults beside
/// the binaries. With none of them (a broken install) a random key is made and kept in the user's
/// settings file, so the profile stays readable on the next start. The values are never logged.
/// </summary>
public sealed class ProfileSettings
{
    public const string KeyEnv = "TESSERA_PROFILE_KEY";
    public const string SaltEnv = "TESSERA_PROFILE_SALT";
    /// <summary>Overrides the user's config folder (the folder that holds <see cref="FileName"/>).</summary>
    public const string ConfigDirEnv = Platform.Backend.BackendSettings.ConfigDirEnv;
    /// <summary>The game's settings file in the user's config folder.</summary>
    public const string FileName = "settings.json";
    /// <summary>The shipped defaults, beside the binaries.</summary>
    public const string ShippedFileName = "profile_settings.default.json";

    const string KeyMember = "profileKey";
    const string SaltMember = "profileSalt";


    public string ProfileKey { get; }
    public string ProfileSalt { get; }

    public ProfileSettings(string profileKey, string profileSalt)
    {
        if (string.IsNullOrEmpty(profileKey)) throw new ArgumentException("empty profile key", nameof(profileKey));
        ProfileKey = profileKey;
        ProfileSalt = profileSalt ?? "";
    }

    /// <summary>The settings of this run, as the composition root registered them (a test overrides them).</summary>
    public static ProfileSettings Current => Tessera.Engine.Services.Get<ProfileSettings>();

    /// <summary>The user's config folder of the game.</summary>
    public static string UserConfigDir(Func<string, string?>? env = null) => Platform.Backend.BackendSettings.UserConfigDir(env);

    /// <summary>Reads the layers; see the class remarks.</summary>
    public static ProfileSettings Load(Func<string, string?>? env = null, string? userConfigDir = null, string? shippedPath = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var userFile = Path.Combine(userConfigDir ?? UserConfigDir(env), FileName);
        shippedPath ??= Path.Combine(AppContext.BaseDirectory, ShippedFileName);

        var (userKey, userSalt) = ReadPair(userFile);
        var (shipKey, shipSalt) = ReadPair(shippedPath);
        var key = FirstSet(env(KeyEnv), userKey, shipKey);
        var salt = FirstSet(env(SaltEnv), userSalt, shipSalt);
        if (key != null) return new ProfileSettings(key, salt ?? "");

        // Nothing anywhere: a key of this install, kept where the next start finds it.
        key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        salt ??= Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var problem = WritePair(userFile, key, salt);
        if (problem != null) Tessera.Log.Error("profile settings: could not keep a new key in the settings file (" + problem + ")");
        return new ProfileSettings(key, salt);
    }

    static string? FirstSet(params string?[] values)
    {
        foreach (var v in values) if (!string.IsNullOrEmpty(v)) return v;
        return null;
    }

    static (string?, string?) ReadPair(string path)
    {
        var bytes = LocalFiles.TryRead(path);
        if (bytes == null) return (null, null);
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject o) return (null, null);
            return (Text(o, KeyMember), Text(o, SaltMember));
        }
        catch (JsonException) { return (null, null); }

        static string? Text(JsonObject o, string name)
            => o.TryGetPropertyValue(name, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    }

    // Adds the two members to the settings file, keeping whatever else it holds.
    static string? WritePair(string path, string key, string salt)
    {
        JsonObject o;
        try { o = LocalFiles.TryRead(path) is { } b && JsonNode.Parse(b) is JsonObject x ? x : new JsonObject(); }
        catch (JsonException) { return "the settings file is not a JSON object"; }
        o[KeyMember] = key;
        o[SaltMember] = salt;
        var problem = LocalFiles.TryWriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(o, new JsonSerializerOptions { WriteIndented = true }));
        if (problem == null && !OperatingSystem.IsWindows())
        {
            // a key file only its owner reads
            try { File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return problem;
    }

    /// <summary>Never shows the values.</summary>
    public override string ToString() => "ProfileSettings(***)";
}
