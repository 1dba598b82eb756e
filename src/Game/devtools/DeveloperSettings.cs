using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Game.Config;
using Game.Framework;
using Tessera;

namespace Game;

/// <summary>A maintainer's switches for a run: from the settings file (<c>"olderHub": true</c>,
/// <c>"developerTools": true</c>), the environment (<c>TESSERA_OLDER_HUB=1</c>, <c>TESSERA_DEVELOPER_TOOLS=1</c>) and
/// the App's <c>--older-hub</c> and <c>--developer-tools</c>, the command line last. <c>"olderPlay"</c>,
/// <c>TESSERA_OLDER_PLAY</c> and <c>--older-play</c> name an older play generation ("syncop3" or "oldest").</summary>
public sealed class DeveloperSettings
{
    public const string OlderHubMember = "olderHub";
    public const string OlderHubEnv = "TESSERA_OLDER_HUB";
    public const string DeveloperToolsMember = "developerTools";
    public const string DeveloperToolsEnv = "TESSERA_DEVELOPER_TOOLS";
    public const string LocksMember = "developerLocks";
    public const string OlderPlayMember = "olderPlay";
    public const string OlderPlayEnv = "TESSERA_OLDER_PLAY";

    /// <summary>The hub scene carries the older hub generation in place of the current hub.</summary>
    public bool OlderHub { get; init; }

    /// <summary>The older play generation the play scenes carry ("syncop3" or "oldest"); null: the current one.</summary>
    public string? OlderPlay { get; init; }

    /// <summary>The developer tools may be reached at all: without it no gesture, hidden button, tap run, command
    /// line or remote console opens anything, whatever the configuration says.</summary>
    public bool DeveloperTools { get; init; }

    /// <summary>The locks in front of the developer panel.</summary>
    public DeveloperLocks Locks { get; init; } = new();

    /// <summary>The switches of this run, as the composition root registered them (a test overrides them).</summary>
    public static DeveloperSettings Current => Engine.Services.Get<DeveloperSettings>();

