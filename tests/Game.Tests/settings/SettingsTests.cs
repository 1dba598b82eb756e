/*
 * Drives the settings sub-screen and its popups in a running game by simulated presses, then
 * checks screen state, stored preferences, analytics and, for song requests, the backend. Nearly
 * each test starts with BootToHub, which builds a world and starts the game, then OpenSettings,
 * whose returned root anchors the row paths given to Press. Work in the game spans frames, so
 * steps are separated by Host.StepUntil with a condition, or by a fixed number of steps. BootToHub
 * must run first, because it sets the font watcher and the click baseline that later assertions
 * read; calling it twice in one test acts as a restart.
 */
using System.Net.Http;
using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Settings;

/// <summary>The settings sub-screen and its popups in the shipped game, reached from the hub by presses.</summary>
[Trait("Uses", "servers")]
public sealed class SettingsTests : ShippedGameTest
{
    /// <summary>Counts the font set-ups the game announces.</summary>
    sealed class FontWatcher : Component
    {
        /// <summary>
        /// Starts at 0 after each BootToHub, which makes a new watcher, so counts from before a
        /// restart are not carried over.
        /// </summary>
        public int SetUps;
        public void OnChangeFont(Font font) => SetUps++;
    }

    /// <summary>
    /// Null until BootToHub has run.
    /// </summary>
    FontWatcher? _fonts;
    /// <summary>
    /// Index into AnalyticsEvents where the test's own clicks begin; Clicks skips the events before
    /// it.
    /// </summary>
    int _clicksBefore;

    /// <summary>The items clicked since the hub showed.</summary>
    List<string> Clicks => AnalyticsEvents.Skip(_clicksBefore).Where(e => e.Name == "item Clicked").Select(e => e.Parameters[0].Value).ToList();

    /// <summary>Boots a returning player onto the hub, with this world's backend, and records analytics and the
    /// font set-ups.</summary>
    void BootToHub(string install = "settings", string? language = null, bool servers = true, Platform.Device.DeviceSettings? device = null)
    {
        // The world comes first, then the preferences, then the start, so the game finds the
        // values when it boots. A second call with the same install name keeps the stored
        // preferences, which the restart checks depend on. With servers false the world gets no
        // backend settings.
        NewWorld(install, servers ? LocalServers.Ensure().Settings() : null);
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        if (language != null) Prefs.SetString(Localization.PrefLanguage, language);
        BootShipped(device);
        Assert.Equal(Scenes.MergeSceneUI_1, Entered);
        // Added only after BootShipped returns, and kept across scene loads so that it is still
        // counting once the hub has replaced the splash.
        _fonts = new SceneObject("font watcher").AddComponent<FontWatcher>();
        SceneObject.DontDestroyOnLoad(_fonts.SceneObject);
        // Both conditions matter: the splash must be gone and the fade fully transparent before
        // entry popups are closed and presses begin.
        Host.StepUntil(() => SplashSceneUGUI.me == null && SmoothSwichScene.Alpha == 0f, 30, "the hub to show");
        CloseEntryPopups();
        // Taken last, so that clicks logged while booting or closing entry popups stay out of
        // Clicks.
        _clicksBefore = AnalyticsEvents.Count;
    }

    /// <summary>
    /// The popup must already be open, so callers wait for it first; otherwise the exception names
    /// the popup that was missing.
    /// </summary>
    static SceneObject Open(string name) =>
        (SSSceneManager.FindOpenPopup(name) ?? throw new InvalidOperationException(name + " is not open")).Controller!.SceneObject;

    /// <summary>
    /// Looked up afresh on each read, so it follows the current screen across a restart instead of
    /// holding an object of the previous run.
    /// </summary>
    static SceneObject Hub => SSSceneManager.CurrentScreen!.Controller!.SceneObject;

    /// <summary>
    /// Resolves the path at once, without waiting: the object must already exist under the root,
    /// though it may still be covered or moving.
    /// </summary>
    void Press(SceneObject root, string path) => Press(root.Find(path) ?? throw new ArgumentException($"no {path} under {root.Name}"));

