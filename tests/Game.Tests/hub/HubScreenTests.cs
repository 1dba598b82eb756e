/*
 * Plays the hub as a user would and checks which page or sub-screen shows, when it moves, and
 * where the back key leads. Each test boots its own hub through HubStart, reaches a page by a
 * press, a bus message or a scene request, and calls Settle before it relies on the result. The
 * static properties look the controller up anew on each use, so they follow a hub that was closed
 * and opened again. Two values are compared throughout: CurrenTab is the page underneath, while
 * State.curent names the sub-screen while one is open and the page otherwise. Hub.objTmp holds the
 * open sub-screen and is null when there is none.
 */
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Tests.Menu;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Hub;

/// <summary>The hub in the shipped game, under its menu overlay, driven by presses, the back key and the
/// navigator's requests of other screens.</summary>
public sealed class HubScreenTests : MenuTestBase
{
    /// <summary>
    /// Seconds that Until adds for one Host.Step; the measured timelines hold only while a step
    /// stands for a sixtieth of a second.
    /// </summary>
    const float Frame = 1f / 60f;
    /// <summary>
    /// Times are counted in whole frames, so an event may be seen a frame or two off. Two and a
    /// half frames, about 0.042 s, allow for that, and the half keeps the sum of floats away from
    /// the edge of a frame.
    /// </summary>
    const float Slack = 2.5f * Frame;

