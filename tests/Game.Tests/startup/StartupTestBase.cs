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

    protected static readonly ProfileSettings TestKey = new("startup test key material", "startup test salt");

    protected StartupTestBase()
    {
        World = new TestWorld("startup-tests", dataFolder: null);
        _oldContent = Storage.ContentPath;
        // start-up as the tests meet it: the disk never full, the splash gone as soon as start-up is done
        World.Override(new StartupSetup { FreeSpaceBytes = _ => 1L << 40, MinimumSplashSeconds = 0f, RemoteConfigWaitSeconds = 3f });
        NewWorld("install-a");
    }

    /// <summary>A fresh world on its own data folder, as another start of the game (or another install) sees it.</summary>
    protected HeadlessHost NewWorld(string install, BackendSettings? backend = null)
    {
        var host = World.NewHost();
        Storage.DataPath = Path.Combine(Temp, install);
        Prefs.Reload();
        World.Override(TestKey);
        World.Override(backend ?? DeadBackend());
        ConfigManager.ResetForTests();
        FireBaseConfigManager.ResetForTests();
        Localization.ResetForTests();
        ContentUrls.BaseUrl = null;
        return host;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        ConfigManager.ResetForTests();
        FireBaseConfigManager.ResetForTests();
        Localization.ResetForTests();
        ContentUrls.BaseUrl = null;
        World.Dispose();
        Prefs.Reload();
        GC.SuppressFinalize(this);
    }

    /// <summary>The shipped start-up steps with <paramref name="step"/>'s service replaced, for the rest of this test.</summary>
    protected void ReplaceStep(StartupStep step, IStartupService service) => ReplaceStep(World, step, service);

    public static void ReplaceStep(TestWorld world, StartupStep step, IStartupService service)
    {
        var steps = new StartupSteps();
        foreach (var (s, v) in Engine.Services.Get<StartupSteps>().All) steps.Add(s, s == step ? service : v);
        if (!steps.All.ContainsKey(step)) steps.Add(step, service);
        world.Override(steps);
    }

    /// <summary>Start-up's setup for the rest of this test, changed from the one in force.</summary>
    protected void UseSetup(Func<StartupSetup, StartupSetup> change) => World.Override(change(Engine.Services.Get<StartupSetup>()));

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
