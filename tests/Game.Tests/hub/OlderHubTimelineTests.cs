/*
 * Checks when the older hub changes state as pages slide and sub-screens come and go. The tests
 * boot the hub, call its opening and leaving methods directly, and step the game clock to points
 * around an expected change. Mark sets the zero point and At steps to a time counted from it, so a
 * change due at 0.4 s is checked at 0.37 s and 0.43 s. Hub.waitAnim tells that a routine is still
 * under way, Hub.objTmp holds the current sub-screen, and State names the scene in front.
 */
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Tessera;

namespace Game.Tests.Hub;

/// <summary>The older hub's payloads, sub-screen routines and back key, on the stepped game clock.</summary>
public sealed class OlderHubTimelineTests : OlderHubTestBase
{
    float _t0;

    /// <summary>
    /// Call it next to the action being timed. Later At calls count from this same mark and do not
    /// add up: At(0.37f) and then At(0.43f) steps about 0.06 s in between.
    /// </summary>
    void Mark() => _t0 = Time.GameTime;

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed since the mark.</summary>
    void At(float seconds)
    {
        while (Time.GameTime - _t0 < seconds) Host.Step();
    }

    /// <summary>
    /// Waits for the slide to end as well as starting it, because a sub-screen asked for while
    /// Hub.waitAnim is set is dropped.
    /// </summary>
    void ToSocial()
    {
        Hub.OpenObjecScene(MergeSceneType.SOCIAL, null);
        WaitForHub(() => Settled && PageInView(MergeSceneType.SOCIAL), "the social page");
    }

    AnimSwichTabControll? Slide(MergeSceneType t) => Hub.GetAnimSwich(t);

