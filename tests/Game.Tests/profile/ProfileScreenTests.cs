/*
 * Drives the profile, login, rating, survey and data conflict popups, and the social page that
 * leads to some of them, in the booted game. BootToHub starts one install twice and leaves a quiet
 * hub; Open, ToSocial and EnterFromAResult then reach a screen directly, through the bottom bar or
 * as if after a play. The tests press controls and read the effect from the screen, the stored
 * preferences, the profile, the recorded events and the addresses opened. Rules without a screen,
 * such as the badge position and the survey shuffle, are called directly from tables.
 */
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Profile;
using Game.Tests.Framework;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Profile;

/// <summary>The profile's popups in the shipped game, offline, on a scripted clock: reached where a player reaches
/// them and pressed through the real input; their rules as tables.</summary>
public sealed class ProfileScreenTests : ShippedGameTest
{
    static readonly DateTime Start = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The clock source asks for this through a lambda, and it is never reassigned, so the game's
    /// date and time stand still however many steps a test takes.
    /// </summary>
    readonly DateTime _now = Start;

    public ProfileScreenTests()
    {
        TestClocks.Use(World, new FollowingClockSource(() => _now, TestClocks.Zone(0)));
    }

    static PlayerDataService Service => PlayerDataService.Instance!;
    static PlayerDataModel Profile => Service.GetPlayerData();
    static string OnTop => SSSceneManager.Top?.Name ?? "(none)";
    /// <summary>
    /// Searched anew on each use, and null while no song list exists. The waits match it with a
    /// property pattern, which simply fails on null.
    /// </summary>
    static SongListSceneControllerUGUI? Entry => SceneObject.FindObjectOfType<SongListSceneControllerUGUI>();

