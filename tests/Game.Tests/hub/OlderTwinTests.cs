/*
 * Runs the older versions of several screens on top of the booted hub and compares what they show
 * with the profile, the song table, Prefs and the config. Each test boots under its own install
 * name first, because the screens read those services. Most then make a template with Show and
 * drive it by presses, by stepping the clock or by calling its component directly. Two small stubs
 * stand in for the storage permission and for the list that guides the pointer.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Platform.Device;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Hub;

/// <summary>The older twins of the live screens, made over the shipped hub: settings, badges and inbox, the first-run
/// page, the guided-purchase pointer, the two-tab home and the social page's rules.</summary>
public sealed class OlderTwinTests : OlderScreenTestBase
{
    [Fact]
    public void The_older_settings_mute_without_storing_the_choice_and_offer_a_second_remove_ads_entry()
    {
        Boot("older-settings");
        var root = Show("AnimationSetting2");
        var settings = root.GetComponent<SettingSceneController>()!;
        // The test puts the panel at the origin itself; within two steps the show trigger must be
        // the last one played.
        Under(root, "Panel").Transform.LocalPosition = Vector3.Zero;
        Host.Step(2);
        Assert.Equal(SettingSceneController.TriggerShow, settings.LastTrigger);
        Assert.False(Under(root, "Panel/List/TermsOfUse").ActiveSelf);
        Assert.False(Under(root, "Panel/IpAddress").ActiveSelf);
        var rows = Under(root, "Panel/List").Transform;
        Assert.True(rows.GetChild(0).LocalPosition.Y > rows.GetChild(1).LocalPosition.Y, "the table lays the entries out top down");

        // The value found is kept and compared after the press, with the same fallback in both
        // reads, so the check holds whether or not the key exists.
        int stored = Prefs.GetInt(AudioEffectManager.SOUND_BACKGROUND_KEY, 1);
        Press(root, "Panel/List/Music");
        Assert.Equal(stored, Prefs.GetInt(AudioEffectManager.SOUND_BACKGROUND_KEY, 1));

        Press(root, "Panel/List/RemoveAdsItem");
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop");
        // Exactly one event is allowed, so a press that reports twice fails as well.
        Assert.Single(Events("RemoveAds_Click"));
        SceneManager.CloseScene();
        WaitFor(() => !IsOpen(Scenes.ShopPopup), "the shop to close");

        // a scene change plays the leaving trigger
        SceneManager.OpenScene(Scenes.GachaController, null, playAnm: true);
        // The trigger is read after a single step, so the leaving animation has to start right
        // away and not once the next scene is ready.
        Host.Step();
        Assert.Equal(SettingSceneController.TriggerHide, settings.LastTrigger);
    }

    [Fact]
    public void The_older_song_badge_counts_open_unplayed_songs_of_the_normal_kinds_by_tab()
    {
        Boot("older-badge");
        var profile = PlayerDataService.Instance!;
        var data = profile.GetPlayerData();
        // These counts are taken before the profile is changed; the later assertions are relative
        // to them and do not depend on the size of the song table.
        int songs = NotificationController.Count(SongListTabType.SONGS);
        int normal = NotificationController.Count(SongListTabType.NORMAL);
        int premium = NotificationController.Count(SongListTabType.PREMIUM);
        Assert.Equal(0, NotificationController.Count(SongListTabType.CHART));
        Assert.True(normal > 0);
        // a played song no longer counts
        var played = ConfigManager.Instance.configSongData!.GetAllSong().First(s => s.levelUnlock >= 0 && data.level >= s.levelUnlock && !data.SongData.ContainsKey(s.id) && NotificationController.normalModeSong(s.typeSong));
        data.SongData[played.id] = new PlayerSongModel();
        Assert.Equal(normal - 1, NotificationController.Count(SongListTabType.NORMAL));
        // a bought premium song becomes open
        var premiumSong = ConfigManager.Instance.configSongData!.GetAllSong().First(s => s.levelUnlock < 0 && !profile.IsSongPurchased(s) && NotificationController.normalModeSong(s.typeSong) && !profile.GetVipPass());
        // SongBuy is keyed by the id as culture-invariant text, whereas SongData above takes the
        // id itself.
        data.SongBuy[premiumSong.id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = 1;
        Assert.Equal(premium + 1, NotificationController.Count(SongListTabType.PREMIUM));
        // One song left the count by being played and one joined it by being bought, so the total
        // is back at its starting value.
        Assert.Equal(songs, NotificationController.Count(SongListTabType.SONGS));
        // the older home's badge shows the songs count
        var home = Show("home_scene");
        Assert.Equal(NotificationController.Count(SongListTabType.SONGS).ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(home, "NewSongs/Badge/Count"));
        // The home's label, the controller's count and the notification manager must all give the
        // same number.
        Assert.Equal(NotificationController.Count(SongListTabType.SONGS), NotificationsManager.Instance!.CountNotifi(NotificationType.G1_playSong));
        foreach (var (kind, counts) in new[] { ("NORMAL", true), ("HOT", true), ("NEW", true), ("PACK", false), ("POPULAR", false), ("", false) })
            Assert.Equal(counts, NotificationController.normalModeSong(kind));
    }

    /// <summary>
    /// The number shown is weekly plus battle, with battle left out when online play is off: 1 and
    /// 1 give 2 online but 1 offline. A sum of zero hides the badge instead of showing 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, "2")]
    [InlineData(1, 1, false, "1")]
    [InlineData(0, 1, true, "1")]
    [InlineData(0, 0, true, null)]
    public void The_inbox_badge_counts_the_weekly_reward_and_with_online_play_the_battle(int weekly, int battle, bool online, string? shown)
    {
        Boot("older-inbox");
        Prefs.SetInt(InboxController.PREF_WEEKLY, weekly);
        Prefs.SetInt(InboxController.PREF_BATTLE, battle);
        ConfigManager.Instance.GameConfigsFrb.onlineChallenge = online;
        var o = new SceneObject("Inbox", ui: true);
        var badge = new SceneObject("Badge", o.Transform, ui: true);
        var inbox = o.AddComponent<InboxController>();
        inbox.badge = badge;
        inbox.lblCount = badge.AddComponent<Text>();
        // The badge and label are assigned after AddComponent, so the object is switched off and
        // on to let the component refresh with them in place.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(shown != null, badge.ActiveSelf);
        if (shown != null) Assert.Equal(shown, inbox.lblCount.Value);
    }

    [Fact]
    public void The_inbox_popup_entries_clear_their_badges_and_the_online_entry_follows_online_play()
    {
        Boot("older-inbox-popup");
        // Set before the popup is made, since the entry's visibility is checked as soon as it is
        // shown.
        ConfigManager.Instance.GameConfigsFrb.onlineChallenge = false;
        var root = Show("notifications_popup");
        Assert.False(Under(root, "Panel/List/Battle").ActiveSelf);
        Prefs.SetInt(InboxController.PREF_WEEKLY, 1);
        Press(root, "Panel/List/Weekly");
        // The fallback is 1, so the press must store a 0; removing the key would not pass.
        Assert.Equal(0, Prefs.GetInt(InboxController.PREF_WEEKLY, 1));
    }

    [Fact]
    public void The_older_first_run_page_shows_its_second_layout_and_only_the_first_press_plays()
    {
        Boot("older-onboarding");
        var root = Show("onboarding");
        var song = ConfigManager.Instance.configSongData!.records[0];
        Assert.True(Under(root, "Layout2").ActiveSelf);
        Assert.False(Under(root, "Layout1").ActiveSelf);
        Assert.Equal(song.songName, TextOf(root, "Layout2/Song"));
        // The hidden first layout is filled with the song's name too, not only the one in view.
        Assert.Equal(song.songName, TextOf(root, "Layout1/Song"));
        var page = root.GetComponent<Game.Hub.OnBoarding>()!;
        // Must be in place before the press, so that the request for storage access is answered by
        // the stub.
        World.Override<IStoragePermission>(new GrantedPermission());
        Press(root, "Layout2/BtnPlay");
        // The press itself must clear canPlay, which is what keeps a second press from starting
        // another play.
        Assert.False(page.canPlay);
        Assert.Equal(1, Prefs.GetInt(OnBoardingUGUI.PREF_ONBOARDING_DONE, 0));
        Assert.Equal(GAME_PLAY_MODE.TUTORIAL, GlobalService.PlayMode);
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay, "the tutorial play");
    }

    /// <summary>
    /// The steps add up from the call to AbOp0, giving readings at 0.9, 1.4, 4.9, 8.2, 9.4 and 9.7
    /// s. Each pair closes in on a moment: the greeting at 1 s lies between 0.9 and 1.4, and the
    /// end mark at 9.5 s between 9.4 and 9.7. Changing one step shifts all the later readings.
    /// </summary>
    [Fact]
    public void The_older_first_run_greeting_runs_its_panels_in_turn_and_marks_the_end_after_nine_and_a_half_seconds()
    {
        Boot("older-onboarding-intro");
        var root = Show("onboarding");
        var page = root.GetComponent<Game.Hub.OnBoarding>()!;
        page.AbOp0();
        Assert.True(Under(root, "Intro").ActiveSelf);
        var greeting = Under(root, "Intro/Greeting").GetComponent<CanvasGroup>()!;
        var panel1 = Under(root, "Intro/Panel1").GetComponent<CanvasGroup>()!;
        var panel2 = Under(root, "Intro/Panel2").GetComponent<CanvasGroup>()!;
        Host.StepSeconds(0.9f);
        Assert.Equal(0, greeting.Alpha);
        Host.StepSeconds(0.5f);
        Assert.True(greeting.Alpha > 0.9f, "the greeting is in after 1 s");
        Host.StepSeconds(3.5f);
        Assert.True(greeting.Alpha < 0.1f && panel1.Alpha > 0.9f, "the first panel follows after 4.5 s");
        Host.StepSeconds(3.3f);
        Assert.True(panel1.Alpha < 0.1f && panel2.Alpha > 0.9f, "the second panel replaces it after 7.5 s");
        Assert.False(page.isLogEndOnboard);
        Host.StepSeconds(1.2f);
        Assert.False(page.isLogEndOnboard);
        Host.StepSeconds(0.3f);
        Assert.True(page.isLogEndOnboard, "the end is marked after 9.5 s");
    }

    [Fact]
    public void The_notice_label_shows_a_text_on_demand_and_hides_when_its_animation_ends()
    {
        Boot("older-notice");
        var root = Show("home_scene");
        var notice = Under(root, "Notice").GetComponent<TextArea>()!;
        Assert.False(Under(root, "Notice/Label").ActiveSelf);
        notice.Show("Songs are on sale today");
        Assert.True(Under(root, "Notice/Label").ActiveSelf);
        Assert.Equal("Songs are on sale today", TextOf(root, "Notice/Label"));
        // The handler for the animation's end is called by hand, so the test does not depend on
        // how long the animation runs.
        notice.OnShowCompelete();
        Assert.False(Under(root, "Notice/Label").ActiveSelf);
    }

    /// <summary>
    /// Replies inside Request itself, so the code that asked goes on at once without a dialog or a
    /// wait.
    /// </summary>
    sealed class GrantedPermission : IStoragePermission
    {
        public bool IsGranted => true;
        public void Request(Action<StoragePermissionAnswer> reply) => reply(StoragePermissionAnswer.Granted);
    }

    /// <summary>
    /// A guided list reduced to what the pointer reads: a starting position, a starting step and a
    /// callback slot. The slot is empty until the pointer fills it.
    /// </summary>
    sealed class GuidedList : ITutorialPointerSource
    {
        public Vector2 posPoint { get; set; } = new(120, -40);
        public int currentStep { get; set; } = 1;
        public Action<Vector2, int>? setPosPointTutorial { get; set; }
    }

    [Fact]
    public void The_pointer_follows_the_guided_list_and_names_its_first_two_steps()
    {
        Boot("older-pointer");
        var root = Show("force_tutorial");
        var pointer = root.GetComponent<ForceTutorialUI>()!;
        var list = new GuidedList();
        // OnSet has to do two things: show the list's present position and step, and put its own
        // handler into setPosPointTutorial, which the test calls below.
        pointer.OnSet(list);
        Assert.Equal(new Vector2(120, -40), new Vector2(pointer.pontForceClick!.LocalPosition.X, pointer.pontForceClick.LocalPosition.Y));
        Assert.Equal(Localization.Get("315"), TextOf(root, "Message"));
        list.setPosPointTutorial!(new Vector2(0, 200), 2);
        Assert.Equal(200, pointer.pontForceClick.LocalPosition.Y);
        Assert.Equal(Localization.Get("316"), TextOf(root, "Message"));
        // The third step has no text of its own, so the message of step 2 stays.
        list.setPosPointTutorial(new Vector2(0, 0), 3);
        Assert.Equal(Localization.Get("316"), TextOf(root, "Message"));
    }

    [Fact]
    public void The_two_tab_home_shows_the_song_list_for_its_payload_and_the_social_tab_for_any_other_page()
    {
        Boot("older-tabs");
        var root = Show("home_ui");
        var home = root.GetComponent<HomeUIControllerUGUI>()!;
        Assert.Same(home, HomeUIControllerUGUI.Instance);
        // SONGLIST opens tab 0 and the other page types tried here open tab 1. A null payload or
        // one of another type, like the string, falls back to tab 0. The null after CHALLENGE also
        // shows that the earlier tab is not simply kept.
        foreach (var (payload, tab) in new (object?, int)[] { (MergeSceneType.SONGLIST, 0), (MergeSceneType.SOCIAL, 1), (MergeSceneType.CHALLENGE, 1), (null, 0), ("other", 0) })
        {
            home.OnSet(payload);
            Assert.Equal(tab, home.currentTab);
            Assert.Equal(tab == 0, Under(root, "Songs").ActiveSelf);
            Assert.Equal(tab == 1, Under(root, "Social").ActiveSelf);
        }
        home.OpenObjecScene(MergeSceneType.SOCIAL, null);
        Assert.Equal(1, home.currentTab);
        // The home stands on tab 1 here, and a request for the shop must not take it back to the
        // songs.
        home.OpenObjecScene(MergeSceneType.SHOP, null);
        Assert.Equal(1, home.currentTab);
    }
}
