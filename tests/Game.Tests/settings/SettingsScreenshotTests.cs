using Brivelo.Keymoors;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Settings;

/// <summary>The welcome page, the settings screen and the language popup drawn in a window (under xvfb-run);
/// the pictures go to the temp folder's "settings-shots".</summary>
[Trait("Uses", "servers")]
public sealed class SettingsScreenshotTests : ShippedGameTest
{
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "settings-shots");

    static void Shot(WindowHost window, string name) => WindowShots.Save(window, Folder, name);

    void PressAt(SceneObject o)
    {
        Host.StepUntil(() => !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy, 20, o.Name + " to take presses");
        Tap(o);
    }

    [Game.Tests.Framework.DisplayFact]
    public void The_welcome_page_and_in_Japanese_the_settings_screen_and_the_language_popup()
    {
        NewWorld("shots", LocalServers.Ensure().Settings());
        Prefs.SetString(Localization.PrefLanguage, "Japanese");
        BootShipped();
        using var window = new WindowHost("settings", 540, 960, audio: false);
        Host.StepUntil(() => SmoothSwichScene.Alpha == 0f, 20, "the welcome page");
        Shot(window, "onboarding");
        // the game quits as a player quits it: its upload answered and the profile written, so the next start
        // follows on from its cloud copy
        Host.StepUntil(() => GlobalService.IsLoggedInToBackend && !GlobalService.IsUploading, 20, "the first start's upload");
        PlayerDataService.Instance!.Flush();
        Prefs.Save();

        NewWorld("shots", LocalServers.Ensure().Settings());
        BootShipped();
        Host.StepUntil(() => SmoothSwichScene.Alpha == 0f, 20, "the hub");
        CloseEntryPopups();
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        PressAt(SSSceneManager.Menu!.Controller!.SceneObject.Find("BottomBar/Social")!);
        Host.StepUntil(() => hub.socialTab != null && hub.State!.activeInScene, 20, "the social page");
        PressAt(hub.SceneObject.Find(HubPaths.Settings)!);
        Host.StepUntil(() => hub.objTmp?.GetComponent<SettingSceneMerge>()?.animswich is { activeInScene: true } && !hub.waitAnim, 20, "the settings sub-screen");
        Host.Step(3);
        Shot(window, "settings-japanese");
        PressAt(hub.objTmp!.Find("Panel/List/Content/Language")!);
        Host.StepUntil(() => SSSceneManager.FindOpenPopup(nameof(Scenes.ChooseLanguagePopUp)) != null, 20, "the language popup");
        Host.Step(3);
        Shot(window, "language-popup-japanese");
    }
}
