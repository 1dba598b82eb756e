using Game.Tests.Run;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Lobby;

/// <summary>Two real games in one custom room: the test's game makes the room by presses from the hub, a game of
/// the build ./run.sh makes (its own process, data and config folders) joins it by typing its number, says a
/// line, and both reach the battle screen when the master presses Play.</summary>
[Trait("Uses", "servers")]
public sealed class CustomRoomTwoGamesTests : OtherGameTestBase
{
    /// <summary>Where the room screen's controls are, in pixels of the 540 x 960 view.</summary>
    const string CustomRoom = "270 485", Join = "390 795", NumberField = "270 460", JoinAction = "370 585",
        ChatToggle = "60 770", ChatField = "215 925", ChatSend = "470 925";

    public CustomRoomTwoGamesTests() : base("custom-two-games") => ServerEnv["TESSERA_BATTLE_AUTO_START"] = "100";

    [Fact]
    public void A_second_game_joins_the_room_by_its_number_says_a_line_and_both_reach_the_battle_when_the_master_plays()
    {
        // the other install passes its first-run page first
        var env = AppPlayer();
        using (var once = AppRunner.Start(env, "--headless", "--script", Script("first", "until menu 90\nquit\n")))
        {
            var (code, _, err) = once.WaitForExit();
            Assert.True(code == 0, err);
        }

        BootToHub("custom-two-games");
        var room = CustomMatch(OpenModeMenu());
        Tap(room.roomlist!.SceneObject.Find("Buttons/Create")!);
        WaitFor(() => RoomPopup != null, "the create popup");
        SubmitRoomPopup("Duel");
        WaitFor(() => room.CurrentRoom != null && OnTop == nameof(Scenes.RoomPlayer), "the made room");
        var number = Session.Room!.unique_id;
        Tap(room.chatCharacter!.SceneObject.Find("Toggle")!);
        WaitFor(() => room.chatCharacter.onShowChatBox && !room.chatCharacter.tweenBoderChat!.IsPlaying, "the box to open");

        var road = Script("road", $"""
            # the hub, whose entry opens the day's reward first; its social page, Online, Custom room
            until screen DailyRewardPopUp 90
            click {TwoGamesTests.EntryPopupClose}
            until screen MergeSceneUI_1 30
            wait 1
            click {TwoGamesTests.SocialBar}
            wait 1
            click {TwoGamesTests.OnlineButton}
            until text "QUICK MATCH" 30
            wait 1
            click {CustomRoom}
            until screen RoomPlayer 30
            wait 2
            click {Join}
            until screen JoinAndCreateRoomPopUp 30
            wait 1
            click {NumberField}
            type {number}
            click {JoinAction}
            until text "#{number}" 30
            wait 1
            click {ChatToggle}
            wait 1
            click {ChatField}
            type Hello
            click {ChatSend}
            until screen GamePlayOnline 120
            screenshot {_temp}/battle.png
            quit
            """);
        using var other = AppRunner.Start(env, "--headless", "--script", road);

        WaitAlongside(() => room.CurrentRoom!.list_player_view!.Count == 2, "the other game in the room", other, otherMayFinish: true);
        var guest = room.listItemView.First(v => v.M_idPlayer != null && v.M_idPlayer != Session.SID);
        WaitAlongside(() => room.chatCharacter.Lines.Count == 1, "the other game's line", other, otherMayFinish: true);
        var line = room.chatCharacter.Lines[0];
        Assert.Equal(1, line.Side);
        Assert.Equal(TextOf(guest.lbName), TextOf(line.userChatName));
        Assert.StartsWith("UserId_", TextOf(line.userChatName), StringComparison.Ordinal);
        Assert.True(guest.itemChat!.SceneObject.ActiveSelf);
        Assert.Equal("Hello", TextOf(guest.itemChat.lbContent));

        // the master plays: both games on the battle screen
        WaitFor(() => Session.IsMater && room.playBtn!.ActiveSelf, "the Play button");
        Tap(room.playBtn!);
        WaitAlongside(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen", other, otherMayFinish: true);
        var (exit, _, error) = other.WaitForExit(120);
        Assert.True(exit == 0, error);
        Assert.True(File.Exists(Path.Combine(_temp, "battle.png")));
        Assert.Empty(Errors);
    }
}
