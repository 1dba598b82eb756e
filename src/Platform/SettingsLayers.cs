using System;
using System.Globalization;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform;

/// <summary>Reads one value of the stand-ins' settings: the environment first, then the game's settings file
/// in the user's config folder (the folder rule of <see cref="Backend.BackendSettings.UserConfigDir"/>).</summary>
public sealed class SettingsLayers
{
    readonly Func<string, string?> _env;
    readonly JsonObject? _user;

    public SettingsLayers(Func<string, string?>? env = null, string? userConfigDir = null)
    {
        _env = env ?? Environment.GetEnvironmentVariable;
        _user = Read(Path.Combine(userConfigDir ?? Backend.BackendSettings.UserConfigDir(_env), Backend.BackendSettings.FileName));
    }

    /// <summary>The text of the environment variable, else of the settings member; null when neither is set.</summary>
    public string? Text(string envName, string member)
    {
        var e = _env(envName);
        if (!string.IsNullOrWhiteSpace(e)) return e.Trim();
        if (_user != null && _user.TryGetPropertyValue(member, out var n) && n is JsonValue v)
        {
            if (v.TryGetValue<string>(out var s) && !string.IsNullOrWhiteSpace(s)) return s.Trim();
            if (v.TryGetValue<bool>(out var b)) return b ? "true" : "false";
            if (v.TryGetValue<double>(out var d)) return d.ToString(CultureInfo.InvariantCulture);
        }
        return null;
    }

    /// <summary>"1", "true", "yes" and "on" are true; "0", "false", "no" and "off" false; anything else the fallback.</summary>
    public bool Flag(string envName, string member, bool fallback) => Text(envName, member)?.ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => fallback,
    };

    /// <summary>A whole number in the invariant culture, else the fallback.</summary>
    public int Number(string envName, string member, int fallback) =>
        int.TryParse(Text(envName, member), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    static JsonObject? Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return JsonNode.Parse(Tessera.BoundedFile.ReadAllBytes(path, Tessera.BoundedFile.SmallFileMaxBytes), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }
}
