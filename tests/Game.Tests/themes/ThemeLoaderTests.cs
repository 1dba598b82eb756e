/*
 * Takes ThemeLoader from StartLoad to a final state under three set-ups: a local server that
 * serves the bundles, no server, and a server that never replies. StartLoad returns while the
 * state is still Loading, so each test steps frames until the state changes and only then checks
 * the object, error, callback counts and analytics. The constructors set the static
 * Resources2.BundleBaseUrl, which decides where a loader looks, and so must run before a load
 * starts. Callbacks are attached before StartLoad so that none is missed.
 */
using Game.Tests.Assets;
using Tessera;
using Tests.Shared;

namespace Game.Tests.Themes;

/// <summary>The theme loader against bundles served by the local content server.</summary>
public class ThemeLoaderTests : ThemeBundleTest
{
    /// <summary>
    /// Counts the requests it receives per path, which is how the tests prove that a bundle was
    /// downloaded once and not again.
    /// </summary>
    readonly ContentServer _server;
    readonly AnalyticsRecorder _analytics = new();

    /// <summary>The loaders' asset events, with their pairs.</summary>
    List<(string Name, Dictionary<string, string> Pairs)> _events => _analytics.Events.Where(e => e.Name.StartsWith("Load_Asset", StringComparison.Ordinal))
        .Select(e => (e.Name, e.Parameters.ToDictionary(p => p.Key, p => p.Value))).ToList();