    /// <summary>
    /// A null payload and LEADERBOARD both end on the social page with no sub-screen, while ONLINE
    /// and CHALLENGE keep that page as the tab and put their sub-screen in front of it.
    /// </summary>
    public static TheoryData<string, MergeSceneType?, MergeSceneType, MergeSceneType, string?> Payloads => new()
    {
        // payload, page shown, in front, the sub-screen it opens
        { "none", null, MergeSceneType.SOCIAL, MergeSceneType.SOCIAL, null },
        { "songs", MergeSceneType.SONGLIST, MergeSceneType.SONGLIST, MergeSceneType.SONGLIST, null },
        { "social", MergeSceneType.SOCIAL, MergeSceneType.SOCIAL, MergeSceneType.SOCIAL, null },
        { "online", MergeSceneType.ONLINE, MergeSceneType.SOCIAL, MergeSceneType.ONLINE, "ModeMenu" },
        { "challenge", MergeSceneType.CHALLENGE, MergeSceneType.SOCIAL, MergeSceneType.CHALLENGE, "ChallengeListUI" },
        { "leader board", MergeSceneType.LEADERBOARD, MergeSceneType.SOCIAL, MergeSceneType.SOCIAL, null },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void The_payload_places_the_pages_and_opens_the_online_or_challenge_sub_screen(string what, MergeSceneType? payload, MergeSceneType page, MergeSceneType front, string? sub)
    {
        OlderHubStart("older-payload");
        Hub.OnSet(payload);
        WaitForHub(() => Settled, what + ": the hub to settle");
        Assert.Equal(page, Hub.currenTab);
        Assert.Equal(page, Hub.lastTab);
        Assert.Equal(front, State.currenSceneSwichAvtive);
        var other = page == MergeSceneType.SONGLIST ? MergeSceneType.SOCIAL : MergeSceneType.SONGLIST;
        Assert.Equal(0, Hub.GetTabByType(page)!.Transform.LocalPosition.X);
        // The songs lie left of the social page, so the page out of view stands at 1300 when the
        // songs show and at -1300 otherwise.
        Assert.Equal(page == MergeSceneType.SONGLIST ? 1300 : -1300, Hub.GetTabByType(other)!.Transform.LocalPosition.X);
        Assert.Equal(sub, Hub.objTmp?.Name);
    }

    [Fact]
    public void A_sub_screen_drops_the_page_rises_after_its_wait_and_on_leaving_is_destroyed_after_the_page_is_back()
    {
        OlderHubStart("older-timeline");
        // the leader board over the song list: 0.4 s, its rise, 0.4 s
        Mark();
        // The lock, the front scene, the new sub-screen and the hidden bars are checked before the
        // clock is stepped, so they must be set within the call itself.
        Hub.OpenLeaderBoard();
        Assert.True(Hub.waitAnim);
        Assert.Equal(MergeSceneType.LEADERBOARD, State.currenSceneSwichAvtive);
        Assert.Equal("LeaderBoardAvatar", Hub.objTmp?.Name);
        Assert.False(At_("HubButtons").ActiveSelf);
        Assert.Equal(MainMenuState.HideAll, Overlay.currentState);
        At(0.37f);
        Assert.False(Slide(MergeSceneType.LEADERBOARD)!.running, "the sub-screen waits before it rises");
        // The items drop during the first wait, so the page is out of the way before the
        // sub-screen starts to rise.
        Assert.All(Slide(MergeSceneType.SONGLIST)!.lObjAnim, o => Assert.True(o.LocalPosition.Y < -1000, o.SceneObject.Name + " dropped"));
        At(0.43f);
        Assert.True(Slide(MergeSceneType.LEADERBOARD)!.running, "the sub-screen rises after 0.4 s");
        // Two waits of 0.4 s end at 0.8 s, between this point and 0.83 s. The sub-screen already
        // counts as in view here, yet the lock holds until the second wait is over.
        At(0.77f);
        Assert.True(Hub.waitAnim);
        Assert.True(Slide(MergeSceneType.LEADERBOARD)!.activeInScene);
        At(0.83f);
        Assert.False(Hub.waitAnim);

        // leaving: 0.4 s, the page rises, 0.4 s, the sub-screen is destroyed
        Mark();
        Hub.LeaderBoardBack();
        // State names the page at once, while objTmp keeps the sub-screen until 0.8 s, so the two
        // disagree during the leave.
        Assert.Equal(MergeSceneType.SONGLIST, State.currenSceneSwichAvtive);
        At(0.37f);
        Assert.Equal(MainMenuState.HideAll, Overlay.currentState);
        At(0.43f);
        Assert.Equal(MainMenuState.ShowAll, Overlay.currentState);
        At(0.77f);
        Assert.NotNull(Hub.objTmp);
        At(0.83f);
        Assert.Null(Hub.objTmp);
        Assert.True(At_("HubButtons").ActiveSelf);
        Assert.False(Hub.waitAnim);
        WaitForHub(() => Settled && PageInView(MergeSceneType.SONGLIST), "the song list back");

        // the challenge list waits 0.6 s on its way back
        ToSocial();
        Hub.OpenChallenge();
        WaitForHub(() => Settled && Slide(MergeSceneType.CHALLENGE)?.activeInScene == true && !Hub.waitAnim, "the challenge list");
        Mark();
        Hub.ChallengeBack();
        // 0.6 s and 0.4 s put the destruction at 1.0 s, 0.2 s later than for the leader board.
        At(0.97f);
        Assert.NotNull(Hub.objTmp);
        At(1.03f);
        Assert.Null(Hub.objTmp);
    }

    [Fact]
    public void A_sub_screen_that_does_not_open_over_the_page_opens_nothing_and_frees_the_slide_lock_after_its_wait()
    {
        OlderHubStart("older-nothing");
        ToSocial();
        Mark();
        MessageBus.Annouce(new Message(MessageBusType.LevelRankingClick, null), true);
        Assert.True(Hub.waitAnim);
        // The front scene changes and the lock is taken even though no sub-screen follows. Were
        // the lock not freed, the OpenChallenge below would be dropped.
        Assert.Equal(MergeSceneType.LVRANKING, State.currenSceneSwichAvtive);
        At(0.37f);
        Assert.True(Hub.waitAnim);
        At(0.43f);
        Assert.False(Hub.waitAnim);
        Assert.Null(Hub.objTmp);
        // a second opening while one runs is dropped, not queued
        Hub.OpenChallenge();
        // Comes while OpenChallenge still holds waitAnim, so it must leave no trace in objTmp or
        // under SubScreens.
        Hub.OpenLeaderBoard();
        WaitForHub(() => !Hub.waitAnim, "the challenge list");
        Assert.Equal("ChallengeListUI", Hub.objTmp?.Name);
        Assert.Single(Hub.SceneObject.Find("SubScreens")!.GetComponentsInChildren<AnimSwichTabControll>(true));
    }

    [Fact]
    public void A_sub_screen_opened_while_another_is_held_replaces_it()
    {
        OlderHubStart("older-one-sub");
        ToSocial();
        Hub.OpenSettingTab();
        WaitForHub(() => Hub.GetAnimSwich(MergeSceneType.SETTING) is { activeInScene: true }, "the settings");
        // Kept because objTmp will point to the leader board, and the old object is needed to see
        // that it was destroyed and not just let go.
        var settings = Hub.objTmp!;
        Hub.OpenLeaderBoard();
        WaitForHub(() => !Hub.waitAnim, "the leader board");
        Assert.True(settings.IsDestroyed);
        Assert.Equal("LeaderBoardAvatar", Hub.objTmp?.Name);
        Assert.Null(Hub.GetAnimSwich(MergeSceneType.SETTING));
        Assert.Single(Hub.SceneObject.Find("SubScreens")!.GetComponentsInChildren<AnimSwichTabControll>(true));
    }

    [Fact]
    public void The_online_modes_opened_from_the_challenge_list_swap_with_it_and_return_to_it()
    {
        OlderHubStart("older-online");
        ToSocial();
        Hub.OpenChallenge();
        WaitForHub(() => !Hub.waitAnim && Slide(MergeSceneType.CHALLENGE)?.activeInScene == true, "the challenge list");
        var challenges = Hub.objTmp!;

        Press(challenges.Find("Panel/BtnOnline")!);
        // Set after Press, whose wait for the button must not count. Three waits make 1.2 s, and
        // the bound of 1.15 s leaves 0.05 s for time spent before the mark.
        Mark();
        WaitForHub(() => !Hub.waitAnim, "the online modes");
        Assert.True(Time.GameTime - _t0 >= 1.15f, "three waits of 0.4 s");
        Assert.Equal("ModeMenu", Hub.objTmp?.Name);
        Assert.True(challenges.IsDestroyed);
        Assert.Equal(MergeSceneType.ONLINE, State.currenSceneSwichAvtive);
        // Records where the online modes were opened from. The first challenge list is destroyed
        // by now, so the one Back returns to is a new object.
        Assert.Equal(MergeSceneType.CHALLENGE, State.beforeSceneSwichAvtive);

        Back();
        WaitForHub(() => !Hub.waitAnim && Slide(MergeSceneType.CHALLENGE)?.activeInScene == true, "the challenge list again");
        Assert.Equal("ChallengeListUI", Hub.objTmp?.Name);
        Assert.Equal(MergeSceneType.CHALLENGE, State.currenSceneSwichAvtive);
        Assert.Equal(MergeSceneType.SOCIAL, Hub.currenTab);
        Assert.False(At_("HubButtons").ActiveSelf, "the top button stays hidden over the challenge list");
        Assert.Single(Hub.SceneObject.Find("SubScreens")!.GetComponentsInChildren<AnimSwichTabControll>(true));
    }

    /// <summary>
    /// A new sub-screen here also needs an arm in the test's switch, or its row would open the
    /// online modes.
    /// </summary>
    public static TheoryData<MergeSceneType, MergeSceneType> BackCases => new()
    {
        // page, sub-screen in front that Back leaves
        { MergeSceneType.SONGLIST, MergeSceneType.LEADERBOARD },
        { MergeSceneType.SONGLIST, MergeSceneType.ONLINE },
        { MergeSceneType.SOCIAL, MergeSceneType.SETTING },
        { MergeSceneType.SOCIAL, MergeSceneType.LEADERBOARD },
        { MergeSceneType.SOCIAL, MergeSceneType.CHALLENGE },
        { MergeSceneType.SOCIAL, MergeSceneType.ONLINE },
    };

    /// <summary>
    /// The first Back comes three steps after the opening and must change nothing. The second, once
    /// the slide has ended, must bring back the page, the front scene and the menu's bars.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackCases))]
    public void Back_leaves_the_sub_screen_in_front_but_not_while_it_slides(MergeSceneType page, MergeSceneType sub)
    {
        OlderHubStart("older-back");
        if (page == MergeSceneType.SOCIAL) ToSocial();
        Action open = sub switch
        {
            MergeSceneType.SETTING => Hub.OpenSettingTab,
            MergeSceneType.LEADERBOARD => Hub.OpenLeaderBoard,
            MergeSceneType.CHALLENGE => Hub.OpenChallenge,
            _ => Hub.OpenOnlineMenu,
        };
        open();
        Host.Step(3);
        Back();
        Assert.Equal(sub, State.currenSceneSwichAvtive);
        // activeInScene can be true while waitAnim is still set, so both are awaited before the
        // second Back.
        WaitForHub(() => Slide(sub)?.activeInScene == true && !Hub.waitAnim && State.activeInScene, sub + " in view");
        Back();
        WaitForHub(() => Hub.objTmp == null && Settled && PageInView(page), sub + " left");
        Assert.Equal(page, State.currenSceneSwichAvtive);
        Assert.Equal(page, Hub.currenTab);
        Assert.Equal(MainMenuState.ShowAll, Overlay.currentState);
    }

    [Fact]
    public void The_queries_answer_by_type()
    {
        OlderHubStart("older-queries");
        var cases = new (MergeSceneType Current, MergeSceneType Back)[]
        {
            (MergeSceneType.NONE, MergeSceneType.SHOP), (MergeSceneType.SHOP, MergeSceneType.SHOP),
            (MergeSceneType.SONGLIST, MergeSceneType.SHOP), (MergeSceneType.SOCIAL, MergeSceneType.SONGLIST),
        };
        var keep = Hub.currenTab;
        foreach (var (current, back) in cases)
        {
            // Sets the tab without a slide, so it no longer matches the pages until the kept value
            // is put back after the loop.
            Hub.currenTab = current;
            Assert.Equal(back, Hub.GetBackScene());
        }
        Hub.currenTab = keep;
        Assert.Null(Hub.GetTabByType(MergeSceneType.CHALLENGE));
        Assert.Equal(MergeSceneType.SOCIAL, Hub.GetTabByType(MergeSceneType.SOCIAL)!.type);
        Assert.Null(Hub.GetAnimSwich(MergeSceneType.LEADERBOARD));
        Hub.SetActive(MergeSceneType.SOCIAL, false);
        Assert.False(Hub.GetTabByType(MergeSceneType.SOCIAL)!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Finds a hub object by path and throws when there is none; the name sets it apart from
    /// At(float), which steps the clock.
    /// </summary>
    static SceneObject At_(string path) => OlderHubTestBase.At(path);
}
