using System.Globalization;
using Brivelo.Utils;
using Platform.Analytics;
using Tessera;

namespace Game.Tests.Analytics;

/// <summary>One analytics hub over the desktop's stand-ins, recording into a test's own data folder on a fixed
/// clock, with the seams (Firebase, the recommendation counters, the own client) written down as text, Facebook's
/// deliveries held until <see cref="RunNextPass"/>, and the hub's debug lines collected.</summary>
public sealed class AnalyticsHubFixture : IDisposable
{
    public static readonly DateTime Now = new(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    public const string TimeText = "2030-01-02T03:04:05.000Z";

    public TestWorld World { get; }
    public AnalyticsSinks Sinks { get; }
    public AnalyticsHelper Hub { get; private set; }
    public SeamRecorder Seams { get; } = new();
    public List<string> DebugLines { get; } = new();
    public double RealTime;

    readonly List<Action> _nextPass = new();
    readonly Action<LogV2.Entry> _onLog;

    public AnalyticsHubFixture(AnalyticsHubSettings? switches = null, AnalyticsSettings? settings = null, string name = "analytics")
    {
        World = new TestWorld(name);
        Prefs.Reload();
        ConfigManager.ResetForTests();
        World.OnEnd(() => { ConfigManager.ResetForTests(); Prefs.Reload(); });
        World.Set(() => LogV2.isVerbose, v => LogV2.isVerbose = v, true);
        settings ??= new AnalyticsSettings { AppPackageId = "com.tessera.tiles", AppsFlyerDevKey = "dev-key", TapstreamAccount = "acct", TapstreamSecret = "secret" };
        var standIns = AnalyticsSinks.StandIns(settings, Storage.DataPath, () => Now);
        Sinks = new AnalyticsSinks
        {
            Engine = standIns.Engine, Facebook = standIns.Facebook, AppsFlyer = standIns.AppsFlyer, Tapstream = standIns.Tapstream,
            AppPackageId = standIns.AppPackageId, Firebase = Seams, Counters = Seams, OwnClient = Seams,
        };
        World.OnEnd(() =>
        {
            foreach (var s in new object[] { Sinks.Engine, Sinks.Facebook, Sinks.AppsFlyer, Sinks.Tapstream }) (s as IDisposable)?.Dispose();
        });
        _onLog = e => { if (e.Tag == LogV2Type.EVENT_ANALYTICS) lock (DebugLines) DebugLines.Add(e.Text[(LogV2.TagWidth + 1)..]); };
        LogV2.OnLog += _onLog;
        World.OnEnd(() => LogV2.OnLog -= _onLog);
        Hub = NewHub(switches);
    }

    /// <summary>A hub of another start of the game over the same stand-ins and preference store.</summary>
    public AnalyticsHelper NewHub(AnalyticsHubSettings? switches = null) =>
        Hub = new AnalyticsHelper(Sinks, switches ?? new AnalyticsHubSettings(), () => RealTime, _nextPass.Add);

    /// <summary>Runs the calls handed to the scheduler's next pass.</summary>
    public void RunNextPass()
    {
        var due = _nextPass.ToArray();
        _nextPass.Clear();
        foreach (var a in due) a();
    }

    public int PendingPasses => _nextPass.Count;

    public static string FileOf(string service) => Path.Combine(Storage.DataPath, AnalyticsRecordFile.FolderName, service + AnalyticsRecordFile.Extension);

    /// <summary>A service's record, one entry a line, each without the time, service and call members that every
    /// line starts with (those are checked to be this clock's and this service's).</summary>
    public List<string> Records(string service)
    {
        foreach (var s in new object[] { Sinks.Engine, Sinks.Facebook, Sinks.AppsFlyer, Sinks.Tapstream }) (s as AnalyticsStandIn)?.Flush();
        var file = FileOf(service);
        if (!File.Exists(file)) return new();
        var lines = new List<string>();
        foreach (var line in File.ReadAllLines(file))
        {
            var head = $"{{\"time\":\"{TimeText}\",\"service\":\"{service}\",\"call\":\"";
            Assert.StartsWith(head, line);
            var rest = line[head.Length..];
            int q = rest.IndexOf('"');
            var call = rest[..q];
            lines.Add(call + " " + (rest[(q + 1)..] is var tail && tail.StartsWith(',') ? tail[1..^1] : tail.TrimEnd('}')));
        }
        return lines;
    }

    /// <summary>Forgets what was recorded so far.</summary>
    public void Clear()
    {
        foreach (var s in new object[] { Sinks.Engine, Sinks.Facebook, Sinks.AppsFlyer, Sinks.Tapstream }) (s as AnalyticsStandIn)?.Flush();
        foreach (var s in AnalyticsRecordReader.Services)
            if (File.Exists(FileOf(s))) File.WriteAllText(FileOf(s), "");
        Seams.Calls.Clear();
        lock (DebugLines) DebugLines.Clear();
        World.Errors.Clear();
    }

    public void Dispose() => World.Dispose();
}

/// <summary>The hub's seams written down as text: each call with its name and its parameters with their types.</summary>
public sealed class SeamRecorder : IFirebaseAnalytics, IRecommendationCounters, IOwnAnalyticsClient
{
    public List<string> Calls { get; } = new();
    public Exception? Throw;

    public static string Map(IReadOnlyList<KeyValuePair<string, object>> map) =>
        "{" + string.Join(", ", map.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture) + ":" + p.Value.GetType().Name)) + "}";

    void Add(string call)
    {
        Calls.Add(call);
        if (Throw != null) throw Throw;
    }

    public void LogNormal(string name, string key, string value, string key2, string value2) => Add($"firebase LogNormal {name}|{key}|{value}|{key2}|{value2}");
    public void LogNormalDic(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => Add($"firebase LogNormalDic {name} {Map(parameters)}");
    public void SegmentProperties(string name, string value) => Add($"firebase property {name}={value}");
    public void InitialSegmentInGame() => Add("firebase InitialSegmentInGame");
    public void SegmentTimePlayStart() => Add("firebase SegmentTimePlayStart");
    public void SegmentTimePlayEnd() => Add("firebase SegmentTimePlayEnd");
    public void CountEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => Add($"count {name} {Map(parameters)}");
    public void SetEnabled(bool on) => Add("own enabled " + on);
    public void Start() => Add("own start");
}
