using Brivelo.Keymoors;
using Game.Tests.Online.Lobby;
using Game.Tests.Run;
using Platform.Ads;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Battle;

/// <summary>Two real games battle in a custom room and both press Replay on the result: the test's game, the
/// room's master, stays connected in the same room; a game of the build ./run.sh makes, the guest, leaves and
/// comes back to the room by its number.</summary>
[Trait("Uses", "servers")]
public sealed class BattleReplayTwoGamesTests : OtherGameTestBase
{
    /// <summary>Where the controls are, in pixels of the 540 x 960 view.</summary>
    const string CustomRoom = "270 485", Join = "390 795", NumberField = "270 460", JoinAction = "370 585", Replay = "115 740",
        AdClose = "482 57";

    public BattleReplayTwoGamesTests() : base("replay-two-games")
    {
        ServerEnv["TESSERA_BATTLE_AUTO_START"] = "100";
        ServerEnv["TESSERA_BATTLE_SONGS"] = "1";
    }

    [Fact]
    public void After_a_custom_battle_the_master_replays_in_the_same_room_and_the_guest_rejoins_it_by_number()
    {
        var env = AppPlayer();
        using (var once = AppRunner.Start(env, "--headless", "--script", Script("first", "until menu 90\nquit\n")))
        {
            var (code, _, err) = once.WaitForExit();
            Assert.True(code == 0, err);
        }

        BootToHub("replay-two-games");
        var room = CustomMatch(OpenModeMenu());
        Tap(room.roomlist!.SceneObject.Find("Buttons/Create")!);
        WaitFor(() => RoomPopup != null, "the create popup");
        SubmitRoomPopup("Again");
        WaitFor(() => room.CurrentRoom != null && OnTop == nameof(Scenes.RoomPlayer), "the made room");
        var number = Session.Room!.unique_id;

        // the guest joins by the number, loses by pressing nothing, closes the break's interstitial over its result
        // and replays
        using var other = AppRunner.Start(env, "--headless", "--script", Script("road", $"""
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
            until screen GamePlayOnline 120
            until text "Finished" 3000
            wait 2
            click {AdClose}
            wait 1
            click {Replay}
            until screen RoomPlayer 60
            until text "#{number}" 60
            until text "Welcome back" 90
            quit
            """));

        WaitAlongside(() => room.CurrentRoom!.list_player_view!.Count == 2, "the guest in the room", other);
        var guest = room.CurrentRoom!.list_player_view!.Single(p => p.sid != Session.SID).sid;
        WaitFor(() => Session.IsMater && room.playBtn!.ActiveSelf, "the Play button");
        Tap(room.playBtn!);
        WaitAlongside(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen", other);
        var screen = (GamePlayOnlineCtrl)SSSceneManager.CurrentScreen!.Controller!;
        var panel = screen.olnManager!.result!;
        // neither presses: both lose to the first tile that passes, and the room finishes
        WaitAlongside(() => panel.IsFinished, "the finished panel", other, 120);
        Assert.True(Session.IsFinishRoom);

        if (AdOverlay.IsShowing)
        {
            var ad = AdOverlay.Current!.SceneObject.Find("Close")!;
            WaitFor(() => ad.ActiveInHierarchy, "the interstitial's close");
            Tap(ad);
            WaitFor(() => !AdOverlay.IsShowing && !SceneManager.GetIsLoadingShield(), "the interstitial to go");
        }
        Tap(panel.SceneObject.Find("Replay")!);
        WaitAlongside(() => OnTop == nameof(Scenes.RoomPlayer) && !SSSceneManager.M_IsBusy, "the room screen again", other);
        // the master never left: the same room, and the guest back in it on a connection of its own
        Assert.True(Session.IsConnected);
        WaitAlongside(() => Session.Room?.unique_id == number && Session.Room.list_player_view is { Count: 2 } players
            && players.All(p => p.sid != guest),
            "the guest back in the room", other, otherMayFinish: true);
        // a line from the master tells the guest the check is done
        var back = (MultiPlayerJoinRoomHandler)SSSceneManager.CurrentScreen!.Controller!;
        var chat = back.chatCharacter!;
        if (!chat.onShowChatBox) Tap(chat.SceneObject.Find("Toggle")!);
        WaitFor(() => chat.onShowChatBox && !chat.tweenBoderChat!.IsPlaying, "the chat box to open");
        Tap(chat.inputText!.SceneObject);
        Fingers.Type("Welcome back");
        Host.Step();
        Tap(chat.SceneObject.Find("Box/Send")!);
        WaitAlongside(() => other.HasExited, "the guest to see the line and quit", other, 120, otherMayFinish: true);
        var (exit, _, error) = other.WaitForExit(120);
        Assert.True(exit == 0, error);
        Assert.Equal(number, Session.Room!.unique_id);
        Assert.Equal(1, Profile.GetOnlineLose());
        Assert.Empty(Errors);
    }
}
