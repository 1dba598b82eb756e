using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Lobby;

/// <summary>The battle lobby drawn in a window (under xvfb-run): the mode menu, the searching room, a found match
/// and a failure popup; the pictures go to the temp folder's "lobby-shots".</summary>
public sealed class LobbyScreenshotTests : LobbyTestBase
{
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "lobby-shots");

    static void Shot(WindowHost window, string name) => WindowShots.Save(window, Folder, name);

    [Game.Tests.Framework.DisplayFact]
    public void The_mode_menu_the_searching_room_a_found_match_and_a_failure()
    {
        BootToHub("lobby-shots", "English");
        using var window = new WindowHost("lobby", 540, 960, audio: false);
        var menu = OpenModeMenu();
        Shot(window, "mode-menu");

        var room = QuickMatch(menu);
        WaitFor(() => Session.IsLogin, "the login");
        StepSeconds(1);
        Shot(window, "searching");

        using var bot = Bot("Rival");
        bot.Send(new RequestJoinTournament());
        WaitFor(() => TextOf(room.lbCountDownTour) == L("502") && room.listItemView[1].M_idPlayer == bot.Sid, "the match");
        StepSeconds(0.7f);
        Shot(window, "match-found");

        // the server goes away: the lost connection's message
        Server.Kill();
        WaitFor(() => MessageOnTop() == L("188"), "the lost connection's message");
        Shot(window, "connection-lost");
        Assert.Equal(nameof(Scenes.MessageInviteFriends), OnTop);
    }

    [Game.Tests.Framework.DisplayFact]
    public void The_online_tour_points_at_the_online_button()
    {
        BootToHub("tour-shots", "English", battleUrl: "http://127.0.0.1:9");
        using var window = new WindowHost("tour", 540, 960, audio: false);
        // as after a yes to the invitation: the shield, then the social page
        Brivelo.Keymoors.SceneManager.activeOnboardingControll = true;
        Brivelo.Keymoors.SceneManager.SetLoadingVisible(true, 0, null, true);
        Brivelo.Keymoors.SceneManager.SwitchTabMenu(false);
        var overlay = Game.Songs.OnBoadingOnlineControll.Instance!;
        WaitFor(() => overlay.IsOnlineOnBoarding && overlay.anm!.IsInState("play"), "the pointer to play");
        StepSeconds(0.3f);
        Shot(window, "online-tour");
        WaitFor(() => Hub.objTmp?.GetComponent<ModeMenuController>() != null && !Hub.waitAnim, "the online menu after the tour");
        Shot(window, "online-tour-done");
    }
}
