using System;
using System.Collections.Generic;
using BriAnalytics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Analytics;
using Game.Config;
using Game.Framework;
using Game.Hub;
using Game.Navigation;
using Game.Notifications;
using Game.PlayerData;
using Game.Recommendations;
using Game.Songs;
using Game.Startup;
using Platform.Analytics;
using Platform.Device;
using Platform.Firebase;
using Platform.Recommendation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game;

/// <summary>
/// The analytics' share of the composition root: the hub over the desktop's stand-ins of the analytics services
/// (the engine service's behind the in-memory recorder), with the recommendation counters and the own analytics
/// client in its seams; the hub as the run's analytics; the result screen's recommendations; start-up's calls into
/// the hub; the navigator's screen and popup openings.
/// </summary>
public static class AnalyticsWiring
{
    /// <summary>Random draws of the recommendation buttons' orders.</summary>
    public const string RecommendationOrders = "recommendation orders";

    // the stand-ins of this run hold their record files open: closed when the engine starts the next run
    static readonly List<IDisposable> StandInsOfTheRun = new();

    static AnalyticsWiring() => Engine.Resetting += static () =>
    {
        IDisposable[] made;
        lock (StandInsOfTheRun)
        {
            made = StandInsOfTheRun.ToArray();
            StandInsOfTheRun.Clear();
        }
        foreach (var d in made)
        {
            try { d.Dispose(); }
            catch (Exception e) { Log.Exception(e, "analytics stand-in"); }
        }
    };

    public static void Register(ServiceContainer c, StartupSteps steps)
    {
        c.Add(_ => AnalyticsHubSettings.Load());
        c.Add(Sinks);
        c.Add(c => (AnalyticsRecorder)c.Get<AnalyticsSinks>().Engine);
        c.Add(c => new AnalyticsHelper(c.Get<AnalyticsSinks>(), c.Get<AnalyticsHubSettings>()));
        c.AddAsked<IAnalytics>(() => c.Get<AnalyticsHelper>());
        c.Add<ISongEndAnalytics>(_ => new SongEndAnalytics());

        // Firebase: the SDK's stand-in recording under the data folder, the wrapper behind the hub's seam, the
        // player's segments, and what the wrapper starts with itself
        c.Add(_ => FirebaseSettings.Load());
        c.Add<IFirebaseSdk>(c => Keep(new FirebaseStandIn(c.Get<FirebaseSettings>(), Storage.DataPath)));
        c.Add<IFirebaseAnalytics>(_ => new FirebaseSeam());
        c.Add<IUserSegments>(_ => new UserSegments());
        c.Add<IFirebaseLinks>(_ => new FirebaseLinks());
        c.Add(_ => new RemoteConfigStart());

        c.Add(_ => new ReportLogService());
        c.AddAsked<IReportLog>(() => c.Get<ReportLogService>());

        // the economy counters: every diamond and coin that changes hands, reported with the cloud save
        c.Add(_ => new LogActionService());
        c.AddAsked<IEconomyCounters>(() => c.Get<LogActionService>());
        c.AddAsked<IActionLog>(() => c.Get<LogActionService>());

        // the result screen's recommendation buttons: the player's option of their test, the signed request to
        // the model endpoint, the game's clock and this run's draws
        c.Add(c => new EMLOAnalytics(
            new GameRecommendationPlayer(static () => AbTestServices.GetOptionAb(ABName.AB_EMLO_GROUP)),
            new AswPOST(new ModelEndpointClient(c.Get<RecommendationSettings>())).Post,
            static () => GameClock.Current.DeviceUtcNow,
            c.Get<GameRandom>().For(RecommendationOrders),
            Storage.DataPath));
        c.Add<IResultRecommendation>(c => new ResultRecommendation(c.Get<EMLOAnalytics>()));
        c.Add<IRecommendationScreens>(_ => new RecommendationScreens());

        // start-up: the back-ends and the device event, the attribution tracker, the player's segment at the menu
        steps.Add(StartupStep.Analytics, static () => AnalyticsHelper.Instance?.Initialize());
        steps.Add(StartupStep.TapStream, static () => AnalyticsHelper.Instance?.InitializeTapStream());
        steps.Add(StartupStep.EnterGame, static () => AnalyticsHelper.Instance?.InitFirebaseSegment());
        steps.Add(StartupStep.ActionCounters, static () => Engine.Services.Get<LogActionService>().Init());
    }

    /// <summary>What runs before the first scene: every screen and popup the navigator opens is logged, and the
    /// recommendation record is saved when the app goes to the background or quits.</summary>
    public static void Boot()
    {
        SceneManager.ScreenOpened -= OnOpened;
        SceneManager.ScreenOpened += OnOpened;
        SceneManager.PopupOpened -= OnOpened;
        SceneManager.PopupOpened += OnOpened;
        if (SceneObject.FindObjectOfType<RecommendationSaver>() == null)
        {
            var keeper = new SceneObject(nameof(RecommendationSaver));
            SceneObject.DontDestroyOnLoad(keeper);
            keeper.AddComponent<RecommendationSaver>();
        }
    }

    static void OnOpened(Scenes scene) => AnalyticsHelper.Instance?.LogOpenScene(scene.ToString());

