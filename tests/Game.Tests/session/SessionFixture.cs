using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Tests.Framework;
using Platform.NativeAudio;
using Tessera;
using Tests.Shared;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Session;

/// <summary>Records what the session logs to analytics, as "name" or "name key=value ...".</summary>
public sealed class PlayAnalytics : IAnalytics, IUserSegments
{
    public readonly List<string> Events = new();

    public void LogEvent(string name, params (string Key, string Value)[] parameters) =>
        Events.Add(string.Join(' ', parameters.Select(p => $"{p.Key}={p.Value}").Prepend(name)));
    public void SetUserProperty(string name, string value) { }
    public void LogAttributionEvent(string name) { }
    public void LogAttributionEvent(string name, IReadOnlyDictionary<string, string> parameters) { }
    public void AddFirebaseSegmentTimeEnd() => Events.Add("segment end");
    public void SegmentUserType() { }
    public void InitFirebaseSegment() { }
}

/// <summary>A headless world with the navigator's probes for every other screen, the play screen and the
/// continue popup as the session builds them, the shipped catalogue, a data folder of its own (profile and
/// caches) and downloads served from the built-in content.</summary>
public abstract class SessionTest : NavigatorTest
{
    protected const float H = GamePlayCore.TILE_HEIGHT;
    protected readonly PlayAnalytics Analytics = new();
    protected readonly RewardedVideoStandIn Ads = new() { Delay = 0.5f };
    /// <summary>Scripted fingers; what they do is seen by the next frame.</summary>
    protected readonly ScriptedInput Fingers = new();
    protected readonly Dictionary<ABName, int> AbOptions = new();
    /// <summary>The data of the player's A/B options (none unless a test gives some).</summary>
    protected Func<ABName, string?> AbData = static _ => null;
    /// <summary>The notice the diamond shop was opened with (none while it is not open).</summary>
    protected IReadOnlyList<string> ShopNotices =>
        SSSceneManager.FindOpenPopup(nameof(Scenes.ShopPopup))?.Controller is ProbeScreen { LastData: OpenShopData d } ? [d.notify ?? ""] : [];
    protected ConfigSongData Catalogue = null!;
    /// <summary>One frame of the world (headless by default; the screenshot tests step a window).</summary>
    protected Action StepFrame;

    /// <summary>Every line the engine logged during the test.</summary>
    protected readonly List<string> LogLines = new();

    protected SessionTest()
    {
        StepFrame = () => Host.Step();
        var sink = Log.Sink;
        Log.Sink = (level, text) => { lock (LogLines) LogLines.Add(level + " " + text); sink(level, text); };
        ConfigManager.ResetForTests();
        Counter.Clear();
        GameConsts.isPlayAuto = false;
        Catalogue = new ConfigSongData();
        var parsed = Catalogue.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", "song_data.tsv")));
        Assert.True(parsed.HeaderOk, parsed.ErrorText);
        ConfigManager.Instance.configSongData = Catalogue;
        ContentUrls.BaseUrl = new Uri(Storage.ContentPath + Path.DirectorySeparatorChar).AbsoluteUri;
        PlaySessionScenes.BoardSeed = 11;
        PlaySessionScenes.Register();
        World.Override<IAnalytics>(Analytics);
        World.Override<IUserSegments>(Analytics);
        World.Override<IResultAds>(Ads);
        World.Override<IAbOptions>(new FakeAbOptions(ab => AbOptions.TryGetValue(ab, out var o) ? o : -1, ab => AbData(ab)));
        // the player is in the VIP test, whose switches (the diamond continue among them) are on
        var vip = VipSubcriptionCtrl.Instance;
        vip.isInit = true;
        vip.optionAB = 1;
        Localization.UseTable(LocalizationTable.TryParse(File.ReadAllText(Path.Combine(Storage.ContentPath, "localization", "localization.csv")), out _)!);
    }

    public override void Dispose()
    {
        GameConsts.isPlayAuto = false;
        Counter.Clear();
        ContentUrls.BaseUrl = null;
        Resources2.BundleBaseUrl = null;
        ConfigManager.ResetForTests();
        _bundleServer?.Dispose();
        base.Dispose();
        NativeAudioPlayer.Shutdown();
    }

    protected ConfigSongDataItem Song(int id) => Catalogue.GetSongDataItemById(id) ?? throw new ArgumentException($"no song {id}");

    protected static PlayerDataService Profile => PlayerDataService.Instance!;

    // ---- themes ----

    ContentServer? _bundleServer;
    string? _bundleFolder;

    /// <summary>The theme bundles served by the local content server from a copy of the shipped ones, so that a
    /// test can take one away or replace it.</summary>
    string ServedBundles()
    {
        if (_bundleFolder != null) return _bundleFolder;
        var root = Path.Combine(DataDir, "served");
        _bundleFolder = Path.Combine(root, "bundles", ThemeBundles.Group);
        Directory.CreateDirectory(_bundleFolder);
        foreach (var f in Directory.GetFiles(Path.Combine(Storage.ContentPath, "bundles", ThemeBundles.Group)))
            File.Copy(f, Path.Combine(_bundleFolder, Path.GetFileName(f)));
        _bundleServer = new ContentServer(root);
        Resources2.BundleBaseUrl = _bundleServer["bundles"];
        return _bundleFolder;
    }