    /// <summary>
    /// The cast is hard: reading this while another screen is current, such as the chest screen,
    /// throws. Tests that leave the hub wait for its return before they use it.
    /// </summary>
    static MergeSceneUGUI Hub => (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
    static StateSwichAnimControl State => Hub.State!;
    static Transform SongListContent => Hub.SceneObject.Find(HubPaths.SongList + "/Content")!.Transform;
    static Transform SocialContent => Hub.SceneObject.Find(HubPaths.SocialContent)!.Transform;
    /// <summary>
    /// Null when the popup is not open, so a null check on it is the test that the box has closed.
    /// </summary>
    static MessageBoxController? Box => SSSceneManager.FindOpenPopup(nameof(Scenes.MessageBoxPopupNew))?.Controller as MessageBoxController;

    /// <summary>
    /// Press and release each get a step of their own, so the key is seen going down and then up,
    /// and a second call counts as a new press. Two frames have therefore passed when it returns.
    /// </summary>
    void Back()
    {
        Fingers.KeyDown(Key.Escape);
        Host.Step();
        Fingers.KeyUp(Key.Escape);
        Host.Step();
    }

    /// <summary>Steps until no transition runs and the hub takes input.</summary>
    void Settle(string what) =>
        WaitFor(() => !Hub.waitAnim && !Hub.waitChange && State.activeInScene && !State.ngangRunning && !State.docRunning
            && (Hub.objTmp == null || SubAnim() is { activeInScene: true }) && !Tween.IsTweening(SongListContent)
            && (Hub.SceneObject.Find(HubPaths.SocialContent) is not { } social || !Tween.IsTweening(social.Transform)), what);

    /// <summary>What the open sub-screen is: the online menu is its own controller, the others hub panels.</summary>
    static MergeSceneType SubType() =>
        Hub.objTmp?.GetComponent<HubPanel>()?.type
        ?? (Hub.objTmp?.GetComponent<ModeMenuController>() != null ? MergeSceneType.ONLINE
            : Hub.objTmp?.GetComponent<SettingSceneMerge>() != null ? MergeSceneType.SETTING
            : Hub.objTmp?.GetComponent<Game.Challenge.ChallengeListSceneController>() != null ? MergeSceneType.CHALLENGE
            : Hub.objTmp?.GetComponent<Game.Leaderboards.GlobalLeaderBoard_UI>() != null ? MergeSceneType.LEADERBOARD
            : Hub.objTmp?.GetComponent<Game.Leaderboards.SongLevelRanking>() != null ? MergeSceneType.LVRANKING : MergeSceneType.NONE);

    /// <summary>
    /// Each kind of sub-screen keeps its slide animation in a field of its own controller, so these
    /// are tried in turn, and an AnimHorizontal on the object itself is taken only when none of
    /// them gives one. The result is null while no sub-screen is open, which Settle and the payload
    /// test rely on.
    /// </summary>
    static AnimHorizontal? SubAnim() =>
        Hub.objTmp?.GetComponent<SettingSceneMerge>()?.animswich ?? Hub.objTmp?.GetComponent<HubPanel>()?.animswich
        ?? Hub.objTmp?.GetComponent<Game.Leaderboards.SongLevelRanking>()?.animswich ?? Hub.objTmp?.GetComponent<Game.Leaderboards.GlobalLeaderBoard_UI>()?.animswich
        ?? Hub.objTmp?.GetComponent<ModeMenuController>()?.anmSwich ?? Hub.objTmp?.GetComponent<AnimHorizontal>();

    /// <summary>
    /// The wait for the tab and CurrenTab comes before Settle because Settle alone could already
    /// hold on the frame of the press, before the pages have begun to move.
    /// </summary>
    void ToSocial()
    {
        Tap(Bar("BottomBar/Social"));
        WaitFor(() => Hub.socialTab != null && Hub.CurrenTab == MergeSceneType.SOCIAL, "the social page");
        Settle("the pages to slide");
    }

    /// <summary>
    /// A press goes to whatever is topmost at the point, so this first waits until a ray at the
    /// object's centre hits the object or one of its children, such as a label on a button. The
    /// path must exist under the hub.
    /// </summary>
    void TapOnHub(string path)
    {
        var o = Hub.SceneObject.Find(path)!;
        WaitFor(() => Input.Raycast(CentreOf(o), out var hit) && (hit.Object == o || hit.Object.Transform.IsChildOf(o.Transform)), path + " to take presses");
        Tap(o);
    }

    /// <summary>
    /// The box is opened twice so that both ways of dismissing it are tried, the back key and the
    /// No button. After each one the same hub must be on top again and the application must not be
    /// quitting.
    /// </summary>
    [Fact]
    public void Start_up_lands_on_the_song_list_page_and_Escape_there_opens_the_exit_box_that_No_closes()
    {
        HubStart("hub-start");
        var hub = Hub;
        Assert.Same(hub, MergeSceneUGUI.Instance);
        Assert.Equal((MergeSceneType.SONGLIST, MergeSceneType.SONGLIST), (hub.CurrenTab, State.curent));
        // The social page is made on the first visit to it, not with the hub.
        Assert.Null(hub.socialTab);
        Assert.True(AtInnerPlace("TopBar") && AtInnerPlace("BottomBar"));
        Assert.Equal(Tessera.Screen.Width / 2f, CentreOf(SongListContent.SceneObject).X, 1f);

        Back();
        Assert.NotNull(Box);
        Assert.Equal(Localization.Get("364"), Box!.lblTitle!.Value);
        Assert.Contains(Engine.Services.Get<AnalyticsRecorder>().Events, e => e.Name == "ExitGame_Popup_Show");
        Back(); // the box is up: the key closes it as No does, and the hub does not take it too
        Assert.Null(Box);
        Assert.Same(hub, SSSceneManager.Top!.Controller);
        Assert.False(AppLifetime.IsQuitting);
        Assert.Equal((MergeSceneType.SONGLIST, MergeSceneType.SONGLIST), (hub.CurrenTab, State.curent));
        Back();
        Assert.NotNull(Box);
        Tap(Box!.btnNo!);
        Assert.Null(Box);
        Assert.Same(hub, SSSceneManager.Top!.Controller);
        Assert.False(AppLifetime.IsQuitting);
    }

    /// <summary>
    /// Follows the pages in both directions: the slide to the social page, the return by the bar, a
    /// second visit, and the return by the back key.
    /// </summary>
    [Fact]
    public void The_social_button_slides_the_pages_the_tab_loads_once_and_Escape_walks_back_to_the_exit_box()
    {
        HubStart("hub-pages");
        // The song list's resting X, against which both pages are judged during the slide and
        // after the way back.
        float songsAt = SongListContent.Position.X;
        Tap(Bar("BottomBar/Social"));
        WaitFor(() => Hub.socialTab != null && Tween.IsTweening(SocialContent), "the social page to slide in");
        // The wait above ends once the slide is running, so this short step lands in the middle of
        // it, where both pages must be more than 10 units off the resting X, on opposite sides.
        Host.StepSeconds(0.12f);
        Assert.True(SongListContent.Position.X < songsAt - 10, "the song list goes off to the left");
        Assert.True(SocialContent.Position.X > songsAt + 10, "the social page comes in from the right");
        Settle("the pages to slide");
        Assert.Equal(MergeSceneType.SOCIAL, State.curent);
        Assert.Equal(Tessera.Screen.Width / 2f, CentreOf(SocialContent.SceneObject).X, 1f);
        Assert.False(Hub.songlistGui!.SceneObject.ActiveSelf, "the page that slid away is hidden");

        StepSeconds(0.3f); // the bar's debounce
        Tap(Bar("BottomBar/SongList"));
        WaitFor(() => Hub.CurrenTab == MergeSceneType.SONGLIST, "the song list");
        Settle("the pages to slide back");
        Assert.Equal(songsAt, SongListContent.Position.X, 1f);
        StepSeconds(0.3f);
        // Kept to show that the second visit reuses the page: the same instance must come back,
        // and the hub must hold a single SocialTabUGUI.
        var social = Hub.socialTab;
        ToSocial();
        Assert.Same(social, Hub.socialTab);
        Assert.Single(Hub.SceneObject.GetComponentsInChildren<SocialTabUGUI>(true));

        // From the social page the back key goes to the song list without the exit box; it takes
        // another press there to open it.
        Back();
        WaitFor(() => Hub.CurrenTab == MergeSceneType.SONGLIST, "Escape to go back to the song list");
        Assert.Null(Box);
        Settle("the pages to slide back");
        Back();
        Assert.NotNull(Box);
        Tap(Box!.btnNo!);
        Assert.Null(Box);
        Assert.Equal((MergeSceneType.SONGLIST, MergeSceneType.SONGLIST), (Hub.CurrenTab, State.curent));
    }

    /// <summary>
    /// The two waits are counted from the moment SlideInWait has passed. For CHALLENGE the open
    /// ends at SlideInWait + 0.4 s and the sub-screen is gone at SlideInWait + 0.5 s after the
    /// close; for SETTING the open ends as the slide-in starts.
    /// </summary>
    public static TheoryData<MergeSceneType, bool, float, float> Timelines() => new()
    {
        // the sub-screen, whether the open waits a frame first, the wait after its slide-in, the wait after the
        // page came back up
        { MergeSceneType.SETTING, true, 0f, 0.5f },
        { MergeSceneType.LEADERBOARD, false, 0.4f, 0.4f },
        { MergeSceneType.LVRANKING, false, 0.4f, 0.4f },
        { MergeSceneType.CHALLENGE, false, 0.4f, 0.5f },
        { MergeSceneType.ONLINE, false, 0.4f, 0.5f },
    };

    /// <summary>Game seconds from now until the condition holds, stepping frame by frame.</summary>
    float Until(Func<bool> condition, string what)
    {
        // Starts from zero on each call, so callers add the results up to get the time since the
        // open or the close began. A condition that already holds gives 0 without a step, and
        // after 5 game seconds, about 300 steps, the test fails with the given text.
        float t = 0;
        while (!condition())
        {
            Host.Step();
            t += Frame;
            Assert.True(t < 5f, "waited in vain for " + what);
        }
        return t;
    }

    static float Y(Transform t) => t.LocalPosition.Y;

    /// <summary>
    /// Measures the open as page down, sub-screen in, waitAnim cleared, and the close as sub-screen
    /// away, page back, sub-screen gone. Each moment is compared with its planned time, give or
    /// take Slack.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timelines))]
    public void Each_sub_screen_opens_and_closes_on_its_timeline(MergeSceneType type, bool frameFirst, float afterIn, float afterUp)
    {
        HubStart("hub-timeline-" + type);
        var song = ConfigManager.Instance.configSongData!.records[3];
        // The song ranking opens over the song list and the others over the social page, so the
        // page whose movement is watched differs too.
        if (type != MergeSceneType.LVRANKING) ToSocial();
        var page = type == MergeSceneType.LVRANKING ? SongListContent : SocialContent;
        float pageY = Y(page);

        // the open: from the press (or the bus message) on
        switch (type)
        {
            case MergeSceneType.SETTING: TapOnHub(HubPaths.Settings); break;
            case MergeSceneType.CHALLENGE: TapOnHub(HubPaths.Challenge); break;
            case MergeSceneType.ONLINE: TapOnHub(HubPaths.Online); break;
            case MergeSceneType.LEADERBOARD: MessageBus.Annouce(new Message(MessageBusType.MenuBtnLeaderBoardClick, null)); break;
            // The message carries the song, and the ranking must later show that same instance.
            case MergeSceneType.LVRANKING: MessageBus.Annouce(new Message(MessageBusType.LevelRankingClick, song)); break;
        }
        // The time returned here is dropped on purpose: the clock for the open starts at the step
        // on which waitAnim is seen set.
        Until(() => Hub.waitAnim, "the open to start");
        float pageDown = Until(() => Y(page) < pageY - 1, "the page to slide down");
        Assert.InRange(pageDown, frameFirst ? Frame - Slack : 0, Frame + Slack);
        Assert.Equal(type, State.curent);
        var sub = Hub.objTmp!;
        // One moving part serves as the marker for the whole sub-screen. Its Y has to be read now,
        // before the slide-in, or the rise above it could not be seen.
        var item = SubAnim()!.baseUpdown[^1];
        float below = Y(item);
        float slideIn = pageDown + Until(() => Y(item) > below + 1, "the sub-screen to slide in");
        Assert.InRange(slideIn, MergeSceneUGUI.SlideInWait - Slack, MergeSceneUGUI.SlideInWait + Slack);
        float done = slideIn + Until(() => !Hub.waitAnim, "the open to end");
        Assert.InRange(done, MergeSceneUGUI.SlideInWait + afterIn - Slack, MergeSceneUGUI.SlideInWait + afterIn + Slack);
        if (type == MergeSceneType.LVRANKING) Assert.Same(song, sub.GetComponent<Game.Leaderboards.SongLevelRanking>()!.currSongModel);
        Settle("the sub-screen to settle");
        // The bars move on their own time, which Settle does not watch, so they get another half
        // second before their places are checked.
        StepSeconds(0.5f);
        Assert.False(AtInnerPlace("TopBar") || AtInnerPlace("BottomBar"), "the bars leave for a sub-screen");

        // the close, by the back key
        float shown = Y(item);
        Back();
        // The count begins after the two steps Back has taken, so the times of the close can read
        // up to two frames short, which Slack covers.
        float subDown = Until(() => Y(item) < shown - 1, "the sub-screen to slide away");
        // The page counts as coming back once it is less than 1999 units below its resting Y. It
        // must have been further away than that before, or the wait would return at once and the
        // range below would fail.
        float pageUp = subDown + Until(() => Y(page) > pageY - 1999, "the page to come back");
        Assert.InRange(pageUp, MergeSceneUGUI.SlideInWait - Slack, MergeSceneUGUI.SlideInWait + Slack);
        float gone = pageUp + Until(() => Hub.objTmp == null, "the sub-screen to go");
        Assert.InRange(gone, MergeSceneUGUI.SlideInWait + afterUp - Slack, MergeSceneUGUI.SlideInWait + afterUp + Slack);
        // The reference is cleared first; one more step lets a destroy that is carried out with
        // the frame take effect before it is checked.
        Host.Step();
        Assert.True(sub.IsDestroyed, "a closed sub-screen is destroyed");
        Settle("the hub to settle");
        Assert.Equal(pageY, Y(page), 1f);
        Assert.Equal(Hub.CurrenTab, State.curent);
        StepSeconds(0.5f);
        Assert.True(AtInnerPlace("TopBar") && AtInnerPlace("BottomBar"), "the bars come back");
        Assert.Equal(0, Hub.SceneObject.Find(HubPaths.SubScreens)!.Transform.ChildCount);
    }

    /// <summary>
    /// Presses the bar in the middle of an open, then closes the sub-screen by its own button and
    /// checks that the hub is not left locked.
    /// </summary>
    [Fact]
    public void A_bottom_bar_press_while_a_sub_screen_opens_is_dropped_and_the_sub_screen_still_closes()
    {
        HubStart("hub-busy");
        ToSocial();
        // Lets the bar's debounce from the press on Social run out, so that the later bar press is
        // dropped because of the open and not because of the debounce.
        StepSeconds(0.3f);
        TapOnHub(HubPaths.Challenge);
        // Proves the open is still under way; otherwise the press on the bar would test nothing.
        Assert.True(Hub.waitAnim);
        Tap(Bar("BottomBar/SongList"));
        Settle("the challenge list to open");
        Assert.Equal((MergeSceneType.SOCIAL, MergeSceneType.CHALLENGE), (Hub.CurrenTab, State.curent));
        Assert.NotNull(Hub.objTmp?.GetComponent<Game.Challenge.ChallengeListSceneController>());

        TapOnHub(HubPaths.SubScreens + "/UGUI_Challenge/Panel/Close");
        WaitFor(() => Hub.objTmp == null, "the challenge list to close");
        Settle("the hub to settle");
        StepSeconds(0.5f);
        Assert.True(AtInnerPlace("BottomBar"));
        Assert.Equal(0, Hub.SceneObject.Find(HubPaths.SubScreens)!.Transform.ChildCount);
        Back();
        WaitFor(() => Hub.CurrenTab == MergeSceneType.SONGLIST, "the back key to work again");
    }

    /// <summary>
    /// The back key retraces the way in: from the online menu to the challenge list, and from there
    /// to the social page.
    /// </summary>
    [Fact]
    public void The_online_menu_opened_from_the_challenge_list_goes_back_to_a_fresh_challenge_list()
    {
        HubStart("hub-online");
        ToSocial();
        TapOnHub(HubPaths.Challenge);
        Settle("the challenge list");
        // Held on to so that it can be shown destroyed once the online menu is up, and different
        // from the list that the back key brings.
        var first = Hub.objTmp!;
        TapOnHub(HubPaths.SubScreens + "/UGUI_Challenge/Panel/BtnOnline");
        Settle("the online menu");
        Assert.Equal(MergeSceneType.ONLINE, State.curent);
        Assert.Equal(MergeSceneType.ONLINE, SubType());
        Assert.True(first.IsDestroyed);

        Back();
        Settle("the challenge list again");
        Assert.Equal(MergeSceneType.CHALLENGE, State.curent);
        Assert.NotSame(first, Hub.objTmp);
        Assert.NotNull(Hub.objTmp!.GetComponent<Game.Challenge.ChallengeListSceneController>());
        // Exactly one child means that the online menu was removed when the new challenge list
        // came.
        Assert.Equal(1, Hub.SceneObject.Find(HubPaths.SubScreens)!.Transform.ChildCount);
        Back();
        WaitFor(() => Hub.objTmp == null, "the challenge list to close");
        Settle("the hub");
        Assert.Equal(MergeSceneType.SOCIAL, State.curent);
    }

    [Fact]
    public void A_sub_screen_that_does_not_load_slides_the_page_back()
    {
        HubStart("hub-missing");
        ToSocial();
        float y = Y(SocialContent);
        // Replaced only after the social page is up, so that only the open of the challenge list
        // meets a loader that returns null.
        World.Override<IHubSubScreens>(new NoSubScreens());
        TapOnHub(HubPaths.Challenge);
        Settle("the page to come back");
        Assert.Null(Hub.objTmp);
        Assert.Equal(MergeSceneType.SOCIAL, State.curent);
        Assert.Equal(y, Y(SocialContent), 1f);
        StepSeconds(0.5f);
        Assert.True(AtInnerPlace("BottomBar"));
        Back();
        WaitFor(() => Hub.CurrenTab == MergeSceneType.SONGLIST, "the back key to work");
    }

    /// <summary>
    /// Each row gives the payload's name, whether the hub is live, the expected page and the
    /// expected sub-screen, with NONE for no sub-screen. SETTING, for example, must land on SOCIAL
    /// with the settings open over it.
    /// </summary>
    public static TheoryData<string, bool, MergeSceneType, MergeSceneType> Payloads()
    {
        var d = new TheoryData<string, bool, MergeSceneType, MergeSceneType>();
        foreach (var live in new[] { true, false })
        {
            d.Add("SONGLIST", live, MergeSceneType.SONGLIST, MergeSceneType.NONE);
            d.Add("SOCIAL", live, MergeSceneType.SOCIAL, MergeSceneType.NONE);
            d.Add("SETTING", live, MergeSceneType.SOCIAL, MergeSceneType.SETTING);
            d.Add("LEADERBOARD", live, MergeSceneType.SOCIAL, MergeSceneType.LEADERBOARD);
            d.Add("LVRANKING", live, MergeSceneType.SONGLIST, MergeSceneType.LVRANKING);
            d.Add("CHALLENGE", live, MergeSceneType.SOCIAL, MergeSceneType.CHALLENGE);
            d.Add("ONLINE", live, MergeSceneType.SOCIAL, MergeSceneType.ONLINE);
            // Unlike plain ONLINE, which lands on the social page, the forced form opens the menu
            // over the song list.
            d.Add("ONLINE forced", live, MergeSceneType.SONGLIST, MergeSceneType.ONLINE);
            d.Add("CHALLENGE custom", live, MergeSceneType.SOCIAL, MergeSceneType.CHALLENGE);
            // A payload of another type names no page, and the hub goes to the song list.
            d.Add("a text", live, MergeSceneType.SONGLIST, MergeSceneType.NONE);
        }
        // with no payload, the hub keeps the page it showed: opened again or asked while it shows
        d.Add("none", false, MergeSceneType.SOCIAL, MergeSceneType.NONE);
        d.Add("none", true, MergeSceneType.SOCIAL, MergeSceneType.NONE);
        return d;
    }

    /// <summary>
    /// A name without an arm of its own is parsed as a MergeSceneType member, so a misspelt row
    /// throws here rather than testing something else.
    /// </summary>
    static object? Payload(string name) => name switch
    {
        "none" => null,
        "ONLINE forced" => new MergeSceneUGUI.CustomMersceneType(MergeSceneType.ONLINE, true),
        "CHALLENGE custom" => new MergeSceneUGUI.CustomMersceneType(MergeSceneType.CHALLENGE, false),
        "a text" => "a text",
        _ => Enum.Parse<MergeSceneType>(name),
    };

    /// <summary>A payload from the social page: asked of the live hub, or with the hub opened again from the chest
    /// screen. It lands on the page that holds what it names, opens the sub-screen it names, and leaves the back
    /// key working and the bars back once that closes.</summary>
    [Theory]
    [MemberData(nameof(Payloads))]
    public void A_payload_opens_the_page_that_holds_what_it_names_and_then_the_sub_screen(string payload, bool live, MergeSceneType page, MergeSceneType sub)
    {
        HubStart("hub-payload");
        ToSocial();
        if (!live)
        {
            SceneManager.OpenScene(Scenes.GachaController);
            WaitFor(() => SceneManager.CurrentScene == Scenes.GachaController && !SSSceneManager.M_IsBusy, "the chest screen");
            // The old hub has to be gone, so that the request below is answered by a newly opened
            // one.
            Assert.Null(MergeSceneUGUI.Instance);
        }
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, Payload(payload));
        WaitFor(() => SceneManager.CurrentScene == Scenes.MergeSceneUI_1 && !SSSceneManager.M_IsBusy && MergeSceneUGUI.Instance != null, "the hub");
        // Settle accepts a hub without a sub-screen, so it could pass before the named one has
        // loaded; this waits for it first.
        WaitFor(() => sub == MergeSceneType.NONE || SubAnim() is { activeInScene: true }, "the sub-screen " + sub);
        Settle("the hub to settle");
        Assert.Equal(page, Hub.CurrenTab);
        Assert.Equal(sub == MergeSceneType.NONE ? page : sub, State.curent);
        // Looks at the components of the object that is really open, so a state that names the
        // right sub-screen over a wrong one would fail.
        Assert.Equal(sub, SubType());

        if (sub != MergeSceneType.NONE)
        {
            Back();
            WaitFor(() => Hub.objTmp == null, "the sub-screen to close");
            Settle("the hub to settle");
            Assert.Equal(page, State.curent);
            StepSeconds(0.5f);
            Assert.True(AtInnerPlace("BottomBar"), "the bars come back");
        }
        Back();
        if (page == MergeSceneType.SOCIAL) WaitFor(() => Hub.CurrenTab == MergeSceneType.SONGLIST, "the back key to go to the song list");
        else Assert.NotNull(Box);
    }

