using System;
using System.IO;
using System.Threading.Tasks;
using Game.Analytics;
using Game.Assets;
using Tessera;

namespace Game.Themes;

/// <summary>Loads one theme template out of its asset bundle through <see cref="Resources2"/>: Idle, then Loading,
/// then Loaded (final) or Error; a load starts from Idle or Error only, so a retry after an error is the same call.</summary>
public class ThemeLoader
{
    /// <summary>The default theme; start-up may preload it under this shared id.</summary>
    public const string DefaultThemeId = "themes/default";
    public const string InvalidStateWarning = "Invalid theme loading state! ";

    public LoadingState state = LoadingState.Idle;
    /// <summary>Real seconds since the app started when the last load began.</summary>
    public float timeBeginLoad;
    /// <summary>The bundle was already in the local cache when the last load began.</summary>
    public bool cacheIsAssetCached;
    /// <summary>Asset id of the theme, lower-cased ("themes/bluesky").</summary>
    public string themeId;
    /// <summary>The loaded theme template; null until loaded.</summary>
    public Template? Object;
    public float progress;
    public string? error;
    /// <summary>Loads started after the first.</summary>
    public int retryLoadThemeCount;
    public Action<ThemeLoader>? onComplete;
    public Action<ThemeLoader>? onError;
    public Action<ThemeLoader>? onProgress;
    public bool wasStartLoad;

    public ThemeLoader(string themeId)
    {
        this.themeId = (themeId ?? "").ToLowerInvariant();
    }

    public ThemeLoader setComplete(Action<ThemeLoader>? _onComplete) { onComplete = _onComplete; return this; }
    public ThemeLoader setError(Action<ThemeLoader>? _onError) { onError = _onError; return this; }
    public ThemeLoader setProgress(Action<ThemeLoader>? _onProgress) { onProgress = _onProgress; return this; }

    /// <summary>Starts the load, or starts it again after an error; warns and does nothing while loading or loaded.</summary>
    public void StartLoad()
    {
        if (state is LoadingState.Loading or LoadingState.Loaded)
        {
            Log.Warn(InvalidStateWarning);
            return;
        }
        state = LoadingState.Loading;
        _attempt++;
        _triedBuiltIn = false;
        var request = Resources2.Load_AssetBundle(themeId);
        // Joins the preload of the default theme instead of loading a second copy.
        if (themeId == DefaultThemeId) request.globalId = DefaultThemeId;
        timeBeginLoad = Time.RealTime;
        cacheIsAssetCached = request.IsCached;
        if (wasStartLoad) retryLoadThemeCount++;
        wasStartLoad = true;
        if (retryLoadThemeCount == 0) LoadSongAnalyticsHelper.LoadAssetStart(themeId, cacheIsAssetCached);
        int attempt = _attempt;
        _serverPending = true;
        request.Set_OnComplete(o => { if (ServerAnswered(attempt)) OnComplete(o); })
            .Set_OnError(o => { if (ServerAnswered(attempt)) OnError(o); })
            .Set_OnProgress(p => OnProgress(p));
        // A content server that accepts and never answers must not hold the play back: past the time-out the
        // built-in copy is read, and a late answer is ignored.
        int world = _world;
        _ = Task.Delay(TimeSpan.FromSeconds(LoadTimeoutSeconds)).ContinueWith(_ => MainThread.Post(() =>
        {
            if (world != _world || !ServerAnswered(attempt) || state != LoadingState.Loading) return;
            Log.Warn($"theme {themeId}: no answer in {LoadTimeoutSeconds} s; reading the built-in copy");
            OnError("timeout");
        }), TaskScheduler.Default);
    }

    /// <summary>Real seconds the content server has to give the theme before the built-in copy is read.</summary>
    public static float LoadTimeoutSeconds { get; set; } = 3f;
    bool _serverPending;
    // A time-out that comes due after the engine was reset belongs to a world that is gone.
    static int _world;
    static ThemeLoader() => Engine.Resetting += () => _world++;

    // The first of the server's answer and the time-out counts; the other finds nothing pending.
    bool ServerAnswered(int attempt)
    {
        if (attempt != _attempt || !_serverPending) return false;
        _serverPending = false;
        return true;
    }

    /// <summary>Start-up's preload of the default theme, under the shared id that the default theme's loaders join.</summary>
    public static R2_AssetT<object> PreloadDefault() => Resources2.Load_AssetBundle(DefaultThemeId).Set_GlobalId(DefaultThemeId);

    int _attempt;
    bool _triedBuiltIn;

    /// <summary>The asset loader's success. The theme's template is read off the main thread (its pictures decode
    /// there); a bundle that holds no readable theme template fails, as an error, rather than counting as loaded
    /// with nothing to show.</summary>
    public void OnComplete(object? obj) => ReadThen(() => obj);

    /// <summary>The asset loader's failure. Without the content server (or with a bundle it cannot give) the copy of
    /// the bundle built into the game is read instead, so that a play can start offline; only when there is none
    /// either is the load an error.</summary>
    public void OnError(object? obj)
    {
        var why = obj?.ToString();
        var builtIn = "bundles/" + ThemeBundles.Group + "/" + ThemeBundles.FileName(themeId);
        if (!_triedBuiltIn && BuiltIn.Exists(builtIn))
        {
            _triedBuiltIn = true;
            int attempt = _attempt;
            Resources2.Load_Resource(builtIn)
                .Set_OnComplete(o =>
                {
                    if (attempt != _attempt) return;
                    cacheIsAssetCached = true;
                    ReadThen(() => AssetBundle.LoadFromBytes(o as byte[] ?? throw new BundleException("not a bundle file")));
                })
                .Set_OnError(_ => { if (attempt == _attempt) Fail(why); });
            return;
        }
        Fail(why);
    }

    void ReadThen(Func<object?> produce)
    {
        int attempt = _attempt;
        Background.Track("theme read", Task.Run(() =>
        {
            try { return (Template: ThemeTemplates.Read(produce(), themeId), Error: (string?)null); }
            catch (Exception e) when (e is TemplateException or BundleException or InvalidDataException or IOException)
            {
                return (Template: (Template?)null, Error: e.Message);
            }
        }).ContinueWith(t => MainThread.Post(() =>
        {
            if (attempt != _attempt || state != LoadingState.Loading) return;
            var (template, error) = t.IsCompletedSuccessfully ? t.GetResultSafely() : (null, t.Exception?.GetBaseException().Message ?? "theme read failed");
            if (template == null) { Fail(error); return; }
            Succeed(template);
        }), TaskScheduler.Default));
    }

    void Succeed(Template template)
    {
        state = LoadingState.Loaded;
        error = null;
        progress = 1f;
        LoadSongAnalyticsHelper.LoadAssetSuccess(themeId, cacheIsAssetCached, Time.RealTime - timeBeginLoad, retryLoadThemeCount, 0);
        Object = template;
        onComplete?.Invoke(this);
    }

    void Fail(string? why)
    {
        state = LoadingState.Error;
        error = why;
        LoadSongAnalyticsHelper.LoadAssetFail(themeId, cacheIsAssetCached, Time.RealTime - timeBeginLoad, retryLoadThemeCount, 0, error ?? "");
        onError?.Invoke(this);
    }

    public void OnProgress(object? obj)
    {
        progress = obj switch
        {
            float f => f,
            double d => (float)d,
            _ => progress,
        };
        onProgress?.Invoke(this);
    }

    public override string ToString() => $"ThemeLoader({themeId}: {state})";
}