    string ShippedBundle(string id) => Path.Combine(Storage.ContentPath, "bundles", ThemeBundles.Group, ThemeBundles.FileName("themes/" + id));

    /// <summary>A theme id the game ships no bundle for (the server has none either until <see cref="ServeTheme"/>).</summary>
    protected const string UnshippedTheme = "POPULAR";

    /// <summary>Serves a bundle for <paramref name="id"/> made of the shipped "normal" theme's template (its pictures
    /// come from the content folder).</summary>
    protected void ServeTheme(string id)
    {
        var folder = ServedBundles();
        var json = File.ReadAllBytes(Path.Combine(Storage.ContentPath, "themes", "normal", ThemeTemplates.RootTemplatePath));
        var name = "themes/" + id.ToLowerInvariant();
        File.WriteAllBytes(Path.Combine(folder, ThemeBundles.FileName(name)), BundleBuilder.Build(name, new[] { (ThemeTemplates.RootTemplatePath, json) }));
        File.WriteAllBytes(Path.Combine(folder, BundleGroupManifest.FileName), BundleGroupManifest.FromFolder(folder, ThemeBundles.Group).ToJson());
    }

    /// <summary>Takes a served theme's bundle file away; the server's list still names it.</summary>
    protected void WithdrawTheme(string id) =>
        File.Delete(Path.Combine(ServedBundles(), ThemeBundles.FileName("themes/" + id.ToLowerInvariant())));

    /// <summary>Serves a bundle for the theme whose template has no theme behaviour on its root.</summary>
    protected void ThemeWithoutController(string id)
    {
        var folder = ServedBundles();
        var json = $$"""{ "name": "Theme_{{id}}", "children": [ { "name": "Sky" } ] }""";
        File.WriteAllBytes(Path.Combine(folder, ThemeBundles.FileName("themes/" + id)),
            BundleBuilder.Build("themes/" + id, new[] { (ThemeTemplates.RootTemplatePath, System.Text.Encoding.UTF8.GetBytes(json)) }));
        File.WriteAllBytes(Path.Combine(folder, BundleGroupManifest.FileName), BundleGroupManifest.FromFolder(folder, ThemeBundles.Group).ToJson());
    }

    /// <summary>The checkpoint tile template of a shipped theme, read from its source folder.</summary>
    protected TileStartCheckPoint CheckpointTemplate(string id = "default")
    {
        ThemeSprites.Install();
        var holder = new SceneObject("theme-source");
        holder.SetActive(false);
        var theme = Template.Load($"themes/{id}/{ThemeTemplates.RootTemplatePath}").Instantiate(holder.Transform).GetComponent<ThemeController>()!;
        return theme.tileStartCheckPoint!;
    }

    /// <summary>Makes the song current with its own theme and opens the play screen as a song row does.</summary>
    protected void OpenPlay(ConfigSongDataItem song, GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL, string? theme = null)
    {
        GlobalService.SetSongToPlay(song, theme ?? song.ActionPhase, mode);
        SceneManager.OpenScene(Scenes.GamePlay);
        Assert.True(StepFor(() => Controller != null, 2f), "the play screen did not open");
    }

    protected static GamePlaySceneController? Controller =>
        SceneObject.FindObjectOfType<GamePlaySceneController>();

    protected GamePlaySceneController C => Controller ?? throw new InvalidOperationException("no play screen");
    protected GamePlayCore Core => C.coreGamePlay!;

    /// <summary>Steps frames until the condition holds or <paramref name="seconds"/> pass; true when it held.</summary>
    protected bool StepFor(Func<bool> condition, float seconds)
    {
        var until = Time.RealTimeExact + seconds;
        while (!condition())
        {
            if (Time.RealTimeExact >= until) return false;
            StepFrame();
        }
        return true;
    }

    /// <summary>Steps whole frames for <paramref name="seconds"/>.</summary>
    protected void StepSeconds(float seconds)
    {
        var until = Time.RealTimeExact + seconds - 1e-4;
        while (Time.RealTimeExact < until) StepFrame();
    }

    /// <summary>Steps until the condition holds (downloads and file reads finish between frames).</summary>
    protected bool StepWithIo(Func<bool> condition, float seconds = 20f)
    {
        var until = Time.RealTimeExact + seconds;
        while (!condition())
        {
            if (Time.RealTimeExact >= until) return false;
            StepFrame();
        }
        return true;
    }

    /// <summary>Steps until the play is set up (the start tile shows, or the tutorial runs).</summary>
    protected void WaitSetUp(float seconds = 20f) =>
        Assert.True(StepWithIo(() => C.currentTheme != null, seconds), $"not set up: '{C.textLoading?.Value}' song {C.songLdState} theme {C.themeLoader?.state} errors: {string.Join(" | ", Errors)}");

