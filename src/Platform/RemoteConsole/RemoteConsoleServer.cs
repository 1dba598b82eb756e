using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Tessera;

namespace Platform.RemoteConsole;

/// <summary>Marks a method as a command of the remote console: <see cref="Command"/> is its words ("load ads"), the
/// method takes the words typed after them as a list of texts (or nothing).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCommandAttribute(string command, string help = "") : Attribute
{
    public string Command { get; } = command;
    public string Help { get; } = help;
}

/// <summary>A console of the running game over HTTP, on the loopback address only. Every request carries the run's
/// token in <see cref="TokenHeader"/>; without it, or with another, nothing runs. <c>POST /command</c> runs the line
/// in its body on the main thread and answers what the command wrote to the remote log; <c>GET /log</c> answers the
/// remote log; <c>GET /commands</c> the commands and their help.</summary>
/// <remarks>The token is made anew at each start and written to the log and to <see cref="TokenFileName"/> in the
/// data folder (readable by its owner only), where a developer's tool picks it up.</remarks>
public sealed class RemoteConsoleServer : IDisposable
{
    public const string TokenHeader = "X-Console-Token";
    public const string TokenFileName = "remote_console_token.txt";
    public const int MaxLogLines = 1000;
    const int MaxHeaderBytes = 8 * 1024, MaxBodyBytes = 8 * 1024;
    static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(5), AnswerTimeout = TimeSpan.FromSeconds(15);

    sealed record Command(string[] Words, string Help, object Target, MethodInfo Method);

    readonly RemoteConsoleSettings _settings;
    readonly List<Command> _commands = new();
    readonly List<string> _log = new();
    readonly object _gate = new();
    TcpListener? _listener;
    CancellationTokenSource? _stop;
    string _token = "";

    public RemoteConsoleServer(RemoteConsoleSettings settings) => _settings = settings;

    /// <summary>Whether it listens.</summary>
    public bool IsRunning { get { lock (_gate) return _listener != null; } }

    /// <summary>The port it listens on (the free one taken when the setting is 0); 0 while it is closed.</summary>
    public int Port { get; private set; }

    /// <summary>This start's token; empty while it is closed.</summary>
    public string Token { get { lock (_gate) return _token; } }

