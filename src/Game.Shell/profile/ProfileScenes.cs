/*
 * Registers with SSSceneManager, for each popup of this group, a factory that builds it from its
 * template path.
 */
using Brivelo.Keymoors;
using Game.Navigation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Profile;

/// <summary>The profile, login, conflict, rate and survey popups.</summary>
public static class ProfileScenes
{
    public static void Register()
    {
        // The factories ignore their argument and capture nothing. Each loads its template when
        // invoked, not here, so registering stays cheap and a wrong path shows up only on opening.
        SSSceneManager.Register(Scenes.ProfilePopup, static _ => Template.Load(ProfilePopup.TemplatePath).Instantiate());
        SSSceneManager.Register(Scenes.LoginMessagePopup, static _ => Template.Load(LoginMessagePopup.TemplatePath).Instantiate());
        SSSceneManager.Register(Scenes.ConflictDataPopUp, static _ => Template.Load(ConflictDataPopUp.TemplatePath).Instantiate());
        SSSceneManager.Register(Scenes.RateMessagePopup, static _ => Template.Load(RateMessagePopup.TemplatePath).Instantiate());
        SSSceneManager.Register(Scenes.SurvayPopUp, static _ => Template.Load(SurveyPopup.TemplatePath).Instantiate());
    }
}
