using Brivelo.Keymoors;
using Game.Tests.Framework;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Session;

/// <summary>Whole plays of shipped songs on the play screen, headless.</summary>
public sealed class PlayFlowTests : SessionTest
{
    static KeymoorNativeAudio Player => KeymoorNativeAudio.Instance!;

    /// <summary>
    /// Looked up at each call, so a test that needs the same tile after the continue must keep the
    /// result.
    /// </summary>
    TileBase Staged() => GamePlayLoseLogic.GetInstance(false)!.GetLowestTile()!;

    /// <summary>
    /// The weights sum to 1, so white gives 1, black 0 and a mid grey of 0.5 gives 0.5. Alpha is
    /// ignored, so callers must check it separately.
    /// </summary>
    static float Lightness(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>The line over the board shows its text on a dark backing that holds the whole text, whatever the sky.</summary>
    void HintReadable(string key)
    {
        var label = C.lblHint!;
        var backing = C.objHint!.GetComponent<Image>()!;
        Assert.True(backing.SceneObject.ActiveInHierarchy && label.SceneObject.ActiveInHierarchy, key);
        Assert.Equal(Localization.Get(key), label.Value);
        // The difference is signed: text at 1 on a backing at 0.2 passes with 0.8, while dark text
        // on a light backing goes negative and fails. The alpha bound is needed because a thin
        // backing would let the sky through whatever its own colour.
        Assert.True(Lightness(label.Color) - Lightness(backing.Color) > 0.7f && backing.Color.A > 0.6f, key + ": light text on a dark backing");
        float text = label.PreferredWidth, room = label.RectTransform!.Size.X, wide = backing.RectTransform!.Size.X;
        // A text width above 0 rules out a label that passes by being empty. The label may be up
        // to half a unit narrower than its text, but the backing must be strictly wider than the
        // label.
        Assert.True(text > 0 && room >= text - 0.5f && wide > room, $"{key}: text {text}, label {room}, backing {wide}");
    }

    [Fact]
    public void A_shipped_song_goes_from_loading_through_a_miss_and_a_continue_to_the_result_screen()
    {
        // Canon in D: downloaded from the content into the cache; its theme offers the tile-set chooser.
        var song = Song(7);
        // With the tutorial done, the start is logged below as From=Single; a new profile logs
        // From=Tutorial.
        Profile.isTutorialDone = true;
        Enter(Scenes.MergeSceneUI_1);
        OpenPlay(song);

        // Loading.
        Assert.Equal(LoadingState.Loading, C.songLdState);
        Assert.True(C.levelLoaderObject!.ActiveInHierarchy);
        // WaitSetUp waits for this to become non-null, so checking it here proves that the wait
        // below really waits.
        Assert.Null(C.currentTheme);
        Assert.True(Profile.GetPlayerData() != null);

        // Set-up: the engine has the level, the start tile stands on the judgement line.
        WaitSetUp();
        Assert.True(File.Exists(song.GetLocalNoteDataPath()));
        Assert.Same(C.notesData, Core.noteDatas);
        var start = C.startTile!;
        Assert.True(start.SceneObject.ActiveInHierarchy);
        Assert.InRange(start.lane, 0, 3);
        // The position is the tile's middle, so half the drawn height is added to reach the top
        // edge. The tile therefore hangs below the line, and a press on the line would only touch
        // its edge.
        float top = start.Transform.Position.Y + start.sprite!.RenderedSize().Y / 2;
        Assert.Equal(Core.perfectLine!.Position.Y, top, 3);
        Assert.Equal(Core.GetLaneX(start.lane), start.Transform.Position.X, 3);
        var entries = C.panelSelectTileSet!.GetComponentsInChildren<TileSetItem>().Where(i => i.SceneObject.ActiveSelf).ToList();
        Assert.Equal(new[] { "DEFAULT", "VALLEY" }, entries.Select(e => e.SceneObject.Name));
        // The song's own theme is preselected: _previousTileSet holds the chosen entry, here the
        // second one.
        Assert.Same(entries[1], C._previousTileSet);
        Assert.Contains("song_start_ap", Analytics.Events);
        Assert.Contains(Analytics.Events, e => e.StartsWith("Song start song_id=7 song_name=", StringComparison.Ordinal));
        // A normal load asks no loader to start twice.
        lock (LogLines) Assert.DoesNotContain(LogLines, l => l.Contains(ThemeLoader.InvalidStateWarning));
        Assert.False(Player.IsPlay());
        HintReadable("PLAY_GET_READY");

        // The start tile starts the engine; the music waits through the lead-in.
        Assert.True(Click(start));
        Assert.True(Core.isPlaying);
        Assert.False(start.SceneObject.ActiveSelf);
        Assert.False(C.panelSelectTileSet.ActiveSelf);
        Assert.False(C.objOffWhenPlay[0].ActiveSelf);
        Assert.Contains("song_played from=normal", Analytics.Events);
        Assert.Contains("FN Song Start All From=Single", Analytics.Events);
        Host.StepSeconds(1f);
        Assert.False(Player.IsPlay());

        // The first hit starts the music, from where the board's clock stands (its first note comes at once, so a
        // press on time may come a frame before the song's start).
        int made = PlayPresses(1);
        Assert.Equal(1, made);
        Assert.True(Host.StepWithin(() => Player.IsPlay(), 0.1f));

        // A scripted miss: press 15 is never made.
        made = PlayPresses(60, skip: 15, alreadyMade: made);
        // Presses are numbered from 0 and the count carries on from the 1 already made. Once it
        // reaches 15 the helper presses nothing more and only steps frames until the lose, so 15
        // comes back, not 60.
        Assert.Equal(15, made);
        Assert.True(Core.isEnded);
        var staged = Staged();
        var popup = WaitPopup<ContinuePopUpAB_Apr1>(Scenes.ContinuePopupABApr1);
        // Counts the continues already taken in this play: 0 with a price of 5 here, 1 with a
        // price of 10 at the second lose.
        Assert.Equal(0, popup.numContinue);
        Assert.Equal(5, popup.priceToContinue);
        Assert.Contains("song_missnote", Analytics.Events);

        // Continue (a video): the play resumes from the staged note at its press.
        PressButton(popup.SceneObject, "Panel/Buttons/Video");
        Host.StepSeconds(Ads.Delay + 0.2f);
        Assert.False(PopupOpen(Scenes.ContinuePopupABApr1));
        Assert.False(Core.isEnded);
        // A continue only rewinds and waits: the lose is cleared, but the engine stays stopped
        // until the staged tile is pressed.
        Assert.False(Core.isPlaying);
        Assert.Equal(staged.noteData.timeAppearScaleApplied, Player.GetCurrentTimeInClip(), 1);
        Host.Step(2);
        HintReadable(GamePlaySceneController.ContinueHintKey);
        Assert.True(PressTile(staged));
        // This press was made outside PlayPresses, so it is added by hand to keep the total equal
        // to the hit counter compared at the end.
        made++;
        // PressTile queues the release after its own frame, so one more step is needed for the
        // release to be seen.
        Host.Step();
        Assert.False(C.objHint!.ActiveInHierarchy);
        Assert.True(Core.isPlaying);
        Assert.True(Player.IsPlay());
        Host.Step(30);
        // The lower bound catches music that restarted from the beginning, the upper one music
        // that jumped ahead.
        Assert.InRange(Player.GetCurrentTimeInClip(), staged.noteData.timeAppearScaleApplied, staged.noteData.timeAppearScaleApplied + 1f);

        // Another miss; this time the countdown runs out and the play ends.
        made = PlayPresses(200, skip: made + 10, alreadyMade: made);
        // The count was 16 (15 presses and the staged one), so the skipped press is number 26 and
        // ten more tiles are hit before this lose.
        Assert.True(Core.isEnded);
        popup = WaitPopup<ContinuePopUpAB_Apr1>(Scenes.ContinuePopupABApr1);
        Assert.Equal(1, popup.numContinue);
        Assert.Equal(10, popup.priceToContinue);
        // No button is pressed, so only the popup's own countdown can close it.
        Host.StepSeconds(5.5f);
        Assert.False(PopupOpen(Scenes.ContinuePopupABApr1));
        Assert.False(Player.IsPlay());
        Assert.Contains("FN Song End All From=Single", Analytics.Events);
        Assert.Contains("segment end", Analytics.Events);

        // The result screen opens through the menu relay, with the play as the scene before it.
        Assert.Equal(Scenes.GamePlay, SceneManager.CurrentScene);
        Assert.NotNull(SSSceneManager.Menu);
        Host.StepSeconds(MenuProbe.Wait + 0.5f);
        Assert.Equal(Scenes.ResultUI, SceneManager.CurrentScene);
        Assert.Equal(Scenes.GamePlay, SceneManager.BeforeScene);
        // Uses Controller because C throws when there is no play screen.
        Assert.Null(Controller);
        Assert.Equal(made, Counter.tile_hit);
    }

    [Fact]
    public void A_second_play_of_the_same_song_starts_at_loop_scale_1_with_the_full_continue_count()
    {
        var song = Song(1);
        OpenPlay(song);
        WaitSetUp();
        // Kept because C and Core will return the replay's objects once it opens.
        var first = C;
        var firstCore = Core;
        Assert.True(Click(C.startTile!));
        Core.isAutoplay = true;
        // Autoplay carries the play through one whole loop. The scale is read only after a hit in
        // the second one, when a single gameSpeedIncrease has been added to 1.
        Assert.True(Host.StepWithin(() => Core.currentLoop == 1 && Core.FirstHit, 60f));
        Assert.Equal(1f + song.gameSpeedIncrease, Core.CurrentScale, 3);

        // Two loses: a continue, then the end.
        Core.isAutoplay = false;
        // With autoplay off and no finger pressing, the next tile is missed, which brings the
        // popup.
        var popup = WaitPopup<ContinuePopUpAB_Apr1>(Scenes.ContinuePopupABApr1, 10f);
        Assert.Equal(0, popup.numContinue);
        popup.ShowVideoReward();
        Host.StepSeconds(Ads.Delay + 0.2f);
        // Without this press the play would stay paused after the continue and the second lose
        // would never come.
        Assert.True(PressTile(Staged()));
        popup = WaitPopup<ContinuePopUpAB_Apr1>(Scenes.ContinuePopupABApr1, 10f);
        Assert.Equal(1, popup.numContinue);
        popup.FinishGame();
        Host.StepSeconds(MenuProbe.Wait + 0.5f);
        Assert.Equal(Scenes.ResultUI, SceneManager.CurrentScene);
        Assert.Equal(1, Counter.cache_ads_continue);

        // The replay: a fresh screen and engine.
        OpenPlay(song);
        Assert.NotSame(first, C);
        Assert.True(first.IsDestroyed && firstCore.IsDestroyed);
        Assert.Equal(-1, C.numContinue);
        WaitSetUp();
        Assert.Equal(1f, Core.CurrentScale);
        Assert.Equal(0, Core.currentLoop);
        // The test does not clear these static counters between the plays, so the zeros show that
        // the replay does not inherit the first play's totals.
        Assert.Equal((0, 0, 0, 0), (Counter.tile_hit, Counter.score, Counter.continue_count, Counter.cache_ads_continue));
        Assert.True(Click(C.startTile!));
        popup = WaitPopup<ContinuePopUpAB_Apr1>(Scenes.ContinuePopupABApr1, 15f);
        Assert.Equal(0, popup.numContinue);
        Assert.Equal(5, popup.priceToContinue);
        Assert.Equal(1f, Core.CurrentScale);
    }

    // Window sizes whose board falls on whole and on broken pixels: the key must press the start tile's middle,
    // never its edge on the line.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(541, 977)]
    [InlineData(900, 960)]
    [InlineData(540, 1203)]
    public void Only_the_start_tiles_lane_key_starts_the_play_pressing_the_tile_as_a_finger_would(int width, int height)
    {
        Profile.isTutorialDone = true;
        Enter(Scenes.MergeSceneUI_1);
        // Set before the play screen opens, so that the board is built at this size.
        Screen.SetSize(width, height);
        OpenPlay(Song(2));
        WaitSetUp();
        var start = C.startTile!;
        var keys = PlayBoardInput.LaneKeys;
        for (int lane = 0; lane < 4; lane++)
        {
            if (lane == start.lane) continue;
            Fingers.KeyDown(keys[lane]);
            StepFrame();
            Fingers.KeyUp(keys[lane]);
            StepFrame();
            Assert.False(Core.isPlaying, $"the key of lane {lane} started the play from lane {start.lane}");
        }
        var at = Input.LaneKeyPoint(start.lane);
        // Both points are compared in window pixels, to one decimal place.
        var centre = WindowOf(start.Transform.Position);
        Assert.Equal(centre.X, at.X, 1);
        Assert.Equal(centre.Y, at.Y, 1);
        Fingers.KeyDown(keys[start.lane]);
        StepFrame();
        Fingers.KeyUp(keys[start.lane]);
        StepFrame();
        Assert.True(Core.isPlaying, "the start tile's key did not start the play");
        // once the song runs the keys press on the perfect line again
        var line = SceneObject.FindObjectOfType<PlayBoardInput>()!.ScreenToWorld(Input.LaneKeyPoint(start.lane));
        // The key's pixel is turned back into a board point here, so the tolerance is in world
        // units.
        Assert.Equal(Core.perfectLine!.Position.Y, line.Y, 0.05f);
    }

    [Fact]
    public void A_challenge_lose_offers_no_continue_and_goes_to_the_result_screen()
    {
        OpenPlay(Song(2), GAME_PLAY_MODE.CHALLENGE_SKILLED);
        WaitSetUp();
        Assert.True(Click(C.startTile!));
        Assert.True(Host.StepWithin(() => Core.isEnded, 15f));
        // Gives a wrongly offered popup time to appear before its absence is checked.
        Host.StepSeconds(1f);
        Assert.False(PopupOpen(Scenes.ContinuePopupABApr1));
        Host.StepSeconds(MenuProbe.Wait + 0.5f);
        Assert.Equal(Scenes.ResultUI, SceneManager.CurrentScene);
    }

    [Fact]
    public void The_back_key_does_nothing_during_a_play()
    {
        OpenPlay(Song(2));
        WaitSetUp();
        Assert.True(Click(C.startTile!));
        Host.Step(5);
        SceneManager.KeyBackCall();
        // Leaves frames for a scene change to show, had the key caused one.
        Host.Step(5);
        Assert.Equal(Scenes.GamePlay, SceneManager.CurrentScene);
        Assert.True(Core.isPlaying);
    }

    [Fact]
    public void Choosing_the_other_tile_set_moves_its_start_tile_into_the_lane_and_the_board_takes_its_tiles()
    {
        OpenPlay(Song(3));
        WaitSetUp();
        var entries = C.panelSelectTileSet!.GetComponentsInChildren<TileSetItem>().Where(i => i.SceneObject.ActiveSelf).ToList();
        Assert.Equal(new[] { "DEFAULT", "BLUESKY" }, entries.Select(e => e.SceneObject.Name));
        // The tile and its lane are kept because choosing a tile set replaces C.startTile.
        var oldStart = C.startTile!;
        int lane = oldStart.lane;
        // An empty path presses the button on the entry itself.
        PressButton(entries[0].SceneObject, "");
        Assert.Same(entries[0], C._previousTileSet);
        Assert.NotSame(oldStart, C.startTile);
        Assert.False(oldStart.SceneObject.ActiveSelf);
        Assert.True(C.startTile!.SceneObject.ActiveInHierarchy);
        Assert.Equal(lane, C.startTile.lane);
        Assert.Same(entries[0].TileSet!.tiles, ((TileProvider)Core.tileProvider!).prefabs);
        Assert.Same(entries[0].TileSet!.tileLose, GamePlayLoseLogic.GetInstance(false)!.spriteLose);
        Host.StepSeconds(0.6f);
        Assert.True(entries[0].imgSelected!.Enabled);
        Assert.False(entries[1].imgSelected!.Enabled);

        // The board now plays with the default look's tiles.
        Assert.True(Click(C.startTile));
        Assert.True(Core.isPlaying);
        // Assert.All passes on an empty list, so at least one tile must be on the board before the
        // looks are compared.
        Assert.True(Host.StepWithin(() => Core.activeTiles.Count > 0, 5f));
        var looks = entries[0].TileSet!.tiles.Select(x => x.sprite!.Sprite).ToList();
        Assert.All(Core.activeTiles, t => Assert.Contains(t.sprite!.Sprite, looks));
    }

    [Fact]
    public void The_first_start_logs_the_tutorial_funnel_for_a_new_player()
    {
        Assert.False(Profile.isTutorialDone);
        OpenPlay(Song(2));
        // Logged on opening, before set-up ends; the song start events come only with the click.
        Assert.Contains("FN Tutorial Start", Analytics.Events);
        WaitSetUp();
        Assert.True(Click(C.startTile!));
        Assert.Contains("FN Song Start Tutorial From=Origin", Analytics.Events);
        Assert.Contains("FN Song Start All From=Tutorial", Analytics.Events);
    }

    [Fact]
    public void The_command_line_play_opens_the_play_screen_on_the_chosen_song()
    {
        Assert.Equal(7, App.RunOptions.Parse(new[] { "--play", "7", "--headless", "--frames", "10" }).Launch!.PlaySong);
        // An unknown song id is refused with false rather than an exception.
        Assert.False(PlaySessionBoot.StartPlay(999));
        Assert.True(PlaySessionBoot.StartPlay(7));
        Assert.Equal(Scenes.GamePlay, SceneManager.CurrentScene);
        Assert.Equal(7, GlobalService.CurrentSongPlay!.id);
        Assert.Equal("VALLEY", GlobalService.actionPhaseThemes);
        WaitSetUp();
        Assert.True(C.startTile!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_command_line_play_takes_its_songs_from_the_content_server_when_one_is_configured()
    {
        var old = Platform.Backend.BackendSettings.Current;
        const string server = "http://127.0.0.1:9/content";
        // The override replaces the whole settings object, so the other values are carried over
        // and only the content address differs.
        World.Override(new Platform.Backend.BackendSettings
        {
            ServerUrl = old.ServerUrl, AppId = old.AppId, RestKey = old.RestKey, Timeout = old.Timeout, ContentUrl = server,
        });
        // The base class points this at the built-in content; once it is cleared, the value
        // checked below can only come from StartPlay. Nothing waits for a download, so no server
        // has to answer.
        ContentUrls.BaseUrl = null;
        Assert.True(PlaySessionBoot.StartPlay(7));
        Assert.Equal(server, ContentUrls.BaseUrl);
    }
}