    /// <summary>
    /// Taps only when a finger would really reach the object: no scene fade blocks input, the scene
    /// manager is idle, and a raycast at the object's centre hits it. A hit on a child counts too,
    /// since a label or icon may lie on top of its button. It does not scroll, so an object outside
    /// its list's view has to be brought up first.
    /// </summary>
    void Press(SceneObject o)
    {
        var path = o.Name;
        Host.StepUntil(() => !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy && Input.Raycast(CentreOf(o), out var hit)
            && (hit.Object == o || hit.Object.Transform.IsChildOf(o.Transform)), 20, path + " to take presses");
        Tap(o);
    }

    /// <summary>The social page through the menu's bottom bar, then its Settings: the hub's settings sub-screen,
    /// once it has slid in.</summary>
    SceneObject OpenSettings()
    {
        // The cast requires the hub to be the current screen.
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        if (hub.CurrenTab != MergeSceneType.SOCIAL) Press(SSSceneManager.Menu!.Controller!.SceneObject, "BottomBar/Social");
        // The tab value alone is not enough: the page object must exist and be active before its
        // Settings button can be found.
        Host.StepUntil(() => hub.CurrenTab == MergeSceneType.SOCIAL && hub.socialTab != null && hub.State!.activeInScene, 20, "the social page");
        Press(Hub, HubPaths.Settings);
        // objTmp holds the opened sub-screen. Waiting for waitAnim to clear keeps the later
        // presses from landing while the panel still slides.
        Host.StepUntil(() => hub.objTmp?.GetComponent<SettingSceneMerge>()?.animswich is { activeInScene: true } && !hub.waitAnim, 20, "the settings sub-screen");
        return hub.objTmp!;
    }

    /// <summary>
    /// Ends in a slash so that a row name can be appended; relative to the root returned by
    /// OpenSettings.
    /// </summary>
    const string Rows = "Panel/List/Content/";

    static string TextOf(SceneObject root, string path) => root.Find(path)!.GetComponent<Text>()!.Value;

    /// <summary>
    /// The cases sit on the limits: 7 characters fail and 8 pass; an empty address passes, while
    /// "@." fails although it holds both signs. The address result is checked by itself as well, so
    /// a rejected form shows which field caused it.
    /// </summary>
    [Theory]
    [InlineData("1234567", "", false, true)]
    [InlineData("12345678", "", true, true)]
    [InlineData("a longer message", "me@home", false, false)]
    [InlineData("a longer message", "me.home", false, false)]
    [InlineData("a longer message", "@.", false, false)]
    [InlineData("a longer message", "a@b.c", true, true)]
    [InlineData("short", "nope", false, false)]
    public void A_form_passes_with_a_message_of_more_than_seven_characters_and_an_empty_or_plausible_address(
        string message, string email, bool passes, bool emailOk)
    {
        var (messageOk, addressOk) = FeedbackPopupController.Validate(message, email);
        Assert.Equal(passes, messageOk && addressOk);
        Assert.Equal(emailOk, addressOk);
    }

    [Fact]
    public void Music_off_fades_the_menu_music_out_and_stays_off_after_a_restart()
    {
        BootToHub();
        var music = AudioEffectManager.Instance!;
        Host.StepUntil(() => music.bgAu.IsPlaying, 20, "the menu music");
        var settings = OpenSettings();
        Assert.True(settings.Find(Rows + "Music/On")!.ActiveSelf);
        Press(settings, Rows + "Music");
        // The fallback of 1 differs from the expected 0, so a preference that was never written
        // fails here.
        Assert.Equal(0, Prefs.GetInt(AudioEffectManager.SOUND_BACKGROUND_KEY, 1));
        Assert.True(settings.Find(Rows + "Music/Off")!.ActiveSelf);
        // The fade is sampled twice: after 0.5 seconds the volume must lie strictly between 0 and
        // BG_VOLUME, and by about 1.1 seconds playback must have stopped. Changing the fade's
        // length means changing both waits.
        Host.StepSeconds(0.5f);
        Assert.True(music.bgAu.IsPlaying && music.bgAu.Volume is > 0f and < AudioEffectManager.BG_VOLUME, "the music fades");
        Host.StepSeconds(0.6f);
        Assert.False(music.bgAu.IsPlaying);
        // Read before the restart, because BootToHub moves the click baseline.
        Assert.Contains("Mute sound: True", Clicks);

        BootToHub();
        // Gives the music three seconds in which it could wrongly start, since silence right after
        // the boot would prove little.
        Host.StepSeconds(3f);
        Assert.False(AudioEffectManager.Instance!.bgAu.IsPlaying);
        settings = OpenSettings();
        Assert.True(settings.Find(Rows + "Music/Off")!.ActiveSelf);
        Press(settings, Rows + "Music");
        Host.StepUntil(() => AudioEffectManager.Instance!.bgAu.IsPlaying, 20, "the music back on");
    }

