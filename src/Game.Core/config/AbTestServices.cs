using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessera;

namespace Game.Config;

/// <summary>Every A/B test the game knows, by its number; a remote test of any other name is dropped.</summary>
public enum ABName
{
    NONE = 0,
    UNDEFINED = 1,
    AB_CONTINUE_APR1 = 2,
    AB_TEST_SONGDATA = 3,
    AB_TEST_IRONSR_ID = 4,
    AB_SONGFORWARD_AUG2 = 5,
    AB_VIP_SUBCRIPTION = 6,
    AB_TEST_GET_LEVELREAWRD_WITH_ADS_AUG2 = 7,
    AB_TEST_SHOW_FULL_ADS_AUG2 = 8,
    AB_IMPROVE_PROGESSIVE = 9,
    AB_FREE_TRIAL_SONGLIST = 10,
    AB_CONTINUE_OCT3 = 11,
    AB_HIT_BOX_TILE = 12,
    AB_EMLO_GROUP = 13,
    AB_CONTINUE_CIRCLE2 = 14,
    AB_TUTORIAL_ADS = 15,
    AB_TEST_CHECKPOINT = 16,
    AB_SONG_CONFIG2 = 17,
    AB_LEVEL_CONFIG = 18,
    AB_CONTINUE_V2 = 19,
    AB_VIPSUBCRIPTION_JAN3 = 20,
    AB_SONG_CONFIG3 = 21,
    AB_ON_OFF_SAGA = 22,
    AB_AUTOSCROLL = 23,
    AB_REMOVE_LIFE_SYSTEM = 24,
    AB_DRAG_BUTTON = 25,
    AB_EVENT_NEWFLOW = 26,
    AB_SONG_CARD = 27,
    AB_RATING_FLOW = 28,
    AB_UPDATE_REVIVE_SCREEN = 29,
}

/// <summary>The A/B test engine's answers: the player's option of a test and its data.</summary>
public interface IAbOptions
{
    /// <summary>The player's option of <paramref name="name"/>; -1 outside the test.</summary>
    int GetOptionAb(ABName name);

    /// <summary>The data of the player's option; null outside the test or when it has none.</summary>
    string? GetAbData(ABName name);
}

/// <summary>The A/B test engine of this run, as every screen asks it.</summary>
public static class AbTestServices
{
    public static int GetOptionAb(ABName name) => Engine.Services.Get<IAbOptions>().GetOptionAb(name);

    public static string? GetAbData(ABName name) => Engine.Services.Get<IAbOptions>().GetAbData(name);
}

/// <summary>
/// A/B options chosen by hand: a maintainer or tester puts the player in a test through the settings file or the
/// environment, and the A/B engine applies them as FOCUS tests for everyone (see the experiments' <c>AbForcing</c>).
/// <list type="bullet">
/// <item>settings file (settings.json in the user's config folder): <c>"abOptions": { "AB_TEST_CHECKPOINT": 2 }</c>
/// and <c>"abData": { "AB_TEST_CHECKPOINT": { ... } }</c> (an object, or its JSON as a string);</item>
/// <item>environment: <c>TESSERA_AB_OPTIONS="AB_TEST_CHECKPOINT=2,AB_CONTINUE_V2=1"</c>, over the file.</item>
/// </list>
/// Test names are those of <see cref="ABName"/>, or their numbers.
/// </summary>
public sealed class SettingsAbTests
{
    public const string OptionsEnv = "TESSERA_AB_OPTIONS";
    const string OptionsMember = "abOptions";
    const string DataMember = "abData";

    readonly Dictionary<ABName, int> _options = new();
    readonly Dictionary<ABName, string> _data = new();

    public IReadOnlyDictionary<ABName, int> Options => _options;
    public IReadOnlyDictionary<ABName, string> Data => _data;

    public int GetOptionAb(ABName name) => _options.TryGetValue(name, out var o) ? o : -1;
    public string? GetAbData(ABName name) => _data.TryGetValue(name, out var d) ? d : null;

    /// <summary>Reads the settings file, then the environment. Unknown names and values that do not read are
    /// reported by name and left out.</summary>
    public static SettingsAbTests Load(Func<string, string?>? env = null, string? userConfigDir = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var ab = new SettingsAbTests();
        var file = Path.Combine(userConfigDir ?? Platform.Backend.BackendSettings.UserConfigDir(env), Platform.Backend.BackendSettings.FileName);
        if (ReadObject(file) is { } settings)
        {
            if (settings[OptionsMember] is JsonObject options)
                foreach (var (key, value) in options)
                {
                    if (!TryName(key, out var name)) { Log.Warn($"A/B settings: unknown test {key}"); continue; }
                    if (value is JsonValue v && v.TryGetValue<int>(out var option)) ab._options[name] = option;
                    else Log.Warn($"A/B settings: the option of {key} is not a number");
                }
            if (settings[DataMember] is JsonObject data)
                foreach (var (key, value) in data)
                {
                    if (!TryName(key, out var name)) { Log.Warn($"A/B settings: unknown test {key}"); continue; }
                    if (value is JsonValue v && v.TryGetValue<string>(out var text)) ab._data[name] = text;
                    else if (value != null) ab._data[name] = value.ToJsonString();
                }
        }
        foreach (var pair in (env(OptionsEnv) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = pair.Split('=', 2, StringSplitOptions.TrimEntries);
            if (parts.Length == 2 && TryName(parts[0], out var name) &&
                int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var option))
                ab._options[name] = option;
            else Log.Warn($"{OptionsEnv}: '{parts[0]}' is not a test=option pair");
        }
        return ab;
    }

    static bool TryName(string key, out ABName name) =>
        Enum.TryParse(key, ignoreCase: false, out name) && Enum.IsDefined(name);

    static JsonObject? ReadObject(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return JsonNode.Parse(Tessera.BoundedFile.ReadAllBytes(path, Tessera.BoundedFile.SmallFileMaxBytes), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warn("A/B settings: the settings file is not read (" + e.GetType().Name + ")");
            return null;
        }
    }
}
