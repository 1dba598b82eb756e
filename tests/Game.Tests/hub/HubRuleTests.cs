/*
 * Checks the rules behind the hub's navigation and the movement of its pages. The first tests call
 * static functions of MergeSceneUGUI with tables of pages and states; the later ones build small
 * scene trees, start a slide and step the host's clock until it should be done.
 * StateSwichAnimControl links the animators and the tests: several tests set its activeInScene to
 * false by hand and expect the end of a slide to set it again. The host steps once before the
 * first slide, so that layout and anchors are ready.
 */
using System.Numerics;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Hub;

/// <summary>The hub's tables (back key, payloads, pages) and its slide animators on the stepped clock.</summary>
public sealed class HubRuleTests : HeadlessTest
{
    /// <summary>
    /// Constants rather than static fields, because attribute arguments and switch patterns accept
    /// nothing else.
    /// </summary>
    const MergeSceneType SL = MergeSceneType.SONGLIST, SO = MergeSceneType.SOCIAL;

    /// <summary>
    /// Rows come from the enum itself, so a new state gets four rows without an edit here. The
    /// SOCIAL branch compares by number and expects states from SETTING upwards to close as
    /// sub-screens, so the order of the enum's values matters. CHALLENGE shows how the pages
    /// differ: the key does nothing for it on SONGLIST but closes it on SOCIAL.
    /// </summary>
    public static TheoryData<MergeSceneType, MergeSceneType, HubBackAction> BackKeys()
    {
        var d = new TheoryData<MergeSceneType, MergeSceneType, HubBackAction>();
        foreach (var state in Enum.GetValues<MergeSceneType>())
        {
            d.Add(SL, state, state switch
            {
                SL => HubBackAction.Exit,
                MergeSceneType.SETTING or MergeSceneType.LEADERBOARD or MergeSceneType.LVRANKING or MergeSceneType.ONLINE => HubBackAction.CloseSubScreen,
                _ => HubBackAction.Nothing, // NONE, SHOP, SOCIAL, CHALLENGE
            });
            d.Add(SO, state, state switch
            {
                SO => HubBackAction.ToSongList,
                >= MergeSceneType.SETTING => HubBackAction.CloseSubScreen,
                _ => HubBackAction.Nothing, // NONE, SHOP, SONGLIST
            });
            d.Add(MergeSceneType.NONE, state, HubBackAction.Nothing);
            d.Add(MergeSceneType.SHOP, state, HubBackAction.Nothing);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(BackKeys))]
    public void The_back_key_acts_on_the_page_and_the_switch_state(MergeSceneType tab, MergeSceneType state, HubBackAction expected) =>
        Assert.Equal(expected, MergeSceneUGUI.BackAction(tab, state));

    /// <summary>
    /// Null gives no result, while text or a number falls back to SONGLIST. A bare page type is
    /// read without force, so force needs the CustomMersceneType wrapper.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData(SL, SL, false)]
    [InlineData(MergeSceneType.CHALLENGE, MergeSceneType.CHALLENGE, false)]
    [InlineData("a page by name", SL, false)]
    [InlineData(42, SL, false)]
    public void A_payload_names_a_page_or_sub_screen_and_anything_else_means_the_song_list(object? data, MergeSceneType? type, bool force)
    {
        var read = MergeSceneUGUI.ReadPayload(data);
        Assert.Equal(type, read?.Type);
        Assert.Equal(force, read?.Force ?? false);
        Assert.Equal((MergeSceneType.ONLINE, true), MergeSceneUGUI.ReadPayload(new MergeSceneUGUI.CustomMersceneType(MergeSceneType.ONLINE, true)));
    }