    [Fact]
    public void The_tutorial_entry_starts_a_tutorial_play_of_the_first_song()
    {
        BootToHub();
        var settings = OpenSettings();
        Press(settings, Rows + "Tutorial");
        Host.StepUntil(() => SceneManager.CurrentScene == Scenes.GamePlay, 20, "the play screen");
        Assert.Equal(GAME_PLAY_MODE.TUTORIAL, GlobalService.PlayMode);
        // Compares by reference: the song played must be the very record from the configuration,
        // not an equal one.
        Assert.Same(ConfigManager.Instance.configSongData!.records[0], GlobalService.CurrentSongPlay);
        Assert.Equal(1, Prefs.GetInt(SettingSceneMerge.PREF_TUTORIAL_REPLAY, 0));
        Host.StepUntil(() => SceneObject.FindObjectOfType<GamePlaySceneController>() is { tutorialManager.SceneObject.ActiveSelf: true },
            30, "the lesson of the tutorial play");
    }

    SceneObject OpenLanguages(SceneObject settings)
    {
        Press(settings, Rows + "Language");
        Host.StepUntil(() => SSSceneManager.FindOpenPopup(nameof(Scenes.ChooseLanguagePopUp)) != null, 20, "the language popup");
        return Open(nameof(Scenes.ChooseLanguagePopUp));
    }

    /// <summary>
    /// The popup's list can hold inactive rows, so only the active ones count as languages on
    /// offer.
    /// </summary>
    static List<ChooseLanguageItemView> LanguageRows(SceneObject popup) =>
        popup.GetComponent<ChooseLanguagePopUp>()!.listLanguage!.Where(r => r.SceneObject.ActiveSelf).ToList();

    static SceneObject Row(SceneObject popup, string language) => LanguageRows(popup).First(r => r.language == language).SceneObject;

    [Fact]
    public void Japanese_chosen_in_the_popup_relocalises_the_hub_and_settings_at_once_and_after_a_restart()
    {
        BootToHub();
        var settings = OpenSettings();
        var popup = OpenLanguages(settings);
        var rows = LanguageRows(popup);
        // Order is part of the check: rows[0] is read below as English, the selected row when no
        // language was passed to BootToHub.
        Assert.Equal(new[] { "English", "Japanese" }, rows.Select(r => r.language));
        Assert.All(rows, r => Assert.NotNull(r.flagIcon!.Sprite));
        Assert.True(rows[0].selected!.ActiveSelf);

        Press(Row(popup, "Japanese"));
        Host.Step(3);
        Assert.Equal("Japanese", Localization.language);
        Assert.Equal("設定", TextOf(settings, "Panel/Title"));
        Assert.True(Row(popup, "Japanese").GetComponent<ChooseLanguageItemView>()!.selected!.ActiveSelf);
        Assert.Equal("Japanese", Prefs.GetString(ChooseLanguagePopUp.PREF_CACHE_LANGUAGE, ""));
        Assert.Equal(GameFontSetup.ChooseFont("Japanese"), GameSettingInitial.CurrentFont);
        // back on the hub (the back key closes the popup, then the settings), its song rows read Japanese (the
        // first song's row, whose play button a new player has)
        for (int i = 0; i < 4 && !HubSongRows.Page.SceneObject.ActiveInHierarchy; i++)
        {
            // The key is held for one step before its release, and 30 further steps let a closing
            // popup or panel finish before the loop looks again. It stops as soon as the song list
            // shows, so no extra back key reaches the hub.
            Fingers.KeyDown(Key.Escape);
            Host.Step();
            Fingers.KeyUp(Key.Escape);
            Host.Step(30);
        }
        Host.StepUntil(() => HubSongRows.Page.SceneObject.ActiveInHierarchy, 10, "the song list again");
        var play = HubSongRows.PlayButton(Host, Fingers).Find("Label")!.GetComponent<Text>()!;
        Host.StepUntil(() => play.Value != "Play", 5, "the row's label to be read in its language");
        Assert.Equal("プレイ", play.Value);

        // No language is passed, so the Japanese seen after this start can come only from what the
        // choice stored.
        BootToHub();
        play = HubSongRows.PlayButton(Host, Fingers).Find("Label")!.GetComponent<Text>()!;
        Host.StepUntil(() => play.Value != "Play", 5, "the row's label to be read in its language");
        Assert.Equal("プレイ", play.Value);
        Assert.Equal("設定", TextOf(OpenSettings(), "Panel/Title"));
    }

