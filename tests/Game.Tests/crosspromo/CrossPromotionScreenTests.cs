using Brivelo.Keymoors;
using Game.Tests.Hub;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.CrossPromo;

/// <summary>The maker's other apps in the shipped game, headless and offline, reached by presses: the more-games
/// popup from the song list's button and from the settings, the song list's CROSS row, and what a tap opens.</summary>
public sealed class CrossPromotionScreenTests : ShippedGameTest
{
    /// <summary>
    /// The order matters: banners are compared with this list one by one, and the indexes in the
    /// first test rely on it.
    /// </summary>
    static readonly string[] ShippedLinks =
        ["https://example.org/apps/lantern-lane", "https://example.org/apps/kite-harbour", "https://example.org/apps/orbit-garden"];

    void BootToHub(string install = "crosspromo")
    {
        NewWorld(install);
        // Set after the new world exists and before the boot, so that the game finds it while
        // starting and goes to the hub.
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        BootShipped();
        Assert.Equal(Scenes.MergeSceneUI_1, Entered);
        // The hub counts as shown only when the splash is gone and the fade has fully cleared;
        // after that, popups that open on entry are closed so that later presses reach the hub.
        Host.StepUntil(() => SplashSceneUGUI.me == null && SmoothSwichScene.Alpha == 0f, 30, "the hub to show");
        CloseEntryPopups();
    }

    /// <summary>
    /// Waits for the scene fade, the scene manager and the object itself, since a tap made during a
    /// transition might not reach its target.
    /// </summary>
    void Press(SceneObject o)
    {
        Host.StepUntil(() => !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy && HubSongRows.Pressable(o), 20, o.Name + " to take presses");
        Tap(o);
    }

    /// <summary>
    /// OriginalString gives the address exactly as the game passed it, without the changes Uri
    /// makes when it normalises, such as adding a final slash.
    /// </summary>
    static string[] Opened => Engine.Services.Get<Platform.Device.DeviceStandIn>().OpenedUrls.Select(u => u.OriginalString).ToArray();

    static int Logged(string name) => Engine.Services.Get<AnalyticsRecorder>().Events.Count(e => e.Name == name);

    /// <summary>Presses the song list's more-games button; the popup's banners, once their pictures are in.</summary>
    List<ItemCrossPromotion> OpenPopupFromSongList(int banners)
    {
        var entry = SceneObject.FindObjectOfType<SongListSceneControllerUGUI>()!;
        Press(entry.btnCrossObj!);
        WaitFor(() => IsOpen(Scenes.CrossPromotionPopup), "the more-games popup");
        return Banners(banners);
    }

    List<ItemCrossPromotion> Banners(int count)
    {
        var popup = (CrossPromotionPopup)SSSceneManager.FindOpenPopup(nameof(Scenes.CrossPromotionPopup))!.Controller!;
        // Queried afresh on every poll, because banners appear over several frames; inactive ones
        // are not counted.
        List<ItemCrossPromotion> Shown() => popup.content!.SceneObject.GetComponentsInChildren<ItemCrossPromotion>()
            .Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        WaitFor(() => Shown().Count == count && Shown().All(b => b.img!.Sprite != null), count + " banners with their pictures");
        return Shown();
    }