    /// <summary>Adds every method of <paramref name="provider"/> marked as a remote command (once per provider).</summary>
    public void Register(object provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        lock (_gate)
        {
            if (_commands.Any(c => ReferenceEquals(c.Target, provider))) return;
            foreach (var m in provider.GetType().GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static))
            {
                if (m.GetCustomAttribute<RemoteCommandAttribute>() is not { } a) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1 || ps.Length == 1 && !ps[0].ParameterType.IsAssignableFrom(typeof(List<string>)))
                    throw new ArgumentException($"{m.Name}: a remote command takes its words as a list of texts, or nothing");
                _commands.Add(new Command(Words(a.Command), a.Help, provider, m));
            }
        }
    }

    /// <summary>Writes a line to the remote log (the newest <see cref="MaxLogLines"/> are kept).</summary>
    public void Log(string line)
    {
        lock (_gate)
        {
            _log.Add(line ?? "");
            if (_log.Count > MaxLogLines) _log.RemoveRange(0, _log.Count - MaxLogLines);
        }
    }

    /// <summary>The remote log, oldest first.</summary>
    public IReadOnlyList<string> LogLines { get { lock (_gate) return _log.ToArray(); } }

    /// <summary>Runs a line as the console does: its first words name a command (the longest that fits), the rest
    /// are its arguments. Main thread. Answers the lines the command wrote to the remote log.</summary>
    public string Execute(string line)
    {
        var words = Words(line ?? "");
        Command? best = null;
        lock (_gate)
            foreach (var c in _commands)
                if (c.Words.Length <= words.Length && (best == null || c.Words.Length > best.Words.Length) &&
                    c.Words.Select((w, i) => string.Equals(w, words[i], StringComparison.OrdinalIgnoreCase)).All(x => x))
                    best = c;
        if (best == null) return "Unknown command";
        int before;
        lock (_gate) before = _log.Count;
        var args = words.Skip(best.Words.Length).ToList();
        try { best.Method.Invoke(best.Method.IsStatic ? null : best.Target, best.Method.GetParameters().Length == 1 ? new object[] { args } : null); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Tessera.Log.Exception(e.InnerException, "remote console command '" + string.Join(' ', best.Words) + "'");
            return "ERROR: " + e.InnerException.Message;
        }
        lock (_gate)
        {
            // lines dropped at the cap while it ran are not answered twice
            int from = Math.Min(before, _log.Count);
            return string.Join("\n", _log.Skip(from));
        }
    }

    /// <summary>The commands and their help, one a line.</summary>
    public string Help()
    {
        lock (_gate) return string.Join("\n", _commands.Select(c => string.Join(' ', c.Words) + (c.Help.Length > 0 ? " - " + c.Help : "")));
    }

    static string[] Words(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Opens the port with a new token, writes the token out, and closes again when the engine resets.</summary>
    /// <exception cref="SocketException">The port is taken.</exception>
    public void Start(string dataFolder)
    {
        lock (_gate)
        {
            if (_listener != null) return;
            var listener = new TcpListener(IPAddress.Loopback, _settings.Port);
            listener.Start();
            _listener = listener;
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
            _stop = new CancellationTokenSource();
        }
        Engine.Resetting += Stop;
        WriteTokenFile(dataFolder);
        Tessera.Log.Info($"remote console: http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/ with the header {TokenHeader}: {_token} (also in {TokenFileName} of the data folder)");
        var listening = _listener;
        var stop = _stop.Token;
        _ = Task.Run(() => AcceptLoop(listening, stop));
    }

    void WriteTokenFile(string dataFolder)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            var path = Path.Combine(dataFolder, TokenFileName);
            Storage.WriteAllBytesAtomic(path, Encoding.UTF8.GetBytes(_token + "\n"));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Tessera.Log.Warn("remote console: the token file was not written: " + e.GetType().Name);
        }
    }

    /// <summary>Closes the port; the token is given up.</summary>
    public void Stop()
    {
        Engine.Resetting -= Stop;
        lock (_gate)
        {
            if (_listener == null) return;
            _stop?.Cancel();
            _listener.Stop();
            _listener = null;
            _token = "";
            Port = 0;
        }
    }

    public void Dispose() => Stop();

    async Task AcceptLoop(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => Serve(client, stop), CancellationToken.None);
        }
    }

    async Task Serve(TcpClient client, CancellationToken stop)
    {
        using var _ = client;
        try
        {
            if (client.Client.RemoteEndPoint is not IPEndPoint { Address: var from } || !IPAddress.IsLoopback(from)) return;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(ReadTimeout);
            var stream = client.GetStream();
            var request = await HttpRequest.ReadAsync(stream, MaxHeaderBytes, MaxBodyBytes, timeout.Token).ConfigureAwait(false);
            var (status, body) = request == null ? (400, "bad request") : await Answer(request).ConfigureAwait(false);
            await HttpRequest.WriteAnswerAsync(stream, status, body, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    async Task<(int, string)> Answer(HttpRequest r)
    {
        if (r.TooLarge) return (413, "too large");
        var token = Token;
        if (token.Length == 0) return (503, "closed");
        if (!r.Headers.TryGetValue(TokenHeader, out var given) ||
            !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(token)))
            return (401, "the run's token is needed in " + TokenHeader);
        switch (r.Method, r.Path)
        {
            case ("POST", "/command"):
                var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
                var line = r.Body;
                MainThread.Post(() =>
                {
                    try { done.TrySetResult(Execute(line)); }
                    catch (Exception e) { done.TrySetException(e); }
                });
                try { return (200, await done.Task.WaitAsync(AnswerTimeout).ConfigureAwait(false)); }
                catch (TimeoutException) { return (503, "the game did not answer in time"); }
            case ("GET", "/log"):
                return (200, string.Join("\n", LogLines));
            case ("GET", "/commands"):
                return (200, Help());
            case (_, "/command" or "/log" or "/commands"):
                return (405, "method not allowed");
            default:
                return (404, "not found");
        }
    }
}

/// <summary>The little of HTTP/1.1 the remote console needs: one request per connection, its headers and a body
/// of a known length.</summary>
internal sealed class HttpRequest
{
    public string Method = "", Path = "", Body = "";
    public readonly Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
    public bool TooLarge;

    public static async Task<HttpRequest?> ReadAsync(Stream stream, int maxHeader, int maxBody, CancellationToken ct)
    {
        var buffer = new byte[maxHeader + maxBody + 4];
        int filled = 0, headerEnd = -1;
        while (headerEnd < 0)
        {
            if (filled >= maxHeader) return new HttpRequest { TooLarge = true };
            int n = await stream.ReadAsync(buffer.AsMemory(filled, maxHeader - filled), ct).ConfigureAwait(false);
            if (n == 0) return null;
            filled += n;
            headerEnd = IndexOf(buffer, filled, "\r\n\r\n"u8);
        }
        var head = Encoding.ASCII.GetString(buffer, 0, headerEnd).Split("\r\n");
        var first = head[0].Split(' ');
        if (first.Length != 3 || !first[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return null;
        var r = new HttpRequest { Method = first[0], Path = first[1].Split('?')[0] };
        foreach (var h in head.Skip(1))
        {
            int colon = h.IndexOf(':');
            if (colon > 0) r.Headers[h[..colon].Trim()] = h[(colon + 1)..].Trim();
        }
        int length = 0;
        if (r.Headers.TryGetValue("Content-Length", out var cl) && (!int.TryParse(cl, NumberStyles.None, CultureInfo.InvariantCulture, out length) || length < 0))
            return null;
        if (length > maxBody) { r.TooLarge = true; return r; }
        int bodyStart = headerEnd + 4;
        while (filled - bodyStart < length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled, bodyStart + length - filled), ct).ConfigureAwait(false);
            if (n == 0) return null;
            filled += n;
        }
        r.Body = Encoding.UTF8.GetString(buffer, bodyStart, length);
        return r;
    }

    static int IndexOf(byte[] buffer, int count, ReadOnlySpan<byte> what) => buffer.AsSpan(0, count).IndexOf(what);

    public static async Task WriteAnswerAsync(Stream stream, int status, string body, CancellationToken ct)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var reason = status switch { 200 => "OK", 400 => "Bad Request", 401 => "Unauthorized", 404 => "Not Found", 405 => "Method Not Allowed", 413 => "Payload Too Large", _ => "Service Unavailable" };
        var head = $"HTTP/1.1 {status.ToString(CultureInfo.InvariantCulture)} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length.ToString(CultureInfo.InvariantCulture)}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct).ConfigureAwait(false);
        await stream.WriteAsync(bytes, ct).ConfigureAwait(false);
        await stream.FlushAsync(ct).ConfigureAwait(false);
    }
}
