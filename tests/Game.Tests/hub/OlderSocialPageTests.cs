/*
 * Checks the older hub's social page by changing the game config or the page's own fields, running
 * the page's code and reading back the objects, clip region and opened links. Each test calls
 * OlderHubStart first, since Social is taken from the running hub. Layout, menu and link rules are
 * reached by calling the page directly, while the settings test goes through real presses and
 * waits for the hub between them.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Tessera;

namespace Game.Tests.Hub;

/// <summary>The older hub's social page in the shipped game: its groups, its clip panel for the screen's shape and
/// the moving menu, and its links.</summary>
public sealed class OlderSocialPageTests : OlderHubTestBase
{
    /// <summary>
    /// Looked up from the hub at every use, so it can be used only once OlderHubStart has run.
    /// </summary>
    static MergeScene_Aug2_Op_3_4 Social => Hub.socialScript!;

    [Theory]
    [InlineData(true, true, "EventAndDailyReward")]
    [InlineData(true, false, "Event")]
    [InlineData(false, true, "DailyReward")]
    [InlineData(false, false, null)]
    public void The_event_and_daily_reward_flags_choose_the_group_shown(bool events, bool daily, string? shown)
    {
        OlderHubStart("older-social-groups");
        var remote = ConfigManager.Instance.GameConfigsFrb;
        remote.isActivePopupEvent = events;
        remote.isActiveDailyBonus = daily;
        // The flags change after the hub has started, so the page is switched off and on again to
        // make it apply them.
        Social.SceneObject.SetActive(false);
        Social.SceneObject.SetActive(true);
        var groups = At("Pages/Social/Slide/Groups");
        Assert.Equal(shown != null, groups.ActiveSelf);
        foreach (var name in new[] { "EventAndDailyReward", "Event", "DailyReward" })
            Assert.Equal(name == shown, groups.Find(name)!.ActiveSelf);
    }

    /// <summary>
    /// Height over width is about 1.78, 2.17, 1.5 and 1.33 in these rows. The two tallest shapes
    /// share one region, while the squarer ones get a larger y and a smaller height. The 7 and the
    /// 1000 set beforehand must survive, as only the second and fourth numbers follow the shape.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 114, 906)]
    [InlineData(1080, 2340, 114, 906)]
    [InlineData(1280, 1920, 201, 728)]
    [InlineData(1440, 1920, 260, 610)]
    public void The_clip_panel_follows_the_screen_shape(int width, int height, float y, float h)
    {
        OlderHubStart("older-social-shape");
        var panel = Social.SceneObject.AddComponent<UIPanel>();
        panel.baseClipRegion = new Vector4(7, 0, 1000, 1500);
        Social.panelScale = panel;
        ScreenShape.Simulate(width, height);
        // Registered before the assertions, so a failing one does not keep the simulated shape
        // from being ended.
        World.OnEnd(ScreenShape.StopSimulating);
        Social.SetupScreen();
        Assert.Equal(new Vector4(7, y, 1000, h), panel.baseClipRegion);
        Assert.Equal(panel.baseClipRegion, Social.cachePos);
    }

    [Fact]
    public void The_moving_menu_lowers_the_page_and_its_clip_and_brings_both_back()
    {
        OlderHubStart("older-social-move");
        var panel = Social.SceneObject.AddComponent<UIPanel>();
        panel.baseClipRegion = new Vector4(0, 100, 1000, 900);
        Social.panelScale = panel;
        var target = At("Pages/Social/Slide/Title");
        var tween = target.AddComponent<TweenPosition>();
        Social.tween = tween;
        // Taken before the move, because the tween changes this position and the return is
        // measured against it.
        var rest = target.Transform.LocalPosition;
        Social.OnMoveMenu(new Message(MessageBusType.OnMoveMenu, false));
        Assert.Equal(rest - new Vector3(0, MergeScene_Aug2_Op_3_4.MenuMove, 0), Social.move);
        // The height loses 155 and y gains half of that, 77.5. Read as centre and size, the top
        // edge stays at 550 while the bottom one goes from -350 to -195.
        Assert.Equal(new Vector4(0, 100 + 77.5f, 1000, 900 - 155), panel.baseClipRegion);
        Host.StepSeconds(tween.duration + 0.1f);
        Assert.Equal(Social.move.Y, target.Transform.LocalPosition.Y, 2);
        Social.OnMoveMenu(new Message(MessageBusType.OnMoveMenu, true));
        // The region must return to exactly its first values, so the shift may not add up over
        // repeated opening and shutting.
        Assert.Equal(new Vector4(0, 100, 1000, 900), panel.baseClipRegion);
        Host.StepSeconds(tween.duration + 0.1f);
        Assert.Equal(rest.Y, target.Transform.LocalPosition.Y, 2);
    }

    [Theory]
    [InlineData("https://music.example/tessera", true)]
    [InlineData("http://music.example/tessera", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void The_music_link_opens_only_as_a_web_address(string link, bool opens)
    {
        OlderHubStart("older-social-link");
        ConfigManager.Instance.GameConfigsFrb.appleMusicLink = link;
        // Counted beforehand so that only links opened by this call matter. A refused link, the
        // empty one included, must leave the count as it was.
        int before = Engine.Services.Get<Platform.Device.DeviceStandIn>().OpenedUrls.Count;
        Social.AppleMusic();
        Assert.Equal(opens ? before + 1 : before, Engine.Services.Get<Platform.Device.DeviceStandIn>().OpenedUrls.Count);
    }

    [Fact]
    public void The_settings_slide_rises_with_its_default_items()
    {
        OlderHubStart("older-social-setting-slide");
        Press("HubButtons/BtnSocial");
        WaitForHub(() => Settled && PageInView(MergeSceneType.SOCIAL), "the social page");
        Press("Pages/Social/Slide/BtnSettings");
        // The sub-screen does not have to exist before the press, so its creation is awaited
        // before the cast, and its arrival in view before its items are read.
        WaitForHub(() => Hub.GetAnimSwich(MergeSceneType.SETTING) != null, "the settings sub-screen made");
        var slide = (AnimSwichSetting)Hub.GetAnimSwich(MergeSceneType.SETTING)!;
        WaitForHub(() => slide.activeInScene, "the settings in view");
        Assert.Equal(slide.lDefaultObj, slide.lObjAnim);
        Assert.Equal(0, slide.lDefaultObj[0].LocalPosition.Y);
    }
}
