/*
 * Checks which popup the song list's entry opens, what it stores and what it leaves queued. Most
 * tests call BootToHub for a settled hub with an empty queue, arrange preferences and profile
 * data, then call Enter, which builds the hub again and waits for its entry to settle; the album
 * tests build a small page with AlbumPage instead. The clock and the popular-song fake read _now
 * and _popularDue through lambdas, so a test can change either in the middle of a run. Whatever
 * must outlive a restart is flushed and saved before NewWorld is called.
 */
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Tests.Framework;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Songlist.Entry;

/// <summary>Entering the song list in the shipped game, headless, on a scripted clock, with the backend down: the
/// popups each state queues, the one that opens, what an opened popup changes, and the queue across a restart.</summary>
public sealed class SongListEntryTests : ShippedGameTest
{
    /// <summary>
    /// The table's gift times are computed from this instant and _now begins at it, so "23 h ago"
    /// is exact on whatever day the tests run.
    /// </summary>
    static readonly DateTime Start = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Utc);
    DateTime _now = Start;
    bool _popularDue;

    public SongListEntryTests()
    {
        // The clock gets a lambda and not a value, so assigning _now moves the game's time at
        // once.
        TestClocks.Use(World, new FollowingClockSource(() => _now, TestClocks.Zone(0)));
    }

    static PlayerDataService Profile => PlayerDataService.Instance!;
    static string OnTop => SSSceneManager.Top?.Name ?? "(none)";
    /// <summary>
    /// Looked up on each read, because Enter destroys the hub and a kept reference would point at
    /// the old entry; null when there is none.
    /// </summary>
    static SongListSceneControllerUGUI? Entry => SceneObject.FindObjectOfType<SongListSceneControllerUGUI>();

    static readonly StackPopUpShowFlow[] AllFlows = Enum.GetValues<StackPopUpShowFlow>();

    /// <summary>The first run of the install (the first-run page), by a player who claimed today's daily reward,
    /// then the next start, which lands on the hub with its first entry settled and the queue emptied.</summary>
    void BootToHub(string install = "entry")
    {
        NewWorld(install);
        BootShipped(replace: ReplaceServices);
        WaitFor(() => OnTop == nameof(Scenes.OnBoarding), "the first-run page");
        // a player who claimed today's daily reward
        DailyRewardOpenedAt(_now.Ticks);
        // The first run stops at the first-run page, so a second start is needed to reach the hub.
        // The claim written just above is stored by Restart and keeps the daily reward from being
        // due there.
        Restart(install);
        // Waiting for IsSettled matters: a queue cleared while the entry is still at work could be
        // filled again behind the test's back.
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1) && Entry is { Path: SongListEntryPath.Queue, IsSettled: true }, "the hub's first entry");
        ClearQueue();
    }

    void Restart(string install)
    {
        // Profile and preferences are written out before the world is replaced; the same install
        // name then lets the next run find them.
        Profile.Flush();
        Prefs.Save();
        NewWorld(install);
        BootShipped(replace: ReplaceServices);
    }

    // the device reports a network, whatever the test machine has; the popups the rules queue have screens of
    // their own here (shipped, they are placeholders, which never open by themselves)
    void ReplaceServices()
    {
        Reachability.InterfacesUp = static () => true;
        foreach (var (scene, title) in new[] { (Scenes.LoginMessagePopup, "Log in"), (Scenes.RateMessagePopup, "Rate the game"), (Scenes.OnboardingOnline, "Online battles") })
            SSSceneManager.Register(scene, PlaceholderScreen.Builder(scene, title));
        // The fake asks the field each time, so a test can make the song due after the boot.
        World.Override<IPopularSongOffer>(new FakePopularOffer(() => _popularDue));
    }

    static void ClearQueue()
    {
        SceneManager.CloseAllPopup();
        // Completes each value of the enum, queued or not, so the caller needn't know what the
        // last entry found due.
        foreach (var f in AllFlows) SceneManager.CompletedPopupFlow(f);
    }

    /// <summary>Leaves the hub for the chests and comes back to a hub built anew (as after a play), as if from
    /// <paramref name="before"/>; waits for the entry to take its way.</summary>
    void Enter(Scenes before, bool firstSession = false)
    {
        SceneManager.CloseAllPopup();
        SceneManager.OpenScene(Scenes.GachaController, null, false, true);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.GachaController), "the chests");
        // With the old hub gone, the return has to build a new entry, and the wait for IsSettled
        // below can't be met by the one that settled earlier.
        SSSceneManager.DestroyInactiveScenes(nameof(Scenes.GachaController));
        // Writes the arranged values at the moment the hub opens. Set any earlier, they would have
        // to survive the trip through the chests, which is the scene the player really comes from.
        void Coming(Scenes s)
        {
            // The chests opening raises the same event and must leave the values alone.
            if (s != Scenes.MergeSceneUI_1) return;
            SceneManager.BeforeScene = before;
            SceneManager.firstSessionSonglist = firstSession;
        }
        SceneManager.ScreenOpened += Coming;
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST, false, true);
        WaitFor(() => Entry is { IsSettled: true }, "the song list's entry");
        // Unsubscribed, so that a later opening of the hub in the same test isn't given this
        // call's values.
        SceneManager.ScreenOpened -= Coming;
    }

    static void DailyRewardOpenedAt(long ticks)
    {
        // The tests pass 0 to make the reward due and the current ticks to make it claimed today.
        // The field is written straight on the data object, hence the NeedSave call after it.
        Profile.GetUserDailyReward().timeOpen = ticks;
        Profile.GetPlayerData().NeedSave();
    }

    /// <summary>
    /// Marks the first n songs of the catalogue as played, starting from the top on each call.
    /// Calls therefore don't add up: PlayedSongs(2) followed by PlayedSongs(3) leaves three
    /// different songs played, not five. n must not exceed the size of the catalogue.
    /// </summary>
    void PlayedSongs(int n)
    {
        var catalogue = ConfigManager.Instance.configSongData!.records;
        var p = Profile.GetPlayerData();
        for (int i = 0; i < n; i++) p.UpdateSongDataScore(catalogue[i].id, 0, 1, 100 + i);
    }

    /// <summary>
    /// One row's player. The defaults describe somebody back from a result screen who has seen the
    /// login prompt and has nothing due, so a row names only what differs. In the nullable members
    /// null means that the stored value is left alone, which is not the same as zero: GiftStart
    /// null is a gift never evaluated, GiftStart 0 an armed one.
    /// </summary>
    public sealed record State(string Name, int Played = 0, Scenes Before = Scenes.ResultUI, string Rating = "", string Login = "loginFbPopup",
        int? NumSongsLater = null, int? GiftStart = null, string? GiftCache = null, bool PremiumTutorial = false,
        int? DoubleExp = null, double? AdsOfferDaysAgo = null, bool DailyReward = false, bool Popular = false, bool StarterFirst = false)
    {
        /// <summary>
        /// Gives the test case its readable name in place of the record's full list of members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The text form in which the special gift's time is kept in the preferences, the same whatever
    /// the machine's culture.
    /// </summary>
    static string Ticks(DateTime t) => t.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The columns are the state, the popup expected on top (null for the bare hub) and the flows
    /// expected to stay queued, without the one that opened. For example, three songs and an armed
    /// gift make both the rating and the gift due: the rating opens and SpecialGift is left in the
    /// third column. A row with six or seven songs has to reckon with the starter pack as well,
    /// either as the popup that opens or as the one that waits.
    /// </summary>
    public static TheoryData<State, Scenes?, StackPopUpShowFlow[]> Table() => new()
    {
        // login or rating, after a result screen
        { new("two songs, no login yet: the login prompt", Played: 2, Login: ""), Scenes.LoginMessagePopup, [] },
        { new("one song: nothing", Played: 1, Login: ""), null, [] },
        { new("three songs after the login prompt: the first rating ask", Played: 3), Scenes.RateMessagePopup, [] },
        { new("two songs after the login prompt: not yet", Played: 2), null, [] },
        // (from six songs on the starter pack's milestone comes due too, after the rating)
        { new("LATER at five songs waits for seven: six", Played: 6, Rating: "LATER", NumSongsLater: 7), Scenes.StarterPackPopUp, [] },
        { new("LATER at five songs waits for seven: seven", Played: 7, Rating: "LATER", NumSongsLater: 7), Scenes.RateMessagePopup, [StackPopUpShowFlow.StarterPackPopUp] },
        { new("LATER with no count kept: six", Played: 6, Rating: "LATER"), Scenes.RateMessagePopup, [StackPopUpShowFlow.StarterPackPopUp] },
        { new("CLOSED: never again", Played: 4, Rating: "CLOSED"), null, [] },
        { new("not after a result screen: no rating", Played: 3, Before: Scenes.GachaController), null, [] },
        { new("premium-song tutorial pending: no rating", Played: 3, PremiumTutorial: true), null, [] },
        // the special gift
        { new("gift never evaluated: only armed", GiftStart: null), null, [] },
        { new("gift armed: queued", GiftStart: 0), Scenes.GiftPopUp, [] },
        { new("gift shown 23 h ago: not again", GiftStart: 1, GiftCache: Ticks(Start.AddHours(-23))), null, [] },
        { new("gift shown 25 h ago: again", GiftStart: 1, GiftCache: Ticks(Start.AddHours(-25))), Scenes.GiftPopUp, [] },
        { new("gift time unreadable: counts as today", GiftStart: 1, GiftCache: "yesterday"), null, [] },
        { new("gift armed, not after a result screen", GiftStart: 0, Before: Scenes.GachaController), null, [] },
        { new("gift armed, premium-song tutorial pending", GiftStart: 0, PremiumTutorial: true), null, [] },
        // the daily ads offer
        { new("ads offer: not introduced to double experience", DoubleExp: 0, AdsOfferDaysAgo: 3), null, [] },
        { new("ads offer taken today: not again", DoubleExp: 1, AdsOfferDaysAgo: 0), null, [] },
        { new("ads offer taken on this day of last month", DoubleExp: 1, AdsOfferDaysAgo: 28), Scenes.DoubleExpRewardPopUp, [] },
        // several due: the lowest flow opens, the rest wait
        { new("rating and gift: the rating first", Played: 3, GiftStart: 0), Scenes.RateMessagePopup, [StackPopUpShowFlow.SpecialGift] },
        { new("daily reward, popular song, starter pack: the popular song first", DailyReward: true, Popular: true, StarterFirst: true),
            Scenes.PopularSongPopup, [StackPopUpShowFlow.DailyRewardPopUp, StackPopUpShowFlow.StarterPackPopUp] },
        { new("daily reward and login prompt", Played: 2, Login: "", DailyReward: true), Scenes.DailyRewardPopUp, [StackPopUpShowFlow.LogInFB] },
    };

    /// <summary>
    /// Turns a row into stored data, after BootToHub and before Enter. Rating and login are written
    /// even when empty, so neither depends on what the boot left; the optional ones are written
    /// only when the row gives them.
    /// </summary>
    void Arrange(State s)
    {
        PlayedSongs(s.Played);
        Prefs.SetString(SongListEntryRules.RATING, s.Rating);
        Prefs.SetString(SongListEntryRules.LOGIN_FB_POPUP, s.Login);
        if (s.NumSongsLater is { } later) Prefs.SetInt(SongListEntryRules.NUMSONGSLATER, later);
        if (s.GiftStart is { } start) Prefs.SetInt(SongListEntryRules.SPECIAL_GIFT_START, start);
        if (s.GiftCache != null) Prefs.SetString(SongListEntryRules.SPECIAL_GIFT, s.GiftCache);
        if (s.PremiumTutorial) Prefs.SetInt(SongListEntryRules.TUTORIAL_BUY_PREMIUM_SONG, 1);
        if (s.DoubleExp is { } exp) Prefs.SetInt(SongListEntryRules.DOUBLE_EXP_MAR1, exp);
        // Counted back from the test's clock: 28 days before 14 March 2026 is 14 February, the
        // same day number in another month, which must not pass for today.
        if (s.AdsOfferDaysAgo is { } days) Profile.GetPlayerData().dailyRewardAds = new DailyRewardWithAds { timeCache = _now.AddDays(-days).Ticks };
        // Undoes the claim that BootToHub stored.
        if (s.DailyReward) DailyRewardOpenedAt(0);
        _popularDue = s.Popular;
    }

    /// <summary>
    /// Each row gets a boot of its own, so no state leaks from one to the next. The entry has
    /// settled by the time Enter returns, so the checks can follow without another wait.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Each_state_queues_its_popups_and_opens_the_lowest_flow(State state, Scenes? opened, StackPopUpShowFlow[] stillQueued)
    {
        BootToHub();
        Arrange(state);
        Enter(state.Before, firstSession: state.StarterFirst);
        Assert.Equal(SongListEntryPath.Queue, Entry!.Path);
        // A null expectation becomes the hub's own name: no popup lies over it.
        Assert.Equal(opened?.ToString() ?? nameof(Scenes.MergeSceneUI_1), OnTop);
        // Both sides are sorted, so this compares which flows wait and how many, not the order in
        // which they were queued.
        Assert.Equal(stillQueued.OrderBy(f => f), SceneManager.PopupFlowQueue.Select(e => e.flow).OrderBy(f => f));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A single run through several popups, where each step builds on what the one before stored,
    /// so the steps can't be reordered. The entries made for the login and the rating are also the
    /// ones that arm the gift checked after them.
    /// </summary>
    [Fact]
    public void What_an_opened_popup_changes()
    {
        BootToHub();

        // the login prompt remembers it was shown
        PlayedSongs(2);
        // Two songs and an empty login value are the table's case for the login prompt.
        Prefs.SetString(SongListEntryRules.LOGIN_FB_POPUP, "");
        Enter(Scenes.ResultUI);
        Assert.Equal(nameof(Scenes.LoginMessagePopup), OnTop);
        Assert.Equal("loginFbPopup", Prefs.GetString(SongListEntryRules.LOGIN_FB_POPUP));

        // the first rating ask changes nothing; the second closes the asking
        PlayedSongs(3);
        // The login value stored by the last popup keeps that prompt away, so with three songs the
        // rating is what comes due.
        Enter(Scenes.ResultUI);
        Assert.Equal(nameof(Scenes.RateMessagePopup), OnTop);
        Assert.Equal("", Prefs.GetString(SongListEntryRules.RATING));
        // The rating screen here is a placeholder that gives no answer, so the "LATER" and its
        // song count are written by hand. Five songs played against a count of five make the
        // second ask due, and stay below the six that would bring in the starter pack.
        Prefs.SetString(SongListEntryRules.RATING, "LATER");
        Prefs.SetInt(SongListEntryRules.NUMSONGSLATER, 5);
        PlayedSongs(5);
        Enter(Scenes.ResultUI);
        Assert.Equal(nameof(Scenes.RateMessagePopup), OnTop);
        Assert.Equal("CLOSED", Prefs.GetString(SongListEntryRules.RATING));

        // the special gift: armed by the first check of the run, shown by the first of a later run, then at most
        // once a run and once a day
        Assert.Equal(0, Prefs.GetInt(SongListEntryRules.SPECIAL_GIFT_START, -1));
        // The armed state allows the gift only in a later run, so the game is started again on the
        // same install, where the stored 0 is found.
        Restart("entry");
        WaitFor(() => Entry?.Path == SongListEntryPath.Queue, "the hub after the restart");
        ClearQueue();
        Enter(Scenes.ResultUI);
        Assert.Equal(nameof(Scenes.GiftPopUp), OnTop);
        Assert.Equal(1, Prefs.GetInt(SongListEntryRules.SPECIAL_GIFT_START, -1));
        // An exact match is possible because the clock stands still until the test moves it.
        Assert.Equal(Ticks(_now), Prefs.GetString(SongListEntryRules.SPECIAL_GIFT));
        // Two days on, the once-a-day rule no longer holds the gift back, so its absence below can
        // only come from the once-a-run rule.
        _now = _now.AddDays(2);
        // The jump would also make the daily reward due, and its popup would hide what is being
        // checked.
        DailyRewardOpenedAt(_now.Ticks);
        Enter(Scenes.ResultUI);
        Assert.Equal(nameof(Scenes.MergeSceneUI_1), OnTop);

        // the daily ads offer is stamped when it is found due, and the opening turns it off
        Prefs.SetInt(SongListEntryRules.DOUBLE_EXP_MAR1, 1);
        // Both values are set so that a change shows: the stamp is a day old and isActive starts
        // out true.
        Profile.GetPlayerData().dailyRewardAds = new DailyRewardWithAds { timeCache = _now.AddDays(-1).Ticks, isActive = true };
        // Coming from the chests keeps the rating and the gift out, since both need a result
        // screen before them.
        Enter(Scenes.GachaController);
        Assert.Equal(nameof(Scenes.DoubleExpRewardPopUp), OnTop);
        Assert.True(((DoubleExpPopUp)SSSceneManager.Top!.Controller!).isDailyReward);
        Assert.Equal(_now.Ticks, Profile.GetDailyRewardAdsData()!.timeCache);
        Assert.False(Profile.GetDailyRewardAdsData()!.isActive);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Makes four flows due on one entry and follows them over four openings: popular song, daily
    /// reward, rating, starter pack. Later entries add nothing new, so what they open can only come
    /// from the queue, and the restart in the middle shows that the queue is stored.
    /// </summary>
    [Fact]
    public void Queued_popups_come_up_one_per_entry_lowest_flow_first_and_outlive_a_restart()
    {
        BootToHub();
        DailyRewardOpenedAt(0);
        _popularDue = true;
        PlayedSongs(3);
        Prefs.SetString(SongListEntryRules.LOGIN_FB_POPUP, "loginFbPopup");
        Prefs.SetString(SongListEntryRules.RATING, "LATER");
        // Three songs played against a count of three make the second rating ask due.
        Prefs.SetInt(SongListEntryRules.NUMSONGSLATER, 3);
        // The first-session flag brings in the starter pack, which three songs alone would not.
        Enter(Scenes.ResultUI, firstSession: true);
        Assert.Equal(nameof(Scenes.PopularSongPopup), OnTop);
        Assert.Equal(ConfigManager.Instance.GameConfigsFrb.promotePopularSong.idSongPack, ((PopularSongPopup)SSSceneManager.Top!.Controller!).songPack?.id);
        // The queue is sorted by enum value before the comparison, so the expected flows must be
        // listed in that order too.
        Assert.Equal(new[] { StackPopUpShowFlow.DailyRewardPopUp, StackPopUpShowFlow.Rating, StackPopUpShowFlow.StarterPackPopUp },
            SceneManager.PopupFlowQueue.Select(e => e.flow).OrderBy(f => f));

        // the next entry, with nothing newly due: the daily reward
        _popularDue = false;
        // Marks the reward as claimed, so the popup below comes from the queue and not from a
        // fresh check.
        DailyRewardOpenedAt(_now.Ticks);
        Enter(Scenes.GachaController);
        Assert.Equal(nameof(Scenes.DailyRewardPopUp), OnTop);
        Assert.True(((Game.Levels.DailyRewardPopUp)SSSceneManager.Top!.Controller!).isAuto);
        Profile.Flush();
        Prefs.Save();

        // a restart keeps the rest; the first entry of the run waits for the global ranking, which fails with the
        // backend down, and then opens the rating's second ask, which still closes the asking
        Restart("entry");
        // No Enter here: the restart lands on the hub by itself, and that is the run's first
        // entry.
        WaitFor(() => OnTop == nameof(Scenes.RateMessagePopup), "the rating popup on the first entry after the restart");
        Assert.Equal("CLOSED", Prefs.GetString(SongListEntryRules.RATING));
        Assert.Equal(new[] { StackPopUpShowFlow.StarterPackPopUp }, SceneManager.PopupFlowQueue.Select(e => e.flow));

        // and the starter pack on the entry after
        Enter(Scenes.GachaController);
        Assert.Equal(nameof(Scenes.StarterPackPopUp), OnTop);
        Assert.Empty(SceneManager.PopupFlowQueue);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Holds the ranking answer back to show that the first entry waits for it, then gives it from
    /// another thread. The run is started by hand instead of through Restart, because the ranking
    /// fake has to be put in place during the boot together with the other services.
    /// </summary>
    [Fact]
    public void The_first_entry_of_a_run_opens_after_the_ranking_answer_that_comes_on_a_worker_thread()
    {
        BootToHub();
        DailyRewardOpenedAt(0);
        Profile.Flush();
        Prefs.Save();
        // Written by the callback and read at the end, to prove which thread the answer came on.
        int? answeredOn = null;
        Action<bool>? answer = null;
        NewWorld("entry");
        BootShipped(replace: () =>
        {
            ReplaceServices();
            // The fake doesn't answer. It leaves in answer a function that notes its thread and
            // passes the result on, so the test decides when and from where the reply comes.
            World.Override<IGlobalRankingRequest>(new FakeGlobalRanking(done => answer = ok => { answeredOn = Environment.CurrentManagedThreadId; done(ok); }));
        });
        WaitFor(() => answer != null, "the global ranking request");
        // Ten frames without an answer: two flows are queued by now, yet no popup may open.
        for (int i = 0; i < 10; i++) Host.Step();
        Assert.Equal(nameof(Scenes.MergeSceneUI_1), OnTop);
        // (the first entry of a run also offers the starter pack)
        Assert.Equal(new[] { StackPopUpShowFlow.DailyRewardPopUp, StackPopUpShowFlow.StarterPackPopUp }, SceneManager.PopupFlowQueue.Select(e => e.flow).OrderBy(f => f));
        // The result is a failure on purpose, since the queue has to go on whether or not the
        // ranking could be fetched.
        _ = Background.Run("ranking answer", () => answer!(false));
        WaitFor(() => OnTop == nameof(Scenes.DailyRewardPopUp), "the daily reward after the failed ranking answer");
        // Without this check the test would still pass if the answer had run on the test's own
        // thread, and would then prove nothing about the hand-over.
        Assert.NotEqual(Environment.CurrentManagedThreadId, answeredOn);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Leaves the hub while the ranking request is still open and only then answers it. The entry
    /// that asked is no longer in front, so its popup must not come up over the chests.
    /// </summary>
    [Fact]
    public void A_ranking_answer_after_the_player_left_the_hub_opens_nothing()
    {
        BootToHub();
        DailyRewardOpenedAt(0);
        Profile.Flush();
        Prefs.Save();
        Action<bool>? answer = null;
        NewWorld("entry");
        BootShipped(replace: () =>
        {
            ReplaceServices();
            World.Override<IGlobalRankingRequest>(new FakeGlobalRanking(done => answer = done));
        });
        WaitFor(() => answer != null, "the global ranking request");
        SceneManager.OpenScene(Scenes.GachaController, null, false, true);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.GachaController), "the chests");
        // A success this time, given straight from the test's thread.
        answer!(true);
        for (int i = 0; i < 10; i++) Host.Step();
        Assert.Equal(nameof(Scenes.GachaController), OnTop);
        // The flows are not used up by the late answer; they stay queued.
        Assert.Equal(new[] { StackPopUpShowFlow.DailyRewardPopUp, StackPopUpShowFlow.StarterPackPopUp }, SceneManager.PopupFlowQueue.Select(e => e.flow).OrderBy(f => f));
    }

    [Fact]
    public void The_hub_on_another_tab_runs_no_onboarding_and_no_queue()
    {
        BootToHub();
        // A reward that is due gives the song list something to queue, so the empty queue below
        // says something about the tab.
        DailyRewardOpenedAt(0);
        SceneManager.OpenScene(Scenes.GachaController, null, false, true);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.GachaController), "the chests");
        // Otherwise the old hub's entry, whose path is already Queue, could be the one examined.
        SSSceneManager.DestroyInactiveScenes(nameof(Scenes.GachaController));
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SOCIAL, false, true);
        WaitFor(() => Entry != null && SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1), "the hub");
        // With the path staying at None there is no state to wait for, so a few frames are given
        // in which a popup could appear.
        for (int i = 0; i < 10; i++) Host.Step();
        Assert.Equal(SongListEntryPath.None, Entry!.Path);
        Assert.Empty(SceneManager.PopupFlowQueue);
        Assert.Equal(nameof(Scenes.MergeSceneUI_1), OnTop);
    }
    /// <summary>
    /// The invitation takes the entry first and the queue follows only after the refusal, without a
    /// new entry. A second return from a result screen then shows that the invitation doesn't
    /// repeat.
    /// </summary>
    [Fact]
    public void The_online_onboarding_is_offered_once_and_a_no_lets_the_queue_run_on_the_same_entry()
    {
        BootToHub();
        Profile.GetPlayerData().Level = ConfigManager.Instance.GameConfigs.levelShowOnboardingOnline;
        // (a player past the album onboarding)
        Prefs.SetInt(SongListEntryRules.ALBUM_PLAYED, 1);
        // Two songs with an empty login value give the queue a popup to show after the refusal.
        PlayedSongs(2);
        Prefs.SetString(SongListEntryRules.LOGIN_FB_POPUP, "");
        Enter(Scenes.ResultUI);
        Assert.Equal(SongListEntryPath.OnlineOnboarding, Entry!.Path);
        WaitFor(() => OnTop == nameof(Scenes.OnboardingOnline), "the online invitation");
        // Stored as soon as the invitation is up, before any answer, so closing the game at this
        // point would use up the offer as well.
        Assert.Equal(1, Prefs.GetInt(SongListEntryRules.ONBOARDING_ONLINE));
        // the back key answers no
        Fingers.KeyDown(Key.Escape);
        // A frame has to run while the key is down, or the game would have no chance to see the
        // press.
        Host.Step();
        Fingers.KeyUp(Key.Escape);
        WaitFor(() => OnTop == nameof(Scenes.LoginMessagePopup), "the queue's popup after the no");
        // All three names are asked for, so a stray "Yes" event would break the match.
        Assert.Equal(new[] { "MP_Onboarding_Showpopup", "MP_Onboarding_Showpopup_No" }, EventsNamed("MP_Onboarding_Showpopup", "MP_Onboarding_Showpopup_Yes", "MP_Onboarding_Showpopup_No"));
        Assert.False(SceneManager.activeOnboardingControll);
        Assert.False(SceneManager.GetIsLoadingShield());

        // offered once: the next return from a result screen runs the queue
        Enter(Scenes.ResultUI);
        Assert.Equal(SongListEntryPath.Queue, Entry!.Path);
        Assert.Empty(Errors);
    }

    /// <summary>An album row of a test page: where it stands, and whether its trial was started.</summary>
    sealed class TestAlbumRow : Component, IAlbumOnboardingRow
    {
        /// <summary>
        /// A count and not a flag, so that a trial started twice is noticed.
        /// </summary>
        public int Trials;

        /// <summary>
        /// Gives three points from the row's rectangle on screen: the middle of the edge at Y +
        /// Height, the middle of the edge at Y, and a point on that edge at four fifths of the
        /// width. A rectangle at X 40, Y 100, 1000 wide and 300 high gives (540, 400), (540, 100)
        /// and (840, 100).
        /// </summary>
        public System.Numerics.Vector3[] GetVector3sForOnboarding()
        {
            var r = RectTransformUtility.GetScreenRect(SceneObject.RectTransform!);
            return [new(r.X + r.Width / 2, r.Y + r.Height, 0), new(r.X + r.Width / 2, r.Y, 0), new(r.X + r.Width * 0.8f, r.Y, 0)];
        }

        public void PlayTrial() => Trials++;
    }

    /// <summary>
    /// The least a page must tell the entry: it is on the song list tab and its data is ready. The
    /// load-finished action is dropped and never called, so an entry that waited for it would not
    /// start.
    /// </summary>
    sealed class TestPage : Component, ISongListEntryPage
    {
        public MergeSceneType CurrenTab => MergeSceneType.SONGLIST;
        public bool InitedData => true;
        public void SetOnLoadFinished(Action action) { }
    }

    /// <summary>A song-list page with an album list of three rows (the middle one hidden when
    /// <paramref name="rows"/> says so) and the entry over it, entered from a result screen by a player of the
    /// album onboarding's level.</summary>
    (SongListSceneControllerUGUI Entry, TestAlbumRow[] Rows) AlbumPage(bool[] rows)
    {
        // Level and previous scene are set before the entry component exists, because it chooses
        // the album path from them. This page doesn't go through Enter, which would otherwise set
        // the previous scene.
        Profile.GetPlayerData().Level = ConfigManager.Instance.GameConfigsFrb.levelShowOnboardingAlbum;
        SceneManager.BeforeScene = Scenes.ResultUI;
        var root = SceneObject.CreateUI("AlbumPage");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = new System.Numerics.Vector2(1080, 1920);
        var scroll = root.AddComponent<ScrollView>();
        var content = SceneObject.CreateUI("Content", root.Transform).RectTransform!;
        // Anchors from corner to corner with no size difference stretch the content over the whole
        // page.
        content.AnchorMin = System.Numerics.Vector2.Zero;
        content.AnchorMax = System.Numerics.Vector2.One;
        content.SizeDelta = System.Numerics.Vector2.Zero;
        scroll.Content = content;
        var made = new List<TestAlbumRow>();
        for (int i = 0; i < rows.Length; i++)
        {
            var row = SceneObject.CreateUI("Album" + i, content).RectTransform!;
            row.AnchorMin = row.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
            row.SizeDelta = new System.Numerics.Vector2(1000, 300);
            // Rows stand 400 apart around the centre, at 400, 0 and -400; being 300 high, they
            // leave gaps of 100. A lower index is therefore a higher row, which the tests rely on
            // when they name the expected one.
            row.AnchoredPosition = new System.Numerics.Vector2(0, 400 - 400 * i);
            row.SceneObject.AddComponent<Image>().Color = Color.FromHex("#3949AB");
            made.Add(row.SceneObject.AddComponent<TestAlbumRow>());
            // Each row has its own flag, so [false, false, true] leaves only the lowest one
            // showing. Hidden rows stay in the returned array and keep their index.
            row.SceneObject.SetActive(rows[i]);
        }
        root.AddComponent<TestPage>();
        var entry = root.AddComponent<SongListSceneControllerUGUI>();
        // Filled in after the component is added but before another frame is stepped here, so the
        // entry has its list when the caller starts waiting.
        entry.scrollAlbum = scroll;
        entry.contentAlbumObj = content.SceneObject;
        return (entry, made.ToArray());
    }

    /// <summary>
    /// The first argument picks the player's reaction in the switch below, the second which rows
    /// are shown. The second "tap" case runs the same branch as the first, but with the upper rows
    /// hidden, so the tour has to skip them.
    /// </summary>
    [Theory]
    [InlineData("tap", true)]
    [InlineData("tap the highest shown row", false)]
    [InlineData("pause", true)]
    [InlineData("never", true)]
    public void The_album_onboarding_points_at_the_highest_album_row(string answer, bool middleShown)
    {
        BootToHub();
        int diamonds = Profile.GetRuby();
        // The flag covers the first two rows and not just the middle one: true shows all three and
        // expects rows[0], false leaves only rows[2].
        var (entry, rows) = AlbumPage([middleShown, middleShown, true]);
        // the first shown row from the top
        var focus = middleShown ? rows[0] : rows[2];
        WaitFor(() => entry.Path == SongListEntryPath.AlbumOnboarding && SceneManager.GetIsLoadingShield(), "the album onboarding's shield");
        var overlay = OnBoadingOnlineControll.Instance!;
        WaitFor(() => overlay.IsAlbumOnBoarding, "the overlay to point at a row");
        Assert.Same(focus, entry.AlbumFocus);
        var lit = overlay.VisualButtonAlbum!.SceneObject;
        var litRect = RectTransformUtility.GetScreenRect(lit.RectTransform!);
        var rowRect = RectTransformUtility.GetScreenRect(((Component)focus).SceneObject.RectTransform!);
        // The rows differ only in height, so it is enough that the centre of the lit button lies
        // inside the row vertically, at least one unit from either edge.
        Assert.InRange(litRect.Y + litRect.Height / 2, rowRect.Y + 1, rowRect.Y + rowRect.Height - 1);
        Assert.Empty(SceneManager.PopupFlowQueue);

        switch (answer)
        {
            case "tap" or "tap the highest shown row":
                Tap(lit);
                WaitFor(() => !overlay.IsAlbumOnBoarding, "the overlay to close");
                // A tap pays five diamonds, starts the trial once and stores the tour as done.
                Assert.Equal(diamonds + 5, Profile.GetRuby());
                Assert.Equal(1, focus.Trials);
                Assert.Equal(1, Prefs.GetInt(SongListEntryRules.ALBUM_PLAYED, -1));
                Assert.False(SceneManager.GetIsLoadingShield());
                break;
            case "pause":
                // No frame is stepped between the two calls, so the overlay has to close within
                // them and not on a later update.
                Engine.SetPaused(true);
                Engine.SetPaused(false);
                Assert.False(overlay.IsAlbumOnBoarding);
                Assert.Equal(diamonds, Profile.GetRuby());
                Assert.Equal(0, focus.Trials);
                // A cancelled tour counts as shown too: the mark is stored although nothing was
                // paid or played.
                Assert.Equal(1, Prefs.GetInt(SongListEntryRules.ALBUM_PLAYED, -1));
                Assert.False(SceneManager.GetIsLoadingShield());
                break;
            case "never":
                // the shield gives the screen back by itself; the overlay still waits for its row
                WaitFor(() => !SceneManager.GetIsLoadingShield(), "the album onboarding's shield to time out", 60);
                Assert.True(overlay.IsAlbumOnBoarding);
                // Unlike a tap or a pause, a tour left unanswered stores nothing, so the key still
                // reads as unset.
                Assert.Equal(-1, Prefs.GetInt(SongListEntryRules.ALBUM_PLAYED, -1));
                break;
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_album_onboarding_with_no_row_to_point_at_lets_the_screen_go_and_runs_the_queue()
    {
        BootToHub();
        // Makes the login prompt due, so that there is a popup to prove that the queue ran.
        PlayedSongs(2);
        Prefs.SetString(SongListEntryRules.LOGIN_FB_POPUP, "");
        // Enter isn't used here, so the flag is set by hand; left at true it would make the
        // starter pack due as well.
        SceneManager.firstSessionSonglist = false;
        var (entry, _) = AlbumPage([false, false, false]);
        WaitFor(() => entry.Path == SongListEntryPath.AlbumOnboarding && SceneManager.GetIsLoadingShield(), "the album onboarding's shield");
        WaitFor(() => !SceneManager.GetIsLoadingShield(), "the shield to go");
        Assert.False(OnBoadingOnlineControll.Instance!.IsAlbumOnBoarding);
        Assert.Equal(-1, Prefs.GetInt(SongListEntryRules.ALBUM_PLAYED, -1));
        WaitFor(() => OnTop == nameof(Scenes.LoginMessagePopup), "the queue's popup");
        // The same entry object has moved from the album path to the queue; no new page was opened
        // in between.
        Assert.Equal(SongListEntryPath.Queue, entry.Path);
    }
    /// <summary>A VIP player in the VIP test, whose last daily diamonds were claimed at <paramref name="lastClaim"/>.</summary>
    static void VipPlayer(DateTime lastClaim)
    {
        VipSubcriptionCtrl.Instance.isInit = true;
        VipSubcriptionCtrl.Instance.optionAB = 1;
        Profile.GetPlayerData().IsVip = 1;
        Profile.GetPlayerData().LastTimeVipClaimDiamond = lastClaim.Ticks;
    }

    /// <summary>
    /// The rule goes by the calendar day and not by elapsed hours alone. With the clock at 10:00 on
    /// 14 March, -1.0 gives 10:00 on the 13th, an earlier day, and the diamonds are offered; -0.25
    /// is six hours back, 04:00 on the same day, and they are not.
    /// </summary>
    [Theory]
    [InlineData(-1.0, true)]
    [InlineData(-0.25, false)]
    public void A_VIP_player_is_offered_the_daily_diamonds_on_a_later_server_day(double lastClaimDays, bool offered)
    {
        BootToHub();
        var last = _now.AddDays(lastClaimDays);
        VipPlayer(last);
        // The offer needs a known server time; the next test leaves it out and gets no VIP popup.
        GameClock.Current.SetServerTime(_now);
        Enter(Scenes.GachaController);
        if (offered)
        {
            Assert.Equal(nameof(Scenes.VipDailyFreeDiamondPopup), OnTop);
            Assert.Equal(last, ((Game.Vip.VipDailyFreeDiamondPopup)SSSceneManager.Top!.Controller!).lastTimeClaim);
        }
        else Assert.Equal(nameof(Scenes.MergeSceneUI_1), OnTop);
        // Holds in both cases: the offer was either opened, and so taken off the queue, or never
        // queued.
        Assert.Empty(SceneManager.PopupFlowQueue);
    }

    [Fact]
    public void Without_a_server_time_the_queue_waits_five_seconds_for_it_and_goes_on_without_the_VIP_popup()
    {
        BootToHub();
        // Two days is long enough for the offer to be due, so only the missing server time can
        // explain its absence.
        VipPlayer(_now.AddDays(-2));
        PlayedSongs(2);
        Prefs.SetString(SongListEntryRules.LOGIN_FB_POPUP, "");
        // Read from the game's clock before the trip through the chests, so the time measured
        // includes that trip as well as the wait.
        double started = Time.GameTimeExact;
        Enter(Scenes.ResultUI);
        Assert.Equal(nameof(Scenes.LoginMessagePopup), OnTop);
        // At least the five seconds of waiting, with two more allowed for the scene changes in
        // Enter.
        Assert.InRange(Time.GameTimeExact - started, 5, 7);
        Assert.DoesNotContain(SceneManager.PopupFlowQueue, e => e.flow == StackPopUpShowFlow.VipDailyFreeDiamondPopup);
    }
    [Fact]
    public void The_page_buttons_follow_the_configuration_and_open_their_popups()
    {
        BootToHub();
        var entry = Entry!;
        Assert.True(entry.btnCrossObj!.ActiveInHierarchy, "more games is allowed by default");
        Assert.False(entry.starter_packObj!.ActiveInHierarchy, "no starter pack before two songs");

        Tap(entry.btnCrossObj);
        WaitFor(() => OnTop == nameof(Scenes.CrossPromotionPopup), "the cross-promotion");
        Assert.Contains(Engine.Services.Get<AnalyticsRecorder>().Events, e => e.Name == "Cross_MoreGame_Click");
        ClearQueue();

        // two played songs show the starter pack on the next entry; its purchase hides it
        PlayedSongs(2);
        Enter(Scenes.GachaController);
        // The hub was built anew, so the buttons have to be taken from the new entry.
        entry = Entry!;
        Assert.True(entry.starter_packObj!.ActiveInHierarchy);
        Tap(entry.starter_packObj);
        WaitFor(() => OnTop == nameof(Scenes.StarterPackPopUp), "the starter pack");
        Assert.Contains(Engine.Services.Get<AnalyticsRecorder>().Events, e => e.Name == "StarterPack_Btn_Click");
        ClearQueue();
        // The purchase is announced on the message bus without going through a store; the button
        // is expected to react to the message while the page stays open.
        Brivelo.Utils.MessageBus.MessageBus.Annouce(new Brivelo.Utils.MessageBus.Message(MessageBusType.ProductPurchased, StorePackage.STARTER_PACK));
        WaitFor(() => !entry.starter_packObj.ActiveSelf, "the starter pack button to go");

        // switched off remotely: neither shows
        ConfigManager.Instance.GameConfigsFrb.globalConfig.enableMoreGameBtn = false;
        ConfigManager.Instance.GameConfigsFrb.starterPackConfig.isShow = false;
        // The switches are checked on a newly built page. Two songs are still played, so only the
        // configuration can keep the starter pack away.
        Enter(Scenes.GachaController);
        // ActiveSelf and not ActiveInHierarchy: the button itself must be off, not merely hidden
        // under an inactive parent.
        Assert.False(Entry!.btnCrossObj!.ActiveSelf);
        Assert.False(Entry!.starter_packObj!.ActiveSelf);
    }
    /// <summary>
    /// Follows the "yes" from the tap through the change of tab and the tour to the open menu. The
    /// flag and the shield raised by the answer are handed on: the tour clears the flag when it
    /// starts, and the shield stays until it ends.
    /// </summary>
    [Fact]
    public void A_yes_to_the_online_invitation_shows_the_online_button_on_the_social_tab_and_opens_the_online_menu()
    {
        BootToHub();
        Profile.GetPlayerData().Level = ConfigManager.Instance.GameConfigs.levelShowOnboardingOnline;
        Prefs.SetInt(SongListEntryRules.ALBUM_PLAYED, 1);
        Enter(Scenes.ResultUI);
        WaitFor(() => OnTop == nameof(Scenes.OnboardingOnline), "the online invitation");
        Tap(Find(Scenes.OnboardingOnline, "Panel/Yes"));
        Assert.True(SceneManager.activeOnboardingControll);
        Assert.True(SceneManager.GetIsLoadingShield());
        WaitFor(() => MergeSceneUGUI.Instance?.CurrenTab == MergeSceneType.SOCIAL, "the social tab");
        Assert.Empty(SceneManager.PopupFlowQueue);

        // the tour: the overlay's camera in front, the masks closing in, the pointer on the online button
        var overlay = OnBoadingOnlineControll.Instance!;
        // Kept before the tour puts the camera in front, to check later that the same depth comes
        // back.
        float depth = overlay.cam!.Depth;
        WaitFor(() => overlay.IsOnlineOnBoarding, "the online tour");
        Assert.False(SceneManager.activeOnboardingControll);
        Assert.Equal(OnBoadingOnlineControll.CAM_DEPTH, overlay.cam.Depth);
        WaitFor(() => overlay.imgHand!.SceneObject.ActiveInHierarchy && overlay.anm!.IsInState("play"), "the pointer to play");
        var online = MergeSceneUGUI.Instance!.SceneObject.Find(HubPaths.Online)!;
        var button = UiPress.CentreOf(online);
        var pointer = UiPress.CentreOf(overlay.cricle!.SceneObject);
        // Two units of tolerance between the centres, since the pointer is placed by calculation
        // and needn't match to the last fraction.
        Assert.True(Vector2.Distance(button, pointer) < 2, $"the circle at {pointer}, the button at {button}");
        // at its end the camera goes back, the shield goes and the online menu slides in
        WaitFor(() => !overlay.IsOnlineOnBoarding && !SceneManager.GetIsLoadingShield(), "the tour's end");
        Assert.Equal(depth, overlay.cam.Depth);
        Assert.False(overlay.panelOnline!.ActiveSelf);
        Assert.False(SceneManager.blockBackBtn);
        WaitFor(() => MergeSceneUGUI.Instance!.objTmp?.GetComponent<ModeMenuController>() != null, "the online menu");
        Assert.Equal(new[] { "MP_Onboarding_Showpopup", "MP_Onboarding_Showpopup_Yes" }, EventsNamed("MP_Onboarding_Showpopup", "MP_Onboarding_Showpopup_Yes", "MP_Onboarding_Showpopup_No"));
        // The test taps nothing but "Yes", so this one click event comes from the tour opening the
        // menu.
        Assert.Equal(new[] { "MP_Click from=Social" }, EventsNamed("MP_Click"));

        // never again in this install, this run or the next
        Enter(Scenes.ResultUI);
        Assert.Equal(SongListEntryPath.Queue, Entry!.Path);
        Restart("entry");
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1) && Entry is { IsSettled: true }, "the hub again");
        // The level is set again after the restart, so that a level too low can't be the reason
        // the invitation stays away.
        Profile.GetPlayerData().Level = ConfigManager.Instance.GameConfigs.levelShowOnboardingOnline;
        Enter(Scenes.ResultUI);
        Assert.NotEqual(SongListEntryPath.OnlineOnboarding, Entry!.Path);
        Assert.Empty(Errors);
    }
}