    /// <summary>
    /// The request comes while the challenge list is open over the social page; the hub must drop
    /// that list, change to the song list and show only the online menu.
    /// </summary>
    [Fact]
    public void The_forced_online_menu_first_removes_an_open_sub_screen()
    {
        HubStart("hub-force");
        ToSocial();
        TapOnHub(HubPaths.Challenge);
        Settle("the challenge list");
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, new MergeSceneUGUI.CustomMersceneType(MergeSceneType.ONLINE, true));
        Settle("the online menu");
        Assert.Equal((MergeSceneType.SONGLIST, MergeSceneType.ONLINE), (Hub.CurrenTab, State.curent));
        Assert.Equal(1, Hub.SceneObject.Find(HubPaths.SubScreens)!.Transform.ChildCount);
        Assert.Equal(MergeSceneType.ONLINE, SubType());
        Back();
        WaitFor(() => Hub.objTmp == null, "the online menu to close");
        Settle("the song list");
        Assert.Equal(MergeSceneType.SONGLIST, State.curent);
        Assert.True(SongListContent.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Answers each load with null, which makes the hub go through its path for a sub-screen that
    /// could not be made.
    /// </summary>
    sealed class NoSubScreens : IHubSubScreens
    {
        public SceneObject? Load(string resource, Transform parent) => null;
    }
}
