using System;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Hub;
using Game.Messaging;
using Game.PlayerData;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Online;

/// <summary>The hub's online-mode menu: quick match, custom match (when the configuration offers it) and the
/// social-network login for a player not logged in. The hub slides it in and away with its animator.</summary>
public sealed class ModeMenuController : Component
{
    public AnimHorizontal? anmSwich;
    public SceneObject? customObj, btnFbLogin;

    protected override void Awake()
    {
        Action<Message> failed = OnFBLoginFailed;
        Subscribe(() => MessageBus.Subscribe(MessageBusType.FacebookLoginFailed, failed),
            () => MessageBus.Unsubscribe(MessageBusType.FacebookLoginFailed, failed));
    }

    protected override void OnEnable()
    {
        CheckFBLogin();
        var config = ConfigManager.Instance.GameConfigs;
        customObj?.SetActive(config != null && config.onCustomMatch);
    }

    /// <summary>The login button shows unless the player is logged in with a social-network id.</summary>
    public void CheckFBLogin() => btnFbLogin?.SetActive(!(PlayerDataService.Instance?.IsLoginedFacebook() ?? false));

    public void OnFBLoginFailed(Message m) => btnFbLogin?.SetActive(true);

    public void loginFacebook()
    {
        GameAnalytics.Hub.LogFBLoginAll("Log in facebook in OnlineMode");
        GlobalService.LoginFacebook();
        btnFbLogin?.SetActive(false);
    }

    public void QuickMatch() => OpenQuickMatch();

    /// <summary>The room screen for a quick match: what every quick-match opener does (the menu, the popular
    /// album's online quest).</summary>
    public static void OpenQuickMatch()
    {
        AvNetworkManager.Instance!.IsCustomMatch = false;
        SceneManager.OpenScene(Scenes.RoomPlayer, false);
    }

    public void CustomMatch()
    {
        var session = AvNetworkManager.Instance!;
        session.IsCustomMatch = true;
        session.ReplayInRoom = -1;
        SceneManager.OpenScene(Scenes.RoomPlayer, true);
    }

    /// <summary>The hub on its default page.</summary>
    public void OnBackMenu() => SceneManager.OpenScene(Scenes.MergeSceneUI_1);

    /// <summary>The back control: the hub slides the menu away.</summary>
    public void BackToMergeScene() => MergeSceneUGUI.Instance?.OnlineMenuBack();
}
