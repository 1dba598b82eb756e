/*
 * Three windowed scenarios are walked here, each booting to the hub, opening a window on it and
 * then moving the game on by presses, static calls or bots. Before a picture is taken, a wait
 * confirms the state it should show, and most pictures also get a short run of game time. The
 * waits do most of the checking, since the pictures themselves are compared with nothing.
 */
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Lobby;

/// <summary>The battle lobby drawn in a window (under xvfb-run): the mode menu, the searching room, a found match
/// and a failure popup; the pictures go to the temp folder's "lobby-shots".</summary>
[Trait("Uses", "servers")]
public sealed class LobbyScreenshotTests : LobbyTestBase
{
    /// <summary>
    /// The tests share this folder and nothing here empties it, so each picture needs a name of its
    /// own.
    /// </summary>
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

        // The bot comes only after the game has logged in and the searching picture is taken; an
        // earlier rival could end the search first.
        using var bot = Bot("Rival");
        bot.Send(new RequestJoinTournament());
        // Both halves are needed: the countdown label carries the match text, and the second row
        // holds the bot's own session id.
        WaitFor(() => TextOf(room.lbCountDownTour) == L("502") && room.listItemView[1].M_idPlayer == bot.Sid, "the match");
        StepSeconds(0.7f);
        Shot(window, "match-found");

        // the server goes away: the lost connection's message
        Server.Kill();
        WaitFor(() => MessageOnTop() == L("188"), "the lost connection's message");
        Shot(window, "connection-lost");
        // MessageOnTop gives an empty string for any other screen and L gives one for a missing
        // key, so the popup is also checked by name.
        Assert.Equal(nameof(Scenes.MessageInviteFriends), OnTop);
    }

    [Game.Tests.Framework.DisplayFact]
    public void The_online_tour_points_at_the_online_button()
    {
        // An explicit address keeps BootToHub from reading Server, so no battle process starts for
        // this tour.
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

    [Game.Tests.Framework.DisplayFact]
    public void The_room_list_the_create_popup_and_a_custom_room_with_chat_bubbles()
    {
        // Must precede the first Bot call, which reads Server and so starts the process with these
        // settings.
        ServerEnv["TESSERA_BATTLE_AUTO_START"] = "100";
        using var host = Bot("Robin Hale").Login("100002", "GB");
        var made = MadeBy(host, "Robin's room");
        using var other = Bot("Sam");
        MadeBy(other, "Late night");
        BootToHub("custom-shots", "English");
        using var window = new WindowHost("custom", 540, 960, audio: false);
        var room = CustomMatch(OpenModeMenu());
        StepSeconds(0.5f);
        Shot(window, "room-list");

        Tap(room.roomlist!.SceneObject.Find("Buttons/Create")!);
        // Creating and joining share one popup controller; isJoin being false tells that this is
        // the create form.
        WaitFor(() => RoomPopup is { Request.isJoin: false }, "the create popup");
        StepSeconds(0.5f);
        Shot(window, "create-popup");
        Tap(RoomPopup!.SceneObject.Find("Panel/Close")!);
        WaitFor(() => RoomPopup == null && OnTop == nameof(Scenes.RoomPlayer), "the list again");

        // Two rooms are listed, so the entry is found by its number and not by its position.
        Tap(EntryOf(room, made.unique_id).SceneObject);
        // Two players are the host and this game; Kai then makes three.
        WaitFor(() => room.CurrentRoom?.list_player_view?.Count == 2, "the bot's room");
        using var third = Bot("Kai");
        Assert.Equal(1, third.Request<ResponseJoinRoomCustom>(new RequestJoinRoomCustom(made.unique_id))!.result_code);
        WaitFor(() => room.CurrentRoom!.list_player_view!.Count == 3, "a third player");
        Tap(room.chatCharacter!.SceneObject.Find("Toggle")!);
        WaitFor(() => room.chatCharacter.onShowChatBox && !room.chatCharacter.tweenBoderChat!.IsPlaying, "the box to open");
        host.Send(new RequestChatRoom("Ready when you are"));
        third.Send(new RequestChatRoom("gl hf"));
        // The lines come over two separate connections, so only their count is awaited, not their
        // order.
        WaitFor(() => room.chatCharacter.Lines.Count == 2, "both lines");
        StepSeconds(0.6f);
        Shot(window, "custom-room-chat");
        Assert.True(room.listItemView[0].itemChat!.SceneObject.ActiveSelf);
    }
}
