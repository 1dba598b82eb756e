using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Analytics;
using Game.Assets;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.PlayerData;
using Game.Texts;
using Platform.Backend;
using Tessera;

namespace Game.Startup;

/// <summary>The stages of start-up, in order.</summary>
public enum StartupStage
{
    /// <summary>Resolution, message bus, built-in versions and game configuration copied, navigator and early services.</summary>
    Prepare = 1,
    /// <summary>Local versions, the default remote configuration, the downloaded versions file.</summary>
    Versions = 2,
    /// <summary>The game configuration refreshed.</summary>
    GameConfig = 3,
    /// <summary>Localisation, fonts and the cross-promotion manager.</summary>
    Localization = 4,
    /// <summary>The wait for the remote configuration, then the A/B assignment.</summary>
    RemoteConfigWait = 5,
    /// <summary>The configuration tables, one after another.</summary>
    DataLoading = 6,
    /// <summary>The services, in turn.</summary>
    Services = 7,
    /// <summary>Notifications, login, lives, online session, gacha, and the menu.</summary>
    Final = 8,
}

/// <summary>
/// The staged start-up of the splash scene. A failure of the versions, game-configuration, remote-configuration
/// wait or data-loading stage shows message "122" with Retry, and Retry carries on at that stage (the stages
/// before it are not run again); a failure after those stages shows "128" only. When the built-in files cannot
/// be copied for want of space, the out-of-storage popup opens and start-up stops. No stage blocks the main
/// thread: file and network work runs on workers and comes back through the main-thread queue.
/// </summary>
public sealed class GameInitializerUGUI : Component
{
    public const float RemoteConfigPollSeconds = 0.25f;
    /// <summary>Below this many free bytes a failed copy means the device is out of storage.</summary>
    public const long OutOfStorageBytes = 1L << 20;

    static StartupSetup Setup => Engine.Services.Get<StartupSetup>();
    static StartupSteps Steps => Engine.Services.Get<StartupSteps>();
    static float MinimumSplashSeconds => Setup.MinimumSplashSeconds;

    /// <summary>Raised as each stage starts (a retried stage again).</summary>
    public static event Action<StartupStage>? StageStarted;
    /// <summary>Raised when start-up opens the menu, with the screen opened.</summary>
    public static event Action<ProjectConstants.Scenes>? MenuEntered;

    static GameInitializerUGUI() => Engine.Resetting += () => { StageStarted = null; MenuEntered = null; TableLanguage = "DEFAULT"; };

    StartupStage _next = StartupStage.Prepare;
    Exception? _error;
    string? _errorText;
    int _stagesDone;
    double _shownAt = -1;
    bool _running;
    bool _crossPromotionsMade;
    double _remoteConfigStartedAt = -1;

    /// <summary>The configuration files' pipeline of this start.</summary>
    public ConfigDataPipeline? Pipeline { get; private set; }
    /// <summary>The budget of this start's downloads, and what it fetches once the menu is open.</summary>
    public StartupDownloads Downloads { get; } = new();
    /// <summary>The stage that failed and waits for Retry; null otherwise.</summary>
    public StartupStage? FailedStage { get; private set; }
    /// <summary>Start-up stopped for good ("128", or out of storage).</summary>
    public bool IsStopped { get; private set; }
    public bool IsOutOfStorage { get; private set; }
    /// <summary>The menu was opened.</summary>
    public bool IsFinished { get; private set; }
    public bool IsRunning => _running;
    /// <summary>The navigator is initialised (the menu scenes can be loaded).</summary>
    public bool NavigatorReady { get; private set; }

    /// <summary>Share of start-up's stages done, 0 to 1.</summary>
    public float DataProgress => _stagesDone / (float)StartupStage.Final;
    /// <summary>Share of the splash's shortest showing time gone, 0 to 1 (counted from the process's start).</summary>
    public float ScreenProgress => _shownAt < 0 || MinimumSplashSeconds <= 0 ? (_shownAt < 0 ? 0f : 1f)
        : (float)Math.Clamp(Time.ProcessTime / MinimumSplashSeconds, 0, 1);

    protected override void Start()
    {
        _shownAt = Time.RealTimeExact;
        Begin();
    }

