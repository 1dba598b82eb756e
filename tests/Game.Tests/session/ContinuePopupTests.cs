/*
 * Checks the popup that offers a lost play another chance: its price, buttons, looks, countdown,
 * rewarded video and diamond payment. Each test sets remote config, test options, profile or ad
 * behaviour first, then calls Open, since the popup is built from them. The popup reports through
 * a callback that adds to _answers: true for a continue, false for the end of the play, and an
 * empty list while nothing is decided. Time moves only when a test steps the host, so the seconds
 * stepped are chosen to land just before or after a limit.
 */
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Session;

/// <summary>The continue popup opened over a screen with a recording callback.</summary>
public sealed class ContinuePopupTests : SessionTest
{
    /// <summary>
    /// Holds the answers in the order given, across all popups a test opens, so a second answer
    /// from one popup shows up as an extra entry.
    /// </summary>
    readonly List<bool> _answers = new();

    /// <summary>
    /// Opens the popup for the given number of earlier continues and returns it one frame after it
    /// appears. That extra step means time has already begun to run, so the time assertions use
    /// ranges or rounding.
    /// </summary>
    ContinuePopUpAB_Apr1 Open(int numContinue = 0)
    {
        // A popup needs a screen beneath it. The result screen is entered only when there is none,
        // so a second Open in the same test keeps the current screen.
        if (SSSceneManager.CurrentScreen == null) Enter(Scenes.ResultUI);
        SceneManager.OpenPopup(Scenes.ContinuePopupABApr1, new ProgressLose(_answers.Add, numContinue));
        var popup = WaitPopup<ContinuePopUpAB_Apr1>(Scenes.ContinuePopupABApr1);
        Host.Step();
        return popup;
    }

    bool IsOpen => PopupOpen(Scenes.ContinuePopupABApr1);

    /// <summary>
    /// Tests the whole parent chain, so an object that is itself active under a hidden parent
    /// counts as not shown, as does a missing one.
    /// </summary>
    static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    // ---- prices, buttons and looks ----

    [Theory]
    [InlineData(0, 5, 5)]
    [InlineData(1, 5, 10)]
    [InlineData(2, 5, 15)]
    [InlineData(3, 5, 20)]
    [InlineData(0, 8, 8)]
    [InlineData(2, 8, 24)]
    public void The_price_is_the_starting_price_times_the_offer_number(int numContinue, int startingPrice, int price)
    {
        // The price is startingPrice * (numContinue + 1): with a starting price of 8 and two
        // continues taken, the third offer costs 8 * 3 = 24.
        ConfigManager.Instance.GameConfigsFrb.startingPriceToContinue = startingPrice;
        var popup = Open(numContinue);
        Assert.Equal(price, popup.priceToContinue);
        Assert.Equal($"x {price}", popup.lbDiamond!.Value);
        Assert.Equal($"x{price}", popup.diamondText!.Value);
        Assert.Equal(numContinue, Counter.continue_count);
    }

    // The rule as the game's design gives it: per option, what shows at the first offer, the second, and from
    // the third on (V video, D diamonds).
    static readonly (int option, string first, string second, string later)[] ButtonTable =
    {
        (-1, "V, D", "V, D", "D"),
        (0, "V", "V", "D"),
        (1, "V", "V, D", "D"),
        (2, "V", "V", "V"),
        (3, "V, D", "V, D", "V, D"),
        (7, "V, D", "V, D", "V, D"),
    };

    /// <summary>
    /// Expands the six table rows into 30 cases. The third column is used for indexes 2, 3 and 5,
    /// to show that the rule stays the same from the third offer on. A cell is read by its letters,
    /// so "V, D" gives true for both buttons.
    /// </summary>
    public static TheoryData<int, int, bool, bool> ButtonRules
    {
        get
        {
            var data = new TheoryData<int, int, bool, bool>();
            foreach (var (option, first, second, later) in ButtonTable)
                foreach (var (index, cell) in new[] { (0, first), (1, second), (2, later), (3, later), (5, later) })
                    data.Add(option, index, cell.Contains('V'), cell.Contains('D'));
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(ButtonRules))]
    public void The_buttons_follow_the_test_option_and_the_offer(int option, int numContinue, bool video, bool diamond)
    {
        // The rule is checked twice: first as a plain function, then through the buttons of an
        // opened popup. Option -1 is passed to the function but never stored, so the popup then
        // runs with no option set.
        Assert.Equal((video, diamond), ContinuePopUpAB_Apr1.GetOptionShowBtn(option, numContinue));
        if (option >= 0) AbOptions[ABName.AB_CONTINUE_OCT3] = option;
        var popup = Open(numContinue);
        Assert.Equal(video, Shown(popup.videoContinueObj));
        Assert.Equal(diamond, Shown(popup.chartcontinueObj));
    }