    /// <summary>The desktop's stand-ins recording under the data folder, the engine service's behind the recorder,
    /// and the seams this game has built.</summary>
    static AnalyticsSinks Sinks(ServiceContainer c)
    {
        var standIns = AnalyticsSinks.StandIns(c.Get<AnalyticsSettings>(), Storage.DataPath);
        foreach (var s in new object[] { standIns.Engine, standIns.Facebook, standIns.AppsFlyer, standIns.Tapstream }) Keep(s);
        var settings = c.Get<AnalyticsSettings>();
        return standIns with
        {
            Engine = new AnalyticsRecorder(standIns.Engine),
            Firebase = c.Get<IFirebaseAnalytics>(),
            Counters = c.Get<EMLOAnalytics>(),
            OwnClient = new OwnAnalyticsClient(settings, OwnClient),
        };
    }

    static T Keep<T>(T standIn)
    {
        if (standIn is IDisposable d) lock (StandInsOfTheRun) StandInsOfTheRun.Add(d);
        return standIn;
    }

    /// <summary>The own analytics client of the run, reporting the device stand-in's device.</summary>
    static BriAnalyticsManager? OwnClient()
    {
        var client = BriAnalyticsManager.Instance;
        if (client != null) client.DeviceSource ??= static () => OwnAnalyticsDevice.From(DeviceSettings.Current);
        return client;
    }

    /// <summary>The hub's Firebase seam: the run's wrapper.</summary>
    sealed class FirebaseSeam : IFirebaseAnalytics
    {
        static MyFireBaseAnalytic? Wrapper => MyFireBaseAnalytic.Instance;
        public void LogNormal(string name, string key, string value, string key2, string value2) => Wrapper?.LogNormal(name, key, value, key2, value2);
        public void LogNormalDic(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => Wrapper?.LogNormalDic(name, parameters);
        public void SegmentProperties(string name, string value) => Wrapper?.SegmentProperties(name, value);
        public void InitialSegmentInGame() => Wrapper?.InitialSegmentInGame();
        public void SegmentTimePlayStart() => Wrapper?.SegmentTimePlayStart();
        public void SegmentTimePlayEnd() => Wrapper?.SegmentTimePlayEnd();
    }

    /// <summary>The player's segments as the global service and the play ask for them.</summary>
    sealed class UserSegments : IUserSegments
    {
        public void SegmentUserType() => MyFireBaseAnalytic.Instance?.SegmentUserType();
        public void InitFirebaseSegment() => AnalyticsHelper.Instance?.InitFirebaseSegment();
        public void AddFirebaseSegmentTimeEnd() => AnalyticsHelper.Instance?.AddFirebaseSegmentTimeEnd();
    }

    /// <summary>Cloud messaging, which the wrapper starts with itself, and the ad layer's advertising id.</summary>
    sealed class FirebaseLinks : IFirebaseLinks
    {
        public void StartCloudMessaging() => FirebaseMessageService.Instance?.InitializeFirebase();
        public string AdvertisingId => AdHelper.Instance?.GetAdvertiseId() ?? "";
    }

    /// <summary>The result screen's song-end events, the hub's.</summary>
    sealed class SongEndAnalytics : ISongEndAnalytics
    {
        public void LogSongEnd(ConfigSongDataItem song) => AnalyticsHelper.Instance?.LogSongEnd(song);
    }

    /// <summary>The battle menu of the hub, and the friend rankings of the songs, for the recommendation buttons.</summary>
    sealed class RecommendationScreens : IRecommendationScreens
    {
        public void OpenOnlineMode()
        {
            if (MergeSceneUGUI.Instance is { IsDestroyed: false, IsActiveAndEnabled: true } hub)
            {
                hub.OpenOnlineMenu();
                AnalyticsHelper.Instance?.LogNormalAnalytic("MP_Click", "from", "Result");
            }
            else SceneManager.OpenScene(Scenes.MergeSceneUI_1, new MergeSceneUGUI.CustomMersceneType(MergeSceneType.ONLINE, true), playAnm: true, force: false);
        }

        public int? FriendRankInSong(int songId) =>
            Engine.Services.Get<ILevelRankings>().RankMeBySong(songId) is var rank and >= 0 ? rank : null;
    }

    /// <summary>The result screen's recommendation buttons, as the recommendation client chooses them.</summary>
    sealed class ResultRecommendation(EMLOAnalytics client) : IResultRecommendation
    {
        public void GetData(Action<List<int>?> callback) => client.GetData(callback);
    }
}

/// <summary>Saves the recommendation record when the app goes to the background, quits, or the record's keeper
/// goes away while the game runs.</summary>
public sealed class RecommendationSaver : Component
{
    protected override void OnEnable() => AppLifetime.QuitRequested += Save;

    protected override void OnDisable()
    {
        AppLifetime.QuitRequested -= Save;
        if (!AppLifetime.IsShuttingDown) Save();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Save();
    }

    static void Save()
    {
        try { Engine.Services.Find<EMLOAnalytics>()?.Save(); }
        catch (Exception e) { Log.Exception(e, "recommendations: save"); }
    }
}
