/*
 * Exercises the developer panel through simulated fingers and typed text, and reads the results
 * from the panel's own lists and from the profile, tag and preference stores. The opening tests
 * cover circles, quick taps on the hidden control, the ordered settings buttons and the lives
 * popup, each with a try that falls short before the one that succeeds. The others open the panel
 * directly and check log entries, filters and saved tags. Lock settings are overridden in the
 * boot's before callback, so they are in place when the game starts; configuration flags are set
 * on the running game afterwards.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Game.Devtools;
using Tessera;
using EngineLogType = Tessera.LogType;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Devtools;

/// <summary>The developer panel in the shipped game with the developer switch on: opened by circles or by the hidden
/// control, its command line typed into, its log view, its filter and its tag editor.</summary>
public sealed class DeveloperPanelTests : DevtoolsTestBase
{
    /// <summary>
    /// Formats with the invariant culture, so the comparison with the top bar's text does not
    /// depend on the machine's settings.
    /// </summary>
    static string Coins(int v) => v.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Circles_open_the_panel_and_coin_5000_typed_into_its_command_line_moves_the_top_bar()
    {
        BootToHub();
        Assert.True(ConfigManager.Instance.GameConfigs.IS_USE_GM, "the shipped configuration lets the panel open");
        Assert.False(Manager.GMtool!.ActiveSelf);

        // two turns are not enough, and lifting the mouse starts the count again
        DrawCircles(2.2f);
        Assert.False(Panel.IsShown);
        // This gesture passes three turns by itself, so it needs nothing from the 2.2 turns before
        // it.
        DrawCircles(3.2f);
        Assert.True(Panel.IsShown, "three circles open the panel");

        int before = Profile.GetCoin();
        TypeCommand("coin 5000");
        Assert.Equal(before + 5000, Profile.GetCoin());
        // The profile changes at once, but the label may take some frames to show the new amount,
        // so this one is waited for.
        WaitFor(() => Overlay.lbCoin!.Value == Coins(before + 5000), "the top bar's coins");
        // the line run is in the captured log and at the top of the view
        Assert.Contains(Panel.Captured, e => e.logString == "Execute:coin 5000" && e.logType == EngineLogType.Log);
        Assert.Contains(Panel.ShownEntries, t => t.Value.Contains("Execute:coin 5000", StringComparison.Ordinal));

        // Close hides it again; the quick buttons run their own lines
        Tap(Panel.objShowGM!.Find("Close")!);
        Assert.False(Panel.IsShown);
        Panel.Open();
        Tap(Panel.objShowGM!.Find("Diamond")!);
        Assert.Contains(Panel.Captured, e => e.logString == "Execute:ruby 500");
        Assert.Equal(500, Profile.GetRuby());
    }

    [Fact]
    public void A_second_finger_during_the_circles_starts_the_count_again()
    {
        BootToHub();
        // as during a play: the hub itself lets only one finger through
        Input.MultiTouchEnabled = true;
        var openers = Manager.Openers!;
        var centre = new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Fingers.Press(centre + new System.Numerics.Vector2(180, 0), 1);
        Host.Step();
        // The finger starts at angle 0 on a circle of radius 180 and moves ten degrees a frame for
        // 70 frames. That makes 700 degrees, 20 short of two full turns, and the count is expected
        // to be 2 already, one below the three that open the panel.
        for (float a = 10; a <= 700; a += 10)
        {
            Fingers.Move(centre + 180 * new System.Numerics.Vector2(MathF.Cos(a * MathF.PI / 180), MathF.Sin(a * MathF.PI / 180)), 1);
            Host.Step();
        }
        Assert.Equal(2, openers.Circles);
        // The first finger is still down, so the drop from 2 to 0 comes from the second touch and
        // not from a release.
        Fingers.Press(centre, 2);
        Host.Step();
        Assert.Equal(0, openers.Circles);
        Fingers.Release(2).Release(1);
        Host.Step(2);
        Assert.False(Panel.IsShown);
    }

    [Fact]
    public void Quick_presses_on_the_hidden_control_open_the_panel_and_slow_ones_do_not()
    {
        BootToHub();
        var hidden = Manager.Openers!.objHideGM!;
        // Four taps, a pause of a second and a fifth tap do not open the panel, because the late
        // tap begins a new run. The four taps after it bring that run to five (1 + 4), and the
        // panel opens.
        for (int i = 0; i < 4; i++) Tap(hidden);
        Host.StepSeconds(1f);
        Tap(hidden);
        Assert.False(Panel.IsShown);
        for (int i = 0; i < 4; i++) Tap(hidden);
        Assert.True(Panel.IsShown);
    }

    [Fact]
    public void The_log_view_shows_the_newest_entries_that_pass_the_filter_in_either_layout()
    {
        BootToHub();
        Panel.Open();
        // Removes what the boot has logged, so that the entries counted below are the test's own.
        // An empty view keeps a content height of 10.
        Panel.Clear();
        Assert.Empty(Panel.ShownEntries);
        Assert.Equal(10, Panel.contentRoot!.SizeDelta.Y);
        for (int i = 0; i < 30; i++) Log.Info("line " + i.ToString(CultureInfo.InvariantCulture));
        Log.Warn("a warning");
        // The exception is really thrown because only a thrown one carries a stack trace, which
        // the full layout is expected to show further down.
        try { throw new InvalidOperationException("bad"); }
        catch (InvalidOperationException e) { Log.Exception(e, "a place"); }
        Panel.UpdateLog();
        var shown = Panel.ShownEntries.Select(t => t.Value).ToList();
        Assert.Equal(21, shown.Count);
        Assert.StartsWith("<color=magenta>a place: InvalidOperationException: bad\n</color>", shown[0]);
        Assert.StartsWith("<color=yellow>a warning", shown[1]);
        Assert.StartsWith("<color=white>line 29\n</color>\n-------------------------", shown[2]);
        // entries stack from the top at x 320, each its text's height
        var rects = Panel.ShownEntries.Select(t => (RectTransform)t.Transform).ToList();
        Assert.All(rects, r => Assert.Equal(320, r.AnchoredPosition.X));
        // Positions go downwards as negative Y: with heights of 40 and 60 the second entry would
        // sit at -40 and the content would be 100 high.
        Assert.Equal(-rects[0].SizeDelta.Y, rects[1].AnchoredPosition.Y, 3);
        Assert.Equal(rects.Sum(r => r.SizeDelta.Y), Panel.contentRoot.SizeDelta.Y, 2);

        Tap(Panel.objShowGM!.Find("Warning")!);
        Assert.Equal(new[] { "<color=yellow>a warning\n</color>\n-------------------------" }, Panel.ShownEntries.Select(t => t.Value));
        Tap(Panel.objShowGM!.Find("Exception")!);
        // The short layout leaves the stack trace out. The full one puts it on a new line after
        // "<= ", as the checks after the next tap show.
        Assert.DoesNotContain("<= ", Panel.ShownEntries.Single().Value);
        Tap(Panel.objShowGM!.Find("Full")!);
        Assert.True(Panel.objShowLogFull!.ActiveSelf);
        Assert.Contains("</color>", Panel.ShownEntries.Single().Value);
        Assert.Contains("\n<= ", Panel.ShownEntries.Single().Value);
        // what the view logs while it is drawn is not captured
        int captured = Panel.Captured.Count;
        Panel.UpdateLog();
        Assert.Equal(captured, Panel.Captured.Count);
    }

    [Fact]
    public void An_entry_over_a_thousand_characters_keeps_the_end_before_its_last_line_break()
    {
        var message = new string('a', 600) + new string('b', 600);
        var text = GMTool.EntryText(new LogInfo(message, "", EngineLogType.Error), full: false);
        var coloured = "<color=red>" + message + "\n";
        // The coloured text is 1212 characters: 11 for the opening tag, 1200 for the message and 1
        // for the line break. The last 1000 start at index 212, and taking 999 of them drops the
        // final line break, which leaves 399 a's and all 600 b's. The opening tag falls in the
        // part cut off, while the closing tag is still added after the limit note.
        Assert.Equal(coloured.Substring(coloured.Length - 1000, 999) + "\n... (limit show)</color>\n-------------------------", text);
        Assert.DoesNotContain("<color=red>", text);
        Assert.EndsWith(new string('b', 600) + "\n... (limit show)</color>\n-------------------------", text);
        Assert.Equal("<color=white>short\n<= at X.Y()</color>\n-------------------------", GMTool.EntryText(new LogInfo("short", "at X.Y()", EngineLogType.Log), full: true));
    }

    [Fact]
    public void The_tag_editor_lists_every_tag_and_saves_the_ones_left_on()
    {
        BootToHub();
        // Stores one tag as switched on, so the editor starts with a known state that the test can
        // reverse.
        LogV2.SaveListTagHash(new[] { LogV2Type.IAP });
        Panel.Open();
        Tap(Panel.objShowGM!.Find("Tags")!);
        var content = Panel.TagHashContent!;
        // Only active children count as rows. Their order is kept, because the names are compared
        // with KnownTags in sequence.
        var rows = Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).SceneObject).Where(o => o.ActiveSelf).ToList();
        Assert.Equal(GMTool.KnownTags(), rows.Select(r => r.Name));
        // Each row adds 90 and the total is 10 less, so three rows would need 260.
        Assert.Equal(90 * rows.Count - 10, content.SizeDelta.Y);
        Assert.True(rows.Single(r => r.Name == LogV2Type.IAP).GetComponent<Toggle>()!.IsOn);
        Assert.Equal(LogV2Type.EMLO, rows.Single(r => r.Name == LogV2Type.EMLO).Find("Label")!.GetComponent<Text>()!.Value);
        // Switches one tag on and the other off, so the saved list proves that Save both adds and
        // removes.
        Tap(rows.Single(r => r.Name == LogV2Type.EMLO));
        Tap(rows.Single(r => r.Name == LogV2Type.IAP));
        Tap(Panel.ConfigTagHashPanel!.Find("Save")!);
        Assert.False(Panel.ConfigTagHashPanel.ActiveSelf);
        Assert.Equal(new[] { LogV2Type.EMLO }, LogV2.GetListTagHash());
        // With a single tag the stored preference is just that tag's text.
        Assert.Equal(LogV2Type.EMLO, Prefs.GetString(GameConsts.PREF_LOG_V2));

        // Save log writes the tagged logger's lines to a file of the data folder
        Tap(Panel.objShowGM!.Find("SaveLog")!);
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(Storage.DataPath, "logs"), "log_*.txt"));
        Assert.NotEmpty(File.ReadAllText(saved));
    }

    [Fact]
    public void The_hidden_buttons_of_the_settings_open_the_panel_when_tapped_in_their_order()
    {
        BootToHub(before: () => World.Override(new DeveloperSettings { DeveloperTools = true, Locks = new DeveloperLocks { OpenFlowTaps = [2, 1, 1] } }));
        ConfigManager.Instance.GameConfigsFrb.globalConfig.enableFlowOpenGM = true;
        var settings = OpenSettings();
        var flow = settings.SceneObject.GetComponentInChildren<GMOpenFlow>()!;
        var buttons = flow.buttons;
        // Three entries in OpenFlowTaps make three buttons visible; the fourth has no entry and
        // stays off.
        Assert.Equal(new[] { true, true, true, false }, buttons.Select(b => b.ActiveSelf));
        Assert.Equal(new[] { 2, 1, 1 }, flow.points);
        // a wrong button starts over; the order wraps to the first again
        Tap(buttons[0]);
        Tap(buttons[2]);
        // The points count down the taps still wanted from each button. The tap on button 0 was
        // right, but button 2 came when button 1 was due, so the points and the index return to
        // their start.
        Assert.Equal(new[] { 2, 1, 1 }, flow.points);
        Assert.Equal(0, flow.curIndex);
        // These three taps use one point from each button, leaving 1, 0, 0. Button 0 still wants
        // its second tap, so the order goes round to it, and only that tap opens the panel.
        foreach (var i in new[] { 0, 1, 2 }) Tap(buttons[i]);
        Assert.False(Manager.GMtool!.ActiveSelf);
        Tap(buttons[0]);
        Assert.True(Panel.IsShown, "the last tap opens the panel");
    }

    [Fact]
    public void The_lives_popups_hidden_run_shows_the_developer_settings_whose_button_opens_the_panel()
    {
        // Lowers the run to three taps on the title; the two taps checked first must show nothing.
        BootToHub(before: () => World.Override(new DeveloperSettings { DeveloperTools = true, Locks = new DeveloperLocks { LivesTaps = 3 } }));
        ConfigManager.Instance.GameConfigsFrb.isShowGMSetting = true;
        var loaded = Tessera.Scenes.Load(Game.Shop.OlderShopScenes.LivesName, LoadSceneMode.Additive);
        var lives = Assert.Single(loaded.RootObjects);
        Host.Step(3);
        var title = lives.Find("Panel/Box/Title")!;
        Tap(title);
        Tap(title);
        Assert.False(ContentGMShow.HasInstance);
        Tap(title);
        var block = ContentGMShow.Instance!;
        Assert.True(block.content!.ActiveSelf);
        Assert.Contains("IS_USE_GM on", block.lblSwitches!.Value);
        Tap(block.content.Find("Open")!);
        Assert.True(Panel.IsShown);
        Panel.Back();
        // With the block already shown, one further tap on the title hides it, without a new run
        // of three.
        Tap(title);
        Assert.False(block.content.ActiveSelf);
    }

    /// <summary>
    /// The social page must be loaded and active before its settings button can be tapped, and the
    /// result is returned only when the slide has ended, so callers can tap the buttons at their
    /// final places.
    /// </summary>
    SettingSceneMerge OpenSettings()
    {
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Tap(Overlay.SceneObject.Find("BottomBar/Social")!);
        WaitFor(() => hub.CurrenTab == MergeSceneType.SOCIAL && hub.socialTab != null && hub.State!.activeInScene, "the social page");
        Tap(hub.SceneObject.Find(HubPaths.Settings)!);
        WaitFor(() => hub.objTmp?.GetComponent<SettingSceneMerge>()?.animswich is { activeInScene: true } && !hub.waitAnim, "the settings to slide in");
        return hub.objTmp!.GetComponent<SettingSceneMerge>()!;
    }
}
