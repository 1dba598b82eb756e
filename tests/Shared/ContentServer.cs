using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tests.Shared;

/// <summary>The local content server (servers/content) run as a child process on a free loopback port.</summary>
public sealed partial class ContentServer : IDisposable
{
    readonly Process _process;
    public string Root { get; }
    public string Url { get; }

    public ContentServer(string root)
    {
        Root = root;
        var node = FindOnPath("node") ?? throw new InvalidOperationException("these tests need Node.js: no 'node' on PATH");
        var psi = new ProcessStartInfo(node)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        foreach (var a in new[] { ServerScript, "--port", "0", "--root", root, "--exit-with-stdin" }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        var ready = _process.StandardOutput.ReadLineAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(15)) || ready.Result is not { } line || Listening().Match(line) is not { Success: true } m)
        {
            Dispose();
            throw new InvalidOperationException("content server did not start: " + _process.StandardError.ReadToEnd());
        }
        Url = m.Groups[1].Value;
    }

    public string this[string path] => Url + "/" + path.TrimStart('/');

    /// <summary>How many times each path was asked for.</summary>
    public int Hits(string path)
    {
        using var http = new HttpClient();
        var json = http.GetStringAsync(Url + "/_stats").GetAwaiter().GetResult();
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.TryGetProperty("/" + path.TrimStart('/'), out var v) ? v.GetInt32() : 0;
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    static string ServerScript
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, "servers", "content", "cli.js");
                if (File.Exists(p)) return p;
            }
            throw new FileNotFoundException("servers/content/cli.js not found above " + AppContext.BaseDirectory);
        }
    }

    public static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [GeneratedRegex(@"listening on (http://\S+)")]
    private static partial Regex Listening();
}