    /// <summary>Carries on at the failed stage.</summary>
    public void Retry()
    {
        if (FailedStage == null || _running || IsStopped) return;
        FailedStage = null;
        SplashSceneUGUI.me?.HideMessage();
        Downloads.Start(TimeSpan.FromSeconds(Setup.DownloadBudgetSeconds));
        Begin();
    }

    void Begin()
    {
        _running = true;
        StartRoutine(Run());
    }

    IEnumerator Run()
    {
        while (_next <= StartupStage.Final)
        {
            var stage = _next;
            _error = null;
            _errorText = null;
            try { StageStarted?.Invoke(stage); }
            catch (Exception e) { Log.Exception(e, "start-up stage listener"); }
            var body = Guard(StageBody(stage));
            while (body.MoveNext()) yield return body.Current;
            if (IsStopped) { _running = false; yield break; }
            if (_error != null || _errorText != null)
            {
                _running = false;
                var why = _errorText ?? (_error!.GetType().Name + ": " + _error.Message);
                if (IsRetryable(stage))
                {
                    FailedStage = stage;
                    Log.Warn($"start-up: stage {stage} failed ({why}); waiting for Retry");
                    SplashSceneUGUI.me?.ShowRetry(Text("122"));
                }
                else
                {
                    IsStopped = true;
                    Log.Error($"start-up: stage {stage} failed ({why})");
                    SplashSceneUGUI.me?.ShowStop(Text("128"));
                }
                yield break;
            }
            _stagesDone = (int)stage;
            _next = stage + 1;
        }
        _running = false;
    }

    /// <summary>Whether Retry can resume at this stage.</summary>
    public static bool IsRetryable(StartupStage stage) =>
        stage is StartupStage.Versions or StartupStage.GameConfig or StartupStage.RemoteConfigWait or StartupStage.DataLoading;

