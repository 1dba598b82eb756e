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
}
