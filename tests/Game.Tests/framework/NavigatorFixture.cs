/*
 * Gives the navigator tests a full set of screens that do nothing but record. NavigatorTest
 * registers a probe for nearly every scene, points storage at a folder of its own, starts
 * SceneManager and hands it a recording music player. When a screen is opened, its probe writes
 * every hook into the shared ProbeScreen.Calls, under the scene's name. MenuProbe also plays the
 * menu's part in leaving a play scene: it takes the relayed request, waits and opens the target.
 */
using System.Collections;
using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Framework;

/// <summary>A screen that writes each hook it gets into the shared log.</summary>
public class ProbeScreen : SSController
{
    /// <summary>
    /// Static, so the hooks of different screens appear in one true order; NavigatorTest clears it
    /// because it would carry over between tests.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Label = "";
    public object? LastData;
    public int SetCount;

    void Note(string what) => Calls.Add($"{Label}.{what}");

    protected override void Awake() { base.Awake(); Note("Awake"); }
    protected override void Start() { base.Start(); Note("Start"); }
    public override void OnEnableFS() { base.OnEnableFS(); Note("OnEnableFS"); }
    protected override void OnEnable() { base.OnEnable(); Note("OnEnable"); }
    public override void OnSet(object? data) { base.OnSet(data); LastData = data; SetCount++; Note($"OnSet({data ?? "null"})"); }
    public override void OnShow() { base.OnShow(); Note("OnShow"); }
    public override void OnHide() { base.OnHide(); Note("OnHide"); }
    protected override void OnDisable() { base.OnDisable(); Note("OnDisable"); }
    public override void OnFocus(bool isFocus) { base.OnFocus(isFocus); Note($"OnFocus({isFocus})"); }
    /// <summary>
    /// Noted before the base call, unlike the other hooks: the base may go back at once, and the
    /// hooks that causes would be logged ahead of this one.
    /// </summary>
    public override void OnKeyBack() { Note("OnKeyBack"); base.OnKeyBack(); }
    public override void OnBackScene() { base.OnBackScene(); Note("OnBackScene"); }
}

public sealed class HubProbe : ProbeScreen, IHubScreen
{
    public readonly List<string> PageCalls = new();
    public void OpenObjecScene(MergeSceneType type, object? data) => PageCalls.Add($"{type}:{data ?? "null"}");
}

/// <summary>Stands in for the menu overlay: registers itself, records the bar states, and opens a relayed scene
/// after its wait once it has started (the overlay's own rule).</summary>
public sealed class MenuProbe : ProbeScreen, IMainMenu
{
    public const float Wait = 1f;
    public readonly List<MainMenuState> States = new();
    bool _readyStart;

    protected override void Awake() { base.Awake(); SceneManager.RegisterMenu(this); }
    protected override void Start() { base.Start(); _readyStart = true; }
    public override void OnEnableFS() { base.OnEnableFS(); SceneManager.RegisterMenu(this); }

    public override void OnSet(object? data)
    {
        // OnSet clears the flag and Start sets it, so a relay begun here waits for a Start that
        // comes after this payload.
        _readyStart = false;
        base.OnSet(data);
        // A bare scene is relayed with a null payload, and a MenuRelay brings its own. Other data,
        // such as the "first" of LoadMenuFirst, starts no relay.
        if (data is Scenes next) StartRoutine(Relay(next, null));
        else if (data is MenuRelay relay) StartRoutine(Relay(relay.Scene, relay.Data));
    }

    IEnumerator Relay(Scenes next, object? payload)
    {
        while (!_readyStart) yield return null;
        // Real time, so the relay also ends while game time is stopped.
        yield return new WaitForSecondsRealtime(Wait);
        // The play screen is still current here, and OpenScene would relay the request to the menu
        // once more; OpenSceneNormal opens the target directly.
        SceneManager.OpenSceneNormal(next, payload, false);
    }

    public void SetMenuState(MainMenuState nextState) => States.Add(nextState);
    public void SetMenuBtn(MergeSceneType type) { }
    public void SwitchTab(bool isSonglist) { }
    public void ChangeToMainGame() { }
    public void ChangeToMainGameReplay() { }
}

public sealed class FakeMusic : IMenuMusic
{
    public readonly List<string> Calls = new();
    public void PlayBGwithCache(float delay) => Calls.Add($"play {delay}");
    public void StopBG(bool fadeOut) => Calls.Add($"stop {fadeOut}");
}

/// <summary>Every screen of the game registered as a probe (the hub and the menu as their stand-ins), a data
/// folder of its own, and the menu music recorded.</summary>
public abstract class NavigatorTest : HeadlessTest
{
    protected readonly FakeMusic Music = new();
    protected readonly string DataDir;

    protected NavigatorTest()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "nav-tests-" + Guid.NewGuid().ToString("N"));
        // Must be set before SceneManager.Init, which reads the saved popup queue from this
        // folder.
        Storage.DataPath = DataDir;
        ProbeScreen.Calls.Clear();
        foreach (var s in Enum.GetValues<Scenes>())
        {
            // The message box keeps its real screen, since tests read its controller and labels.
            if (s == Scenes.MessageBoxPopupNew) continue;
            if (s == Scenes.MergeSceneUI_1) RegisterProbe<HubProbe>(s);
            else if (s == Scenes.MainMenu_OP3) RegisterProbe<MenuProbe>(s);
            else RegisterProbe<ProbeScreen>(s);
        }
        SceneManager.Init();
        SceneManager.RegisterMenuMusic(Music);
    }

    public override void Dispose()
    {
        base.Dispose();
        // DirectoryNotFoundException is an IOException too, so a test that never wrote a file ends
        // quietly.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    static void RegisterProbe<T>(Scenes s) where T : ProbeScreen, new() =>
        SSSceneManager.Register(s, _ =>
        {
            var go = new SceneObject(s.ToString());
            // The object is inactive while the probe is added, so Awake waits until the label is
            // set and is logged under the scene's name.
            go.SetActive(false);
            go.AddComponent<T>().Label = s.ToString();
            go.SetActive(true);
        });

    /// <summary>
    /// Matches the component type and the scene name, and gives null when no such screen is found.
    /// </summary>
    protected static T? Live<T>(Scenes s) where T : SSController =>
        SceneObject.FindObjectsOfType<T>().FirstOrDefault(c => c.SceneName == s.ToString());

    protected static ProbeScreen? Probe(Scenes s) => Live<ProbeScreen>(s);

    /// <summary>Makes a screen current at once and lets it start.</summary>
    protected void Enter(Scenes s, object? data = null)
    {
        // The last argument forces the change: no relay from a play scene and no delay. The step
        // after it gives the screen its Start.
        SceneManager.OpenScene(s, data, false, true);
        Host.Step();
    }
}
