using Tessera;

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
        var request = Resources2.Load_AssetBundle(themeId);
        // Joins the preload of the default theme instead of loading a second copy.
        if (themeId == DefaultThemeId) request.globalId = DefaultThemeId;
        timeBeginLoad = Time.RealTime;
        cacheIsAssetCached = request.IsCached;
        if (wasStartLoad) retryLoadThemeCount++;
        wasStartLoad = true;
        if (retryLoadThemeCount == 0) LoadSongAnalyticsHelper.LoadAssetStart(themeId, cacheIsAssetCached);
        request.Set_OnComplete(OnComplete).Set_OnError(OnError).Set_OnProgress(p => OnProgress(p));
    }

    /// <summary>The asset loader's success. A bundle that holds no readable theme template fails here, as an error,
    /// rather than counting as loaded with nothing to show.</summary>
    public void OnComplete(object? obj)
    {
        Template template;
        try { template = ThemeTemplates.Read(obj, themeId); }
        catch (TemplateException e)
        {
            OnError(e.Message);
            return;
        }
        state = LoadingState.Loaded;
        LoadSongAnalyticsHelper.LoadAssetSuccess(themeId, cacheIsAssetCached, Time.RealTime - timeBeginLoad, retryLoadThemeCount, 0);
        Object = template;
        onComplete?.Invoke(this);
    }

    public void OnError(object? obj)
    {
        state = LoadingState.Error;
        error = obj?.ToString();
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