    /// <summary>
    /// Tests may still add bundles after this constructor has started the server, as the
    /// unreadable-bundle test does.
    /// </summary>
    public ThemeLoaderTests()
    {
        AddTheme("default");
        AddTheme("bluesky", ThemeJson("bluesky", "ThemeBlueSky"));
        _server = new ContentServer(Content(""));
        // The "bundles" segment here is the same one that begins the path in Hits; change both
        // together.
        Resources2.BundleBaseUrl = _server["bundles"];
        World.Override<IAnalytics>(_analytics);
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    sealed class Calls
    {
        public int Complete, Error, Progress;
    }

    /// <summary>
    /// Call it before StartLoad. The returned counters are live: the callbacks keep raising them
    /// while frames are stepped, so read them after the wait.
    /// </summary>
    static Calls Watch(ThemeLoader l)
    {
        var c = new Calls();
        l.setComplete(_ => c.Complete++).setError(_ => c.Error++).setProgress(_ => c.Progress++);
        return c;
    }

    /// <summary>
    /// Takes the id in lower case and without its "themes/" prefix: Hits("bluesky") counts requests
    /// for the file that ThemeBundles names for "themes/bluesky".
    /// </summary>
    int Hits(string id) => _server.Hits("bundles/main/" + ThemeBundles.FileName("themes/" + id));

    /// <summary>
    /// The id is lower-cased when the loader is made, before any request, so "Themes/BlueSky" must
    /// hit the "bluesky" file exactly once.
    /// </summary>
    [Fact]
    public void AMixedCaseId_LoadsTheLowerCasedBundle_AndItsTemplateWithArtFromTheBundle()
    {
        var loader = new ThemeLoader("Themes/BlueSky");
        Assert.Equal("themes/bluesky", loader.themeId);
        Assert.Equal(LoadingState.Idle, loader.state);
        Assert.False(loader.wasStartLoad);
        var calls = Watch(loader);
        loader.StartLoad();
        Assert.Equal(LoadingState.Loading, loader.state);
        StepUntil(() => loader.state != LoadingState.Loading);

        Assert.Equal(LoadingState.Loaded, loader.state);
        Assert.Equal((1, 0), (calls.Complete, calls.Error));
        Assert.Equal(1f, loader.progress);
        Assert.Equal(1, Hits("bluesky"));
        var theme = loader.Object!.Instantiate<ThemeBlueSky>();
        var sky = theme.SceneObject.Find("Sky")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal((8, 32), (sky.Sprite!.Texture.Width, sky.Sprite.Texture.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), sky.Sprite.Pivot); // from the bundle's settings file
        Assert.Equal(16f, sky.Sprite.PixelsPerUnit);
        // The icon and the renderer must share one sprite instance, not two equal ones.
        Assert.Same(sky.Sprite, theme.icon);
        Assert.Equal(["Load_Asset_Start", "Load_Asset_Success"], _events.Select(e => e.Name));
        Assert.Equal("themes/bluesky", _events[0].Pairs["SongName"]);
        Assert.Equal("Online", _events[0].Pairs["Source"]);
        // Parameters are compared as text; "0" means the first attempt succeeded without a retry.
        Assert.Equal("0", _events[1].Pairs["RetryTime"]);
    }

    [Fact]
    public void AFailedLoad_IsAnError_AndARetryCountsOnceAndLogsNoSecondStart()
    {
        var file = BundleFile("bluesky");
        // The bytes are kept so that the same bundle can be put back for the retry.
        var kept = File.ReadAllBytes(file);
        File.Delete(file); // listed in the manifest, gone from the server
        var loader = new ThemeLoader("themes/bluesky");
        var calls = Watch(loader);
        loader.StartLoad();
        StepUntil(() => loader.state != LoadingState.Loading);

        Assert.Equal(LoadingState.Error, loader.state);
        Assert.Contains("http 404", loader.error);
        Assert.Null(loader.Object);
        Assert.Equal((0, 1), (calls.Complete, calls.Error));
        // The failure alone does not raise the count; only starting again from the Error state
        // does.
        Assert.Equal(0, loader.retryLoadThemeCount);
        Assert.Equal(["Load_Asset_Start", "Load_Asset_Failed"], _events.Select(e => e.Name));
        Assert.Contains("http 404", _events[1].Pairs["Error"]);

        File.WriteAllBytes(file, kept);
        // Error is a state from which a load may start again, unlike Loading and Loaded.
        loader.StartLoad();
        Assert.Equal(LoadingState.Loading, loader.state);
        loader.StartLoad(); // refused while loading
        StepUntil(() => loader.state != LoadingState.Loading);

        Assert.Equal(LoadingState.Loaded, loader.state);
        Assert.Equal(1, loader.retryLoadThemeCount);
        // The counts run over both attempts: the error is from the first, the completion from the
        // second.
        Assert.Equal((1, 1), (calls.Complete, calls.Error));
        Assert.Equal(["Load_Asset_Start", "Load_Asset_Failed", "Load_Asset_Success"], _events.Select(e => e.Name));
        Assert.Equal("1", _events[2].Pairs["RetryTime"]);
        Assert.Contains(ThemeLoader.InvalidStateWarning, Warnings);
    }

    [Fact]
    public void StartLoad_AfterSuccess_OnlyWarns()
    {
        var loader = new ThemeLoader("themes/default");
        var calls = Watch(loader);
        loader.StartLoad();
        StepUntil(() => loader.state == LoadingState.Loaded);
        var template = loader.Object;
        loader.StartLoad();
        // Five more frames give a wrongly accepted second load time to show up in the state, the
        // object or the hit count.
        Host.Step(5);
        Assert.Equal(LoadingState.Loaded, loader.state);
        Assert.Same(template, loader.Object);
        Assert.Equal(0, loader.retryLoadThemeCount);
        Assert.Equal(1, calls.Complete);
        Assert.Equal(1, Hits("default"));
        Assert.Single(Warnings, w => w.Contains(ThemeLoader.InvalidStateWarning));
    }

    /// <summary>
    /// The preload and both loaders are under way before a frame is stepped, so they have to share
    /// one request although one id is in upper case.
    /// </summary>
    [Fact]
    public void TheDefaultTheme_JoinsTheStartUpPreload_OneDownloadOneObject()
    {
        // What start-up does when the remote configuration asks it to preload the default theme.
        var preload = ThemeLoader.PreloadDefault();
        Assert.Equal(("themes/default", "themes/default"), (preload.id, preload.globalId));
        object? preloaded = null;
        preload.Set_OnComplete(o => preloaded = o);
        var loader = new ThemeLoader("themes/default");
        var second = new ThemeLoader("THEMES/DEFAULT");
        loader.StartLoad();
        second.StartLoad();
        // All three are awaited, because nothing here requires them to finish in the same frame.
        StepUntil(() => preloaded != null && loader.state == LoadingState.Loaded && second.state == LoadingState.Loaded);

        Assert.Equal(1, Hits("default"));
        Assert.IsType<AssetBundle>(preloaded);
        Assert.Same(loader.Object, second.Object);
        // Reading the template from the preloaded bundle gives back the instance the loaders hold,
        // so the template is built once per bundle.
        Assert.Same(ThemeTemplates.Read(preloaded, "check"), loader.Object);

        // Later loaders get the kept object at once, as cached.
        var late = new ThemeLoader("themes/default");
        late.StartLoad();
        // The flag is already set when StartLoad returns, before a frame has run; the Loaded state
        // is still waited for.
        Assert.True(late.cacheIsAssetCached);
        StepUntil(() => late.state == LoadingState.Loaded);
        Assert.Same(loader.Object, late.Object);
        Assert.Equal(1, Hits("default"));
    }

    /// <summary>
    /// Three stages at which a load can fail: the id is not listed, the bundle lacks a template, or
    /// the template names an image that the bundle lacks. Each must end in one error callback and a
    /// logged failure.
    /// </summary>
    [Theory]
    [InlineData("nosuchtheme", "is not in group")]
    [InlineData("noroot", "has no theme.template.json")]
    [InlineData("badart", "no image 'art/missing.png'")]
    public void ABundleWithoutAReadableTheme_FailsAsALoadError(string id, string why)
    {
        AddBundle("themes/noroot", [("art/sky.png", Png(4, 4))]);
        // Only the path inside the template changes, so the JSON stays readable and the failure
        // comes from looking up the image.
        AddTheme("badart", ThemeJson("badart").Replace("art/sky.png", "art/missing.png"));
        var loader = new ThemeLoader("themes/" + id);
        var calls = Watch(loader);
        loader.StartLoad();
        StepUntil(() => loader.state != LoadingState.Loading);
        Assert.Equal(LoadingState.Error, loader.state);
        Assert.Contains(why, loader.error);
        Assert.Equal((0, 1), (calls.Complete, calls.Error));
        Assert.Equal("Load_Asset_Failed", _events[^1].Name);
    }
}

/// <summary>The theme loader with no content server at all: the bundles built into the game.</summary>
public class ThemeLoaderOfflineTests : ThemeBundleTest
{
    readonly AnalyticsRecorder _analytics = new();

