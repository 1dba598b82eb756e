using Brivelo.Keymoors;
using Framework;
using Game.Config;
using Game.Online;
using Tessera;

namespace Game.Devtools;

/// <summary>The scenes of the developer tools, registered only while the developer switch is on and opened only by
/// name (<c>--scene</c>): nothing on the player's road leads to them.</summary>
public static class DevtoolsScenes
{
    public const string DebugConsole = "DebugConsole";
    public const string TestApi = "TestAPI";
    public const string Memory = nameof(MemoryControll);

    public static void Register()
    {
        Scenes.Register(DebugConsole, static _ =>
        {
            ConsoleCommands.AddCommandProvider(Engine.Services.Get<GMCommand>(), null);
            ConsoleWindow.Instance!.Show(ConsoleWindow.ShowMode.Full);
            new WatchPushes();
        });
        Scenes.Register(TestApi, static _ =>
        {
            PrepareBattleSession();
            new SceneObject(TestApi).AddComponent<TestAPI>();
        });
        Scenes.Register(Memory, static _ => new SceneObject(Memory).AddComponent<MemoryControll>());
        SampleScenes.Register();
    }

    /// <summary>Opened by name, the room console comes before start-up: what the battle session needs of it (the
    /// built-in game configuration, which picks the transport, and the session's start-up step) is done here.</summary>
    static void PrepareBattleSession()
    {
        var config = ConfigManager.Instance;
        if (!config.IsGameConfigLoaded && BuiltIn.LoadText(ConfigFiles.GameConfig().BuiltInPath) is { } text
            && ConfigFiles.ParseGameConfig(text).Value is { } game)
            config.ReplaceGameConfigs(game);
        AvNetworkManager.Instance?.Init();
    }

    /// <summary>A hidden frame-rate overlay on the persistent root, for the remote console's "show fps".</summary>
    public static void AddHiddenFps()
    {
        if (FPS.Instance != null) return;
        var o = new SceneObject(nameof(FPS));
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<FPS>().Enabled = false;
    }
}

/// <summary>The developer panel's log viewer is the debug console, once its scene made it.</summary>
public sealed class ConsoleLogWindow : IDebugLogWindow
{
    public bool IsPresent => DeveloperSettings.Current.DeveloperTools && ConsoleWindow.HasInstance;

    public void Show()
    {
        if (IsPresent) ConsoleWindow.Instance!.Show(ConsoleWindow.ShowMode.Full);
    }
}