    /// <summary>The install's first start (the first-run page) by a player who claimed today's daily reward, then
    /// the next start, on the hub with its entry settled and its queue emptied.</summary>
    void BootToHub(string install = "profile", Action? replace = null)
    {
        // The same install name is used for both worlds of this method, so the second start finds
        // what the first one stored.
        NewWorld(install);
        BootShipped(replace: () => { Reachability.InterfacesUp = static () => true; replace?.Invoke(); });
        WaitFor(() => OnTop == nameof(Scenes.OnBoarding), "the first-run page");
        // The reward's time is set to the scripted present, which makes it count as claimed today.
        // The save, the flush and the preferences' save below must all run before the next
        // NewWorld, or the second start would not see it.
        Service.GetUserDailyReward().timeOpen = _now.Ticks;
        Profile.NeedSave();
        Service.Flush();
        Prefs.Save();
        NewWorld(install);
        // The replacements are handed to this boot as well, so both starts run with the network
        // interfaces up and with the caller's own overrides.
        BootShipped(replace: () => { Reachability.InterfacesUp = static () => true; replace?.Invoke(); });
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1) && Entry is { Path: SongListEntryPath.Queue, IsSettled: true }, "the hub's first entry");
        SceneManager.CloseAllPopup();
        // Completing every flow empties the popup queue. Otherwise a queued popup could open over
        // the hub in the middle of a test and take its presses.
        foreach (var f in Enum.GetValues<StackPopUpShowFlow>()) SceneManager.CompletedPopupFlow(f);
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy && !SmoothSwichScene.BlocksInput, "the hub to take presses");
    }

    /// <summary>Leaves the hub for the chests and comes back from a result screen, as after a play.</summary>
    void EnterFromAResult()
    {
        SceneManager.CloseAllPopup();
        SceneManager.OpenScene(Scenes.GachaController, null, false, true);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.GachaController), "the chests");
        // Throws away the hub left inactive behind the chests, so that the return builds the song
        // list again and runs its entry anew.
        SSSceneManager.DestroyInactiveScenes(nameof(Scenes.GachaController));
        // The real previous screen is the chests. Overwriting BeforeScene as the hub opens makes
        // the entry, which runs after this, take the path that follows a result.
        void Coming(Scenes s)
        {
            if (s == Scenes.MergeSceneUI_1) SceneManager.BeforeScene = Scenes.ResultUI;
        }
        SceneManager.ScreenOpened += Coming;
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST, false, true);
        WaitFor(() => Entry is { IsSettled: true } && !SSSceneManager.M_IsBusy, "the song list's entry");
        // SceneManager is static, so the handler is taken off again to keep later openings of the
        // hub from looking like returns from a result.
        SceneManager.ScreenOpened -= Coming;
    }

    /// <summary>
    /// Gives scores to the first n songs of the catalogue, so n is a total and not an addition:
    /// PlayedSongs(4) after PlayedSongs(3) rewrites three songs with the same scores and adds one.
    /// </summary>
    static void PlayedSongs(int n)
    {
        var catalogue = ConfigManager.Instance.configSongData!.records;
        for (int i = 0; i < n; i++) Profile.UpdateSongDataScore(catalogue[i].id, 0, 1, 100 + i);
    }

    /// <summary>
    /// Opens a popup directly, waits until it is open and the scene manager idle, and returns its
    /// root, which Find gives for an empty path. The extra step lets the popup run once before it
    /// is read.
    /// </summary>
    SceneObject Open(Scenes popup, object? data = null)
    {
        SceneManager.OpenPopup(popup, data);
        WaitFor(() => IsOpen(popup) && !SSSceneManager.M_IsBusy, popup.ToString());
        Host.Step();
        return Find(popup, "");
    }

    /// <summary>
    /// A missing path or a missing Text throws here, so a renamed part fails the test at once.
    /// </summary>
    static string TextAt(SceneObject root, string path) => root.Find(path)!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_wired_game_has_the_five_screens_and_no_placeholder_for_the_login_or_the_rate_ask()
    {
        BootToHub();
        // The conflict popup is the one that needs data: without a cloud profile in its handle it
        // closes at once and could not be inspected.
        var screens = new (Scenes Scene, Type Controller, object? Data)[]
        {
            (Scenes.ProfilePopup, typeof(ProfilePopup), null),
            (Scenes.LoginMessagePopup, typeof(LoginMessagePopup), null),
            (Scenes.RateMessagePopup, typeof(RateMessagePopup), null),
            (Scenes.SurvayPopUp, typeof(SurveyPopup), null),
            (Scenes.ConflictDataPopUp, typeof(ConflictDataPopUp), new ConflictDataHandle { data = new PlayerDataModel(), callbackResult = _ => { } }),
        };
        foreach (var (scene, controller, data) in screens)
        {
            var root = Open(scene, data);
            Assert.IsType(controller, SSSceneManager.FindOpenPopup(scene.ToString())!.Controller);
            Assert.Null(root.GetComponent<PlaceholderScreen>());
            SceneManager.CloseAllPopup();
            WaitFor(() => !IsOpen(scene), scene + " to close");
        }
        // The loop proves the right controllers; these checks add that the notice of an unbuilt
        // feature was not given for them anywhere on the way, the hub's entry included.
        Assert.False(NotBuilt.WasSaid("Log in"), "the login prompt's placeholder");
        Assert.False(NotBuilt.WasSaid("Rate the game"), "the rate ask's placeholder");
        Assert.False(NotBuilt.WasSaid("Profile"), "the profile's placeholder");
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_level_bars_portrait_opens_a_guests_profile_with_its_login_and_the_levels_experience()
    {
        BootToHub();
        // A level-1 profile with a target of 0 is set up on purpose, so that opening the profile
        // has to fill in the target from the level table.
        Profile.Level = 1;
        Profile.ExpNextLevel = 0;
        var page = SceneObject.FindObjectOfType<SongListGUI>()!.SceneObject;
        Tap(page.Find("Content/Progress/LevelBar/Portrait")!);
        WaitFor(() => OnTop == nameof(Scenes.ProfilePopup) && !SSSceneManager.M_IsBusy, "the profile popup");
        var popup = Find(Scenes.ProfilePopup, "");
        Host.Step(2);
        var level1 = ConfigManager.Instance.configUserLevel!.GetConfigUserByLevel(1)!;
        // a level-1 profile without a target gets level 1's
        Assert.Equal(level1.expNextToLevelUp, Profile.ExpNextLevel);
        // Offline and without a login, the name falls back to "Guest" and the rank stays at "...".
        // The bar's label joins the experience, 0, with the target just filled in.
        Assert.Equal(("Guest", "...", "1", "0/" + level1.expNextToLevelUp),
            (TextAt(popup, "Panel/Info/Name"), TextAt(popup, "Panel/Rank/Value"), TextAt(popup, "Panel/Level/Value"), TextAt(popup, "Panel/Level/Bar/Label")));
        Assert.True(popup.Find("Panel/Login")!.ActiveInHierarchy, "the guest's login button");
        Assert.False(popup.Find("Panel/Info/Vip")!.ActiveSelf);
        Assert.True(popup.Find("Panel/BuyVip")!.ActiveInHierarchy);
        Tap(popup.Find("Panel/Close")!);
        WaitFor(() => !IsOpen(Scenes.ProfilePopup), "the popup to close");

        // at the table's highest level: "207" and an empty bar
        Profile.Level = ConfigManager.Instance.configUserLevel.GetMaxLevelInConfig();
        // The first popup was closed, so its root is of no more use; a new one is opened to read
        // the changed level.
        popup = Open(Scenes.ProfilePopup);
        Host.Step(2);
        Assert.Equal(Localization.Get("207"), TextAt(popup, "Panel/Level/Bar/Label"));
        Assert.Equal(0f, popup.Find("Panel/Level/Bar/Fill")!.RectTransform!.SizeDelta.X);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The rows fit x = 60 + 13 per character, with the length raised to at least 4: an empty or
    /// two-letter name gives 60 + 52 = 112, ten characters give 190 and fourteen give 242. The
    /// minimum keeps the badge from sliding left under very short names.
    /// </summary>
    [Theory]
    [InlineData("", 112f)]
    [InlineData("Al", 112f)]
    [InlineData("Alex Morga", 190f)]
    [InlineData("Camille Martin", 242f)]
    public void The_VIP_badge_sits_after_the_name_at_least_four_characters_on(string name, float x) =>
        Assert.Equal(x, ProfilePopup.VipBadgeX(name));

    /// <summary>
    /// With the rating test on, the store needs more stars than minStar: 5 over 4 or 3 over 2 go
    /// there, while 4 at 4 and 2 at 2 lead to the feedback form. Option -1 means no test, hence no
    /// stars. The outcome in the row that takes no press is not looked at.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, RateMessagePopup.Outcome> RateFlows() => new()
    {
        // name, option of the rating-flow test, stars pressed, the configuration's minStar, rate now takes presses, where it goes
        { "no test: the plain ask goes to the store", -1, 0, 4, true, RateMessagePopup.Outcome.Store },
        { "stars shown, none chosen: rate now takes no press", 1, 0, 4, false, RateMessagePopup.Outcome.Store },
        { "four stars with the default: the feedback form", 1, 4, 4, true, RateMessagePopup.Outcome.Feedback },
        { "five stars: the store", 1, 5, 4, true, RateMessagePopup.Outcome.Store },
        { "three stars over a minStar of 2: the store", 1, 3, 2, true, RateMessagePopup.Outcome.Store },
        { "two stars at a minStar of 2: the feedback form", 2, 2, 2, true, RateMessagePopup.Outcome.Feedback },
    };

    [Theory]
    [MemberData(nameof(RateFlows))]
    public void The_rate_ask_over_stars_and_the_rating_flow_test(string name, int option, int stars, int minStar, bool rateTakesPress, RateMessagePopup.Outcome outcome)
    {
        _ = name;
        // The test option is read through a lookup that answers for one key alone. Without a test
        // nothing is overridden, and the game keeps its default.
        var ab = option == -1 ? null : SettingsAbTests.Load(k => k == SettingsAbTests.OptionsEnv ? "AB_RATING_FLOW=" + option : null, Temp);
        // The install name carries the case's numbers, so a rating stored by one case cannot
        // silence the ask in another.
        BootToHub("rate-" + option + "-" + stars + "-" + minStar, () => { if (ab != null) World.Override(ab); });
        // Set after the boot, on the live configuration, and before the popup opens or a star is
        // pressed.
        ConfigManager.Instance.GameConfigsFrb.configDataABTest.ratingFlow.minStar = minStar;
        var popup = Open(Scenes.RateMessagePopup);
        var rate = (RateMessagePopup)SSSceneManager.Top!.Controller!;
        Assert.Equal(option == -1 ? "0" : "1", rate.ContentVS!.CurrentState);
        Assert.Equal(option == -1, popup.Find("Panel/Content/Plain")!.ActiveInHierarchy);
        // Stars are numbered from 0 in the scene, so a choice of four presses Star3, and the loop
        // below expects Star0 to Star3 lit and Star4 dark.
        if (stars > 0) Tap(popup.Find("Panel/Content/Stars/Star" + (stars - 1))!);
        Assert.Equal(stars, rate.currentStar);
        // The condition on the option ends the loop before its first turn when the plain ask is
        // shown, which has no visible stars.
        for (int i = 0; i < 5 && option != -1; i++)
            Assert.Equal(i < stars, popup.Find($"Panel/Content/Stars/Star{i}/On")!.ActiveSelf);
        Assert.Equal(rateTakesPress, rate.RateBtn!.Interactable);
        Assert.Equal(!rateTakesPress, popup.Find("Panel/RateNow/Off")!.ActiveSelf);

        var browser = Engine.Services.Get<Platform.Device.DeviceStandIn>();
        // Pressed even when the button is disabled, since the point of that case is that the press
        // changes nothing: the popup stays open and no rating state is stored.
        Tap(popup.Find("Panel/RateNow")!);
        if (!rateTakesPress)
        {
            Assert.True(IsOpen(Scenes.RateMessagePopup), "a rate now without stars does nothing");
            Assert.Equal("", Prefs.GetString(SongListEntryRules.RATING, ""));
            return;
        }
        WaitFor(() => !IsOpen(Scenes.RateMessagePopup), "the rate ask to close");
        // Both the store and the feedback form count as an answer, so the asking is over in either
        // case.
        Assert.Equal("CLOSED", Prefs.GetString(SongListEntryRules.RATING, ""));
        Assert.Contains("RateBtnClick RateBtnClick=RateNow", EventsNamed("RateBtnClick"));
        if (outcome == RateMessagePopup.Outcome.Feedback)
        {
            WaitFor(() => IsOpen(Scenes.FeedbackPopup), "the feedback form");
            Assert.Empty(browser.OpenedUrls);
        }
        else
        {
            // The store route leaves the game through exactly one opened address and logs the same
            // item event as the settings' rate entry.
            Assert.False(IsOpen(Scenes.FeedbackPopup));
            Assert.Equal("https://tessera-tiles.example/store", Assert.Single(browser.OpenedUrls).AbsoluteUri);
            Assert.Contains("item Clicked item=Rate in SETTING", EventsNamed("item Clicked"));
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void Later_on_the_song_lists_rate_ask_asks_again_two_songs_later_and_that_ask_is_the_last()
    {
        BootToHub();
        // The login prompt's key is filled in beforehand, so that the rate ask is the popup
        // expected on top at the entry.
        Prefs.SetString(SongListEntryRules.LOGIN_FB_POPUP, SongListEntryRules.LOGIN_FB_POPUP);
        PlayedSongs(3);
        EnterFromAResult();
        Assert.Equal(nameof(Scenes.RateMessagePopup), OnTop);
        Tap(Find(Scenes.RateMessagePopup, "Panel/Later"));
        WaitFor(() => !IsOpen(Scenes.RateMessagePopup), "the rate ask to close on its later");
        // Later stores the song count at which to ask again: 3 played + 2 = 5.
        Assert.Equal(("LATER", 5), (Prefs.GetString(SongListEntryRules.RATING, ""), Prefs.GetInt(SongListEntryRules.NUMSONGSLATER, 0)));
        Assert.Contains("RateBtnClick RateBtnClick=Later", EventsNamed("RateBtnClick"));

        // one song more: not yet
        PlayedSongs(4);
        EnterFromAResult();
        Assert.False(IsOpen(Scenes.RateMessagePopup));
        // Checking the queue as well rules out an ask that is merely waiting behind something
        // else.
        Assert.DoesNotContain(StackPopUpShowFlow.Rating, SceneManager.PopupFlowQueue.Select(e => e.flow));

        // two songs more: the second ask, which closes the asking; its later changes nothing more
        PlayedSongs(5);
        EnterFromAResult();
        Assert.Equal(nameof(Scenes.RateMessagePopup), OnTop);
        // Already CLOSED while the second ask is still on screen, before any button is pressed. So
        // the second Later finds nothing to postpone, and the stored count stays at 5 instead of
        // moving to 7.
        Assert.Equal("CLOSED", Prefs.GetString(SongListEntryRules.RATING, ""));
        Tap(Find(Scenes.RateMessagePopup, "Panel/Later"));
        WaitFor(() => !IsOpen(Scenes.RateMessagePopup), "the second ask to close");
        Assert.Equal(("CLOSED", 5), (Prefs.GetString(SongListEntryRules.RATING, ""), Prefs.GetInt(SongListEntryRules.NUMSONGSLATER, 0)));

        // Nine songs are well past the stored 5, so what holds the ask back now is the CLOSED
        // state and not the count.
        PlayedSongs(9);
        EnterFromAResult();
        Assert.False(IsOpen(Scenes.RateMessagePopup));
        Assert.DoesNotContain(StackPopUpShowFlow.Rating, SceneManager.PopupFlowQueue.Select(e => e.flow));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_settings_rate_entry_opens_the_store_page()
    {
        BootToHub();
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Tap(SSSceneManager.Menu!.Controller!.SceneObject.Find("BottomBar/Social")!);
        WaitFor(() => hub.CurrenTab == MergeSceneType.SOCIAL && hub.socialTab != null && hub.State!.activeInScene && !hub.waitChange, "the social page");
        var settings = hub.SceneObject.Find(Game.Tests.Hub.HubPaths.Settings)!;
        // The page can be showing while something still lies over the entry. The ray through its
        // centre must hit the entry or one of its children, or the tap would land elsewhere.
        WaitFor(() => Input.Raycast(CentreOf(settings), out var hit) && (hit.Object == settings || hit.Object.Transform.IsChildOf(settings.Transform)), "the settings entry to take presses");
        Tap(settings);
        WaitFor(() => hub.objTmp?.GetComponent<SettingSceneMerge>()?.animswich is { activeInScene: true } && !hub.waitAnim, "the settings");
        var row = hub.objTmp!.Find("Panel/List/Content/Rate")!;
        var list = hub.objTmp.Find("Panel/List")!.GetComponent<ScrollView>()!;
        // Scrolls the list so that the rate row lies in view; a tap goes to a screen position and
        // would miss a row outside it.
        list.NormalizedPosition = new System.Numerics.Vector2(0, 0.35f);
        Host.Step(2);
        Tap(row);
        Assert.Equal("https://tessera-tiles.example/store", Assert.Single(Engine.Services.Get<Platform.Device.DeviceStandIn>().OpenedUrls).AbsoluteUri);
        Assert.Contains("item Clicked item=Rate in SETTING", EventsNamed("item Clicked"));
    }

    [Fact]
    public void The_login_prompt_closes_as_its_login_starts_and_says_402_offline()
    {
        BootToHub();
        var prompt = Open(Scenes.LoginMessagePopup);
        // The network goes down after the prompt has opened, so the refusal comes from pressing
        // login and not from opening the prompt.
        Reachability.InterfacesUp = static () => false;
        Tap(prompt.Find("Panel/Login")!);
        WaitFor(() => OnTop == nameof(Scenes.MessageInviteFriends) && !SSSceneManager.M_IsBusy, "the offline message");
        var box = SSSceneManager.Top!.Controller!.SceneObject;
        Assert.Equal(Localization.Get("402"), TextAt(box, "Panel/Message"));
        // A refused attempt must not leave the running flag set, or the second try below could be
        // taken for a login already under way.
        Assert.False(GlobalService.IsSocialLoginRunning);
        Tap(box.Find("Panel/Ok")!);
        // The message lay over the prompt, which is still the same object, so prompt can be
        // pressed again afterwards.
        WaitFor(() => OnTop == nameof(Scenes.LoginMessagePopup), "the prompt again");

        Reachability.InterfacesUp = static () => true;
        Tap(prompt.Find("Panel/Login")!);
        WaitFor(() => !IsOpen(Scenes.LoginMessagePopup), "the prompt to close");
        // The login may be caught at either stage, with its flag set or with its dialog up; one of
        // the two is enough to show that it began.
        Assert.True(GlobalService.IsSocialLoginRunning || Platform.Social.SocialDialog.Current != null, "the login started");
        Assert.Contains("FB login all Login=Log in facebook in LoginMessagePopup", EventsNamed("FB login all"));
    }

    [Fact]
    public void A_conflict_without_a_cloud_copy_closes_at_once_and_keeps_the_local_profile()
    {
        BootToHub();
        bool? answered = null;
        int closed = 0;
        Brivelo.Utils.MessageBus.MessageBus.Subscribe(MessageBusType.OnConflictDataPopupClosed, _ => closed++);
        Profile.Level = 3;
        // A handle without a cloud profile, and further down no handle at all: in both cases there
        // is nothing to choose between.
        SceneManager.OpenPopup(Scenes.ConflictDataPopUp, new ConflictDataHandle { callbackResult = c => answered = c });
        Host.Step(10);
        Assert.False(IsOpen(Scenes.ConflictDataPopUp));
        SceneManager.OpenPopup(Scenes.ConflictDataPopUp, null);
        Host.Step(10);
        Assert.False(IsOpen(Scenes.ConflictDataPopUp));
        Assert.Null(answered);
        // The popup went away without calling back and without its closed message, so listeners do
        // not mistake this for a decision, and the local level of 3 is untouched.
        Assert.Equal((0, 3), (closed, Profile.Level));
    }

    [Fact]
    public void A_conflict_raised_during_a_play_waits_for_the_next_screen()
    {
        BootToHub();
        var choice = Engine.Services.Get<IConflictChoice>();
        GlobalService.SetSongToPlay(ConfigManager.Instance.configSongData!.records[0], null, GAME_PLAY_MODE.NORMAL);
        SceneManager.SetSmoothChangeToMainGame();
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay && !SSSceneManager.M_IsBusy, "the play screen", 40);
        var handle = new ConflictDataHandle { data = new PlayerDataModel { FacebookName = "Jordan Pike", Level = 4 }, callbackResult = _ => { } };
        // True means that the request was accepted, although nothing is shown yet: the popup is
        // held back while the play screen is current.
        Assert.True(choice.ShowConflictPopup(handle));
        Host.Step(30);
        Assert.False(IsOpen(Scenes.ConflictDataPopUp), "no choice over a running play");
        // Leaving the play for the hub releases the waiting popup, with no second request. The
        // name it shows proves that the handle was kept.
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST, false, true);
        WaitFor(() => IsOpen(Scenes.ConflictDataPopUp), "the conflict popup on the hub");
        Assert.Equal("Jordan Pike", ((ConflictDataPopUp)SSSceneManager.FindOpenPopup(ConflictDataPopUp.Scene)!.Controller!).userName!.Value);
    }

    /// <summary>
    /// List length and number of possible orders, that is the factorial: 3 gives 6 and 4 gives 24.
    /// The empty list is entered with 0, which the test raises to 1, since an empty list still has
    /// one order.
    /// </summary>
    public static TheoryData<int, int> Survey() => new() { { 0, 0 }, { 1, 1 }, { 3, 6 }, { 4, 24 } };

    [Theory]
    [MemberData(nameof(Survey))]
    public void The_survey_shuffle_repeats_with_its_seed_and_reaches_every_order_evenly(int count, int orders)
    {
        var start = Enumerable.Range(0, count).ToList();
        // Shuffle works in place, so each call gets its own copy and start keeps the sorted order
        // for the comparison at the end.
        List<int> Shuffled(int seed)
        {
            var l = start.ToList();
            SurveyPopup.Shuffle(l, new Random(seed));
            return l;
        }
        Assert.Equal(Shuffled(7), Shuffled(7));
        // Takes 600 seeds per possible order, for example 3600 shuffles for three answers, and
        // counts how often each order comes out. An even shuffle gives about 600 for each, and the
        // range allows 20 percent either way. The seeds are fixed, so the result does not vary
        // between runs.
        var seen = Enumerable.Range(0, 600 * Math.Max(orders, 1)).Select(s => string.Join(",", Shuffled(s))).GroupBy(o => o).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(Math.Max(orders, 1), seen.Count);
        Assert.All(seen.Values, n => Assert.InRange(n, 480, 720));
        // Sorting a result must give back the start list, so nothing was lost or doubled. The
        // empty list joins to an empty text, whose single empty part has to be dropped before
        // int.Parse sees it.
        Assert.All(seen.Keys, o => Assert.Equal(start, o.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).Order()));
    }

    [Fact]
    public void The_survey_shows_three_answers_and_an_answer_is_logged_and_shrinks_it_away()
    {
        BootToHub();
        var popup = Open(Scenes.SurvayPopUp);
        // Opening the survey is enough to mark it as shown, before any answer is given.
        Assert.Equal(1, Prefs.GetInt(SurveyPopup.PrefShown, 0));
        var shown = Enumerable.Range(0, 3).Select(i => TextAt(popup, $"Panel/Answers/Answer{i}/Label")).ToList();
        // The answers are shuffled, so both sides are sorted: the set is checked and not the
        // order.
        Assert.Equal(SurveyPopup.AnswerKeys.Select(k => Localization.Get(k)).Order(), shown.Order());
        Tap(popup.Find("Panel/Answers/Answer1")!);
        // The event carries the text that stood at the pressed place, which after the shuffle need
        // not be the second key.
        Assert.Equal(new[] { "survey_popular_content option=" + shown[1] }, EventsNamed("survey_popular_content"));
        WaitFor(() => !IsOpen(Scenes.SurvayPopUp), "the survey to shrink away");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The top-up fills the balance to 10 for an id other than the stored one: 3 gets 7 and 4 gets
    /// 6. A balance of 10 or more gets nothing, and then the id is not stored either, so that login
    /// does not use up the grant.
    /// </summary>
    public static TheoryData<string, int, string, int, int, string> TopUps() => new()
    {
        // name, diamonds, id stored before, diamonds paid, balance after, id stored after
        { "3 diamonds get 7", 3, "", 7, 10, "100001" },
        { "a second login with the same id gets nothing", 3, "100001", 0, 3, "100001" },
        { "another id is topped up once more", 4, "100002", 6, 10, "100001" },
        { "12 diamonds get nothing and store no id", 12, "", 0, 12, "" },
        { "10 diamonds get nothing", 10, "", 0, 10, "" },
    };

    [Theory]
    [MemberData(nameof(TopUps))]
    public void The_first_login_top_up(string name, int diamonds, string storedBefore, int paid, int after, string storedAfter)
    {
        _ = name;
        NewWorld("top-up");
        BootShipped();
        // The id and the balance are set before the call, since they decide with the stored id
        // whether anything is paid.
        Profile.FacebookId = "100001";
        Profile.Ruby = diamonds;
        Prefs.SetString(OnoffProfilerUGUI.REWARD_FIRST_START_GAME, storedBefore);
        // The rows count on the configuration's rubyOpenGame being 10; another value would change
        // the paid column.
        Assert.Equal(paid, OnoffProfilerUGUI.TopUpFirstLogin(Service, ConfigManager.Instance.GameConfigsFrb.rubyOpenGame));
        Assert.Equal(after, Profile.Ruby);
        Assert.Equal(storedAfter, Prefs.GetString(OnoffProfilerUGUI.REWARD_FIRST_START_GAME, ""));
        // the same player again, down to 3: nothing more
        Profile.Ruby = 3;
        // Where the id was stored, the second call pays 0. Where the balance was too high the
        // first time, no id was stored, so the same player still qualifies and gets 10 - 3 = 7.
        Assert.Equal(storedAfter == "100001" ? 0 : 7, OnoffProfilerUGUI.TopUpFirstLogin(Service, 10));
    }

    /// <summary>
    /// With both flags on, a group of its own named Both is shown instead of the two single ones
    /// together. An empty text means that no group shows and their parent is hidden too.
    /// </summary>
    public static TheoryData<bool, bool, string> Teasers() => new()
    {
        { true, true, "Both" }, { true, false, "Event" }, { false, true, "Daily" }, { false, false, "" },
    };

    [Theory]
    [MemberData(nameof(Teasers))]
    public void The_social_pages_teasers_follow_the_remote_flags(bool events, bool daily, string shown)
    {
        BootToHub("teasers");
        // The flags are changed on the live configuration before the social page is opened.
        var remote = ConfigManager.Instance.GameConfigsFrb;
        remote.isActivePopupEvent = events;
        remote.isActiveDailyBonus = daily;
        var page = ToSocial();
        var teasers = page.Find("Slider/Content/Teasers")!;
        Assert.Equal(shown.Length > 0, teasers.ActiveSelf);
        // Checks all three groups in each case, so a leftover group beside the right one fails as
        // well.
        foreach (var g in new[] { "Both", "Event", "Daily" }) Assert.Equal(g == shown, teasers.Find(g)!.ActiveSelf);
        if (shown == "Daily")
        {
            Tap(teasers.Find("Daily")!);
            WaitFor(() => IsOpen(Scenes.DailyRewardPopUp), "the daily reward from its teaser");
        }
    }

    /// <summary>
    /// Goes to the social page through the bottom bar and returns its root. The hub must be the
    /// current screen and free to take presses. The wait covers the tab change, the page's creation
    /// and its slide-in, because a tap during the change could be lost.
    /// </summary>
    SceneObject ToSocial()
    {
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Tap(SSSceneManager.Menu!.Controller!.SceneObject.Find("BottomBar/Social")!);
        WaitFor(() => hub.CurrenTab == MergeSceneType.SOCIAL && hub.socialTab != null && hub.State!.activeInScene && !hub.waitChange, "the social page");
        Host.Step(2);
        return hub.socialTab!.SceneObject;
    }

    [Fact]
    public void The_social_pages_links_open_only_web_addresses_and_the_fan_page_shows_until_it_was_used()
    {
        BootToHub("links");
        var remote = ConfigManager.Instance.GameConfigsFrb;
        remote.showAppleMusicButton = true;
        // Both links start with addresses that are not web addresses, so pressing them must open
        // nothing.
        remote.appleMusicLink = "file:///etc/passwd";
        remote.FAN_PAGE_URL = "javascript:alert(1)";
        var page = ToSocial();
        var browser = Engine.Services.Get<Platform.Device.DeviceStandIn>();
        Assert.False(page.Find("Slider/Content/MoreGames")!.ActiveSelf);
        Tap(page.Find("Slider/Content/MoreGamesAndMusic/Music")!);
        Assert.Empty(browser.OpenedUrls);
        // The link is changed while the page stays open, and the next press opens the new address,
        // so the page reads the configuration at the press and keeps no copy from its creation.
        remote.appleMusicLink = "https://music.example/tessera";
        Tap(page.Find("Slider/Content/MoreGamesAndMusic/Music")!);
        Assert.Equal("https://music.example/tessera", Assert.Single(browser.OpenedUrls).AbsoluteUri);

        // a guest's panel: the login invitation and the fan page, whose one use hides it (nothing opened: not a web address)
        var panel = page.Find("Slider/Content/Profile")!;
        Assert.True(panel.Find("Login")!.ActiveSelf && !panel.Find("Header")!.ActiveSelf);
        Assert.Equal(Localization.Get("518"), TextAt(panel, "FanPage/Label"));
        Tap(panel.Find("FanPage")!);
        // The use is recorded and the button hidden even though its address was refused; the count
        // of opened addresses stays at the one from the music link.
        Assert.Equal(1, Prefs.GetInt(OnoffProfilerUGUI.LIKE_FANPAGE_TS3, -1));
        Assert.False(panel.Find("FanPage")!.ActiveSelf);
        Assert.Single(browser.OpenedUrls);

        // the panel's login button logs a guest in
        Tap(panel.Find("Login/Button")!);
        Assert.Contains("FB login all Login=Log in facebook in MERGE_AUG2", EventsNamed("FB login all"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_online_hint_leads_from_the_social_page_to_the_online_modes()
    {
        BootToHub("online-hint");
        // Must be set before the social page opens, as the page's hint depends on it.
        SceneManager.activeOnboardingControll = true;
        var page = ToSocial();
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        // Steps just past the page's own delay, taken from its constant so that the test follows a
        // change of it. The flag is then cleared, so the hint does not start again.
        Host.StepSeconds(SocialTabUGUI.OnboardingDelay + 0.2f);
        Assert.False(SceneManager.activeOnboardingControll);
        // the tour frames the online button and points at it, then slides the online menu in
        WaitFor(() => hub.objTmp?.GetComponent<Game.Online.ModeMenuController>() != null, "the online modes");
        // The test itself presses nothing on the page; the click event comes from the hint's own
        // tour on its way to the online modes.
        Assert.Contains("MP_Click from=Social", EventsNamed("MP_Click"));
        Assert.NotNull(page);
    }
}