    public static DeveloperSettings Load(string? settingsFile = null, Func<string, string?>? env = null, LaunchOptions? commandLine = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        bool older = false, tools = false;
        string? play = null;
        var locks = new DeveloperLocks();
        var file = settingsFile ?? FileCryptoSettings.SettingsFilePath;
        try
        {
            if (File.Exists(file))
            {
                using var doc = JsonDocument.Parse(Tessera.BoundedFile.ReadAllBytes(file, Tessera.BoundedFile.SmallFileMaxBytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                {
                    older = FileFlag(doc.RootElement, OlderHubMember) ?? older;
                    tools = FileFlag(doc.RootElement, DeveloperToolsMember) ?? tools;
                    play = FileGeneration(doc.RootElement) ?? play;
                    if (doc.RootElement.TryGetProperty(LocksMember, out var l)) locks = DeveloperLocks.Read(l);
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn("developer settings: settings file not read: " + e.GetType().Name);
        }
        older = EnvFlag(env, OlderHubEnv) ?? older;
        tools = EnvFlag(env, DeveloperToolsEnv) ?? tools;
        play = EnvGeneration(env) ?? play;
        if (commandLine?.OlderHub is { } cl) older = cl;
        if (commandLine?.DeveloperTools is { } dt) tools = dt;
        if (commandLine?.OlderPlay is { } op) play = op;
        return new DeveloperSettings { OlderHub = older, DeveloperTools = tools, Locks = locks, OlderPlay = play };
    }

    static string? FileGeneration(JsonElement root)
    {
        if (!root.TryGetProperty(OlderPlayMember, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String && LaunchOptions.IsOlderPlay(v.GetString())) return v.GetString();
        Log.Warn($"developer settings: {OlderPlayMember} takes \"{LaunchOptions.OlderPlaySyncOp3}\" or \"{LaunchOptions.OlderPlayOldest}\"");
        return null;
    }

    static string? EnvGeneration(Func<string, string?> env)
    {
        var v = env(OlderPlayEnv);
        if (string.IsNullOrEmpty(v)) return null;
        if (LaunchOptions.IsOlderPlay(v)) return v;
        Log.Warn($"{OlderPlayEnv}: takes {LaunchOptions.OlderPlaySyncOp3} or {LaunchOptions.OlderPlayOldest}");
        return null;
    }

    static bool? FileFlag(JsonElement root, string member)
    {
        if (!root.TryGetProperty(member, out var v)) return null;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Log.Warn($"developer settings: {member} is not true or false");
        return null;
    }

    static bool? EnvFlag(Func<string, string?> env, string name)
    {
        switch (env(name))
        {
            case null or "": return null;
            case "1" or "true": return true;
            case "0" or "false": return false;
            default: Log.Warn($"{name}: takes 1 or 0"); return null;
        }
    }
}

/// <summary>The locks in front of the developer panel: how many circles open it, when a drawn path counts as a
/// circle, the press run of the hidden control, the hidden buttons' taps and the lives popup's tap run. The
/// settings file's <c>"developerLocks"</c> object sets any of them by the names below.</summary>
public sealed record DeveloperLocks
{
    /// <summary>Circles drawn in a row that open the panel (<c>circles</c>).</summary>
    public int Circles { get; init; } = 3;
    /// <summary>Screen pixels a finger moves before its next point is sampled (<c>sampleDistance</c>).</summary>
    public float SampleDistance { get; init; } = 8f;
    /// <summary>A circle's path is longer than this share of (width + height) (<c>circleLength</c>)...</summary>
    public float CircleLength { get; init; } = 0.5f;
    /// <summary>...and ends closer to its start than this share of it (<c>circleClose</c>).</summary>
    public float CircleClose { get; init; } = 0.08f;
    /// <summary>Points a path needs before it is looked at (<c>circlePoints</c>).</summary>
    public int CirclePoints { get; init; } = 12;
    /// <summary>Presses on the hidden control that open the panel (<c>presses</c>)...</summary>
    public int Presses { get; init; } = 5;
    /// <summary>...each within this many seconds of the one before (<c>pressInterval</c>).</summary>
    public float PressInterval { get; init; } = 0.6f;
    /// <summary>The taps each hidden button of the settings screen needs, in button order (<c>openFlowTaps</c>);
    /// its length is the number of buttons used.</summary>
    public IReadOnlyList<int> OpenFlowTaps { get; init; } = [2, 1, 2, 1];
    /// <summary>Taps on the lives popup's hidden target that show the developer settings (<c>livesTaps</c>).</summary>
    public int LivesTaps { get; init; } = 10;

    internal static DeveloperLocks Read(JsonElement e)
    {
        var l = new DeveloperLocks();
        if (e.ValueKind != JsonValueKind.Object)
        {
            Log.Warn($"developer settings: {DeveloperSettings.LocksMember} is not an object");
            return l;
        }
        int Int(string name, int fallback, int min) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i >= min ? i : Bad(name, fallback, e);
        float Real(string name, float fallback) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) && f > 0 ? f : Bad(name, fallback, e);
        IReadOnlyList<int> Taps(string name, IReadOnlyList<int> fallback)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            var list = new List<int>();
            if (v.ValueKind == JsonValueKind.Array)
                foreach (var t in v.EnumerateArray())
                    if (t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out var i) && i >= 1) list.Add(i);
                    else { list.Clear(); break; }
            return list.Count > 0 ? list : Bad(name, fallback, e);
        }
        return l with
        {
            Circles = Int("circles", l.Circles, 1),
            SampleDistance = Real("sampleDistance", l.SampleDistance),
            CircleLength = Real("circleLength", l.CircleLength),
            CircleClose = Real("circleClose", l.CircleClose),
            CirclePoints = Int("circlePoints", l.CirclePoints, 2),
            Presses = Int("presses", l.Presses, 1),
            PressInterval = Real("pressInterval", l.PressInterval),
            OpenFlowTaps = Taps("openFlowTaps", l.OpenFlowTaps),
            LivesTaps = Int("livesTaps", l.LivesTaps, 1),
        };
    }

    static T Bad<T>(string name, T fallback, JsonElement e)
    {
        if (e.TryGetProperty(name, out _))
            Log.Warn($"developer settings: {DeveloperSettings.LocksMember}.{name} is out of range; the default is used");
        return fallback;
    }
}
