using System;

namespace Platform.Battle;

/// <summary>Where the battle session connects. <see cref="Url"/>, when set, replaces the game configuration's
/// server list (tests, a local server on another port); <see cref="DefaultUrl"/> is the fallback when that list is
/// empty. Each comes from the environment, then the game's settings file in the user's config folder.</summary>
public sealed class BattleSettings
{
    public const string UrlEnv = "TESSERA_BATTLE_URL";
    public const string DefaultUrlEnv = "TESSERA_BATTLE_DEFAULT_URL";
    public const string LegacyUrlEnv = "TESSERA_BATTLE_LEGACY_URL";
    public const string BuiltInDefaultUrl = "http://127.0.0.1:6010";

    /// <summary>The one battle server to use; empty: the configured list.</summary>
    public string Url { get; init; } = "";
    public string DefaultUrl { get; init; } = BuiltInDefaultUrl;
    /// <summary>The one server of the older JSON transport (a server's Socket.IO 0.9 mode listens on a port of its
    /// own); empty: as for the protobuf transport.</summary>
    public string LegacyUrl { get; init; } = "";

    public static BattleSettings Load(Func<string, string?>? env = null, string? userConfigDir = null)
    {
        var s = new SettingsLayers(env, userConfigDir);
        return new BattleSettings
        {
            Url = s.Text(UrlEnv, "battleUrl") ?? "",
            DefaultUrl = s.Text(DefaultUrlEnv, "battleDefaultUrl") ?? BuiltInDefaultUrl,
            LegacyUrl = s.Text(LegacyUrlEnv, "battleLegacyUrl") ?? "",
        };
    }
}
