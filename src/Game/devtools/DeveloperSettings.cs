using System;
using System.IO;
using System.Text.Json;
using Game.Config;
using Game.Framework;
using Tessera;

namespace Game;

/// <summary>A maintainer's switches for a run: from the settings file (<c>"olderHub": true</c>), the environment
/// (<c>TESSERA_OLDER_HUB=1</c>) and the App's <c>--older-hub</c>, the command line last.</summary>
public sealed class DeveloperSettings
{
    public const string OlderHubMember = "olderHub";
    public const string OlderHubEnv = "TESSERA_OLDER_HUB";

    /// <summary>The hub scene carries the older hub generation in place of the current hub.</summary>
    public bool OlderHub { get; init; }

    /// <summary>The switches of this run, as the composition root registered them (a test overrides them).</summary>
    public static DeveloperSettings Current => Engine.Services.Get<DeveloperSettings>();

    public static DeveloperSettings Load(string? settingsFile = null, Func<string, string?>? env = null, LaunchOptions? commandLine = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        bool older = false;
        var file = settingsFile ?? FileCryptoSettings.SettingsFilePath;
        try
        {
            if (File.Exists(file))
            {
                using var doc = JsonDocument.Parse(Tessera.BoundedFile.ReadAllBytes(file, Tessera.BoundedFile.SmallFileMaxBytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(OlderHubMember, out var v))
                {
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) older = v.GetBoolean();
                    else Log.Warn($"developer settings: {OlderHubMember} is not true or false");
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn("developer settings: settings file not read: " + e.GetType().Name);
        }
        switch (env(OlderHubEnv))
        {
            case null or "": break;
            case "1" or "true": older = true; break;
            case "0" or "false": older = false; break;
            default: Log.Warn($"{OlderHubEnv}: takes 1 or 0"); break;
        }
        if (commandLine?.OlderHub is { } cl) older = cl;
        return new DeveloperSettings { OlderHub = older };
    }
}
