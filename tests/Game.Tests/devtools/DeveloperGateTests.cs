/*
 * Tries each way into the developer tools with one of the two gates closed. The first test boots
 * without the developer switch and expects no tool objects, no registered commands and no
 * listening port; the second boots with the switch but turns IS_USE_GM off and expects the panel
 * to stay hidden and run nothing. Both call AllFlagsOn after the boot, because it changes the
 * configuration of the running game, so that only the gate under test can be what holds the tools
 * back.
 */
using System.Net;
using System.Net.Sockets;
using Brivelo.Keymoors;
using Framework;
using Game.Devtools;
using Tessera;

namespace Game.Tests.Devtools;

/// <summary>The developer tools open nothing without the developer switch, whatever the configuration says; with
/// the switch on, the game configuration's <c>IS_USE_GM</c> still keeps the panel's content hidden.</summary>
public sealed class DeveloperGateTests : DevtoolsTestBase
{
    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is stopped before the
    /// number is returned, so the port is free for the console to bind.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// A refused connection raises SocketException, which becomes false; a successful one is closed
    /// again by the using declaration.
    /// </summary>
    static bool Listens(int port)
    {
        using var c = new TcpClient();
        try { c.Connect(IPAddress.Loopback, port); return true; }
        catch (SocketException) { return false; }
    }

    /// <summary>
    /// Sets the flags on the live ConfigManager instance, so it has to run after BootToHub. A test
    /// that needs one of them off must clear it after this call.
    /// </summary>
    void AllFlagsOn()
    {
        var c = ConfigManager.Instance;
        c.GameConfigs.IS_USE_GM = true;
        c.GameConfigsFrb.globalConfig.enableFlowOpenGM = true;
        c.GameConfigsFrb.isShowGMSetting = true;
    }

    [Fact]
    public void Without_the_switch_no_gesture_button_tap_run_or_command_opens_anything_and_the_console_is_closed()
    {
        // The port has to be known before the boot, because the console's port is a boot argument
        // and the same number is probed at the end.
        int port = FreePort();
        BootToHub(developerTools: false, consolePort: port);
        AllFlagsOn();

        // Three circles open the panel when the switch is on, so 3.5 turns would be enough.
        DrawCircles(3.5f);
        Assert.False(TileChallengeSceneManager.HasInstance);
        // Inactive objects are included, so a tool that was created but hidden would fail the test
        // too.
        Assert.Null(SceneObject.FindObjectOfType<GMTool>(includeInactive: true));
        Assert.Null(SceneObject.FindObjectOfType<GMOpeners>(includeInactive: true));
        // The answer is "Unknown command" and not a refusal of the argument: without the switch
        // the command is not registered at all.
        Assert.StartsWith("ERROR: Unknown command", ConsoleCommands.ExecuteCommand("coin 5000"));

        // the lives popup's run
        var lives = Assert.Single(Tessera.Scenes.Load(Game.Shop.OlderShopScenes.LivesName, LoadSceneMode.Additive).RootObjects);
        Host.Step(3);
        // One tap more than the run needs, so a miscount by one cannot hide an opening.
        for (int i = 0; i < LivesPopUpController.GMSettingTaps + 1; i++) Tap(lives.Find("Panel/Box/Title")!);
        Assert.False(ContentGMShow.HasInstance);
        Tessera.Scenes.Unload(lives.Scene!);
        Host.Step(2);

        // the settings' hidden buttons are not there
        var flow = OpenSettingsFlow();
        Assert.All(flow.buttons, b => Assert.False(b.ActiveSelf));
        // The buttons are inactive and cannot be tapped, so their handler is called directly to
        // show that it opens nothing either.
        for (int i = 0; i < 4; i++) flow.OnButtonClick(i);
        Assert.False(TileChallengeSceneManager.HasInstance);

        Assert.False(Listens(port), "the remote console's port is closed");
        Assert.False(Console.IsRunning);
    }

    [Fact]
    public void With_the_switch_but_without_IS_USE_GM_the_panel_stays_hidden_and_its_command_line_runs_nothing()
    {
        // OpenFlowTaps holds the taps wanted from each button in turn, so [1] makes one tap on the
        // first button the whole sequence.
        BootToHub(before: () => World.Override(new DeveloperSettings { DeveloperTools = true, Locks = new DeveloperLocks { OpenFlowTaps = [1] } }));
        AllFlagsOn();
        // Must come after AllFlagsOn, which sets this flag to true.
        ConfigManager.Instance.GameConfigs.IS_USE_GM = false;

        DrawCircles(3.5f);
        Assert.False(Manager.GMtool!.ActiveSelf);
        var hidden = Manager.Openers!.objHideGM!;
        // Five quick taps open the panel when it is allowed, so six are more than enough.
        for (int i = 0; i < 6; i++) Tap(hidden);
        Panel.Open();
        Assert.False(Panel.IsShown);

        int coins = Profile.GetCoin();
        // Covers both the typed line and a quick button. The unchanged coins and the missing
        // "Execute:" entry together show that the lines were not run, rather than run without
        // effect.
        Panel.inputField!.Text = "coin 5000";
        Panel.Command();
        Panel.GM_Coin();
        Assert.Equal(coins, Profile.GetCoin());
        Assert.DoesNotContain(Panel.Captured, e => e.logString.StartsWith("Execute:", StringComparison.Ordinal));

        // the hidden buttons still reach the scene-stack manager, which activates the panel object only
        var flow = OpenSettingsFlow();
        Tap(flow.buttons[0]);
        Assert.True(Manager.GMtool.ActiveSelf);
        Assert.False(Panel.IsShown);
        Assert.True(Console.IsRunning, "the remote console runs with the switch");
    }

    /// <summary>
    /// Walks to the settings as a player would, waiting after each tap because the page and the
    /// slide take several frames. The final search includes inactive objects, so the flow is found
    /// even while it is hidden.
    /// </summary>
    GMOpenFlow OpenSettingsFlow()
    {
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Tap(Overlay.SceneObject.Find("BottomBar/Social")!);
        WaitFor(() => hub.CurrenTab == MergeSceneType.SOCIAL && hub.socialTab != null && hub.State!.activeInScene, "the social page");
        Tap(hub.SceneObject.Find(HubPaths.Settings)!);
        WaitFor(() => hub.objTmp?.GetComponent<SettingSceneMerge>()?.animswich is { activeInScene: true } && !hub.waitAnim, "the settings to slide in");
        return hub.objTmp!.GetComponentInChildren<GMOpenFlow>(includeInactive: true)!;
    }
}
