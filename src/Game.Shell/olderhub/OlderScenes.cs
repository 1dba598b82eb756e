using System;
using Brivelo.Keymoors;
using Tessera;

namespace Game.Hub;

/// <summary>The older generation's screens as scenes of their own, for a maintainer's <c>--scene NAME</c>: no
/// screen of the game opens them.</summary>
public static class OlderScenes
{
    public static readonly (string Name, string Template)[] All =
    {
        ("OlderMainMenu", MainMenuController.TemplatePath),
        ("OlderHome", HomeSceneController.TemplatePath),
        ("OlderOnBoarding", OnBoarding.TemplatePath),
        ("OlderInbox", NotificationsPopup.TemplatePath),
        ("OlderHomeTabs", "templates/hub/older/home_ui"),
        ("OlderProfilePanels", "templates/hub/older/profile_panels"),
    };

    public static void Register()
    {
        foreach (var (name, template) in All)
            if (!Scenes.IsRegistered(name)) Scenes.Register(name, _ => Template.Load(template).Instantiate());
    }
}
