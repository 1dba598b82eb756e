using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Brivelo.server.protobuf.KM.Dataclass;
using Game.Tests.Startup;
using Platform.Battle;

namespace Game.Tests.Online;

/// <summary>A battle process of the test's own on a free port, beside the one servers/start.sh runs, on the same
/// Redis: quick timings, and a key prefix of its own unless it is to share rooms with another process.</summary>
public sealed partial class BattleProcess : IDisposable
{
    readonly Process _process;
    readonly List<string> _output = new();

    BattleProcess(Process process, int port, int legacyPort) { _process = process; Port = port; LegacyPort = legacyPort; }

    public int Port { get; }
    public int LegacyPort { get; }
    public string Url => $"http://127.0.0.1:{Port}";
    public string LegacyUrl => $"http://127.0.0.1:{LegacyPort}";

    /// <summary>A fresh key prefix: a process started with it shares rooms only with those given the same.</summary>
    public static string NewPrefix() => "battle-dotnet-" + Guid.NewGuid().ToString("N")[..8] + ":";

    public static BattleProcess Start(string? prefix = null, IReadOnlyDictionary<string, string>? env = null, bool legacy = false)
    {
        LocalServers.Ensure();
        var root = LocalServers.Root;
        var psi = new ProcessStartInfo("node", new[] { Path.Combine(root, "servers", "battle", "index.js"), "--port", "0", "--legacy-port", legacy ? "0" : "-1" })
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.Environment["TESSERA_BATTLE_PREFIX"] = prefix ?? NewPrefix();
        psi.Environment["TESSERA_BATTLE_AUTO_START"] = "1";
        psi.Environment["TESSERA_BATTLE_READY_WAIT"] = "5";
        psi.Environment["TESSERA_BATTLE_LIVENESS"] = "1";
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        var started = new TaskCompletionSource<(int, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { started.TrySetException(new InvalidOperationException("the battle process ended: " + string.Join("\n", lines))); return; }
            lock (lines) lines.Add(e.Data);
            var m = StartedLine().Match(e.Data);
            if (m.Success) started.TrySetResult((int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
                m.Groups[2].Success ? int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) : 0));
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!started.Task.Wait(TimeSpan.FromSeconds(20))) { p.Kill(true); throw new TimeoutException("the battle process did not start: " + string.Join("\n", lines)); }
        var (port, legacyPort) = started.Task.Result;
        var bp = new BattleProcess(p, port, legacyPort);
        bp._output.AddRange(lines);
        return bp;
    }

    [GeneratedRegex(@"on port (\d+)(?:, 0\.9 mode on port (\d+))?")]
    private static partial Regex StartedLine();

    /// <summary>Ends the process at once, as a crash would: its players' connections drop and its liveness key
    /// lapses.</summary>
    public void Kill()
    {
        if (_disposed || _process.HasExited) return;
        _process.Kill(true);
        _process.WaitForExit(10_000);
    }

    bool _disposed;

    /// <summary>Ends the process as stop.sh does: its players leave their rooms before it goes.</summary>
    public void Stop()
    {
        if (_disposed || _process.HasExited) return;
        using (var term = Process.Start("kill", new[] { "-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) term.WaitForExit();
        if (!_process.WaitForExit(10_000)) Kill();
    }

    public void Dispose()
    {
        Stop();
        if (_disposed) return;
        _disposed = true;
        _process.Dispose();
    }
}

/// <summary>A player that speaks the room protocol straight over Socket.IO, from worker threads: what another
/// game on the other end of a room would send.</summary>
public sealed class ProtocolBot : IDisposable
{
    static readonly int[] Codes = { 201, 202, 203, 204, 205, 206, 207, 208, 209, 210, 211 };
    readonly IBattleSocket _socket;
    readonly BlockingCollection<(int Code, GeneralEmitFromServer Env)> _incoming = new();
    readonly List<(int Code, GeneralEmitFromServer Env)> _seen = new();

    public ProtocolBot(string url, string name)
    {
        Name = name;
        _socket = new SocketIoBattleSocket(url, new BattleSocketOptions { Namespace = "/gameserver" });
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _socket.Connected += () => up.TrySetResult();
        _socket.Error += e => up.TrySetException(new InvalidOperationException(e));
        _socket.Disconnected += _ => Disconnected = true;
        foreach (var code in Codes)
        {
            var c = code;
            _socket.On(c.ToString(System.Globalization.CultureInfo.InvariantCulture), b => _incoming.Add((c, GeneralEmitFromServer.Parser.ParseFrom(b ?? Array.Empty<byte>()))));
        }
        _socket.Open();
        if (!up.Task.Wait(TimeSpan.FromSeconds(15))) throw new TimeoutException($"bot {name} did not connect");
    }

    public string Name { get; }
    public string Sid { get; private set; } = "";
    public volatile bool Disconnected;

    public GeneralResponse Request(BaseRequest request)
    {
        var done = new TaskCompletionSource<GeneralResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        _socket.Emit("request", BattleProtocol.Encode(BattleProtocol.ToEnvelope(request)), b => done.TrySetResult(GeneralResponse.Parser.ParseFrom(b ?? Array.Empty<byte>())));
        if (!done.Task.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException($"bot {Name}: no reply to {request.GetType().Name}");
        return done.Task.Result;
    }

    public ProtocolBot Login()
    {
        var r = Request(new RequestLogin("bot-" + Name, Name, 1, 2, 3, 4, 0, 1000, "JP"));
        Assert.Equal(1, r.ResultCode);
        Sid = r.RsLogin.Sid;
        return this;
    }

    public void Progress(int status, int perfect, int score) =>
        Assert.Equal(1, Request(new RequestSyncBehavior(new SyncDataView(status, perfect, 0, 0, score))).ResultCode);

    /// <summary>The first event <paramref name="code"/> (seen or to come) that <paramref name="match"/> accepts.</summary>
    public GeneralEmitFromServer Await(int code, Func<GeneralEmitFromServer, bool>? match = null, double seconds = 15)
    {
        lock (_seen)
        {
            foreach (var e in _seen) if (e.Code == code && (match == null || match(e.Env))) return e.Env;
        }
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (!_incoming.TryTake(out var e, 50)) continue;
            lock (_seen) _seen.Add(e);
            if (e.Code == code && (match == null || match(e.Env))) return e.Env;
        }
        throw new TimeoutException($"bot {Name} waited {seconds} s for event {code}");
    }

    public void Dispose() => _socket.Close();
}
