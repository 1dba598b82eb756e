/*
 * Brings the developer tools into chosen states and saves pictures of them for a person to look
 * at; no picture is compared with another. Each test boots the hub, prepares the views with the
 * same simulated taps and commands as the other tests, then opens a WindowHost, runs some frames
 * and saves under a fixed name in Shots. The waits and the few assertions only make sure that a
 * state is reached before it is drawn. Order matters, since each picture shows what the earlier
 * steps have left open.
 */
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Devtools;

/// <summary>Pictures of the developer tools drawn in a window (under xvfb-run), in the temp folder's "devtools-shots".</summary>
[Trait("Uses", "servers")]
public sealed class DeveloperShotTests : DevtoolsTestBase
{
    public static readonly string Shots = Path.Combine(Path.GetTempPath(), "devtools-shots");

    [DisplayFact]
    public void The_developer_panel_over_the_hub_with_its_log()
    {
        BootToHub();
        DrawCircles(3.2f);
        TypeCommand("coin 5000");
        // 9 is above the highest quality setting, 5, so the session holds a refused command beside
        // one that works.
        TypeCommand("quality 9");
        Log.Warn("a warning for the picture");
        Panel.UpdateLog();
        using var window = new WindowHost("developer panel", 540, 960, audio: false);
        // Runs ten frames of a sixtieth of a second each before the first picture is taken.
        for (int i = 0; i < 10; i++) window.Frame(null, 1f / 60f);
        WindowShots.Save(window, Shots, "developer-panel");
        Panel.OnShowConfigTagHashButtonClick();
        WindowShots.Save(window, Shots, "developer-panel-tags");
    }

    [DisplayFact]
    public void The_ab_editor_the_url_view_and_the_sheet_puller()
    {
        var local = Game.Tests.Startup.LocalServers.Ensure();
        // The new world takes the local server's settings and must exist before the override and
        // the boot, which both act on the current world.
        NewWorld("install-a", local.Settings());
        World.Override(new Game.Devtools.SheetSettings { AppUrl = $"http://{local.Host}:{local.Port}/sheets" });
        BootToHub();
        OpenView("AB");
        var editor = Panel.abTestGM!.GetComponent<Game.Devtools.GM_ABTest>()!;
        Choose(editor.abName!, 2);
        Tap(editor.SceneObject.Find("Lists/Events")!);
        using var window = new WindowHost("developer views", 540, 960, audio: false);
        for (int i = 0; i < 5; i++) window.Frame(null, 1f / 60f);
        WindowShots.Save(window, Shots, "ab-editor");
        Tap(editor.state!.SceneObject);
        WindowShots.Save(window, Shots, "ab-editor-state-list");
        // The open list is closed again before the next button of the editor is tapped.
        editor.state.Close();
        Tap(editor.SceneObject.Find("ApplyClear")!);
        WindowShots.Save(window, Shots, "ab-editor-apply-and-clear");
        // Answers the question with No, so the picture of it is taken without going through with
        // the clearing.
        Tap(editor.askClear!.Find("Box/No")!);
        Tap(editor.SceneObject.Find("Back")!);

        OpenView("URL");
        WindowShots.Save(window, Shots, "url-view");
        Tap(Panel.urlGM!.Find("Back")!);

        OpenView("Sheets");
        var puller = Panel.poGM!.GetComponent<Game.Devtools.GMProduct>()!;
        Tap(puller.SceneObject.Find("Switches/Pack")!);
        Tap(puller.SceneObject.Find("Reset")!);
        // The sheets arrive in two stages, and each is recognised by its exact text: first the
        // status that asks for a choice, then, after the choice, the button's caption. Choosing
        // before the first stage would find no list to choose from.
        WaitFor(() => puller.Status == "select one sheet u want", "the list of sheets");
        Choose(puller.uiDrop!, 1);
        WaitFor(() => puller.btnText!.Value == "Append to Song list", "the sheets");
        WindowShots.Save(window, Shots, "sheet-puller");
    }