    [Theory]
    [InlineData(-1, "circle")]
    [InlineData(0, "normal")]
    [InlineData(1, "normal")]
    [InlineData(2, "circle")]
    [InlineData(3, "circle")]
    public void The_countdown_look_follows_the_v2_option(int option, string look)
    {
        // A negative option stands for a player with no option set; the popup then takes the
        // circle look.
        if (option >= 0) AbOptions[ABName.AB_CONTINUE_V2] = option;
        var popup = Open();
        Assert.Equal(look, popup.visualState!.CurrentState);
        Assert.Equal(look == "normal", Shown(popup.fillImg!.SceneObject));
        Assert.Equal(look == "circle", Shown(popup.AB_fillAmount!.SceneObject));
    }

    /// <summary>
    /// The case names are more than labels: the test below picks its set-up by searching them for
    /// fixed phrases, so rewording a name can silently change what the case tests.
    /// </summary>
    public static TheoryData<string, int, bool> PanelLooks => new()
    {
        // case, continue index, diamond look
        { "the diamond switch is on (its default)", 0, true },
        { "switch off", 0, false },
        { "switch off, circle option 1 at the second offer", 1, false },
        { "switch off, circle option 1 from the third offer", 2, true },
        { "switch off, a high-value player by diamonds", 0, true },
        { "switch off, high-value rule off", 0, false },
        { "switch off, a high-value player by the VIP pass", 0, true },
    };

    [Theory]
    [MemberData(nameof(PanelLooks))]
    public void The_continue_panel_shows_the_diamond_look_when_the_rules_say(string rule, int numContinue, bool diamondLook)
    {
        var frb = ConfigManager.Instance.GameConfigsFrb;
        // Only names that begin with "switch off" clear the flag. The first case mentions the
        // switch too but begins differently, so it keeps the default.
        if (rule.StartsWith("switch off")) frb.vipsubConfig.data.Single(k => k.keyId == "continue_by_diamond").valueFlag = false;
        if (rule.Contains("circle option 1")) AbOptions[ABName.AB_CONTINUE_CIRCLE2] = 1;
        if (rule.Contains("high-value"))
        {
            frb.highValueUserContinueConfig.isActive = !rule.Contains("rule off");
            frb.highValueUserContinueConfig.minDiamond = 500;
            // The "rule off" case also gets 600 diamonds, above the minimum of 500, so that only
            // the inactive rule can explain the missing diamond look. The VIP case gets no
            // diamonds, so the pass alone must bring the look.
            if (rule.Contains("diamonds") || rule.Contains("rule off")) Profile.AddRuby(600);
            if (rule.Contains("VIP")) Profile.SetVipPass(1);
        }
        var popup = Open(numContinue);
        Assert.Equal(diamondLook ? "diamond" : "rewarded", popup.continueVState!.CurrentState);
    }

    // ---- countdown ----

    [Fact]
    public void The_countdown_ends_the_play_at_zero_and_the_tick_rises_in_pitch()
    {
        var popup = Open();
        Assert.Equal(1f, popup.auEffect!.Pitch, 3);
        Assert.True(popup.auEffect.IsPlaying);
        Host.StepSeconds(2.7f);
        Assert.Empty(_answers);
        Assert.InRange(popup.cacheTimeCountdown, 0.45f, 0.55f);
        // The pitch follows the fill a frame behind.
        Assert.Equal(1.4f - 0.4f * popup.cacheTimeCountdown, popup.auEffect.Pitch, 2);
        Assert.Equal(popup.cacheTimeCountdown, popup.AB_fillAmount!.FillAmount, 3);
        Host.StepSeconds(2.6f);
        Assert.Equal(new[] { false }, _answers);
        Assert.False(IsOpen);
        Assert.Contains("Continue_Close", Analytics.Events);
        Assert.Contains("item Clicked item=Finish Game", Analytics.Events);
        // One more second shows that a finished countdown does not answer again.
        Host.StepSeconds(1f);
        Assert.Single(_answers);
    }

