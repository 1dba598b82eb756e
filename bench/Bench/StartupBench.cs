using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Platform.Backend;
using Tessera;

namespace Bench;

/// <summary>Cold start-up to the menu, headless: a fresh data folder each run (no local copies, no profile), the
/// built-in content, and no servers (the backend and content addresses point at a closed local port). Frames are
/// stepped as fast as the start-up's workers allow; the figure is wall time from loading the splash to the menu.</summary>
public static class StartupBench
{
    const int Runs = 5;
    const double LimitMs = 1500;

    public static void Run(string[] args)
    {
        _ = args;
        var root = Path.Combine(Path.GetTempPath(), "tessera-startup-bench", Guid.NewGuid().ToString("N"));
        var oldData = Storage.DataPath;
        var oldBackend = BackendSettings.Current;
        var oldProfile = ProfileSettings.Current;
        var times = new double[Runs];
        try
        {
            for (int i = 0; i < Runs; i++)
            {
                times[i] = OneRun(Path.Combine(root, "run" + i), out var frames, out var opened);
                Console.WriteLine($"startup: run {i + 1}: {times[i],8:F1} ms, {frames} frames, menu {opened}");
            }
        }
        finally
        {
            BackendSettings.Current = oldBackend;
            ProfileSettings.Current = oldProfile;
            Storage.DataPath = oldData;
            Prefs.Reload();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        var sorted = times.OrderBy(t => t).ToArray();
        Measure.Report("startup: cold start to the menu, no servers (median of 5)", sorted[Runs / 2], "ms", LimitMs);
        Measure.Report("startup: slowest run (the first carries the JIT)", sorted[^1], "ms");
    }

    static double OneRun(string dataFolder, out int frames, out string opened)
    {
        using var host = new HeadlessHost();
        Storage.DataPath = dataFolder;
        Prefs.Reload();
        ProfileSettings.Current = new ProfileSettings("bench key material", "bench salt");
        int port = ClosedPort();
        BackendSettings.Current = new BackendSettings
        {
            ServerUrl = $"http://127.0.0.1:{port}/parse", ContentUrl = $"http://127.0.0.1:{port}/content",
            AppId = "bench", RestKey = "bench", Timeout = TimeSpan.FromSeconds(5),
        };
        ContentUrls.BaseUrl = null;
        string? entered = null;
        GameInitializerUGUI.MenuEntered += s => entered = s.ToString();

        var sw = Stopwatch.StartNew();
        StartupScenes.Register();
        Scenes.Load(SplashSceneUGUI.SplashScene);
        frames = 0;
        while (entered == null)
        {
            if (sw.Elapsed.TotalSeconds > 30) throw new TimeoutException("start-up did not reach the menu");
            host.Step();
            frames++;
            Thread.Yield();
        }
        sw.Stop();
        opened = entered;
        return sw.Elapsed.TotalMilliseconds;
    }

    static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