    // Runs a stage body, turning an exception into the stage's failure.
    IEnumerator Guard(IEnumerator inner)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!inner.MoveNext()) yield break;
                current = inner.Current;
            }
            catch (Exception e)
            {
                _error = e;
                yield break;
            }
            yield return current;
        }
    }

    IEnumerator StageBody(StartupStage stage) => stage switch
    {
        StartupStage.Prepare => Prepare(),
        StartupStage.Versions => Versions(),
        StartupStage.GameConfig => GameConfig(),
        StartupStage.Localization => LocalizationStage(),
        StartupStage.RemoteConfigWait => RemoteConfigWait(),
        StartupStage.DataLoading => DataLoading(),
        StartupStage.Services => Services(),
        _ => FinalStep(),
    };

    // ---- step 1 ----

    IEnumerator Prepare()
    {
        // the Firebase wrapper checks its dependencies on its first frame, while start-up prepares
        _ = MyFireBaseAnalytic.Instance;
        var (w, h, hz) = ClampResolution(Tessera.Screen.Width, Tessera.Screen.Height);
        if (w != Tessera.Screen.Width || h != Tessera.Screen.Height) Engine.Services.Get<IScreenSettings>().SetResolution(w, h, hz);
        MessageBus.Initialize();
        if (string.IsNullOrWhiteSpace(ContentUrls.BaseUrl) && BackendSettings.Current.ContentUrl is { Length: > 0 } content)
            ContentUrls.BaseUrl = content;
        var backend = BackendSettings.Current;
        Pipeline = new ConfigDataPipeline(Downloads.Within(Setup.Fetch ?? ((url, ct) => HttpFetch(backend, url, ct))));

        var pipeline = Pipeline;
        var copy = Background.Run("built-in configuration copy", () => pipeline.CopyBuiltInWhenNewer(new[] { ConfigFiles.GameConfig() }));
        yield return new WaitUntil(() => copy.IsCompleted);
        var problem = copy.GetResultSafely();
        if (problem != null)
        {
            var free = Setup.FreeSpaceBytes(pipeline.LocalFolder);
            if (free >= 0 && free < OutOfStorageBytes)
            {
                Log.Error("start-up: out of storage (" + problem + ")");
                IsStopped = IsOutOfStorage = true;
                SplashSceneUGUI.me?.ShowOutOfStorage();
                yield break;
            }
            Log.Warn("start-up: built-in files not copied (" + problem + ")");
        }
        SceneManager.Init();
        NavigatorReady = true;
        Steps.Run(StartupStep.GeoLocation);
        Steps.Run(StartupStep.SocialNetwork);
    }

    /// <summary>The screen size start-up asks for: a width above 640 becomes 640, the height scaled with it and
    /// snapped to 1136 when within 3 pixels of it, at 60 Hz.</summary>
    public static (int Width, int Height, int RefreshRate) ClampResolution(int width, int height)
    {
        if (width <= 640) return (width, height, 60);
        int h = (int)Math.Round(height * 640.0 / width, MidpointRounding.AwayFromZero);
        if (Math.Abs(h - 1136) <= 3) h = 1136;
        return (640, h, 60);
    }

    // ---- step 2 ----

    IEnumerator Versions()
    {
        var pipeline = Pipeline!;
        var localPath = Path.Combine(pipeline.LocalFolder, ConfigDataPipeline.VersionsFileName);
        var local = Background.Run("local versions check", () =>
        {
            if (VersionsFile.TryParse(ReadText(localPath)) != null) return null;
            // the local versions went missing or bad since step 1: seed them again from the built-in copy
            var problem = pipeline.CopyBuiltInWhenNewer(new[] { ConfigFiles.GameConfig() });
            return VersionsFile.TryParse(ReadText(localPath)) != null ? null : problem ?? "local versions file unreadable";
        });
        yield return new WaitUntil(() => local.IsCompleted);
        if (local.GetResultSafely() is { } why) { _errorText = "versions: " + why; yield break; }

        _remoteConfigStartedAt = Time.RealTimeExact;
        Downloads.Start(TimeSpan.FromSeconds(Setup.DownloadBudgetSeconds));
        // the remote configuration starts once the Firebase wrapper is ready
        Engine.Services.Get<RemoteConfigStart>().StartupReached();
        // its own short time-out: a server that accepts and never answers must not hold the menu back
        using var limit = NetworkClock.After(BackendSettings.Current.VersionsTimeout);
        var remote = Background.Run("versions download", () => pipeline.LoadRemoteVersionsAsync(ConfigFiles.VersionsUrl, limit.Token));
        yield return new WaitUntil(() => remote.IsCompleted);
        if (remote.IsFaulted) throw remote.Exception!.GetBaseException();
        // no versions file from the server (offline): the local copies carry on, nothing is downloaded
    }

    // ---- step 3 ----

    IEnumerator GameConfig()
    {
        var pipeline = Pipeline!;
        var load = Background.Run("game configuration load", () => ConfigFiles.LoadGameConfigAsync(pipeline, ConfigManager.Instance));
        yield return new WaitUntil(() => load.IsCompleted);
        if (load.IsFaulted) throw load.Exception!.GetBaseException();
        Downloads.NoteWhenMissed(pipeline, ConfigFiles.GameConfig(), ConfigFiles.ParseGameConfig);
        if (!load.GetResultSafely().Ok) { _errorText = "game configuration: " + string.Join("; ", load.GetResultSafely().Problems); yield break; }
        yield return null; // the record is handed over through the main-thread queue
    }

    // ---- step 4 ----

    IEnumerator LocalizationStage()
    {
        var pipeline = Pipeline!;
        var load = Background.Run("localisation load", () => pipeline.LoadAsync(ConfigFiles.LocalizationFile(), ConfigFiles.ParseLocalization));
        yield return new WaitUntil(() => load.IsCompleted);
        Downloads.NoteWhenMissed(pipeline, ConfigFiles.LocalizationFile(), ConfigFiles.ParseLocalization);
        if (!load.IsFaulted && load.GetResultSafely().Value is { } table) Localization.UseTable(table);
        else Log.Warn("start-up: no localisation table; texts show their keys");
        GameSettingInitial.Instance?.SetupGameFont(Localization.language);
        if (!_crossPromotionsMade)
        {
            _crossPromotionsMade = true;
            GlobalService.UseCrossPromotions(Engine.Services.Find<ICrossPromotionsManager>());
            var store = ConfigManager.Instance.GameConfigsFrb.crossPromotionStore;
            if (GlobalService.crossPM != null && store is { Count: > 0 }) GlobalService.crossPM.Init(store);
        }
    }

    // ---- step 5 ----

    IEnumerator RemoteConfigWait()
    {
        var remote = FireBaseConfigManager.Instance;
        // counted from the fetch's start, so the versions file's wait is not added on top
        double until = (_remoteConfigStartedAt >= 0 ? _remoteConfigStartedAt : Time.RealTimeExact) + Setup.RemoteConfigWaitSeconds;
        while (!remote.fetchFinished && Time.RealTimeExact < until) yield return new WaitForSecondsRealtime(RemoteConfigPollSeconds);
        if (!remote.fetchFinished) Log.Warn("start-up: the remote configuration did not come in time; the cached or default record carries on");
        if (ConfigManager.Instance.GameConfigsFrb.assetBundleConfig.preloadDefaultTheme) FireBaseConfigManager.Instance.PreloadResources2();
        SetConfigAbTest();
    }

    /// <summary>The language of the configuration tables ("DEFAULT": the one set the game ships).</summary>
    public static string TableLanguage { get; set; } = "DEFAULT";

    /// <summary>The eight tables as this start loads them (an option of the song-data test may point six elsewhere).</summary>
    public IReadOnlyDictionary<string, ConfigFileSpec> TableSpecs => _tableSpecs;
    readonly Dictionary<string, ConfigFileSpec> _tableSpecs = NewTableSpecs();

    static Dictionary<string, ConfigFileSpec> NewTableSpecs() =>
        ConfigFiles.Tables().ToDictionary(t => t.Key, t => t);

    /// <summary>Start-up step 5's A/B assignment: outside the shipped table language the player leaves the
    /// song-data test; the engine runs (told whether a fresh remote configuration came, unless the game
    /// configuration's <c>getFrebase</c> is off); an option of the song-data test then gives the six tables its
    /// links and suffixes their local file names with "_" and its event name (a name made safe first).</summary>
    public void SetConfigAbTest()
    {
        var ab = Engine.Services.Get<IAbTestService>();
        if (TableLanguage != "DEFAULT") ab.RemoveAb(IAbTestService.AB_TEST_SONGDATA);
        ab.RunAbSystem(FireBaseConfigManager.Instance.fetchCompleteOK && ConfigManager.Instance.GameConfigs.getFrebase);
        try { VipSubcriptionCtrl.Instance.Initialize(); }
        catch (Exception e) { Log.Exception(e, "after the A/B assignment"); }
        _tableSpecs.Clear();
        foreach (var (k, v) in NewTableSpecs()) _tableSpecs[k] = v;
        AbConfigUrlModel? option;
        try { option = ab.GetConfigUrl(IAbTestService.AB_TEST_SONGDATA); }
        catch (Exception e) { Log.Exception(e, "A/B song-data option"); option = null; }
        if (option == null) return;
        void Apply(ConfigFileSpec spec, string link)
        {
            if (!string.IsNullOrWhiteSpace(link)) spec.UrlOverride = link.Trim();
            var name = LocalFiles.SafeName(option.eventName ?? "");
            if (name.Length > 0 && !string.IsNullOrWhiteSpace(option.eventName))
                spec.LocalFileName = Path.GetFileNameWithoutExtension(spec.LocalFileName) + "_" + name + Path.GetExtension(spec.LocalFileName);
        }
        Apply(_tableSpecs["song_data"], option.ConfigSongData_Link);
        Apply(_tableSpecs["user_level"], option.ConfigUserLevel_Link);
        Apply(_tableSpecs["daily_quest"], option.ConfigQuest_Link);
        Apply(_tableSpecs["gacha"], option.ConfigGacha_Link);
        Apply(_tableSpecs["song_pack"], option.ConfigSongPack_Link);
        Apply(_tableSpecs["store_products"], option.ConfigIAP_Link);
        Log.Info("start-up: the song-data test's option changes the table links and files");
    }

    IEnumerator DataLoading()
    {
        var pipeline = Pipeline!;
        var tables = _tableSpecs;
        var target = ConfigManager.Instance;
        var game = target.GameConfigs;
        var seed = Background.Run("built-in tables copy", () => pipeline.CopyBuiltInWhenNewer(tables.Values.Where(t => t.Key != "gacha").ToList()));
        yield return new WaitUntil(() => seed.IsCompleted);
        if (seed.GetResultSafely() is { } problem) Log.Warn("start-up: built-in tables not copied (" + problem + ")");
        // the game configuration's own links stand unless an A/B option gave one
        if (string.IsNullOrWhiteSpace(tables["song_data"].UrlOverride)) tables["song_data"].UrlOverride = game.ConfigSongData_Link;
        if (string.IsNullOrWhiteSpace(tables["daily_quest"].UrlOverride)) tables["daily_quest"].UrlOverride = game.ConfigQuest_Link;
        // a VIP-test player whose perks switch them on reads the catalogue and the user levels from their own addresses
        var vip = VipSubcriptionCtrl.Instance;
        if (vip.CanUseConfigSong() && vip.GetConfigSongURL() is { } songs && !string.IsNullOrWhiteSpace(songs)) tables["song_data"].UrlOverride = songs.Trim();
        if (vip.CanUseConfigLevel() && vip.GetConfigLevelURL() is { } levels && !string.IsNullOrWhiteSpace(levels)) tables["user_level"].UrlOverride = levels.Trim();

        _failedTables.Clear();
        yield return DownloadGameConfig<ConfigSongData, ConfigSongDataItem>(tables["song_data"], t => target.configSongData = t);
        yield return DownloadGameConfig<ConfigUserLevel, ConfigUserLevelItem>(tables["user_level"], t => target.configUserLevel = t);
        yield return DownloadGameConfig<ConfigDailyQuest, ConfigDailyQuestItem>(tables["daily_quest"], t => target.configDailyQuest = t);
        yield return Step5_3_DownloadConfigGacha();
        yield return DownloadGameConfig<ConfigLevelReward, ConfigLevelRewardModel>(tables["level_reward"], t => target.Config_Level_Reward = t);
        yield return DownloadGameConfig<ConfigDailyReward, ConfigDailyRewardModel>(tables["daily_reward"], t => target.Config_daily_reward = t);
        yield return DownloadGameConfig<ConfigSongPack, ConfigSongPackItem>(tables["song_pack"], t => target.configSongPack = t);
        yield return DownloadGameConfig<ConfigIAPItem, IAPItemModel>(tables["store_products"], t => target.configIAPItem = t);
        if (_failedTables.Count > 0) { _errorText = "tables not loaded: " + string.Join(", ", _failedTables); yield break; }
        yield return null; // the tables are handed over through the main-thread queue
    }

    readonly List<string> _failedTables = new();

    /// <summary>The tables of this data-loading stage that could not be loaded from anywhere.</summary>
    public IReadOnlyList<string> FailedTables => _failedTables;

    /// <summary>Start-up stage 5.3: logs "FN loading step5.3", copies the built-in gacha table to local storage when
    /// the local copy is missing or older, then fills the gacha table through the shared configuration download.</summary>
    public IEnumerator Step5_3_DownloadConfigGacha()
    {
        LogAnalytics("FN loading step5.3");
        var pipeline = Pipeline!;
        var spec = _tableSpecs["gacha"];
        var seed = Background.Run("built-in table copy", () => pipeline.CopyBuiltInWhenNewer(new[] { spec }));
        yield return new WaitUntil(() => seed.IsCompleted);
        if (seed.GetResultSafely() is { } problem) Log.Warn("start-up: built-in gacha table not copied (" + problem + ")");
        yield return DownloadGameConfig<ConfigGacha, ConfigGachaModel>(spec, t => ConfigManager.Instance.Config_Gacha = t);
    }

    /// <summary>The shared configuration download of one table: a newer copy when the versions file says so (from the
    /// spec's link when it has one), else the local copy, else the built-in one; the parsed table is handed to
    /// <paramref name="fill"/> on the main thread. A table found nowhere is counted as failed.</summary>
    public IEnumerator DownloadGameConfig<TTable, TRecord>(ConfigFileSpec spec, Action<TTable> fill)
        where TTable : GConfigDataTable<TRecord>, new() where TRecord : class, new()
    {
        var pipeline = Pipeline!;
        var load = Background.Run("table load", () => pipeline.LoadAsync(spec, ConfigFiles.ParseTable<TTable, TRecord>));
        yield return new WaitUntil(() => load.IsCompleted);
        Downloads.NoteWhenMissed(pipeline, spec, ConfigFiles.ParseTable<TTable, TRecord>);
        if (load.IsFaulted)
        {
            Log.Exception(load.Exception!.GetBaseException(), "table " + spec.Key);
            _failedTables.Add(spec.Key);
            yield break;
        }
        if (load.GetResultSafely().Value is { } table) ConfigServices.PostToMainThread(() => fill(table));
        else _failedTables.Add(spec.Key);
    }

    // ---- step 6 ----

    IEnumerator Services()
    {
        var pause = new WaitForSeconds(0.01f);
        Steps.Run(StartupStep.Chart);
        Steps.Run(StartupStep.Analytics);
        LogAnalytics("FN Loading Start");
        var referrer = Prefs.GetString(GameConsts.PREF_REFERER_SOURCE, "");
        if (referrer.Length > 0 && Prefs.GetInt(GameConsts.PREF_REFERER_LOGED_EVENT, 0) != 1)
        {
            GameAnalytics.Hub.LogEvent("ReferrerSource", ("ReferrerSource", referrer));
            Prefs.SetInt(GameConsts.PREF_REFERER_LOGED_EVENT, 1);
            Prefs.Save();
        }
        if (ConfigManager.Instance.GameConfigs.enableTapStream) Steps.Run(StartupStep.TapStream);
        yield return pause;
        // the profile's keys take a moment to derive: off the main thread, before the profile is read
        var keys = Background.Run("profile key derivation", () => ProfileCipher.For(ProfileSettings.Current));
        yield return new WaitUntil(() => keys.IsCompleted);
        PlayerDataService.Instance!.Init();
        Steps.Run(StartupStep.DailyQuests);
        yield return pause;
        Steps.Run(StartupStep.SagaEvent);
        yield return pause;
        Steps.Run(StartupStep.Ads);
        yield return pause;
        Steps.Run(StartupStep.ActionCounters);
        yield return pause;
        Steps.Run(StartupStep.Rankings);
        yield return pause;
        GlobalService.Instance!.Init();
        yield return pause;
        Steps.Run(StartupStep.Store);
        yield return pause;
        Steps.Run(StartupStep.DiscountSongs);
    }

    // ---- the final step ----

    /// <summary>The final start-up stage: notifications, frame rate, the forced-update check, the backend login,
    /// lives, remote messages, the online session and the gacha (each once), then the menu.</summary>
    public IEnumerator FinalStep()
    {
        Steps.Run(StartupStep.LocalNotifications);
        Engine.Services.Get<IScreenSettings>().SetFrameRate(60);
        GlobalService.LoginToBackend();
        Steps.Run(StartupStep.Lives);
        Steps.Run(StartupStep.RemoteMessages);
        Steps.Run(StartupStep.OnlineSession);
        Steps.Run(StartupStep.Gacha);
        Steps.Run(StartupStep.OfferWallCredit);
        LogAnalytics("FN loading step_enterGame");
        Steps.Run(StartupStep.EnterGame);
        // the work is done: the bar fills, and the splash stays until its shortest time from the process's start
        // (one frame at least): the time the process took to show it counts
        _stagesDone = (int)StartupStage.Final;
        do yield return null;
        while (Time.ProcessTime < MinimumSplashSeconds);
        var opened = SplashSceneUGUI.splashFinishOK();
        IsFinished = true;
        Downloads.FetchMissedInBackground();
        Tessera.Log.Info("start-up: menu entered (" + opened + ")");
        try { MenuEntered?.Invoke(opened); }
        catch (Exception e) { Tessera.Log.Exception(e, "menu-entered listener"); }
    }

    // ---- helpers ----

    static void LogAnalytics(string analyticsEvent)
    {
        try { GameAnalytics.Hub.LogEvent(analyticsEvent); }
        catch (Exception e) { Tessera.Log.Exception(e, "analytics"); }
    }

    static string Text(string key) => Localization.Get(key) ?? key;

    static string? ReadText(string path) =>
        LocalFiles.TryRead(path) is { } b ? new System.Text.UTF8Encoding(false).GetString(b).TrimStart('\uFEFF') : null;

    static async Task<ConfigFetchResult> HttpFetch(BackendSettings settings, string url, CancellationToken ct)
    {
        var r = await HttpDownload.GetAsync(url, settings.Timeout, ct, settings.TableMaxBytes).ConfigureAwait(false);
        return r.Ok ? ConfigFetchResult.Success(r.Data!) : ConfigFetchResult.Failure(r.Error ?? "failed");
    }

    /// <summary>Free bytes on the drive of a folder; -1 when unknown.</summary>
    public static long DriveFreeBytes(string folder)
    {
        try { return new DriveInfo(Path.GetPathRoot(Path.GetFullPath(folder)) ?? "/").AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return -1; }
    }
}