    [Fact]
    public void The_more_games_button_shows_every_app_and_a_banner_opens_its_link_and_drops_it_from_the_rows()
    {
        BootToHub();
        var banners = OpenPopupFromSongList(3);
        Assert.Equal(ShippedLinks, banners.Select(b => b.link));
        // each banner in view has logged its impression, once
        WaitFor(() => Logged("Cross_OrbitGarden_Popup_Imp") == 1, "the banners' impressions");
        Assert.Equal(1, Logged("Cross_LanternLane_Popup_Imp"));
        Assert.Equal(1, Logged("Cross_KiteHarbour_Popup_Imp"));

        // Index 1 is the Kite Harbour banner, so its link, its click event and its stored tap must
        // all agree.
        Press(banners[1].SceneObject);
        Assert.Equal([ShippedLinks[1]], Opened);
        Assert.Equal(1, Logged("Cross_KiteHarbour_Click"));
        Assert.Equal(ShippedLinks[1], Prefs.GetString(CrossPromotionsManager.CACHE_CROSS_ITEM_CLICK));
        // the popup keeps every app; the rows no longer offer the tapped one
        Assert.Equal(3, Banners(3).Count);
        var offered = CrossPromotionsManager.Current!.GetNewDataCross().Select(e => e.Split('#')[2]);
        Assert.Equal([ShippedLinks[0], ShippedLinks[2]], offered);

        // The popup still shows the tapped app, so it can be pressed again, and the second tap is
        // stored after the first with a comma.
        Press(banners[1].SceneObject);
        Assert.Equal(ShippedLinks[1] + "," + ShippedLinks[1], Prefs.GetString(CrossPromotionsManager.CACHE_CROSS_ITEM_CLICK));

        var popup = SSSceneManager.FindOpenPopup(nameof(Scenes.CrossPromotionPopup))!.Controller!.SceneObject;
        Press(popup.Find("Panel/Close")!);
        WaitFor(() => !IsOpen(Scenes.CrossPromotionPopup), "the popup to close");
    }

