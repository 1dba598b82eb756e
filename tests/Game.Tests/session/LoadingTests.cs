/*
 * Drives the play screen through good and failed loads of its two parts, the level (notes and
 * audio) and the theme. Failures are made with file names the content lacks, a damaged local file,
 * or themes that are withdrawn or lack their component; a test then repairs the cause and presses
 * Retry. Level and theme keep separate states and retry counts, and the play is set up only when
 * both are ready. Loading does real file work, so the tests step with StepWithIo until a condition
 * holds and do not count frames.
 */
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Session;

/// <summary>The play screen's loading: errors with Retry and Home, and the order of the level and theme loads.</summary>
public sealed class LoadingTests : SessionTest
{
    string Shipped(string file) => Path.Combine(Storage.ContentPath, "songs", file);

    /// <summary>Canon in D under another id, its notes and audio named as given (downloaded from the content).</summary>
    ConfigSongDataItem TestSong(string notes = "canon_in_d.mid", string audio = "canon_in_d.wav")
    {
        var s = Song(7);
        return new ConfigSongDataItem
        {
            id = 900, songName = "Test Canon", str_SongClip = s.str_SongClip, str_SongSpeed = s.str_SongSpeed,
            beginDistanceBySecond = s.beginDistanceBySecond, difficult = s.difficult, ActionPhase = "NORMAL",
            urlNoteData = "{CONTENT_URL}/songs/" + notes, urlAudioFile = "{CONTENT_URL}/songs/" + audio,
        };
    }

    /// <summary>
    /// The button panel is the sign that loading has failed. If it never appears, the message
    /// carries the loading text and the log, which tell where loading stopped.
    /// </summary>
    void WaitError() =>
        Assert.True(StepWithIo(() => C.panelButtons!.ActiveSelf), $"no error shown: '{C.textLoading!.Value}' {string.Join(" | ", LogLines)}");

    public static TheoryData<string> Failures => new() { "missing MIDI", "corrupt MIDI", "missing audio" };

    /// <summary>
    /// Goes through error, failed retry and successful retry for each cause. The retry count rises
    /// on the press itself, not when the load ends, and is not reset by success.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_level_that_fails_to_load_shows_its_error_with_Retry_and_Retry_succeeds_once_the_file_is_back(string failure)
    {
        var song = failure switch
        {
            "missing MIDI" => TestSong(notes: "test_missing.mid"),
            "missing audio" => TestSong(audio: "test_missing.wav"),
            _ => TestSong(),
        };
        // The bad file is put at the song's local path before the screen opens, so it is used in
        // place of a download. It begins with the MThd tag of a real MIDI file, but what follows
        // is not valid.
        if (failure == "corrupt MIDI") File.WriteAllBytes(song.GetLocalNoteDataPath(), "MThd but not really a MIDI file"u8.ToArray());

        OpenPlay(song);
        WaitError();
        Assert.Equal(LoadingState.Error, C.songLdState);
        string expected = failure switch
        {
            "missing MIDI" => "The notes could not be downloaded.",
            "corrupt MIDI" => "The note file cannot be used: ",
            _ => "The music could not be downloaded.",
        };
        // Only the start of the text is compared, because the message for a corrupt file goes on
        // after the colon.
        Assert.StartsWith(expected, C.textLoading!.Value);
        Assert.True(C.panelButtons!.Find("Retry")!.ActiveInHierarchy);
        Assert.True(C.panelButtons.Find("Home")!.ActiveInHierarchy);
        // No theme and no start tile may be in place after a level error. The tile may not exist
        // yet, which counts as hidden.
        Assert.Null(C.currentTheme);
        Assert.False(C.startTile?.SceneObject.ActiveInHierarchy ?? false);

        // Retry while the file is still bad fails again, and counts.
        PressButton(C.SceneObject, "Canvas/LoadingPanel/Buttons/Retry");
        Assert.Equal(1, C.songRetryLoadCount);
        WaitError();

        // The file is back.
        if (failure.Contains("MIDI")) File.Copy(Shipped("canon_in_d.mid"), song.GetLocalNoteDataPath(), overwrite: true);
        else File.Copy(Shipped("canon_in_d.wav"), song.GetLocalAudioFilePath(), overwrite: true);
        PressButton(C.SceneObject, "Canvas/LoadingPanel/Buttons/Retry");
        Assert.Equal(2, C.songRetryLoadCount);
        WaitSetUp();
        Assert.Equal(LoadingState.Loaded, C.songLdState);
        Assert.Equal("100%", C.textPercent!.Value);
        Assert.True(C.startTile!.SceneObject.ActiveInHierarchy);
        Assert.True(Core.noteDatas.Count > 100);
        Assert.True(KeymoorNativeAudio.Instance!.IsLoadedSP());
    }

