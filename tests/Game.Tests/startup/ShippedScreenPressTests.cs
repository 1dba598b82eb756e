/*
 * Drives the booted game through scripted pointer presses and keys, and checks which screens,
 * popups and texts result. The tests set stored preferences, boot through the base class's
 * BootShipped (mostly by way of BootToMenu), then press points computed from live UI objects and
 * step the host before asserting. _opened collects the screens opened after the menu settles, so
 * an empty list means a press changed nothing. The screenshot test stands apart: it wires the game
 * itself and advances it by drawing window frames, with no call to Host.
 */
using System.Diagnostics;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Tests.Framework;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Startup;

/// <summary>The shipped game as the App boots it, pressed only through the scripted pointer and keys at the
/// screen positions of what is drawn: the first menu, its quit box, and the overlays above them.</summary>
public sealed class ShippedScreenPressTests : ShippedGameTest
{
    /// <summary>
    /// Filled by the ScreenOpened handler that BootToMenu attaches and emptied at that method's
    /// end, so tests see only screens opened after the boot.
    /// </summary>
    readonly List<Scenes> _opened = new();

    /// <summary>Boots the App on this world and waits for the first menu; a returning player gets the hub.</summary>
    void BootToMenu(bool returning = true, string language = "English")
    {
        // Both preferences must be stored before BootShipped, because start-up reads them. With
        // returning false the key is left unset and the first menu is OnBoarding instead of the
        // hub.
        if (returning) Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.SetString(Localization.PrefLanguage, language);
        SceneManager.ScreenOpened += _opened.Add;
        BootShipped();
        // BootShipped returns once the menu is entered and the transition cover stops blocking
        // input. The splash object is awaited separately, and only then is the list of start-up
        // screens cleared.
        Assert.True(RunUntil(() => SplashSceneUGUI.me == null), "the splash did not go away");
        _opened.Clear();
    }

    /// <summary>
    /// Steps three frames after the click, so callers can assert on its effect straight away.
    /// </summary>
    void Click(Vector2 at)
    {
        Fingers.Click(at);
        Host.Step(3);
    }

    /// <summary>
    /// Down and up fall in separate steps, so the game gets one frame with the key held and another
    /// with it released.
    /// </summary>
    void PressKey(Key key)
    {
        Fingers.KeyDown(key);
        Host.Step();
        Fingers.KeyUp(key);
        Host.Step();
    }

