using System;

namespace Platform.RemoteConsole;

/// <summary>Where the remote console listens: a port of the loopback address, from the environment, then the game's
/// settings file in the user's config folder; 0 takes any free port.</summary>
public sealed class RemoteConsoleSettings
{
    public const string PortEnv = "TESSERA_REMOTE_CONSOLE_PORT";
    public const int DefaultPort = 1342;

    public int Port { get; init; } = DefaultPort;

    public static RemoteConsoleSettings Load(Func<string, string?>? env = null, string? userConfigDir = null)
    {
        var s = new SettingsLayers(env, userConfigDir);
        var port = s.Number(PortEnv, "remoteConsolePort", DefaultPort);
        return new RemoteConsoleSettings { Port = port is >= 0 and <= 65535 ? port : DefaultPort };
    }
}
