using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Profile;
using Game.Tests.Startup;
using Tessera;
using static Game.Tests.Social.SocialServers;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Social;

/// <summary>One fixture player on two installs of the shipped game against the local servers, logged in by presses
/// on the profile popup: the second install's login finds the first one's cloud copy and the player chooses in the
/// conflict popup, by presses and the back key.</summary>
[Trait("Uses", "servers")]
public sealed class ConflictPopupTests : ShippedGameTest
{
    // Jordan Pike: a local fixture player, without a cloud copy until a test saves one
    const string Jordan = "100003";

    static PlayerDataModel Profile => PlayerDataService.Instance!.GetPlayerData();
    static string OnTop => SSSceneManager.Top?.Name ?? "(none)";

    public ConflictPopupTests() => ForgetPlayerNow(Jordan);

    public override void Dispose()
    {
        ForgetPlayerNow(Jordan);
        base.Dispose();
    }

    /// <summary>The install's first start (the first-run page), then the next, which lands on the hub.</summary>
    void HubOf(string install)
    {
        NewWorld(install, LocalServers.Ensure().Settings());
        World.Override(Peer(Jordan));
        BootShipped();
        NewWorld(install, LocalServers.Ensure().Settings());
        BootShipped();
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1), "the hub");
        CloseEntryPopups();
    }

    SceneObject Portrait() => SceneObject.FindObjectOfType<SongListGUI>()!.SceneObject.Find("Content/Progress/LevelBar/Portrait")!;

    /// <summary>The level bar's portrait, then the profile popup's login.</summary>
    void LogInFromTheProfile()
    {
        Tap(Portrait());
        WaitFor(() => OnTop == nameof(Scenes.ProfilePopup) && !SSSceneManager.M_IsBusy, "the profile popup");
        Tap(Find(Scenes.ProfilePopup, "Panel/Login"));
        Assert.True(Find(Scenes.ProfilePopup, "Panel/Waiting").ActiveSelf, "the popup waits for the login");
    }

    static JsonObject CloudCopy()
    {
        var rows = SocialServers.Find("UserData", new JsonObject { ["key"] = "social:" + Jordan }).GetAwaiter().GetResult();
        return JsonNode.Parse(Assert.Single(rows)!["data"]!.GetValue<string>())!.AsObject();
    }

    static int CloudLevel() => CloudCopy()["level"]!.GetValue<int>();

    /// <summary>Install A: level 7 with 1234 coins, logged in and saved as the player's cloud copy.</summary>
    void SaveFromInstallA()
    {
        HubOf("conflict-a");
        Profile.Level = 7;
        Profile.Coin = 1234;
        LogInFromTheProfile();
        // the popup hears the login's end: the player's name and no waiting
        WaitFor(() => !Find(Scenes.ProfilePopup, "Panel/Waiting").ActiveSelf, "the popup to stop waiting", 60);
        Assert.Equal("Jordan Pike", Find(Scenes.ProfilePopup, "Panel/Info/Name").GetComponent<Text>()!.Value);
        Assert.Equal(Jordan, GlobalService.CloudOwnerSocialId);
        Upload();
        Assert.Equal(7, CloudLevel());
        PlayerDataService.Instance!.Flush();
    }

    void Upload()
    {
        WaitFor(() => !GlobalService.IsUploading, "the upload on its way");
        long before = Profile.update_index;
        GlobalService.ReadyForSync(true);
        WaitFor(() => Profile.update_index > before && !GlobalService.IsUploading, "an upload", 60);
    }

    ConflictDataPopUp Popup() => (ConflictDataPopUp)SSSceneManager.FindOpenPopup(ConflictDataPopUp.Scene)!.Controller!;

    void Back()
    {
        Fingers.KeyDown(Key.Escape);
        Host.Step();
        Fingers.KeyUp(Key.Escape);
        Host.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_install_asks_which_copy_to_keep_and_keeps_the_chosen_one(bool cloud)
    {
        SaveFromInstallA();

        // install B: level 2 with 5 coins, logged in by the same player
        HubOf("conflict-b");
        Profile.Level = 2;
        Profile.Coin = 5;
        int closed = 0;
        MessageBus.Subscribe(MessageBusType.OnConflictDataPopupClosed, _ => closed++);
        LogInFromTheProfile();
        WaitFor(() => IsOpen(Scenes.ConflictDataPopUp) && !SSSceneManager.M_IsBusy, "the conflict popup", 60);
        var popup = Popup();
        Assert.Equal(("Jordan Pike", "7", "1234"), (popup.userName!.Value, popup.level!.Value, popup.coin!.Value));
        Assert.True(GlobalService.IsConflictOpen);

        // the back key does not dismiss it; keeping this install's copy asks first, and the back key returns
        Back();
        Assert.True(IsOpen(Scenes.ConflictDataPopUp));
        Tap(popup.SceneObject.Find("Panel/KeepLocal")!);
        Assert.True(popup.blur!.ActiveSelf, "the confirmation");
        WaitFor(() => !Tween.IsTweening(popup.confirmNo!.Transform), "the confirmation to slide in");
        Back();
        Assert.False(popup.blur.ActiveSelf);
        WaitFor(() => !Tween.IsTweening(popup.confirmNo!.Transform), "the confirmation to slide away");
        Assert.True(IsOpen(Scenes.ConflictDataPopUp));
        // nothing is chosen yet: each copy is where it was
        Assert.Equal((2, 7), (Profile.Level, CloudLevel()));

        if (cloud)
        {
            // two quick taps pass one choice
            var use = popup.SceneObject.Find("Panel/UseCloud")!;
            Tap(use);
            Tap(use);
            Assert.Equal((7, 1234), (Profile.Level, Profile.Coin));
        }
        else
        {
            Tap(popup.SceneObject.Find("Panel/KeepLocal")!);
            WaitFor(() => !Tween.IsTweening(popup.confirmNo!.Transform), "the confirmation to slide in");
            Tap(popup.SceneObject.Find("Confirm/Keep")!);
            Assert.Equal((2, 5), (Profile.Level, Profile.Coin));
        }
        Assert.False(GlobalService.IsConflictOpen);
        WaitFor(() => !IsOpen(Scenes.ConflictDataPopUp), "the conflict popup to close");
        Host.Step(2);
        Assert.Equal(1, closed);

        // the kept copy goes up as the cloud copy on the next upload
        Upload();
        Assert.Equal(cloud ? 7 : 2, CloudLevel());
        Assert.Empty(Errors);
    }
}
