using System.Diagnostics;
using StbImageSharp;

namespace Game.Tests.Run;

/// <summary>Runs the built game as its own process; window runs go through xvfb-run when there is no display.</summary>
public static class AppRunner
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Tessera.App.dll");

    public static (int Code, string Out, string Err) Run(bool window, params string[] args) => Run(window, null, args);

    /// <summary>Runs the game with <paramref name="withoutEnv"/> taken out of its environment.</summary>
    public static (int Code, string Out, string Err) Run(bool window, string[]? withoutEnv, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var name in withoutEnv ?? []) psi.Environment.Remove(name);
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

    /// <summary>Starts the game headless as its own process and returns at once; <paramref name="env"/> is added to
    /// (or, with a null value, taken out of) its environment.</summary>
    public static AppProcess Start(IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo { FileName = "dotnet", RedirectStandardOutput = true, RedirectStandardError = true };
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
