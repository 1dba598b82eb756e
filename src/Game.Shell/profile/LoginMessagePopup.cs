using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Game.Session;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Profile;

/// <summary>The song list's invitation to a guest to log in with the social network: it closes as soon as the
/// login starts, whatever the login's outcome; offline it says so instead.</summary>
public sealed class LoginMessagePopup : SSController
{
    public const string TemplatePath = "templates/profile/login_popup";
    public const string LoginSource = "Log in facebook in LoginMessagePopup";
    /// <summary>The promotion the login counts for.</summary>
    public const string Promotion = "log_in_facebook";

    public void OnLoginClick()
    {
        ResultSceneController.CheckAndSentEvent(Promotion);
        if (!Reachability.HasInternet)
        {
            SceneManager.OpenPopup(Scenes.MessageInviteFriends, new MessageBoxDataModel
            {
                message = Localization.Get("402") ?? "402",
                // the box closes itself: the prompt under it stays for another try
                messageYes = Localization.Get("254") ?? "OK",
            });
            return;
        }
        GameAnalytics.Hub.LogFBLoginAll(LoginSource);
        GlobalService.LoginFacebook();
        SSSceneManager.Close(this);
    }

    public void OnCloseClick() => SceneManager.CloseScene();
}