    /// <summary>
    /// The fill is a share of five seconds, so 0.8 means four seconds left and 0.4 means two. A
    /// frame is stepped after each tap so that the next one arrives in a later frame. The third
    /// request comes through the back key, which carries on the same sequence and ends the play at
    /// once.
    /// </summary>
    [Fact]
    public void Background_taps_a_moment_apart_leave_four_then_two_seconds_and_the_third_ends_the_play()
    {
        var popup = Open();
        PressButton(popup.SceneObject, "Background");
        Assert.Equal(0.8f, popup.cacheTimeCountdown, 2);
        Host.Step();
        PressButton(popup.SceneObject, "Background");
        Assert.Equal(0.4f, popup.cacheTimeCountdown, 2);
        Host.Step();
        Assert.Empty(_answers);
        SceneManager.KeyBackCall();
        Assert.Equal(new[] { false }, _answers);
        Assert.False(IsOpen);
    }

    /// <summary>
    /// The tap leaves four seconds: 3.9 s pass without an answer, and 0.3 s more, 4.2 s in all,
    /// bring it. Without the tap the countdown would still have had most of a second to run.
    /// </summary>
    [Fact]
    public void After_a_background_tap_the_countdown_runs_over_the_time_left()
    {
        var popup = Open();
        PressButton(popup.SceneObject, "Background");
        Host.StepSeconds(3.9f);
        Assert.Empty(_answers);
        Host.StepSeconds(0.3f);
        Assert.Equal(new[] { false }, _answers);
    }

    /// <summary>
    /// Option 0 treats the close button like a first background tap, cutting the fill to 0.8 and
    /// leaving the popup open. With no option set, or with option 2, the same call answers false
    /// and closes it.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    [InlineData(2, true)]
    public void The_close_button_shortens_the_countdown_under_option_0_and_ends_the_play_otherwise(int option, bool ends)
    {
        if (option >= 0) AbOptions[ABName.AB_CONTINUE_V2] = option;
        var popup = Open();
        popup.OnClose_Click();
        // Comparing the whole list covers both outcomes in one line: it must be exactly one false
        // when the play ends, and must differ from that when it does not.
        Assert.Equal(ends, _answers.SequenceEqual(new[] { false }));
        Assert.Equal(!ends, IsOpen);
        if (!ends) Assert.Equal(0.8f, popup.cacheTimeCountdown, 2);
    }

    /// <summary>
    /// The steps put the delay between 1.8 s and 2.2 s. Both checks fall well inside the
    /// five-second countdown, so the popup is still open when the button is looked at.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void The_extra_close_buttons_show_after_their_delay_under_options_1_and_3(int option, bool shown)
    {
        if (option >= 0) AbOptions[ABName.AB_CONTINUE_V2] = option;
        var popup = Open();
        var noThanks = popup.closeButtons[0];
        Assert.False(Shown(noThanks));
        Host.StepSeconds(1.8f);
        Assert.False(Shown(noThanks));
        Host.StepSeconds(0.4f);
        Assert.Equal(shown, Shown(noThanks));
    }

    // ---- the video ----

    int VideoHandlers => MessageBus.SubscriberCount(MessageBusType.ShowRewardTimeOut) + MessageBus.SubscriberCount(MessageBusType.ShowRewardFail)
        + MessageBus.SubscriberCount(MessageBusType.RewardClose);