    [Theory]
    [InlineData(MergeSceneType.SETTING, SO, false)]
    [InlineData(MergeSceneType.CHALLENGE, SO, false)]
    [InlineData(MergeSceneType.LVRANKING, SL, false)]
    [InlineData(MergeSceneType.LEADERBOARD, SO, true)]
    [InlineData(MergeSceneType.ONLINE, SO, true)]
    [InlineData(MergeSceneType.SHOP, SL, false)]
    [InlineData(MergeSceneType.NONE, SL, false)]
    public void A_sub_screen_opens_on_the_page_that_holds_it(MergeSceneType type, MergeSceneType page, bool onBoth)
    {
        Assert.Equal(page, MergeSceneUGUI.PageOf(type));
        if (!MergeSceneUGUI.IsSubScreen(type)) return;
        Assert.True(MergeSceneUGUI.PageAllows(page, type));
        var other = page == SL ? SO : SL;
        Assert.Equal(onBoth, MergeSceneUGUI.PageAllows(other, type));
        // The second argument is the page to stay on if it is allowed: from SONGLIST, ONLINE stays
        // on SONGLIST, but SETTING still goes to SOCIAL.
        Assert.Equal(onBoth ? other : page, MergeSceneUGUI.PageOf(type, other));
    }

    [Fact]
    public void The_switch_state_keeps_the_one_before_and_a_repeat_changes_nothing()
    {
        var state = new SceneObject("State").AddComponent<StateSwichAnimControl>();
        int cleared = 0;
        state.Switched += () => cleared++;
        Assert.Same(state, StateSwichAnimControl.Instance);
        state.currenSceneSwichAvtive = SL;
        state.currenSceneSwichAvtive = MergeSceneType.SETTING;
        Assert.Equal((MergeSceneType.SETTING, SL, 2), (state.currenSceneSwichAvtive, state.beforeSceneSwichAvtive, cleared));
        // If the repeat were recorded, the state before would become SETTING and the way back to
        // SONGLIST would be lost.
        state.currenSceneSwichAvtive = MergeSceneType.SETTING;
        Assert.Equal((SL, 2), (state.beforeSceneSwichAvtive, cleared));
    }

    // ---- AnimHorizontal ----

    // the anchors' world x, read after the canvas has laid the page out
    sealed record Page(AnimHorizontal Anim, Transform Item)
    {
        public float Left => Anim.GetPosNext(PosCache.LEFT);
        public float Centre => Anim.GetPosNext(PosCache.CENTER);
        public float Right => Anim.GetPosNext(PosCache.RIGHT);
    }

    /// <summary>
    /// Builds a page whose one moving item starts at the centre, with side anchors one reference
    /// width (1080) away. AnimHorizontal finds the anchors by their object names, so these must
    /// stay as they are. The tests compare with the anchors' world positions and not with 1080,
    /// since the canvas may scale them.
    /// </summary>
    static Page MakePage(string name = "Page", float duration = 0.25f)
    {
        var root = SceneObject.CreateUI("Root");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var page = SceneObject.CreateUI(name, root.Transform);
        Full(page.RectTransform!);
        foreach (var (anchor, x) in new[] { ("CenterPos", 0f), ("LeftPos", -1080f), ("RightPos", 1080f), ("TopPos", 0f) })
        {
            var a = SceneObject.CreateUI(anchor, page.Transform).RectTransform!;
            a.AnchorMin = a.AnchorMax = new Vector2(0.5f);
            a.SizeDelta = Vector2.Zero;
            a.AnchoredPosition = new Vector2(x, anchor == "TopPos" ? 900 : 0);
        }
        var item = SceneObject.CreateUI("Content", page.Transform).RectTransform!;
        item.AnchorMin = item.AnchorMax = new Vector2(0.5f);
        item.SizeDelta = new Vector2(1000, 1500);
        var anim = page.AddComponent<AnimHorizontal>();
        anim.duration = duration;
        // Two objects can be hidden: a sideways slide hides the whole page, and a slide down hides
        // the moved item itself.
        anim.objActive = page;
        anim.baseUpdown = new Transform[] { item };
        anim.distanDown = 2000;
        return new Page(anim, item);
    }

    static void Full(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
    }

