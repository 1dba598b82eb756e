using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Devtools;

/// <summary>Pictures of the developer tools drawn in a window (under xvfb-run), in the temp folder's "devtools-shots".</summary>
public sealed class DeveloperShotTests : DevtoolsTestBase
{
    public static readonly string Shots = Path.Combine(Path.GetTempPath(), "devtools-shots");

    [DisplayFact]
    public void The_developer_panel_over_the_hub_with_its_log()
    {
        BootToHub();
        DrawCircles(3.2f);
        TypeCommand("coin 5000");
        TypeCommand("quality 9");
        Log.Warn("a warning for the picture");
        Panel.UpdateLog();
        using var window = new WindowHost("developer panel", 540, 960, audio: false);
        for (int i = 0; i < 10; i++) window.Frame(null, 1f / 60f);
        WindowShots.Save(window, Shots, "developer-panel");
        Panel.OnShowConfigTagHashButtonClick();
        WindowShots.Save(window, Shots, "developer-panel-tags");
    }

    [DisplayFact]
    public void The_ab_editor_the_url_view_and_the_sheet_puller()
    {
        var local = Game.Tests.Startup.LocalServers.Ensure();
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
        editor.state.Close();
        Tap(editor.SceneObject.Find("ApplyClear")!);
        WindowShots.Save(window, Shots, "ab-editor-apply-and-clear");
        Tap(editor.askClear!.Find("Box/No")!);
        Tap(editor.SceneObject.Find("Back")!);

        OpenView("URL");
        WindowShots.Save(window, Shots, "url-view");
        Tap(Panel.urlGM!.Find("Back")!);

        OpenView("Sheets");
        var puller = Panel.poGM!.GetComponent<Game.Devtools.GMProduct>()!;
        Tap(puller.SceneObject.Find("Switches/Pack")!);
        Tap(puller.SceneObject.Find("Reset")!);
        WaitFor(() => puller.Status == "select one sheet u want", "the list of sheets");
        Choose(puller.uiDrop!, 1);
        WaitFor(() => puller.btnText!.Value == "Append to Song list", "the sheets");
        WindowShots.Save(window, Shots, "sheet-puller");
    }
}