    /// <summary>
    /// Runs one video per outcome from the second offer, which the analytics count as 2 because
    /// they number offers from one. Only a reward answers the callback; the other outcomes must
    /// leave the popup open and ready for another try.
    /// </summary>
    [Theory]
    [InlineData(RewardedVideoOutcome.Rewarded)]
    [InlineData(RewardedVideoOutcome.TimedOut)]
    [InlineData(RewardedVideoOutcome.Failed)]
    [InlineData(RewardedVideoOutcome.Closed)]
    public void Each_video_outcome_leads_where_it_should(RewardedVideoOutcome outcome)
    {
        Ads.Next = outcome;
        var popup = Open(1);
        // Other code may listen to the same messages, so the handler count is compared with this
        // starting value and not with zero.
        int before = VideoHandlers;
        PressButton(popup.SceneObject, "Panel/Buttons/Video");
        Assert.Equal(new[] { (TypeReward.ContinueGame, "ContinuePopup", "reborn") }, Ads.Requests);
        Assert.True(Shown(popup.xBtn));
        Assert.False(popup.auEffect!.IsPlaying);
        Assert.Contains("continue_click by=reward_ads count=2", Analytics.Events);
        float stoppedAt = popup.cacheTimeCountdown;
        // Steps just past the ad's delay so that its outcome has been delivered. The handlers must
        // be gone by then whatever the outcome was, or a second video would be handled twice.
        Host.StepSeconds(Ads.Delay + 0.2f);
        Assert.Equal(before, VideoHandlers);
        if (outcome == RewardedVideoOutcome.Rewarded)
        {
            Assert.Equal(new[] { true }, _answers);
            Assert.False(IsOpen);
            Assert.Equal(1, Counter.cache_ads_continue);
            Assert.Contains("continue_success by=reward_ads count=2", Analytics.Events);
            return;
        }
        // Nothing is answered; the countdown stays stopped until the player acts.
        Assert.Empty(_answers);
        Assert.True(IsOpen);
        // continueTap must be cleared after a failed video, as the second press below has to be
        // accepted.
        Assert.False(popup.continueTap);
        // Six seconds is longer than a full countdown, so a countdown still running would have
        // ended the play by now.
        Host.StepSeconds(6f);
        Assert.Empty(_answers);
        Assert.Equal(stoppedAt, popup.cacheTimeCountdown);
        // The player may try again.
        Ads.Next = RewardedVideoOutcome.Rewarded;
        PressButton(popup.SceneObject, "Panel/Buttons/Video");
        Host.StepSeconds(Ads.Delay + 0.2f);
        Assert.Equal(new[] { true }, _answers);
        Assert.Equal(before, VideoHandlers);
    }

    /// <summary>
    /// Six rounds of three requests are far more than the three that normally end the play, and
    /// they all fall within the first frames of a three-second video. The reward must still arrive
    /// afterwards and be the only answer.
    /// </summary>
    [Fact]
    public void While_a_video_shows_background_taps_the_back_key_and_close_do_not_end_the_play()
    {
        Ads.Delay = 3f;
        var popup = Open();
        popup.ShowVideoReward();
        for (int i = 0; i < 6; i++)
        {
            PressButton(popup.SceneObject, "Background");
            SceneManager.KeyBackCall();
            popup.FinishGame();
            Host.Step();
        }
        Assert.Empty(_answers);
        Assert.True(IsOpen);
        Host.StepSeconds(3.2f);
        Assert.Equal(new[] { true }, _answers);
    }

    /// <summary>
    /// The message is sent with no video started, so the popup must not take a payment message as
    /// its own merely because it is open.
    /// </summary>
    [Fact]
    public void A_continue_paid_message_that_this_popup_did_not_ask_for_is_ignored()
    {
        Open();
        MessageBus.Annouce(new Message(MessageBusType.RewardForContinueGame));
        Host.Step(3);
        Assert.Empty(_answers);
        Assert.True(IsOpen);
    }