    /// <summary>The window pixel a finger presses to hit a world point of the board.</summary>
    protected Vector2 WindowOf(Vector3 world) => SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(world);

    /// <summary>A press and release at a world point of the board (finger 1), each seen by its own frame;
    /// true when the press fell on something.</summary>
    protected bool Click(Vector3 world, int finger = -1)
    {
        if (finger < 0) finger = NextFinger();
        var p = WindowOf(world);
        bool hit = Input.Raycast(p, out _);
        Fingers.Press(p, finger);
        StepFrame();
        Fingers.Release(finger, p);
        StepFrame();
        return hit;
    }

    protected bool Click(TileStart tile) => Click(tile.Transform.Position);

    /// <summary>Presses a tile at the middle of its head and steps the frame that sees it; the release follows in
    /// the next frame. True when the press counted.</summary>
    protected bool PressTile(TileBase tile, int finger = -1)
    {
        if (finger < 0) finger = NextFinger();
        Fingers.Press(WindowOf(new Vector3(tile.Transform.Position.X, tile.Y + H / 2, 0)), finger);
        StepFrame();
        Fingers.Release(finger);
        return tile.isHit;
    }

    protected float CentreAbovePerfect(TileBase t) => t.Y + t.tileSizeY / 2 - Core.perfectLine!.Position.Y;

    int _nextFinger;

    /// <summary>A finger for the next press: they take turns, so a finger is never pressed in the frame that sees
    /// its last release.</summary>
    int NextFinger() => 1 + _nextFinger++ % 20;

    /// <summary>Plays on: each frame presses every unhit tile whose centre has reached the perfect line, lowest
    /// first, except the press numbered <paramref name="skip"/>; stops after <paramref name="presses"/>
    /// presses or at a lose. Returns the presses made.</summary>
    protected int PlayPresses(int presses, int skip = -1, int alreadyMade = 0)
    {
        int made = alreadyMade;
        var down = new List<int>();
        var queued = new List<TileBase>();
        float limit = Time.RealTime + 200f;
        while (made < presses && !Core.isEnded && Time.RealTime < limit)
        {
            foreach (var f in down) Fingers.Release(f);
            down.Clear();
            queued.Clear();
            foreach (var tile in Core.activeTiles)
            {
                if (tile.isHit) continue;
                if (made == skip || made >= presses || queued.Count == 4 || CentreAbovePerfect(tile) > 0.2f) break;
                int finger = NextFinger();
                Fingers.Press(WindowOf(new Vector3(tile.Transform.Position.X, tile.Y + H / 2, 0)), finger);
                down.Add(finger);
                queued.Add(tile);
                made++;
            }
            StepFrame();
            foreach (var t in queued)
                Assert.True(t.isHit, $"a press on note {t.noteData.noteOrder} ({t.noteData.type}, {t.GetType().Name} at {t.Transform.Position}, centre {CentreAbovePerfect(t)}) was not counted; "
                    + $"tiles: {string.Join(", ", Core.activeTiles.Select(a => $"{a.noteData.noteOrder}/{a.lane}/{a.Y:0.00}/{a.isHit}"))}; "
                    + $"there: {(Input.Raycast(WindowOf(new Vector3(t.Transform.Position.X, t.Y + H / 2, 0)), out var hit) ? hit.Object.Name + " < " + hit.Object.Parent?.Name : "nothing")}; ended {Core.isEnded}");
        }
        foreach (var f in down) Fingers.Release(f);
        return made;
    }

    /// <summary>Steps until a popup of that scene is open.</summary>
    protected T WaitPopup<T>(Scenes scene, float seconds = 5f) where T : SSController
    {
        Assert.True(StepFor(() => SSSceneManager.FindOpenPopup(scene.ToString()) != null, seconds), $"{scene} did not open");
        return (T)SSSceneManager.FindOpenPopup(scene.ToString())!.Controller!;
    }

    protected bool PopupOpen(Scenes scene) => SSSceneManager.FindOpenPopup(scene.ToString()) != null;

    /// <summary>Presses a UI button by its path under a root object.</summary>
    protected static void PressButton(SceneObject root, string path)
    {
        var o = path.Length == 0 ? root : root.Find(path) ?? throw new ArgumentException($"no {path} under {root.Name}");
        Assert.True(o.ActiveInHierarchy, $"{path} is hidden");
        o.GetComponent<Button>()!.Press();
    }
}

/// <summary>The session's shipped templates load with every type, field and reference known.</summary>
public sealed class SessionTemplateTests
{
    [Fact]
    public void The_session_templates_load_clean()
    {
        var r = Tessera.TemplateCheck.AssertAll(Path.Combine(Tessera.Storage.ContentPath, "templates", "session"));
        Assert.Equal(3, r.Checked);
    }
}