    /// <summary>The loaders' asset events, with their pairs.</summary>
    List<(string Name, Dictionary<string, string> Pairs)> _events => _analytics.Events.Where(e => e.Name.StartsWith("Load_Asset", StringComparison.Ordinal))
        .Select(e => (e.Name, e.Parameters.ToDictionary(p => p.Key, p => p.Value))).ToList();

    /// <summary>
    /// With both addresses null the loader has no server to ask, which leaves the built-in bundles.
    /// </summary>
    public ThemeLoaderOfflineTests()
    {
        World.Override<IAnalytics>(_analytics);
        AddTheme("valley", ThemeJson("valley", "ThemeValley"));
        ContentUrls.BaseUrl = null;
        Resources2.BundleBaseUrl = null;
    }

    [Fact]
    public void WithoutAContentServer_TheBuiltInBundleIsRead_OnTheMainThreadsTerms()
    {
        var loader = new ThemeLoader("themes/VALLEY");
        int main = Environment.CurrentManagedThreadId;
        // Starts as false, so the test also fails if the completion callback never runs.
        bool onMain = false;
        loader.setComplete(_ => onMain = Environment.CurrentManagedThreadId == main && Engine.InFrame);
        loader.StartLoad();
        StepUntil(() => loader.state != LoadingState.Loading);
        Assert.Equal(LoadingState.Loaded, loader.state);
        Assert.Null(loader.error);
        Assert.True(onMain);
        Assert.IsType<ThemeValley>(loader.Object!.Instantiate().GetComponent<ThemeController>());
        Assert.Equal(["Load_Asset_Start", "Load_Asset_Success"], _events.Select(e => e.Name));
        // The success event names the source that was really used: "Local" here, where the server
        // tests see "Online" on the start event.
        Assert.Equal("Local", _events[1].Pairs["Source"]);
    }

    [Fact]
    public void WithoutAContentServer_AThemeTheGameDoesNotCarry_IsAnError()
    {
        var loader = new ThemeLoader("themes/worldcup");
        loader.StartLoad();
        StepUntil(() => loader.state != LoadingState.Loading);
        Assert.Equal(LoadingState.Error, loader.state);
        Assert.Contains("no content server", loader.error);
    }
}

/// <summary>The theme loader against a content server that accepts and never answers.</summary>
public class ThemeLoaderStalledServerTests : ThemeBundleTest
{
    /// <summary>
    /// Created by the field initialiser, so its address is ready when the constructor body builds
    /// the bundle URL.
    /// </summary>
    readonly MisbehavingServer _server = new(Misbehaviour.Stall);

    public ThemeLoaderStalledServerTests()
    {
        AddTheme("valley", ThemeJson("valley", "ThemeValley"));
        Resources2.BundleBaseUrl = _server.Url + "/bundles";
        // frames go on at a window's pace while the server holds its answer: the loader's own time-out ends it
        World.Host.WaitPerFrame = TimeSpan.FromMilliseconds(16);
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_server_that_never_answers_gives_way_to_the_built_in_bundle_within_the_time_out()
    {
        var loader = new ThemeLoader("themes/valley");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        loader.StartLoad();
        StepUntil(() => loader.state != LoadingState.Loading, 30);
        Assert.Equal(LoadingState.Loaded, loader.state);
        // Measured on the wall clock; the two extra seconds leave room for reading the built-in
        // bundle after the time-out has passed.
        Assert.True(clock.Elapsed.TotalSeconds < ThemeLoader.LoadTimeoutSeconds + 2, $"the theme came after {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.IsType<ThemeValley>(loader.Object!.Instantiate().GetComponent<ThemeController>());
        // Without this check the test would also pass if the loader went straight to the built-in
        // bundle.
        Assert.True(_server.Requests > 0, "the content server was not asked");
    }
}
