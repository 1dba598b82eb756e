/*
 * Presses its way through the saga's screens and checks what they show, spend and log. Most tests
 * boot to the hub, put the record, the clock or the diamonds into the state they need and then
 * open the screen that reads it. The revive tests share LoseStage, which leads from the hub to a
 * lost stage's popup. The bundle tests serve the map's files from a copied folder and break one
 * part or the whole address. The last group overrides the A/B answers, which must happen before
 * the boot because the hub and its popups depend on them.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Platform.Ads;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Saga;

/// <summary>The saga's screens in the shipped game, headless, by presses: the hub's button and the map, the
/// ticket popup and its purchase, the refill on the map, the revive popup's offers, countdowns and taps, a map
/// bundle that fails, the saga switched off, and the promotion of the list test.</summary>
[Trait("Uses", "servers")]
public sealed class SagaScreenTests : SagaGameTest
{
    static SceneObject Under(Scenes screen, string path) => Find(screen, path);

    /// <summary>The player's tickets gone a number of seconds ago (the refill clock running since).</summary>
    void OutOfTickets(double secondsAgo)
    {
        // Starts from one ticket so that SpentTicket takes the last one and starts the refill
        // clock. The device clock is wound back only for that call, which puts the stamp in the
        // past. With 100 seconds, 200 of the refill's 300 are left.
        Record.curr_tickets = 1;
        Clock.DeviceUtcNow = Clock.DeviceUtcNow.AddSeconds(-secondsAgo);
        Record.SpentTicket();
        Clock.DeviceUtcNow = Clock.DeviceUtcNow.AddSeconds(secondsAgo);
        Profile.ForceSave(true);
    }

    [Fact]
    public void The_hub_button_opens_the_map_whose_stage_to_play_starts_its_play_when_tickets_remain()
    {
        BootToHub("map");
        var button = HubButton()!;
        Assert.Equal(Localization.Get("741"), button.EventName!.Value);
        // The text is filled in after the button appears, so it is waited for. An ending in h
        // means the time left is shown in hours.
        WaitFor(() => button.TimeText!.Value.EndsWith('h'), "the button's countdown");
        var map = OpenMapFromHub();
        Assert.Contains("seasonal_icon_click", EventsNamed("seasonal_icon_click"));
        Assert.Equal("100%", map.ProgressText!.Value);
        // the stages by their looks, the character at the first, gifts where rewards are still to win
        Assert.Equal(new[] { "Available", "Unavailable", "Unavailable", "Unavailable", "Unavailable", "Unavailable", "Unavailable", "Big" },
            map.Map!.levelNodes.OrderBy(n => n.Level).Select(n => n.state));
        // Positions count from zero while stages count from one, so index 0 is stage 1, and the
        // bubble at index 2 below belongs to stage 3.
        Assert.Equal(map.Map.NodePositions[0], map.Character!.Transform.Parent);
        Assert.Equal(4, map.Map.gifts.Count);
        // a later stage with a reward shows its reward's bubble; a second press hides it
        var bubble = map.Map.evenSagaInfoRewardPopups[2];
        TapWhenFree(Node(3));
        Assert.True(bubble.IsShowing);
        // Single also fails when the bubble holds the key item twice or not at all.
        Assert.True(bubble.Items.Single(i => i.type == "Gacha_Key").SceneObject.ActiveSelf);
        TapWhenFree(Node(3));
        Assert.False(bubble.IsShowing);
        PlayNodeFromMap(1);
        Assert.Contains("seasonal_stage_click stageID=1", EventsNamed("seasonal_stage_click"));
        Assert.Equal(GAME_PLAY_MODE.EVENTSAGA, GlobalService.PlayMode);
        Assert.Equal(1, Ctrl.GetCurentNodePlaying()!.noteIndex);
    }

    [Fact]
    public void Without_tickets_the_map_opens_the_ticket_popup_whose_purchase_refills_once()
    {
        BootToHub("tickets");
        OutOfTickets(100);
        // The 70 diamonds checked after the purchase are these 100 less the price of 30, which
        // holds only for a new player who starts with none.
        Profile.AddRuby(100);
        var map = OpenMapFromHub();
        // the map finished loading without a ticket: the popup counts down to the free refill
        WaitFor(() => IsOpen(Scenes.SagaEventPass), "the ticket popup");
        var pass = OpenController<SagaEventPass>(Scenes.SagaEventPass);
        // The tickets ran out 100 seconds ago, so 300 - 100 = 200 seconds remain, shown as 3
        // minutes 20.
        WaitFor(() => pass.txtTimeCountDown!.Value == "00 : 03 : 20", "the countdown");
        Assert.Equal("30", pass.txtDiamondPrice!.Value);
        TapWhenFree(Under(Scenes.SagaEventPass, "Panel/Close"));
        WaitFor(() => !IsOpen(Scenes.SagaEventPass), "the popup to close");
        // the stage to play, without a ticket, opens the popup instead of a play
        TapWhenFree(Node(1));
        WaitFor(() => IsOpen(Scenes.SagaEventPass), "the ticket popup from the stage");
        Assert.Null(Play);
        var buy = Under(Scenes.SagaEventPass, "Panel/Buy");
        TapWhenFree(buy);
        WaitFor(() => !IsOpen(Scenes.SagaEventPass), "the purchase to close the popup");
        // The purchase fills all three tickets at once, not one, and sets the refill time to zero,
        // which stops the clock.
        Assert.Equal((70, 3, 0L), (Profile.GetRuby(), Record.curr_tickets, Record.time_reset_ticket));
        Assert.Single(EventsNamed("seasonal_tickets_refill"), "seasonal_tickets_refill by=diamond");
        // The header follows the record a little later, so its third slot is waited for. Index 1
        // is the look of a ticket in hand.
        WaitFor(() => map.SceneObject.Find("Header/Tickets/Slot3")!.GetComponent<StateSwitcher>()!.CurrentIndex == 1, "the header's third ticket");
        Assert.Equal("70", map.SceneObject.Find("Header/Diamond/Value")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_purchase_short_of_diamonds_opens_the_shop_with_its_notice_and_grants_no_ticket()
    {
        BootToHub("short");
        // Ten seconds leave the free refill 290 seconds away, so it cannot fill the tickets while
        // the shop opens. No diamonds are added, which leaves the player short of the price of 30.
        OutOfTickets(10);
        OpenMapFromHub();
        WaitFor(() => IsOpen(Scenes.SagaEventPass), "the ticket popup");
        TapWhenFree(Under(Scenes.SagaEventPass, "Panel/Buy"));
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop");
        Assert.Equal(Localization.Get("609"), Under(Scenes.ShopPopup, "Panel/Notice").GetComponent<Text>()!.Value);
        Assert.Equal(0, Record.curr_tickets);
        Assert.Empty(EventsNamed("seasonal_tickets_refill"));
    }

    [Fact]
    public void A_refill_that_falls_due_on_the_map_refills_and_says_so_unless_the_ticket_popup_is_open()
    {
        BootToHub("due");
        // 297 of the 300 seconds are gone, so the advance of 3.2 seconds below carries the clock
        // just past the refill.
        OutOfTickets(297);
        var map = OpenMapFromHub();
        WaitFor(() => IsOpen(Scenes.SagaEventPass), "the ticket popup");
        // The ticket popup opens by itself on a map without tickets and has to be closed first,
        // because while it is open it does the refill itself and no message box appears.
        TapWhenFree(Under(Scenes.SagaEventPass, "Panel/Close"));
        WaitFor(() => !IsOpen(Scenes.SagaEventPass), "the popup to close");
        // three seconds pass on the map: the header's call refills and the saga's box says so
        Clock.Advance(3.2);
        WaitFor(() => IsOpen(Scenes.SagaMessageBox), "the refill's message box");
        var box = OpenController<SagaMessageBox>(Scenes.SagaMessageBox);
        Assert.Equal((Localization.Get("733"), Localization.Get("734")), (box.lblTitle!.Value, box.lbMessage!.Value));
        Assert.Equal(3, Record.curr_tickets);
        TapWhenFree(Under(Scenes.SagaMessageBox, "Panel/Ok"));
        WaitFor(() => !IsOpen(Scenes.SagaMessageBox), "the box to close");

        // out of tickets again, the popup open: the popup itself refills when its count reaches zero, and no box opens
        OutOfTickets(297);
        // the refill's notice came due while the game runs: its banner shows over the header for a while
        var banner = NotificationBanner.Current;
        Assert.NotNull(banner);
        Assert.Equal(Localization.Get("705"), banner!.lblContent!.Value);
        // The banner lies over the header, so the press on the tickets has to wait until it has
        // gone.
        WaitFor(() => NotificationBanner.Current == null, "the banner to go", 30);
        TapWhenFree(map.SceneObject.Find("Header/Tickets")!);
        WaitFor(() => IsOpen(Scenes.SagaEventPass), "the ticket popup from the header");
        Clock.Advance(3.2);
        bool boxed = false;
        // The box is looked for at each poll until the popup closes, since a box that came and
        // went in between would escape one check at the end.
        WaitFor(() => { boxed |= IsOpen(Scenes.SagaMessageBox); return !IsOpen(Scenes.SagaEventPass); }, "the popup's own refill", 30);
        Assert.False(boxed);
        Assert.Equal(3, Record.curr_tickets);
        Assert.Contains("seasonal_hud_click hud=tickets", EventsNamed("seasonal_hud_click"));
    }

    // ---- the revive popup ----

    SagaRevivePopup LoseStage(int level = 1)
    {
        // Leads from the hub to the revive popup. The stop condition never comes true, so the
        // playing ends after three presses, and the tiles then left alone lose the stage well
        // short of its goal. Diamonds or tickets a test needs must be set before this call.
        OpenMapFromHub();
        PlayNodeFromMap(level);
        StartPlayedSong();
        PlayOn(() => false, presses: 3);
        WaitFor(() => IsOpen(Scenes.SagaContinue), "the revive popup");
        return OpenController<SagaRevivePopup>(Scenes.SagaContinue);
    }

    /// <summary>A press on the popup's background above its panel.</summary>
    void TapBeside(SceneObject background)
    {
        // A fixed point near the screen's edge. The raycast first makes sure that the background
        // is the topmost object there, so a changed layout fails with a clear message instead of
        // pressing something else.
        var at = new Vector2(270, 30);
        Assert.True(Input.Raycast(at, out var hit) && hit.Object == background, "the background is not what lies at " + at);
        Press(at);
    }

    void ResumeOnTheStagedTile()
    {
        // Continuing does not start the song by itself. The play waits on its lowest tile, and
        // only a press on that tile sets isPlaying again. The goal popup may lie on top of the
        // play at this moment, so either screen counts as the revive popup being closed.
        WaitFor(() => OnTop == nameof(Scenes.GamePlay) || OnTop == nameof(Scenes.InfoEventSagaPopup), "the popup to close");
        var staged = GamePlayLoseLogic.GetInstance(false)!.GetLowestTile()!;
        Press(WindowOf(new Vector3(staged.Transform.Position.X, staged.Y + H / 2, 0)));
        WaitFor(() => Core.isPlaying, "the play to go on");
    }

    [Fact]
    public void Left_alone_both_offers_run_out_and_the_result_spends_the_ticket()
    {
        BootToHub("runout");
        var popup = LoseStage();
        // The state is 0 for the first offer, 1 for the second, and 2 for a second offer made on
        // the last ticket.
        Assert.Equal(0, popup.reviveState);
        Assert.Equal("Only " + (20 - Counter.sagaCurrentPoint) + " points to go!", popup.txtReasonLose!.Value);
        WaitFor(() => popup.calledSecondTimes, "the second offer");
        Assert.Equal(1, popup.reviveState);
        Assert.Equal(1, popup.reviveVState!.CurrentIndex);
        WaitForResult();
        // Three tickets become two only with the result. Both close events below still report
        // three, because neither offer's end spends the ticket.
        Assert.Equal(2, Record.curr_tickets);
        Assert.Equal(new[] { "seasonal_revivepopup_close stageID=1 ticket_remain=3 popup=1", "seasonal_revivepopup_close stageID=1 ticket_remain=3 popup=2" },
            EventsNamed("seasonal_revivepopup_close"));
        Assert.Equal(2, EventsNamed("seasonal_revivepopup_show").Count);
    }

    [Fact]
    public void On_the_last_ticket_the_second_offer_says_it_is_the_last()
    {
        BootToHub("last");
        // Set before the stage is lost, as the popup picks the wording of its second offer by the
        // tickets that remain.
        Record.curr_tickets = 1;
        var popup = LoseStage();
        WaitFor(() => popup.calledSecondTimes, "the second offer");
        Assert.Equal(2, popup.reviveState);
        Assert.Equal(2, popup.reviveVState!.CurrentIndex);
        Assert.Equal("anim_ticket_deactive", popup.tickets[0].CurrentState);
    }

    [Fact]
    public void Diamonds_continue_the_first_loss_for_10_and_the_second_for_15()
    {
        BootToHub("diamonds");
        // 100 diamonds pay for both offers: 100 - 10 = 90 after the first and 90 - 15 = 75 after
        // the second.
        Profile.AddRuby(100);
        var popup = LoseStage();
        Assert.Equal("x10", popup.diamondText!.Value);
        TapWhenFree(Under(Scenes.SagaContinue, "Panel/Buttons/Diamond"));
        Assert.Equal(90, Profile.GetRuby());
        // The play has to be running again before it can be lost a second time, so the waiting
        // tile is pressed first.
        ResumeOnTheStagedTile();
        PlayOn(() => false, presses: 2);
        WaitFor(() => IsOpen(Scenes.SagaContinue), "the second revive popup");
        // Fetched again, so that the price is read from the popup of the second loss and not from
        // the one closed before.
        popup = OpenController<SagaRevivePopup>(Scenes.SagaContinue);
        Assert.Equal("x15", popup.diamondText!.Value);
        TapWhenFree(Under(Scenes.SagaContinue, "Panel/Buttons/Diamond"));
        Assert.Equal(75, Profile.GetRuby());
        // A loss that is continued costs diamonds only, so all three tickets are still there after
        // two of them.
        Assert.Equal(3, Record.curr_tickets);
        Assert.Equal(2, EventsNamed("seasonal_revivepopup_click").Count);
    }

    [Fact]
    public void A_video_that_pays_nothing_leaves_the_countdown_stopped_until_a_tap_beside_the_panel()
    {
        BootToHub("video");
        var popup = LoseStage();
        // The countdown must be running before the video is pressed, or the later check that it
        // has stopped would prove nothing.
        WaitFor(() => popup.tween != null, "the countdown to run");
        // The video button needs a loaded video, and loading takes some frames, so the press waits
        // for the cache.
        WaitFor(() => bri.AdsV2.Api?.GetAdsNetwork(bri.AdsV2_IronSrc.ID)?.RewardAds_HasCached == true, "a video to load");
        TapWhenFree(Under(Scenes.SagaContinue, "Panel/Buttons/Video"));
        WaitFor(() => AdOverlay.IsShowing, "the video");
        // Skipping closes the video before it pays, so the popup stays open with its offer unused.
        Tap(AdOverlay.Current!.SceneObject.Find("Skip")!);
        WaitFor(() => !AdOverlay.IsShowing && !popup.continueTap, "the video to go");
        // Compared exactly after 60 frames, because a stopped countdown must not move at all.
        float stopped = popup.cacheTimeCountdown;
        Host.Step(60);
        Assert.Equal(stopped, popup.cacheTimeCountdown);
        Assert.True(IsOpen(Scenes.SagaContinue));
        TapBeside(Under(Scenes.SagaContinue, "Background"));
        Assert.Equal(1f, popup.addTimeReduce);
        Host.Step(30);
        // The value is a share of the whole countdown and not a number of seconds, so 0.2 is a
        // fifth of its length.
        Assert.True(popup.cacheTimeCountdown < stopped - 0.2f, "the countdown runs again, a second shorter");
    }

    [Fact]
    public void Taps_beside_the_panel_take_one_then_two_then_three_seconds_off()
    {
        BootToHub("taps");
        var popup = LoseStage();
        // Waits for the second offer because the length of 15 seconds used below is that of its
        // countdown.
        WaitFor(() => popup.calledSecondTimes && popup.tween != null, "the second offer's countdown");
        var background = Under(Scenes.SagaContinue, "Background");
        // Turns the remaining share into seconds: a share of 0.6 is 9 seconds left.
        float Left() => 15f * popup.cacheTimeCountdown;
        // Each tap takes a second more than the one before. Together they take 1 + 2 + 3 = 6 of
        // the 15 seconds, so the popup is still open for the last of them.
        foreach (var step in new[] { 1f, 2f, 3f })
        {
            float before = Left();
            TapBeside(background);
            Assert.Equal(step, popup.addTimeReduce);
            // the tap itself takes a few frames of the countdown
            Assert.InRange(before - Left(), step, step + 0.1f);
        }
    }

    // ---- a map bundle that fails ----

    [Fact]
    public void A_map_part_that_fails_shows_140_and_Retry_loads_it_once_it_is_served_reusing_what_loaded()
    {
        // the bundles served from a copy without the character's
        var root = Path.Combine(Temp, "served");
        // The copy repeats the shipped layout of bundles and group folder, since the address set
        // below ends at the bundles folder and the game adds the rest.
        var folder = Path.Combine(root, "bundles", "main");
        Directory.CreateDirectory(folder);
        var shipped = Path.Combine(Storage.ContentPath, "bundles", "main");
        foreach (var f in Directory.GetFiles(shipped))
            if (!f.EndsWith("eventsaga_character.bundle", StringComparison.Ordinal)) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        using var server = new ContentServer(root);
        // Set before the boot, so that this run asks the copy for its bundles from the start.
        World.Set(() => Resources2.BundleBaseUrl, v => Resources2.BundleBaseUrl = v, server["bundles"]);
        BootToHub("fails");
        WaitFor(() => HubButton() != null, "the hub's saga button");
        TapWhenFree(HubButton()!.SceneObject);
        // Index 1 is the error look of the loading overlay, shown once a part has failed for good.
        WaitFor(() => Map() is { LoadingVS.CurrentIndex: 1 }, "the load to fail", 40);
        var map = Map()!;
        Assert.False(map.isLoading);
        Assert.Equal(1, map.LoadingVS!.CurrentIndex);
        Assert.Equal(Localization.Get("140"), map.ErrorText!.Value);
        // Kept for the comparison after Retry: the same object must still be there, which shows
        // that Retry did not build the map a second time.
        var loaded = map.Map;
        Assert.NotNull(loaded);
        Assert.True(map.SceneObject.Find("Loading")!.ActiveSelf, "the overlay covers what did load");
        // Counted before Retry. An unchanged count afterwards shows that a bundle which had loaded
        // was not asked for again.
        int scenes = server.Hits("bundles/main/eventsaga_scenes_saga_messagebox.bundle");
        // The missing bundle has to be in the folder before Retry is pressed, or the load would
        // fail a second time.
        File.Copy(Path.Combine(shipped, "eventsaga_character.bundle"), Path.Combine(folder, "eventsaga_character.bundle"));
        Tap(map.SceneObject.Find("Loading/Error/Retry")!);
        // isLoading is already false after the failure, so it cannot mark success alone. The
        // overlay must have gone as well.
        WaitFor(() => Map() is { isLoading: false, LoadingCanvas.SceneObject.ActiveSelf: false }, "the map after Retry", 40);
        Assert.Same(loaded, map.Map);
        Assert.NotNull(map.Character);
        Assert.Equal(scenes, server.Hits("bundles/main/eventsaga_scenes_saga_messagebox.bundle"));
        // Menu leads back to the hub
        TapWhenFree(map.Map!.SceneObject.Find("Menu")!);
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
    }

    /// <summary>The map's bundles from the content server's fault paths once the hub shows its button (every map
    /// part then fails or hangs), or the character's bundle served holding a picture and no template.</summary>
    [Theory]
    [InlineData("answers 404")]
    [InlineData("hangs")]
    [InlineData("holds no template")]
    public void A_map_bundle_that_fails_hangs_or_holds_no_template_leaves_the_map_on_140_with_Retry_and_Menu(string fault)
    {
        var root = Path.Combine(Temp, "served");
        var folder = Path.Combine(root, "bundles", "main");
        Directory.CreateDirectory(folder);
        foreach (var f in Directory.GetFiles(Path.Combine(Storage.ContentPath, "bundles", "main"))) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        // The bundle stays readable but holds only a picture. The manifest is rebuilt after the
        // bundle is written, so that it describes the new file and the load gets as far as looking
        // for the template.
        if (fault == "holds no template")
        {
            var picture = File.ReadAllBytes(Path.Combine(Storage.ContentPath, "templates", "saga", "art", "character.png"));
            File.WriteAllBytes(Path.Combine(folder, "eventsaga_character.bundle"), BundleBuilder.Build("eventsaga/character", [("art/character.png", picture)]));
            File.WriteAllBytes(Path.Combine(folder, BundleGroupManifest.FileName), BundleGroupManifest.FromFolder(folder, "main").ToJson());
        }
        using var server = new ContentServer(root);
        World.Set(() => Resources2.BundleBaseUrl, v => Resources2.BundleBaseUrl = v, server["bundles"]);
        // With a stall limit of one second a hanging download gives up well within the 40 seconds
        // that the test waits for the error.
        World.Set(() => Resources2.StallSeconds, v => Resources2.StallSeconds = v, 1f);
        var warnings = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (level, text) => { lock (warnings) warnings.Add(text); sink(level, text); };
        World.OnEnd(() => Log.Sink = sink);
        BootToHub("fault");
        WaitFor(() => HubButton() != null, "the hub's saga button");
        // The address is switched only now because the boot and the hub need working bundles. From
        // here on each map part meets the fault.
        if (fault == "answers 404") World.Set(() => Resources2.BundleBaseUrl, v => Resources2.BundleBaseUrl = v, server["_fault/404/bundles"]);
        if (fault == "hangs") World.Set(() => Resources2.BundleBaseUrl, v => Resources2.BundleBaseUrl = v, server["_fault/stall/bundles"]);
        TapWhenFree(HubButton()!.SceneObject);
        WaitFor(() => Map() is { LoadingVS.CurrentIndex: 1 }, "the load to fail", 40);
        var map = Map()!;
        Assert.False(map.isLoading);
        Assert.Equal(Localization.Get("140"), map.ErrorText!.Value);
        Assert.True(map.SceneObject.Find("Loading/Error/Retry")!.ActiveInHierarchy && map.SceneObject.Find("Loading/Error/Menu")!.ActiveInHierarchy);
        Assert.True(map.LoadingCanvas!.SceneObject.ActiveSelf, "the overlay covers whatever did load");
        Assert.Null(map.Character);
        // The log must give a reason under the map's own prefix, and for the bundle without a
        // template that very reason. When nothing matches, the last eight warnings are printed.
        lock (warnings) Assert.True(warnings.Any(w => w.StartsWith("saga map: ", StringComparison.Ordinal) && (fault != "holds no template" || w.EndsWith("is not a template", StringComparison.Ordinal))), string.Join(" | ", warnings.TakeLast(8)));
        // Here only the character is broken, so the map itself has loaded under the overlay. With
        // the other two faults no part arrives, and the map is null.
        if (fault == "holds no template") Assert.NotNull(map.Map);
        else
        {
            Assert.Null(map.Map);
            // served again: Retry builds the whole map
            World.Set(() => Resources2.BundleBaseUrl, v => Resources2.BundleBaseUrl = v, server["bundles"]);
            // Pressed only after the good address is back, since Retry downloads from whatever
            // address is set at that moment.
            Tap(map.SceneObject.Find("Loading/Error/Retry")!);
            WaitFor(() => Map() is { isLoading: false, LoadingCanvas.SceneObject.ActiveSelf: false }, "the map after Retry", 40);
            Assert.NotNull(map.Map);
            Assert.NotNull(map.Character);
            // These cases end on a working map whose error overlay has gone, so the Menu button of
            // the overlay is left to the remaining case.
            return;
        }
        Tap(map.SceneObject.Find("Loading/Error/Menu")!);
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
    }

    // ---- the saga switched off, and the players of the list test ----

    /// <summary>The A/B engine's answers, with the saga's switch test taken away.</summary>
    sealed class WithoutTheSaga : IAbOptions
    {
        /// <summary>
        /// The full name is needed because this property is itself called Engine and hides the
        /// class. The controller is looked up at each call, so it belongs to the engine that is
        /// running.
        /// </summary>
        static AbtestController Engine => Tessera.Engine.Services.Get<AbtestController>();
        /// <summary>
        /// The saga's switch gets -1 in place of the controller's answer, and other tests keep
        /// theirs, so nothing else in the game changes with it.
        /// </summary>
        public int GetOptionAb(ABName name) => name == ABName.AB_ON_OFF_SAGA ? -1 : Engine.GetOptionAb(name);
        public string? GetAbData(ABName name) => Engine.GetAbData(name);
    }

    SceneObject FirstSongToResult()
    {
        // Plays a song from the hub's list, outside the saga, and loses it on purpose. This play
        // ends on the ordinary result screen.
        Tap(HubSongRows.PlayButton(Host, Fingers));
        WaitFor(() => Play is { currentTheme: not null, startTile: not null }, "the play to be set up", 40);
        StartPlayedSong();
        MissBesideTheLowestTile();
        WaitFor(() => OnTop == nameof(Scenes.ResultUI), "the result screen", 60);
        // Returns the top object of the screen, so the paths that callers search, such as
        // Shortcuts/EventSaga, start from its root wherever the controller sits.
        return SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject;
    }

    [Fact]
    public void With_the_saga_switch_off_the_hub_button_stays_hidden_and_the_result_keeps_its_diamond_button()
    {
        // Both overrides come before the boot, because the start-up and the hub read the answers.
        // The list test is left on, so it is the switch alone that hides the saga here.
        World.Override(new LaunchOptions { AbOptions = [(ABName.AB_EVENT_NEWFLOW, 0)] });
        World.OverrideEachRun<IAbOptions>(() => new WithoutTheSaga());
        BootToHub("off");
        // Waits for the hidden button to exist, so the null that follows cannot come from a hub
        // that is still loading.
        WaitFor(() => SceneObject.FindObjectsOfType<EventSagaDragButton>(includeInactive: true).Any(), "the hub's saga button to load");
        Host.Step(2);
        Assert.Null(HubButton());
        var result = FirstSongToResult();
        // The two shortcuts exclude each other: with the saga off the diamond video keeps its
        // place.
        Assert.True(result.Find("Shortcuts/GetDiamond")!.ActiveSelf);
        Assert.False(result.Find("Shortcuts/EventSaga")!.ActiveSelf);
    }

    [Fact]
    public void A_player_of_the_list_test_gets_the_promotion_on_the_song_list_whose_play_opens_the_map()
    {
        World.Override(new LaunchOptions { AbOptions = [(ABName.AB_EVENT_NEWFLOW, 0)] });
        // The promotion is itself a popup shown on entering the hub, so the boot must leave such
        // popups open.
        BootToHub("promoted", closeEntryPopups: false);
        WaitFor(() => IsOpen(Scenes.SagaPromotePopup), "the promotion popup", 30);
        var popup = Under(Scenes.SagaPromotePopup, "");
        // The chest and the song card arrive after the popup has opened, so each is waited for
        // before Play is pressed.
        WaitFor(() => popup.Find("Panel/Chest")!.GetComponentInChildren<ChestBox>() is { effectChest.ActiveSelf: true }, "the chest and its glow");
        WaitFor(() => popup.Find("Panel/Card")!.Transform.ChildCount > 0, "the song card");
        // the rotating list's first event, in the player's own window
        Assert.Equal("winter_tour_2026", Record.event_id);
        TapWhenFree(popup.Find("Panel/Play")!);
        var map = WaitForMap();
        Assert.Equal(5, map.Map!.maxLevel);
        // Compared with the whole list, so a second close event would fail here too.
        Assert.Equal(new[] { "seasonal_promotepopup_close" }, EventsNamed("seasonal_promotepopup_close"));
        Assert.Contains("seasonal_click placement=promotepopup", EventsNamed("seasonal_click"));
    }

    [Fact]
    public void The_result_of_a_list_test_player_offers_the_saga_instead_of_the_diamond_video_and_leads_to_the_map()
    {
        World.Override(new LaunchOptions { AbOptions = [(ABName.AB_EVENT_NEWFLOW, 0)] });
        BootToHub("shortcut");
        var result = FirstSongToResult();
        // While the cover still blocks input, a press on the shortcut would be lost.
        WaitFor(() => !SmoothSwichScene.BlocksInput, "the cover to clear over the result");
        Assert.False(result.Find("Shortcuts/GetDiamond")!.ActiveSelf);
        var shortcut = result.Find("Shortcuts/EventSaga")!;
        Assert.True(shortcut.ActiveSelf);
        TapWhenFree(shortcut);
        WaitForMap();
        // The placement tells this way to the map from the promotion popup's, which logs the same
        // event under its own placement.
        Assert.Contains("seasonal_click placement=resultnormal", EventsNamed("seasonal_click"));
    }
}
