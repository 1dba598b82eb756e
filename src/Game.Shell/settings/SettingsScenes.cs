using Brivelo.Keymoors;
using Game.Navigation;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Options;

/// <summary>The settings sub-screen and the popups it opens; the entries whose screens the game does not have
/// yet open a placeholder under their name.</summary>
public static class SettingsScenes
{
    public static void Register()
    {
        SSSceneManager.Register(SettingSceneMerge.Scene, SettingSceneMerge.Build);
        SSSceneManager.Register(Scenes.ChooseLanguagePopUp, ChooseLanguagePopUp.Build);
        SSSceneManager.Register(Scenes.FeedbackPopup, FeedbackPopupController.Build);
        PlaceholderScreen.RegisterWhereMissing(
            (Scenes.ThanksPopUp, "Thanks"));
    }
}