    [DisplayFact]
    public void The_debug_console_in_its_three_modes_the_room_console_and_the_overlays()
    {
        BootToHub();
        Tessera.Scenes.Load(Game.Devtools.DevtoolsScenes.DebugConsole, LoadSceneMode.Additive);
        var console = Game.Devtools.ConsoleWindow.Instance!;
        // The console slides into place, so the test waits until it rests before taking pictures
        // or pressing at its rectangles.
        WaitFor(() => !console.IsMoving, "the console to slide down");
        console.LogMessage("a warning for the picture", "", Game.Devtools.ConsoleWindow.MessageTypes.Warning);
        console.LogMessage("an error for the picture", "", Game.Devtools.ConsoleWindow.MessageTypes.Error);
        console.LogMessage("a line in its own colour", "", new Color(0.4f, 0.8f, 1f));
        // The watch objects are discarded at once; constructing them is all the test does to fill
        // the watch view.
        _ = new Game.Devtools.WatchInt("coins", Profile.GetPlayerData().coin);
        _ = new Game.Devtools.WatchFloat("time scale", Time.TimeScale);
        _ = new Game.Devtools.WatchBool("developer tools", true);
        using var window = new WindowHost("debug console", 540, 960, audio: false);
        for (int i = 0; i < 5; i++) window.Frame(null, 1f / 60f);
        Press(console.InputRect);
        // The press on the input rectangle comes first so that the typed text goes to the command
        // line. The line is not submitted, so the picture shows it as typed.
        Fingers.Type("coin 5000");
        for (int i = 0; i < 3; i++) window.Frame(null, 1f / 60f);
        WindowShots.Save(window, Shots, "console-command-line");
        Press(console.OptionsRect);
        for (int i = 0; i < 3; i++) window.Frame(null, 1f / 60f);
        WindowShots.Save(window, Shots, "console-options");
        Press(console.ModeRects[1]);
        for (int i = 0; i < 3; i++) window.Frame(null, 1f / 60f);
        WindowShots.Save(window, Shots, "console-log");
        Press(console.ModeRects[2]);
        Press(console.GroupsRect);
        for (int i = 0; i < 3; i++) window.Frame(null, 1f / 60f);
        WindowShots.Save(window, Shots, "console-watch");
        // Slides the console away before the overlays are pictured.
        console.Show(Game.Devtools.ConsoleWindow.ShowMode.Hide);
        WaitFor(() => !console.IsMoving, "the console to slide up");

        Assert.Equal((200, "FPS is shown"), RemoteCommand("show fps"));
        Tessera.Scenes.Load(Game.Devtools.DevtoolsScenes.Memory, LoadSceneMode.Additive);
        for (int i = 0; i < 30; i++) window.Frame(null, 1f / 60f);
        WindowShots.Save(window, Shots, "fps-and-memory-overlays");

        Tessera.Scenes.Load(Game.Devtools.DevtoolsScenes.TestApi);
        for (int i = 0; i < 5; i++) window.Frame(null, 1f / 60f);
        // The global prefix is needed because inside this namespace the plain name Framework means
        // Game.Tests.Framework.
        global::Framework.ConsoleCommands.ExecuteCommand("ping");
        Log.Info("a line of the application's log");
        for (int i = 0; i < 5; i++) window.Frame(null, 1f / 60f);
        WindowShots.Save(window, Shots, "room-console");
    }

    /// <summary>
    /// The rectangle's Y runs the opposite way to the finger's, so it is flipped by the screen
    /// height: a centre at 100 on a screen 960 high is pressed at 860. Press and release each get a
    /// frame of their own, so the game sees the finger down before it goes up.
    /// </summary>
    void Press(Rect viewRect)
    {
        var p = new System.Numerics.Vector2(viewRect.Center.X, Screen.Height - viewRect.Center.Y);
        Fingers.Press(p); Host.Step();
        Fingers.Release(Input.MouseFinger, p); Host.Step();
    }
}