    [Fact]
    public void A_page_slides_to_an_anchor_and_a_second_slide_replaces_the_first_from_the_anchor_it_recorded()
    {
        var p = MakePage();
        var state = new SceneObject("State").AddComponent<StateSwichAnimControl>();
        Host.Step();
        Assert.True(p.Left < p.Centre && p.Centre < p.Right, "the anchors are found by name");

        // Set by hand, so that the true value checked after the slide can only come from the
        // slide.
        state.activeInScene = false;
        p.Anim.SwitchTo(PosCache.LEFT);
        Host.StepSeconds(0.1f);
        float halfWay = p.Item.Position.X;
        Assert.InRange(halfWay, p.Left + 1, p.Centre - 1);

        // the second slide jumps to the anchor the first one recorded and replaces its tween
        p.Anim.SwitchTo(PosCache.RIGHT);
        Assert.Equal(p.Left, p.Item.Position.X, 1);
        // Kill returns how many tweens it stopped. The single one is the second slide's, so the
        // first was already gone; as this stops the second too, SwitchTo is called again below.
        Assert.Equal(1, Tween.Kill(p.Item));
        p.Anim.SwitchTo(PosCache.RIGHT);
        Host.StepSeconds(0.3f);
        Assert.Equal(p.Right, p.Item.Position.X, 1);
        Assert.False(p.Anim.SceneObject.ActiveSelf, "a page that slid off to a side is hidden");
        Assert.True(state.activeInScene, "the slide's end opens the hub to input again");

        p.Anim.SwitchTo(PosCache.CENTER);
        // The page is shown as the slide begins and not at its end, or it would come in unseen.
        Assert.True(p.Anim.SceneObject.ActiveSelf);
        Host.StepSeconds(0.3f);
        Assert.Equal(p.Centre, p.Item.Position.X, 1);
        Assert.True(p.Anim.activeInScene);
    }