    /// <summary>
    /// Home must hide the buttons at once, while the change of scene takes time and is waited for.
    /// </summary>
    [Fact]
    public void Home_after_an_error_goes_to_the_song_list()
    {
        OpenPlay(TestSong(notes: "test_missing.mid"));
        WaitError();
        PressButton(C.SceneObject, "Canvas/LoadingPanel/Buttons/Home");
        Assert.False(C.panelButtons!.ActiveSelf);
        Host.StepSeconds(MenuProbe.Wait + 0.5f);
        Assert.Equal(ProjectConstants.Scenes.MergeSceneUI_1, Brivelo.Keymoors.SceneManager.CurrentScene);
    }

    [Fact]
    public void A_theme_that_fails_shows_its_error_and_Retry_loads_it()
    {
        // A theme the server lists but cannot give, and the game has no copy of.
        ServeTheme(UnshippedTheme);
        WithdrawTheme(UnshippedTheme);
        OpenPlay(Song(2), theme: UnshippedTheme);
        WaitError();
        Assert.Equal("The theme could not be loaded.", C.textLoading!.Value);
        Assert.Equal(LoadingState.Error, C.themeLoader!.state);
        Assert.Equal(LoadingState.Loaded, C.songLdState);
        ServeTheme(UnshippedTheme);
        PressButton(C.SceneObject, "Canvas/LoadingPanel/Buttons/Retry");
        WaitSetUp();
        // The level had already loaded, so Retry touches only the theme: its count becomes 1 and
        // the level's stays 0.
        Assert.Equal(1, C.themeLoader.retryLoadThemeCount);
        Assert.Equal(0, C.songRetryLoadCount);
        Assert.Equal("themes/popular", C.themeLoader.themeId);
    }