    [Fact]
    public void Choosing_the_current_language_sets_the_fonts_up_again_keeps_it_and_logs_the_click()
    {
        BootToHub();
        var settings = OpenSettings();
        var popup = OpenLanguages(settings);
        var before = TextOf(settings, "Panel/Title");
        // Removed so that the value read below must have been written by this press and not
        // earlier.
        Prefs.DeleteKey(ChooseLanguagePopUp.PREF_CACHE_LANGUAGE);
        Press(Row(popup, "English"));
        Host.Step(3);
        Assert.Equal(1, _fonts!.SetUps);
        Assert.Equal("English", Prefs.GetString(ChooseLanguagePopUp.PREF_CACHE_LANGUAGE, ""));
        // The whole list is compared, so an additional logged click, for instance from opening the
        // social page or the settings, would fail too.
        Assert.Equal(new[] { "ChooseLanguage", "Change language English" }, Clicks);
        Assert.Equal(before, TextOf(settings, "Panel/Title"));
        Assert.Equal("English", Localization.language);
    }

    [Theory]
    [InlineData("https://fans.example.org/tessera", true)]
    [InlineData("http://fans.example.org/tessera", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void The_fan_page_opens_only_a_web_address_from_the_configuration(string url, bool opens)
    {
        BootToHub(servers: false);
        // Set after the boot and before the settings open, so the row has this address whether it
        // is read on opening or on the press.
        ConfigManager.Instance.GameConfigsFrb.FAN_PAGE_URL = url;
        var settings = OpenSettings();
        Press(settings, Rows + "FanPage");
        var opened = Engine.Services.Get<Platform.Device.DeviceStandIn>().OpenedUrls;
        // OriginalString is compared because Uri may normalise an address. A refused address must
        // leave the device's list empty.
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), opened.Select(u => u.OriginalString));
    }

    [Fact]
    public void The_remove_ads_entry_shows_the_price_until_ads_are_removed_and_then_the_mark()
    {
        BootToHub(servers: false);
        var settings = OpenSettings();
        Assert.True(settings.Find(Rows + "RemoveAds/Price")!.ActiveSelf);
        Assert.False(settings.Find(Rows + "RemoveAds/Removed")!.ActiveSelf);
        Assert.NotEqual("", TextOf(settings, Rows + "RemoveAds/Price"));
        // Changes the profile while the settings are open, so the row has to update without the
        // screen being reopened.
        PlayerDataService.Instance!.SetRemoveAds(1);
        Host.Step(3);
        Assert.False(settings.Find(Rows + "RemoveAds/Price")!.ActiveSelf);
        Assert.True(settings.Find(Rows + "RemoveAds/Removed")!.ActiveSelf);
    }

    /// <summary>
    /// Both the Feedback and RequestSong rows open this same popup; the tests tell them apart by
    /// its title.
    /// </summary>
    SceneObject OpenFeedback(SceneObject settings, string row)
    {
        Press(settings, Rows + row);
        Host.StepUntil(() => SSSceneManager.FindOpenPopup(nameof(Scenes.FeedbackPopup)) != null, 20, "the feedback form");
        return Open(nameof(Scenes.FeedbackPopup));
    }

