using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brivelo.Utils;
using Platform.Backend;
using Tessera;

namespace Game.Tests.Startup;

/// <summary>A headless world with a temporary data folder, fixed profile key material, fresh configuration and
/// start-up state, and a backend that answers nowhere (a closed port) unless a test points it at the local
/// servers. Errors logged are collected.</summary>
public abstract class StartupTestBase : IDisposable
{
    protected readonly TestWorld World;
    protected HeadlessHost Host => World.Host;
    protected string Temp => World.Temp;
    protected List<string> Errors => World.Errors;
    readonly string _oldContent;
    readonly Action<string, string> _oldConfigLog = ConfigServices.Log;
    readonly Func<string, string> _oldLocalize = Brivelo.Keymoors.SceneManager.LocalizeText;
    readonly Func<float> _oldLoadingTimeOut = Brivelo.Keymoors.SceneManager.LoadingTimeOut;

    protected static readonly ProfileSettings TestKey = new("startup test key material", "startup test salt");

    protected StartupTestBase()
    {
        World = new TestWorld("startup-tests", dataFolder: null);
        _oldContent = Storage.ContentPath;
        World.Set(() => ProfileSettings.Current, v => ProfileSettings.Current = v, TestKey);
        World.Set(() => BackendSettings.Current, v => BackendSettings.Current = v, BackendSettings.Current);
        NewWorld("install-a");
    }

    /// <summary>A fresh world on its own data folder, as another start of the game (or another install) sees it.</summary>
    protected HeadlessHost NewWorld(string install, BackendSettings? backend = null)
    {
        var host = World.NewHost();
        Storage.DataPath = Path.Combine(Temp, install);
        Prefs.Reload();
        ProfileSettings.Current = TestKey;
        BackendSettings.Current = backend ?? DeadBackend();
        ConfigManager.ResetForTests();
        FireBaseConfigManager.ResetForTests();
        Localization.ResetForTests();
        ContentUrls.BaseUrl = null;
        ConfigServices.PostToMainThread = a => a();
        StartupServices.Reset();
        GameInitializerUGUI.Fetch = null;
        GameInitializerUGUI.FreeSpaceBytes = _ => 1L << 40;
        GameInitializerUGUI.MinimumSplashSeconds = 0f;
        GameInitializerUGUI.RemoteConfigWaitSeconds = 3f;
        TimeHelper.ResetClocks();
        return host;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        StartupServices.Reset();
        GameInitializerUGUI.Fetch = null;
        GameInitializerUGUI.MinimumSplashSeconds = 1.5f;
        // the hooks start-up connects for the whole run
        ConfigServices.PostToMainThread = a => a();
        ConfigServices.Log = _oldConfigLog;
        Brivelo.Keymoors.SceneManager.LocalizeText = _oldLocalize;
        Brivelo.Keymoors.SceneManager.LoadingTimeOut = _oldLoadingTimeOut;
        ConfigManager.ResetForTests();
        FireBaseConfigManager.ResetForTests();
        Localization.ResetForTests();
        ContentUrls.BaseUrl = null;
        TimeHelper.ResetClocks();
        World.Dispose();
        Prefs.Reload();
        GC.SuppressFinalize(this);
    }

    /// <summary>Settings whose backend and content server answer nowhere: a local port nothing listens on.</summary>
    protected static BackendSettings DeadBackend()
    {
        var port = FreePort();
        return new BackendSettings
        {
            ServerUrl = $"http://127.0.0.1:{port}/parse",
            AppId = "tessera-local",
            RestKey = "none",
            ContentUrl = $"http://127.0.0.1:{port}/content",
            Timeout = TimeSpan.FromSeconds(5),
        };
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false after
    /// <paramref name="wallSeconds"/> of real time.</summary>
    protected bool RunUntil(Func<bool> condition, double wallSeconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > wallSeconds) return false;
            Host.Step();
        }
        return true;
    }

    /// <summary>Steps a few frames, so that queued replies come in.</summary>
    protected void Settle(int frames = 30)
    {
        Host.Step(frames);
    }

    /// <summary>A copy of the built-in content folder that a test may damage (its configuration, tables and
    /// localisation), made the content folder.</summary>
    protected string CopyContent()
    {
        var source = _oldContent;
        var target = Path.Combine(Temp, "content");
        foreach (var dir in new[] { "config", "tables", "localization" })
        {
            Directory.CreateDirectory(Path.Combine(target, dir));
            foreach (var f in Directory.GetFiles(Path.Combine(source, dir)))
                File.Copy(f, Path.Combine(target, dir, Path.GetFileName(f)));
        }
        // The screens' templates and fonts are read as shipped.
        foreach (var dir in new[] { "templates", "fonts" })
            Directory.CreateSymbolicLink(Path.Combine(target, dir), Path.Combine(source, dir));
        Storage.ContentPath = target;
        return target;
    }

    protected static string BuiltIn(string relative) => Path.Combine(Storage.ContentPath, relative);
}
