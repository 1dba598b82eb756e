using Brivelo.Utils;
using Platform.Analytics;
using Tessera;

namespace Bench;

/// <summary>One four-parameter event through the analytics hub to every service: the engine's, Facebook's (its
/// next-pass delivery run at once), the Firebase and counter seams, the debug line and AppsFlyer (the name on the
/// remote list, both switches on), with the stand-ins writing their records to a temporary data folder.</summary>
public static class AnalyticsBench
{
    const int Events = 2000;
    const int Runs = 21;

    public static void Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessera-analytics-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var oldSink = Log.Sink;
        // the debug line is built as in the game; where the engine's log prints it is not the hub's cost
        Log.Sink = static (_, _) => { };
        LogV2.isVerbose = true;
        var standIns = AnalyticsSinks.StandIns(new AnalyticsSettings { AppPackageId = "com.tessera.tiles" }, dir);
        try
        {
            var seams = new Seams();
            var sinks = new AnalyticsSinks
            {
                Engine = standIns.Engine, Facebook = standIns.Facebook, AppsFlyer = standIns.AppsFlyer, Tapstream = standIns.Tapstream,
                Firebase = seams, Counters = seams, AppPackageId = standIns.AppPackageId,
            };
            var config = ConfigManager.Instance;
            config.GameConfigs.ENABLE_APPFLYER = true;
            config.GameConfigsFrb.ENABLE_APPFLYER = true;
            config.GameConfigsFrb.APPSFLYER_DEV_KEY = "bench-key";
            config.GameConfigsFrb.globalConfig.lstEventSendToAF.Add("song_click");
            var hub = new AnalyticsHelper(sinks, new AnalyticsHubSettings(), () => 0, static a => a());
            hub.InitAppsFlyer();

            void Event(int i) => hub.LogNormalAnalyticMultipleKeyValue("song_click", "song_id", i, "song_name", "Minuet in G", "from", "SongList", "pct", 33.33f);
            void Batch()
            {
                for (int i = 0; i < Events; i++) Event(i);
            }
            // steady state: enough rounds for the tiered JIT to finish
            for (int i = 0; i < 30; i++) Batch();
            Thread.Sleep(200);
            Batch();
            double perEvent = Measure.MedianMicros(Runs, Batch) / Events;
            long bytes = Measure.Allocated(() => Event(7));
            bytes = Math.Min(bytes, Measure.Allocated(() => Event(8)));

            long fileBytes = AnalyticsRecordReader.Services.Sum(s =>
            {
                var f = new FileInfo(Path.Combine(dir, AnalyticsRecordFile.FolderName, s + AnalyticsRecordFile.Extension));
                return f.Exists ? f.Length : 0;
            });
            Console.WriteLine($"analytics: {Events:N0} events a run, median of {Runs}; {fileBytes / 1024.0:F0} KiB of records written");
            Measure.Report("one four-parameter event to every service", perEvent, "µs", 15);
            Measure.Report("allocated per event", bytes / 1024.0, "KiB", 4);
            QueueFigures(dir);
            FirebaseReplay(dir);
        }
        finally
        {
            foreach (var s in new object[] { standIns.Engine, standIns.Facebook, standIns.AppsFlyer, standIns.Tapstream }) (s as IDisposable)?.Dispose();
            Log.Sink = oldSink;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The own analytics client's request queue with its file: a 1 KiB line appended, a removal with
    /// 1,024 lines queued (the file rewritten), and 1,024 lines loaded from the file.</summary>
    static void QueueFigures(string dir)
    {
        var folder = Path.Combine(dir, "queue");
        Directory.CreateDirectory(folder);
        var line = new string('q', 1024);
        var file = Path.Combine(folder, BriAnalytics.RequestQueue.BASENAME);
        double append = Measure.MedianMicros(Runs, () =>
        {
            var q = new BriAnalytics.RequestQueue(folder, 128, 1024, useStorage: false);
            q.AppendToFile(line);
        });
        var full = new BriAnalytics.RequestQueue(folder, 128, 1024, useStorage: true);
        while (full.Count < 1024) full.Enqueue(line);
        double removal = Measure.MedianMicros(Runs, () =>
        {
            full.Dequeue();
            full.Enqueue(line);
        }) / 1000.0;
        double load = Measure.MedianMicros(Runs, () => _ = new BriAnalytics.RequestQueue(folder, 128, 1024, useStorage: true)) / 1000.0;
        Console.WriteLine($"own analytics queue: {new FileInfo(file).Length / 1024.0:F0} KiB file, median of {Runs}");
        Measure.Report("append a 1 KiB line with its file write", append, "µs", 100);
        Measure.Report("a removal with 1,024 lines queued (the rewrite)", removal, "ms", 5);
        Measure.Report("load 1,024 lines from the file", load, "ms", 20);
    }

    /// <summary>The Firebase wrapper's readiness with 100 calls queued (four-parameter events, as the hub hands
    /// them): the replay in order and the count event, into the SDK's stand-in recording to the folder.</summary>
    static void FirebaseReplay(string dir)
    {
        var oldData = Storage.DataPath;
        Storage.DataPath = Path.Combine(dir, "firebase");
        Directory.CreateDirectory(Storage.DataPath);
        Prefs.Reload();
        var standIn = new Platform.Firebase.FirebaseStandIn(new Platform.Firebase.FirebaseSettings(), Storage.DataPath);
        try
        {
            bool answered = false;
            standIn.CheckAndFixDependencies(_ => Volatile.Write(ref answered, true));
            while (!Volatile.Read(ref answered)) Thread.Sleep(1);
            using var _ = Engine.Services.Override<Platform.Firebase.IFirebaseSdk>(standIn);
            // a returning player: the first-run defaults are not part of a readiness
            Prefs.SetInt(Game.Analytics.MyFireBaseAnalytic.FIRST_TIME, 1);
            var wrapper = new SceneObject("firebase bench").AddComponent<Game.Analytics.MyFireBaseAnalytic>();
            var map = new List<KeyValuePair<string, object>> { new("song_id", 7), new("song_name", "Minuet in G"), new("from", "SongList"), new("pct", 33.33f) };
            var times = new List<double>();
            for (int run = 0; run < Runs + 10; run++)
            {
                wrapper.init = false;
                for (int i = 0; i < 100; i++) wrapper.LogNormalDic("song_click", map);
                var sw = System.Diagnostics.Stopwatch.StartNew();
                wrapper.InitializeFirebase();
                sw.Stop();
                if (run >= 10) times.Add(sw.Elapsed.TotalMilliseconds);
                standIn.Flush();
            }
            times.Sort();
            Measure.Report("Firebase readiness: the replay of 100 queued calls", times[times.Count / 2], "ms", 2);
        }
        finally
        {
            standIn.Dispose();
            Storage.DataPath = oldData;
            Prefs.Reload();
        }
    }

    /// <summary>The Firebase wrapper and the counters as cheap as they can be: the hub's own share is measured.</summary>
    sealed class Seams : IFirebaseAnalytics, IRecommendationCounters
    {
        public int Count;
        public void LogNormal(string name, string key, string value, string key2, string value2) => Count++;
        public void LogNormalDic(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => Count += parameters.Count;
        public void SegmentProperties(string name, string value) { }
        public void InitialSegmentInGame() { }
        public void SegmentTimePlayStart() { }
        public void SegmentTimePlayEnd() { }
        public void CountEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => Count++;
    }
}
