using Tessera;

/// <summary>What the play scene reads of a theme's root component.</summary>
public interface IPlayTheme
{
    bool canSwitchTileSet { get; }
    Sprite? icon { get; }
    List<TileBase> tiles { get; }
    TileStart? tileStart { get; }
    TileStartCheckPoint? tileStartCheckPoint { get; }
    /// <summary>Marker shown on the tile that lost the play.</summary>
    SpriteRenderer? spriteLose { get; }
}

/// <summary>A theme loader as the play scene drives it: one asset id, started (again after an error) by
/// <see cref="StartLoad"/>, reporting through the callbacks it was made with.</summary>
public interface IThemeLoader
{
    string themeId { get; }
    LoadingState state { get; }
    float progress { get; }
    /// <summary>The loaded theme template; null until loaded.</summary>
    object? Object { get; }
    string error { get; }
    /// <summary>Starts or restarts the load; a loader that is loading or loaded only warns.</summary>
    void StartLoad();
}

/// <summary>How the play scene makes theme loaders and reads what they load (the themes subsystem puts its
/// loader in here).</summary>
public static class ThemeLoading
{
    public delegate IThemeLoader Factory(string themeId, Action<IThemeLoader> onComplete, Action<IThemeLoader> onError, Action<IThemeLoader> onProgress);

    public static Factory Create { get; set; } = DefaultCreate;

    /// <summary>Makes an instance of a loaded template under a parent; null when the template is not one.</summary>
    public static Func<object, Transform, SceneObject?> Instantiate { get; set; } = DefaultInstantiate;

    /// <summary>The theme component on an instance's root, or null.</summary>
    public static Func<SceneObject, IPlayTheme?> Read { get; set; } = static o => o.GetComponent<IPlayTheme>();

    static IThemeLoader DefaultCreate(string id, Action<IThemeLoader> c, Action<IThemeLoader> e, Action<IThemeLoader> p) => new StandInThemeLoader(id, c, e, p);

    static SceneObject? DefaultInstantiate(object template, Transform parent)
    {
        SceneObject? o = template switch
        {
            SceneObject so => SceneObject.Instantiate(so, parent),
            Template t => t.Instantiate(parent),
            _ => null,
        };
        o?.SetActive(true);
        return o;
    }

    static ThemeLoading() => Engine.Resetting += () =>
    {
        Create = DefaultCreate;
        Instantiate = DefaultInstantiate;
        Read = static o => o.GetComponent<IPlayTheme>();
    };
}

/// <summary>Loads the built-in stand-in themes (<see cref="StandInThemes"/>) the way a bundle loads: over a few
/// frames with progress, asynchronously, failing for the ids tests mark as failing.</summary>
public sealed class StandInThemeLoader : IThemeLoader
{
    /// <summary>Asset ids whose load fails (tests).</summary>
    public static readonly HashSet<string> FailingIds = new(StringComparer.Ordinal);
    /// <summary>Asset ids whose template carries no theme component (tests).</summary>
    public static readonly HashSet<string> WithoutThemeIds = new(StringComparer.Ordinal);
    /// <summary>Real seconds between two progress steps; four steps make a load.</summary>
    public static float StepSeconds = 0.05f;

    static StandInThemeLoader() => Engine.Resetting += () =>
    {
        FailingIds.Clear();
        WithoutThemeIds.Clear();
        StepSeconds = 0.05f;
    };

    readonly Action<IThemeLoader> _onComplete, _onError, _onProgress;
    int _run;

    public StandInThemeLoader(string themeId, Action<IThemeLoader> onComplete, Action<IThemeLoader> onError, Action<IThemeLoader> onProgress)
    {
        this.themeId = (themeId ?? "").ToLowerInvariant();
        _onComplete = onComplete;
        _onError = onError;
        _onProgress = onProgress;
    }

    public string themeId { get; }
    public LoadingState state { get; private set; } = LoadingState.Idle;
    public float progress { get; private set; }
    public object? Object { get; private set; }
    public string error { get; private set; } = "";
    public int retryLoadThemeCount { get; private set; }
    bool _wasStartLoad;

    public void StartLoad()
    {
        if (state is LoadingState.Loading or LoadingState.Loaded)
        {
            Log.Warn("Invalid theme loading state! " + themeId);
            return;
        }
        state = LoadingState.Loading;
        if (_wasStartLoad) retryLoadThemeCount++;
        _wasStartLoad = true;
        int run = ++_run;
        Step(run, 1);
    }

    void Step(int run, int step)
    {
        gc.Async.Call(() =>
        {
            if (run != _run || state != LoadingState.Loading) return;
            if (FailingIds.Contains(themeId))
            {
                state = LoadingState.Error;
                error = "no theme bundle " + themeId;
                _onError(this);
                return;
            }
            progress = step / 4f;
            _onProgress(this);
            if (step < 4) { Step(run, step + 1); return; }
            Object = StandInThemes.Template(themeId, withTheme: !WithoutThemeIds.Contains(themeId));
            state = LoadingState.Loaded;
            _onComplete(this);
        }, StepSeconds);
    }
}
