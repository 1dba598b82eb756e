/*
 * Checks the info panel and its tile chooser by opening OlderThemesHarness on a chosen theme and
 * reading labels, active flags, stored preferences and posted messages. The constructor hooks the
 * log and the message bus and loads the catalogue, and what it hooks is undone through World.OnEnd
 * callbacks. Open puts song, theme and mode into GlobalService, builds the harness and steps the
 * host, so a test that needs preferences, profile or song data in place sets them before calling
 * it. The last two tests go through OpenScene instead, which loads the registered harness scene
 * and works its buttons and keys.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Devtools;
using Tessera;
using Tests.Shared;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older play's song panel and tile-set chooser in the themes' harness, pressed through the real
/// input where they are drawn; the stored switches go to a data folder of the test's own.</summary>
public sealed class OlderInfoTileTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// constructor changes the log and the bus. GlobalService, Prefs, Log and MessageBus are
    /// reached statically, which is why each test needs a world of its own.
    /// </summary>
    readonly TestWorld World = new("older-info");
    HeadlessHost Host => World.Host;

    readonly ScriptedInput _fingers = new();
    readonly List<string> _warnings = new();
    /// <summary>
    /// Holds the data of each ChangeTilesThems message in order of arrival, so tests can check both
    /// how many were posted and what they carried.
    /// </summary>
    readonly List<object?> _tileChanges = new();
    OlderThemesHarness _h = null!;

    public OlderInfoTileTests()
    {
        var sink = Log.Sink;
        // Keeps warnings for the tests and still passes every message on to the sink that was
        // there before. The old sink is captured first, because the closure and the later restore
        // both need it.
        Log.Sink = (level, text) => { if (level == Log.Level.Warning) lock (_warnings) _warnings.Add(text); sink(level, text); };
        World.OnEnd(() => Log.Sink = sink);
        World.OnEnd(() => KeymoorGameplayData.Instance.currentThemes = null);
        // The delegate is kept in a variable so that Unsubscribe gets the same instance that was
        // subscribed.
        Action<Message> heard = m => _tileChanges.Add(m.data);
        MessageBus.Subscribe(MessageBusType.ChangeTilesThems, heard);
        World.OnEnd(() => MessageBus.Unsubscribe(MessageBusType.ChangeTilesThems, heard));
        OlderThemesReport.LoadCatalogue(out _);
    }

    public void Dispose() => World.Dispose();

    /// <summary>The harness on theme <paramref name="id"/>, whose theme carries <paramref name="templates"/>
    /// placeholder note templates by the time it is announced.</summary>
    void Open(string id, int templates = 2, GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL, int song = 2)
    {
        // GlobalService has no argument-free default here: song, theme id and mode are all set
        // before the harness exists, so the panel is set up from this choice.
        GlobalService.SetSongToPlay(ConfigManager.Instance.configSongData!.GetSongDataItemById(song), id, mode);
        _h = OlderThemesHarness.Make();
        _h.UseTheme(id);
        var theme = _h.theme!;
        // The theme's own templates are dropped so that the count is exactly the one asked for.
        // This happens before the first Step, because the chooser is offered or hidden by that
        // count.
        theme.notes.Clear();
        for (int i = 0; i < templates; i++) theme.notes.Add(new SceneObject("Placeholder" + i, theme.Transform).AddComponent<SpriteRenderer>());
        Host.Step(3);
    }

    SceneObject Chooser => _h.info!.chooseTiles!;
    ChooseTiles Tiles => Chooser.GetComponent<ChooseTiles>()!;

    /// <summary>
    /// Toggles are found by child name: "Plain" is the one held in toogleCurrent and "Themed" the
    /// one in toogleThems.
    /// </summary>
    void Press(string toggle) => UiPress.Tap(Host, _fingers, Chooser.Transform.Find(toggle)!.SceneObject);

    [Fact]
    public void TheFirstChange_IsSwallowed_AndEachOneAfter_StoresTheSwitchAndPostsOnce()
    {
        Open("SUMMER");
        Assert.True(Chooser.ActiveSelf);
        Host.Step();
        // the toggle that started on announced itself: that first change only armed the chooser
        Assert.True(Tiles.init);
        // inStart is the one-shot guard: true until the first change after set-up has been
        // swallowed, then false, so later changes count.
        Assert.False(Tiles.inStart);
        Assert.True(Tiles.toogleThems!.IsOn);
        Assert.False(Tiles.toogleCurrent!.IsOn);
        Assert.Empty(_tileChanges);
        // Swallowing the first change matters for storage too: merely opening the panel must not
        // write a preference for the theme.
        Assert.False(Prefs.HasKey("SUMMER" + GameConsts.PREF_TILES_STYLES_SUFFIX));

        Press("Plain");
        Host.Step(2);
        Assert.True(Tiles.toogleCurrent.IsOn);
        // The message carries 0 here and again after the Themed press below, where the stored
        // switch is 1. The payload therefore does not tell the two styles apart; GetStylesTiles
        // does.
        Assert.Equal([0], _tileChanges);
        Assert.Equal(0, GlobalService.GetStylesTiles());
        // The default of -1 keeps a missing key from passing as a stored 0.
        Assert.Equal(0, Prefs.GetInt("SUMMER" + GameConsts.PREF_TILES_STYLES_SUFFIX, -1));

        Press("Themed");
        Host.Step(2);
        Assert.Equal([0, 0], _tileChanges);
        Assert.Equal(1, GlobalService.GetStylesTiles());
        Assert.Equal(1, Prefs.GetInt("SUMMER" + GameConsts.PREF_TILES_STYLES_SUFFIX, -1));
        // the harness heard them as the board will
        Assert.Equal(2, _h.tilesChanges);

        // pressing the toggle that is on changes nothing
        Press("Themed");
        Host.Step(2);
        Assert.Equal(2, _tileChanges.Count);
    }

    [Fact]
    public void BeforeItsSetUp_TheChooserIgnoresChanges_AndWhileArmingItSwallowsOne()
    {
        Open("SUMMER");
        var tiles = Tiles;
        // Puts the chooser back to its state before set-up, then makes three real changes. With
        // init false the first is ignored and inStart stays true; with init true the second only
        // clears inStart; the third posts 0. The toggles are switched in turn because setting one
        // that is already on would change nothing.
        tiles.init = false;
        tiles.inStart = true;
        tiles.toogleCurrent!.IsOn = true;
        Host.Step(2);
        Assert.Empty(_tileChanges);
        Assert.True(tiles.inStart);
        tiles.init = true;
        tiles.toogleThems!.IsOn = true;
        Host.Step(2);
        Assert.Empty(_tileChanges);
        Assert.False(tiles.inStart);
        tiles.toogleCurrent.IsOn = true;
        Host.Step(2);
        Assert.Equal([0], _tileChanges);
    }

    [Fact]
    public void AStoredPlainSwitch_StartsTheChooserOnPlain()
    {
        // SetStylesTiles takes no theme id and the preference key starts with the current one, so
        // the theme has to be named before the switch is stored. No song is needed for that; Open
        // sets the real one afterwards.
        GlobalService.SetSongToPlay(null, "ROCKCONCERT", GAME_PLAY_MODE.NORMAL);
        GlobalService.SetStylesTiles(0);
        Open("ROCKCONCERT");
        Assert.True(Tiles.toogleCurrent!.IsOn);
        Assert.False(Tiles.toogleThems!.IsOn);
        // The picture follows the theme and not the switch: ROCKCONCERT has index 1, and it shows
        // even though the chooser starts on plain.
        Assert.Same(Tiles.listImgThemes[1], Tiles.themeImg!.Sprite);
    }

    /// <summary>
    /// Two conditions must both hold: the id is neither POPULAR nor DEFAULT, and the theme has more
    /// than one note template. SUMMER with 1 template is refused while VALLEY with 2 is offered;
    /// POPULAR with 2 is still refused because of its id.
    /// </summary>
    [Theory]
    [InlineData("POPULAR", 2, false)]
    [InlineData("DEFAULT", 2, false)]
    [InlineData("SUMMER", 1, false)]
    [InlineData("SUMMER", 0, false)]
    [InlineData("VALLEY", 2, true)]
    [InlineData("NORMAL", 3, true)]
    public void TheChooser_IsOfferedForAThemeWithThemedTiles_NeverForPopularOrDefault(string id, int templates, bool offered)
    {
        Open(id, templates);
        Assert.Equal(offered, Chooser.ActiveSelf);
    }

    /// <summary>
    /// Index 0 is both BLUESKY's picture and the fallback: NORMAL, the unknown SOMETHING and the
    /// empty id all give 0.
    /// </summary>
    [Theory]
    [InlineData("BLUESKY", 0)]
    [InlineData("ROCKCONCERT", 1)]
    [InlineData("VALLEY", 2)]
    [InlineData("SUMMER", 3)]
    [InlineData("WORLDCUP", 4)]
    [InlineData("INDEPENDENCEDAY", 5)]
    [InlineData("POPULAR_FADED", 6)]
    [InlineData("NORMAL", 0)]
    [InlineData("SOMETHING", 0)]
    [InlineData("", 0)]
    public void TheChoosersPicture_IsTheThemes(string id, int index)
    {
        Assert.Equal(index, ChooseTiles.PictureIndex(id));
        // An id without a theme template cannot be opened in the harness, so for it only the index
        // lookup is checked.
        if (!ActionPhaseThemeMaker.HasTemplate(id)) return;
        Open(id, 3);
        Assert.Same(Tiles.listImgThemes[index], Tiles.themeImg!.Sprite);
    }

    /// <summary>
    /// The badge needs all three at once: not bought, unlockable by video, and no VIP. Rows two to
    /// four each break just one of these, so a condition that gets dropped makes a row fail.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> Badges => new()
    {
        // bought, unlocks with a video, VIP, badge shown
        { false, true, false, true },
        { true, true, false, false },
        { false, true, true, false },
        { false, false, false, false },
        { true, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Badges))]
    public void TheVideoBadge_ShowsOnlyForAnUnboughtVideoSong_OfAPlayerWithoutVip(bool bought, bool video, bool vip, bool shown)
    {
        var profile = PlayerDataService.Instance!;
        var song = ConfigManager.Instance.configSongData!.GetSongDataItemById(2)!;
        // Open looks song 2 up again by id, so this relies on the catalogue handing out the same
        // object that is changed here.
        song.unlockWithVideo = video ? 1 : 0;
        // Purchases are keyed by the song id as text, and the value 1 marks it as bought.
        if (bought) profile.GetPlayerData().song_buy["2"] = 1;
        if (vip) profile.GetPlayerData().isVip = 1;
        Open("BLUESKY");
        Assert.Equal(shown, _h.info!.unlockWithVideo!.ActiveSelf);
        Assert.Equal("Ode to Joy", _h.info.lbSongTitle!.text);
        Assert.True(_h.info.lbSongTitle.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void ABeginnerChallenge_ShowsThePlayersBest_AndZeroWithoutAWorldRecord()
    {
        // The three bests differ, so reading the field of another difficulty would show 7 or 9
        // instead of 120. No world record is stored, which is the case that must show 0.
        Prefs.SetString("CHALLENGE_MYSCORE", new ChallengeBestScore { beginner = 120, skilled = 7, master = 9 }.ToJson());
        Open("BLUESKY", mode: GAME_PLAY_MODE.CHALLENGE_BEGINNER);
        var info = _h.info!;
        Assert.Equal("120", info.lbYourScore!.text);
        Assert.Equal("0", info.lbWorldScore!.text);
        Assert.True(info.lbYourScore.SceneObject.ActiveSelf);
        // The high score and the title are hidden through their parent objects, while the
        // challenge scores are switched on their own objects. That is why the parents are checked
        // here.
        Assert.False(info.lbHighScore!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.False(info.lbSongTitle!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.False(info.unlockWithVideo!.ActiveSelf);
    }

    /// <summary>
    /// The first row is broken JSON and the second is valid JSON of the wrong shape; both must fall
    /// back to 0 and log a warning naming the key. The number is cast to GAME_PLAY_MODE: 2 picks
    /// the skilled record, 22, and 3 the master one, 333.
    /// </summary>
    [Theory]
    [InlineData("{not json", 2, "0", true)]
    [InlineData("[1,2]", 2, "0", true)]
    [InlineData("{\"beginner\":1,\"skilled\":22,\"master\":333}", 2, "22", false)]
    [InlineData("{\"beginner\":1,\"skilled\":22,\"master\":333}", 3, "333", false)]
    public void AChallengeRecordThatDoesNotRead_ShowsZero_WithAWarning(string stored, int mode, string shown, bool warned)
    {
        Prefs.SetString("CHALLENGE_WORLDSCORE", stored);
        Open("BLUESKY", mode: (GAME_PLAY_MODE)mode);
        Assert.Equal(shown, _h.info!.lbWorldScore!.text);
        Assert.Equal(warned, _warnings.Any(w => w.Contains("CHALLENGE_WORLDSCORE", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnOrdinaryPlayAfterAChallenge_ShowsTheTitleAndBestAgain_AndHidesTheChallengeScores()
    {
        var profile = PlayerDataService.Instance!;
        profile.GetPlayerData().SongData[2] = new PlayerSongModel { id = 2, score = 345 };
        Open("BLUESKY", mode: GAME_PLAY_MODE.CHALLENGE_SKILLED);
        var info = _h.info!;
        // Calling SetSongInfo on a panel opened for a challenge must undo that layout itself, both
        // showing the title and best again and hiding the two challenge scores.
        info.SetSongInfo("Ode to Joy", 345);
        Assert.Equal("345", info.lbHighScore!.text);
        Assert.True(info.lbHighScore.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.False(info.lbYourScore!.SceneObject.ActiveSelf);
        Assert.False(info.lbWorldScore!.SceneObject.ActiveSelf);
        Assert.Equal(345.ToString(CultureInfo.InvariantCulture), info.lbHighScore.text);
    }

    // ---- the harness scene, as --scene opens it ----

    OlderThemesHarness OpenScene()
    {
        // The song and theme are chosen before the scene loads, since Build takes no arguments and
        // the harness opens on what GlobalService holds.
        GlobalService.SetSongToPlay(ConfigManager.Instance.configSongData!.GetSongDataItemById(2), "VALLEY", GAME_PLAY_MODE.NORMAL);
        Scenes.Register(OlderThemesHarness.SceneName, OlderThemesHarness.Build);
        Scenes.Load(OlderThemesHarness.SceneName);
        Host.Step(3);
        return SceneObject.FindObjectOfType<OlderThemesHarness>()!;
    }

    SceneObject Button(string label) => SceneObject.FindByName("OlderThemesCanvas")!.Find(label)!;

    [Fact]
    public void TheHarnessScene_OpensOnTheSongsTheme_AndItsButtonsPostPhasesTouchesSpeedsAndThemes()
    {
        var h = OpenScene();
        var theme = (ValleyReskinThemesActionThemes)h.theme!;
        Assert.Same(theme, KeymoorGameplayData.Instance.currentThemes);

        // Two presses end on phase 1, not 2, and phase 1 is the one that turns effectLacay on.
        UiPress.Tap(Host, _fingers, Button("Phase"));
        UiPress.Tap(Host, _fingers, Button("Phase"));
        Host.Step(2);
        Assert.Equal(1, h.phase);
        Assert.True(theme.effectLacay!.ActiveSelf);

        UiPress.Tap(Host, _fingers, Button("Tap"));
        Assert.Equal(1, theme.effectTouch!.effectSimpleNotes.Count(e => e.ActiveSelf));
        // Hold works as a switch: the first press lights one long-note effect and the second puts
        // it out, so the count goes from 1 to 0.
        UiPress.Tap(Host, _fingers, Button("Hold"));
        Assert.Equal(1, theme.effectTouch.effectMultiNotes.Count(e => e.ActiveSelf));
        UiPress.Tap(Host, _fingers, Button("Hold"));
        Assert.Equal(0, theme.effectTouch.effectMultiNotes.Count(e => e.ActiveSelf));

        UiPress.Tap(Host, _fingers, Button("Speed"));
        Assert.Equal(340f, theme.effectTouch.AddYNoMulti);

        UiPress.Tap(Host, _fingers, Button("Blur"));
        // The background goes inactive only once its fade has run, so the wait is the fade's
        // length plus 0.2 s of margin.
        Host.StepSeconds(theme.fadeOutDuration + 0.2f);
        Assert.False(theme.bgMain!.ActiveSelf);

        UiPress.Tap(Host, _fingers, Button("Theme"));
        Host.Step(2);
        // The variable still refers to the theme from before the press, which shows that changing
        // theme destroys the old one and does not just hide it.
        Assert.True(theme.IsDestroyed);
        var ids = OlderThemesHarness.ThemeIds();
        // The expected id is the one after VALLEY in the list; the modulo wraps to the first id
        // should VALLEY be the last.
        Assert.Equal(ids[(ids.ToList().IndexOf("VALLEY") + 1) % ids.Count], GlobalService.actionPhaseThemes);
        Assert.Same(h.theme, KeymoorGameplayData.Instance.currentThemes);
    }

    [Fact]
    public void TheHarnessKeys_PostThePhaseTheyName()
    {
        var h = OpenScene();
        var theme = (ValleyReskinThemesActionThemes)h.theme!;
        // The key stays down over three steps and the phase must still be 3 afterwards. Phase 3
        // lights effectChim and leaves effectLacay, which belongs to phase 1, off.
        Input.QueueKeyDown(Key.Digit3);
        Host.Step(3);
        Input.QueueKeyUp(Key.Digit3);
        Host.Step();
        Assert.Equal(3, h.phase);
        Assert.True(theme.effectChim!.ActiveSelf);
        Assert.False(theme.effectLacay!.ActiveSelf);
        Input.QueueKeyDown(Key.N);
        Host.Step(3);
        Assert.NotEqual("VALLEY", GlobalService.actionPhaseThemes);
    }
}
