/*
 * Plays whole saga stages in the shipped game and checks what each leaves in the player's record,
 * the result screen, the pending notifications and the logged events. A test boots to the hub
 * under a profile name, opens the map, presses a stage, starts its song and then plays to the goal
 * or misses on purpose. Booting again under the same name acts as a restart, so a change made to
 * Record by hand has to be saved first if the next run is to see it. The expected numbers depend
 * on the order of steps: balances are read just before the step they measure, and the clock is set
 * before the boot that reads it.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Platform.Notifications;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Saga;

/// <summary>The saga event in the shipped game, headless, by presses: the start-up's settling of the player's
/// record and the saga's notifications, a stage played to its goal or lost, the result's layouts and tickets, a
/// reward granted once across a restart, a streak stage broken after its goal, and the wiring of the composition.</summary>
[Trait("Uses", "servers")]
public sealed class SagaPlayTests : SagaGameTest
{
    /// <summary>
    /// Asks the running engine at each read, so after a second boot no test is left holding a list
    /// taken before it.
    /// </summary>
    static IReadOnlyCollection<DesktopNotifications.Pending> Pending => Engine.Services.Get<DesktopNotifications>().PendingNotifications;

    /// <summary>
    /// In the order of the result's tickets. A ticket without a state gives an empty string, so it
    /// shows up as a mismatch in the compared array instead of throwing.
    /// </summary>
    static string[] TicketStates(SagaResultUI r) => r.tickets.Select(a => a.CurrentState ?? "").ToArray();

    [Fact]
    public void Booting_the_shipped_game_wires_the_saga_and_never_says_it_is_not_built()
    {
        // The sink has to be wrapped before the boot, or the start-up's own lines are missed. It
        // still passes each line on, locks the list because lines may come from other threads, and
        // is put back at the end since Log.Sink is shared by later tests.
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (level, text) => { lock (lines) lines.Add(text); sink(level, text); };
        World.OnEnd(() => Log.Sink = sink);
        BootToHub("wired");
        Assert.IsType<SagaLinks>(Engine.Services.Get<ISagaLinks>());
        Assert.IsType<SagaLinks>(Engine.Services.Get<IResultSaga>());
        Assert.IsType<SagaSongCount>(Engine.Services.Get<ISagaSongCount>());
        Assert.IsNotType<NoStartupService>(Engine.Services.Get<StartupSteps>().All[StartupStep.SagaEvent]);
        // Screens are loaded by name, so the enum's spelling must match the registered one. The
        // message names the screen that does not.
        foreach (var s in new[] { Scenes.EventSagaMap, Scenes.EvenSagaRewardPopup, Scenes.SagaContinue, Scenes.SagaEventPass, Scenes.SagaMessageBox,
                     Scenes.SagaResultUI, Scenes.InfoEventSagaPopup, Scenes.SagaPromotePopup })
            Assert.True(SSSceneManager.CanLoad(s.ToString()), s + " is not registered");
        // start-up made the player's record for the shipped event, at its first stage with three tickets
        Assert.Equal(("music_journey_2027", 1, 3), (Record.event_id, Record.curr_level, Record.curr_tickets));
        lock (lines)
        {
            // Start and end are matched together, so a "not built yet" line of another feature
            // does not fail this test.
            Assert.DoesNotContain(lines, l => l.StartsWith("saga event", StringComparison.Ordinal) && l.EndsWith("not built yet", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("saga promotion", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("is off:", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The start flag left at 1 stands for a play that never reached its result. The next start
    /// counts it as a loss: one ticket becomes none, stage 3 falls back to 1, and the refill clock
    /// is stamped with the current time.
    /// </summary>
    [Fact]
    public void A_start_after_a_saga_play_left_without_a_result_spends_its_ticket_and_schedules_the_refill_notice()
    {
        BootToHub("left");
        Record.curr_tickets = 1;
        Record.curr_level = 3;
        Profile.ForceSave(true);
        Prefs.SetInt(EventSagaCtrl.PrefStartPlay, 1);
        Prefs.Save();
        Clock.Restart(120);
        BootToHub("left");
        // The ticks are compared exactly, so this holds only while the device clock stands still
        // between the start-up's settling and this line.
        Assert.Equal((0, 1, Clock.DeviceUtcNow.Ticks), (Record.curr_tickets, Record.curr_level, Record.time_reset_ticket));
        // The default of -1 tells a flag written back to 0 from one that was deleted.
        Assert.Equal(0, Prefs.GetInt(EventSagaCtrl.PrefStartPlay, -1));
        var refill = Assert.Single(Pending, p => p.Id == LocalPushManager.ID_FULL_TICKET_PUSH);
        // The notice falls due 300 seconds after the ticket was spent, the full length of a
        // refill.
        Assert.Equal(Clock.DeviceUtcNow.AddSeconds(300), refill.DueUtc, TimeSpan.FromSeconds(1));
        Assert.DoesNotContain(Pending, p => p.Id == LocalPushManager.ID_NEW_EVENT_SAGA);
    }

    [Fact]
    public void An_event_still_to_come_is_announced_at_its_start_and_its_button_does_not_show()
    {
        // Set before the boot because the start-up schedules the notice. At this time the event's
        // start is ten days and six hours away.
        Clock.DeviceUtcNow = new DateTime(2026, 11, 20, 18, 0, 0, DateTimeKind.Utc);
        BootToHub("coming");
        var coming = Assert.Single(Pending, p => p.Id == LocalPushManager.ID_NEW_EVENT_SAGA);
        Assert.Equal(new DateTime(2026, 12, 1, 0, 0, 0), coming.DueUtc, TimeSpan.FromSeconds(1));
        Assert.False(Ctrl.IsEnableEvent());
        // The button is looked for among inactive objects first, so the null below means it is
        // hidden and not merely late to load.
        WaitFor(() => SceneObject.FindObjectsOfType<EventSagaDragButton>(includeInactive: true).Any(), "the hub's saga button to load");
        Host.Step(2);
        Assert.Null(HubButton());
    }

    [Fact]
    public void A_stage_played_to_its_goal_opens_the_result_with_its_reward_which_a_restart_never_grants_twice()
    {
        BootToHub("win");
        OpenMapFromHub();
        int ruby = Profile.GetRuby(), coins = Profile.GetCoin();
        PlayNodeFromMap(1);
        Assert.True(IsOpen(Scenes.InfoEventSagaPopup), "the goal is stated while the play is set up");
        Assert.Equal(Localization.Get("707")!.Replace("{0}", "20"), Find(Scenes.InfoEventSagaPopup, "Panel/Goal").GetComponent<Text>()!.Value);
        StartPlayedSong();
        PlayOn(() => Counter.sagaGoalReached);
        Assert.True(Counter.sagaCurrentPoint >= 20);
        WaitForResult();
        var result = Result()!;
        Assert.True(IsOpen(Scenes.EvenSagaRewardPopup), "a first win opens the stage's reward");
        // Rubies must rise by exactly the reward of 20, while the coin check is a lower bound that
        // leaves room for other coins gained during the play.
        Assert.Equal(ruby + 20, Profile.GetRuby());
        Assert.True(Profile.GetCoin() >= coins + 200);
        // A win moves the stage from 1 to 2, marks stage 1's reward as collected and costs no
        // ticket.
        Assert.Equal((2, 1, 3), (Record.curr_level, Record.collected_level, Record.curr_tickets));
        Assert.Equal((1, 1), (result.vsResultState!.CurrentIndex, result.vsBtnResultState!.CurrentIndex));
        Assert.Equal(Localization.Get("711"), result.txtResultState!.Value);
        Assert.Equal(new[] { "anim_ticket_active", "anim_ticket_active", "anim_ticket_active" }, TicketStates(result));
        Assert.Contains("seasonal_songend_finish stageID=1 result=win", EventsNamed("seasonal_songend_finish"));
        Assert.Contains("seasonal_songstart_click stageID=1", EventsNamed("seasonal_songstart_click"));
        Tap(Find(Scenes.EvenSagaRewardPopup, "Panel/Claim"));
        WaitFor(() => !IsOpen(Scenes.EvenSagaRewardPopup), "the reward popup to close");
        // Read again after the claim, so the second win is measured from a balance that already
        // holds the reward.
        ruby = Profile.GetRuby();

        // the player later runs out of tickets and is back at stage 1; the game restarts, and stage 1 is won again
        Record.curr_level = 1;
        // Only the stage is set back. collected_level stays at 1 through the save and the restart,
        // and it is what keeps the reward from being granted again.
        Profile.ForceSave(true);
        BootToHub("win");
        Assert.Equal(1, Record.collected_level);
        OpenMapFromHub();
        PlayNodeFromMap(1);
        StartPlayedSong();
        PlayOn(() => Counter.sagaGoalReached);
        WaitForResult();
        // A few frames in which a popup could still open, without which its absence would prove
        // little.
        Host.Step(5);
        Assert.False(IsOpen(Scenes.EvenSagaRewardPopup), "a reward collected before is not granted again");
        Assert.Equal(ruby, Profile.GetRuby());
        Assert.Equal(2, Record.curr_level);
    }

    [Fact]
    public void A_lost_stage_spends_a_ticket_and_the_last_one_sends_the_player_back_with_the_refill_clock_running()
    {
        BootToHub("lose");
        OpenMapFromHub();
        PlayNodeFromMap(1);
        StartPlayedSong();
        MissBesideTheLowestTile();
        WaitFor(() => IsOpen(Scenes.SagaContinue), "the revive popup");
        // No offer is taken, so the revive popup has to run out by itself before the result comes.
        WaitForResult();
        var result = Result()!;
        Assert.Equal((1, 2), (Record.curr_level, Record.curr_tickets));
        Assert.Equal((0, 0), (result.vsResultState!.CurrentIndex, result.vsBtnResultState!.CurrentIndex));
        Assert.Equal(Localization.Get("724"), result.txtResultState!.Value);
        Assert.True(result.txtProgress!.SceneObject.ActiveSelf);
        Assert.Equal(Localization.Get("719")!.Replace("{0}", Counter.sagaCurrentPoint.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("{1}", "20"), result.txtProgress.Value);
        // The third ticket is the one just spent: three become two, and it alone plays the change
        // from active to inactive.
        Assert.Equal(new[] { "anim_ticket_active", "anim_ticket_active", "anim_ticket_deactive" }, TicketStates(result));
        Assert.True(result.tickets[2].GetBool("moveToNormal"));
        Assert.Contains("seasonal_songend_finish stageID=1 result=lose", EventsNamed("seasonal_songend_finish"));

        // retry: the same stage, lost on the last ticket
        Record.curr_tickets = 1;
        // The ticket count is lowered while the result is open, so the retried play is the one
        // that spends the last ticket.
        TapWhenFree(result.SceneObject.Find("Buttons/Retry")!);
        WaitFor(() => Play is { currentTheme: not null, startTile: not null }, "the retried play", 40);
        StartPlayedSong();
        MissBesideTheLowestTile();
        WaitFor(() => IsOpen(Scenes.SagaContinue), "the revive popup of the last ticket");
        WaitForResult();
        result = Result()!;
        Assert.Equal((1, 0, Clock.DeviceUtcNow.Ticks), (Record.curr_level, Record.curr_tickets, Record.time_reset_ticket));
        Assert.Equal(2, result.vsBtnResultState!.CurrentIndex);
        // Now the first ticket is the one just spent and plays the change, while the two already
        // gone rest in the normal inactive state.
        Assert.Equal(new[] { "anim_ticket_deactive", "anim_ticket_deactive_normal", "anim_ticket_deactive_normal" }, TicketStates(result));
        Assert.True(Ctrl.IsWaitingRefill());
    }

    [Fact]
    public void A_streak_stage_broken_after_its_goal_is_won_and_its_miss_offers_no_revive()
    {
        BootToHub("streak");
        // Set before the map opens, so that stage 4 is the one the map lets the player start.
        Record.curr_level = 4;
        OpenMapFromHub();
        PlayNodeFromMap(4);
        Assert.Equal("perfect_streak", Ctrl.GetCurentNodePlaying()!.type);
        StartPlayedSong();
        PlayOn(() => Counter.sagaGoalReached);
        Assert.True(Counter.current_perfect_streak >= 10);
        // the next tile pressed early grades below PERFECT: the streak breaks; then a miss
        var tile = Core.activeTiles.First(t => !t.isHit);
        // Waits until the tile is close enough to take a press but still far enough from the
        // perfect line for that press to grade as early.
        WaitFor(() => tile.Y + tile.tileSizeY / 2 - Core.perfectLine!.Position.Y < 0.68f * Core.tileSizeY, "the next tile to come near");
        Press(WindowOf(new Vector3(tile.Transform.Position.X, tile.Y + H / 2, 0)));
        Assert.True(Counter.current_perfect_streak < 10, "the streak is broken");
        bool revived = false;
        // The song may already be over or have no tile left to miss, and then the result comes
        // without this step.
        if (!Core.isEnded && GamePlayLoseLogic.GetInstance(false)?.GetLowestTile() != null) MissBesideTheLowestTile();
        // The popup is looked for at each poll, since one that opened and closed before the result
        // would be missed by a single check at the end.
        WaitFor(() => { revived |= IsOpen(Scenes.SagaContinue); return Result() != null; }, "the saga result", 60);
        Assert.False(revived, "no revive after the goal");
        Assert.True(Result()!.isCompleteNode);
        Assert.Equal(5, Record.curr_level);
    }
}