    /// <summary>
    /// The press gives the field the focus that the typed characters go to, and the step lets the
    /// game take them in.
    /// </summary>
    void TypeInto(SceneObject form, string field, string text)
    {
        Press(form, "Panel/" + field);
        Fingers.Type(text);
        Host.Step();
    }

    [Fact]
    public void A_sent_song_request_is_kept_in_the_backend_and_clients_cannot_read_it_back()
    {
        BootToHub();
        var form = OpenFeedback(OpenSettings(), "RequestSong");
        Assert.Equal("Request a song", TextOf(form, "Panel/Title"));
        // The random suffix makes the message unique, so the exact-match query finds one record
        // even if the server still holds requests from earlier runs.
        string words = "Please add the Moonlight Sonata " + Guid.NewGuid().ToString("N");
        TypeInto(form, "Message", words);
        TypeInto(form, "Email", "player@example.org");
        Press(form, "Panel/Submit");
        // The thanks must be seen before waiting for the close, because the form closes by itself
        // afterwards.
        Host.StepUntil(() => TextOf(form, "Panel/Submit/Label") == Localization.Get("149"), 20, "the thanks");
        Host.StepUntil(() => SSSceneManager.FindOpenPopup(nameof(Scenes.FeedbackPopup)) == null, 20, "the form to close");

        var servers = LocalServers.Ensure();
        using var http = new HttpClient();
        // Builds a new request on each call, since HttpClient refuses to send the same message
        // twice. The two uses differ only in the key header, so a different answer comes from the
        // key and not from the query.
        HttpRequestMessage Get(bool master)
        {
            var where = Uri.EscapeDataString(new JsonObject { ["message"] = words }.ToJsonString());
            var r = new HttpRequestMessage(HttpMethod.Get, $"{servers.ParseUrl}/classes/SongRequest?where={where}");
            r.Headers.Add("X-Parse-Application-Id", servers.AppId);
            if (master) r.Headers.Add("X-Parse-Master-Key", servers.MasterKey);
            else r.Headers.Add("X-Parse-REST-API-Key", servers.RestKey);
            return r;
        }
        var found = JsonNode.Parse(new StreamReader(http.Send(Get(master: true)).Content.ReadAsStream()).ReadToEnd())!["results"]!.AsArray();
        var record = Assert.Single(found)!;
        Assert.Equal("player@example.org", (string?)record["email"]);
        Assert.Equal(PlayerDataService.Instance!.GetPlayerData().DeviceId, (string?)record["userID"]);
        // The same query with the client's key must be refused outright; a success with an empty
        // list would fail as well.
        Assert.False(http.Send(Get(master: false)).IsSuccessStatusCode, "a client read the requests back");
    }

    [Fact]
    public void A_feedback_that_cannot_be_saved_says_so_and_keeps_the_text()
    {
        BootToHub(servers: false);
        var form = OpenFeedback(OpenSettings(), "Feedback");
        Assert.Equal("FEEDBACK", TextOf(form, "Panel/Title"));
        TypeInto(form, "Message", "The game is lovely");
        Press(form, "Panel/Submit");
        Host.StepUntil(() => TextOf(form, "Panel/MessageHint") == Localization.Get("1001"), 20, "the failure hint");
        // After a failed save the text, the open form and the SEND label all remain, so the player
        // can try again.
        Assert.Equal("The game is lovely", form.Find("Panel/Message")!.GetComponent<InputField>()!.Text);
        Assert.NotNull(SSSceneManager.FindOpenPopup(nameof(Scenes.FeedbackPopup)));
        Assert.Equal("SEND", TextOf(form, "Panel/Submit/Label"));
    }