    [Fact]
    public void Placing_a_page_at_a_side_hides_it_at_once_and_at_the_centre_leaves_it_shown()
    {
        var p = MakePage();
        Host.Step();
        p.Anim.init(PosCache.RIGHT);
        Assert.Equal((p.Right, false), (p.Item.Position.X, p.Anim.SceneObject.ActiveSelf));
        p.Anim.init(PosCache.CENTER);
        Assert.Equal((p.Centre, true), (p.Item.Position.X, p.Anim.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_page_slides_down_out_of_view_and_back_up_to_its_place()
    {
        var p = MakePage();
        var state = new SceneObject("State").AddComponent<StateSwichAnimControl>();
        Host.Step();
        float y = p.Item.LocalPosition.Y;
        state.activeInScene = false;
        p.Anim.SwitchDown(true);
        Host.StepSeconds(0.3f);
        Assert.Equal((y - 2000, false, true), (p.Item.LocalPosition.Y, p.Item.SceneObject.ActiveSelf, state.activeInScene));
        // asked back up half-way down, it goes up from where the first slide was going
        p.Anim.SwitchDown(false);
        // The climb is broken off at 0.1 s, and the drop that follows is broken off at once.
        // Ending exactly at y shows that heights passed on the way do not become the new resting
        // height.
        Host.StepSeconds(0.1f);
        p.Anim.SwitchDown(true);
        p.Anim.SwitchDown(false);
        Host.StepSeconds(0.3f);
        Assert.Equal((y, true, true), (p.Item.LocalPosition.Y, p.Item.SceneObject.ActiveSelf, p.Anim.activeInScene));
    }

    [Fact]
    public void Slides_with_nothing_to_move_complete_at_once()
    {
        var p = MakePage();
        var state = new SceneObject("State").AddComponent<StateSwichAnimControl>();
        p.Item.SceneObject.SetActive(false);
        p.Anim.baseUpdown = Array.Empty<Transform>();
        Host.Step();
        // With no item there is no tween whose end could report back, so each slide has to set
        // activeInScene itself, before any step; otherwise the hub would stay closed to input.
        foreach (var slide in new Action[] { () => p.Anim.SwitchTo(PosCache.CENTER), () => p.Anim.SwitchDown(false), () => p.Anim.SwitchDown(true) })
        {
            state.activeInScene = false;
            slide();
            Assert.True(state.activeInScene);
        }
    }

    [Fact]
    public void The_page_controller_places_the_song_list_left_of_the_social_tab()
    {
        var songs = MakePage("Songs");
        var social = MakePage("Social");
        var controller = new SceneObject("Controller").AddComponent<AnimControllerUGUI>();
        var seen = new List<AnimHorizontal>();
        controller.OnUpdateAnim += seen.Add;
        Host.Step();
        controller.SetAnimSong(songs.Anim);
        controller.SetAnimSocial(social.Anim);
        Assert.Equal(new[] { songs.Anim, social.Anim }, seen);
        Assert.Equal((songs.Centre, social.Right), (songs.Item.Position.X, social.Item.Position.X));
        controller.OnChangeScene(SO);
        Host.StepSeconds(0.4f);
        Assert.Equal((songs.Left, social.Centre), (songs.Item.Position.X, social.Item.Position.X));
        Assert.False(songs.Anim.SceneObject.ActiveSelf);
        // SETTING is a sub-screen and not a page; making it the default leaves both pages where
        // the change to SOCIAL put them.
        controller.SetDefault(MergeSceneType.SETTING);
        Assert.Equal((songs.Left, social.Centre), (songs.Item.Position.X, social.Item.Position.X));
    }

    [Fact]
    public void A_tab_label_is_lit_while_its_toggle_is_on()
    {
        var tab = SceneObject.CreateUI("Tab");
        var toggle = tab.AddComponent<Toggle>();
        var item = tab.AddComponent<TabItem>();
        item.txtLable = SceneObject.CreateUI("Label", tab.Transform).AddComponent<TextBri>();
        toggle.ValueChanged += item.OnChange;
        Host.Step();
        toggle.IsOn = true;
        Assert.Equal(new Color(1f, 227 / 255f, 153 / 255f, 1f), item.txtLable.Color);
        toggle.IsOn = false;
        Assert.Equal(Color.White, item.txtLable.Color);
    }

    // ---- AnimSwichTabControll ----

    static (AnimSwichTabControll Switcher, List<Transform> Items) TabPage(int count, MergeSceneType type = SO)
    {
        // The items stand 100 apart from height 1000 down, ten of them ending at 100, well between
        // the markers at 5000 and -5000. The markers are children of the page too but take no part
        // in the cascade: ten items give ten tweens.
        var page = new SceneObject("Page");
        var top = new SceneObject("Top", page.Transform);
        top.Transform.LocalPosition = new Vector3(0, 5000, 0);
        var bot = new SceneObject("Bottom", page.Transform);
        bot.Transform.LocalPosition = new Vector3(0, -5000, 0);
        var items = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            var item = new SceneObject("Item" + i, page.Transform);
            item.Transform.LocalPosition = new Vector3(0, 1000 - i * 100, 0);
            items.Add(item.Transform);
        }
        var s = page.AddComponent<AnimSwichTabControll>();
        s.objTop = top.Transform;
        s.objBot = bot.Transform;
        s.tabtype = type;
        return (s, items);
    }

    [Fact]
    public void The_tab_cascade_staggers_its_items_and_enters_after_its_bonus()
    {
        var state = new SceneObject("State").AddComponent<StateSwichAnimControl>();
        var (s, items) = TabPage(10);
        int arrived = 0;
        s.finishActiveInScene += () => arrived++;
        Host.Step();

        s.SwichAnim(-1300, null);
        Assert.True(state.ngangRunning && s.running);
        Host.Step(); // the cascade waits a frame before it acts
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (i + 1) * 0.03f), s.RunningTweens.Select(t => t.Delay), new FloatClose());
        Host.StepSeconds(1f);
        Assert.All(items, i => Assert.Equal(-1300, i.LocalPosition.X));
        Assert.False(state.ngangRunning || s.running);
        // Leaving to -1300 is no arrival; the event is expected only after the move to x 0 below.
        Assert.Equal(0, arrived);

        // entering: 0.15 s more, the first item at 0.18 s and the last at 0.45 s, each 0.25 s long
        s.SwichAnim(0, null);
        Host.Step();
        Assert.Equal(0.18f, s.RunningTweens[0].Delay, 3);
        Assert.Equal(0.45f, s.RunningTweens[^1].Delay, 3);
        Assert.All(s.RunningTweens, t => Assert.Equal(0.25f, t.Duration, 3));
        // The last item is done at 0.45 + 0.25 = 0.70 s, inside this second.
        Host.StepSeconds(1f);
        Assert.All(items, i => Assert.Equal(0, i.LocalPosition.X));
        Assert.Equal((1, true, true), (arrived, s.activeInScene, state.activeInScene));
    }