    /// <summary>
    /// The fallback happens without an error or a press of Retry. A single child under the parent
    /// shows that the unusable theme's object was removed and not left beside the default.
    /// </summary>
    [Fact]
    public void A_theme_without_its_theme_component_is_replaced_by_the_default_theme()
    {
        ThemeWithoutController("normal");
        OpenPlay(Song(2));
        WaitSetUp();
        Assert.Equal("themes/default", C.themeLoader!.themeId);
        Assert.Same(C.currentTheme, C.currentThemeObject!.GetComponent<ThemeController>());
        Assert.Equal(1, C.themesParent!.ChildCount);
        Assert.True(C.startTile!.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Here the fallback is broken as well. The loader must stop in its error state, since falling
    /// back from the default to itself would never end.
    /// </summary>
    [Fact]
    public void A_default_theme_without_its_theme_component_fails_once_with_Retry_and_Home()
    {
        ThemeWithoutController("normal");
        ThemeWithoutController("default");
        OpenPlay(Song(2));
        WaitError();
        Assert.Equal("The theme could not be loaded.", C.textLoading!.Value);
        Assert.Equal("themes/default", C.themeLoader!.themeId);
        Assert.Equal(LoadingState.Error, C.themeLoader.state);
        Assert.True(C.panelButtons!.Find("Retry")!.ActiveInHierarchy);
        Assert.True(C.panelButtons.Find("Home")!.ActiveInHierarchy);
        // It stays failed: nothing loads it again until the player asks.
        int attempts = C.themeLoader.retryLoadThemeCount;
        Host.StepSeconds(3f);
        Assert.Equal(LoadingState.Error, C.themeLoader.state);
        Assert.Equal(attempts, C.themeLoader.retryLoadThemeCount);
        Assert.Equal(0, C.themesParent!.ChildCount);
        Assert.Null(C.currentTheme);
        // Retry tries once more and fails the same way.
        PressButton(C.SceneObject, "Canvas/LoadingPanel/Buttons/Retry");
        WaitError();
        Assert.Equal(LoadingState.Error, C.themeLoader.state);
        PressButton(C.SceneObject, "Canvas/LoadingPanel/Buttons/Home");
        Host.StepSeconds(MenuProbe.Wait + 0.5f);
        Assert.Equal(ProjectConstants.Scenes.MergeSceneUI_1, Brivelo.Keymoors.SceneManager.CurrentScene);
    }

    /// <summary>
    /// The level is made to fail so that both themes can finish without the play being set up. That
    /// lets the theme progress be read on its own, and currentTheme must stay null until the
    /// level's retry succeeds.
    /// </summary>
    [Fact]
    public void In_parallel_the_level_and_the_theme_load_together_a_switchable_theme_brings_the_default_after_it_and_nothing_is_set_up_before_the_level()
    {
        var song = TestSong(notes: "test_missing.mid");
        OpenPlay(song, theme: "VALLEY");
        Assert.Equal(LoadingState.Loading, C.themeLoader!.state);
        Assert.Equal(LoadingState.Idle, C.themeDefaultLoader!.state);
        float? weighted = null;
        Assert.True(StepWithIo(() =>
        {
            // Catches the first moment at which the chosen theme is loaded and the default is not.
            // The progress is then 0.7, so the default theme accounts for the remaining 0.3.
            if (weighted == null && C.themeLoader.state == LoadingState.Loaded && C.themeDefaultLoader.state != LoadingState.Loaded)
                weighted = C._themeProgress;
            return C.themeDefaultLoader.state == LoadingState.Loaded && C.songLdState == LoadingState.Error;
        }));
        Assert.Equal(0.7f, weighted!.Value, 3);
        Assert.Equal(1f, C._themeProgress, 3);
        Assert.Null(C.currentTheme);
        File.Copy(Shipped("canon_in_d.mid"), song.GetLocalNoteDataPath(), overwrite: true);
        PressButton(C.SceneObject, "Canvas/LoadingPanel/Buttons/Retry");
        WaitSetUp();
        // A switchable theme gives two tile sets, its own and the default's, which is why both had
        // to load.
        Assert.Equal(2, C.tileSets.Count);
    }

    /// <summary>
    /// With parallel loading off, the theme loader is not even created until the level has loaded.
    /// It must therefore be null after the error and right after Retry, and exist as soon as the
    /// level's state is Loaded.
    /// </summary>
    [Fact]
    public void In_sequence_the_theme_starts_after_the_level_and_a_level_Retry_restarts_only_the_level()
    {
        ConfigManager.Instance.GameConfigsFrb.assetBundleConfig.loadSongAndThemeInParallel = false;
        var song = TestSong(notes: "test_missing.mid");
        OpenPlay(song);
        Host.Step(3);
        Assert.Null(C.themeLoader);
        WaitError();
        Assert.Null(C.themeLoader);
        File.Copy(Shipped("canon_in_d.mid"), song.GetLocalNoteDataPath(), overwrite: true);
        PressButton(C.SceneObject, "Canvas/LoadingPanel/Buttons/Retry");
        Assert.Null(C.themeLoader);
        Assert.True(StepWithIo(() => C.songLdState == LoadingState.Loaded));
        Assert.NotNull(C.themeLoader);
        Assert.Null(C.currentTheme);
        WaitSetUp();
    }

    /// <summary>
    /// The fade takes about a second: half a second after set-up the panel is around half
    /// transparent, and at 1.2 s it is switched off.
    /// </summary>
    [Fact]
    public void The_loading_panel_fades_out_once_the_play_is_set_up()
    {
        OpenPlay(Song(7));
        var percents = new List<string>();
        Assert.True(StepWithIo(() =>
        {
            var t = C.textPercent!.Value;
            // Keeps a text only when it differs from the last, so the list shows the steps of the
            // percentage and not one entry per frame. At least three are needed, which rules out a
            // jump from start to end.
            if (percents.Count == 0 || percents[^1] != t) percents.Add(t);
            return C.currentTheme != null;
        }));
        Assert.True(percents.Count >= 3, string.Join(",", percents));
        Assert.Equal("100%", percents[^1]);
        Assert.True(C.levelLoaderObject!.ActiveSelf);
        Host.StepSeconds(0.5f);
        Assert.InRange(C.canvasGroup!.Alpha, 0.3f, 0.7f);
        Host.StepSeconds(0.7f);
        Assert.False(C.levelLoaderObject.ActiveSelf);
    }
}