    [Fact]
    public void A_form_with_both_fields_wrong_shows_both_hints_and_sends_nothing()
    {
        BootToHub(servers: false);
        int sent = 0;
        // Replaces the backend after the boot, so start-up traffic is not counted. The injected
        // answer counts each request it receives and returns an empty object.
        World.Override(new Platform.Backend.ParseBackend(new Platform.Backend.BackendSettings
        {
            ServerUrl = "http://127.0.0.1:9/parse", AppId = "none", RestKey = "none",
            InjectedAnswer = (_, _) => { sent++; return new System.Text.Json.Nodes.JsonObject(); },
        }));
        var form = OpenFeedback(OpenSettings(), "Feedback");
        // Seven characters is one short of the limit, and the address has neither an at sign nor a
        // dot.
        TypeInto(form, "Message", "1234567");
        TypeInto(form, "Email", "nope");
        Press(form, "Panel/Submit");
        Assert.Equal((Localization.Get("68"), Localization.Get("69")), (TextOf(form, "Panel/MessageHint"), TextOf(form, "Panel/EmailHint")));
        // A rejected message is cleared from its field, unlike one whose save failed.
        Assert.Equal("", form.Find("Panel/Message")!.GetComponent<InputField>()!.Text);
        Assert.Equal(0, sent);
    }

    [Fact]
    public void The_permission_entry_hides_on_the_device_granting_it_whoever_asked()
    {
        BootToHub(servers: false, device: new Platform.Device.DeviceSettings { StoragePermission = Platform.Device.StoragePermissionAnswer.Prompt, LaunchBrowser = false });
        var settings = OpenSettings();
        var entry = settings.Find(Rows + "Permission")!;
        Assert.True(entry.ActiveSelf);
        // the bridge's answer codes: only all granted or the player's yes hide the entry
        var screen = settings.GetComponent<SettingSceneMerge>()!;
        foreach (var (code, hides) in new[] { ("Declined", false), ("Blocked", false), ("", false), ("granted", true), ("Yes", true) })
        {
            // Shown again for each code; otherwise "Yes" would pass merely because "granted" had
            // already hidden the entry.
            entry.SetActive(true);
            screen.onCompletedRequest(code);
            // For "Blocked" hides is false and the entry must be active; for "Yes" hides is true
            // and it must be inactive. The code is the failure message.
            Assert.True(entry.ActiveSelf != hides, code);
        }
        entry.SetActive(true);
        // another screen asks the device while the settings show: its answer hides the entry, with no popup
        global::Game.Navigation.StoragePermission.Device.Request(_ => { });
        Host.StepUntil(() => !entry.ActiveSelf, 20, "the permission entry to hide");
        Assert.Null(SSSceneManager.FindOpenPopup(nameof(Scenes.ComfimPermission)));
    }

    [Fact]
    public void The_permission_entry_asks_through_its_popup_and_hides_once_granted()
    {
        BootToHub(servers: false, device: new Platform.Device.DeviceSettings { StoragePermission = Platform.Device.StoragePermissionAnswer.Prompt, LaunchBrowser = false });
        var settings = OpenSettings();
        var entry = settings.Find(Rows + "Permission")!;
        // the last rows lie below the list's view: a finger's strokes bring the entry up
        var list = settings.Find("Panel/List")!;
        // Uses the same hit rule as Press, so once this is true the entry can take the tap.
        bool InView() => Input.Raycast(CentreOf(entry), out var hit) && (hit.Object == entry || hit.Object.Transform.IsChildOf(entry.Transform));
        for (int stroke = 0; stroke < 10 && !InView(); stroke++)
        {
            var mid = CentreOf(list);
            // Each stroke runs 150 units through the list's centre in 20 steps; the pause after it
            // lets the list settle before the next look. Ten strokes at most keep the loop from
            // running on if the entry never appears.
            Fingers.Drag(Host, mid - new System.Numerics.Vector2(0, 75), mid + new System.Numerics.Vector2(0, 75), 20);
            Host.StepSeconds(0.5f);
        }
        Press(entry);
        Host.StepUntil(() => SSSceneManager.FindOpenPopup(nameof(Scenes.ComfimPermission)) != null, 20, "the permission popup");
        Press(Open(nameof(Scenes.ComfimPermission)), "Panel/Confirm");
        Host.StepUntil(() => !entry.ActiveSelf && SSSceneManager.FindOpenPopup(nameof(Scenes.ComfimPermission)) == null, 20, "the entry to hide and the popup to close");
        // Confirming must close only the popup and leave the settings showing.
        Assert.True(settings.ActiveInHierarchy);
    }
}
