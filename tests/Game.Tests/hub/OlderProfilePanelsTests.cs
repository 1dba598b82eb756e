/*
 * Checks the older profile panels over the shipped game by pressing their buttons and then reading
 * which objects are active, what Prefs holds and what the message bus carried. Both tests start
 * with Load, which boots offline, waits for the profile and the level table, and adds the panels'
 * scene. It returns the scene's root object, from which the tests look up rows and buttons by
 * path.
 */
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Profile;
using Game.Tests.Startup;
using Tessera;

namespace Game.Tests.Hub;

/// <summary>The older hub's profile panels, loaded as their maintainer's scene in the shipped game, offline, and
/// pressed through the real input.</summary>
public sealed class OlderProfilePanelsTests : ShippedGameTest
{
    SceneObject Load()
    {
        NewWorld("older-profile");
        BootShipped(waitForMenu: false);
        WaitFor(() => PlayerDataService.HasInstance && ConfigManager.Instance.configUserLevel != null, "the profile and the tables");
        // Additive loading keeps what the boot has already loaded, so the singletons waited for
        // above stay in place. The steps give the new components time to start before one of them
        // is searched for.
        Tessera.Scenes.Load("OlderProfilePanels", LoadSceneMode.Additive);
        Host.Step(3);
        return SceneObject.FindObjectOfType<OnoffProfilerForOP3>()!.SceneObject.Transform.Root.SceneObject;
    }

    [Fact]
    public void A_guests_panel_offers_the_login_with_the_fan_page_until_the_fan_page_was_used()
    {
        var root = Load();
        var panel = SceneObject.FindObjectOfType<OnoffProfilerForOP3>()!;
        panel.ResetUI();
        Host.Step();
        SceneObject At(string p) => root.Find("Panel/Rows/" + p)!;
        // Only the login with the fan page may be on for a guest; the plain login and both headers
        // must be off.
        Assert.Equal((false, true, false, false), (At("Login").ActiveSelf, At("LoginFan").ActiveSelf, At("Header").ActiveSelf, At("HeaderFan").ActiveSelf));
        Assert.Equal(Localization.Get("311"), At("LoginFan/Title").GetComponent<Text>()!.Value);
        Tap(At("FanPage"));
        // The fallback of -1 differs from the expected 1, so a key that was not written fails
        // here.
        Assert.Equal(1, Prefs.GetInt(OnoffProfilerUGUI.LIKE_FANPAGE_TS3, -1));
        Assert.Equal((true, false, false), (At("Login").ActiveSelf, At("LoginFan").ActiveSelf, At("FanPage").ActiveSelf));

        // the older login panel: its login waits, and its fan page is counted once whatever the presses
        var login = At("Login").GetComponent<LogInControllFacebook>()!;
        // Two direct calls must leave 1 in Prefs; a count raised by each call would read 2.
        login.GoToFanPage();
        login.GoToFanPage();
        Assert.Equal(1, Prefs.GetInt(LogInControllFacebook.PREF_FANPAGE_CLICKED, 0));
        Host.Step(2);
        Tap(At("Login/Button"));
        Assert.True(At("Login/Loading").ActiveSelf && !At("Login/Button").ActiveSelf, "the login waits");
        Assert.True(GlobalService.IsSocialLoginRunning || Platform.Social.SocialDialog.Current != null, "the login started");
    }

    [Fact]
    public void The_sliding_menu_opens_and_shuts_by_presses_and_tells_the_page()
    {
        var root = Load();
        var moves = new List<object?>();
        MessageBus.Subscribe(MessageBusType.OnMoveMenu, m => moves.Add(m.data));
        var menu = SceneObject.FindObjectOfType<ProfileMenu_Aug2>()!;
        Assert.True(menu.hideProfile);
        Tap(root.Find("Panel/Menu/Show")!);
        // The extra 0.1 s carries the clock past the end of the slide before the state is read.
        Host.StepSeconds(ProfileMenu_Aug2.TweenSeconds + 0.1f);
        Assert.False(menu.hideProfile);
        // a guest: the menu shows the login, and the arrow that shuts it
        Assert.True(root.Find("Panel/Menu/Background/Login")!.ActiveSelf);
        Assert.True(root.Find("Panel/Menu/Hide")!.ActiveSelf);
        Tap(root.Find("Panel/Menu/Hide")!);
        Host.StepSeconds(ProfileMenu_Aug2.TweenSeconds + 0.1f);
        Assert.True(menu.hideProfile);
        Assert.True(root.Find("Panel/Menu/Show")!.ActiveSelf);
        // The message carries the new hidden state: false for opening, then true for shutting.
        // Comparing the whole list also catches a repeated or additional message.
        Assert.Equal(new object?[] { false, true }, moves);
    }
}
