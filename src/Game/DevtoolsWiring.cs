using System.Net.Sockets;
using Brivelo.Keymoors;
using Framework;
using Game.Devtools;
using Game.Shop;
using Platform.RemoteConsole;
using Tessera;

namespace Game;

/// <summary>The developer tools' share of the composition: the command registry and the developer commands, the
/// remote console, the lives popup's developer settings. They are there in every run, but the panel, its openers
/// and the remote console start only while the developer switch is on.</summary>
public static class DevtoolsWiring
{
    public static void Register(ServiceContainer c)
    {
        c.Add(_ => new ConsoleCommandRegistry());
        c.Add(_ => new GMCommand());
        c.Add<global::Framework.IOldestEngineHooks>(_ => new global::Framework.OldestEngineHooks());
        c.Add(_ => RemoteConsoleSettings.Load());
        c.Add(c => new RemoteConsoleServer(c.Get<RemoteConsoleSettings>()));
        c.Add(c => new GMCommands(c.Get<RemoteConsoleServer>()));
        c.Add<IDeveloperSettingsPanel>(_ => new DeveloperSettingsPanel());
        c.Add<IDebugLogWindow>(_ => new ConsoleLogWindow());
        c.Add(_ => SheetSettings.Load());
    }

    /// <summary>With the developer switch on: the scene-stack manager with the hidden panel and its openers, and the
    /// remote console on its port.</summary>
    public static void Boot()
    {
        if (!DeveloperSettings.Current.DeveloperTools) return;
        _ = TileChallengeSceneManager.Instance;
        DevtoolsScenes.Register();
        DevtoolsScenes.AddHiddenFps();
        var console = Engine.Services.Get<RemoteConsoleServer>();
        console.Register(Engine.Services.Get<GMCommands>());
        try { console.Start(Storage.DataPath); }
        catch (SocketException e) { Log.Warn($"remote console: port {Engine.Services.Get<RemoteConsoleSettings>().Port} not opened: {e.SocketErrorCode}"); }
    }
}