    [Fact]
    public void The_reverse_cascade_starts_with_the_last_item_and_a_drop_and_rise_bring_every_item_back()
    {
        _ = new SceneObject("State").AddComponent<StateSwichAnimControl>();
        var (s, items) = TabPage(4);
        Host.Step();
        s.SwichAnimRight(1300, null);
        Host.Step();
        // Counted from the end with no lead: the first of four waits 3 x 0.03 = 0.09 s and the
        // last starts at once, whereas the forward cascade gives its first item a delay of 0.03 s.
        Assert.Equal(new[] { 0.09f, 0.06f, 0.03f, 0f }, s.RunningTweens.Select(t => t.Delay), new FloatClose());
        Host.StepSeconds(1f);
        s.SwichAnimRight(0, null);
        Host.StepSeconds(1f);
        var heights = items.Select(i => i.LocalPosition.Y).ToList();

        s.SwichAnimDown();
        Host.StepSeconds(1f);
        // Each item drops by 2300 from its own height, so the spacing stays; the rise must give
        // back exactly the heights recorded before.
        Assert.Equal(heights.Select(h => h - 2300), items.Select(i => i.LocalPosition.Y));
        bool called = false;
        s.SwichAnimUP(() => called = true);
        Host.StepSeconds(1f);
        Assert.Equal(heights, items.Select(i => i.LocalPosition.Y));
        Assert.True(called && s.activeInScene && !s.running);
    }

    [Fact]
    public void A_move_that_replaces_another_stops_only_its_own_tweens_and_an_empty_rise_still_completes()
    {
        _ = new SceneObject("State").AddComponent<StateSwichAnimControl>();
        var (s, items) = TabPage(3);
        var other = new SceneObject("Other");
        var elsewhere = other.Transform.TweenLocalMoveX(500, 1f);
        Host.Step();
        s.SwichAnim(-1300, null);
        Host.StepSeconds(0.1f);
        s.SwichAnim(1300, null);
        Host.StepSeconds(0.05f);
        // Checked about 0.15 s in, while the other tween still has most of its second to run, so
        // it could be inactive here only if something had stopped it.
        Assert.True(elsewhere.IsActive, "a tween of another object kept running");
        Host.StepSeconds(1f);
        Assert.All(items, i => Assert.Equal(1300, i.LocalPosition.X));

        var (empty, _) = TabPage(0);
        bool called = false;
        Host.Step();
        empty.SwichAnimUP(() => called = true);
        // One frame for the cascade's wait and one to spare; with no tween to end, the callback
        // must still come.
        Host.Step(2);
        Assert.True(called && !empty.running && empty.activeInScene);
    }

    sealed class FloatClose : IEqualityComparer<float>
    {
        /// <summary>
        /// The delays are products of floats and may differ in their last digits, so a gap below
        /// 0.0001 s is accepted.
        /// </summary>
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values that compare equal must share a hash code, and a constant ensures that for any
        /// close pair.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
