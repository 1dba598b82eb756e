using System.Diagnostics;
using Game.Config;
using Platform.Battle;
using Tessera;

namespace Bench;

/// <summary>Round trips of a request through the game's battle transports against a running battle server
/// (TESSERA_BATTLE_URL, else the local one of servers/settings.json): send, acknowledgement, reply record on the
/// main thread. Bounded: a fixed number of requests, each waited for at most 5 s.</summary>
public static class BattleBench
{
    public static void Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 1000;
        RoundTrips(count);
    }

    /// <summary>The server's address: the battle setting, else the local servers' port.</summary>
    public static string ServerUrl()
    {
        var set = BattleSettings.Load().Url;
        if (set.Length > 0) return set;
        var port = Environment.GetEnvironmentVariable("TESSERA_BATTLE_PORT") is { Length: > 0 } p ? p : "6010";
        return "http://127.0.0.1:" + port;
    }

    /// <summary>The server's 0.9 mode: TESSERA_BATTLE_LEGACY_URL, else the local servers' port.</summary>
    public static string LegacyUrl()
    {
        if (Environment.GetEnvironmentVariable("TESSERA_BATTLE_LEGACY_URL") is { Length: > 0 } set) return set;
        var port = Environment.GetEnvironmentVariable("TESSERA_BATTLE_LEGACY_PORT") is { Length: > 0 } p ? p : "6011";
        return "http://127.0.0.1:" + port;
    }

    public static void RoundTrips(int count)
    {
        RoundTrips(count, protobuf: true, ServerUrl(), "protobuf over Socket.IO");
        RoundTrips(count, protobuf: false, LegacyUrl(), "JSON over Socket.IO 0.9");
    }

    static void RoundTrips(int count, bool protobuf, string url, string transport)
    {
        using var host = new HeadlessHost();
        var session = new SceneObject("battle session").AddComponent<AvNetworkManager>();
        var config = new GameConfigModel { ENABLE_PROTOBUG_MODE = protobuf };
        session.Config = () => config;
        session.BattleUrl = url;
        session.Init();
        // frames here are stepped as fast as the replies come: keep the keep-alive out of the figure
        if (session.Client() is { } json) json.pingTimeOut = 3600f;
        object? up = null;
        session.Connect(c => up = c);
        Pump(host, () => up != null);
        if (up == null)
        {
            Console.WriteLine($"battle: {transport}: no battle server answers at {url} (start servers/start.sh)");
            return;
        }
        var times = new double[count];
        int done = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            bool answered = false;
            sw.Restart();
            AvNetworkManager.SendRequestToServer(new RequestPing(), typeof(ResponsePing), _ => answered = true);
            if (!Pump(host, () => answered)) break;
            times[i] = sw.Elapsed.TotalMicroseconds;
            done++;
        }
        if (protobuf) session.Protobuf.DisconnectToServer();
        else session.Client()?.MakeDisconnect();
        host.Step();
        Report(transport, times[..done]);
    }

    internal static void Report(string transport, double[] micros)
    {
        if (micros.Length == 0) { Console.WriteLine($"battle: {transport}: no replies"); return; }
        Array.Sort(micros);
        double P(double q) => micros[Math.Min(micros.Length - 1, (int)(q * micros.Length))];
        Console.WriteLine($"battle: {transport,-26} {micros.Length} pings, round trip p50 {P(0.5) / 1000:F2} ms, p99 {P(0.99) / 1000:F2} ms");
    }

    // Steps frames (each drains what the socket threads posted) until the condition holds, at most 5 s.
    internal static bool Pump(HeadlessHost host, Func<bool> done)
    {
        var until = Stopwatch.StartNew();
        while (!done())
        {
            if (until.Elapsed.TotalSeconds > 5) return false;
            MainThread.WaitForPosted(TimeSpan.FromMilliseconds(5));
            host.Step();
        }
        return true;
    }
}
