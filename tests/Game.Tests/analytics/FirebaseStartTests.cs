using Game.Tests.Startup;
using Platform.Analytics;
using Platform.Firebase;
using Tessera;

namespace Game.Tests.Analytics;

/// <summary>Start-up with the Firebase SDK answering its dependency check late, or never available: the remote
/// configuration starts once Firebase is ready, and start-up reaches the menu either way.</summary>
public sealed class FirebaseStartTests : ShippedGameTest
{
    /// <summary>
    /// Shared by the SDK wrapper and the fetcher, whose callbacks need not run on the test's
    /// thread, so every access holds the lock on the list.
    /// </summary>
    readonly List<string> _order = new();

    /// <summary>The SDK's stand-in, with its dependency answer noted where the test sees the order.</summary>
    sealed class NotedFirebase(FirebaseStandIn standIn, List<string> order) : IFirebaseSdk
    {
        public void CheckAndFixDependencies(Action<FirebaseDependencyStatus> answer) => standIn.CheckAndFixDependencies(s =>
        {
            // The note is made before the answer is passed on. The other way round, a fetch
            // started by the answer could enter the list first and turn the order around.
            lock (order) order.Add("dependencies " + s);
            answer(s);
        });
        public void SetAnalyticsCollectionEnabled(bool on) => standIn.SetAnalyticsCollectionEnabled(on);
        public void SetUserId(string id) => standIn.SetUserId(id);
        public void SetUserProperty(string name, string? value) => standIn.SetUserProperty(name, value);
        public void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters) => standIn.LogEvent(name, parameters);
    }

    FirebaseStandIn UseFirebase(FirebaseSettings settings)
    {
        var standIn = new FirebaseStandIn(settings, Storage.DataPath);
        World.OnEnd(standIn.Dispose);
        World.Override<IFirebaseSdk>(new NotedFirebase(standIn, _order));
        var shipped = File.ReadAllText(SourceTree.Path("content", "config", "remote_config.json"));
        // The fetcher returns the shipped document from the source tree, so a fetch needs no
        // server and leaves its mark in the list.
        FireBaseConfigManager.Instance.Service.Settings.Fetcher = (_, _) =>
        {
            lock (_order) _order.Add("remote configuration");
            return Task.FromResult(shipped);
        };
        return standIn;
    }

    [Fact]
    public void With_the_dependency_answer_2_s_late_the_remote_configuration_starts_after_it()
    {
        UseFirebase(new FirebaseSettings { DependencyDelay = TimeSpan.FromSeconds(2) });
        BootShipped();
        lock (_order) Assert.Equal(new[] { "dependencies Available", "remote configuration" }, _order);
        Assert.True(FireBaseConfigManager.Instance.fetchCompleteOK, "the shipped remote configuration is in use");
        Assert.True(MyFireBaseAnalytic.Instance!.init);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_Firebase_nothing_of_it_starts_and_the_menu_opens_on_the_cached_configuration()
    {
        var standIn = UseFirebase(new FirebaseSettings { Dependencies = FirebaseDependencyStatus.UnavailableOther });
        // Stored before the boot, so that the maxLife of 25 checked below can be traced to the
        // cache.
        FireBaseConfigManager.Instance.Service.StoreCachedDocument("""{"maxLife": 25}""");
        BootShipped();
        Assert.Equal("Could not resolve all Firebase dependencies: UnavailableOther", Assert.Single(Errors));
        Errors.Clear();
        // The list has no "remote configuration" entry, which shows that the fetcher was never
        // called.
        lock (_order) Assert.Equal(new[] { "dependencies UnavailableOther" }, _order);
        Assert.Equal(25, ConfigManager.Instance.GameConfigsFrb.maxLife);
        // the SDK heard nothing but its dependency check: the events wait in the wrapper's queue, at most 100
        Host.Step(30);
        standIn.Flush();
        var calls = new AnalyticsRecordReader(Storage.DataPath, FirebaseStandIn.FileName).ReadNew().Select(l => l.Call);
        Assert.Equal(new[] { "dependencies" }, calls);
        // The lower bound matters too: at least one event must have been kept, not discarded,
        // while Firebase was unavailable.
        Assert.InRange(MyFireBaseAnalytic.Instance!.queuedEvents.Count, 1, 100);
        Assert.False(File.Exists(Path.Combine(Storage.DataPath, AnalyticsRecordFile.FolderName, FirebaseStandIn.UserFileName)));
    }
}