    /// <summary>
    /// Each case mixes schemes to show that the check is made per link: only http and https
    /// addresses reach the browser, in banner order. The last case has none, so nothing may open.
    /// </summary>
    public static TheoryData<string[], string[]> Links() => new()
    {
        { ["javascript:alert(1)", "file:///etc/passwd", "https://example.org/a"], ["https://example.org/a"] },
        { ["ftp://example.org/app", "market://details?id=tessera", "http://example.org/b"], ["http://example.org/b"] },
        { ["", "intent://scan/Intent;end", "/relative/path"], [] },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_banner_opens_its_link_only_when_it_is_http_or_https(string[] links, string[] opened)
    {
        BootToHub();
        // a remote list whose links the game must not hand to the browser; field 2 is the link
        ConfigManager.Instance.GameConfigsFrb.crossPromotionStore = links
            .Select((l, i) => $"{{CONTENT_URL}}/sprites/crosspromo/kite_harbour_banner.png#icon.png#{l}##Tap{i}#title").ToList();
        var banners = OpenPopupFromSongList(links.Length);
        foreach (var b in banners) Press(b.SceneObject);
        Assert.Equal(opened, Opened);
        // The tap is logged even when the link is refused, so the event does not prove that
        // anything was opened.
        for (int i = 0; i < links.Length; i++) Assert.Equal(1, Logged("Tap" + i));
    }

    [Fact]
    public void The_song_list_row_offers_an_app_not_tapped_yet_and_logs_each_appearance_and_the_settings_carry_it_too()
    {
        BootToHub();
        var page = HubSongRows.Page;
        var list = page.mLoopListView_songs!;
        int cross = SongListDataMgr.Get()!.mItemDataSongsList.FindIndex(e => e.typeData == ItemSongType.CROSS);
        // The index must be above 0, not merely found: the test later scrolls to row 0 to move
        // this row out of view.
        Assert.True(cross > 0, "the SONGS list has a CROSS entry");
        void Drag(System.Numerics.Vector2 from, System.Numerics.Vector2 to) => Fingers.Drag(Host, from, to, 12);
        void Wait(Func<bool> condition, string what) => Host.StepUntil(condition, 10, what);

        var row = HubSongRows.BringRow(list, cross, "", Drag, Wait).GetComponent<ItemCrossPromotionSongList_UI>()!;
        Assert.Contains(row.link, ShippedLinks);
        WaitFor(() => row.img!.Sprite != null, "the app's icon");
        Assert.Equal(Localization.Get(row.locallizeTitle), row.lblTitle!.Value);
        // Counts by suffix since the test does not fix which of the shipped apps the row shows.
        int RowImpressions() => Engine.Services.Get<AnalyticsRecorder>().Events.Count(e => e.Name.EndsWith("_Row_Imp", StringComparison.Ordinal));
        WaitFor(() => RowImpressions() == 1, "the row's impression");

        // Kept before the press, because the press makes the row switch to another app and its
        // link changes with it.
        var tapped = row.link;
        Press(row.SceneObject);
        Assert.Equal([tapped], Opened);
        // the row offers another app at once
        Assert.NotEqual(tapped, row.link);
        Assert.Contains(row.link, ShippedLinks);

        // out of view and back: one more impression
        HubSongRows.BringRow(list, 0, "BtnPlay", Drag, Wait);
        Host.Step(2);
        // Read only once the row is out of view, so that an impression logged for the replacement
        // app is not mistaken for the one expected on coming back.
        int before = RowImpressions();
        HubSongRows.BringRow(list, cross, "", Drag, Wait);
        WaitFor(() => RowImpressions() == before + 1, "the row's impression on coming back");

        // the settings show a row of the apps not tapped yet, and their more-games entry opens the popup
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Press(SSSceneManager.Menu!.Controller!.SceneObject.Find("BottomBar/Social")!);
        Host.StepUntil(() => hub.CurrenTab == MergeSceneType.SOCIAL && hub.socialTab != null && hub.State!.activeInScene, 20, "the social page");
        Press(hub.SceneObject.Find(HubPaths.Settings)!);
        // The sub-screen is ready only when its content is active in the scene and the hub's
        // opening animation has ended; objTmp is read after that.
        Host.StepUntil(() => hub.objTmp?.GetComponent<SettingSceneMerge>()?.animswich is { activeInScene: true } && !hub.waitAnim, 20, "the settings sub-screen");
        var settings = hub.objTmp!;
        var settingsRow = settings.Find("Panel/List/Content/CrossApp")!.GetComponent<ItemCrossPromotionSongList_UI>()!;
        Assert.True(settingsRow.SceneObject.ActiveInHierarchy);
        // Taps are shared between the two places: the app tapped in the song list is not offered
        // in the settings either.
        Assert.NotEqual(tapped, settingsRow.link);
        Assert.Equal(Localization.Get(settingsRow.locallizeTitle), settingsRow.lblTitle!.Value);

        // another language retitles the row at once
        Press(settings.Find("Panel/List/Content/Language")!);
        WaitFor(() => IsOpen(Scenes.ChooseLanguagePopUp), "the language popup");
        var languages = SSSceneManager.FindOpenPopup(nameof(Scenes.ChooseLanguagePopUp))!.Controller!.GetComponent<ChooseLanguagePopUp>()!;
        Press(languages.listLanguage!.First(r => r.SceneObject.ActiveSelf && r.language == "Japanese").SceneObject);
        WaitFor(() => Localization.language == "Japanese", "Japanese");
        var japanese = Localization.Get(settingsRow.locallizeTitle)!;
        // Makes sure a translation exists; if the lookup merely gave back the key, the title check
        // below would prove nothing.
        Assert.NotEqual(settingsRow.locallizeTitle, japanese);
        WaitFor(() => settingsRow.lblTitle.Value == japanese, "the row's Japanese title");
        Press(languages.SceneObject.Find("Panel/Close")!);
        WaitFor(() => !IsOpen(Scenes.ChooseLanguagePopUp), "the language popup to close");

        Press(settings.Find("Panel/List/Content/MoreGames")!);
        WaitFor(() => IsOpen(Scenes.CrossPromotionPopup), "the more-games popup from the settings");
        // All three apps appear although one was tapped above, because the popup is not filtered
        // by taps, unlike the rows.
        Assert.Equal(3, Banners(3).Count);
    }
}