    /// <summary>Steps until the condition holds, failing with what was awaited after a few seconds of real time.</summary>
    void Await(Func<bool> condition, string what)
    {
        // The limit is ten seconds of wall-clock time, not game time. The condition is tested
        // before each step, so one that already holds costs no frame.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed.TotalSeconds < 10, "still waiting for " + what);
            Host.Step();
        }
    }

    static string TextOf(SceneObject o) => o.GetComponent<Text>()!.Value;

    /// <summary>
    /// Looked up afresh on each read and null once the popup has closed, so a test that reopens the
    /// box must read this again instead of keeping the old controller.
    /// </summary>
    static MessageBoxController? Box => SSSceneManager.FindOpenPopup(nameof(Scenes.MessageBoxPopupNew))?.Controller as MessageBoxController;

    [Fact]
    public void A_returning_player_first_sees_the_hub_with_the_song_rows_in_it()
    {
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        BootShipped();
        Assert.Equal(Scenes.MergeSceneUI_1, Entered);
        // from the frame the menu is entered on, until the song list shows rows, the transition cover stands
        // opaque over the hub: no frame shows it empty
        SongListGUI? page = null;
        int frames = 0;
        while (page is not { InitedData: true } || SmoothSwichScene.Alpha >= 1f)
        {
            Assert.True(SmoothSwichScene.Alpha >= 1f || page is { InitedData: true }, $"frame {frames}: the hub shows with its list empty");
            // The counter is compared before it is incremented, so passes 0 to 119 may step and
            // the next one fails: 120 steps at most.
            Assert.True(frames++ < 120, "the cover never lifted");
            Host.Step();
            page = SceneObject.FindObjectOfType<SongListGUI>();
        }
        var rows = page!.mLoopListView_songs!.SceneObject.GetComponentsInChildren<ItemInSongList>();
        Assert.NotEmpty(rows);
    }

    /// <summary>
    /// Each row pairs the stored onboarding flag with the menu it leads to; the quit box must
    /// behave the same over both.
    /// </summary>
    [Theory]
    [InlineData(false, Scenes.OnBoarding)]
    [InlineData(true, Scenes.MergeSceneUI_1)]
    public void Escape_on_the_first_menu_opens_the_quit_box_No_closes_it_and_Yes_quits_through_the_quit_hook(bool returning, Scenes first)
    {
        BootToMenu(returning);
        Assert.Equal(first, SceneManager.CurrentScene);
        PressKey(Key.Escape);
        var box = Box;
        Assert.NotNull(box);
        Assert.Same(box, SSSceneManager.Top!.Controller);
        Assert.Equal(("Leaving?", "Do you really want to quit the game?", "Yes", "No"),
            (box!.lblTitle!.Value, box.lbMessage!.Value, box.lbYesButton!.Value, box.lbNoButton!.Value));

        Click(CentreOf(box.btnNo!));
        Assert.Null(Box);
        Assert.Equal(0, SSSceneManager.M_StackPopUp);
        Assert.False(AppLifetime.IsQuitting);
        // With the popup stack empty, Top falls back to the current screen, which shows that No
        // gave control back to the menu.
        Assert.Same(SSSceneManager.CurrentScreen!.Controller, SSSceneManager.Top!.Controller);

        bool quitHook = false;
        AppLifetime.QuitRequested += () => quitHook = true;
        PressKey(Key.Escape);
        // Box is read again here because the second Escape opened the box anew after No closed the
        // first.
        Click(CentreOf(Box!.btnYes!));
        Assert.True(quitHook);
        Assert.True(AppLifetime.IsQuitting);
    }

    [Fact]
    public void A_box_with_one_button_centres_it_and_a_press_on_it_runs_its_callback_once()
    {
        BootToMenu();
        int ran = 0;
        SceneManager.OpenPopup(Scenes.MessageBoxPopupNew, new MessageBoxDataModel("Saved.", () => ran++) { messageYes = "OK" });
        Host.Step();
        // The point is kept as plain coordinates because the first press closes the box. The
        // second press then lands on the same spot with no box there, and the count must stay at
        // 1.
        var ok = CentreOf(Box!.btnYes!);
        Assert.False(Box.btnNo!.ActiveSelf);
        Assert.Equal(Tessera.Screen.Width / 2f, ok.X, 1f);
        Click(ok);
        Click(ok);
        Assert.Equal(1, ran);
        Assert.Null(Box);
    }

    [Fact]
    public void A_press_on_the_first_menus_Play_plays_the_tutorial_song()
    {
        BootToMenu(returning: false);
        Assert.Equal(Scenes.OnBoarding, SceneManager.CurrentScene);
        var welcome = (OnBoardingUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Assert.Equal("Play", TextOf(welcome.btnPlay!.SceneObject.Find("Label")!));
        // A press just above the button runs nothing.
        var play = CentreOf(welcome.btnPlay!.SceneObject);
        Click(play + new Vector2(0, 120));
        // Gives a wrongly triggered screen change half a second to show up before the list is
        // checked for being empty.
        Host.StepSeconds(0.5f);
        Assert.Empty(_opened);

        Click(play);
        Await(() => SceneManager.CurrentScene == Scenes.GamePlay, "the play screen");
        var tutorial = ConfigManager.Instance.configSongData!.records[0];
        Assert.Same(tutorial, GlobalService.CurrentSongPlay);
        Assert.Equal(GAME_PLAY_MODE.TUTORIAL, GlobalService.PlayMode);
    }

    /// <summary>
    /// The flag says whether the overlay must stop a press. Each name has to match a case in Show,
    /// which throws on an unknown one.
    /// </summary>
    public static IEnumerable<object[]> Overlays() => new[]
    {
        new object[] { "the quit box", true },
        new object[] { "the fade cover coming in", true },
        new object[] { "the fade cover standing", true },
        new object[] { "the loading shield", true },
        new object[] { "the loading label alone", false },
        new object[] { "the fade cover leaving", false },
    };

    static void Show(string overlay)
    {
        switch (overlay)
        {
            case "the quit box": SceneManager.QuitGame(); break;
            case "the fade cover coming in": SmoothSwichScene.Show(true); break;
            case "the fade cover standing": SmoothSwichScene.ShowNow(false); break;
            case "the loading shield": SceneManager.SetLoadingVisible(true, -1); break;
            // Passing false for isLockScene is what lets presses through, unlike the loading
            // shield above.
            case "the loading label alone": SceneManager.SetLoadingVisible(true, -1, null, isLockScene: false); break;
            // The cover is first put up at once and then told to leave, so the press one step
            // later falls while it is on its way out.
            case "the fade cover leaving": SmoothSwichScene.ShowNow(false); SmoothSwichScene.Show(false, 2f); break;
            default: throw new ArgumentException(overlay);
        }
    }

    [Theory]
    [MemberData(nameof(Overlays))]
    public void A_press_under_an_overlay_that_covers_the_screen_reaches_nothing_beneath(string overlay, bool covers)
    {
        BootToMenu();
        // The point is taken before the overlay goes up, since finding the button is given the
        // host and fingers and needs the hub reachable.
        var play = CentreOf(HubSongRows.PlayButton(Host, Fingers));
        Show(overlay);
        Host.Step();
        Click(play);
        // the hub's Play hands over through the menu overlay's change to the play screen
        Host.StepSeconds(MenuSceneUGUI.HandOffSeconds + SceneManager.SmoothChangeDelay + 0.2f);
        // The same wait runs in both cases, so an empty list means the press was stopped, not that
        // the change was still pending.
        if (covers) Assert.Empty(_opened);
        else Assert.Equal(new[] { Scenes.GamePlay }, _opened);
    }

    [Fact]
    public void A_language_change_relocalises_the_live_texts_announces_LanguageChanged_and_switches_the_font()
    {
        BootToMenu();
        var announced = new List<object?>();
        // Subscribed after the boot, so the list holds only announcements caused by the changes
        // below.
        MessageBus.Subscribe(MessageBusType.LanguageChanged, m => announced.Add(m.data));
        var label = HubSongRows.PlayButton(Host, Fingers).Find("Label")!.GetComponent<TextBri>()!;
        Assert.Equal(("Play", "DejaVuSans"), (label.Value, label.EffectiveFont!.Name));

        Localization.language = "Japanese";
        // The text is checked before any step, so the setter itself must update live labels. The
        // message and the font are checked only after stepping.
        Assert.Equal("プレイ", label.Value);
        Await(() => announced.Count > 0, "the LanguageChanged message");
        Assert.Equal(new object?[] { "Japanese" }, announced);
        Assert.Equal(GameFontSetup.AlternativeFontFile, GameSettingInitial.CurrentFont!.FontFile);
        Assert.Equal("DroidSansFallbackFull", label.EffectiveFont!.Name);
        Assert.Empty(label.EffectiveFont.MissingCharacters(label.Value));
        PressKey(Key.Escape);
        Assert.Equal("終了しますか？", Box!.lblTitle!.Value);
        Click(CentreOf(Box.btnNo!));

        Localization.language = "English";
        Host.Step(2);
        Assert.Equal(("Play", "DejaVuSans"), (label.Value, label.EffectiveFont!.Name));
        Assert.Equal(new object?[] { "Japanese", "English" }, announced);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Japanese")]
    public void Every_text_of_the_first_screens_draws_in_the_stored_language_with_no_missing_character(string language)
    {
        BootToMenu(language: language);
        // The quit box and the loading label are both opened so that their texts are among those
        // collected.
        SceneManager.QuitGame();
        SceneManager.SetLoadingVisible(true, -1);
        Host.Step();
        var texts = SceneObject.FindObjectsOfType<TextBri>().Where(t => t.IsActiveAndEnabled && t.Value.Length > 0).ToList();
        // These two checks keep the loop below from passing on a list that lacks the overlays'
        // texts.
        Assert.Contains(texts, t => t.Value == Localization.Get("364"));
        Assert.Contains(texts, t => t.Value == Localization.Get("971"));
        foreach (var t in texts)
            Assert.True(!t.EffectiveFont!.MissingCharacters(t.Value).Any(), $"'{t.Value}' has characters its font cannot draw");
        // Compared with a literal, because the checks above use Localization.Get on both sides and
        // would also hold if the lookup returned another language.
        if (language == "Japanese") Assert.Equal("読み込み中...", Localization.Get("971"));
    }

    [DisplayFact]
    public void Screenshots_of_the_first_screens_in_English_and_Japanese()
    {
        var dir = Path.Combine(Path.GetTempPath(), "overlay-shots");
        Directory.CreateDirectory(dir);
        foreach (var language in new[] { "English", "Japanese" })
        {
            var install = "shots-" + language;
            // Each language gets its own world, made before the preferences are written so that
            // they land in it.
            NewWorld(install);
            Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
            Prefs.SetString(Localization.PrefLanguage, language);
            using var window = new WindowHost("first screens", 540, 960, audio: false);
            Scenes? entered = null;
            // Subscribed before Boot.Start so the event is not missed; the loop below needs it to
            // finish.
            GameInitializerUGUI.MenuEntered += s => entered = s;
            GameComposition.Wire();
            App.Boot.Start();
            var sw = Stopwatch.StartNew();
            // The first two letters in lower case tag the files: "English" gives "en" and
            // "Japanese" gives "ja".
            string tag = language[..2].ToLowerInvariant();
            bool splashShot = false;
            while (entered == null || SplashSceneUGUI.me != null)
            {
                Assert.True(sw.Elapsed.TotalSeconds < 30, "start-up did not reach the menu");
                // Takes a single splash picture, at the first frame found with more than 30
                // percent shown; other passes draw without saving.
                if (!splashShot && SplashSceneUGUI.me is { ShownPercent: > 30 })
                {
                    window.Frame(Path.Combine(dir, $"splash-{tag}.png"), 1f / 60f);
                    splashShot = true;
                }
                else window.Frame(null, 1f / 60f);
            }
            window.Frame(Path.Combine(dir, $"menu-{tag}.png"), 1f / 60f);
            SceneManager.QuitGame();
            // A frame without a path is drawn first, so the popup has been through one frame
            // before the saved one.
            window.Frame(null, 1f / 60f);
            window.Frame(Path.Combine(dir, $"quit-box-{tag}.png"), 1f / 60f);
            SceneManager.CloseScene();
            SceneManager.SetLoadingVisible(true, -1);
            window.Frame(null, 1f / 60f);
            window.Frame(Path.Combine(dir, $"loading-{tag}.png"), 1f / 60f);
            // The loading overlay is taken down first so that it does not cover the next popup's
            // picture.
            SceneManager.SetLoadingVisible(false);
            SceneManager.OpenPopup(Scenes.OverloadHardDisk);
            window.Frame(null, 1f / 60f);
            window.Frame(Path.Combine(dir, $"out-of-storage-{tag}.png"), 1f / 60f);
            // The size check shows only that a picture of some substance was written; how it looks
            // is left to a person.
            foreach (var shot in new[] { "menu", "quit-box", "loading", "out-of-storage" })
                Assert.True(new FileInfo(Path.Combine(dir, $"{shot}-{tag}.png")).Length > 1000, shot);
        }
    }
}
