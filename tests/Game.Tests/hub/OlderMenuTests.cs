/*
 * Exercises the older main menu on top of a booted game. The tests put up the menu from its
 * template or through Show, then call its methods or send bus messages and read the outcome from
 * its texts, active objects and the current scene. The relay, hand-off and hint are checked just
 * short of their delay, where nothing may have happened yet, and again past it. Those delays are
 * read from the game's constants and configuration, so the tests follow when they change.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Hub;

/// <summary>The older menu overlay made over the shipped hub: its relay, counters, toggles, hand-off and hint.</summary>
public sealed class OlderMenuTests : OlderScreenTestBase
{
    static MainMenuController MenuOf(SceneObject root) => root.GetComponent<MainMenuController>()!;

    [Fact]
    public void The_relay_opens_the_asked_scene_after_the_configured_wait_once_the_menu_has_started()
    {
        Boot("older-menu-relay");
        float wait = ConfigManager.Instance.GameConfigsFrb.TIME_WAIT_LOAD_MENU;
        // Instantiated directly so that OnSet can arrive before the menu's first start, which
        // readyStart confirms.
        var root = Template.Load(MainMenuController.TemplatePath).Instantiate();
        var menu = MenuOf(root);
        // the payload comes before the first start: the relay waits for the start, then for the wait
        menu.OnSet(Scenes.GachaController);
        Assert.False(menu.readyStart);
        float t0 = Time.GameTime;
        Host.StepSeconds(wait - 0.1f);
        Assert.NotEqual(Scenes.GachaController, SceneManager.CurrentScene);
        WaitFor(() => SceneManager.CurrentScene == Scenes.GachaController, "the relayed scene");
        // The relay may not be early. The 0.2 s on top leaves room for the start, since t0 is
        // taken before the menu has started.
        Assert.InRange(Time.GameTime - t0, wait, wait + 0.2f);
        Assert.True(menu.readyStart);
    }

    [Fact]
    public void The_counters_follow_the_bus_while_the_menu_is_enabled()
    {
        Boot("older-menu-counters");
        var root = Show("main_menu");
        var menu = MenuOf(root);
        var profile = PlayerDataService.Instance!;

        // the life countdown: minutes and seconds, the minutes held at 59, hidden at 0
        foreach (var (seconds, text) in new (int, string?)[] { (61, "01:01"), (3600, "59:00"), (59, "00:59"), (0, null) })
        {
            // 3600 s is 60 minutes and 0 seconds; with the minutes held at 59 it reads 59:00. A
            // null text stands for a hidden countdown.
            Say(MessageBusType.TimeLifeCountDown, seconds);
            Assert.Equal(text != null, Under(root, "TopBar/Life/Countdown").ActiveSelf);
            if (text != null) Assert.Equal(text, TextOf(root, "TopBar/Life/Countdown/Text"));
        }

        // diamonds count up from the message's old value to its new one, whatever the balance
        Say(MessageBusType.DiamondChanged, new ChangedData(5, 25));
        // Runs past the delay and the count-up, so the final 25 is read and not a number on the
        // way from 5.
        Host.StepSeconds(MenuSceneUGUI.DiamondCountDelay + MenuSceneUGUI.CountUpSeconds + 0.1f);
        Assert.Equal("25", TextOf(root, "TopBar/Diamond/Value"));
        // Old and new are equal, so there is nothing to count: the text keeps 25 and does not turn
        // to 7.
        Say(MessageBusType.DiamondChanged, new ChangedData(7, 7));
        Host.StepSeconds(1.6f);
        Assert.Equal("25", TextOf(root, "TopBar/Diamond/Value"));

        // unlimited lives: the sign, and the countdown stays away until the next enabling
        profile.SetUnlimitedlife(1);
        Host.Step(2);
        Assert.Equal(MenuSceneUGUI.Unlimited, TextOf(root, "TopBar/Life/Value"));
        // With unlimited lives, a message with time left must not bring the countdown back.
        Say(MessageBusType.TimeLifeCountDown, 90);
        Assert.False(Under(root, "TopBar/Life/Countdown").ActiveSelf);
        profile.SetUnlimitedlife(0);
        Host.Step(2);

        // disabled, it hears nothing
        root.SetActive(false);
        // A marker written by hand: had the disabled menu handled the message, the coin text would
        // have been rewritten.
        Under(root, "TopBar/Coin/Value").GetComponent<Text>()!.Value = "stale";
        Say(MessageBusType.UserDataChanged);
        Assert.Equal("stale", TextOf(root, "TopBar/Coin/Value"));
        Assert.Equal(MainMenuState.None, menu.currentState);
        root.SetActive(true);
        Host.Step(2);
        Assert.Equal(profile.GetCoin().ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(root, "TopBar/Coin/Value"));
    }

    [Fact]
    public void On_the_hub_the_song_list_toggle_goes_on_and_the_challenge_toggle_off_and_the_triggers_name_the_states()
    {
        Boot("older-menu-toggles");
        var root = Show("main_menu");
        var menu = MenuOf(root);
        Assert.True(menu.btnSongList!.value);
        Assert.False(menu.btnchallenge!.value);
        Assert.True(menu.btnHome!.value);
        Assert.True(Under(root, "BottomBar/SongList/On").ActiveSelf);
        // HideAll and ShowTopBar have triggers of their own; the other states listed, HideTopBar
        // included, share showall.
        foreach (var (state, trigger) in new[]
        {
            (MainMenuState.HideAll, "hideall"), (MainMenuState.ShowTopBar, "showtopbar"), (MainMenuState.ShowAll, "showall"),
            (MainMenuState.ShowBottomBar, "showall"), (MainMenuState.HideTopBar, "showall"), (MainMenuState.None, "showall"),
        })
            Assert.Equal(trigger, menu.GetStateMenuTrigger(state));
    }

    [Fact]
    public void The_hand_off_without_its_cover_still_opens_the_play_after_a_quarter_second()
    {
        Boot("older-menu-handoff");
        var root = Show("main_menu");
        var menu = MenuOf(root);
        menu.smoothScene = null;
        var song = ConfigManager.Instance.configSongData!.records[0];
        // ChangeToMainGame takes no song, so the one to play is set beforehand.
        GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
        menu.ChangeToMainGame();
        Host.StepSeconds(MenuSceneUGUI.HandOffSeconds - 0.05f);
        Assert.NotEqual(Scenes.GamePlay, SceneManager.CurrentScene);
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay, "the play scene");
    }

    [Fact]
    public void The_online_hint_shows_at_the_marks_and_taps_a_second_later()
    {
        Boot("older-menu-hint");
        var root = Show("main_menu");
        var menu = MenuOf(root);
        var hand = menu.onboardingAnm!;
        // The top mark gives tfTop its height of 40 but not its x of 3, as tfTop stays at local x
        // 0. The hand takes its height of 77 from the third mark.
        menu.ActiveOnboardingOnline(new Vector3(3, 40, 0), new Vector3(5, -40, 0), new Vector3(0, 77, 0));
        Assert.True(Under(root, "OnboardingOnline").ActiveSelf);
        Assert.Equal(0, menu.tfTop!.LocalPosition.X);
        Assert.Equal(40, menu.tfTop.Position.Y, 0.01f);
        Assert.Equal(77, menu.tfHand!.Position.Y, 0.01f);
        Host.StepSeconds(MainMenuController.HintDelay - 0.05f);
        Assert.Equal(0, hand.Taps);
        // Ends 0.15 s past the delay plus the fade time, by when exactly one tap must have been
        // counted.
        Host.StepSeconds(hand.fadeSeconds + 0.2f);
        Assert.Equal(1, hand.Taps);
        menu.OffOnboardingOnline();
        Assert.False(Under(root, "OnboardingOnline").ActiveSelf);
    }
}