    /// <summary>
    /// Starting the video adds three handlers, one for each outcome counted by VideoHandlers; the
    /// paid message is counted separately. Closing the scene must take both counts back to where
    /// they were before the popup opened.
    /// </summary>
    [Fact]
    public void A_popup_closed_while_its_video_shows_leaves_no_handler_on_the_bus()
    {
        Ads.Delay = 2f;
        int before = VideoHandlers, paid = MessageBus.SubscriberCount(MessageBusType.RewardForContinueGame);
        var popup = Open();
        popup.ShowVideoReward();
        Assert.Equal(before + 3, VideoHandlers);
        SceneManager.CloseScene();
        Assert.False(IsOpen);
        Assert.Equal(before, VideoHandlers);
        Assert.Equal(paid, MessageBus.SubscriberCount(MessageBusType.RewardForContinueGame));
        // Passes the ad's two-second delay, so the outcome arrives after the popup has closed and
        // must not reach the callback.
        Host.StepSeconds(2.5f);
        Assert.Empty(_answers);
    }

    // ---- diamonds ----

    [Fact]
    public void A_diamond_continue_takes_the_diamonds_once()
    {
        Profile.AddRuby(100);
        var popup = Open(2);
        var spent = new List<(int, RubySpendType)>();
        // The recorder replaces the economy counters only inside this block, so all presses that
        // could spend must happen before it ends.
        using (Engine.Services.Override<IEconomyCounters>(new SpendRecorder(spent)))
        {
            PressButton(popup.SceneObject, "Panel/Buttons/Diamond");
            // Presses that arrive before the popup is gone (the same frame) take nothing more.
            popup.ContinueGame();
            popup.ContinueGame();
        }

        // Waits out a whole countdown to show that no false follows the true.
        Host.StepSeconds(6f);
        Assert.Equal(85, Profile.GetRuby());
        Assert.Equal(new[] { true }, _answers);
        Assert.Equal(new[] { (15, RubySpendType.To_Continue_Game) }, spent);
        Assert.False(IsOpen);
        Assert.Contains("continue_success by=diamond count=3", Analytics.Events);
    }

    /// <summary>
    /// Records diamond spending only; the other counters are required by the interface and do
    /// nothing here.
    /// </summary>
    sealed class SpendRecorder(List<(int, RubySpendType)> spent) : IEconomyCounters
    {
        public void logRubySpent(int amount, RubySpendType type) => spent.Add((amount, type));
        public void LogReceiveCoin(int amount) { }
        public void LogCoinSpent(int amount) { }
        public void LogUserAddPremiumSong(string songName) { }
    }

    /// <summary>
    /// Four diamonds are one short of the first price of 5. After ten more are added the balance is
    /// 14, and the continue leaves 14 - 5 = 9.
    /// </summary>
    [Fact]
    public void Too_few_diamonds_open_the_diamond_shop_and_take_nothing()
    {
        Profile.AddRuby(4);
        var popup = Open();
        PressButton(popup.SceneObject, "Panel/Buttons/Diamond");
        Assert.Equal(new[] { "Not enough diamonds." }, ShopNotices);
        Assert.True(PopupOpen(Scenes.ShopPopup));
        Assert.Equal(4, Profile.GetRuby());
        Assert.False(popup.continueTap);
        Assert.Empty(_answers);
        // The countdown stays stopped behind the shop; the player can still continue after buying.
        Host.StepSeconds(6f);
        Assert.Empty(_answers);
        Profile.AddRuby(10);
        // Continues by a direct call because the shop is still open; only the continue popup
        // closes, and the shop stays.
        popup.ContinueGame();
        Assert.Equal(new[] { true }, _answers);
        Assert.Equal(9, Profile.GetRuby());
        Assert.False(IsOpen);
        Assert.True(PopupOpen(Scenes.ShopPopup));
    }

    /// <summary>
    /// The same popup object serves both offers, so the end flag, fill and price left from the
    /// first must be reset when it opens again. Two false answers show that the second offer
    /// reports its own end.
    /// </summary>
    [Fact]
    public void A_reused_popup_starts_over_for_the_next_offer()
    {
        var popup = Open(0);
        popup.FinishGame();
        Assert.False(IsOpen);
        var again = Open(1);
        Assert.Same(popup, again);
        Assert.False(again.endGame);
        Assert.Equal(1f, again.cacheTimeCountdown);
        Assert.Equal(10, again.priceToContinue);
        again.FinishGame();
        Assert.Equal(new[] { false, false }, _answers);
    }
}
