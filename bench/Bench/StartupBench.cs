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
    /// "menu entered" line, with a fresh data folder and no servers; the game as ./run.sh publishes it
    /// (ReadyToRun) and as the ordinary build makes it, beside a hello-world process timed from spawn to exit,
    /// the runs of the three interleaved.</summary>
    static void ColdProcesses()
    {
        var root = FindRoot();
        if (root == null) { Console.WriteLine("startup: not in the source tree; the cold runs are skipped"); return; }
        var hello = FirstFile(root, "bench/HelloWorld/bin/Release/net10.0/HelloWorld.dll", "bench/HelloWorld/bin/Debug/net10.0/HelloWorld.dll");
        var apps = new List<(string Name, string Dll)>();
        if (FirstFile(root, "build/ready-to-run/app/Tessera.App") is { } r2r) apps.Add(("ReadyToRun, as ./run.sh runs it", r2r));
        if (FirstFile(root, "src/App/bin/Release/net10.0/Tessera.App.dll", "src/App/bin/Debug/net10.0/Tessera.App.dll") is { } jit) apps.Add(("ordinary build", jit));
        if (apps.Count == 0) { Console.WriteLine("startup: no built Tessera.App.dll (./run.sh or dotnet build); the cold runs are skipped"); return; }
        var times = apps.Select(_ => new List<double>()).ToList();
        var helloTimes = new List<double>();
        var data = Path.Combine(Path.GetTempPath(), "tessera-startup-cold", Guid.NewGuid().ToString("N"));
        try
        {
            // the first round warms the page cache of every file; it is not counted
            for (int i = 0; i <= Runs; i++)
            {
                if (hello != null)
                {
                    double h = OneProcess(hello, null, "hello");
                    if (i > 0 && h >= 0) helloTimes.Add(h);
                }
                for (int a = 0; a < apps.Count; a++)
                {
                    double ms = OneProcess(apps[a].Dll, Path.Combine(data, $"run{i}-{a}"), "menu entered");
                    if (ms < 0) { Console.WriteLine($"startup: {apps[a].Name}: process {i} never entered the menu"); continue; }
                    if (i > 0) times[a].Add(ms);
                }
            }
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        double helloMedian = double.NaN;
        if (helloTimes.Count > 0)
        {
            helloTimes.Sort();
            helloMedian = helloTimes[helloTimes.Count / 2];
            Measure.Report($"startup: hello-world process, spawn to exit (median of {helloTimes.Count})", helloMedian, "ms");
        }
        for (int a = 0; a < apps.Count; a++)
        {
            var t = times[a];
            if (t.Count == 0) continue;
            t.Sort();
            double median = t[t.Count / 2];
            Measure.Report($"startup: cold to \"menu entered\", {apps[a].Name} (median of {t.Count})", median, "ms", a == 0 ? ColdLimitMs : null);
            if (!double.IsNaN(helloMedian)) Measure.Report($"startup: that is times a hello-world", median / helloMedian, "x");
            Measure.Report($"startup: slowest process, {apps[a].Name}", t[^1], "ms");
        }
    }

    const double ColdLimitMs = 400;

    /// <summary>Milliseconds from spawn to the first line holding <paramref name="line"/> (the process is then
    /// ended), or to the process's end when it ends first having said it; -1 when it never says it.</summary>
    static double OneProcess(string dll, string? dataFolder, string line)
    {
        int port = ClosedPort();
        // a .dll runs on the shared runtime; the published game is its own executable
        bool managed = dll.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(managed ? "dotnet" : dll) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (managed) psi.ArgumentList.Add(dll);
        if (dataFolder != null)
        {
            Directory.CreateDirectory(dataFolder);
            psi.ArgumentList.Add("--headless");
            psi.ArgumentList.Add("--frames");
            // Stepped as fast as the workers allow until the line is seen (then the process is ended).
            psi.ArgumentList.Add("100000000");
            psi.Environment["TESSERA_DATA"] = dataFolder;
            psi.Environment["TESSERA_BACKEND_URL"] = $"http://127.0.0.1:{port}/parse";
            psi.Environment["TESSERA_CONTENT_URL"] = $"http://127.0.0.1:{port}/content";
        }
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var sw = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        void Look(DataReceivedEventArgs e)
        {
            if (e.Data != null && e.Data.Contains(line, StringComparison.Ordinal)) seen.TrySetResult(sw.Elapsed.TotalMilliseconds);
        }
        p.ErrorDataReceived += (_, e) => Look(e);
        p.OutputDataReceived += (_, e) => Look(e);
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        bool got = seen.Task.Wait(TimeSpan.FromSeconds(60));
        if (dataFolder == null && got)
        {
            // a hello world counts to its end
            p.WaitForExit();
            return sw.Elapsed.TotalMilliseconds;
        }
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        return got ? seen.Task.Result : -1;
    }

    static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx"))) return dir.FullName;
        return null;
    }

    static string? FirstFile(string root, params string[] relative) =>
        relative.Select(r => Path.Combine(root, r)).FirstOrDefault(File.Exists);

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
