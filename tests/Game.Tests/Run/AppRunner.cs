using System.Diagnostics;
using StbImageSharp;

namespace Game.Tests.Run;

/// <summary>Runs the built game as its own process; window runs go through xvfb-run when there is no display.</summary>
public static class AppRunner
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Tessera.App.dll");

    public static (int Code, string Out, string Err) Run(bool window, params string[] args) => Run(window, null, args);

    /// <summary>Runs the game with <paramref name="withoutEnv"/> taken out of its environment.</summary>
    public static (int Code, string Out, string Err) Run(bool window, string[]? withoutEnv, params string[] args) =>
        Run(window, withoutEnv, null, args);

    /// <summary>Runs the game with <paramref name="withoutEnv"/> taken out of its environment and <paramref name="env"/> set.</summary>
    public static (int Code, string Out, string Err) Run(bool window, string[]? withoutEnv, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true };
        // the game goes to the servers the tests use, whatever ports they are on
        foreach (var (name, value) in ServerAddresses()) psi.Environment.TryAdd(name, value);
        foreach (var name in withoutEnv ?? []) psi.Environment.Remove(name);
        foreach (var (name, value) in env ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        bool needXvfb = window && string.IsNullOrEmpty(psi.Environment.TryGetValue("DISPLAY", out var d) ? d : null);
        if (needXvfb)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", AppDll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(AppDll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The addresses of the local servers on the ports this test run was given (TESSERA_SERVER_PORT and the
    /// others), for the variables not set already.</summary>
    static IEnumerable<(string, string)> ServerAddresses()
    {
        string? Env(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;
        if (Env("TESSERA_SERVER_PORT") is { } port)
        {
            yield return ("TESSERA_BACKEND_URL", $"http://127.0.0.1:{port}/parse");
            yield return ("TESSERA_CONTENT_URL", $"http://127.0.0.1:{port}/content");
            yield return ("TESSERA_SOCIAL_URL", $"http://127.0.0.1:{port}/social");
        }
        if (Env("TESSERA_BATTLE_PORT") is { } battle) yield return ("TESSERA_BATTLE_URL", $"http://127.0.0.1:{battle}");
        if (Env("TESSERA_BATTLE_LEGACY_PORT") is { } legacy) yield return ("TESSERA_BATTLE_LEGACY_URL", $"http://127.0.0.1:{legacy}");
        if (Env("TESSERA_COLLECTOR_PORT") is { } collector) yield return ("TESSERA_COLLECTOR_URL", $"http://127.0.0.1:{collector}/collector");
        if (Env("TESSERA_MODEL_PORT") is { } model)
            yield return ("TESSERA_RECOMMENDATION_URL", $"http://127.0.0.1:{model}/model/endpoints/result-screen/invocations");
    }

    /// <summary>Starts the game headless as its own process and returns at once; <paramref name="env"/> is added to
    /// (or, with a null value, taken out of) its environment.</summary>
    public static AppProcess Start(IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo { FileName = "dotnet", RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in ServerAddresses()) psi.Environment.TryAdd(name, value);
        foreach (var (name, value) in env)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return new AppProcess(Process.Start(psi) ?? throw new InvalidOperationException("could not start the game"));
    }

    /// <summary>A game process started by <see cref="Start"/>: its output is gathered while it runs.</summary>
    public sealed class AppProcess : IDisposable
    {
        readonly Process _p;
        readonly Task<string> _out, _err;

        internal AppProcess(Process p)
        {
            _p = p;
            _out = p.StandardOutput.ReadToEndAsync();
            _err = p.StandardError.ReadToEndAsync();
        }

        public bool HasExited => _p.HasExited;

        /// <summary>Waits for the exit; a process still running after <paramref name="seconds"/> is killed and
        /// reported as a time-out.</summary>
        public (int Code, string Out, string Err) WaitForExit(double seconds = 120)
        {
            if (!_p.WaitForExit(TimeSpan.FromSeconds(seconds)))
            {
                _p.Kill(true);
                _p.WaitForExit();
                throw new TimeoutException("the game did not exit: " + _err.Result);
            }
            return (_p.ExitCode, _out.Result, _err.Result);
        }

        public void Dispose()
        {
            if (!_p.HasExited) { _p.Kill(true); _p.WaitForExit(); }
            _p.Dispose();
        }
    }

    public static ImageResult LoadPng(string file)
    {
        using var s = File.OpenRead(file);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
    }

    public static (byte R, byte G, byte B) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}
