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
            Storage.DataPath = oldData;
            Prefs.Reload();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        var sorted = times.OrderBy(t => t).ToArray();
        Measure.Report("startup: in one process, to the menu, no servers (median of 5)", sorted[Runs / 2], "ms", LimitMs);
        Measure.Report("startup: in one process, slowest run (the first carries the JIT)", sorted[^1], "ms");
        ColdProcesses();
    }

    /// <summary>A cold start as a player has it: a new process each run, timed from its spawn to the start-up's
    /// "menu entered" line, with a fresh data folder and no servers.</summary>
    static void ColdProcesses()
    {
        var app = FindApp();
        if (app == null) { Console.WriteLine("startup: no built Tessera.App.dll under src/App/bin; the cold runs are skipped"); return; }
        var times = new List<double>();
        var root = Path.Combine(Path.GetTempPath(), "tessera-startup-cold", Guid.NewGuid().ToString("N"));
        try
        {
            for (int i = 0; i < Runs; i++)
            {
                double ms = OneProcess(app, Path.Combine(root, "run" + i));
                if (ms < 0) { Console.WriteLine($"startup: process {i + 1} never entered the menu"); continue; }
                times.Add(ms);
                Console.WriteLine($"startup: process {i + 1}: {ms,8:F1} ms");
            }
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
        if (times.Count == 0) return;
        times.Sort();
        Measure.Report($"startup: cold, spawn to \"menu entered\", separate processes (median of {times.Count})", times[times.Count / 2], "ms", LimitMs);
        Measure.Report("startup: cold, slowest process", times[^1], "ms");
    }

    static double OneProcess(string app, string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        int port = ClosedPort();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(app);
        psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--frames");
        // Stepped as fast as the workers allow until the line is seen (then the process is ended).
        psi.ArgumentList.Add("2000000000");
        psi.Environment["TESSERA_DATA"] = dataFolder;
        psi.Environment["TESSERA_BACKEND_URL"] = $"http://127.0.0.1:{port}/parse";
        psi.Environment["TESSERA_CONTENT_URL"] = $"http://127.0.0.1:{port}/content";
        var entered = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var sw = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains("menu entered", StringComparison.Ordinal)) entered.TrySetResult(sw.Elapsed.TotalMilliseconds); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains("menu entered", StringComparison.Ordinal)) entered.TrySetResult(sw.Elapsed.TotalMilliseconds); };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        bool got = entered.Task.Wait(TimeSpan.FromSeconds(60));
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        return got ? entered.Task.Result : -1;
    }

    static string? FindApp()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Tessera.slnx"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var dll = Path.Combine(dir.FullName, "src", "App", "bin", config, "net10.0", "Tessera.App.dll");
                if (File.Exists(dll)) return dll;
            }
            return null;
        }
        return null;
    }

    static double OneRun(string dataFolder, out int frames, out string opened)
    {
        using var host = new HeadlessHost();
        Storage.DataPath = dataFolder;
        Prefs.Reload();
        Engine.Services.Override(new ProfileSettings("bench key material", "bench salt"));
        int port = ClosedPort();
        Engine.Services.Override(new BackendSettings
        {
            ServerUrl = $"http://127.0.0.1:{port}/parse", ContentUrl = $"http://127.0.0.1:{port}/content",
            AppId = "bench", RestKey = "bench", Timeout = TimeSpan.FromSeconds(5),
        });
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
