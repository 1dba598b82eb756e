using System.Numerics;
using Brivelo.Keymoors;
using Platform.Device;
using Platform.GeoLocation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Startup;

/// <summary>The shipped game as `./run.sh` puts it together: the stand-ins' settings are set first, then the
/// composition root wires the game and the App boots it from the splash; presses go through scripted fingers at
/// screen points.</summary>
public abstract class ShippedGameTest : StartupTestBase
{
    protected readonly ScriptedInput Fingers;
    protected Scenes? Entered;

    protected ShippedGameTest()
    {
        Fingers = new ScriptedInput();
        World.Override(new DeviceSettings { LaunchBrowser = false });
        World.Override(new GeoLocationSettings());
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    /// <summary>Wires the game with these settings and boots it; waits for the menu. <paramref name="replace"/>
    /// puts a test's own service in after the composition root has wired the shipped ones.</summary>
    protected void BootShipped(DeviceSettings? device = null, GeoLocationSettings? geo = null, bool waitForMenu = true, Action? replace = null)
    {
        if (device != null) World.Override(device);
        if (geo != null) World.Override(geo);
        Entered = null;
        GameInitializerUGUI.MenuEntered += s => Entered = s;
        GameComposition.Wire();
        replace?.Invoke();
        App.Boot.Start();
        if (waitForMenu)
        {
            Assert.True(RunUntil(() => Entered != null), "start-up did not reach the menu");
            // the hub stands under the transition cover until its song rows are there
            Assert.True(RunUntil(() => !SmoothSwichScene.BlocksInput), "the transition cover never lifted");
        }
    }

    /// <summary>The screen point at the middle of a UI object.</summary>
    protected static Vector2 CentreOf(SceneObject o) => UiPress.CentreOf(o);

    /// <summary>Presses and releases the middle of <paramref name="o"/>, after checking nothing lies on top there.</summary>
    protected void Tap(SceneObject o) => UiPress.Tap(Host, Fingers, o);

    protected static SceneObject Find(Scenes popupOrScreen, string path)
    {
        var e = SSSceneManager.FindOpenPopup(popupOrScreen.ToString()) ?? (SSSceneManager.CurrentScreen?.Name == popupOrScreen.ToString() ? SSSceneManager.CurrentScreen : null);
        Assert.True(e != null, $"{popupOrScreen} is not open");
        var root = e!.Controller!.SceneObject;
        return path.Length == 0 ? root : root.Find(path) ?? throw new ArgumentException($"no {path} under {root.Name}");
    }

    /// <summary>Waits for the hub's song-list entry to settle, then closes the popups it opened by their CLOSE.</summary>
    protected void CloseEntryPopups()
    {
        WaitFor(() => SceneObject.FindObjectOfType<SongListSceneControllerUGUI>() is { IsSettled: true }, "the song list's entry to settle");
        // every popup the entry queue opens closes by its panel's close button
        for (int i = 0; i < 10 && SSSceneManager.Top is { IsPopup: true, Controller: { } popup } && popup.SceneObject.Find("Panel/Close") is { } close; i++)
        {
            Tap(close);
            WaitFor(() => SSSceneManager.FindOpenPopup(popup.SceneName) == null, "the entry's popup to close");
        }
    }

    protected static bool IsOpen(Scenes popup) => SSSceneManager.FindOpenPopup(popup.ToString()) != null;

    /// <summary>The events the shipped game's analytics recorded in this run, in order.</summary>
    protected static IReadOnlyList<AnalyticsRecorder.Event> AnalyticsEvents => Engine.Services.Get<AnalyticsRecorder>().Events;

    /// <summary>The recorded events named <paramref name="names"/>, each as "name key=value ...".</summary>
    protected static List<string> EventsNamed(params string[] names) =>
        AnalyticsEvents.Where(e => names.Contains(e.Name)).Select(e => string.Join(' ', e.Parameters.Select(p => $"{p.Key}={p.Value}").Prepend(e.Name))).ToList();

    /// <summary>The events an analytics service's stand-in recorded in its file so far (written out first), each
    /// as "name key=value ..." in the file's order.</summary>
    protected static List<string> RecordedBy(string service)
    {
        var sinks = Engine.Services.Get<Game.Analytics.AnalyticsSinks>();
        foreach (var s in new object?[] { (sinks.Engine as Game.Analytics.AnalyticsRecorder)?.Service, sinks.Facebook, sinks.AppsFlyer, sinks.Tapstream })
            (s as Platform.Analytics.AnalyticsStandIn)?.Flush();
        var events = new List<string>();
        foreach (var line in new Platform.Analytics.AnalyticsRecordReader(Storage.DataPath, service).ReadNew())
        {
            if (line.Call != "event") continue;
            var parts = new List<string> { line.Json.GetProperty("name").GetString() ?? "" };
            if (line.Json.TryGetProperty("parameters", out var ps))
                foreach (var p in ps.EnumerateObject())
                    parts.Add(p.Name + "=" + (p.Value.ValueKind == System.Text.Json.JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText()));
            events.Add(string.Join(' ', parts));
        }
        return events;
    }

    /// <summary>Steps (giving workers time) until the condition holds; fails the test naming what it waited for.</summary>
    protected void WaitFor(Func<bool> condition, string what, double seconds = 20) =>
        Assert.True(RunUntil(condition, seconds), $"waited in vain for {what} (on top: {SSSceneManager.Top?.Name ?? "nothing"}, scene {SceneManager.CurrentScene})");
}
